/*
 * Starts the app as a separate process and judges it by what it leaves behind: a JSON snapshot of
 * its state, its data files, its error output and its screenshots. The first test runs headless
 * three times over one data folder, so each run meets what the earlier ones saved. The other two
 * open a real window through AppProcess.RunInWindow and are skipped when that returns null. The
 * screenshot test also builds the menu in-process, to learn where elements lie and which colours
 * to expect.
 */
using System.Numerics;
using System.Text.Json;
using Upshot.Engine;
using Upshot.Game;
using Xunit.Abstractions;

namespace Upshot.Tests;

/// <summary>The app as a new player first meets it: the menu, its welcome card and its advertisement.</summary>
public class MenuRunTests
{
    readonly ITestOutputHelper _output;

    public MenuRunTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// The document is not disposed, because the returned element reads from it and would throw
    /// once it was.
    /// </summary>
    static JsonElement ReadState(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement;

    /// <summary>
    /// Reads an array of strings in its stored order; a missing property or one that is not an
    /// array throws and fails the test.
    /// </summary>
    static string[] Strings(JsonElement state, string name) =>
        state.GetProperty(name).EnumerateArray().Select(e => e.GetString()!).ToArray();

    [Fact]
    public void The_app_opens_on_the_menu_and_its_snapshot_reports_the_displays_the_overlays_and_the_sounds()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        var greeted = dir.File("greeted.json");
        // The data folder is new, so this is a first start. Nothing is tapped in these 10 frames,
        // so the welcome card is still showing when the state is written.
        var run = AppProcess.Run(["--headless", "--data-dir", data, "--frames", "10", "--state-out", greeted]);
        Assert.True(run.ExitCode == 0, run.StdErr);
        var state = ReadState(greeted);
        Assert.Equal("Menu", state.GetProperty("scene").GetString());
        Assert.Equal(("100", "0", "256"), (state.GetProperty("menuDiamonds").GetString(), state.GetProperty("menuBestScore").GetString(),
            state.GetProperty("menuMaxBlock").GetString()));
        Assert.Equal(new[] { "Introduction" }, Strings(state, "shown"));
        Assert.Empty(Strings(state, "sounds"));

        // Dismiss the card (a tap in the middle of the window): on a first start the how-to-play pages follow it.
        var learning = dir.File("learning.json");
        // The same data folder is used again: the card was not dismissed in the first run, so it
        // is there for this tap.
        run = AppProcess.Run(["--headless", "--data-dir", data, "--script", dir.Write("card.txt", "wait 0.2\ntap 360 640\nwait 1\n"),
            "--state-out", learning]);
        Assert.True(run.ExitCode == 0, run.StdErr);
        state = ReadState(learning);
        Assert.Equal(new[] { "HelpPage" }, Strings(state, "shown"));
        Assert.Equal(1, state.GetProperty("helpPage").GetInt32());
        // The third run relies on this: with no HelpData.json yet, its script has to pass the card
        // and the help pages again.
        Assert.False(File.Exists(Path.Combine(data, "HelpData.json")), "the pages were not closed, so they show again next time");

        // The card, the pages closed, then wait for an advertisement and open it.
        var watching = dir.File("watching.json");
        // The order matters: the first tap dismisses the card, the second closes the help pages,
        // and only then can the tap at (360, 1120) reach the advertisement. The waits leave time
        // for each change.
        var script = dir.Write("ad.txt", "wait 0.2\ntap 360 640\nwait 1\ntap element HelpCloseButton\nwait 1\ntap 360 1120\nwait 1\n");
        run = AppProcess.Run(["--headless", "--data-dir", data, "--script", script, "--state-out", watching]);
        Assert.True(run.ExitCode == 0, run.StdErr);
        state = ReadState(watching);
        Assert.Equal(new[] { "AdOverlay" }, Strings(state, "shown"));
        // The comparison covers order and count, so a sound missing, repeated or out of turn fails
        // it.
        Assert.Equal(new[] { "intro", "tap", "tap" }, Strings(state, "sounds"));
        Assert.Equal("{\"seen\":true}", File.ReadAllText(Path.Combine(data, "HelpData.json")));
        Assert.Contains("\"event\":\"ad_clicked\"", File.ReadAllText(Path.Combine(data, "analytics.jsonl")));
    }

