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
            var button = GameHosts.Box(canvas, "Button", new Vector2(-260, 540), new Vector2(80, 80), "#FFFFFF");
            button.AddBehaviour<Button>().OnClick = () => clicks.Add(scene.Host.Frame);
        });
        // Frames count from the action before (from the start for the first); the tap is delivered in the step that follows.
        GameHosts.Play(host, "wait frames 5\ntap 100 100\nwait frames 0\ntap 100 100\nwait frames 3\ntap 100 100\nwait frames 2\n");
        Assert.Equal(new long[] { 6, 6, 9 }, clicks);
        Assert.Equal(10, host.Frame);
    }

    [Fact]
    public void A_recorded_window_session_replays_headless_to_the_same_state_out()
    {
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
            var random = new Random(5);
            for (int drawn = 0; drawn < 1500; drawn++)
            {
                if (host.Frame > 0)
                {
                    switch (random.Next(30))
                    {
                        case 0:
                            recorder.Tap(host, new Vector2(random.NextSingle() * 720f, 150f + random.NextSingle() * 1100f));
                            taps++;
                            break;
                        case 1:
                            recorder.Key(host, random.Next(1, 6));
                            break;
                        case 2:
                            recorder.Key(host, 2);
                            recorder.Tap(host, host.WorldToLayout(UpshotGame.LineTapPoint(host, 3)!.Value));
                            break;
                    }
                }
                int steps = clock.Advance(random.NextDouble() * 0.04);
                for (int i = 0; i < steps; i++) host.Step();
            }
            recorder.Finish(host);
            expected = UpshotGame.StateJson(host);
            Assert.True(GameHosts.Lines(host).Sum(l => l.Length) >= 3, "the session should have shot a few blocks: " + expected);
        }
        var script = recorded.ToString();
        Assert.Contains("# seed 4242", script);
        Assert.Contains("wait frames 0\n", script); // two actions before one step
        Assert.Contains("\ntap ", script);

        var stateOut = dir.File("replay.json");
        var run = AppProcess.Run(["--headless", "--seed", "4242", "--data-dir", dir.File("replay-data"),
            "--script", dir.Write("session.txt", script), "--state-out", stateOut]);
        Assert.True(run.ExitCode == 0, run.StdErr);
        Assert.Equal(expected, File.ReadAllText(stateOut));
        Assert.DoesNotContain("warning", run.StdErr);
    }
}
