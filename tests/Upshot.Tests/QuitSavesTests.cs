using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Upshot.Tests;

/// <summary>
/// The saves reach the disk off the frame, and headless play outruns the disk by far, so when a run ends
/// the writer still has a backlog. Every way the app ends (its script done, --frames reached, the window
/// closed at the end of a script, a signal: see <see cref="SignalEndTests"/>) must wait for it: the files
/// then hold the game as it ended, the board of the last frame, its score and its diamonds. The analytics
/// events waiting in memory for their service are written at every end too.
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

    /// <summary>
    /// strace makes every mkdir of the game take 0.2 s longer: the analytics service's check (which makes
    /// sure of the data directory) then completes after a short run has ended, as it does on a loaded machine.
    /// </summary>
    static readonly string[] SlowCheck = ["strace", "-f", "-qq", "-o", "/dev/null", "-e", "trace=mkdir", "-e", "inject=mkdir:delay_exit=200000"];

    static bool CanTrace()
    {
        if (AppProcess.Which("strace") == null) return false;
        using var trace = Process.Start(new ProcessStartInfo("strace", ["-f", "-qq", "-o", "/dev/null", "true"]) { RedirectStandardError = true, UseShellExecute = false })!;
        trace.StandardError.ReadToEnd();
        trace.WaitForExit();
        return trace.ExitCode == 0;
    }

    public static TheoryData<string, bool> AnalyticsEnds => new()
    {
        // how the run ends, the check held back
        { "the script ends", true },
        { "--frames ends", true },
        { "the window closes", true },
        { "the script ends", false },
        { "SIGTERM", false },
    };

    [SkippableTheory]
    [MemberData(nameof(AnalyticsEnds))]
    public void Every_analytics_event_sent_before_a_quit_is_in_the_file_afterwards(string end, bool slowCheck)
    {
        if (slowCheck) Skip.IfNot(CanTrace(), "no strace that can trace a program here, to hold the analytics check back");
        using var dir = new TempDir();
        var data = dir.File("data");
        // The advertisement button sends its event in the second frame, the first a script acts in.
        var script = end switch
        {
            "--frames ends" => "tap element AdButton\nwait 10\n",
            "SIGTERM" => "tap element AdButton\n" + ShotsThenRest(1),
            _ => "tap element AdButton\n",
        };
        string[] args = ["--scene", "Game", "--data-dir", data, "--seed", "5", "--script", dir.Write("play.txt", script)];
        AppProcess.Result? run;
        if (end == "the window closes")
        {
            run = AppProcess.RunInWindow([.. args, "--frame-rate", "0"], slowCheck ? SlowCheck : null);
            Skip.If(run == null, "no DISPLAY and no xvfb-run, so no window can open here");
        }
        else if (end == "SIGTERM")
        {
            Skip.IfNot(OperatingSystem.IsLinux(), "sends a POSIX signal");
            using var game = AppProcess.Start(["--headless", .. args]);
            if (!WaitUntilResting(game, data)) Assert.Fail("the game did not come to its long wait: " + game.Finish().StdErr);
            game.Signal("TERM");
            run = game.Finish(timeoutMs: 30_000) with { ExitCode = 0 };
        }
        else
        {
            string[] headless = end == "--frames ends" ? ["--headless", .. args, "--frames", "2"] : ["--headless", .. args];
            run = slowCheck ? AppProcess.Run(headless, wrapper: SlowCheck[0], wrapperArgs: SlowCheck[1..]) : AppProcess.Run(headless);
        }
        Assert.True(run!.ExitCode == 0, run.StdErr);
        var analytics = Path.Combine(data, "analytics.jsonl");
        Assert.True(File.Exists(analytics), "no analytics file after the run: its one event was lost");
        var events = File.ReadAllLines(analytics).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToList();
        Assert.Equal(["ad_clicked"], events);
    }
}