    [SkippableFact]
    public void The_window_without_a_sound_device_prints_only_the_games_own_lines()
    {
        using var dir = new TempDir();
        string[] args = ["--data-dir", dir.File("data"), "--frames", "20"];
        var run = AppProcess.RunInWindow(args);
        Skip.If(run == null, "no xvfb-run, so no window can open here");
        _output.WriteLine(run.StdErr);
        Assert.True(run.ExitCode == 0, run.StdErr);
        var lines = run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Assert.All passes on an empty list, so a silent run is accepted; otherwise there may be
        // one line, and it must carry the game's prefix.
        Assert.All(lines, line => Assert.StartsWith("upshot: ", line));
        Assert.True(lines.Length <= 1, run.StdErr);
    }

    [SkippableFact]
    public void The_real_window_shows_the_menu_and_then_the_advertisement_over_it()
    {
        using var dir = new TempDir();
        var menuShot = dir.File("menu.png");
        var adShot = dir.File("ad.png");
        // The menu is captured after the card and pages are closed and before the tap that opens
        // the advertisement, so the two pictures differ by that overlay.
        var script = $"wait 0.2\ntap 360 640\nwait 1\ntap element HelpCloseButton\nwait 1\nscreenshot {menuShot}\ntap 360 1120\nwait 1\nscreenshot {adShot}\n";
        // The size must match the one given to Viewport.Fit below, or the sampled points would
        // fall on the wrong pixels.
        string[] args = ["--data-dir", dir.File("data"), "--size", "720x1280", "--script", dir.Write("menu.txt", script)];
        var run = AppProcess.RunInWindow(args, screen: "1280x1400");
        Skip.If(run == null, "no xvfb-run, so no window can open here");
        _output.WriteLine(run.StdErr);
        Assert.True(run.ExitCode == 0, run.StdErr);

        // The layout's elements, where a headless menu has them.
        using var gameDir = new TempDir();
        // This host only supplies positions and colours. It has its own data folder, apart from
        // the windowed run's, and is stepped once before its elements are read.
        using var host = UpshotGame.CreateHost(gameDir.Path, 7, null, Program.FixedStep);
        host.LoadSceneNow(MenuScene.Name);
        host.Step();
        var view = Viewport.Fit(UpshotGame.LayoutSize, 720, 1280);
        Element Named(string name) => host.ActiveScene!.Find(name)!;

        var menu = PngImage.Load(menuShot);
        void Near(PngImage image, Color expected, Vector2 world, string what)
        {
            // Converts a world position to a screenshot pixel, dropping fractions, and allows each
            // colour channel to differ by 12: an expected 200 accepts 188 to 212. Alpha is
            // ignored.
            var p = view.WorldToScreen(world);
            var (r, g, b, _) = image[(int)p.X, (int)p.Y];
            var (er, eg, eb, _) = expected.ToBytes();
            Assert.True(Math.Abs(er - r) <= 12 && Math.Abs(eg - g) <= 12 && Math.Abs(eb - b) <= 12,
                $"{what}: expected about {(er, eg, eb)}, found {(r, g, b)}");
        }
        // Beside the labels, inside each shape.
        var tile = Named("MaxBlockColor");
        Near(menu, Palette.Create().FirstWithNumber(256)!.Color, tile.WorldCenter + new Vector2(-55, 0), "the highest block's tile");
        var play = Named("PlayButton");
        Near(menu, play.GetComponent<Image>()!.Color, play.WorldCenter + new Vector2(-170, 0), "the play button");

        var ad = PngImage.Load(adShot);
        // The overlay is built on its own, outside the host's scene, to read its backdrop colour
        // and the position of its first tile.
        var card = AdOverlayView.Build();
        Near(ad, card.GetComponent<Image>()!.Color, play.WorldCenter + new Vector2(-340, 0), "the advertisement's backdrop over the play button's row");
        var firstTile = card.Find("AdTile2")!;
        Near(ad, Palette.Create().FirstWithNumber(2)!.Color, firstTile.WorldCenter + new Vector2(-35, 0), "the house card's first tile");
    }
}
