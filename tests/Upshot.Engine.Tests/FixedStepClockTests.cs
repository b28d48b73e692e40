/*
 * Checks that the clock turns uneven frame times into whole steps, carries the remainder over and
 * caps a stall.
 */
namespace Upshot.Engine.Tests;

public class FixedStepClockTests
{
    /// <summary>
    /// At 144 Hz a step takes 2.4 frames: the third frame pays for one and leaves 0.6, and the
    /// fifth reaches 2.6 and pays for the next.
    /// </summary>
    public static TheoryData<string, double[], int[]> Frames => new()
    {
        // what, real frame times (s), steps each frame runs
        { "a 60 Hz display", [1 / 60.0, 1 / 60.0, 1 / 60.0], [1, 1, 1] },
        { "a 144 Hz display", [1 / 144.0, 1 / 144.0, 1 / 144.0, 1 / 144.0, 1 / 144.0], [0, 0, 1, 0, 1] },
        { "a 30 Hz display", [1 / 30.0, 1 / 30.0], [2, 2] },
        { "a hitch of 0.1 s", [1 / 60.0, 0.1, 1 / 60.0], [1, 6, 1] },
        { "a stall of 5 s runs the most steps and drops the rest", [5.0, 1 / 60.0], [8, 1] },
        { "nonsense times count for nothing", [-1.0, double.NaN, double.PositiveInfinity, 1 / 60.0], [0, 0, 0, 1] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Real_frame_times_become_whole_fixed_steps(string what, double[] frameTimes, int[] steps)
    {
        var clock = new FixedStepClock(1 / 60f, maxStepsPerFrame: 8);
        Assert.True(steps.SequenceEqual(frameTimes.Select(clock.Advance)), what);
        // Less than about one step may stay pending, even after a stall.
        Assert.InRange(clock.Pending, 0, 1 / 60.0);
    }

    [Fact]
    public void A_minute_at_an_odd_refresh_rate_runs_a_minute_of_steps()
    {
        var clock = new FixedStepClock(1 / 60f);
        int total = 0;
        // 4500 frames of 1/75 s make 60 s, or 3600 steps; rounding may leave the last one unpaid.
        for (int i = 0; i < 75 * 60; i++) total += clock.Advance(1 / 75.0);
        Assert.InRange(total, 3599, 3600);
    }
}
