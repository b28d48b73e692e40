/*
 * Plays short input scripts on a saved game of two blocks and 500 diamonds, then checks the mode,
 * the visible boxes and the board in the JSON state. Most tests run in this process through Play,
 * which also hands back the script's warnings. The swap test starts the built app instead, with
 * the saves on disk and the state written by --state-out. The last test presses a real key in a
 * window on a virtual screen, with the session helper of RecordReplayTests, and reads both the
 * state and the recording.
 */
using System.Text.Json;
using Upshot.Game;

namespace Upshot.Tests;

/// <summary>The power-up modes and the pause menu as scripts and state snapshots reach them.</summary>
public class PowerupControlsTests
{
    const string Player = "{\"score\":0,\"bestScore\":0,\"diamond\":500}";
    const string Board = "{\"lineData\":[{\"lineNum\":0,\"blockValue\":2},{\"lineNum\":1,\"blockValue\":8}]}";

    /// <summary>
    /// The saves are written before the host is made, so that the game starts from them. The
    /// returned element stays usable after the host and the directory are gone, because it comes
    /// from a string parsed while both still existed and its document is not disposed.
    /// </summary>
    static JsonElement Play(string script, out string warnings)
    {
        using var dir = new TempDir();
        dir.Write("PlayerData.json", Player);
        dir.Write("LineData.json", Board);
        using var host = GameHosts.Game(dir);
        var err = new StringWriter();
        GameHosts.Play(host, "wait 0.6\n" + script, err);
        warnings = err.ToString();
        return JsonDocument.Parse(UpshotGame.StateJson(host)).RootElement;
    }

    /// <summary>
    /// Keeps the order of the snapshot. The tests compare it as a sequence, so
    /// "SmashBox,DisablePanel" fails if the panel comes first.
    /// </summary>
    static string[] Shown(JsonElement state) => state.GetProperty("shown").EnumerateArray().Select(e => e.GetString()!).ToArray();

    public static TheoryData<string, string, string> Scripts => new()
    {
        // script, mode, the boxes shown (comma separated)
        { "tap element SmashButton\nwait 0.2", "Smash", "SmashBox,DisablePanel" },
        { "tap element SwapButton\nwait 0.2", "Swap", "SwapBox,DisablePanel" },
        { "tap element SwapButton\nwait 0.2\ntap element BackButton\nwait 0.1", "None", "" },
        { "tap line 3\nwait 0.5\ntap element RevertButton\nwait 0.3", "Revert", "" },
        { "tap element PauseButton\nwait 0.6", "None", "PauseMenu" },
        { "tap element PauseButton\nwait 0.6\ntap element ResumeButton\nwait 0.6", "None", "" }, // at zero scale it is not shown
        { "key esc\nwait 0.6", "None", "PauseMenu" },
        { "key esc\nwait 0.6\nkey esc\nwait 0.6", "None", "" },
        { "key esc\nwait 0.6\ntap element ResetButton\nwait 0.6\nkey esc\nwait 0.6", "None", "PauseMenu" }, // Esc says no first
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Scripts_reach_the_power_ups_and_the_pause_menu_and_the_snapshot_names_the_mode(string script, string mode, string shown)
    {
        var state = Play(script, out var warnings);
        Assert.Equal("", warnings);
        Assert.Equal(mode, state.GetProperty("mode").GetString());
        // Splitting an empty string gives one empty name instead of none, so the case with no box
        // shown needs its own empty array.
        Assert.Equal(shown.Length == 0 ? [] : shown.Split(','), Shown(state));
    }

    [Fact]
    public void Esc_leaves_a_power_up_by_its_back_button_while_the_panel_covers_the_pause_button()
    {
        var state = Play("tap element SmashButton\nwait 0.2\nkey esc\nwait 0.6", out var warnings);
        Assert.Equal("None", state.GetProperty("mode").GetString());
        // An empty list shows that the mode's box and panel are gone and also that Esc did not go
        // on to open the pause menu.
        Assert.Equal([], Shown(state));
        Assert.Equal("", warnings);
    }

    [Fact]
    public void A_swap_played_by_a_script_in_the_app_ends_in_its_state_out()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "PlayerData.json"), Player);
        File.WriteAllText(Path.Combine(data, "LineData.json"), Board);
        var state = dir.File("state.json");
        var script = dir.Write("s.txt", "wait 0.6\ntap element SwapButton\nwait 0.2\ntap block 0 0\nwait 0.1\ntap block 1 0\nwait 1.3\n");
        var run = AppProcess.Run(["--headless", "--scene", "Game", "--data-dir", data, "--seed", "7", "--script", script, "--state-out", state]);
        Assert.True(run.ExitCode == 0, run.StdErr);
        var root = JsonDocument.Parse(File.ReadAllText(state)).RootElement;
        // The flight has ended (mode None) and the closing pulse still runs; the lines hold the exchange.
        Assert.Equal("None", root.GetProperty("mode").GetString());
        Assert.Equal("[[\"8\"],[\"2\"],[],[],[]]", root.GetProperty("lines").GetRawText());
        // The save held 500 diamonds, so the swap leaves 170 fewer.
        Assert.Equal(330, root.GetProperty("diamonds").GetInt32());
    }

    [SkippableFact]
    public void Esc_in_the_real_window_opens_the_pause_menu_instead_of_quitting_and_is_recorded()
    {
        string? xvfb = AppProcess.Which("xvfb-run"), xdotool = AppProcess.Which("xdotool");
        Skip.If(xvfb == null || xdotool == null, "needs xvfb-run and xdotool to press a key in a window on a virtual screen");
        using var dir = new TempDir();
        var (record, windowState, run) = RecordReplayTests.RecordWindowSession(xvfb!, dir, 240,
            "xdotool windowfocus \"$wid\" key Escape");
        Assert.True(run.Code == 0, run.Output);
        // The window ran its 240 frames: Esc did not quit it.
        var state = JsonDocument.Parse(File.ReadAllText(windowState)).RootElement;
        Assert.Equal(["PauseMenu"], Shown(state));
        Assert.Contains("\nkey esc\n", File.ReadAllText(record));
        // Each action splits the recorded time into another "wait frames N" line, so only the sum
        // of them tells how long the session was.
        Assert.True(File.ReadAllLines(record).Where(l => l.StartsWith("wait frames ", StringComparison.Ordinal))
            .Sum(l => long.Parse(l["wait frames ".Length..], System.Globalization.CultureInfo.InvariantCulture)) >= 239, "the session ran all its frames");
    }
}
