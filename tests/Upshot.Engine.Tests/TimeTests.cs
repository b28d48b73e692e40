/*
 * Checks what depends on the host's clock, namely routines, repeating timers and animations,
 * together with the easing curves and the random generator. The clock tests share Setup, which
 * gives them a running owner, and then advance the host by frames of 1/60 s. Their expected times
 * are therefore those of the first frame at or past a deadline, and several runs are made slightly
 * longer than the exact duration for that reason.
 */
using System.Numerics;

namespace Upshot.Engine.Tests;

public class TimeTests
{
    sealed class Owner : Behaviour { }

    /// <summary>
    /// The extra Step takes the owner through its start before a test begins measuring. The host is
    /// returned undisposed, so every caller disposes it through its own using declaration.
    /// </summary>
    static (TestHost t, Owner o) Setup()
    {
        var t = new TestHost((s, _) => s.AddRoot(new Element("owner", new Vector2(10, 10))).AddBehaviour<Owner>());
        var o = t.Load().Roots[0].GetComponent<Owner>()!;
        t.Host.Step();
        return (t, o);
    }

    [Fact]
    public void A_routine_resumes_on_the_first_frame_its_wait_is_over_in_the_order_routines_started()
    {
        var (t, o) = Setup();
        using var _ = t;
        var log = new List<string>();
        // Setup has already used up a frame, so times are measured from here and not from zero.
        double start = t.Host.Time;
        IEnumerator<float> Body(string name, float wait)
        {
            log.Add($"{name} begins");
            yield return wait;
            log.Add($"{name} at {Math.Round(t.Host.Time - start, 4)}");
        }
        o.StartRoutine(Body("a", 0.02f));
        o.StartRoutine(Body("b", 0.01f));
        o.StartRoutine(Body("c", 0f));
        Assert.Equal(new[] { "a begins", "b begins", "c begins" }, log); // each runs at once to its first wait
        t.Host.RunFrames(2);
        // 1/60 s frames: b (0.01) and c (next frame) at the first, a (0.02) at the second.
        Assert.Equal(new[] { "b at 0.0167", "c at 0.0167", "a at 0.0333" }, log.Skip(3));
    }

    [Fact]
    public void A_repeating_timer_waits_its_first_delay_then_its_interval_until_cancelled()
    {
        var (t, o) = Setup();
        using var _ = t;
        var ticks = new List<double>();
        double start = t.Host.Time;
        // Each use of Tick as an argument may create a new delegate; cancelling works because
        // delegates with the same target and method compare as equal.
        void Tick() => ticks.Add(Math.Round(t.Host.Time - start, 3));
        o.InvokeRepeating(Tick, 0.5f, 0.25f);
        o.InvokeRepeating(Tick, 0.5f, 0.25f);
        // The ticks fall on frames 30, 45 and 60; the extra 0.01 s keeps the last one inside the
        // run, and the next would be due only at 1.25.
        t.Host.RunSeconds(1.01);
        Assert.Equal(new[] { 0.5, 0.5, 0.75, 0.75, 1.0, 1.0 }, ticks);
        o.CancelInvoke(Tick); // one cancellation stops every timer of that action
        t.Host.RunSeconds(1);
        Assert.Equal(6, ticks.Count);
    }

    /// <summary>
    /// The values can be worked out by hand. OutBounce at 0.2 is 7.5625 * 0.04 = 0.3025, and
    /// InBounce at 0.5 is one minus OutBounce at 0.5, so 1 - 0.765625 = 0.234375. The Back curves
    /// leave the range from 0 to 1 on purpose, so results must not be clamped.
    /// </summary>
    public static TheoryData<Ease, float, float> EaseValues => new()
    {
        { Ease.Linear, 0.25f, 0.25f },
        { Ease.Default, 0.5f, 0.75f },
        { Ease.InOutSine, 0.5f, 0.5f },
        { Ease.InOutSine, 0.25f, 0.1464466f },
        { Ease.OutBounce, 0.5f, 0.765625f },
        { Ease.OutBounce, 0.2f, 0.3025f },
        { Ease.InBounce, 0.5f, 0.234375f },
        { Ease.InBack, 0.5f, -0.0876975f },
        { Ease.OutBack, 0.5f, 1.0876975f },
    };

    [Theory]
    [MemberData(nameof(EaseValues))]
    public void Easings_follow_their_standard_curves(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
        // Whatever its shape between, a curve has to begin at 0 and end at 1, or an animation
        // would jump at its ends.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
    }

    [Fact]
    public void A_yoyo_of_two_loops_goes_there_and_back_after_its_delay_and_then_completes()
    {
        var (t, o) = Setup();
        using var _ = t;
        var e = o.Element;
        bool done = false;
        // The delay applies once and the duration to each loop, so the whole takes 0.2 + 2 * 0.3 =
        // 0.8 s.
        e.ScaleTo(0.5f, 0.3f).SetLoops(2, LoopType.Yoyo).SetDelay(0.2f).SetEase(Ease.Linear).OnComplete(() => done = true);
        t.Host.RunSeconds(0.2 - 0.001);
        Assert.Equal(1f, e.LocalScale.X, 3); // still waiting out the delay
        t.Host.RunSeconds(0.3);
        // At about 0.5 s the first loop is just ending near 0.5. One frame changes the scale by
        // about 0.028, so the upper bound allows roughly two frames.
        Assert.InRange(e.LocalScale.X, 0.5f, 0.56f);
        Assert.False(done);
        t.Host.RunSeconds(0.32);
        Assert.True(done);
        // The second loop runs backwards, so completion leaves the starting scale and not the
        // target.
        Assert.Equal(1f, e.LocalScale.X, 4);
    }

