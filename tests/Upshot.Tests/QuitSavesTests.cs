using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Upshot.Tests;

/// <summary>
/// The saves reach the disk off the frame, and headless play outruns the disk by far, so when a run ends
/// the writer still has a backlog. Every way the app ends (its script done, --frames reached, the window
/// closed at the end of a script, a signal: see <see cref="SignalEndTests"/>) must wait for it: the files
/// then hold the game as it ended, the board of the last frame, its score and its diamonds.
/// </summary>
public class QuitSavesTests
{
    /// <summary>
    /// Shots every half second (into lines that fill and chain; a game over is answered with a new game),
    /// then three seconds for the board to rest; and a frame count that ends the run at rest, half a second
    /// before the script would.
    /// </summary>
    internal static (string Script, long Frames) Play(int shots)
    {
        var random = new Random(4);
        var script = new StringBuilder();
        for (int i = 0; i < shots; i++)
            script.Append("tap line ").Append(random.Next(5)).Append("\nwait 0.5\n")
                .Append("tap element NewGameButton\ntap element YesButton\n");
        script.Append("wait 3\n");
        return (script.ToString(), shots * 30L + 150);
    }

    public static TheoryData<string, int, bool> Ends => new()
    {
        // how the run ends, shots, in the window
        { "the script ends", 400, false },
        { "--frames ends", 400, false },
        { "the script ends", 12, true },
    };

    [SkippableTheory]
    [MemberData(nameof(Ends))]
    public void The_files_hold_the_game_as_it_ended(string end, int shots, bool window)
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        var (script, frames) = Play(shots);
        var args = new List<string> { "--scene", "Game", "--data-dir", data, "--seed", "8", "--script", dir.Write("play.txt", script),
            "--state-out", dir.File("state.json") };
        if (end == "--frames ends") args.AddRange(["--frames", frames.ToString()]);
        AppProcess.Result? run;
        if (window)
        {
            run = AppProcess.RunInWindow([.. args, "--frame-rate", "0"]);
            Skip.If(run == null, "no DISPLAY and no xvfb-run, so no window can open here");
        }
        else run = AppProcess.Run(["--headless", .. args]);
        Assert.True(run!.ExitCode == 0, run.StdErr);

        using var state = JsonDocument.Parse(File.ReadAllText(dir.File("state.json")));
        Assert.Equal("[]", state.RootElement.GetProperty("shown").GetRawText());
        AssertFilesHold(state.RootElement, data);
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
    }

    /// <summary>The line file holds the board of <paramref name="s"/>, and the player file its score, best score and diamonds.</summary>
    internal static void AssertFilesHold(JsonElement s, string data)
    {
        var numbers = Upshot.Game.Palette.Create().Datas.ToDictionary(d => d.Abbreviation, d => (long)d.Number);
        var board = new StringBuilder("{\"lineData\":[");
        int line = 0, entries = 0;
        foreach (var labels in s.GetProperty("lines").EnumerateArray())
        {
            foreach (var label in labels.EnumerateArray())
                board.Append(entries++ == 0 ? "" : ",").Append("{\"lineNum\":").Append(line).Append(",\"blockValue\":").Append(numbers[label.GetString()!]).Append('}');
            line++;
        }
        board.Append("]}");
        Assert.True(entries > 0, "the board ended empty: the play made no board to save");
        Assert.Equal(board.ToString(), File.ReadAllText(Path.Combine(data, "LineData.json")));
        using var player = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "PlayerData.json")));
        var p = player.RootElement;
        Assert.Equal((s.GetProperty("score").GetInt64(), s.GetProperty("bestScore").GetInt64(), s.GetProperty("diamonds").GetInt64()),
            (p.GetProperty("score").GetInt64(), p.GetProperty("bestScore").GetInt64(), p.GetProperty("diamond").GetInt64()));
    }

    /// <summary>
    /// Shots that leave a board, a rest, then M: the sound goes off, which writes the settings file, the
    /// test's sign that the game is past its shots; then a wait far longer than any test.
    /// </summary>
    internal static string ShotsThenRest(int shots) => Play(shots).Script + "key m\n" + string.Concat(Enumerable.Repeat("wait 86400\n", 100));

    /// <summary>Waits until the game has turned its sound off (see <see cref="ShotsThenRest"/>); false when it ended first.</summary>
    internal static bool WaitUntilResting(AppProcess.Running game, string data)
    {
        var settings = Path.Combine(data, "SettingsData.json");
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited)
        {
            if (File.Exists(settings) && File.ReadAllText(settings).Contains("\"sound\":false")) return true;
            Thread.Sleep(10);
        }
        return false;
    }
}
