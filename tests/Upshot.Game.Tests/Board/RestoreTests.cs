using AdditionalLibrary;
using Upshot.Engine;

namespace Upshot.Game.Tests.Board;

public class RestoreTests
{
    [Fact]
    public void Entries_are_appended_to_their_lines_in_file_order_and_placed_in_their_slots_at_once()
    {
        const string file = "{\"lineData\":[{\"lineNum\":0,\"blockValue\":8},{\"lineNum\":1,\"blockValue\":4},{\"lineNum\":0,\"blockValue\":32}]}";
        using var game = new GameHarness(prepareDataDir: dir => File.WriteAllText(dir + SaveData.LineFile, file));
        Assert.Equal("8 32 | 4 | | |", game.Board);
        for (int line = 0; line < 2; line++)
            for (int i = 0; i < game.Lines[line].blocks.Count; i++)
            {
                var e = game.BlockAt(line, i).Element;
                Assert.Equal(game.Lines[line].SlotTop(i, e.Size.Y), e.LocalPosition.Y, 3);
                Assert.Equal(0f, e.LocalPosition.X, 3);
                Assert.False(e.IsAnimating());
            }
        Assert.Equal(GameHarness.Entry("32").Color, game.BlockAt(0, 1).content.sprite.Color);
        Assert.True(SpawnManager.Instance.firstArrange);
        Assert.Null(SpawnManager.Instance.lastBlock);
    }

    [Fact]
    public void A_block_shot_while_the_restore_settles_is_not_examined_but_saved_once_it_has_landed()
    {
        using var game = new GameHarness(board: "2 | | | |");
        Assert.True(SpawnManager.Instance.firstArrange);
        game.SetCurrent("2");
        game.TapLine(1);
        game.Settle();
        Assert.Equal("2 | 2 | | |", game.Board);
        Assert.Equal(GameHarness.FormationJson("2 | 2 | | |"), game.ReadFile(SaveData.LineFile));
    }

    [Fact]
    public void Restored_equal_neighbours_stay_unmerged_and_nothing_is_saved()
    {
        const string board = "2 2 | 2 | | |";
        using var game = new GameHarness(board: board);
        var before = game.ReadFile(SaveData.LineFile);
        game.Host.RunSeconds(2);
        Assert.Equal(board, game.Board);
        Assert.Equal(before, game.ReadFile(SaveData.LineFile));
        Assert.False(SpawnManager.Instance.firstArrange);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_empty_or_missing_line_file_gives_an_empty_board(bool emptyFile)
    {
        using var game = new GameHarness(prepareDataDir: dir => { if (emptyFile) File.WriteAllText(dir + SaveData.LineFile, ""); });
        game.Host.RunSeconds(1);
        Assert.Equal("| | | |", game.Board);
        Assert.Equal(emptyFile, game.FileExists(SaveData.LineFile));
        if (emptyFile) Assert.Equal("", game.ReadFile(SaveData.LineFile));
    }

    [Fact]
    public void A_shot_within_half_a_second_of_the_restore_lands_unchecked()
    {
        using var game = new GameHarness(board: "2 | | | |");
        game.SetCurrent("2");
        game.TapLine(0);
        game.Settle();
        Assert.Equal("2 2 | | | |", game.Board);

        game.Shoot(1, "2"); // half a second has passed: this one is examined and takes the 2 on its left
        Assert.Equal("2 | 4 | | |", game.Board);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Bad_entries_are_skipped_and_the_whole_file_is_kept_before_anything_rewrites_it(bool corruptNameTaken)
    {
        var entries = new List<string> { "{\"lineNum\":5,\"blockValue\":2}", "{\"lineNum\":-1,\"blockValue\":4}" };
        for (int i = 0; i < 8; i++) entries.Add($"{{\"lineNum\":2,\"blockValue\":{(i % 2 == 0 ? 2 : 4)}}}");
        entries.Add("{\"lineNum\":4,\"blockValue\":0}");
        entries.Add("{\"lineNum\":4,\"blockValue\":3}");
        entries.Add("{\"lineNum\":0,\"blockValue\":16}");
        var file = "{\"lineData\":[" + string.Join(",", entries) + "]}";
        Log.Clear();
        using var game = new GameHarness(prepareDataDir: dir =>
        {
            File.WriteAllText(dir + SaveData.LineFile, file);
            // Any kind of entry holds a name: the kept copy goes to the next free one.
            if (corruptNameTaken) Directory.CreateDirectory(dir + SaveData.LineFile + ".corrupt");
        });
        var kept = game.PathOf(SaveData.LineFile) + (corruptNameTaken ? ".corrupt.1" : ".corrupt");
        // A number with no palette entry is skipped like the other bad entries: no block of unknown look.
        Assert.Equal("16 | | 2 4 2 4 2 4 2 | |", game.Board);
        Assert.Equal(file, File.ReadAllText(kept));
        var lines = Log.Lines(LogLevel.Warning).Where(l => l.StartsWith("line file:")).ToList();
        Assert.Single(lines);
        Assert.Contains("5 of its entries could not be placed", lines[0]);
        Assert.Contains(kept, lines[0]);
        Assert.Equal(GameHarness.FormationJson(game.Board), game.ReadFile(SaveData.LineFile));

        game.WaitForRestoreToSettle();
        game.Shoot(1, "8");
        Assert.Equal("16 | 8 | 2 4 2 4 2 4 2 | |", game.Board);
        Assert.Equal(file, File.ReadAllText(kept));
        Assert.Equal(GameHarness.FormationJson(game.Board), game.ReadFile(SaveData.LineFile));
    }

    [Fact]
    public void A_line_file_that_could_be_read_whole_is_neither_copied_nor_rewritten()
    {
        const string board = "2 4 | | 8 | | 1K";
        using var game = new GameHarness(board: board);
        game.Host.RunSeconds(1);
        Assert.Equal(board, game.Board);
        Assert.Equal(GameHarness.FormationJson(board), game.ReadFile(SaveData.LineFile));
        Assert.Empty(Directory.GetFileSystemEntries(game.DataDir, "*.corrupt*"));
        Assert.Empty(Directory.GetFileSystemEntries(game.DataDir, "*.tmp"));
    }
}
