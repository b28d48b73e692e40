/*
 * Presses the mute key in a running scene and checks the note's wording, that it goes away, and
 * that it lies over no shown button or text. Note reads the wording, while Covered walks the
 * scene's elements and compares their boxes with the note's.
 */
using System.Numerics;
using Upshot.Engine;
using static Upshot.Game.Tests.SettingsFixtures;

namespace Upshot.Game.Tests.Settings;

/// <summary>The M key says what it did, for a moment, where the note covers nothing of the screen.</summary>
public class SoundNoticeTests
{
    static (Vector2 Min, Vector2 Max) Box(Element e)
    {
        // The size is scaled by the element's whole chain of parents, to match WorldCenter.
        var half = e.Size * e.LossyScale / 2f;
        return (e.WorldCenter - half, e.WorldCenter + half);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge do not overlap: 0 to 10 and 10
    /// to 20 are apart.
    /// </summary>
    static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    /// <summary>The note shown, or null.</summary>
    static string? Note(GameHarness game) =>
        game.Host.ActiveScene!.Find(UpshotGame.SoundNoticeName) is { ActiveInHierarchy: true } e ? e.Find("Text")!.GetComponent<Label>()!.Text : null;

    /// <summary>Every shown control and text the note lies over.</summary>
    static List<string> Covered(GameHarness game)
    {
        var note = game.Host.ActiveScene!.Find(UpshotGame.SoundNoticeName)!;
        var box = Box(note);
        var covered = new List<string>();
        void Visit(Element e)
        {
            // Returning here skips the children too, so the note's own text is not counted as
            // covered.
            if (!e.ActiveInHierarchy || e == note) return;
            if (e.GetComponent<Button>() != null && Overlap(box, Box(e))) covered.Add(e.Name);
            // Text is measured by its own rectangle from TextRects, not by the label's box.
            if (e.GetComponent<Label>() is { } l && TextRects.Of(l, e.Name) is { } t && Overlap(box, (t.Min, t.Max))) covered.Add($"text {t}");
            foreach (var c in e.Children) Visit(c);
        }
        foreach (var root in game.Host.ActiveScene!.Roots) Visit(root);
        return covered;
    }

    [Theory]
    [InlineData("Game", "2 4 | 8 | | | 16")]
    [InlineData("Menu", null)]
    public void M_says_sound_off_then_on_for_a_moment_over_nothing(string scene, string? board)
    {
        using var game = WithSettings(SettingsJson(true, 4, false), start: false, board: board);
        game.StartIn(scene);
        game.Host.RunSeconds(0.5);
        Assert.Null(Note(game));

        Assert.True(GameInput.Press(game.Host, ScriptAction.MuteKey));
        // The setting changes with the press itself; the note is looked for only after a step.
        Assert.False(SettingsManager.Instance.Sound);
        game.Host.Step();
        Assert.Equal("Sound off", Note(game));
        Assert.Empty(Covered(game));

        game.Host.RunSeconds(0.5);
        // The second press must replace the wording with the new state.
        Assert.True(GameInput.Press(game.Host, ScriptAction.MuteKey));
        game.Host.Step();
        Assert.Equal("Sound on", Note(game));
        Assert.Empty(Covered(game));
        // A moment, then gone.
        game.Host.RunSeconds(2.0);
        Assert.Null(Note(game));
    }
}
