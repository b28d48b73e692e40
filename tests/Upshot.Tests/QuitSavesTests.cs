using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Upshot.Tests;

/// <summary>
/// The saves reach the disk off the frame, and headless play outruns the disk by far, so when a run ends
/// the writer still has a backlog. Every way the app ends (its script done, --frames reached, the window
/// closed at the end of a script) must wait for it: the files then hold the game as it ended, the board
/// of the last frame, its score and its diamonds.
/// </summary>
public class QuitSavesTests
{
    /// <summary>
    /// Shots every half second (into lines that fill and chain; a game over is answered with a new game),
    /// then three seconds for the board to rest; and a frame count that ends the run at rest, half a second
    /// before the script would.
    /// </summary>
    static (string Script, long Frames) Play(int shots)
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
        var s = state.RootElement;
        Assert.Equal("[]", s.GetProperty("shown").GetRawText());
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
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
    }

    const int SIGTERM = 15;

    /// <summary>Sends SIGTERM the way a shell or a session manager does.</summary>
    static void Terminate(Process process)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", process.Id.ToString() }, UseShellExecute = false })!;
        kill.WaitForExit();
        Assert.True(kill.ExitCode == 0, $"kill -TERM {process.Id} failed");
    }

    [SkippableFact]
    public void A_SIGTERM_lets_the_writes_asked_before_it_reach_the_disk_and_then_ends_the_game()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "sends a POSIX signal");
        using var dir = new TempDir();
        var script = dir.Write("play.txt", Play(40000).Script);
        // Headless play keeps the writer busy all the time: a signal nearly always finds a write on its way.
        // The play is long enough (over five hours of game time) to be still going when the signal comes.
        foreach (int delayMs in new[] { 0, 20, 60, 150, 300 })
        {
            var data = dir.File($"data-{delayMs}");
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { AppProcess.AppDll, "--headless", "--scene", "Game", "--data-dir", data, "--seed", "3", "--script", script })
                start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            var stderr = new StringBuilder();
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, e) => { lock (stderr) stderr.Append(e.Data).Append('\n'); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var give = Stopwatch.StartNew();
            while (!File.Exists(Path.Combine(data, "LineData.json")) && give.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(1);
            Thread.Sleep(delayMs);
            if (process.HasExited)
            {
                // The reader thread may still be adding lines: read them under its lock, and only to fail.
                string said;
                lock (stderr) said = stderr.ToString();
                Assert.Fail($"the game ended before the signal: {said}");
            }
            Terminate(process);
            Assert.True(process.WaitForExit(15_000), "the game did not end after SIGTERM");
            // Ended by the signal, as before: 128 + its number.
            Assert.Equal(128 + SIGTERM, process.ExitCode);
            Assert.Empty(Directory.GetFiles(data, "*.tmp"));
            foreach (var file in new[] { "LineData.json", "PlayerData.json", "ProgressData.json", "SupplyData.json" })
            {
                var text = File.ReadAllText(Path.Combine(data, file));
                // A new game empties the line file (no board saved): the script starts one after every
                // shot, so a signal may find it so. Anything else must be whole JSON.
                if (file == "LineData.json" && text.Length == 0) continue;
                using (JsonDocument.Parse(text)) { }
            }
        }
    }
}
