/*
 * Pins the exact text of the player, progress and line files, and what loading does when one is
 * absent, empty or damaged. LoadData and SaveData are given no path yet work in the harness's data
 * directory, so each test makes its GameHarness first. With start: false no scene runs, and the
 * files change only through the calls the test makes; the other tests start the game to see which
 * files the scene itself writes. Expected texts are written out as literals, so a renamed or
 * reordered member fails here.
 */
using AdditionalLibrary;
using Upshot.Engine;

namespace Upshot.Game.Tests.State;

public class SaveFileTests
{
    const string DefaultPlayer = "{\"score\":0,\"bestScore\":0,\"diamond\":100}";
    const string DefaultProgress = "{\"LastGainedBlock\":256,\"LastDeletedBlockIndex\":-1,\"NumOfGainedBlock\":0}";

    [Fact]
    public void A_fresh_install_gets_the_default_records_written_exactly()
    {
        using var game = new GameHarness(start: false);
        // No player file exists yet, so this load both returns the defaults and writes them, which
        // the file check below relies on.
        var player = new LoadData().LoadPlayerData();
        Assert.Equal((0, 0, 100), (player.score, player.bestScore, player.diamond));
        Assert.Equal(DefaultPlayer, game.ReadFile(SaveData.PlayerFile));

        var progress = new LoadData().LoadProgreesData();
        Assert.Equal((256, -1, 0), (progress.LastGainedBlock, progress.LastDeletedBlockIndex, progress.NumOfGainedBlock));
        Assert.Equal(DefaultProgress, game.ReadFile(SaveData.ProgressFile));

        // The line file differs from the other two: when absent it loads as an empty formation,
        // not null, and no file is created.
        var formation = new LoadData().LoadLineData();
        Assert.NotNull(formation);
        Assert.Empty(formation.lineData);
        Assert.False(game.FileExists(SaveData.LineFile));
    }

    [Fact]
    public void Starting_the_game_scene_creates_the_player_and_progress_files_but_not_the_line_file()
    {
        using var game = new GameHarness();
        Assert.Equal(DefaultProgress, game.ReadFile(SaveData.ProgressFile));
        Assert.False(game.FileExists(SaveData.LineFile));
        game.TapLine(2);
        game.Settle();
        // The label is read back from the board because the block shot comes from the supply. An
        // 8, for example, must be saved as one entry with lineNum 2 and blockValue 8.
        Assert.Equal(GameHarness.FormationJson("| | " + game.BlockAt(2, 0).Label + " | |"), game.ReadFile(SaveData.LineFile));
    }

    [Fact]
    public void Each_record_survives_a_round_trip_in_order()
    {
        using var game = new GameHarness(start: false);
        // The negative diamond count shows that saving and loading neither clamp nor reject it.
        new SaveData().SavePlayerData(new PlayerData { score = 1234, bestScore = 99999, diamond = -5 });
        new SaveData().SaveProgressData(new GameProgressData { LastGainedBlock = 2048, LastDeletedBlockIndex = 3, NumOfGainedBlock = 7 });
        var formation = new LineFormationData();
        formation.lineData.Add(new LineFormationData.Data(0, 16));
        formation.lineData.Add(new LineFormationData.Data(0, 2));
        formation.lineData.Add(new LineFormationData.Data(3, 4));
        new SaveData().SaveLinesData(formation);

        Assert.Equal("{\"score\":1234,\"bestScore\":99999,\"diamond\":-5}", game.ReadFile(SaveData.PlayerFile));
        Assert.Equal("{\"lineData\":[{\"lineNum\":0,\"blockValue\":16},{\"lineNum\":0,\"blockValue\":2},{\"lineNum\":3,\"blockValue\":4}]}",
            game.ReadFile(SaveData.LineFile));

        var player = new LoadData().LoadPlayerData();
        Assert.Equal((1234, 99999, -5), (player.score, player.bestScore, player.diamond));
        var progress = new LoadData().LoadProgreesData();
        Assert.Equal((2048, 3, 7), (progress.LastGainedBlock, progress.LastDeletedBlockIndex, progress.NumOfGainedBlock));
        var back = new LoadData().LoadLineData()!;
        // The loaded entries are new ones, so this holds only while Data compares by value.
        Assert.Equal(formation.lineData, back.lineData);

        // A board with no blocks is saved as an empty list, not as empty text, which would load as
        // null.
        new SaveData().SaveLinesData(new LineFormationData());
        Assert.Equal("{\"lineData\":[]}", game.ReadFile(SaveData.LineFile));
        Assert.Empty(Directory.GetFiles(game.DataDir, "*.tmp"));
        Assert.Empty(Directory.GetFiles(game.DataDir, ".*"));
    }

    [Fact]
    public void Members_are_matched_by_name_and_an_absent_member_reads_as_zero()
    {
        using var game = new GameHarness(start: false);
        game.WriteFile(SaveData.PlayerFile, "{\"diamond\":7,\"score\":3}");
        var player = new LoadData().LoadPlayerData();
        // The file names diamond first and omits bestScore, so reading by position would give
        // wrong numbers. A missing member does not make the file corrupt.
        Assert.Equal((3, 0, 7), (player.score, player.bestScore, player.diamond));
        Assert.Equal("{\"diamond\":7,\"score\":3}", game.ReadFile(SaveData.PlayerFile)); // reading never rewrites
    }

