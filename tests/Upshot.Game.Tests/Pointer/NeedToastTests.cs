/*
 * Drives a game through its harness and checks the notes that two toasts show: the power-up toast
 * held by UIButtonController and the keep-playing toast held by GameoverManager. A test builds a
 * board and a diamond count, lets the board settle, taps a control, then reads the note, the
 * balance and the board. Game-over tests start from a helper that plays one losing shot. Placement
 * is checked by walking the element tree and comparing world-space boxes. Fade times are checked
 * by advancing the host, so the order of taps, steps and assertions matters.
 */
using Upshot.Engine;
using static Upshot.Game.Tests.PlayerFixtures;

namespace Upshot.Game.Tests.Pointer;

/// <summary>A press on a greyed button says what it needs, near the button, and changes nothing else.</summary>
public class NeedToastTests
{
    /// <summary>
    /// Looked up on each access, so it follows the controller that Instance holds at that moment.
    /// </summary>
    static NeedToast PowerupToast => UIButtonController.Instance.PowerupToast;

    /// <summary>
    /// Folds the toast into one string so that a single comparison covers visibility, wording and
    /// the diamond sign: "Needs 150 &lt;&gt;" means the sign is active, and "(none)" means no toast
    /// is showing.
    /// </summary>
    static string Note(NeedToast toast) =>
        !toast.IsShowing ? "(none)" : toast.Text.Text + (toast.Diamond.Element.ActiveSelf ? " <>" : "");

