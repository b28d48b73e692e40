using AdditionalLibrary;
using Upshot.Engine;

namespace Upshot.Game.Tests.Board;

/// <summary>Lines closing their gaps: the flag that refuses shots meanwhile, and where the blocks end.</summary>
public class GapClosingTests
{
    [Fact]
    public void Two_neighbours_of_one_line_leaving_in_the_same_frame_do_not_lock_the_board()
    {
        // The 8 goes left into line 0; line 1 closes its gap, and its 2 and 8 then take both blocks of
        // line 2 in the same frame, the upper first, which cuts off the gap move of the lower one.
        using var game = new GameHarness(board: "| 8 2 8 | 2 8 | |");
        game.WaitForRestoreToSettle();
        game.Shoot(0, "8");
        Assert.Equal("16 | 4 16 | | |", game.Board);
        Assert.False(Shift.shifting, game.State);
        BoardChecks.AssertAtRest(game);
        // And the board still takes shots.
        game.Shoot(3, "2");
        Assert.Equal("16 | 4 16 | | 2 |", game.Board);
    }

    [Fact]
    public void A_block_merged_from_above_and_below_at_once_leaves_every_block_of_its_line_in_its_slot()
    {
        // The middle 2 becomes a 4 between two 4s: both slide into it in one frame, and the 8 under
        // them gets two gap events in that frame, from one starting height.
        using var game = new GameHarness(board: "4 2 4 8 | | | |");
        game.WaitForRestoreToSettle();
        CheckBlock.Instance.ChangeBlockNumber(2, game.BlockAt(0, 1));
        game.Settle();
        Assert.Equal("16 8 | | | |", game.Board);
        BoardChecks.AssertAtRest(game);
        game.Shoot(0, "2");
        Assert.Equal("16 8 2 | | | |", game.Board);
        BoardChecks.AssertAtRest(game);
    }

    [Fact]
    public void The_gap_flag_stays_up_until_the_last_of_two_overlapping_gap_moves_has_ended()
    {
        using var game = new GameHarness(board: "2 4 8 16 32 | | | |");
        game.WaitForRestoreToSettle();
        game.BlockAt(0, 0).Element.Destroy();
        game.Host.RunFrames(4);
        game.BlockAt(0, 0).Element.Destroy(); // a second gap while the first one's moves still run
        game.Host.Step();
        var movers = game.Lines[0].blocks.Select(b => b.Element).ToList();
        int frames = 0;
        while (movers.Any(e => e.IsAnimating()))
        {
            Assert.True(Shift.shifting, $"the gap flag fell while blocks still move, {frames} frames in; {game.State}");
            game.Host.Step();
            Assert.True(++frames < 120, "the gap moves never ended");
        }
        Assert.False(Shift.shifting, game.State);
        game.Settle();
        Assert.Equal("8 16 32 | | | |", game.Board);
        BoardChecks.AssertAtRest(game);
    }

    [Fact]
    public void Once_a_merged_neighbour_has_left_its_line_the_file_holds_the_board()
    {
        // The 64 of line 0 slides into the shot 64; nothing closes a gap after it, and the merged 128
        // is examined again only 0.2 s later: meanwhile the file must already hold the board.
        using var game = new GameHarness(board: "64 | | | |");
        game.WaitForRestoreToSettle();
        game.SetCurrent("64");
        game.TapLine(1);
        game.WaitFor(() => MergeBlock.Instance.merging, "the merge to start");
        var neighbour = game.BlockAt(0, 0);
        game.WaitFor(() => neighbour.IsDestroyed, "the neighbour to be destroyed");
        Assert.True(CheckBlock.Instance.checking, "the merged block's examination still waits");
        Assert.Equal("| 128 | | |", game.Board);
        Assert.Null(BoardChecks.FileError(game));
    }

    [Theory]
    [InlineData("merging")]
    [InlineData("creating")]
    [InlineData("shifting")]
    public void A_flag_raised_for_a_move_falls_when_the_moving_block_is_destroyed_on_its_way(string flag)
    {
        using var game = new GameHarness(board: "2 8 16 | | | |");
        game.WaitForRestoreToSettle();
        Func<bool> raised = flag switch
        {
            "merging" => () => MergeBlock.Instance.merging,
            "creating" => () => BlockCreator.Instance.creating,
            _ => () => Shift.shifting,
        };
        Element mover;
        switch (flag)
        {
            case "merging": // a 2 shot into line 1 takes the 2 of line 0, which is then removed mid-move
                game.SetCurrent("2");
                game.TapLine(1);
                game.WaitFor(raised, "the merge to start");
                mover = game.BlockAt(0, 0).Element;
                break;
            case "creating": // the next block sliding into the current place is removed mid-slide
                game.SetCurrent("64");
                game.TapLine(3);
                game.WaitFor(raised, "the next block's slide to start");
                mover = BlockCreator.Current!;
                break;
            default: // the lowest block of a closing gap is removed mid-move
                game.BlockAt(0, 0).Element.Destroy();
                game.WaitFor(raised, "the gap moves to start");
                mover = game.BlockAt(0, 1).Element;
                break;
        }
        game.Host.Step();
        Assert.True(raised(), $"{flag} is up while the move runs");
        mover.Destroy();
        game.Host.Step();
        game.WaitFor(() => !raised(), $"{flag} to fall once nothing moves for it", 1);
    }
}