    [Fact]
    public void An_empty_line_file_means_no_saved_board()
    {
        using var game = new GameHarness(start: false);
        game.WriteFile(SaveData.LineFile, "");
        // Empty text is a valid state for this file alone: it stays in place, while an empty
        // player file, or a line file of spaces, is moved aside.
        Assert.Null(new LoadData().LoadLineData());
        Assert.Equal("", game.ReadFile(SaveData.LineFile));
    }

    /// <summary>
    /// Covers text cut short, empty text, a wrong type, a bare null, an array in place of an
    /// object, a number beyond the int range, and blanks.
    /// </summary>
    public static TheoryData<string, string> CorruptFiles => new()
    {
        { SaveData.PlayerFile, "{\"score\":12,\"best" },
        { SaveData.PlayerFile, "" },
        { SaveData.PlayerFile, "{\"score\":\"lots\"}" },
        { SaveData.PlayerFile, "null" },
        { SaveData.ProgressFile, "[256,-1,0]" },
        { SaveData.ProgressFile, "{\"LastGainedBlock\":99999999999}" },
        { SaveData.LineFile, "{\"lineData\":[{\"lineNum\":0,\"blockValue\":2}" },
        { SaveData.LineFile, "   " },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_file_that_is_not_valid_is_moved_aside_and_the_game_goes_on(string file, string content)
    {
        using var game = new GameHarness(start: false, prepareDataDir: dir => File.WriteAllText(dir + file, content));
        Log.Clear();
        game.Start();
        game.Host.RunSeconds(1);
        // Nothing in the game scene reads the player file yet: this read meets the damaged one.
        var player = new LoadData().LoadPlayerData();
        Assert.Equal((0, 0, 100), (player.score, player.bestScore, player.diamond));
        // The game went on from the defaults: the supply draws from the first six kinds.
        Assert.Contains(game.Current.Label, new[] { "2", "4", "8", "16", "32", "64" });
        Assert.Contains(game.Next.Label, new[] { "2", "4", "8", "16", "32", "64" });

        var aside = game.PathOf(file) + ".corrupt";
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(Log.Entries, e => e.Text.Contains(aside));
        if (file == SaveData.LineFile)
        {
            Assert.Equal("| | | |", game.Board);
            // There is no default board to write, so the line file stays absent, while the other
            // two are replaced by their defaults at once.
            Assert.False(game.FileExists(file));
        }
        else
        {
            Assert.Equal(file == SaveData.PlayerFile ? DefaultPlayer : DefaultProgress, game.ReadFile(file));
        }
    }

    [Fact]
    public void A_second_bad_file_never_overwrites_the_first_one_moved_aside()
    {
        using var game = new GameHarness(start: false);
        game.WriteFile(SaveData.PlayerFile, "first");
        // Each load moves the bad text aside and writes the defaults, so the next WriteFile
        // replaces only defaults. The copies take .corrupt, then .corrupt.1, then .corrupt.2.
        new LoadData().LoadPlayerData();
        game.WriteFile(SaveData.PlayerFile, "second");
        new LoadData().LoadPlayerData();
        game.WriteFile(SaveData.PlayerFile, "third");
        var player = new LoadData().LoadPlayerData();

        Assert.Equal(100, player.diamond);
        Assert.Equal("first", game.ReadFile(SaveData.PlayerFile + ".corrupt"));
        Assert.Equal("second", game.ReadFile(SaveData.PlayerFile + ".corrupt.1"));
        Assert.Equal("third", game.ReadFile(SaveData.PlayerFile + ".corrupt.2"));
        Assert.Equal(DefaultPlayer, game.ReadFile(SaveData.PlayerFile));
    }

    [Fact]
    public void A_write_replaces_the_whole_file_through_a_rename()
    {
        using var game = new GameHarness(start: false);
        var path = game.PathOf(SaveData.LineFile);
        var long_ = new LineFormationData();
        // Thirty entries, six to a line, make the old text far longer than the 15 characters that
        // replace it, so the lengths tell them apart.
        for (int i = 0; i < 30; i++) long_.lineData.Add(new LineFormationData.Data(i % 5, 1024));
        new SaveData().SaveLinesData(long_);
        game.FlushSaves();
        // A reader holding the old file keeps its complete old text: the new text arrives as a new file.
        using var held = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        // Holds the old file's length in bytes, not an inode number. The text is ASCII, so it
        // equals the character count compared below.
        var inode = new FileInfo(path).Length;
        new SaveData().SaveLinesData(new LineFormationData());
        game.FlushSaves();
        Assert.Equal("{\"lineData\":[]}", File.ReadAllText(path));
        using var reader = new StreamReader(held);
        // Writing in place would show the new, shorter text through the held handle; a rename
        // leaves it on the old file.
        Assert.Equal(inode, reader.ReadToEnd().Length);
        Assert.Empty(Directory.GetFiles(game.DataDir, ".*.tmp"));
    }
}
