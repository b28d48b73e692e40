using Upshot.Engine;
using Upshot.Game;

namespace Upshot.Tests;

/// <summary>The window's clock plays the same game as the fixed steps of the headless host and the tests.</summary>
public class FixedClockPlayTests
{
    [Fact]
    public void The_same_taps_at_the_same_steps_play_the_same_game_whatever_the_frame_times()
    {
        // Real frame times of a jittery display: fast frames, slow frames and hitches of up to 0.1 s,
        // some of which fall in the middle of a block's flight or a merge.
        var random = new Random(3);
        double NextFrameTime() => random.Next(10) switch
        {
            0 => 0.1,
            1 => 0.05,
            < 5 => 1 / 144.0,
            _ => 1 / 60.0 + random.NextDouble() * 0.004 - 0.002,
        };
        int[] lines = [0, 0, 1, 0, 2, 1, 1, 3, 0, 2, 4, 4, 1, 2, 0, 3, 3, 2, 0, 1];

        using var windowDir = new TempDir();
        using var window = GameHosts.Game(windowDir);
        var clock = new FixedStepClock(window.FixedDeltaTime, WindowRunnerSteps);
        var delivered = new List<long>();
        foreach (int line in lines)
        {
            long due = window.Frame + 40;
            while (window.Frame < due) clock.Run(window, NextFrameTime());
            // A click is queued on a drawn frame and delivered at the first step after it.
            GameInput.TapLine(window, line);
            long before = window.Frame;
            while (clock.Run(window, NextFrameTime()) == 0) { }
            delivered.Add(before + 1);
        }
        while (window.Frame < delivered[^1] + 600) clock.Run(window, NextFrameTime());

        using var headlessDir = new TempDir();
        using var headless = GameHosts.Game(headlessDir);
        int next = 0;
        while (headless.Frame < window.Frame)
        {
            if (next < lines.Length && headless.Frame + 1 == delivered[next]) GameInput.TapLine(headless, lines[next++]);
            headless.Step();
        }

        Assert.Equal(UpshotGame.StateJson(headless), UpshotGame.StateJson(window));
        // The saves reach the disk off the frame: both writers are let finish before the files are read.
        headless.Saves.Flush();
        window.Saves.Flush();
        Assert.Equal(File.ReadAllText(Path.Combine(headlessDir.Path, "LineData.json")),
            File.ReadAllText(Path.Combine(windowDir.Path, "LineData.json")));
    }

    const int WindowRunnerSteps = Window.WindowRunner.MaxStepsPerFrame;
}
