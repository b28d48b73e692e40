/*
 * Plays the revert power-up through the game harness. A press costs 50 diamonds at once, the shot
 * block leaves the board 0.5 s later and becomes the current block again, and the mode ends about
 * 1 s after the press. The tests build a game from a board string, let the restore settle, make a
 * shot, then tap the button and compare board, mode and diamonds. Besides the plain course they
 * cover a quit or a reset in the middle, and the events that withdraw the offer: a merge, a swap,
 * a smash or a reset.
 */
using System.Numerics;
using AdditionalLibrary;
using static Upshot.Game.Tests.PlayerFixtures;
using static Upshot.Game.Tests.PowerupFixtures;

namespace Upshot.Game.Tests.Powerups;

public class RevertTests
{
    /// <summary>
    /// Compares the label and both colours with the harness entry for that label, so a block that
    /// got its number back but kept another block's colours fails. The scale tells the two supply
    /// places apart: 1 for the current block, 0.5 for the next one.
    /// </summary>
    static void AssertFace(Block block, string label, float scale)
    {
        var entry = GameHarness.Entry(label);
        Assert.Equal((label, entry.Color, entry.TextColor), (block.Label, block.content.sprite.Color, block.content.number.Color));
        Assert.Equal(new Vector2(scale), block.Element.LocalScale);
    }

    [Fact]
    public void A_revert_gives_back_the_board_the_current_and_the_next_block_exactly()
    {
        // Exactly the price of one revert, so the balance must read 0 right after the press.
        using var game = NewGame(board: "2 | | | |", player: PlayerJson(0, 0, 50));
        game.WaitForRestoreToSettle();
        // A known label on the next block makes it recognisable: the shot moves the supply on, and
        // the revert has to bring this 16 back to the next place.
        game.Next.content.Show(GameHarness.Entry("16"));
        game.ShootRevertable(1, "8");
        Assert.Equal("2 | 8 | | |", game.Board);
        var drawnNext = game.Next.Label;

        game.TapControl("RevertButton");
        double pressed = game.Host.Time;
        Assert.Equal(PowerupState.States.Revert, Mode);
        Assert.Equal(0, game.SavedDiamonds());
        Assert.Equal("0", Diamonds);
        Assert.False(UIButtonController.Instance.AllowRevert);
        Assert.Empty(game.Shown()); // no panel: the mode alone keeps taps out
        game.TapLine(2);
        game.RunTo(pressed, 0.5 + 0.05);
        Assert.Equal("2 | | | |", game.Board);
        // Saved as soon as the shot block has gone: no examination follows to do it.
        Assert.Equal(GameHarness.FormationJson("2 | | | |"), game.ReadFile(SaveData.LineFile));
        AssertFace(game.Current, "8", 1f);
        Assert.Equal(PowerupState.States.Revert, Mode);
        // The block is back after 0.5 s, but the mode has to hold for a second 0.5 s; at 0.95 s it
        // is still on.
        game.RunTo(pressed, 2 * 0.5 - 0.05);
        Assert.Equal(PowerupState.States.Revert, Mode);
        game.Settle();
        Assert.Equal(PowerupState.States.None, Mode);
        AssertFace(game.Current, "8", 1f);
        AssertFace(game.Next, "16", 0.5f);
        Assert.NotSame(drawnNext, game.Next.Label);
        Assert.Equal("2 | | | |", game.Board);
        Assert.False(UIManager.Instance.RevertButton.Interactable);
        BoardChecks.AssertAtRest(game);
        // The block taken back can be shot again.
        game.TapLine(3);
        game.Settle();
        Assert.Equal("2 | | | 8 |", game.Board);
    }

    /// <summary>
    /// The revert is paid at the press and takes the block back 0.5 s later: a quit at any frame between
    /// comes back to the board, the current and the next block it was paid for.
    /// </summary>
    [Fact]
    public void A_quit_during_a_revert_comes_back_to_the_shot_taken_back()
    {
        using var game = NewGame(board: "8 | | | |", player: PlayerJson(0, 0, 100));
        game.WaitForRestoreToSettle();
        game.Next.content.Show(GameHarness.Entry("16"));
        game.ShootRevertable(1, "4");
        game.TapControl("RevertButton");
        // 100 diamonds less the price of 50, the board without the shot 4, the 4 as current block,
        // the 16 as next block, and a score of 0.
        var paidFor = (50, "8 | | | |", "4", "16", "0");
        for (int frame = 1; ; frame++)
        {
            // Read before the quit is tried, so that the first frame at rest is still checked
            // before the loop ends. IsReverting is asked as well, because the loop must not stop
            // while the revert is still running.
            bool atRest = game.AtRest && !RevertManager.Instance.IsReverting;
            var back = game.AfterQuit();
            Assert.True(back == paidFor, $"a quit {frame} frames after the press came back to {back}");
            if (atRest) break;
            game.Host.Step();
        }
    }

    [Theory]
    [InlineData("2 | | | |", 0, "2")]               // the second shot merged
    [InlineData("| | 4 8 4 8 4 8 2 | |", 2, "2")]    // the second shot doubled a seventh block
    public void After_a_merging_or_a_special_shot_the_revert_button_does_nothing(string board, int line, string label)
    {
        using var game = NewGame(board: board, player: PlayerJson(0, 0, 500));
        game.WaitForRestoreToSettle();
        game.ShootRevertable(4, "64");
        game.Shoot(line, label);
        var before = game.Board;
        game.TapControl("RevertButton");
        // Longer than the 1 s a revert takes, so one started by mistake would have changed the
        // board by now. The unchanged 500 shows that nothing was charged either.
        game.Host.RunSeconds(1.2);
        Assert.Equal(("500", PowerupState.States.None, before), (Diamonds, Mode, game.Board));
    }

