/*
 * Plays games through a GameHarness to pin down the pause menu, the confirmation behind its
 * new-game button, leaving for the menu scene, and the sounds of the controls. Each test sets up a
 * board of five lines parted by bars, waits for the restored blocks to settle, then taps controls
 * by name and reads scales, board, files or sounds back. The tests advance the host's clock
 * themselves, so a check can fall at a chosen moment of an animation.
 */
using System.Numerics;
using AdditionalLibrary;
using Upshot.Engine;
using static Upshot.Game.Tests.PlayerFixtures;
using static Upshot.Game.Tests.PowerupFixtures;

namespace Upshot.Game.Tests.Powerups;

public class PauseMenuTests
{
    static Element Menu => UIButtonController.Instance.PauseMenu;
    static Element SureReset => UIButtonController.Instance.SureResetMenu;

    [Fact]
    public void The_pause_menu_bounces_open_stops_nothing_and_resume_shrinks_it_to_zero_leaving_it_active()
    {
        using var game = NewGame(board: "2 | | | |");
        game.WaitForRestoreToSettle();
        Assert.Equal(Vector2.Zero, Menu.LocalScale);
        game.SetCurrent("4");
        game.TapLine(1);
        game.Host.Step();
        game.TapControl("PauseButton");
        double opened = game.Host.Time;
        game.RunTo(opened, 0.2);
        Assert.Contains("PauseMenu", game.Shown());
        float early = Menu.LocalScale.X;
        // At 0.2 s of a 0.5 s opening the scale must lie strictly between closed and open; a menu
        // that jumped straight to full size would fail here.
        Assert.InRange(early, 0.05f, 0.99f);
        // The extra 0.02 s is a little more than one frame at 60 frames a second, so the last step
        // of the animation has been taken.
        game.RunTo(opened, 0.5 + 0.02);
        Assert.Equal(Vector2.One, Menu.LocalScale);
        // The shot flew on and landed under the open menu; taps on the board do not reach it.
        Assert.Equal("2 | 4 | | |", game.Board);
        game.TapLine(3);
        game.Host.RunSeconds(0.5);
        Assert.Equal("2 | 4 | | |", game.Board);
        Assert.Equal(PowerupState.States.None, Mode);

        game.TapControl("ResumeButton");
        double resumed = game.Host.Time;
        game.RunTo(resumed, 0.25);
        Assert.InRange(Menu.LocalScale.X, 0.2f, 0.8f); // in-out-sine: about half way at half time
        game.RunTo(resumed, 0.5 + 0.02);
        Assert.Equal(Vector2.Zero, Menu.LocalScale);
        // The closed menu is still active, yet Shown() leaves it out: whether a menu counts as
        // open cannot be read from ActiveSelf alone.
        Assert.True(Menu.ActiveSelf);
        Assert.Empty(game.Shown());
        game.Shoot(3, "8");
        Assert.Equal("2 | 4 | | 8 |", game.Board);
        game.TapControl("PauseButton");
        game.WaitForShown("PauseMenu");
        Assert.Equal(Vector2.One, Menu.LocalScale);
    }

    [Fact]
    public void New_game_from_the_pause_menu_asks_first_no_goes_back_and_yes_empties_the_board_and_closes_both()
    {
        using var game = NewGame(board: "2 4 | 8 | | |", player: PlayerJson(40, 90, 300));
        game.WaitForRestoreToSettle();
        game.TapControl("PauseButton");
        game.TapWhenShown("ResetButton");
        game.WaitForShown("SureResetMenu");
        // The confirmation opened last but is listed first, so the order of Shown() is not the
        // order of opening.
        Assert.Equal(new[] { "SureResetMenu", "PauseMenu" }, game.Shown());
        Assert.Equal(Vector2.One, SureReset.LocalScale);
        game.TapControl("NoButton");
        game.Host.RunSeconds(0.6);
        Assert.Equal(new[] { "PauseMenu" }, game.Shown());
        Assert.Equal("2 4 | 8 | | |", game.Board);

        game.TapControl("ResetButton");
        game.TapWhenShown("YesButton");
        // Read with no wait after the tap: yes has to empty the board at once, while the two menus
        // get 0.6 s to shrink away.
        Assert.Equal("| | | |", game.Board);
        game.Host.RunSeconds(0.6);
        Assert.Equal((Vector2.Zero, Vector2.Zero), (Menu.LocalScale, SureReset.LocalScale));
        Assert.Empty(game.Shown());
    }

