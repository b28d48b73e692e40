using AdditionalLibrary;
using Upshot.Engine;

namespace Upshot.Game.Tests.Merge;

public class MergeTests
{
    public static TheoryData<string, int, int, bool, string> Examinations => new()
    {
        // board, line and index of the examined block, whether it merges, board at rest
        { "| 2 2 | | |", 1, 1, true, "| 4 | | |" },               // top
        { "2 | 2 | | |", 0, 0, true, "4 | | | |" },               // right
        { "2 | 2 | | |", 1, 0, true, "| 4 | | |" },               // left
        { "| 2 2 | | |", 1, 0, true, "| 4 | | |" },               // bottom
        { "2 | 2 | 2 | |", 1, 0, true, "| 8 | | |" },             // two neighbours: x4
        { "4 2 | 2 2 | 4 2 | |", 1, 1, true, "4 | 16 | 4 | |" },  // three: x8
        { "8 2 | 2 2 2 | 8 2 | |", 1, 1, true, "8 | 32 | 8 | |" }, // four: x16
        // The rows that merge nothing each hold the equal number where a broken rule would find it.
        { "2 | | | | 2", 0, 0, false, "2 | | | | 2" },            // line 0 has no left neighbour: the lines do not wrap round
        { "2 | | | | 2", 4, 0, false, "2 | | | | 2" },            // line 4 has no right neighbour
        { "4 2 | 2 | | |", 0, 1, false, "4 2 | 2 | | |" },        // a shorter neighbour line: its last block is at another height
        { "2 8 | 4 2 16 | 2 32 | |", 1, 1, false, "2 8 | 4 2 16 | 2 32 | |" }, // equal numbers only at the corners
    };

    [Theory]
    [MemberData(nameof(Examinations))]
    public void An_examination_merges_every_equal_neighbour_and_multiplies_by_two_for_each(
        string board, int line, int index, bool merges, string expected)
    {
        // Examined straight after the restore, before the restored board's own examination could pick
        // another block.
        using var game = new GameHarness(board: board);
        var block = game.BlockAt(line, index);
        Assert.Equal(merges, CheckBlock.Instance.Check(line, block));
        Assert.False(CheckBlock.Instance.checking && !merges);
        game.Settle();
        Assert.Equal(expected, game.Board);
        Assert.Equal(GameHarness.FormationJson(expected), game.ReadFile(SaveData.LineFile));
        if (merges) Assert.False(block.IsDestroyed);
    }

    [Fact]
    public void The_number_changes_at_once_and_scores_only_the_new_number_and_the_save_holds_the_board_to_come()
    {
        using var game = new GameHarness(board: "8 2 | 2 2 2 | 8 2 | |");
        Log.Clear();
        var block = game.BlockAt(1, 1);
        CheckBlock.Instance.Check(1, block);
        Assert.Equal("32", block.Label);
        Assert.Equal(GameHarness.Entry("32").TextColor, block.content.number.Color);
        Assert.Equal(GameHarness.Entry("32").Color, block.content.sprite.Color);
        Assert.Equal(new[] { "value: 32" }, Log.Lines(LogLevel.Info).Where(l => l.StartsWith("value: ")));
        // Saved with the new number and without the four neighbours, which are still sliding in: the
        // board the player is about to see, worth what the merge made of it.
        Assert.Equal(GameHarness.FormationJson("8 | 32 | 8 | |"), game.ReadFile(SaveData.LineFile));
        Assert.Equal(new[] { "merge: 5 blocks of 2 into 32" }, Log.Lines(LogLevel.Info).Where(l => l.StartsWith("merge: ")));
        Assert.True(MergeBlock.Instance.merging);
        Assert.True(CheckBlock.Instance.checking); // the re-examination waits
    }

