using System.Numerics;
using Upshot.Engine;
using Upshot.Game;
using Upshot.Window;

namespace Upshot.Tests;

/// <summary>A session played in the window, written down by --record, replays to the same end.</summary>
public class RecordReplayTests
{
    [Fact]
    public void Frame_waits_land_each_action_before_the_same_step_two_in_one_frame_included()
    {
        using var dir = new TempDir();
        var clicks = new List<long>();
        using var host = GameHosts.Custom(dir, scene =>
        {
            var canvas = scene.AddRoot(new Element("Canvas", new Vector2(720, 1280)));
            // The canvas has its origin in the middle and y pointing up, while a tap counts from
            // the top left: x = 360 - 260 = 100 and y = 640 - 540 = 100, the point the script
            // taps.
            var button = GameHosts.Box(canvas, "Button", new Vector2(-260, 540), new Vector2(80, 80), "#FFFFFF");
            button.AddBehaviour<Button>().OnClick = () => clicks.Add(scene.Host.Frame);
        });
        // Frames count from the action before (from the start for the first); the tap is delivered in the step that follows.
        GameHosts.Play(host, "wait frames 5\ntap 100 100\nwait frames 0\ntap 100 100\nwait frames 3\ntap 100 100\nwait frames 2\n");
        // After 5 steps the first tap waits for step 6. A wait of 0 puts the second into the same
        // step, and 3 more frames bring the third to 5 + 3 = 8 steps, so it lands in step 9. The
        // last wait ends at 8 + 2 = 10.
        Assert.Equal(new long[] { 6, 6, 9 }, clicks);
        Assert.Equal(10, host.Frame);
    }

    [Fact]
    public void A_recorded_window_session_replays_headless_to_the_same_state_out()
    {
        // The replay's --seed argument below repeats this number as text; change both together, or
        // the two games draw different blocks.
        const ulong seed = 4242;
        using var dir = new TempDir();
        var recorded = new StringWriter();
        string expected;
        int taps = 0;
        using (var host = GameHosts.Game(dir, seed))
        {
            var recorder = new ScriptRecorder(recorded, host);
            // What the window does: the real time of each drawn frame buys whole fixed steps (none, one or
            // several), and the input of a drawn frame reaches the host before that frame's steps.
            var clock = new FixedStepClock(host.FixedDeltaTime, WindowRunner.MaxStepsPerFrame);
            // A fixed seed makes the same session on every run, so a failure can be repeated.
            var random = new Random(5);
            for (int drawn = 0; drawn < 1500; drawn++)
            {
                // No input is given until the host has made its first step.
                if (host.Frame > 0)
                {
                    // Three of the thirty values act, so about one drawn frame in ten brings
                    // input, some 150 times in the session.
                    switch (random.Next(30))
                    {
                        case 0:
                            // Anywhere across the width of 720 and from 150 to 1250 down the
                            // layout, so a tap may also miss every line.
                            recorder.Tap(host, new Vector2(random.NextSingle() * 720f, 150f + random.NextSingle() * 1100f));
                            taps++;
                            break;
                        case 1:
                            recorder.Key(host, random.Next(1, 6));
                            break;
                        // A key and a tap with no step between them, which the recording has to
                        // keep as two actions in one frame.
                        case 2:
                            recorder.Key(host, 2);
                            // LineTapPoint answers in world coordinates, but the recorder takes
                            // layout coordinates, as a script's tap does.
                            recorder.Tap(host, host.WorldToLayout(UpshotGame.LineTapPoint(host, 3)!.Value));
                            break;
                    }
                }
                // A drawn frame lasts up to 40 ms here, so the clock hands out a varying number of
                // steps, sometimes none; input then gathers until a later drawn frame steps.
                int steps = clock.Advance(random.NextDouble() * 0.04);
                for (int i = 0; i < steps; i++) host.Step();
            }
            // Finish comes after the last step and before the text is read, because the replay
            // must run on past the last action to the same frame.
            recorder.Finish(host);
            expected = UpshotGame.StateJson(host);
            // Two games in which nothing happened would also end alike, so the comparison counts
            // only if blocks were shot.
            Assert.True(GameHosts.Lines(host).Sum(l => l.Length) >= 3, "the session should have shot a few blocks: " + expected);
        }
        var script = recorded.ToString();
        Assert.Contains("# seed 4242", script);
        Assert.Contains("wait frames 0\n", script); // two actions before one step
        Assert.Contains("\ntap ", script);

        var stateOut = dir.File("replay.json");
        // The replay gets its own data directory, so that nothing saved by the first game changes
        // its start.
        var run = AppProcess.Run(["--headless", "--seed", "4242", "--scene", "Game", "--data-dir", dir.File("replay-data"),
            "--script", dir.Write("session.txt", script), "--state-out", stateOut]);
        Assert.True(run.ExitCode == 0, run.StdErr);
        Assert.Equal(expected, File.ReadAllText(stateOut));
        Assert.DoesNotContain("warning", run.StdErr);
    }

