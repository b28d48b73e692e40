using System.Numerics;
using AdditionalLibrary;
using static Upshot.Game.Tests.PlayerFixtures;
using static Upshot.Game.Tests.PowerupFixtures;

namespace Upshot.Game.Tests.Powerups;

public class SmashTests
{
    /// <summary>
    /// Line and index count from zero, index 0 being the top block. The first row holds exactly the
    /// price of 150, so the three rows end with 0, 1 and 250 diamonds.
    /// </summary>
    public static TheoryData<string, int, int, int, string, string> Smashes => new()
    {
        // board, line and index of the smashed block, diamonds, the board once the hammer has struck, at rest
        { "2 4 2 | | | |", 0, 1, 150, "2 2 | | | |", "4 | | | |" },          // the middle: the 2 below moves up, is examined, merges
        { "8 2 16 | 2 | | |", 0, 0, 151, "2 16 | 2 | | |", "4 16 | | | |" },  // the top: every other block moves up
        { "2 4 | 8 | | |", 0, 1, 400, "2 | 8 | | |", "2 | 8 | | |" },        // the bottom: nothing moves, nothing is examined
    };

    [Theory]
    [MemberData(nameof(Smashes))]
    public void The_hammer_is_paid_at_the_tap_strikes_3_5_s_later_and_the_line_closes(
        string board, int line, int index, int diamonds, string struck, string atRest)
    {
        using var game = NewGame(board: board, player: PlayerJson(0, 0, diamonds));
        game.WaitForRestoreToSettle();
        var home = (Hammer.Position, Hammer.LocalScale, Hammer.Parent);
        game.TapControl("SmashButton");
        Assert.Equal(PowerupState.States.Smash, Mode);
        Assert.Equal(new[] { "SmashBox", "DisablePanel" }, game.Shown());
        game.Host.RunSeconds(0.3); // the hammer rocks, nothing is paid yet
        Assert.NotEqual(0f, Hammer.LocalRotation);
        Assert.Equal(diamonds, game.SavedDiamonds());

        var target = game.BlockAt(line, index);
        game.TapBlock(line, index);
        game.Host.Step();
        double tapped = game.Host.Time;
        Assert.Equal((diamonds - 150).ToString(), Diamonds);
        Assert.Equal(diamonds - 150, game.SavedDiamonds());
        Assert.Same(SmashManager.Instance.Canvas, Hammer.Parent);
        Assert.Equal(home.LocalScale * 0.7f, Hammer.LocalScale);

        game.RunTo(tapped, 2 + 0.02);
        // It waits up and to the right of the block's middle, beside its label rather than over it.
        var beside = target.Element.WorldCenter + new Vector2(0.7f * Layout.BlockWidth, 0.45f * Layout.BlockHeight);
        Assert.True(Vector2.Distance(beside, Hammer.Position) < 0.01f, "the hammer has reached its place beside the block");
        game.RunTo(tapped, 3.5 - 0.05);
        Assert.Equal(board, game.Board);
        Assert.Equal(PowerupState.States.Smash, Mode);
        game.WaitFor(() => target.IsDestroyed, "the struck block to go", 0.2);
        Assert.Equal(struck, game.Board);
        Assert.Equal(PowerupState.States.None, Mode);
        Assert.Empty(game.Shown());
        // Saved as soon as the block has gone, before any examination.
        Assert.Equal(GameHarness.FormationJson(struck), game.ReadFile(SaveData.LineFile));
        Assert.Equal(home, (Hammer.Position, Hammer.LocalScale, Hammer.Parent));
        Assert.Equal(0f, Hammer.LocalRotation);

        game.Settle();
        Assert.Equal(atRest, game.Board);
        BoardChecks.AssertAtRest(game);
    }

    /// <summary>
    /// The smash is paid at the tap and strikes 3.5 s later: a quit at any moment between comes back to
    /// the board the hammer was paid for, with its gap closed and the chain that sets off run, never to
    /// the diamonds spent and the block still there.
    /// </summary>
    [Fact]
    public void A_quit_while_the_hammer_is_on_its_way_comes_back_to_the_board_it_was_paid_for()
    {
        using var game = NewGame(board: "8 2 8 | 4 | | |", player: PlayerJson(0, 0, 400));
        game.WaitForRestoreToSettle();
        game.TapControl("SmashButton");
        game.TapBlock(0, 1);
        // The 2 goes; the lower 8 moves up beside the upper one and they make 16.
        var paidFor = (250, "16 | 4 | | |", "16");
        int frame = 0;
        while (true)
        {
            game.Host.Step();
            bool atRest = game.AtRest && !SmashManager.Instance.IsSmashing;
            // Every tenth frame, and the last ones of the strike.
            if (frame % 10 == 0 || frame >= 205 && frame <= 215 || atRest)
            {
                var back = game.AfterQuit();
                Assert.True((back.Diamonds, back.Board, back.Score) == paidFor,
                    $"a quit {frame} frames after the tap came back to {back.Diamonds} diamonds, board {back.Board}, score {back.Score}");
            }
            if (atRest) break;
            frame++;
        }
    }

