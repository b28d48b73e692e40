/*
 * Plays short scripts of taps, keys and waits against a host built in the test, then checks the
 * clicks, warnings, frame count or game state they leave behind. Each test makes a temporary
 * directory, builds a bare scene or the real game on it, and hands the script to GameHosts.Play,
 * which has run the script through by the time it returns. Script lines are counted from 1 in
 * warnings, while the game's lines and blocks are counted from 0.
 */
using System.Numerics;
using Upshot.Engine;

namespace Upshot.Tests;

public class ScriptPlayerTests
{
    [Fact]
    public void Actions_run_one_per_frame_boundary_and_a_wait_lasts_its_game_time()
    {
        using var dir = new TempDir();
        var clicks = new List<long>();
        using var host = GameHosts.Custom(dir, scene =>
        {
            // The canvas is centred on the world's origin with y up, so layout (x, y) is world (x
            // - 360, 640 - y). The 80x80 button spans layout 60 to 140 both ways: (110, 90) hits
            // it too, (700, 10) misses.
            var canvas = scene.AddRoot(new Element("Canvas", new Vector2(720, 1280)));
            // Layout (100, 100) is world (-260, 540).
            var button = GameHosts.Box(canvas, "Button", new Vector2(-260, 540), new Vector2(80, 80), "#FFFFFF");
            var b = button.AddBehaviour<Button>();
            // The frame is read when the click arrives, not when the scene is built.
            b.OnClick = () => clicks.Add(scene.Host.Frame);
        });
        var warnings = new StringWriter();
        GameHosts.Play(host, "tap 100 100\ntap 700 10\nwait 0.5\ntap 110 90\nwait 0\n", warnings);

        // The script starts after the first frame; frame 2 delivers its first tap, the miss costs
        // frame 3, and the wait then holds 30 frames.
        Assert.Equal(new long[] { 2, 34 }, clicks);
        Assert.Contains("script line 2 (tap 700 10): nothing there takes a tap; skipped", warnings.ToString());
        // Trim drops the final newline, which would otherwise split off an empty second entry. One
        // entry means both hits were silent.
        Assert.Single(warnings.ToString().Trim().Split('\n'));
    }

    /// <summary>
    /// Sixty frames make a second, plus the first frame: 0.25 s gives 15 + 1 = 16. Comments, blank
    /// lines and a zero wait add none.
    /// </summary>
    [Theory]
    [InlineData("wait 1", 61)]
    [InlineData("wait 0.5\nwait 0.5", 61)]
    [InlineData("wait 0.25\n# nothing\n\nwait 0", 16)]
    public void Waits_add_up_to_their_frames_after_the_first_frame(string script, long frames)
    {
        using var dir = new TempDir();
        using var host = GameHosts.Custom(dir, scene => scene.AddRoot(new Element("Canvas", new Vector2(720, 1280))));
        GameHosts.Play(host, script);
        Assert.Equal(frames, host.Frame);
    }

    [Fact]
    public void A_tap_on_a_block_or_line_that_is_not_there_is_a_warning_not_a_crash()
    {
        using var dir = new TempDir();
        using var host = GameHosts.Game(dir);
        var warnings = new StringWriter();
        GameHosts.Play(host, "tap block 2 0\ntap line 9\nkey 1\nwait 0.6\ntap block 0 1\n", warnings);
        var text = warnings.ToString();
        Assert.Contains("script line 1 (tap block 2 0): there is no block 0 in line 2; skipped", text);
        Assert.Contains("script line 2 (tap line 9): there is no line 9; skipped", text);
        Assert.Contains("script line 5 (tap block 0 1): there is no block 1 in line 0; skipped", text);
        var lines = GameHosts.Lines(host);
        // The single block is key 1's: the script went on after its warnings, and no skipped tap
        // fired a shot.
        Assert.Single(lines[0]);
        Assert.All(lines.Skip(1), line => Assert.Empty(line));
    }

    /// <summary>Keys pressed where nothing takes them: each warning says what is missing for that key.</summary>
    [Theory]
    [InlineData("key h", "the hint button is not there to press")]
    [InlineData("key u", "that power-up's button is not there to press")]
    [InlineData("key 3", "there is no line 2")]
    [InlineData("key enter", "no control has the focus")]
    public void A_key_that_nothing_takes_is_a_warning_that_names_what_is_missing(string key, string why)
    {
        using var dir = new TempDir();
        using var host = GameHosts.Custom(dir, scene => scene.AddRoot(new Element("Canvas", new Vector2(720, 1280))));
        var warnings = new StringWriter();
        GameHosts.Play(host, key + "\n", warnings);
        // Comparing the whole output also rules out a second warning.
        Assert.Equal($"upshot: warning: script line 1 ({key}): {why}; skipped", warnings.ToString().Trim());
    }

    [Fact]
    public void Keys_1_to_5_shoot_like_taps_on_lines_0_to_4()
    {
        using var dirA = new TempDir();
        // Separate directories keep the second game from starting on what the first one saved.
        using var dirB = new TempDir();
        string byKeys, byTaps;
        using (var host = GameHosts.Game(dirA))
        {
            GameHosts.Play(host, "key 2\nwait 0.6\nkey 5\nwait 0.6\n");
            byKeys = Upshot.Game.UpshotGame.StateJson(host);
            var lines = GameHosts.Lines(host);
            // Equal states alone would also pass if neither script shot anything.
            Assert.Single(lines[1]);
            Assert.Single(lines[4]);
        }
        using (var host = GameHosts.Game(dirB))
        {
            GameHosts.Play(host, "tap line 1\nwait 0.6\ntap line 4\nwait 0.6\n");
            byTaps = Upshot.Game.UpshotGame.StateJson(host);
        }
        Assert.Equal(byTaps, byKeys);
    }

    [Fact]
    public void A_tap_on_a_block_shoots_into_its_line()
    {
        using var dir = new TempDir();
        using var host = GameHosts.Game(dir);
        GameHosts.Play(host, "tap line 3\nwait 0.6\n");
        var state = Upshot.Game.UpshotGame.StateJson(host);
        string? next = GameHosts.Field(state, "next");
        Assert.NotEqual(GameHosts.Field(state, "current"), next); // else this seed could not tell a shot from none
        GameHosts.Play(host, "tap block 3 0\nwait 0.6\n");
        // The shot used the current block: the next one has moved up to take its place.
        Assert.Equal(next, GameHosts.Field(Upshot.Game.UpshotGame.StateJson(host), "current"));
        var lines = GameHosts.Lines(host);
        Assert.NotEmpty(lines[3]);
        Assert.All(new[] { 0, 1, 2, 4 }, i => Assert.Empty(lines[i]));
    }
}