    [Fact]
    public void A_session_played_with_keys_alone_replays_headless_to_the_same_state_out_focus_included()
    {
        const ulong seed = 77;
        using var dir = new TempDir();
        var recorded = new StringWriter();
        string expected;
        int[] keys = [1, 2, 3, 4, 5, .. ScriptAction.NamedKeys.Select(k => k.Key)];
        using (var host = GameHosts.Game(dir, seed))
        {
            var recorder = new ScriptRecorder(recorded, host);
            var clock = new FixedStepClock(host.FixedDeltaTime, WindowRunner.MaxStepsPerFrame);
            var random = new Random(12); // a session that keeps coming back to the board, where S and U have their buttons
            for (int drawn = 0; drawn < 1500; drawn++)
            {
                // Tab (or an arrow) often, so that the focus moves and Enter has something to press.
                if (host.Frame > 0 && random.Next(8) == 0)
                    recorder.Key(host, random.Next(3) == 0 ? ScriptAction.TabKey : keys[random.Next(keys.Length)]);
                int steps = clock.Advance(random.NextDouble() * 0.04);
                for (int i = 0; i < steps; i++) host.Step();
            }
            // End on a focused control, so that the state says which.
            recorder.Key(host, ScriptAction.TabKey);
            host.Step();
            recorder.Finish(host);
            expected = UpshotGame.StateJson(host);
        }
        var script = recorded.ToString();
        foreach (var name in new[] { "tab", "enter", "esc", "s" })
            Assert.Contains($"\nkey {name}\n", script);
        Assert.Contains("\"focus\":\"", expected);

        var stateOut = dir.File("replay.json");
        var run = AppProcess.Run(["--headless", "--seed", "77", "--scene", "Game", "--data-dir", dir.File("replay-data"),
            "--script", dir.Write("session.txt", script), "--state-out", stateOut]);
        Assert.True(run.ExitCode == 0, run.StdErr);
        Assert.Equal(expected, File.ReadAllText(stateOut));
        Assert.DoesNotContain("warning", run.StdErr); // only keys that did something were written down
    }

    [SkippableFact]
    public void A_session_recorded_in_the_real_window_replays_headless_to_the_same_state_out()
    {
        string? xvfb = AppProcess.Which("xvfb-run"), xdotool = AppProcess.Which("xdotool");
        Skip.If(xvfb == null || xdotool == null, "needs xvfb-run and xdotool to click in a window on a virtual screen");
        using var dir = new TempDir();
        // Where lines 2 and 0 take taps, in pixels of a 540x960 window.
        var view = Viewport.Fit(UpshotGame.LayoutSize, 540, 960);
        // The points come from a second game in a directory of its own, so finding them leaves no
        // saves for the recorded session.
        Vector2 line2, line0;
        using (var layoutDir = new TempDir())
        using (var host = GameHosts.Game(layoutDir))
        {
            // The offset is added in world units, where y points up, so the click lands 200 above
            // the line's tap point before it is turned into window pixels.
            line2 = view.WorldToScreen(UpshotGame.LineTapPoint(host, 2)!.Value + new Vector2(0, 200));
            line0 = view.WorldToScreen(UpshotGame.LineTapPoint(host, 0)!.Value + new Vector2(0, 300));
        }
        // A press held for a moment, as a finger or a mouse button is; keys go to the focused window.
        var (record, windowState, run) = RecordWindowSession(xvfb!, dir, 300, $"""
            xdotool mousemove --window "$wid" {(int)line2.X} {(int)line2.Y} mousedown 1 sleep 0.1 mouseup 1
            sleep 0.8
            xdotool windowfocus "$wid" key 4
            sleep 0.8
            xdotool mousemove --window "$wid" {(int)line0.X} {(int)line0.Y} mousedown 1 sleep 0.1 mouseup 1
            """);
        Assert.True(run.Code == 0, run.Output);
        var script = File.ReadAllText(record);
        // The recording's header states the options a replay needs; seed 9 is the one
        // RecordWindowSession passes to the game.
        Assert.Contains("--seed 9 --scene Game --script FILE", script);
        Assert.Contains("\nkey 4\n", script);
        Assert.Contains("\ntap ", script);

        var replayState = dir.File("replay.json");
        var replay = AppProcess.Run(["--headless", "--seed", "9", "--scene", "Game", "--data-dir", dir.File("replay-data"), "--script", record, "--state-out", replayState]);
        Assert.True(replay.ExitCode == 0, replay.StdErr);
        Assert.Equal(File.ReadAllText(windowState), File.ReadAllText(replayState));
        var lines = System.Text.Json.JsonDocument.Parse(File.ReadAllText(replayState)).RootElement.GetProperty("lines");
        Assert.True(lines.EnumerateArray().Sum(l => l.GetArrayLength()) >= 2, "the clicks and the key should have shot blocks: " + File.ReadAllText(replayState));
    }

