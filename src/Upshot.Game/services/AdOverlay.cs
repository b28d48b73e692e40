using System.Globalization;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// The full-window card of the local advertising service: it counts down (only while the window has
/// the focus: a card nobody sees is not watched), fills its progress bar,
/// and reports whether it was watched to the end when its close button is pressed. It takes every
/// tap while it is open, so nothing beneath it can be pressed.
/// </summary>
public sealed class AdOverlay : Behaviour
{
    /// <summary>Seconds the card must stay open to earn the reward.</summary>
    public const float Countdown = 5f;

    public Label CountdownLabel = null!;
    /// <summary>Grows from zero to full width over the countdown; its pivot is its left edge.</summary>
    public Element ProgressFill = null!;
    public Button CloseButton = null!;
    /// <summary>The thanks on the card: shown once the countdown has ended, not to a player who has yet to watch.</summary>
    public Element? ThanksLabel;

    /// <summary>What the close button says while closing would forfeit the reward.</summary>
    public const string SkipText = "Skip: no reward";

    /// <summary>One look of the close button: where it stands, how big, its shape and the label it shows.</summary>
    public sealed record CloseLook(System.Numerics.Vector2 Position, System.Numerics.Vector2 Size, ImageShape Shape, Element Label);

    /// <summary>Before the countdown has run out: a pill that says the reward is lost.</summary>
    public CloseLook? SkipLook;
    /// <summary>Once the reward is earned: the plain round close.</summary>
    public CloseLook? CloseLookEarned;

    [RuntimeState] double _openedAt;
    /// <summary>Seconds the card was open while the window did not have the focus: those were not watched.</summary>
    [RuntimeState] double _away;
    [RuntimeState] int _shownSeconds = -1;
    [RuntimeState] Action<bool>? _onClosed;

    protected override bool WantsUpdate => true;

    protected override void Awake() => CloseButton.OnClick = Close;

    /// <summary>Seconds watched: open, with the window in front of the player.</summary>
    public double Elapsed => Host.Time - _openedAt - _away;

    public bool Earned => Elapsed + 1e-6 >= Countdown;

    internal void Open(Action<bool> onClosed)
    {
        _onClosed = onClosed;
        _openedAt = Host.Time;
        _away = 0;
        _shownSeconds = -1;
        Element.SetActive(true);
        Show();
    }

    protected override void Update()
    {
        if (!Host.HasFocus) _away += Host.DeltaTime;
        Show();
    }

    void Show()
    {
        double left = Math.Max(0, Countdown - Elapsed);
        ProgressFill.LocalScale = new System.Numerics.Vector2((float)Math.Min(1, Elapsed / Countdown), 1f);
        int seconds = (int)Math.Ceiling(left - 1e-6);
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        ThanksLabel?.SetActive(seconds <= 0);
        ShowClose(seconds <= 0 ? CloseLookEarned : SkipLook);
        CountdownLabel.Text = seconds > 0
            ? "Reward in " + seconds.ToString(CultureInfo.InvariantCulture) + " s"
            : "Reward earned! Close to collect";
    }

    void ShowClose(CloseLook? look)
    {
        if (look == null || SkipLook == null || CloseLookEarned == null) return;
        var e = CloseButton.Element;
        e.LocalPosition = look.Position;
        e.Size = look.Size;
        if (e.GetComponent<Image>() is { } face)
        {
            face.Shape = look.Shape;
            face.Roundness = 0.5f;
        }
        SkipLook.Label.SetActive(look == SkipLook);
        CloseLookEarned.Label.SetActive(look == CloseLookEarned);
    }

    void Close()
    {
        bool earned = Earned;
        var onClosed = _onClosed;
        _onClosed = null;
        Element.SetActive(false);
        onClosed?.Invoke(earned);
    }
}