    [Fact]
    public void Home_while_the_hammer_is_on_its_way_and_back_shows_the_board_it_was_paid_for()
    {
        using var game = NewGame(board: "8 2 8 | 4 | | |", player: PlayerJson(0, 0, 400));
        game.WaitForRestoreToSettle();
        game.TapControl("SmashButton");
        game.TapBlock(0, 1);
        game.Host.RunSeconds(1.5);
        UIButtonController.Instance.HomeButtonClicked(); // the hammer is still in the air
        game.Host.Step();
        Assert.Equal(MenuScene.Name, game.Host.ActiveSceneName);
        game.TapControl("Introduction");
        game.WaitForUncovered();
        game.TapControl("PlayButton");
        game.Host.Step();
        game.Settle();
        Assert.Equal(("16 | 4 | | |", "250", 250), (game.Board, Diamonds, game.SavedDiamonds()));
        BoardChecks.AssertAtRest(game);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Smashing_the_block_last_shot_takes_away_its_revert(int line, bool lastShot)
    {
        using var game = NewGame(board: "2 | | | |", player: PlayerJson(0, 0, 500));
        game.WaitForRestoreToSettle();
        game.ShootRevertable(1, "8");
        game.TapControl("SmashButton");
        game.TapBlock(line, 0);
        game.Host.RunSeconds(4);
        Assert.Equal(!lastShot, UIButtonController.Instance.AllowRevert);
        Assert.Equal(!lastShot, UIManager.Instance.RevertButton.Interactable);
    }

    [Fact]
    public void Taps_while_the_hammer_is_on_its_way_and_taps_on_the_supply_are_ignored()
    {
        using var game = NewGame(board: "2 4 | 8 | | |", player: PlayerJson(0, 0, 500));
        game.WaitForRestoreToSettle();
        game.TapControl("SmashButton");
        // The current and the next block stand in no line (the panel covers them, and the hammer ignores them).
        SmashManager.Instance.SmashBlock(game.Current);
        SmashManager.Instance.SmashBlock(game.Next);
        Assert.Equal("500", Diamonds);
        Assert.False(SmashManager.Instance.IsSmashing);

        game.TapBlock(0, 1);
        game.Host.RunSeconds(1);
        game.TapBlock(1, 0);
        game.Host.RunSeconds(1);
        game.TapBlock(0, 0);
        game.TapLine(3);
        game.Host.Step();
        Assert.Equal("350", Diamonds);
        // About 3.6 s have now passed since the first tap, just beyond its strike; a second
        // accepted tap would have cost another 150.
        game.Host.RunSeconds(1.6);
        Assert.Equal("2 | 8 | | |", game.Board);
        Assert.Equal(350, game.SavedDiamonds());
        game.Settle();
        BoardChecks.AssertAtRest(game);
    }

    [Fact]
    public void Back_before_a_block_was_chosen_spends_nothing_and_stops_the_rocking()
    {
        using var game = NewGame(board: "2 | | | |", player: PlayerJson(0, 0, 150));
        game.WaitForRestoreToSettle();
        game.TapControl("SmashButton");
        game.Host.RunSeconds(0.4);
        game.TapControl("BackButton");
        Assert.Equal(PowerupState.States.None, Mode);
        Assert.Empty(game.Shown());
        Assert.Equal(150, game.SavedDiamonds());
        Assert.Equal(0f, Hammer.LocalRotation);
        game.Settle(); // nothing is left animating
        game.Shoot(0, "4");
        Assert.Equal("2 4 | | | |", game.Board);
    }

    /// <summary>
    /// The two limits are not alike: a smash costing 150 can be started with exactly 150, as the
    /// first test does, while 170 diamonds do not open the swap, which costs 170. The swap tests
    /// therefore start from at least 171.
    /// </summary>
    [Theory]
    [InlineData("SmashButton", 149)]
    [InlineData("SwapButton", 170)]
    public void Below_its_price_a_power_up_button_cannot_be_pressed(string button, int diamonds)
    {
        using var game = NewGame(board: "2 | | | |", player: PlayerJson(0, 0, diamonds));
        game.WaitForRestoreToSettle();
        game.TapControl(button);
        game.Host.RunSeconds(0.2);
        Assert.Equal(PowerupState.States.None, Mode);
        Assert.Empty(game.Shown());
    }
}