    [Fact]
    public void Home_loads_the_menu_scene()
    {
        using var game = NewGame(board: "2 | | | |");
        game.WaitForRestoreToSettle();
        game.TapControl("PauseButton");
        game.TapWhenShown("HomeButton");
        Assert.Equal(MenuScene.Name, game.Host.ActiveSceneName);
        // Leaving must not lose the game: the line file still holds the board as it stood.
        Assert.Equal(GameHarness.FormationJson("2 | | | |"), game.ReadFile(SaveData.LineFile));
    }

    public static TheoryData<string> UnderWay => new() { "smash", "exchange", "revert", "gap move" };

    /// <summary>
    /// Each case stops partway through its action, so the waits must stay shorter than the action
    /// itself. The 1000 diamonds are there to pay for the power-ups.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnderWay))]
    public void Leaving_the_game_in_the_middle_of_anything_never_locks_the_next_game(string what)
    {
        using var game = NewGame(board: "8 16 | | | 2 |", player: PlayerJson(0, 0, 1000));
        game.WaitForRestoreToSettle();
        switch (what)
        {
            case "smash":
                game.TapControl("SmashButton");
                game.TapBlock(0, 0);
                game.Host.RunSeconds(1);
                break;
            case "exchange":
                game.TapControl("SwapButton");
                game.TapBlock(0, 0);
                game.Host.Step();
                game.TapBlock(3, 0);
                game.Host.RunSeconds(0.8);
                break;
            case "revert":
                game.ShootRevertable(2, "4");
                game.TapControl("RevertButton");
                game.Host.RunSeconds(0.3);
                break;
            case "gap move":
                game.SetCurrent("8"); // takes the 8 of line 0, whose 16 then moves up
                game.TapLine(1);
                game.WaitFor(() => Shift.shifting, "the 16 to move up");
                break;
        }
        // Guards the test itself: had the action already ended, everything below would pass
        // without proving anything. A gap move sets no power-up mode, so it is recognised by the
        // shift flag instead.
        Assert.True(what == "gap move" ? Shift.shifting : Mode != PowerupState.States.None, $"the {what} is under way");
        // Home is what the pause menu offers (whose button the power-up panel covers during a smash or a swap).
        UIButtonController.Instance.HomeButtonClicked();
        game.Host.Step();
        Assert.Equal("Menu", game.Host.ActiveSceneName);

        game.Start();
        // Mode and shift flag are checked before the restore settles, so that a flag carried over
        // from the old game is not cleared unnoticed by later frames.
        Assert.Equal(PowerupState.States.None, Mode);
        Assert.False(Shift.shifting);
        game.WaitForRestoreToSettle();
        game.WaitForReady();
        // Counted only now, because the interrupted action decides what the restored board holds.
        var lines = game.Lines.Select(l => l.blocks.Count).ToArray();
        game.SetCurrent("1K");
        game.TapLine(4);
        game.Settle();
        Assert.Equal(lines[4] + 1, game.Lines[4].blocks.Count);
    }
}

/// <summary>
/// Compares the sounds recorded after the setup with the exact expected sequence, so an extra,
/// missing or misplaced sound fails.
/// </summary>
public class ControlSoundTests
{
    public static TheoryData<string, string, string> Presses => new()
    {
        // controls pressed one after another (with time to open between), the sounds they play
        { "SwapButton BackButton", "powerup tap", "" },
        { "PauseButton ResumeButton", "tap tap", "" },
        { "PauseButton ResetButton NoButton ResetButton YesButton", "tap tap tap tap tap", "" },
        { "RevertButton", "powerup", "a revert" },
        { "SmashButton", "powerup", "a whole smash" },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Each_control_plays_its_sound_and_the_end_of_a_power_up_none(string controls, string sounds, string then)
    {
        using var game = NewGame(board: "2 | | | |", player: PlayerJson(0, 0, 500));
        game.WaitForRestoreToSettle();
        // A revert needs a shot to take back. It is fired before the sounds are counted, which
        // keeps the shot's own sounds out of the comparison.
        if (then == "a revert") game.ShootRevertable(1, "8");
        int before = game.Sounds.Length;
        foreach (var control in controls.Split(' '))
        {
            game.TapWhenShown(control);
            game.Host.RunSeconds(0.6);
        }
        // Pressing the button only arms the smash; a block must be tapped to carry it out. The
        // single expected sound then covers the whole course of it, including its end.
        if (then == "a whole smash")
        {
            game.TapBlock(0, 0);
            game.Host.RunSeconds(4);
        }
        game.Settle();
        Assert.Equal(sounds.Split(' '), game.Sounds.Skip(before));
    }
}
