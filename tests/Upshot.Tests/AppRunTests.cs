using System.Numerics;
using System.Text.Json;
using Upshot.Engine;
using Upshot.Game;
using Upshot.Window;
using Xunit.Abstractions;

namespace Upshot.Tests;

/// <summary>The built app, run as a player or a tool would run it: headless, and in a real window.</summary>
public class AppRunTests
{
    /// <summary>
    /// The waits give the game time to get ready before the first tap and let each shot land before
    /// the next step. The window test appends its screenshot to this text, so the final wait also
    /// decides what the picture shows.
    /// </summary>
    const string Shots = "wait 0.3\ntap line 1\nwait 0.6\ntap line 3\nwait 0.8\n";

    readonly ITestOutputHelper _output;

    public AppRunTests(ITestOutputHelper output) => _output = output;

    static JsonElement ReadState(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement;

    /// <summary>
    /// Gives the labels of one line's blocks in the order of the JSON array; an empty array means
    /// an empty line.
    /// </summary>
    static string[] Line(JsonElement state, int line) =>
        state.GetProperty("lines")[line].EnumerateArray().Select(b => b.GetString()!).ToArray();

    [Fact]
    public void A_headless_run_shoots_the_current_and_next_blocks_into_the_tapped_lines()
    {
        using var dir = new TempDir();
        var idleData = dir.File("idle-data");
        var idleState = dir.File("idle.json");
        // This run shoots nothing, so its state tells which two blocks seed 7 deals first. The
        // second run uses the same seed but its own data directory, so no progress saved here can
        // change its blocks.
        var idle = AppProcess.Run(["--headless", "--scene", "Game", "--data-dir", idleData, "--seed", "7", "--script", dir.Write("idle.txt", "wait 1\n"), "--state-out", idleState]);
        Assert.True(idle.ExitCode == 0, idle.StdErr);
        var before = ReadState(idleState);
        string current = before.GetProperty("current").GetString()!;
        string next = before.GetProperty("next").GetString()!;
        Assert.All(Enumerable.Range(0, 5), i => Assert.Empty(Line(before, i)));
        // The block supply reads the progress file, which the game makes when there is none.
        Assert.True(File.Exists(Path.Combine(idleData, "ProgressData.json")));

        var data = dir.File("data");
        var stateFile = dir.File("out/state.json");
        // The script comes from standard input this time.
        var run = AppProcess.Run(["--headless", "--scene", "Game", "--data-dir", data, "--seed", "7", "--script", "-", "--state-out", stateFile], stdin: Shots);
        Assert.True(run.ExitCode == 0, run.StdErr);
        var state = ReadState(stateFile);
        Assert.Equal(new[] { current }, Line(state, 1));
        Assert.Equal(new[] { next }, Line(state, 3));
        Assert.All(new[] { 0, 2, 4 }, i => Assert.Empty(Line(state, i)));
        Assert.True(File.Exists(Path.Combine(data, "ProgressData.json")));
        Assert.True(File.Exists(Path.Combine(data, "LineData.json")), "the board is saved once a landed block was examined");
        // No temporary file may be left beside the state file when the run is over.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(stateFile)!, "*.tmp"));
    }

    [Fact]
    public void Frames_end_a_headless_run_and_warn_when_they_cut_the_script_short()
    {
        using var dir = new TempDir();
        var stateFile = dir.File("state.json");
        var script = dir.Write("long.txt", "wait 1\ntap line 2\nwait 1\n");
        // The script asks for a one-second wait before its tap, and 30 frames are used up before a
        // block can land. Cutting a script short is only a warning: the exit code stays 0 and the
        // state is still written.
        var run = AppProcess.Run(["--headless", "--scene", "Game", "--data-dir", dir.File("data"), "--seed", "7", "--frames", "30", "--script", script, "--state-out", stateFile]);
        Assert.True(run.ExitCode == 0, run.StdErr);
        Assert.Contains("--frames 30 ended the game before the script did", run.StdErr);
        Assert.All(Enumerable.Range(0, 5), i => Assert.Empty(Line(ReadState(stateFile), i)));
    }

    [SkippableFact]
    public void Without_a_display_the_window_mode_says_so_instead_of_crashing()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "other systems always have a desktop to open a window on");
        using var dir = new TempDir();
        var stateFile = dir.File("state.json");
        // Either variable could lead to a display, so both are taken away.
        var run = AppProcess.Run(["--data-dir", dir.File("data"), "--frames", "5", "--state-out", stateFile],
            environment: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        // A window that cannot open ends with 1, while a refused command line ends with 2.
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("cannot open a window: there is no display", run.StdErr);
        // The state file is written even though no window opened. It names the menu because no
        // --scene was given.
        Assert.Contains("\"scene\":\"Menu\"", File.ReadAllText(stateFile));
    }