    [Theory]
    [InlineData("merged after a swap")]
    [InlineData("cleared by a reset")]
    public void Once_the_last_shot_has_left_the_board_there_is_nothing_to_revert(string how)
    {
        using var game = NewGame(board: "2 8 | | | 4 |", player: PlayerJson(0, 0, 500));
        game.WaitForRestoreToSettle();
        game.ShootRevertable(1, "4");
        // Kept from before the swap or reset, because afterwards the block can no longer be found
        // by its place on the board.
        var last = game.BlockAt(1, 0);
        if (how == "merged after a swap")
        {
            // The 4 that comes to line 0 takes the 4 shot into line 1.
            game.TapControl("SwapButton");
            game.TapBlock(0, 0);
            game.Host.Step();
            game.TapBlock(3, 0);
            game.Settle();
            Assert.Equal("16 | | | 2 |", game.Board);
        }
        else
        {
            game.TapControl("PauseButton");
            game.TapWhenShown("ResetButton");
            game.TapWhenShown("YesButton");
            game.Settle();
        }
        Assert.True(last.IsDestroyed);
        Assert.False(UIButtonController.Instance.AllowRevert);
        Assert.False(UIManager.Instance.RevertButton.Interactable);
        // Taken only now, since the swap case has already paid for its exchange; the comparison
        // below is about the revert press alone.
        var diamonds = Diamonds;
        game.TapControl("RevertButton");
        game.Host.RunSeconds(1.2);
        Assert.Equal((diamonds, PowerupState.States.None), (Diamonds, Mode));
    }

    [Fact]
    public void No_other_power_up_can_be_pressed_while_a_revert_runs()
    {
        // Enough for a smash or a swap even after the 50 for the revert, so a button that stays
        // shut does so because of the running revert and not because of its price.
        using var game = NewGame(board: "2 | | | |", player: PlayerJson(0, 0, 1000));
        game.WaitForRestoreToSettle();
        game.ShootRevertable(1, "8");
        game.TapControl("RevertButton");
        game.Host.RunSeconds(0.2);
        Assert.False(UIManager.Instance.SmashButton.Interactable || UIManager.Instance.SwapButton.Interactable);
        game.TapControl("SmashButton");
        game.TapControl("SwapButton");
        Assert.Equal(PowerupState.States.Revert, Mode);
        game.Settle();
        Assert.Equal(("950", PowerupState.States.None), (Diamonds, Mode));
        Assert.True(UIManager.Instance.SmashButton.Interactable && UIManager.Instance.SwapButton.Interactable);
        Assert.Empty(game.Shown());
    }

    [Fact]
    public void A_reset_while_the_shot_block_flies_back_leaves_the_supply_whole_and_play_going_on()
    {
        using var game = NewGame(board: "2 | | | |", player: PlayerJson(0, 0, 500));
        game.WaitForRestoreToSettle();
        game.ShootRevertable(1, "8");
        // The block drawn after the shot. The reset cuts the flight short, so this one has to stay
        // current and the shot 8 must not replace it.
        var current = game.Current.Label;
        game.TapControl("RevertButton");
        double pressed = game.Host.Time;
        game.TapControl("PauseButton"); // the pause button stays open during a revert
        game.TapWhenShown("ResetButton");
        game.TapWhenShown("YesButton");
        // Guards the test itself: if the taps through the pause panel took 0.5 s or more, the
        // block would already be back and the case would not be tested.
        Assert.True(game.Host.Time - pressed < 0.5, "the reset came during the flight");
        Assert.False(RevertManager.Instance.IsReverting);
        game.Settle();
        Assert.Equal("| | | |", game.Board);
        Assert.Equal(PowerupState.States.None, Mode);
        AssertFace(game.Current, current, 1f);
        // The 50 diamonds stay spent although the reset ended the revert early.
        Assert.Equal("450", Diamonds);
        game.Shoot(0, "4");
        Assert.Equal("4 | | | |", game.Board);
    }

    [Fact]
    public void A_last_shot_that_merges_after_a_smash_moved_it_is_not_offered_back()
    {
        // The shot 4 lands under a 2 with nothing beside it: it may be taken back. Smashing the 2 moves
        // it up beside the 4 of line 1, where it merges; taking it back now would hand over the merge.
        using var game = NewGame(board: "8 2 | 16 4 | | |", player: PlayerJson(0, 0, 500));
        game.WaitForRestoreToSettle();
        game.Shoot(0, "4");
        Assert.True(UIButtonController.Instance.AllowRevert, "the shot merged with nothing");
        game.TapControl("SmashButton");
        game.TapBlock(0, 1);
        game.Settle();
        Assert.Equal("32 | | | |", game.Board);
        Assert.False(UIButtonController.Instance.AllowRevert);
        int diamonds = game.SavedDiamonds();
        game.Host.Step();
        Assert.False(UIButtonController.Instance.RevertButton.Interactable);
        UIButtonController.Instance.ClickRevert(); // even pressed by other means, nothing is charged or given back
        game.Settle();
        Assert.Equal(diamonds, game.SavedDiamonds());
        Assert.Equal("32 | | | |", game.Board);
    }
}
