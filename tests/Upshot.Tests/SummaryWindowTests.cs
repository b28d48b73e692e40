/*
 * Starts the built app in a window, plays a short script against prepared save files, and checks
 * the result in two ways: figures from the state JSON and pixels from the screenshots. Each test
 * seeds a data directory, calls RunWindow, and reads its output once the process has ended. It
 * then builds a host in this process to learn where the scene's elements stand, because a
 * screenshot carries no positions. Near maps those layout points to pixels and compares them with
 * palette or component colours, passed through Dimmed where the overlay covers them.
 */
using System.Numerics;
using System.Text.Json;
using Upshot.Engine;
using Upshot.Game;
using Xunit.Abstractions;

namespace Upshot.Tests;

/// <summary>The game-over box and the records page in the real window, on a virtual screen.</summary>
public class SummaryWindowTests
{
    readonly ITestOutputHelper _output;

    public SummaryWindowTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Must be fitted to the same size as the --size given in RunWindow; otherwise every layout
    /// point maps to the wrong pixel of the screenshot.
    /// </summary>
    static readonly Viewport View = Viewport.Fit(UpshotGame.LayoutSize, 720, 1280);
    static readonly BlockDesign Blocks = Palette.Create();

    /// <summary>Every line full and no two neighbours equal; line 0's seventh block is a 32.</summary>
    const string FullBoard = "{\"lineData\":[" +
        "{\"lineNum\":0,\"blockValue\":2},{\"lineNum\":0,\"blockValue\":4},{\"lineNum\":0,\"blockValue\":2},{\"lineNum\":0,\"blockValue\":4}," +
        "{\"lineNum\":0,\"blockValue\":2},{\"lineNum\":0,\"blockValue\":4},{\"lineNum\":0,\"blockValue\":32}," +
        "{\"lineNum\":1,\"blockValue\":8},{\"lineNum\":1,\"blockValue\":16},{\"lineNum\":1,\"blockValue\":8},{\"lineNum\":1,\"blockValue\":16}," +
        "{\"lineNum\":1,\"blockValue\":8},{\"lineNum\":1,\"blockValue\":16},{\"lineNum\":1,\"blockValue\":8}," +
        "{\"lineNum\":2,\"blockValue\":2},{\"lineNum\":2,\"blockValue\":4},{\"lineNum\":2,\"blockValue\":2},{\"lineNum\":2,\"blockValue\":4}," +
        "{\"lineNum\":2,\"blockValue\":2},{\"lineNum\":2,\"blockValue\":4},{\"lineNum\":2,\"blockValue\":2}," +
        "{\"lineNum\":3,\"blockValue\":8},{\"lineNum\":3,\"blockValue\":16},{\"lineNum\":3,\"blockValue\":8},{\"lineNum\":3,\"blockValue\":16}," +
        "{\"lineNum\":3,\"blockValue\":8},{\"lineNum\":3,\"blockValue\":16},{\"lineNum\":3,\"blockValue\":8}," +
        "{\"lineNum\":4,\"blockValue\":2},{\"lineNum\":4,\"blockValue\":4},{\"lineNum\":4,\"blockValue\":2},{\"lineNum\":4,\"blockValue\":4}," +
        "{\"lineNum\":4,\"blockValue\":2},{\"lineNum\":4,\"blockValue\":4},{\"lineNum\":4,\"blockValue\":2}]}";

    /// <summary>
    /// The state file and screenshots are complete only after this returns, since it waits for the
    /// app to end. The script goes to script.txt in dir, so a second call with the same dir would
    /// overwrite the first script.
    /// </summary>
    static AppProcess.Result RunWindow(string scene, string data, string script, string state, TempDir dir)
    {
        string[] args = ["--scene", scene, "--data-dir", data, "--size", "720x1280", "--seed", "5", "--script", dir.Write("script.txt", script), "--state-out", state];
        // The screen is taller than the 1280-pixel window; RunInWindow's default height of 1024
        // would not hold it.
        var run = AppProcess.RunInWindow(args, screen: "1280x1400");
        // Skip.If throws when run is null, so the return below is reached only with a result.
        // Under CI a missing xvfb-run already fails inside RunInWindow and never becomes a skip.
        Skip.If(run == null, "no xvfb-run, so no window can open here");
        return run!;
    }