    public static TheoryData<string, int, bool, string> Presses => new()
    {
        // button, diamonds, a shot to take back first, the note
        { "SmashButton", 149, false, "Needs 150 <>" },
        { "SwapButton", 170, false, "Needs more than 170 <>" },   // the swap wants more than its price
        { "SwapButton", 0, false, "Needs more than 170 <>" },
        { "RevertButton", 49, true, "Needs 50 <>" },
        { "RevertButton", 500, false, "Nothing to undo" },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_on_a_greyed_power_up_says_what_it_needs_and_changes_nothing(string button, int diamonds, bool shot, string note)
    {
        using var game = NewGame(board: "2 | | | |", player: PlayerJson(0, 0, diamonds));
        game.Settle();
        // With a shot to take back, the 49-diamond undo row can fail only on its price; without
        // one, even 500 diamonds give "Nothing to undo".
        if (shot) game.ShootRevertable(1, "8");
        var pressed = UpshotGame.ShownElement(game.Host, button)!;
        Assert.False(pressed.GetComponent<Button>()!.Interactable);
        // Board and sound count are taken after the optional shot, so the later comparisons
        // measure the press alone.
        string board = game.Board;
        int sounds = game.Host.Sounds.Count;

        game.TapControl(button);
        Assert.Equal(note, Note(PowerupToast));
        // Near the button: above it, over the same column.
        var at = PowerupToast.Element.WorldCenter;
        Assert.Equal(pressed.WorldCenter.X, at.X, 0.5f);
        // Centre to centre, the note sits between half and one and a half button heights above the
        // button.
        Assert.InRange(at.Y - pressed.WorldCenter.Y, pressed.Size.Y / 2f, pressed.Size.Y * 1.5f);

        Assert.Equal(diamonds, UIManager.Instance.GetDiamondNumber());
        // The saved balance is checked as well as the live one, since either could change without
        // the other.
        Assert.Equal(diamonds, game.SavedDiamonds());
        Assert.Equal(PowerupState.States.None, PowerupFixtures.Mode);
        Assert.Empty(game.Shown());
        Assert.Equal(board, game.Board);
        Assert.Equal(sounds, game.Host.Sounds.Count);
        Assert.False(pressed.GetComponent<ButtonLook>()!.IsPressedLook);

        // It holds a moment, fades, and is gone.
        game.Host.RunSeconds(1.0);
        Assert.True(PowerupToast.IsShowing);
        // The waits add up: fully timed from the press, the note is still showing at 1.0 s, partly
        // transparent at 1.4 s and gone by 1.7 s.
        game.Host.RunSeconds(0.4);
        Assert.True(PowerupToast.Text.Color.A < 1f, "the note fades");
        game.Host.RunSeconds(0.3);
        Assert.False(PowerupToast.IsShowing);
    }

    /// <summary>
    /// World-space corners of an element, with its size scaled by LossyScale so that elements under
    /// different parents can be compared.
    /// </summary>
    static (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) Box(Element e)
    {
        var half = e.Size * e.LossyScale / 2f;
        return (e.WorldCenter - half, e.WorldCenter + half);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge do not overlap: a note resting
    /// exactly on a button's top edge passes.
    /// </summary>
    static bool Overlap((System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) a, (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    [Theory]
    [InlineData("SmashButton")]
    [InlineData("SwapButton")]
    [InlineData("RevertButton")]
    public void A_power_up_note_covers_no_control_neither_its_button_nor_the_watch_ad_button(string button)
    {
        // No diamonds and no shot leave all three power-ups greyed, so each tap raises a note.
        using var game = NewGame(board: "2 | | | |", player: PlayerJson(0, 0, 0));
        game.Settle();
        game.TapControl(button);
        Assert.True(PowerupToast.IsShowing);
        var note = Box(PowerupToast.Element);
        var covered = new List<string>();
        void Visit(Element e)
        {
            // Stops at the note itself, which would otherwise overlap its own box, and skips
            // inactive branches whole.
            if (!e.ActiveInHierarchy || e == PowerupToast.Element) return;
            // The three named elements count as controls even if they carry no Button.
            bool control = e.GetComponent<Button>() != null || e.Name is "CurrentPlace" or "NextPlace" or "NextCaption";
            if (control && Overlap(note, Box(e))) covered.Add(e.Name);
            foreach (var c in e.Children) Visit(c);
        }
        foreach (var root in game.Host.ActiveScene!.Roots) Visit(root);
        Assert.Empty(covered);
        // Still near its button: over the same column, just above it.
        var pressed = UpshotGame.ShownElement(game.Host, button)!;
        Assert.Equal(pressed.WorldCenter.X, PowerupToast.Element.WorldCenter.X, 0.5f);
        Assert.InRange(note.Min.Y - (pressed.WorldCenter.Y + pressed.Size.Y / 2f), -0.01f, 10f);
    }

    [Fact]
    public void The_keep_playing_note_never_prints_through_the_box_text_and_the_caption_comes_back()
    {
        using var game = GameOver(100);
        var caption = game.Named("GameoverBox").Find("Caption")!.GetComponent<Label>()!;
        var noteText = GameoverManager.Instance.KeepPlayingToast.Text;
        game.TapControl("KeepPlayingButton");
        var errors = new List<string>();
        int frames = 0;
        // The cap of 180 frames ends the loop if the note never leaves; frames is then 180 and the
        // range check below fails.
        for (; frames < 180 && GameoverManager.Instance.KeepPlayingToast.IsShowing; frames++)
        {
            var panel = game.Named("GameoverBox");
            var texts = new List<TextRects.TextBox>();
            void Visit(Element e)
            {
                if (!e.ActiveInHierarchy) return;
                if (e.GetComponent<Label>() is { } l && TextRects.Of(l, e.Name) is { } b) texts.Add(b);
                foreach (var c in e.Children) Visit(c);
            }
            Visit(panel);
            var note = texts.Where(t => t.Label == noteText).ToList();
            // During the first 60 frames the note must have exactly one text box, or the overlap
            // check could pass with nothing to compare; later frames may have none.
            if (frames < 60) Assert.Single(note);
            foreach (var n in note)
                foreach (var t in texts)
                    if (t.Label != noteText && n.Overlaps(t)) errors.Add($"frame {frames}: {n} over {t}");
            game.Host.Step();
        }
        Assert.Empty(errors);
        Assert.InRange(frames, 60, 179);
        Assert.True(TextRects.Of(caption, "caption") != null, "the caption did not come back");
    }

    [Fact]
    public void A_power_up_that_can_be_pressed_shows_no_note()
    {
        using var game = NewGame(board: "2 | | | |", player: PlayerJson(0, 0, 500));
        game.Settle();
        game.TapControl("SmashButton");
        Assert.Equal(PowerupState.States.Smash, PowerupFixtures.Mode);
        Assert.Equal("(none)", Note(PowerupToast));
    }

    const string AlmostFull = "2 4 2 4 2 4 | 8 16 8 16 8 16 8 | 2 4 2 4 2 4 2 | 8 16 8 16 8 16 8 | 2 4 2 4 2 4 2";

    static GameHarness GameOver(int diamonds)
    {
        var game = NewGame(board: AlmostFull, player: PlayerJson(0, 0, diamonds));
        game.WaitForRestoreToSettle();
        game.SetCurrent("32");
        game.Next.content.Show(GameHarness.Entry("64"));
        game.TapLine(0);
        game.WaitFor(() => game.IsShown("GameoverBox"), "the game to end", 5);
        game.WaitForShown("GameoverBox"); // the panel has popped in
        return game;
    }

    [Fact]
    public void Keep_playing_reads_as_a_need_and_a_press_short_of_it_says_so_and_keeps_the_box()
    {
        using var game = GameOver(100);
        var keep = GameoverManager.Instance.KeepPlayingButton;
        Assert.False(keep.Interactable);
        // What the button shows under its label: a need, not a price.
        Assert.Equal("needs 150", keep.Element.Find("Need")!.GetComponent<Label>()!.Text);
        Assert.Null(keep.Element.Find("Price"));

        game.TapControl("KeepPlayingButton");
        Assert.Equal("Needs 150 <>", Note(GameoverManager.Instance.KeepPlayingToast));
        Assert.True(game.IsShown("GameoverBox"));
        Assert.Equal(100, UIManager.Instance.GetDiamondNumber());
        Assert.Equal(100, game.SavedDiamonds());
    }

    [Fact]
    public void Keep_playing_with_the_diamonds_shows_no_note_and_charges_nothing()
    {
        // Exactly 150 is enough here, whereas the swap refuses a balance equal to its figure of
        // 170.
        using var game = GameOver(150);
        game.TapControl("KeepPlayingButton");
        Assert.False(game.IsShown("GameoverBox"));
        Assert.False(GameoverManager.Instance.KeepPlayingToast.IsShowing);
        Assert.Equal(150, UIManager.Instance.GetDiamondNumber());
    }
}
