using System.Numerics;
using Upshot.Engine;
using Upshot.Game;
using Xunit.Abstractions;

namespace Upshot.Tests;

/// <summary>The how-to-play pages in the real window, at the smallest, the default and a large window.</summary>
public class HelpWindowTests
{
    readonly ITestOutputHelper _output;

    public HelpWindowTests(ITestOutputHelper output) => _output = output;

    [SkippableTheory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void The_first_start_shows_the_pages_over_the_menu_with_the_picture_drawn_in_the_game_s_colours(int width, int height)
    {
        using var dir = new TempDir();
        var shot = dir.File("help.png");
        // The card put away; half a second later the first picture still stands as it starts (its tap comes at 0.6 s).
        var script = $"wait 0.2\ntap 360 640\nwait 0.5\nscreenshot {shot}\n";
        string[] args = ["--data-dir", dir.File("data"), "--size", $"{width}x{height}", "--script", dir.Write("help.txt", script)];
        var run = AppProcess.RunInWindow(args, screen: "1200x2000");
        Skip.If(run == null, "no xvfb-run, so no window can open here");
        _output.WriteLine(run.StdErr);
        Assert.True(run.ExitCode == 0, run.StdErr);

        // Where the headless menu has the pages' parts once the card is put away on a first start.
        using var gameDir = new TempDir();
        using var host = UpshotGame.CreateHost(gameDir.Path, 7, null, Program.FixedStep);
        host.LoadSceneNow(MenuScene.Name);
        host.Step();
        host.Tap(UpshotGame.ElementTapPoint(host, "Introduction")!.Value);
        host.Step();
        var pages = UpshotGame.ShownElement(host, "HelpPage");
        Assert.NotNull(pages);
        var view = Viewport.Fit(UpshotGame.LayoutSize, width, height);
        var image = PngImage.Load(shot);
        void Near(Color expected, Vector2 world, string what)
        {
            var p = view.WorldToScreen(world);
            var (r, g, b, _) = image[(int)p.X, (int)p.Y];
            var (er, eg, eb, _) = expected.ToBytes();
            Assert.True(Math.Abs(er - r) <= 12 && Math.Abs(eg - g) <= 12 && Math.Abs(eb - b) <= 12,
                $"{what} at {width}x{height}: expected about {(er, eg, eb)}, found {(r, g, b)}");
        }
        var palette = Palette.Create();
        var page = pages.Find("HelpPage1")!;
        var stage = page.Find("Stage")!;
        float scale = stage.LossyScale.X;
        // Beside the labels, inside each block: the 16 at the top of the middle line, and the current 4 below the lines.
        Near(palette.FirstWithNumber(16)!.Color, stage.Find("Line1Block0")!.WorldCenter + new Vector2(-40f * scale, 0f), "the 16 of the picture");
        Near(palette.FirstWithNumber(4)!.Color, stage.Find("Current")!.WorldCenter + new Vector2(-40f * scale, 0f), "the current block of the picture");
        // The panel itself, undimmed: the pages lie over the menu's dim.
        var panel = pages.Find("Panel")!;
        Near(panel.GetComponent<Image>()!.Color, panel.WorldCenter + new Vector2(-300f, 120f), "the pages' panel");
    }
}
