/*
 * Checks how a saved line file becomes a board again, and what happens to the file on the way.
 * Blocks are placed at once, but equal neighbours merge only after about half a second, during
 * which firstArrange is up and shots are already accepted. The tests start a GameHarness from a
 * board string or from a raw file written before the game loads, then compare the board, the score
 * and the line file. Files with unusable entries must be kept as a copy before the first rewrite.
 */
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
                // Nothing has been stepped since the harness was built, so a block that slid into
                // place would still be off its slot or animating here.
                Assert.Equal(game.Lines[line].SlotTop(i, e.Size.Y), e.LocalPosition.Y, 3);
                Assert.Equal(0f, e.LocalPosition.X, 3);
                Assert.False(e.IsAnimating());
            }
        Assert.Equal(GameHarness.Entry("32").Color, game.BlockAt(0, 1).content.sprite.Color);
        Assert.True(SpawnManager.Instance.firstArrange);
        Assert.Null(SpawnManager.Instance.lastBlock);
    }

    [Fact]
    public void A_block_shot_while_the_restore_settles_is_examined_when_it_lands()
    {
        using var game = new GameHarness(board: "2 | | | |");
        Assert.True(SpawnManager.Instance.firstArrange);
        game.SetCurrent("2");
        game.TapLine(1);
        game.Settle();
        Assert.Equal("| 4 | | |", game.Board);
        Assert.Equal(GameHarness.FormationJson("| 4 | | |"), game.ReadFile(SaveData.LineFile));
        Assert.Equal("4", game.ShownText("Score"));
    }

    public static TheoryData<string, string, int> RestoredChains => new()
    {
        // restored board, board once its chains have run, score they make
        { "2 2 | 2 | | |", "8 | | | |", 8 },          // the first block has two equal neighbours: x4
        { "2 2 2 | | | |", "4 2 | | | |", 4 },         // top first: the upper pair merges, the third 2 is left over
        { "256 128 64 64 | | | |", "512 | | | |", 128 + 256 + 512 }, // a chain cut short goes on to its end
        { "2 2 | | | | 4 4", "4 | | | | 8", 4 + 8 },   // one chain after the other, line by line
        { "2 4 | 8 | | |", "2 4 | 8 | | |", 0 },       // nothing equal: nothing changes
    };

    [Theory]
    [MemberData(nameof(RestoredChains))]
    public void Restored_equal_neighbours_merge_once_the_restore_has_settled(string board, string after, int score)
    {
        using var game = new GameHarness(board: board);
        var before = game.ReadFile(SaveData.LineFile);
        // Stops 0.05 s short of the half second, to show that neither the board nor the file
        // changes early.
        game.Host.RunSeconds(0.5 - 0.05);
        Assert.Equal(board, game.Board);
        Assert.Equal(before, game.ReadFile(SaveData.LineFile));
        game.Settle();
        Assert.Equal(after, game.Board);
        Assert.Equal(GameHarness.FormationJson(after), game.ReadFile(SaveData.LineFile));
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), game.ShownText("Score"));
        Assert.False(SpawnManager.Instance.firstArrange);
    }

    [Fact]
    public void No_shot_comes_between_the_chains_of_a_restored_board()
    {
        using var game = new GameHarness(board: "2 2 | | | | 4 4");
        game.WaitForRestoreToSettle();
        // A tap every frame: the first one taken finds both chains run to their end.
        for (int frame = 0; frame < 600 && SpawnManager.Instance.lastBlock == null; frame++)
        {
            // 16 equals nothing on this board, so the shot cannot merge and hide the result of the
            // two chains.
            game.SetCurrent("16");
            game.TapLine(2);
            game.Host.Step();
        }
        Assert.NotNull(SpawnManager.Instance.lastBlock);
        Assert.Equal("4 | | 16 | | 8", game.Board); // the shot is in its line from the first frame of its flight
        game.Settle();
        Assert.Equal("4 | | 16 | | 8", game.Board);
    }
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_empty_or_missing_line_file_gives_an_empty_board(bool emptyFile)
    {
        // The two cases must stay distinct afterwards: loading neither creates a missing file nor
        // writes an empty formation into an empty one.
        using var game = new GameHarness(prepareDataDir: dir => { if (emptyFile) File.WriteAllText(dir + SaveData.LineFile, ""); });
        game.Host.RunSeconds(1);
        Assert.Equal("| | | |", game.Board);
        Assert.Equal(emptyFile, game.FileExists(SaveData.LineFile));
        if (emptyFile) Assert.Equal("", game.ReadFile(SaveData.LineFile));
    }

    /// <summary>
    /// At 60 frames a second the half second ends at frame 30, so the cases fall at its start, its
    /// middle, right around its end and well after it.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(29)]
    [InlineData(30)]
    [InlineData(31)]
    [InlineData(45)]
    public void A_shot_in_the_first_half_second_of_a_restored_board_is_examined_like_any_other(int frames)
    {
        using var game = new GameHarness(board: "256 128 64 32 | | | |");
        game.Host.RunFrames(frames - 1); // the harness has run the scene's first frame
        game.SetCurrent("32");
        game.TapLine(0);
        game.Settle();
        // 32 meets 32, then 64 meets 64, 128 meets 128 and 256 meets 256: each new number scores.
        Assert.Equal("512 | | | |", game.Board);
        Assert.Equal(GameHarness.FormationJson("512 | | | |"), game.ReadFile(SaveData.LineFile));
        Assert.Equal((64 + 128 + 256 + 512).ToString(System.Globalization.CultureInfo.InvariantCulture), game.ShownText("Score"));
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
        // The log is static and may hold lines from earlier tests, which would upset the
        // single-warning check below.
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
        // One warning sums up the whole file, however many entries were skipped.
        Assert.Single(lines);
        Assert.Contains("5 of its entries could not be placed", lines[0]);
        Assert.Contains(kept, lines[0]);
        // The line file already holds just the placed blocks, before any shot, so the copy is now
        // the only place where the skipped entries survive.
        Assert.Equal(GameHarness.FormationJson(game.Board), game.ReadFile(SaveData.LineFile));

        game.WaitForRestoreToSettle();
        // The 8 has no equal neighbour, so this shot only forces another save, which must leave
        // the kept copy as it was.
        game.Shoot(1, "8");
        Assert.Equal("16 | 8 | 2 4 2 4 2 4 2 | |", game.Board);
        Assert.Equal(file, File.ReadAllText(kept));
        Assert.Equal(GameHarness.FormationJson(game.Board), game.ReadFile(SaveData.LineFile));
    }

    [Fact]
    public void A_line_file_that_could_be_read_whole_is_neither_copied_nor_rewritten()
    {
        // No equal blocks touch, so no merge gives the game a reason to save. The empty lines and
        // the 1K label must survive the round trip too.
        const string board = "2 4 | | 8 | | 1K";
        using var game = new GameHarness(board: board);
        // A full second takes the game past the settling time, when the restored blocks are
        // examined.
        game.Host.RunSeconds(1);
        Assert.Equal(board, game.Board);
        Assert.Equal(GameHarness.FormationJson(board), game.ReadFile(SaveData.LineFile));
        // The trailing wildcard also catches numbered copies such as .corrupt.1.
        Assert.Empty(Directory.GetFileSystemEntries(game.DataDir, "*.corrupt*"));
        Assert.Empty(Directory.GetFileSystemEntries(game.DataDir, "*.tmp"));
    }
}