    /// <summary>The pixel at a layout point of the scene (world coordinates), within a little of the colour expected.</summary>
    static void Near(PngImage image, (int R, int G, int B) expected, Vector2 world, string what)
    {
        var p = View.WorldToScreen(world);
        // The casts drop the fraction, which picks the pixel containing the point. Alpha is
        // ignored, and each channel may differ by up to 12.
        var (r, g, b, _) = image[(int)p.X, (int)p.Y];
        Assert.True(Math.Abs(expected.R - r) <= 12 && Math.Abs(expected.G - g) <= 12 && Math.Abs(expected.B - b) <= 12,
            $"{what}: expected about {expected}, found {(r, g, b)}");
    }

    static (int, int, int) Rgb(Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        return (r, g, b);
    }

    /// <summary>A colour under the game's dim: #070A12 at 200 of 255.</summary>
    static (int, int, int) Dimmed(Color c)
    {
        var (r, g, b) = Rgb(c);
        const double a = 200 / 255.0;
        // Plain alpha blending, channel by channel: 200/255 of the dim colour plus 55/255 of what
        // lies beneath. White (255, 255, 255) comes out as about (60, 63, 69).
        return ((int)Math.Round(r * (1 - a) + 0x07 * a), (int)Math.Round(g * (1 - a) + 0x0A * a), (int)Math.Round(b * (1 - a) + 0x12 * a));
    }

