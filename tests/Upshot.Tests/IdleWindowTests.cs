using System.Globalization;
using System.Text.RegularExpressions;
using Upshot.Engine;
using Upshot.Game;
using Upshot.Window;
using Xunit.Abstractions;

namespace Upshot.Tests;

/// <summary>The real window at rest: it keeps stepping on time and draws only the frames that change.</summary>
public partial class IdleWindowTests
{
    readonly ITestOutputHelper _output;

    public IdleWindowTests(ITestOutputHelper output) => _output = output;

    [GeneratedRegex(@"upshot: stats: (\d+) frames; frame time ms: mean ([\d.]+), p50 [\d.]+, p99 [\d.]+, max [\d.]+; cpu ms per frame ([\d.]+); (\d+) frames drawn")]
    private static partial Regex StatsLine();

    static (long Frames, double MeanMs, long Drawn) Stats(string stderr)
    {
        var m = StatsLine().Match(stderr);
        Assert.True(m.Success, "no stats line in: " + stderr);
        var c = CultureInfo.InvariantCulture;
        return (long.Parse(m.Groups[1].Value, c), double.Parse(m.Groups[2].Value, c), long.Parse(m.Groups[4].Value, c));
    }

    [SkippableFact]
    public void A_window_at_rest_draws_almost_nothing_yet_keeps_time_and_draws_every_frame_of_a_shot()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        // An empty board: nothing moves unless something is shot. Five seconds at the game's 60 frames a second.
        var idle = AppProcess.RunInWindow(["--scene", "Game", "--data-dir", data, "--size", "540x960", "--frames", "300", "--stats"]);
        Skip.If(idle == null, "no DISPLAY and no xvfb-run, so no window can open here");
        _output.WriteLine(idle.StdErr);
        Assert.True(idle.ExitCode == 0, idle.StdErr);
        var rest = Stats(idle.StdErr);
        Assert.Equal(299, rest.Frames);
        // Paced at the target rate though hardly anything is drawn: a frame is a sixtieth of a second
        // on average (a busy machine may stretch a few).
        Assert.InRange(rest.MeanMs, 16.0, 20.0);
        Assert.True(rest.Drawn <= 5, $"{rest.Drawn} of {rest.Frames} frames of a board at rest were drawn");

        var always = AppProcess.RunInWindow(["--scene", "Game", "--data-dir", data, "--size", "540x960", "--frames", "120", "--stats", "--draw-always"])!;
        Assert.True(always.ExitCode == 0, always.StdErr);
        var every = Stats(always.StdErr);
        Assert.Equal((119L, 119L), (every.Frames, every.Drawn));
        // Drawn frame after frame, the driver's working memory is kept, not handed back to the system and
        // faulted in again every frame (without the kept heap: some 800 page faults a frame under software rendering).
        var faults = Regex.Match(always.StdErr, @"page faults per frame ([\d.]+)");
        if (OperatingSystem.IsLinux())
        {
            Assert.True(faults.Success, always.StdErr);
            double perFrame = double.Parse(faults.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(perFrame < 50, $"{perFrame} page faults a drawn frame");
        }

        // A shot after a second at rest: its flight is drawn, and the picture taken after it has
        // settled shows the block at the top of its line.
        var shot = dir.File("shot.png");
        var script = dir.Write("shot.txt", $"wait 1\ntap line 0\nwait 2\nscreenshot {shot}\nwait 0.2\n");
        var played = AppProcess.RunInWindow(["--scene", "Game", "--data-dir", data, "--seed", "7", "--size", "540x960", "--stats", "--script", script])!;
        _output.WriteLine(played.StdErr);
        Assert.True(played.ExitCode == 0, played.StdErr);
        var shooting = Stats(played.StdErr);
        Assert.True(shooting.Drawn >= 6, $"only {shooting.Drawn} frames drawn for a shot");
        Assert.True(shooting.Drawn <= shooting.Frames / 2, $"{shooting.Drawn} of {shooting.Frames} frames drawn: the rest before and after the shot was drawn too");

        // The board the window saved, read back by a game of its own.
        using var host = UpshotGame.CreateHost(data, 7, null, Program.FixedStep);
        host.LoadSceneNow(GameScene.Name);
        host.RunFrames(60);
        var view = Viewport.Fit(UpshotGame.LayoutSize, 540, 960);
        var top = UpshotGame.BlockTapPoint(host, 0, 0);
        Assert.NotNull(top);
        var face = host.HitTest(top!.Value)!.GetComponentInChildren<Image>()!;
        var centre = view.WorldToScreen(top.Value);
        var (fr, fg, fb, _) = face.Color.ToBytes();
        var (r, g, b, _) = PngImage.Load(shot)[(int)centre.X - 36, (int)centre.Y];
        Assert.True(Math.Abs(r - fr) <= 6 && Math.Abs(g - fg) <= 6 && Math.Abs(b - fb) <= 6,
            $"the shot block's face: expected {(fr, fg, fb)}, found {(r, g, b)}");
    }

    [Fact]
    public void The_pacer_holds_the_rate_by_sleeping_and_allocates_nothing()
    {
        var pacer = new FramePacer();
        // Frames before measuring: the first only sets the deadline, the second makes the first sleep (and
        // what a first sleep sets up). The clock starts before the third one's sleep: the pacer keeps its
        // deadlines, so a wake that comes late is made up by a shorter next frame, and a clock started
        // after a late wake would see the forty frames come short by as much.
        for (int i = 0; i < 2; i++)
        {
            pacer.BeginFrame();
            pacer.Wait(200);
        }
        pacer.BeginFrame();
        long cpuBefore = ThreadCpuNanoseconds();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        pacer.Wait(200);
        double elapsed = 0;
        for (int i = 0; i < 40; i++)
        {
            elapsed += pacer.BeginFrame();
            pacer.Wait(200);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        watch.Stop();
        long cpu = ThreadCpuNanoseconds() - cpuBefore;
        string figures = $"{watch.Elapsed.TotalMilliseconds:F1} ms by the clock, {elapsed * 1000:F1} ms between frames, "
            + $"{cpu / 1e6:F1} ms of processor time, {allocated} bytes allocated";
        Assert.True(allocated == 0, figures);
        // It sleeps: the thread runs for a small part of the time it waits.
        if (cpuBefore >= 0) Assert.True(cpu < watch.Elapsed.TotalMilliseconds * 1e6 * 0.1, figures);
        // Forty frames of 5 ms after the rest of one: 200 ms or a little more (a busy machine may make it
        // more). Less only by what the pacer makes up of a wake before the clock started that came late by
        // most of a frame (one later by more than a frame starts the count again instead): 190 ms at the least.
        Assert.True(watch.Elapsed.TotalSeconds is >= 0.19 and <= 0.4, figures);
        Assert.True(elapsed is >= 0.19 and <= 0.4, figures);
    }

    /// <summary>This thread's processor time from the kernel's scheduler figures, or -1 where there are none.</summary>
    static long ThreadCpuNanoseconds()
    {
        try { return long.Parse(File.ReadAllText("/proc/thread-self/schedstat").Split(' ')[0], CultureInfo.InvariantCulture); }
        catch (IOException) { return -1; }
        catch (UnauthorizedAccessException) { return -1; }
    }
}
