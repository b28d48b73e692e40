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

    [Fact]
    public void Bad_entries_are_skipped_with_a_log_line_and_the_file_is_left_as_it_was()
    {
        var entries = new List<string> { "{\"lineNum\":5,\"blockValue\":2}", "{\"lineNum\":-1,\"blockValue\":4}" };
        for (int i = 0; i < 8; i++) entries.Add($"{{\"lineNum\":2,\"blockValue\":{(i % 2 == 0 ? 2 : 4)}}}");
        entries.Add("{\"lineNum\":4,\"blockValue\":0}");
        var file = "{\"lineData\":[" + string.Join(",", entries) + "]}";
        Log.Clear();
        using var game = new GameHarness(prepareDataDir: dir => File.WriteAllText(dir + SaveData.LineFile, file));
        game.Host.RunSeconds(1);
        Assert.Equal("| | 2 4 2 4 2 4 2 | | ?", game.Board); // a number without a palette entry keeps the template's look
        Assert.Equal(3, Log.Lines(LogLevel.Warning).Count(l => l.StartsWith("line file: skipped")));
        Assert.Equal(file, game.ReadFile(SaveData.LineFile));
    }
}
