using System.Diagnostics;
using System.Text;
using System.Text.Json;
using static Upshot.Tests.QuitSavesTests;

namespace Upshot.Tests;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP end the game in order: the running loop, headless or in the window, stops
/// at its next frame and the game ends as at the end of a script, its saves on the disk and its state
/// file written, and exits with the code a shell gives a process that the signal ended. A game that
/// cannot reach its next frame still ends on the signal, and a second signal ends it at once.
/// </summary>
public class SignalEndTests
{
    const int SIGTERM = 15;

    /// <summary>Sends SIGTERM the way a shell or a session manager does.</summary>
    static void Terminate(Process process)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", process.Id.ToString() }, UseShellExecute = false })!;
        kill.WaitForExit();
        Assert.True(kill.ExitCode == 0, $"kill -TERM {process.Id} failed");
    }

    [SkippableFact]
    public void A_SIGTERM_at_any_moment_of_play_ends_the_game_in_order_with_whole_saves_and_its_state_file()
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
            var stateOut = dir.File($"state-{delayMs}.json");
            foreach (var a in new[] { AppProcess.AppDll, "--headless", "--scene", "Game", "--data-dir", data, "--seed", "3", "--script", script, "--state-out", stateOut })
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
            // Ended by the signal, as before: 128 + its number; and in order, at the next frame, so the state
            // file is written as at any other end.
            Assert.Equal(128 + SIGTERM, process.ExitCode);
            Assert.Empty(Directory.GetFiles(data, "*.tmp"));
            // Whatever the moment, the last frame's writes were written too: the records and the blocks to
            // shoot on the disk are those of the state the game ended in.
            using (var state = JsonDocument.Parse(File.ReadAllText(stateOut)))
            using (var records = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "RecordsData.json"))))
            using (var supply = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "SupplyData.json"))))
            {
                var s = state.RootElement;
                foreach (var record in s.GetProperty("records").EnumerateObject())
                    Assert.True(record.Value.GetInt64() == records.RootElement.GetProperty(record.Name).GetInt64(),
                        $"after {delayMs} ms: {record.Name} is {record.Value} in the state, {records.RootElement.GetProperty(record.Name)} in the file");
                var shown = (Current: Number(s.GetProperty("current")), Next: Number(s.GetProperty("next")));
                var kept = (Current: supply.RootElement.GetProperty("current").GetInt64(), Next: supply.RootElement.GetProperty("next").GetInt64());
                // A shot that has landed and waits for its first look at its neighbours is still saved as
                // the block to shoot: the kept supply is the one before the landing, whose next is now the current.
                // So is an undo under way, saved in the frame it was paid for.
                bool shotAwaitsExamination = (s.GetProperty("flags").GetProperty("creating").GetBoolean() || s.GetProperty("mode").GetString() == "Revert")
                    && kept.Next == shown.Current;
                Assert.True(kept == shown || shotAwaitsExamination, $"after {delayMs} ms: the state shows {shown}, the supply file holds {kept}");
            }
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

    static readonly Dictionary<string, long> Numbers = Upshot.Game.Palette.Create().Datas.ToDictionary(d => d.Abbreviation, d => (long)d.Number);

    /// <summary>The number of a block as the state names it: by its label.</summary>
    static long Number(JsonElement label) => Numbers[label.GetString()!];

    static readonly Dictionary<string, int> SignalNumbers = new() { ["HUP"] = 1, ["INT"] = 2, ["TERM"] = 15 };

    public static TheoryData<string, bool> Signals => new()
    {
        // the signal, in the window
        { "TERM", false },
        { "INT", false },
        { "HUP", false },
        { "TERM", true },
        { "HUP", true },
    };

    [SkippableTheory]
    [MemberData(nameof(Signals))]
    public void A_signal_ends_the_game_at_the_next_frame_as_a_quit_does_and_writes_the_state_file(string signal, bool window)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "sends a POSIX signal");
        using var dir = new TempDir();
        var data = dir.File("data");
        var stateOut = dir.File("state.json");
        string[] args = ["--scene", "Game", "--data-dir", data, "--seed", "8", "--script", dir.Write("play.txt", ShotsThenRest(12)), "--state-out", stateOut];
        using var game = window ? AppProcess.StartInWindow([.. args, "--frame-rate", "0"], dir.File("pid")) : AppProcess.Start(["--headless", .. args]);
        Skip.If(game == null, "no DISPLAY and no xvfb-run, so no window can open here");
        if (!WaitUntilResting(game!, data)) Assert.Fail("the game did not come to its long wait: " + game!.Finish().StdErr);

        game!.Signal(signal);
        var run = game.Finish(timeoutMs: 30_000);
        // The code a shell gives a process that the signal ended: 128 + its number.
        Assert.True(run.ExitCode == 128 + SignalNumbers[signal], $"exit {run.ExitCode}: {run.StdErr}");
        using var state = JsonDocument.Parse(File.ReadAllText(stateOut));
        Assert.False(state.RootElement.GetProperty("settings").GetProperty("sound").GetBoolean());
        AssertFilesHold(state.RootElement, data);
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
    }

    /// <summary>
    /// A game whose loop cannot reach its next frame (its window's screen stopped, so drawing waits for
    /// good) still ends on a signal, as it did before signals ended runs in order: the first one once its
    /// wait for the run is over, a second one at once; and the saves asked before it are whole on the disk.
    /// </summary>
    [SkippableTheory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_game_stuck_in_a_frame_still_ends_on_a_signal_and_a_second_signal_ends_it_at_once(int signals)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "sends POSIX signals");
        using var dir = new TempDir();
        var data = dir.File("data");
        var stateOut = dir.File("state.json");
        using var game = AppProcess.StartInWindow(["--scene", "Game", "--data-dir", data, "--seed", "8", "--script", dir.Write("play.txt", ShotsThenRest(4)),
            "--state-out", stateOut, "--frame-rate", "0"], dir.File("pid"));
        Skip.If(game == null, "no xvfb-run, so no window can open here");
        if (!WaitUntilResting(game!, data)) Assert.Fail("the game did not come to its long wait: " + game!.Finish().StdErr);
        int screen = ScreenOf(game!.Pid);
        var lineBefore = File.ReadAllText(Path.Combine(data, "LineData.json"));
        Process.Start("kill", ["-STOP", screen.ToString()])!.WaitForExit();
        try
        {
            // Long enough for the game to be held in a frame's drawing.
            Thread.Sleep(1000);
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < signals; i++)
            {
                // Two signals of a kind sent at once may reach the process as one: the second waits a moment.
                if (i > 0) Thread.Sleep(500);
                game.Signal("TERM");
            }
            while (!HasEnded(game.Pid) && clock.Elapsed < TimeSpan.FromSeconds(40)) Thread.Sleep(20);
            var took = clock.Elapsed;
            Assert.True(HasEnded(game.Pid), $"the game had not ended {took.TotalSeconds:0} s after {signals} SIGTERM");
            if (signals == 2) Assert.True(took < TimeSpan.FromSeconds(5), $"a second SIGTERM took {took.TotalSeconds:0.0} s to end the game");
            else Assert.True(took >= TimeSpan.FromSeconds(9), $"the game ended {took.TotalSeconds:0.0} s after the signal, before its wait for the run was over");
        }
        finally
        {
            Process.Start("kill", ["-CONT", screen.ToString()])!.WaitForExit();
        }
        var run = game.Finish(timeoutMs: 30_000);
        Assert.True(run.ExitCode == 128 + SIGTERM, $"exit {run.ExitCode}: {run.StdErr}");
        // Ended by the signal, not in order: no state file; the board was at rest, so its file is as it was.
        Assert.False(File.Exists(stateOut), "a game stuck in a frame wrote its state");
        Assert.Equal(lineBefore, File.ReadAllText(Path.Combine(data, "LineData.json")));
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
    }

    /// <summary>The virtual screen the game draws on: the Xvfb started by the same xvfb-run as the game.</summary>
    static int ScreenOf(int gamePid)
    {
        static string Status(int pid, string field) =>
            File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith(field + ":")).Split(':', 2)[1].Trim();
        var parent = Status(gamePid, "PPid");
        foreach (var proc in Directory.EnumerateDirectories("/proc"))
            if (int.TryParse(Path.GetFileName(proc), out var pid) && pid != gamePid)
            {
                try
                {
                    if (Status(pid, "Name") == "Xvfb" && Status(pid, "PPid") == parent) return pid;
                }
                catch (IOException) { } // a process that ended meanwhile
            }
        throw new InvalidOperationException("no Xvfb beside the game");
    }

    /// <summary>The process is gone or only a zombie waiting for its parent: it has ended.</summary>
    static bool HasEnded(int pid)
    {
        try { return File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("State:")).Contains("Z"); }
        catch (IOException) { return true; }
    }
}