    [SkippableFact]
    public void The_real_window_shows_the_board_and_both_shot_blocks()
    {
        using var dir = new TempDir();
        var shot = dir.File("shots/board.png");
        var stateFile = dir.File("window-state.json");
        var script = Shots + $"screenshot {shot}\n";
        // 600 x 960 is wider than the layout: bars of 30 pixels on each side.
        string[] args = ["--scene", "Game", "--data-dir", dir.File("data"), "--seed", "7", "--size", "600x960", "--script", dir.Write("play.txt", script), "--state-out", stateFile];
        var run = AppProcess.RunInWindow(args);
        Skip.If(run == null, "no DISPLAY and no xvfb-run, so no window can open here");
        _output.WriteLine(run.StdErr);
        Assert.True(run.ExitCode == 0, run.StdErr);
        Assert.True(File.Exists(shot), "no screenshot was written");
        // Raylib says nothing at its warning level in a window that opens well; a missing sound device
        // is the game's one line on standard error, not raylib's on standard output.
        Assert.Equal("", run.StdOut);
        Assert.Equal(run.StdErr.Contains("no audio device") ? 1 : 0, run.StdErr.Split('\n').Count(l => l.Contains("audio")));

        // The same seed and script in a headless host of this process, stopped at the screenshot's frame.
        using var gameDir = new TempDir();
        using var host = GameHosts.Game(gameDir);
        var camera = new Camera();
        var player = new ScriptPlayer(ScriptParser.Parse(script, "play").Actions, host, TextWriter.Null, camera);
        while (camera.Taken.Count == 0)
        {
            player.NextFrame();
            host.Step(host.FixedDeltaTime);
        }
        Assert.Equal(UpshotGame.StateJson(host), File.ReadAllText(stateFile).Replace("\r", ""));

        var image = PngImage.Load(shot);
        Assert.Equal((600, 960), (image.Width, image.Height));
        var view = Viewport.Fit(UpshotGame.LayoutSize, 600, 960);

        (byte, byte, byte) Pixel(Vector2 world)
        {
            var p = view.WorldToScreen(world);
            var (r, g, b, _) = image[(int)p.X, (int)p.Y];
            return (r, g, b);
        }
        static (byte, byte, byte) Rgb(Color c)
        {
            var (r, g, b, _) = c.ToBytes();
            return (r, g, b);
        }
        static void Near((byte R, byte G, byte B) expected, (byte R, byte G, byte B) actual, string what) =>
            Assert.True(Math.Abs(expected.R - actual.R) <= 12 && Math.Abs(expected.G - actual.G) <= 12 && Math.Abs(expected.B - actual.B) <= 12,
                $"{what}: expected about {expected}, found {actual}");

        var lineFoot = UpshotGame.LineTapPoint(host, 0)!.Value;
        var lineElement = host.HitTest(lineFoot)!;
        var lineColour = Rgb(lineElement.GetComponent<Image>()!.Color);
        Near(lineColour, Pixel(lineElement.WorldCenter), "the middle of the empty line 0");

        foreach (int line in new[] { 1, 3 })
        {
            var centre = UpshotGame.BlockTapPoint(host, line, 0)!.Value;
            var face = Rgb(host.HitTest(centre)!.GetComponentInChildren<Image>()!.Color);
            Assert.NotEqual(lineColour, face);
            // Beside the label, still well inside the tile.
            foreach (var offset in new[] { new Vector2(-40, 30), new Vector2(40, -30) })
                Near(face, Pixel(centre + offset), $"block of line {line} at {offset}");
            // And the label itself is drawn: some pixel of its middle is far from the face colour.
            bool text = false;
            for (int dx = -20; dx <= 20 && !text; dx++)
            {
                var p = Pixel(centre + new Vector2(dx, 0));
                text = Math.Abs(p.Item1 - face.Item1) + Math.Abs(p.Item2 - face.Item2) + Math.Abs(p.Item3 - face.Item3) > 120;
            }
            Assert.True(text, $"the label of the block in line {line} is not visible");
        }

        // The bars beside the canvas have the letterbox colour, darker than the game's background.
        var bar = image[10, 480];
        var expectedBar = WindowRunner.LetterboxColor;
        Near((expectedBar.R, expectedBar.G, expectedBar.B), (bar.R, bar.G, bar.B), "the letterbox bar");
    }

    /// <summary>Notes the screenshots a script asks for, as the window takes them.</summary>
    sealed class Camera : IScreenshots
    {
        public List<string> Taken { get; } = [];

        public void Take(string path) => Taken.Add(path);
    }
}
