/*
 * Checks which palette entries the current and next blocks are drawn from. The window is six
 * entries wide and starts one above LastDeletedBlockIndex in the progress file, so the tests write
 * that file and compare palette indexes with the expected range. Draws happen at the start, after
 * each shot, and when CheckCurrentAndNext replaces a retired kind.
 */
using AdditionalLibrary;

namespace Upshot.Game.Tests.Board;

public class SupplyTests
{
    /// <summary>
    /// Gives -1 for a label the palette lacks, which falls outside each expected range and fails
    /// the test.
    /// </summary>
    static int IndexOf(Block block) => GameHarness.Palette.Datas.FindIndex(d => d.Abbreviation == block.Label);

    static void WriteProgress(string dataDir, int lastDeleted) =>
        File.WriteAllText(dataDir + SaveData.ProgressFile,
            $"{{\"LastGainedBlock\":256,\"LastDeletedBlockIndex\":{lastDeleted},\"NumOfGainedBlock\":0}}");

    /// <summary>
    /// The null row writes no progress file and must act like -1. For 4 the window starts at 5 and
    /// covers entries 5 to 10.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(-1, 0)]
    [InlineData(0, 1)]
    [InlineData(4, 5)]
    public void Draws_come_from_the_six_entries_above_the_last_retired_kind(int? lastDeleted, int first)
    {
        // Each game shows five draws, two at the start and one after each of the first three
        // shots, so twelve seeds give 60. Set equality demands that all six entries turn up and
        // nothing else does.
        var seen = new HashSet<int>();
        for (ulong seed = 1; seed <= 12; seed++)
        {
            using var game = new GameHarness(seed: seed, prepareDataDir: dir => { if (lastDeleted is int k) WriteProgress(dir, k); });
            Assert.Equal(first, BlockCreator.Instance.RandomRange);
            for (int shot = 0; shot < 4; shot++)
            {
                seen.Add(IndexOf(game.Current));
                seen.Add(IndexOf(game.Next));
                game.TapLine(shot);
                game.Settle();
            }
        }
        Assert.Equal(Enumerable.Range(first, 6).ToHashSet(), seen);
    }

    [Fact]
    public void Every_draw_reads_the_progress_saved_at_that_moment()
    {
        using var game = new GameHarness(seed: 3);
        Assert.InRange(IndexOf(game.Next), 0, 5);
        // The file changes while the game runs. The old window 0 to 5 and the new 10 to 15 do not
        // overlap, so a stale value cannot pass.
        WriteProgress(game.DataDir, 9);
        game.TapLine(0);
        game.Settle();
        Assert.InRange(IndexOf(game.Next), 10, 15);
        Assert.Equal(10, BlockCreator.Instance.RandomRange);
    }

    [Fact]
    public void The_current_and_the_next_block_can_show_the_same_label()
    {
        bool found = false;
        for (ulong seed = 1; seed <= 60 && !found; seed++)
        {
            using var game = new GameHarness(seed: seed);
            found = game.Current.Label == game.Next.Label;
        }
        Assert.True(found, "no seed in 1..60 drew equal current and next blocks");
    }

    [Fact]
    public void A_current_or_next_block_of_the_retired_kind_is_drawn_again_from_the_old_window()
    {
        using var game = new GameHarness(seed: 8);
        string retired = GameHarness.Palette.Datas[0].Abbreviation;
        game.SetCurrent(retired);
        game.Next.content.Show(GameHarness.Palette.Datas[0]);
        var current = game.Current;
        var next = game.Next;
        BlockCreator.Instance.CheckCurrentAndNext();
        game.Host.Step();
        Assert.True(current.IsDestroyed);
        Assert.True(next.IsDestroyed);
        // The progress file is untouched, so the window still includes entry 0, and the retired
        // kind itself may be drawn again.
        Assert.InRange(IndexOf(game.Current), 0, 5);
        Assert.InRange(IndexOf(game.Next), 0, 5);
        Assert.Equal(0.5f, game.Next.Element.LocalScale.X, 3);

        var keep = game.Current;
        game.SetCurrent(GameHarness.Palette.Datas[3].Abbreviation);
        BlockCreator.Instance.CheckCurrentAndNext();
        game.Host.Step();
        Assert.False(keep.IsDestroyed);
    }
}
