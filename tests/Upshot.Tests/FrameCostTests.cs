using System.Numerics;
using System.Text;
using Upshot.Engine;
using Upshot.Game;
using Upshot.Window;
using Xunit.Abstractions;

namespace Upshot.Tests;

/// <summary>What keeps a frame cheap and that a benchmark cannot see: the draw order, allocations, the backdrop, the figures.</summary>
public class FrameCostTests
{
    readonly ITestOutputHelper _output;

    /// <summary>
    /// xUnit makes a new instance for each test and passes in that test's own output.
    /// </summary>
    public FrameCostTests(ITestOutputHelper output) => _output = output;

    /// <summary>A saved board with all 35 slots taken and no two equal neighbours (2 up to 1M).</summary>
    static TempDir FullBoardDir() => BoardShots.FullBoard((line, slot) => 1 + (line * 3 + slot * 2) % 20);

    static string TextOf(in DrawCommand c) => Encoding.UTF8.GetString(c.Text!.Utf8, 0, c.Text.ByteCount);

    /// <summary>
    /// Moves the point into the command's own frame and tests it against the plain rectangle, edges
    /// included. Rotation and rounded corners are left out, so use it for upright shapes.
    /// </summary>
    static bool Covers(in DrawCommand shape, Vector2 point)
    {
        var p = point - shape.Origin;
        return p.X >= shape.X && p.X <= shape.X + shape.Width && p.Y >= shape.Y && p.Y <= shape.Y + shape.Height;
    }

    [Fact]
    public void Every_label_of_a_full_board_is_drawn_over_its_tile_and_under_nothing()
    {
        using var dir = FullBoardDir();
        using var host = GameHosts.Game(dir);
        host.RunFrames(60);
        // Five lines of seven: a merge or a lost entry would show here before the drawing is
        // looked at.
        Assert.Equal(35, GameHosts.Lines(host).Sum(l => l.Length));
        var commands = new DrawList(new FixedWidthMeasurer()).Build(host, Viewport.Fit(UpshotGame.LayoutSize, 540, 960)).ToArray();
        var lines = GameHosts.Lines(host);
        int labels = 0;
        for (int i = 0; i < commands.Length; i++)
        {
            if (commands[i].Kind != DrawKind.Text) continue;
            // The label's middle stands for the whole label in both checks below.
            var centre = commands[i].Origin + new Vector2(commands[i].X + commands[i].Width / 2f, commands[i].Y + commands[i].Height / 2f);
            // Something is under every label (a tile, a place, the backdrop), and nothing drawn later covers it.
            Assert.Contains(commands.Take(i), c => c.Kind == DrawKind.Shape && Covers(c, centre));
            for (int j = i + 1; j < commands.Length; j++)
                Assert.False(commands[j].Kind == DrawKind.Shape && Covers(commands[j], centre),
                    $"label '{TextOf(commands[i])}' is covered by a shape drawn after it; board {string.Join(" | ", lines.Select(l => string.Join(" ", l)))}");
            labels++;
        }
        // Other text on the screen is counted too, so 35, one for each tile, is a minimum.
        Assert.True(labels >= 35, $"only {labels} labels were drawn");
    }