    [Fact]
    public void A_shot_can_set_off_a_chain_that_ends_at_rest_with_the_final_board_saved()
    {
        using var game = new GameHarness(board: "4 | 8 | | |");
        game.WaitForRestoreToSettle();
        Log.Clear();
        game.Shoot(0, "4");
        Assert.Equal("16 | | | |", game.Board);
        Assert.Equal("{\"lineData\":[{\"lineNum\":0,\"blockValue\":16}]}", game.ReadFile(SaveData.LineFile));
        Assert.Equal(new[] { "value: 8", "value: 16" }, Log.Lines(LogLevel.Info).Where(l => l.StartsWith("value: ")));
        var block = game.BlockAt(0, 0);
        Assert.Equal(game.Lines[0].SlotTop(0, block.Element.Size.Y), block.Element.LocalPosition.Y, 2);
    }

    [Fact]
    public void In_a_right_merge_the_neighbour_slides_sideways_and_only_its_own_line_closes_up()
    {
        using var game = new GameHarness(board: "| 2 8 | | |");
        game.WaitForRestoreToSettle();
        game.SetCurrent("2");
        game.TapLine(0);
        game.WaitFor(() => MergeBlock.Instance.merging, "a merge to start", 2);
        var merged = game.BlockAt(0, 0);
        var neighbour = game.BlockAt(1, 0);
        float mergedY = merged.Element.LocalPosition.Y;
        float neighbourY = neighbour.Element.Position.Y;
        float startX = neighbour.Element.Position.X;
        float lastX = startX;
        while (!neighbour.IsDestroyed)
        {
            game.Host.Step();
            if (neighbour.IsDestroyed) break;
            Assert.Equal(neighbourY, neighbour.Element.Position.Y, 2);   // at its own height
            Assert.True(neighbour.Element.Position.X <= lastX + 1e-3); // towards the merged block
            lastX = neighbour.Element.Position.X;
            Assert.Equal(mergedY, merged.Element.LocalPosition.Y, 3);
        }
        Assert.True(lastX < startX - (startX - merged.Element.Position.X) * 0.8f, "the neighbour should end close to the merged block");
        game.Settle();
        Assert.Equal("4 | 8 | | |", game.Board);
        Assert.Equal(mergedY, merged.Element.LocalPosition.Y, 3);
        var eight = game.BlockAt(1, 0);
        Assert.Equal(game.Lines[1].SlotTop(0, eight.Element.Size.Y), eight.Element.LocalPosition.Y, 2);
    }

    [Fact]
    public void Three_merge_moves_start_together_and_the_flag_falls_when_they_end()
    {
        using var game = new GameHarness(board: "4 2 | 2 | 4 2 | |");
        game.WaitForRestoreToSettle();
        game.SetCurrent("2");
        game.TapLine(1);
        game.WaitFor(() => MergeBlock.Instance.merging, "a merge to start", 2);
        double start = game.Host.Time;
        var neighbours = new[] { game.BlockAt(0, 1), game.BlockAt(1, 0), game.BlockAt(2, 1) };
        game.WaitFor(() => !MergeBlock.Instance.merging, "the merge moves to end", 1);
        Assert.InRange(game.Host.Time - start, 0.15 - 1e-6, 0.15 + 2 / 60.0);
        game.Host.Step();
        Assert.All(neighbours, n => Assert.True(n.IsDestroyed));
        game.Settle();
        Assert.Equal("4 | 16 | 4 | |", game.Board);
    }
}

public class ReExaminationWaitTests
{
    [Fact]
    public void A_shot_is_refused_while_a_merged_block_waits_for_its_re_examination()
    {
        // The neighbour is the only block of its line, so no gap closes and only the wait holds the board.
        using var game = new GameHarness(board: "| 2 | | |");
        game.WaitForRestoreToSettle();
        game.SetCurrent("2");
        game.TapLine(0);
        game.WaitFor(() => MergeBlock.Instance.merging, "a merge to start", 2);
        game.WaitFor(() => !MergeBlock.Instance.merging && !BlockCreator.Instance.creating, "the merge moves and the next block's slide to end", 1);
        Assert.True(CheckBlock.Instance.checking);
        game.TapLine(3);
        game.Host.Step();
        Assert.Empty(game.Lines[3].blocks);
        game.Settle();
        Assert.Equal("4 | | | |", game.Board);
    }
}
