/*
 * Starts the built app as a separate process with autoplay or a hint script, then judges it by
 * what it leaves behind: exit code, standard error, the state JSON, the log in the data directory
 * and a screenshot. Headless runs check that a seed repeats its game and that conflicting options
 * are refused. Window runs check pace and drawing, and are skipped where no window can open.
 */
using System.Text.Json;
using Xunit.Abstractions;

namespace Upshot.Tests;

/// <summary>The bot and the hint in the built app: headless as fast as it goes, and in a real window.</summary>
public class AutoplayRunTests
{
    readonly ITestOutputHelper _output;

    public AutoplayRunTests(ITestOutputHelper output) => _output = output;

    static JsonElement ReadState(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement;

    /// <summary>
    /// Adds up the lengths of the per-line arrays, so an empty board gives 0.
    /// </summary>
    static int Blocks(JsonElement state) => state.GetProperty("lines").EnumerateArray().Sum(l => l.GetArrayLength());

    [Fact]
    public void Headless_autoplay_plays_the_frames_it_is_given_and_the_same_seed_gives_the_same_game()
    {
        using var dir = new TempDir();
        // Each name gets its own data directory, so no run starts from another's saved files and
        // only the seed can make games differ. The state comes back as raw text, which makes the
        // comparisons exact to the character.
        string Run(string name, string seed)
        {
            var state = dir.File(name + ".json");
            var run = AppProcess.Run(["--headless", "--autoplay", "--data-dir", dir.File(name), "--seed", seed, "--frames", "1800", "--state-out", state]);
            Assert.True(run.ExitCode == 0, run.StdErr);
            return File.ReadAllText(state);
        }

        var first = Run("a", "9");
        Assert.Equal(first, Run("b", "9"));
        var state = JsonDocument.Parse(first).RootElement;
        Assert.Equal("Game", state.GetProperty("scene").GetString());
        // From the menu into a game, then some 25 s of play at a shot as soon as the board is at rest.
        Assert.True(Blocks(state) > 0 || state.GetProperty("score").GetInt64() > 0, first);
        Assert.Contains("shot:", File.ReadAllText(dir.File("a/upshot.log")));
        // Without this, the equality above would also hold if the seed were ignored.
        Assert.NotEqual(first, Run("c", "10"));
    }

    [Fact]
    public void Autoplay_does_not_go_with_a_script()
    {
        using var dir = new TempDir();
        var run = AppProcess.Run(["--headless", "--autoplay", "--data-dir", dir.File("data"), "--script", dir.Write("s.txt", "wait 1\n")]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--autoplay lets the bot play; it cannot run with --script", run.StdErr);
    }

    [SkippableFact]
    public void In_the_window_the_bot_plays_at_a_pace_to_watch()
    {
        using var dir = new TempDir();
        var stateFile = dir.File("state.json");
        var run = AppProcess.RunInWindow(["--autoplay", "--scene", "Game", "--data-dir", dir.File("data"), "--seed", "4", "--frames", "300",
            "--state-out", stateFile]);
        // A null run means no window, so the skip has to come before anything reads the result.
        Skip.If(run == null, "no DISPLAY and no xvfb-run, so no window can open here");
        _output.WriteLine(run.StdErr);
        Assert.True(run.ExitCode == 0, run.StdErr);
        var log = File.ReadAllText(dir.File("data/upshot.log"));
        int shots = log.Split('\n').Count(l => l.Contains("shot: ", StringComparison.Ordinal));
        // Five seconds at 60 frames a second and a pause of some 0.7 s after each shot.
        Assert.InRange(shots, 2, 9);
        Assert.True(Blocks(ReadState(stateFile)) > 0);
    }

    [SkippableFact]
    public void In_the_window_the_H_key_shows_the_hint_and_a_screenshot_sees_its_glow()
    {
        using var dir = new TempDir();
        var stateFile = dir.File("state.json");
        var shot = dir.File("hint.png");
        // The key needs a running game before it, and the wait after it gives the hint frames to
        // show before the picture is taken.
        var script = dir.Write("hint.txt", $"wait 0.5\nkey h\nwait 0.2\nscreenshot {shot}\n");
        var run = AppProcess.RunInWindow(["--scene", "Game", "--data-dir", dir.File("data"), "--seed", "4", "--size", "540x960",
            "--script", script, "--state-out", stateFile]);
        Skip.If(run == null, "no DISPLAY and no xvfb-run, so no window can open here");
        Assert.True(run.ExitCode == 0, run.StdErr);
        var hint = ReadState(stateFile).GetProperty("hint");
        // Checked before GetInt32, which throws on a value that is not a number.
        Assert.Equal(JsonValueKind.Number, hint.ValueKind);
        int line = hint.GetInt32();
        Assert.InRange(line, 0, 4);

        // The arrow over the hinted line is drawn in the hint's gold; over the other lines there is none.
        var image = PngImage.Load(shot);
        // The size must match the --size given above, or the world points would map to the wrong
        // pixels.
        var view = Viewport.Fit(Upshot.Game.UpshotGame.LayoutSize, 540, 960);
        bool Gold(int l)
        {
            var p = view.WorldToScreen(new System.Numerics.Vector2(Upshot.Game.Layout.LineX(l), Upshot.Game.Layout.BoardTop + 34f));
            var (r, g, b, _) = image[(int)p.X, (int)p.Y];
            // Low blue is what separates gold from white: (255, 255, 255) passes the red and green
            // bounds but fails this one.
            return r > 200 && g > 170 && b < 120;
        }
        Assert.True(Gold(line), $"no arrow over line {line}");
        Assert.All(Enumerable.Range(0, 5).Where(l => l != line), l => Assert.False(Gold(l), $"an arrow over line {l} too"));
    }
}
