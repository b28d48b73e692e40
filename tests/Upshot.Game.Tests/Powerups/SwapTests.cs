/*
 * Plays the swap power-up through the game harness: two marked blocks trade places for 170
 * diamonds. The course is timed from the second mark: two pulses of 0.3 s, then the charge and the
 * exchange in the lines and the save file, then a flight of 0.5 s, after which the mode ends and a
 * closing pulse clears the marks. MarkTwo supplies that starting time, and RunTo stops just before
 * or after a step. The other tests cover undoing a mark, taps that must be ignored, the order in
 * which moved blocks are examined, and the effect on the revert offer.
 */
using AdditionalLibrary;
using static Upshot.Game.Tests.PlayerFixtures;
using static Upshot.Game.Tests.PowerupFixtures;

namespace Upshot.Game.Tests.Powerups;

public class SwapTests
{
    /// <summary>Marks two blocks in swap mode; returns when the second mark was made.</summary>
    static double MarkTwo(GameHarness game, (int Line, int Index) first, (int Line, int Index) second)
    {
        // The board has to be at rest first, since taps on blocks make no mark while it settles. A
        // frame is stepped after each tap so that the first mark is handled before the second tap
        // arrives.
        game.TapControl("SwapButton");
        game.TapBlock(first.Line, first.Index);
        game.Host.Step();
        game.TapBlock(second.Line, second.Index);
        game.Host.Step();
        return game.Host.Time;
    }

    /// <summary>
    /// Neither result puts equal blocks next to each other, so no merge follows and the same string
    /// holds during the flight and at rest.
    /// </summary>
    public static TheoryData<string, int, int, int, int, string> Exchanges => new()
    {
        // board, first mark (line, index), second mark, the board after the exchange
        { "2 4 8 | | | |", 0, 0, 0, 2, "8 4 2 | | | |" },         // within one line: no line changes its count
        { "2 4 | 8 16 | | |", 0, 1, 1, 0, "2 8 | 4 16 | | |" },   // across lines
    };

    [Theory]
    [MemberData(nameof(Exchanges))]
    public void Two_marked_blocks_trade_places_for_170_diamonds_charged_when_the_second_pulse_ends(
        string board, int l1, int i1, int l2, int i2, string after)
    {
        // One diamond more than the price, so the balance must go from 171 to exactly 1.
        using var game = NewGame(board: board, player: PlayerJson(0, 0, 171));
        game.WaitForRestoreToSettle();
        var first = game.BlockAt(l1, i1);
        var second = game.BlockAt(l2, i2);
        double marked = MarkTwo(game, (l1, i1), (l2, i2));
        Assert.Equal(new[] { first, second }, SwapManager.Instance.selectedBlocks);
        Assert.True(first.content.dashedBorder.Element.ActiveSelf && second.content.dashedBorder.Element.ActiveSelf);
        // The pulses end at 0.6 s. At 0.55 s nothing may be charged yet; at 0.65 s the charge, the
        // new board and the saved file must all be there.
        game.RunTo(marked, 2 * 0.3 - 0.05);
        Assert.Equal("171", Diamonds);
        game.RunTo(marked, 2 * 0.3 + 0.05);
        Assert.Equal("1", Diamonds);
        Assert.Equal(1, game.SavedDiamonds());
        Assert.Equal(after, game.Board); // the lines hold the exchange from its start, and so does the file
        Assert.Equal(GameHarness.FormationJson(after), game.ReadFile(SaveData.LineFile));
        Assert.Equal(PowerupState.States.Swap, Mode);
        // The flight runs from 0.6 s to 1.1 s, so at 1.15 s the mode is over and the panels are
        // gone, while the dashed borders are still showing.
        game.RunTo(marked, 2 * 0.3 + 0.5 + 0.05);
        Assert.Equal(PowerupState.States.None, Mode);
        Assert.Empty(game.Shown());
        Assert.True(first.content.dashedBorder.Element.ActiveSelf, "the marks stay through the closing pulse");
        game.Settle();
        Assert.False(first.content.dashedBorder.Element.ActiveSelf || second.content.dashedBorder.Element.ActiveSelf);
        Assert.Equal(after, game.Board);
        // The pulses must leave no trace: a leftover rotation or scale would stay on the block for
        // the rest of the game.
        Assert.Equal(0f, first.content.Element.LocalRotation);
        Assert.Equal(System.Numerics.Vector2.One, first.content.Element.LocalScale);
        BoardChecks.AssertAtRest(game);
        // A tap on a moved block shoots into the line that holds it now.
        int lineOfFirst = game.Lines.FindIndex(l => l.blocks.Contains(first));
        Assert.Equal(lineOfFirst, first.LineNum);
    }