    [Fact]
    public void An_endless_loop_never_completes_and_stops_where_it_stands_when_killed()
    {
        var (t, o) = Setup();
        using var _ = t;
        var e = o.Element;
        bool done = false;
        e.RotateTo(new Vector3(0, 0, 45), 1f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => done = true);
        // Ten loops of 1 s and half of another: the angle is well away from both turning points,
        // so a jump to either end on killing would show.
        t.Host.RunSeconds(10.5);
        Assert.False(done);
        float at = e.LocalRotation;
        Assert.InRange(at, 1f, 44f);
        e.KillTweens();
        t.Host.RunSeconds(1);
        // Compared exactly, since nothing may write the angle once the animation is killed.
        Assert.Equal(at, e.LocalRotation);
        Assert.False(done);
    }

    [Fact]
    public void An_animation_stopped_with_its_element_may_start_the_next_one_elsewhere()
    {
        var (t, o) = Setup();
        using var _ = t;
        var doomed = o.Element.Add(new Element("doomed", new Vector2(4, 4)));
        var other = o.Element.Add(new Element("other", new Vector2(4, 4)));
        // The callback starts a new animation while the host is stopping those of the destroyed
        // element, so that removal must cope with an addition in the middle.
        doomed.ScaleTo(0.5f, 1f).OnKill(() => other.MoveTo(new Vector2(30, 0), 0.5f));
        t.Host.Step();
        doomed.Destroy();
        // The destruction takes effect in this frame and starts the other move, whose 0.5 s then
        // fit into the 0.6 s below.
        t.Host.Step();
        t.Host.RunSeconds(0.6);
        Assert.Equal(new Vector2(30, 0), other.Position);
    }

    /// <summary>
    /// Angles are not wrapped to one turn. From 350 to 10 the difference of -340 becomes +20,
    /// ending at 370; from 10 to 350 it becomes -20, ending at -10. A difference of -360 shrinks to
    /// nothing by the shortest way but is kept whole as a full turn.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, RotateMode.Shortest, 370f)]
    [InlineData(10f, 350f, RotateMode.Shortest, -10f)]
    [InlineData(0f, -360f, RotateMode.FullTurn, -360f)]
    [InlineData(0f, -360f, RotateMode.Shortest, 0f)]
    public void Rotations_go_the_shortest_way_or_straight_to_the_angle(float from, float to, RotateMode mode, float end)
    {
        var (t, o) = Setup();
        using var _ = t;
        o.Element.LocalRotation = from;
        float extreme = from;
        o.Element.RotateTo(new Vector3(0, 0, to), 0.5f, mode).SetEase(Ease.Linear);
        // Forty frames last about 0.67 s, enough for the 0.5 s turn to end.
        for (int i = 0; i < 40; i++)
        {
            t.Host.Step();
            if (Math.Abs(o.Element.LocalRotation - from) > Math.Abs(extreme - from)) extreme = o.Element.LocalRotation;
        }
        Assert.Equal(end, o.Element.LocalRotation, 3);
        // The farthest angle seen must be the final one, which rules out going the long way round
        // and then landing correctly.
        Assert.Equal(Math.Abs(end - from), Math.Abs(extreme - from), 3);
    }

    [Fact]
    public void A_count_reports_whole_steps_and_ends_on_its_target()
    {
        var (t, o) = Setup();
        using var _ = t;
        var values = new List<int>();
        o.Element.CountTo(100, 116, 0.25f, values.Add);
        t.Host.RunSeconds(0.5);
        Assert.Equal(116, values[^1]);
        Assert.Equal(values.OrderBy(v => v), values);
        // A frame that leaves the whole number unchanged must not report it again.
        Assert.Equal(values.Distinct().Count(), values.Count);
        Assert.True(values.Count > 5);
    }

    [Fact]
    public void The_same_seed_gives_the_same_numbers_and_every_value_of_a_range_comes_up()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var c = new GameRandom(43);
        // Turned into a list at once: a lazy query would draw fresh numbers from the generator
        // each time it was read.
        var seqA = Enumerable.Range(0, 50).Select(_ => a.Range(3, 9)).ToList();
        Assert.Equal(seqA, Enumerable.Range(0, 50).Select(_ => b.Range(3, 9)));
        Assert.NotEqual(seqA, Enumerable.Range(0, 50).Select(_ => c.Range(3, 9)));
        // The upper bound is excluded, so Range(3, 9) yields the six values 3 to 8.
        Assert.Equal(Enumerable.Range(3, 6), seqA.Distinct().OrderBy(v => v));
    }

    [Theory]
    [InlineData(42UL, new uint[] { 1776835114, 4165204688, 17111135, 2317295270 })]
    [InlineData(0UL, new uint[] { 3737715805, 2584255861, 2876756834, 3286328325 })]
    public void The_generator_gives_the_numbers_of_xoshiro128_starstar_seeded_by_splitmix64(ulong seed, uint[] first)
    {
        // Worked out apart from this code, from the two published algorithms: a recorded game replays
        // only while every build and runtime draws exactly these.
        var random = new GameRandom(seed);
        // Reads the raw 32-bit output in drawing order, so a single extra or missing draw shifts
        // all later values and fails the test.
        Assert.Equal(first, Enumerable.Range(0, first.Length).Select(_ => random.NextUInt()));
    }
}