    [Fact]
    public void An_idle_step_the_draw_list_of_a_full_board_and_the_judgement_not_to_draw_it_allocate_nothing()
    {
        using var dir = FullBoardDir();
        using var host = GameHosts.Game(dir);
        host.RunFrames(120);
        GameHosts.WaitForAnalytics(host);
        var list = new DrawList(new FixedWidthMeasurer());
        var view = Viewport.Fit(UpshotGame.LayoutSize, 540, 960);
        // The window's judgement of each frame, which finds every one of these the same as the last drawn.
        var gate = new RedrawGate();
        var facts = new WindowFacts(540, 960, true, false, 0);
        gate.ShouldDraw(list.Build(host, view), facts);
        // A first run of the same frames: what is set up once on this thread (a test thread of the
        // parallel run may be new to the game) is not what an idle frame does.
        for (int i = 0; i < 300; i++)
        {
            host.Step();
            gate.ShouldDraw(list.Build(host, view), facts);
        }
        long drawnBefore = gate.Drawn;
        long before = GC.GetAllocatedBytesForCurrentThread();
        int commands = 0;
        for (int i = 0; i < 300; i++)
        {
            host.Step();
            var built = list.Build(host, view);
            commands += built.Length;
            gate.ShouldDraw(built, facts);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(commands >= 300 * 70, $"{commands} commands in 300 frames: the board is not all drawn");
        Assert.Equal(0, allocated);
        Assert.Equal(drawnBefore, gate.Drawn);
    }

    [Fact]
    public void A_chain_of_merges_allocates_under_a_kibibyte_a_frame_saves_included()
    {
        using var dir = new TempDir();
        using var host = GameHosts.Game(dir);
        host.RunFrames(30);
        var list = new DrawList(new FixedWidthMeasurer());
        var view = Viewport.Fit(UpshotGame.LayoutSize, 540, 960);
        // Warm the text cache and the serializer with a first shot, then count a stretch of busy play.
        GameHosts.Play(host, "tap line 2\nwait 1\n");
        list.Build(host, view);
        var script = string.Concat(Enumerable.Range(0, 12).Select(i => $"tap line {i % 2 * 2 + 1}\nwait 0.4\n"));
        // Parsing and creating the player come before the count, and the player writes to a null
        // writer, so mostly the play itself is measured.
        var parsed = ScriptParser.Parse(script, "chain");
        var player = new ScriptPlayer(parsed.Actions, host, TextWriter.Null);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int frames = 0;
        while (!player.Finished)
        {
            // The player hands in its input first, the step acts on it and the list then shows the
            // result; all three are inside the count.
            player.NextFrame();
            host.Step();
            list.Build(host, view);
            frames++;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var lines = GameHosts.Lines(host);
        // The warm-up shot and the twelve others would leave 13 blocks if none had merged.
        int blocks = lines.Sum(l => l.Length);
        _output.WriteLine($"{allocated} bytes in {frames} frames; board {string.Join(" | ", lines.Select(l => string.Join(" ", l)))}");
        // Twelve shots into two lines stack equal neighbours: fewer blocks than shots means merges ran.
        Assert.True(blocks < 13, $"no merge happened: {blocks} blocks on the board");
        // Whole-number division does not loosen the limit: the result is below 1024 exactly when
        // the total is below 1024 times the frames.
        Assert.True(allocated / frames < 1024, $"{allocated / frames} bytes a frame");
    }

    [Theory]
    // canvas of the window, first command: the game's full-size background, one shifted, a rounded one, a see-through one
    [InlineData(540, 960, 0f, "Rectangle", 255, true)]
    [InlineData(600, 960, 0f, "Rectangle", 255, false)]
    [InlineData(540, 960, 10f, "Rectangle", 255, false)]
    [InlineData(540, 960, 0f, "Rounded", 255, false)]
    [InlineData(540, 960, 0f, "Rectangle", 200, false)]
    public void The_window_clears_to_the_background_only_when_it_covers_the_whole_window(int width, int height, float shift, string shape, int alpha, bool expected)
    {
        // Unshifted, the rectangle runs from 270 - 270 = 0 to 540 and from 0 to 960. A 600 wide
        // window then has a strip of 60 uncovered, and a shift of 10 opens a gap at the left edge.
        var c = new DrawCommand
        {
            Kind = DrawKind.Shape,
            Shape = Enum.Parse<ImageShape>(shape),
            Origin = new Vector2(270f + shift, 480f),
            X = -270f, Y = -480f, Width = 540f, Height = 960f,
            Color = new Rgba(27, 34, 51, (byte)alpha),
        };
        Assert.Equal(expected, DrawList.StartsWithBackdrop([c], width, height, out var color));
        if (expected) Assert.Equal(c.Color, color);
        // An empty list has no first command to look at and must give false, not fail.
        Assert.False(DrawList.StartsWithBackdrop([], width, height, out _));
    }

    [Fact]
    public void The_game_scene_starts_with_its_backdrop_when_the_window_has_the_layout_shape()
    {
        using var dir = new TempDir();
        using var host = GameHosts.Game(dir);
        host.RunFrames(2);
        var list = new DrawList(new FixedWidthMeasurer());
        Assert.True(DrawList.StartsWithBackdrop(list.Build(host, Viewport.Fit(UpshotGame.LayoutSize, 540, 960)), 540, 960, out var color));
        Assert.Equal(Rgba.From(Layout.Background), color);
        // At 600 by 960 the layout keeps its shape and leaves bars at the sides, so clearing to
        // the backdrop's colour would paint them too.
        Assert.False(DrawList.StartsWithBackdrop(list.Build(host, Viewport.Fit(UpshotGame.LayoutSize, 600, 960)), 600, 960, out _));
    }

    [Fact]
    public void Frame_figures_are_the_mean_the_percentiles_and_the_longest()
    {
        var stats = new FrameStats();
        // The summary has to work before any frame is recorded, when there is nothing to divide
        // by.
        Assert.Contains("0 frames drawn", stats.Summary("frames drawn"));
        // 98 frames of 2 ms, one of 5 ms and one of 40 ms.
        for (int i = 0; i < 98; i++) stats.Record(0.002);
        stats.Record(0.005);
        stats.Record(0.040);
        stats.Record(double.NaN); // not a time: ignored
        Assert.Equal(100, stats.Count);
        // In milliseconds this is (196 + 45) / 100 = 2.41, the mean that the summary line shows
        // below.
        Assert.Equal((98 * 0.002 + 0.045) / 100, stats.MeanSeconds, 9);
        // The percentiles are compared less tightly than the mean and the longest, because they
        // come from a histogram. Of 100 sorted times the 99th is the 5 ms frame, and only the last
        // is 40 ms.
        Assert.Equal(0.002, stats.PercentileSeconds(0.5), 5);
        Assert.Equal(0.005, stats.PercentileSeconds(0.99), 4);
        Assert.Equal(0.040, stats.PercentileSeconds(1.0), 9);
        Assert.Equal(0.040, stats.MaxSeconds, 9);
        var line = stats.Summary("frames drawn");
        Assert.Contains("upshot: stats: 100 frames drawn; frame time ms: mean 2.4100, p50 2.00", line);
        Assert.Contains("max 40.0000", line);
        Assert.Contains("100 frames", stats.Live());

        // A frame longer than the histogram reaches still counts with its own length.
        var slow = new FrameStats();
        slow.Record(3.0);
        // With a single sample the median is that sample, so it must come back as 3 seconds and
        // not as the histogram's upper end.
        Assert.Equal((3.0, 3.0), (slow.PercentileSeconds(0.5), slow.MaxSeconds));
    }

    [Fact]
    public void The_font_is_the_first_known_outline_font_that_exists()
    {
        // The set's Contains takes the place of a file check, so the test does not depend on the
        // fonts of the machine.
        var present = new HashSet<string> { "/b/Bold.ttf", "/c/Bold.otf", "/a/Bold.pcf.gz" };
        // The order of the candidates decides, not that of the set. The first path exists but is
        // passed over for its extension, and the second is not there.
        Assert.Equal("/b/Bold.ttf", SystemFont.FindKnown(["/a/Bold.pcf.gz", "/x/Missing.ttf", "/b/Bold.ttf", "/c/Bold.otf"], present.Contains));
        Assert.Equal("/c/Bold.otf", SystemFont.FindKnown(["/x/Missing.ttf", "/c/Bold.otf"], present.Contains));
        Assert.Null(SystemFont.FindKnown(["/a/Bold.pcf.gz", "/x/Missing.ttf"], present.Contains));
        Assert.All(SystemFont.KnownFonts, f => Assert.Matches(@"\.(ttf|otf)$", f));
    }

    [Fact]
    public void A_headless_run_with_stats_reports_its_steps()
    {
        using var dir = new TempDir();
        var run = AppProcess.Run(["--headless", "--data-dir", dir.File("data"), "--frames", "120", "--stats"]);
        // The error stream is the failure message, so a crash shows its own text before the
        // pattern is tried.
        Assert.True(run.ExitCode == 0, run.StdErr);
        Assert.Matches(@"upshot: stats: 120 steps run; frame time ms: mean [\d.]+, p50 [\d.]+, p99 [\d.]+, max [\d.]+; cpu ms per frame [\d.]+", run.StdErr);
    }

    [SkippableFact]
    public void An_uncapped_window_at_the_layout_shape_draws_the_board_and_reports_its_frames()
    {
        using var dir = FullBoardDir();
        var shot = dir.File("full.png");
        var script = dir.Write("shot.txt", $"wait 1\nscreenshot {shot}\nwait 0.5\n");
        string[] args = ["--scene", "Game", "--data-dir", dir.Path, "--seed", "7", "--size", "540x960", "--frame-rate", "0", "--stats", "--script", script];
        var run = AppProcess.RunInWindow(args);
        Skip.If(run == null, "no DISPLAY and no xvfb-run, so no window can open here");
        _output.WriteLine(run.StdErr);
        Assert.True(run.ExitCode == 0, run.StdErr);
        // Every frame is one step of the script's, and the screenshot's frame is drawn whatever else is.
        Assert.Matches(@"upshot: stats: \d+ frames; frame time ms: mean [\d.]+, p50 [\d.]+, p99 [\d.]+, max [\d.]+; cpu ms per frame [\d.]+; \d+ frames drawn", run.StdErr);

        // The backdrop is the clear colour now; the tiles and their labels are drawn over it from one texture.
        using var host = GameHosts.Game(dir);
        host.RunFrames(60);
        var image = PngImage.Load(shot);
        var view = Viewport.Fit(UpshotGame.LayoutSize, 540, 960);
        var (br, bg, bb, _) = Layout.Background.ToBytes();
        Assert.Equal((br, bg, bb, (byte)255), image[4, 950]);
        var commands = new DrawList(new FixedWidthMeasurer()).Build(host, view).ToArray();
        var face = host.HitTest(UpshotGame.BlockTapPoint(host, 0, 0)!.Value)!.GetComponentInChildren<Image>()!;
        var centre = view.WorldToScreen(UpshotGame.BlockTapPoint(host, 0, 0)!.Value);
        var (fr, fg, fb, _) = face.Color.ToBytes();
        // Beside the label, inside the tile: the face's colour; the label's middle row holds the label's colour.
        var (r, g, b, _) = image[(int)centre.X - 36, (int)centre.Y];
        Assert.True(Math.Abs(r - fr) <= 6 && Math.Abs(g - fg) <= 6 && Math.Abs(b - fb) <= 6, $"tile face: expected {(fr, fg, fb)}, found {(r, g, b)}");
        var label = face.Element.GetComponentInChildren<Label>()!;
        var (lr, lg, lb, _) = label.Color.ToBytes();
        bool inked = Enumerable.Range(-14, 29).Any(dx =>
        {
            var (pr, pg, pb, _) = image[(int)centre.X + dx, (int)centre.Y];
            return Math.Abs(pr - lr) <= 40 && Math.Abs(pg - lg) <= 40 && Math.Abs(pb - lb) <= 40;
        });
        Assert.True(inked, "no pixel of the label's colour across the middle of the top left tile");
        Assert.NotEmpty(commands);
    }
}