    [Theory]
    [InlineData(0, 2)] // the 2 is marked first: it goes to line 2 and takes the 2 beside it, then the 4 takes the 4 below it
    [InlineData(2, 0)]
    public void The_first_marked_block_is_examined_first(int firstLine, int secondLine)
    {
        using var game = NewGame(board: "2 4 | 16 | 4 | 2 |", player: PlayerJson(0, 0, 500));
        game.WaitForRestoreToSettle();
        // Drops what was logged before the exchange, so that LogLines returns just the two merges.
        Upshot.Engine.Log.Clear();
        MarkTwo(game, (firstLine, 0), (secondLine, 0));
        game.Settle();
        Assert.Equal("8 | 16 | 4 | |", game.Board);
        var order = firstLine == 0 ? new[] { "value: 4", "value: 8" } : new[] { "value: 8", "value: 4" };
        Assert.Equal(order, LogLines("value: "));
        BoardChecks.AssertAtRest(game);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Exchanging_the_block_last_shot_takes_away_its_revert(bool lastShot)
    {
        using var game = NewGame(board: "2 | | 16 | |", player: PlayerJson(0, 0, 500));
        game.WaitForRestoreToSettle();
        game.ShootRevertable(1, "8");
        MarkTwo(game, lastShot ? (1, 0) : (0, 0), (2, 0));
        game.Settle();
        Assert.Equal(!lastShot, UIButtonController.Instance.AllowRevert);
    }

    /// <summary>
    /// The selected pair outlives the exchange. Back clears a lone mark, but on a later visit to
    /// swap mode it must leave the finished pair in the list.
    /// </summary>
    [Fact]
    public void Back_after_one_mark_unmarks_it_and_after_an_exchange_keeps_the_pair()
    {
        using var game = NewGame(board: "2 4 | 8 | | |", player: PlayerJson(0, 0, 500));
        game.WaitForRestoreToSettle();
        game.TapControl("SwapButton");
        var marked = game.BlockAt(0, 0);
        game.TapBlock(0, 0);
        game.Host.RunSeconds(0.2);
        game.TapControl("BackButton");
        Assert.Empty(SwapManager.Instance.selectedBlocks);
        Assert.False(marked.content.dashedBorder.Element.ActiveSelf);
        Assert.Equal(PowerupState.States.None, Mode);
        game.Settle();
        Assert.Equal("500", Diamonds);
        Assert.Equal(System.Numerics.Vector2.One, marked.content.Element.LocalScale);

        MarkTwo(game, (0, 1), (1, 0));
        game.Settle();
        // Copied into an array, so that the later comparison is with the pair as it was and not
        // with the same live list.
        var pair = SwapManager.Instance.selectedBlocks.ToArray();
        game.TapControl("SwapButton");
        game.TapControl("BackButton");
        Assert.Equal(pair, SwapManager.Instance.selectedBlocks);
        Assert.Equal(PowerupState.States.None, Mode);
        // One exchange at 170 from 500. The cancelled mark before it and the empty visit after it
        // cost nothing.
        Assert.Equal("330", Diamonds);
    }

    [Fact]
    public void A_second_tap_on_the_marked_block_unmarks_it_free_and_the_swap_goes_on()
    {
        using var game = NewGame(board: "2 4 | 8 | | |", player: PlayerJson(0, 0, 400));
        game.WaitForRestoreToSettle();
        var marked = game.BlockAt(0, 1);
        game.TapControl("SwapButton");
        game.TapBlock(0, 1);
        // Still within the 0.3 s pulse of the first mark, so the second tap also has to stop a
        // running animation and bring the scale back to 1.
        game.Host.RunSeconds(0.2);
        game.TapBlock(0, 1);
        game.Host.Step();
        Assert.Empty(SwapManager.Instance.selectedBlocks);
        Assert.False(marked.content.dashedBorder.Element.ActiveSelf);
        // Well past the 1.1 s an exchange needs up to the end of its flight, so one started by
        // tapping the same block twice would have been charged by now.
        game.Host.RunSeconds(2);
        Assert.Equal("400", Diamonds);
        Assert.Equal(400, game.SavedDiamonds());
        Assert.Equal(PowerupState.States.Swap, Mode); // still choosing: the next two marks exchange
        Assert.Equal(System.Numerics.Vector2.One, marked.content.Element.LocalScale);
        Assert.Equal("2 4 | 8 | | |", game.Board);

        // No second press of the swap button is needed, as the mode is still on. The 4 and the 8
        // trade places, and 400 less 170 leaves 230.
        game.TapBlock(0, 1);
        game.Host.Step();
        game.TapBlock(1, 0);
        game.Settle();
        Assert.Equal("2 8 | 4 | | |", game.Board);
        Assert.Equal("230", Diamonds);
        Assert.Equal(PowerupState.States.None, Mode);
        BoardChecks.AssertAtRest(game);
    }

    /// <summary>
    /// The marks are closed from the second one until the exchange has ended. A third tap and the
    /// back button are tried once in the pulse and once in the flight, since either phase could let
    /// them through.
    /// </summary>
    [Fact]
    public void Once_two_blocks_are_marked_further_taps_and_the_back_button_change_nothing()
    {
        using var game = NewGame(board: "2 4 | 8 | 16 | |", player: PlayerJson(0, 0, 500));
        game.WaitForRestoreToSettle();
        var bystander = game.BlockAt(2, 0);
        double marked = MarkTwo(game, (0, 0), (1, 0));
        game.TapBlock(2, 0); // during the second pulse
        game.TapControl("BackButton");
        Assert.True(UpshotGame.ShownElement(game.Host, "BackButton")!.GetComponent<Engine.ButtonLook>()!.IsDisabledLook,
            "the back button shows that it cannot be pressed");
        // 0.8 s after the second mark, which lies inside the flight from 0.6 s to 1.1 s.
        game.RunTo(marked, 2 * 0.3 + 0.2);
        game.TapBlock(2, 0); // during the flight
        game.TapControl("BackButton");
        Assert.Equal(PowerupState.States.Swap, Mode);
        game.Settle();
        Assert.Equal("8 4 | 2 | 16 | |", game.Board);
        // The list still holds the exchanged pair after the game has settled; the bystander must
        // not have joined it or taken a place in it.
        Assert.Equal(2, SwapManager.Instance.selectedBlocks.Count);
        Assert.DoesNotContain(bystander, SwapManager.Instance.selectedBlocks);
        Assert.False(bystander.content.dashedBorder.Element.ActiveSelf);
        Assert.Equal("330", Diamonds);
        BoardChecks.AssertAtRest(game);
    }

    [Fact]
    public void Marks_wait_until_the_board_has_settled_and_skip_the_supply()
    {
        using var game = NewGame(board: "2 | 16 | | |", player: PlayerJson(0, 0, 500));
        game.WaitForRestoreToSettle();
        game.SetCurrent("2");
        game.TapLine(0);
        game.WaitFor(() => MergeBlock.Instance.merging, "the shot 2 to merge with the 2 above it");
        // Fetched while the merge is running, because the block is destroyed by it and must be
        // checked afterwards. A mark on it would leave the swap holding a block that is gone.
        var sliding = game.BlockAt(0, 0);
        game.TapControl("SwapButton");
        game.TapBlock(0, 0); // it slides into the shot block and goes
        game.Host.Step();
        Assert.Empty(SwapManager.Instance.selectedBlocks);
        game.WaitFor(() => !SpawnManager.IsBoardSettling(), "the merge to settle");
        Assert.True(sliding.IsDestroyed);
        // The current and the next block stand in no line (the panel covers them, and the marks ignore them).
        SwapManager.Instance.SwapBlocks(game.Current);
        SwapManager.Instance.SwapBlocks(game.Next);
        Assert.Empty(SwapManager.Instance.selectedBlocks);
        // With the board at rest the same kind of taps does mark: the merged 4 and the 16 trade
        // places.
        MarkTwo(game, (0, 0), (1, 0));
        game.TapControl("BackButton"); // the exchange goes on
        game.Settle();
        Assert.Equal("16 | 4 | | |", game.Board);
        BoardChecks.AssertAtRest(game);
    }
}
