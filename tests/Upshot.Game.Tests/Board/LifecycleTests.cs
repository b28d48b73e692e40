/*
 * Checks what follows when a block is destroyed or merged away: the blocks behind it close the
 * gap, wait, and are examined again, with busy flags up meanwhile. The tests build a GameHarness
 * from a board string (lines split by bars, index 0 first), let the restore settle where its own
 * checks would interfere, then act and step the host until the flags drop. Destruction takes
 * effect only in a later step. The last test measures an idle game instead.
 */
using Upshot.Engine;

namespace Upshot.Game.Tests.Board;

public class LifecycleTests
{
    /// <summary>
    /// Seven blocks fill a line, and alternating numbers leave no equal neighbours, so neither the
    /// restore nor a re-examination merges anything.
    /// </summary>
    const string FullLine = "2 4 2 4 2 4 2 | | | |";

    [Fact]
    public void Removing_the_top_of_a_full_line_moves_the_six_below_up_one_slot_and_re_examines_each()
    {
        using var game = new GameHarness(board: FullLine);
        game.WaitForRestoreToSettle();
        // Held by reference before the removal, because indices change: below[i] stood at index i
        // + 1 and must end in slot i.
        var below = game.Lines[0].blocks.Skip(1).ToList();
        game.BlockAt(0, 0).Element.Destroy();
        game.Host.Step();
        Assert.Equal("4 2 4 2 4 2 | | | |", game.Board);
        Assert.True(Shift.shifting);
        double start = game.Host.Time;
        game.WaitFor(() => !Shift.shifting, "the gap moves to end", 1);
        // A gap closes over the play settings' merge-and-shift time, 0.15 s.
        Assert.InRange(game.Host.Time - start, 0.15 - 2 / 60.0, 0.15 + 2 / 60.0);
        Assert.True(CheckBlock.Instance.checking); // six re-examinations wait
        Assert.Equal(6, game.Host.Routines.ActiveRoutineCount);
        for (int i = 0; i < 6; i++)
            Assert.Equal(game.Lines[0].SlotTop(i, below[i].Element.Size.Y), below[i].Element.LocalPosition.Y, 2);
        double movesDone = game.Host.Time;
        game.WaitFor(() => !CheckBlock.Instance.checking, "the re-examinations to end", 2);
        // Each moved block then waits that time plus 0.2 s before it is examined again.
        Assert.InRange(game.Host.Time - movesDone, 0.15 + 0.2 - 1e-6, 0.15 + 0.2 + 2 / 60.0);
        game.Settle();
        Assert.Equal("4 2 4 2 4 2 | | | |", game.Board);
    }

    [Fact]
    public void Removing_the_bottom_block_moves_nothing_and_leaves_the_gap_flag_alone()
    {
        using var game = new GameHarness(board: FullLine);
        game.WaitForRestoreToSettle();
        Shift.shifting = true; // whatever the flag held stays
        game.BlockAt(0, 6).Element.Destroy();
        // Half a second outlasts a 0.15 s gap move, so a move started by mistake would have
        // lowered the flag by now.
        game.Host.RunSeconds(0.5);
        Assert.True(Shift.shifting);
        Assert.False(CheckBlock.Instance.checking);
        Assert.Equal(0, game.Host.Tweens.ActiveCount);
        Assert.Equal("2 4 2 4 2 4 | | | |", game.Board);
    }

    [Fact]
    public void A_gap_move_that_finds_no_block_at_its_index_checks_nothing_and_still_clears_the_flag()
    {
        using var game = new GameHarness(board: FullLine);
        game.WaitForRestoreToSettle();
        game.BlockAt(0, 0).Element.Destroy();
        game.Host.Step();
        // Six blocks remain after the first removal, so this takes index 5, and the move bound for
        // that index finds nothing there when it ends.
        game.BlockAt(0, 5).Element.Destroy(); // the lowest mover leaves during the moves
        game.Host.Step();
        game.WaitFor(() => !Shift.shifting, "the gap moves to end", 1);
        game.Settle();
        Assert.Equal("4 2 4 2 4 | | | |", game.Board);
        Assert.False(Shift.shifting);
    }

    [Fact]
    public void Destroying_the_current_block_clears_spawning_and_changes_no_line()
    {
        using var game = new GameHarness(board: "2 | | | |");
        SpawnManager.Instance.spawning = true;
        BlockCreator.Current!.Destroy();
        Assert.True(SpawnManager.Instance.spawning); // destruction waits for the end of the frame
        game.Host.Step();
        Assert.False(SpawnManager.Instance.spawning);
        Assert.Equal("2 | | | |", game.Board);
    }

    [Fact]
    public void A_re_examination_of_a_block_that_merged_away_meanwhile_just_lowers_the_flag()
    {
        using var game = new GameHarness(board: "4 | 2 | | |");
        game.WaitForRestoreToSettle();
        var block = game.BlockAt(1, 0);
        CheckBlock.Instance.ChangeBlockNumber(2, block); // now a 4 beside a 4, re-examined later
        Assert.True(CheckBlock.Instance.checking);
        CheckBlock.Instance.Check(0, game.BlockAt(0, 0)); // the left 4 takes it first
        game.WaitFor(() => block.IsDestroyed, "the block to be merged away", 1);
        game.Settle();
        Assert.Equal("8 | | | |", game.Board);
        Assert.False(CheckBlock.Instance.checking);
    }

    [Fact]
    public void The_frame_loop_allocates_nothing_while_nothing_animates()
    {
        using var game = new GameHarness(board: "2 4 | 8 | | | 16");
        game.Settle();
        game.WaitForAnalytics();
        // Ten idle frames let first-time allocations happen before the count starts.
        game.Host.RunFrames(10);
        // The counter covers the calling thread alone, so tests running in parallel do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.RunFrames(600);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
    }
}