    /// <summary>
    /// Samples one board point in both screenshots: its full colour in the first shows the box has
    /// not yet covered the board, its dimmed colour in the second shows that it has.
    /// </summary>
    [SkippableFact]
    public void The_game_over_box_waits_with_the_board_in_sight_then_opens_over_it_with_the_game_s_figures()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "LineData.json"), FullBoard);
        // A draw window from 8 to 256: the 128 after the 32 is one the game can draw, and fits no line.
        File.WriteAllText(Path.Combine(data, "ProgressData.json"), "{\"LastGainedBlock\":2048,\"LastDeletedBlockIndex\":1,\"NumOfGainedBlock\":6}");
        // After the merge the lines end in 64, 8, 2, 8 and 2, so 128 matches none of them and the
        // full board leaves no move.
        File.WriteAllText(Path.Combine(data, "SupplyData.json"), "{\"current\":32,\"next\":128}");
        // The merge into 64 adds 64 points: 40 + 64 = 104, which passes the best of 100 and so
        // makes a new best.
        File.WriteAllText(Path.Combine(data, "PlayerData.json"), "{\"score\":40,\"bestScore\":100,\"diamond\":10}");
        // Taken 1.05 s after the tap, between the game's end at 0.8 s and the box's opening at 1.3
        // s. The second screenshot comes at 2.05 s. Changing either delay in the game means moving
        // these waits.
        var waiting = dir.File("waiting.png");
        var open = dir.File("open.png");
        var state = dir.File("state.json");
        // The 32 doubles line 0's seventh block to 64; 0.8 s later the game is over, and the box opens 0.5 s after that.
        var run = RunWindow("Game", data, $"wait 1\ntap line 0\nwait 1.05\nscreenshot {waiting}\nwait 1\nscreenshot {open}\n", state, dir);
        _output.WriteLine(run.StdErr);
        Assert.True(run.ExitCode == 0, run.StdErr);

        using var figures = JsonDocument.Parse(File.ReadAllText(state));
        var over = figures.RootElement.GetProperty("gameOver");
        Assert.Equal((104, 104, true, 64), (over.GetProperty("score").GetInt32(), over.GetProperty("bestScore").GetInt32(),
            over.GetProperty("newBest").GetBoolean(), over.GetProperty("highestBlock").GetInt32()));
        Assert.Contains("gameover", figures.RootElement.GetProperty("sounds").EnumerateArray().Select(s => s.GetString()));

        // Where the headless game has the doubled block and the box's tile.
        using var hostDir = new TempDir();
        // The board must be on disk before the host loads the scene, or there is no seventh block
        // to locate.
        File.WriteAllText(hostDir.File("LineData.json"), FullBoard);
        using var host = UpshotGame.CreateHost(hostDir.Path, 5, null, Program.FixedStep);
        host.LoadSceneNow(GameScene.Name);
        host.Step();
        // Index 6 counts from zero. This host never plays the shot, so it finds the 32 there; the
        // merge leaves the 64 in that same place.
        var seventh = UpshotGame.BlockTapPoint(host, 0, 6)!.Value + new Vector2(-45f, 0f);
        // The panel waits at nothing until the game ends; where its tile stands is read at its full size.
        host.ActiveScene!.Find("GameoverBox")!.Children[0].LocalScale = Vector2.One;
        var tile = host.ActiveScene!.Find("SummaryHighestBlock")!.WorldCenter + new Vector2(-40f, 0f);
        var sixtyFour = Blocks.FirstWithNumber(64)!.Color;

        var before = PngImage.Load(waiting);
        Near(before, Rgb(sixtyFour), seventh, "the doubled block while the box waits, undimmed");
        var after = PngImage.Load(open);
        Near(after, Dimmed(sixtyFour), seventh, "the doubled block under the open box's dim");
        // The tile is drawn above the dim, so its colour is expected unblended.
        Near(after, Rgb(sixtyFour), tile, "the box's tile of the game's highest block");
    }

    [SkippableFact]
    public void The_records_page_opens_from_the_menu_over_the_dimmed_menu()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        // The all-time highestBlock is 2048 while the current game's is 0, so the tile's colour
        // tells which of the two the page shows.
        File.WriteAllText(Path.Combine(data, "RecordsData.json"),
            "{\"gamesPlayed\":12,\"bestScore\":48210,\"highestBlock\":2048,\"longestChain\":5,\"merges\":977,\"diamondsEarned\":390,\"hints\":0,"
            + "\"game\":{\"highestBlock\":0,\"bestAtStart\":48210,\"shot\":false,\"counted\":false}}");
        // A player who has seen the how-to-play pages: they would open after the goal card.
        File.WriteAllText(Path.Combine(data, "HelpData.json"), "{\"seen\":true}");
        var shot = dir.File("records.png");
        var state = dir.File("state.json");
        var run = RunWindow("Menu", data, $"wait 0.5\ntap element Introduction\nwait 0.6\ntap element RecordsButton\nwait 1\nscreenshot {shot}\n", state, dir);
        _output.WriteLine(run.StdErr);
        Assert.True(run.ExitCode == 0, run.StdErr);
        using var doc = JsonDocument.Parse(File.ReadAllText(state));
        // The list must hold RecordsPage and nothing else; another page or box still shown at the
        // end fails here.
        Assert.Equal(["RecordsPage"], doc.RootElement.GetProperty("shown").EnumerateArray().Select(s => s.GetString()));
        Assert.Equal(977, doc.RootElement.GetProperty("records").GetProperty("merges").GetInt32());

        using var hostDir = new TempDir();
        // An empty data directory is enough, because this host supplies only positions and the
        // button's own colour; the expected 2048 colour comes from the palette.
        using var host = UpshotGame.CreateHost(hostDir.Path, 5, null, Program.FixedStep);
        host.LoadSceneNow(MenuScene.Name);
        host.Step();
        var tile = host.ActiveScene!.Find("RecordHighestBlockTile")!.WorldCenter + new Vector2(-35f, 0f);
        var ad = host.ActiveScene!.Find("MenuAdButton")!;
        var image = PngImage.Load(shot);
        Near(image, Rgb(Blocks.FirstWithNumber(2048)!.Color), tile, "the tile of the highest block ever reached");
        // The advertisement button shows through the dim below the page.
        Near(image, Dimmed(ad.GetComponent<Image>()!.Color), ad.WorldCenter + new Vector2(-185f, 0f), "the advertisement button under the dim");
    }
}