    /// <summary>
    /// Runs the game in a window on a virtual screen for <paramref name="frames"/> frames with --record,
    /// while <paramref name="input"/> (xdotool lines; $wid is the game's window) plays as the player;
    /// <paramref name="extraArgs"/> go on the game's command line as they are.
    /// </summary>
    internal static (string Record, string WindowState, (int Code, string Output) Run) RecordWindowSession(
        string xvfb, TempDir dir, int frames, string input, string extraArgs = "")
    {
        var record = dir.File("session.txt");
        var windowState = dir.File("window.json");
        // With two dollar signs only double braces are filled in, so the shell keeps its own $!
        // and $wid. The game runs in the background while the input plays, and the search with
        // --sync blocks until the window exists. The closing wait gives the shell the game's exit
        // code, which becomes Run.Code.
        var session = $$"""
            dotnet '{{AppProcess.AppDll}}' --record '{{record}}' --seed 9 --scene Game --frames {{frames}} --size 540x960 --data-dir '{{dir.File("data")}}' --state-out '{{windowState}}' {{extraArgs}} &
            pid=$!
            wid=$(xdotool search --sync --name '{{UpshotGame.Title}}' | head -1)
            sleep 0.5
            {{input}}
            wait "$pid"
            """;
        return (record, windowState, RunShell(xvfb, dir.Write("session.sh", session)));
    }

    /// <summary>
    /// Runs the script with sh on a virtual screen and returns its exit code with both outputs
    /// joined, or -1 and a message if it takes longer than two minutes.
    /// </summary>
    internal static (int Code, string Output) RunShell(string xvfb, string scriptPath)
    {
        var start = new System.Diagnostics.ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The -a option picks a free display number, so that sessions running side by side do not
        // collide; -s hands the screen size to the server, large enough for the 540x960 window.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "sh", scriptPath }) start.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(start)!;
        // Both streams are read while the process runs. If one were left until the end, a full
        // pipe could block the child and the wait below would run into its limit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            // The shell and the game are children of xvfb-run, so the whole tree has to go, or
            // they would live on after the test.
            process.Kill(entireProcessTree: true);
            return (-1, "the window session did not end within two minutes");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}

/// <summary>
/// Lets the recorder's writer fail in the middle of a session and checks that the game plays on
/// with a single warning.
/// </summary>
public class RecordingFailureTests
{
    /// <summary>Takes the header, then fails as a full disk would.</summary>
    sealed class FailingWriter : StringWriter
    {
        /// <summary>
        /// Off while the recorder is built, so that the header goes through; the test then turns it
        /// on, and each later WriteLine of a string throws.
        /// </summary>
        public bool Full;
        public override void WriteLine(string? value)
        {
            if (Full) throw new IOException("No space left on device");
            base.WriteLine(value);
        }
    }

    [Fact]
    public void A_recording_that_can_no_longer_be_written_stops_with_one_warning_and_the_game_goes_on()
    {
        using var dir = new TempDir();
        using var host = GameHosts.Game(dir);
        host.Step();
        var writer = new FailingWriter();
        using var recorder = new ScriptRecorder(writer, host);
        writer.Full = true;
        // The log is shared by the whole process, so older lines are dropped before the warnings
        // are counted.
        Upshot.Engine.Log.Clear();
        recorder.Key(host, 1);
        host.RunFrames(60);
        recorder.Key(host, 3);
        host.RunFrames(60);
        recorder.Key(host, 5);
        host.RunFrames(60);
        recorder.Finish(host);
        Assert.Single(Upshot.Engine.Log.Lines(Upshot.Engine.LogLevel.Warning), l => l.Contains("recording cannot be written"));
        // Keys 1, 3 and 5 were pressed with 60 frames after each, and each shot one block: 1 + 1 +
        // 1 = 3.
        Assert.Equal(3, GameHosts.Lines(host).Sum(l => l.Length)); // the keys still shot their blocks
    }
}
