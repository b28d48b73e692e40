using System.Numerics;
using AdditionalLibrary;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// A line across the top of every screen while the game cannot save: it says why and names the data
/// directory, so that a player whose disk is full knows that what is played now is not kept yet, and
/// where room is needed. The saves are tried again meanwhile; the line goes the frame they succeed. It
/// lives across scene loads, over every scene and box, and takes no taps.
/// </summary>
public sealed class SaveNotice : PersistentManager<SaveNotice>
{
    public const string ElementName = "SaveNotice";

    /// <summary>The longest line the bar holds at the caption size without shrinking it below the smallest text.</summary>
    public const int MaxChars = 52;

    /// <summary>Between the score boxes and the top of the board: the strip the game leaves free.</summary>
    public static readonly Vector2 Place = new(0f, Layout.BoardTop + 27f);
    public static readonly Vector2 Size = new(704f, 48f);
    public const float FontSize = 24f;

    public Element Bar = null!;
    public Label Text = null!;
    int _version = -1;

    protected override bool WantsUpdate => true;

    /// <summary>The line shown, or null while the saves work.</summary>
    public string? Shown => Bar.ActiveSelf ? Text.Text : null;

    protected override void StartOnce() => Refresh();

    protected override void Update()
    {
        // Only a change of the saves' state costs more than this comparison.
        if (SaveProblems.Version != _version) Refresh();
    }

    void Refresh()
    {
        _version = SaveProblems.Version;
        bool stopped = SaveProblems.Stopped;
        if (stopped) Text.Text = LineFor(SaveProblems.Why, Host.DataDirectory);
        Bar.SetActive(stopped);
    }

    /// <summary>
    /// "Not saving: WHY. DIR" in at most <see cref="MaxChars"/> characters: a long directory keeps its
    /// start and its end (where the game's own folder is) around an ellipsis.
    /// </summary>
    public static string LineFor(string why, string directory)
    {
        var head = $"Not saving ({why}): ";
        int room = MaxChars - head.Length;
        if (directory.Length > room)
        {
            int tail = Math.Max(8, room * 2 / 3), start = Math.Max(1, room - tail - 1);
            directory = directory[..start] + "…" + directory[^(room - start - 1)..];
        }
        return head + directory;
    }

    /// <summary>Adds the notice, hidden, to the scene's persistent objects.</summary>
    public static void Build(Scene scene)
    {
        var root = scene.AddRoot(new Element(ElementName + "Root"));
        var notice = root.AddBehaviour<SaveNotice>();
        var bar = Controls.Shape(root, ElementName, Place, Size, Color.FromHex("#8C1D2C"), ImageShape.Rounded, 0.4f).Element;
        notice.Bar = bar;
        notice.Text = Controls.Text(bar, "SaveNoticeText", "", Vector2.Zero, new Vector2(Size.X - 24f, Size.Y - 8f), FontSize, Color.White);
        bar.SetActive(false);
    }
}
