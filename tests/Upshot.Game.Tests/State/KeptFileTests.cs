using AdditionalLibrary;
using Upshot.Engine;

namespace Upshot.Game.Tests.State;

/// <summary>
/// A valid save file that holds more than the game's record of it (a newer version's file, or one a tool
/// edited) is played from, and its bytes as they were are kept beside it once before a save writes the
/// record alone over them.
/// </summary>
public class KeptFileTests
{
    public static TheoryData<string, string, string> MoreThanTheRecord => new()
    {
        // file, its text, the record as the game writes it once it has been reset (New game)
        { SaveData.PlayerFile, "{\"score\":40,\"bestScore\":900,\"diamond\":230,\"hat\":{\"colour\":\"red\",\"sizes\":[1,2]}}",
            "{\"score\":0,\"bestScore\":900,\"diamond\":230}" },
        { SaveData.PlayerFile, "{\"score\":40,\"bestScore\":900,\"diamond\":120,\"diamond\":230}", "{\"score\":0,\"bestScore\":900,\"diamond\":230}" },
        { SaveData.ProgressFile, "{\"LastGainedBlock\":512,\"LastDeletedBlockIndex\":-1,\"NumOfGainedBlock\":1,\"Streak\":3}",
            "{\"LastGainedBlock\":256,\"LastDeletedBlockIndex\":-1,\"NumOfGainedBlock\":0}" },
        { SaveData.LineFile, "{\"lineData\":[{\"lineNum\":0,\"blockValue\":2,\"glow\":true},{\"lineNum\":1,\"blockValue\":8}]}", "" },
        { SaveData.LineFile, "{\"lineData\":[{\"lineNum\":3,\"blockValue\":4}],\"lineData\":[{\"lineNum\":0,\"blockValue\":2}]}", "" },
        { SaveData.LineFile, "{\"lineData\":[{\"lineNum\":0,\"lineNum\":1,\"blockValue\":2}]}", "" },
        // A chain under way on a board that came back empty ends once the board has settled.
        { SaveData.ChainFile, "{\"merges\":2,\"links\":[64,128]}", "" },
    };

    static string[] KeptCopies(string dataDir, string file) =>
        Directory.GetFiles(dataDir, Path.GetFileName(file) + ".kept*");

    [Theory]
    [MemberData(nameof(MoreThanTheRecord))]
    public void Its_bytes_are_kept_once_before_the_first_save_that_would_leave_anything_out(string file, string text, string rewritten)
    {
        Log.Clear();
        var copied = new Dictionary<string, byte[]>();
        using (var first = new GameHarness(prepareDataDir: dir => File.WriteAllText(dir + file, text)))
        {
            first.WaitForRestoreToSettle();
            var kept = Assert.Single(KeptCopies(first.DataDir, file));
            Assert.Equal(text, File.ReadAllText(kept));
            Assert.Equal(text, first.ReadFile(file)); // nothing has been saved over it yet
            var warning = Assert.Single(Log.Lines(LogLevel.Warning));
            Assert.Contains(kept, warning);
            foreach (var path in Directory.GetFiles(first.DataDir)) copied[Path.GetFileName(path)] = File.ReadAllBytes(path);
        }

        // The next start finds the file as it was and its copy beside it: nothing more is kept.
        Log.Clear();
        using var game = new GameHarness(prepareDataDir: dir =>
        {
            foreach (var (name, bytes) in copied) File.WriteAllBytes(Path.Combine(dir, name), bytes);
        });
        game.WaitForRestoreToSettle();
        Assert.Single(KeptCopies(game.DataDir, file));
        Assert.Empty(Log.Lines(LogLevel.Warning));

        game.TapControl("PauseButton");
        game.TapWhenShown("ResetButton");
        game.TapWhenShown("YesButton");
        Assert.Equal(rewritten, game.ReadFile(file));
        var copy = Assert.Single(KeptCopies(game.DataDir, file));
        Assert.Equal(text, File.ReadAllText(copy));
        Assert.Empty(Log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_file_that_holds_only_its_record_in_another_layout_is_not_kept()
    {
        const string spaced = "{ \"score\" : 40,\n  \"bestScore\" : 900, \"\\u0064iamond\" : 230 }\n";
        Log.Clear();
        using var game = new GameHarness(prepareDataDir: dir => File.WriteAllText(dir + SaveData.PlayerFile, spaced));
        game.WaitForRestoreToSettle();
        Assert.Empty(KeptCopies(game.DataDir, SaveData.PlayerFile));
        Assert.Empty(Log.Lines(LogLevel.Warning));
        Assert.Equal("230", UIManager.Instance.Diamond.Text);
    }
}
