using System.Text.Json;
using Upshot.Game;

namespace Upshot.Tests;

/// <summary>The settings from the command line: scripts press the panel's buttons and the keys, and the state says what they hold.</summary>
public class SettingsRunTests
{
    const string SettingsPanelViewName = "SettingsPanel";

    static JsonElement Settings(string stateFile) => JsonDocument.Parse(File.ReadAllText(stateFile)).RootElement.GetProperty("settings");

    static string[] Shown(string stateFile) =>
        JsonDocument.Parse(File.ReadAllText(stateFile)).RootElement.GetProperty("shown").EnumerateArray().Select(e => e.GetString()!).ToArray();

    [Fact]
    public void A_script_presses_the_panel_s_buttons_and_the_m_and_f11_keys_and_the_state_and_the_next_start_keep_them()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        var state = dir.File("state.json");
        var script = dir.Write("settings.txt", """
            tap element Introduction
            wait 0.5
            tap element HelpCloseButton
            wait 0.5
            tap element SettingsButton
            wait 0.3
            tap element VolumeDownButton
            wait 0.2
            tap element VolumeDownButton
            wait 0.2
            tap element SoundButton
            wait 0.2
            key f11
            wait 0.2
            """);
        var run = AppProcess.Run(["--headless", "--data-dir", data, "--script", script, "--state-out", state]);
        Assert.True(run.ExitCode == 0, run.StdErr);
        Assert.Equal("", run.StdErr);
        Assert.Contains(SettingsPanelViewName, Shown(state));
        var s = Settings(state);
        Assert.Equal((false, 2, true), (s.GetProperty("sound").GetBoolean(), s.GetProperty("volume").GetInt32(), s.GetProperty("fullscreen").GetBoolean()));
        Assert.Equal("{\"sound\":false,\"volume\":2,\"fullscreen\":true}", File.ReadAllText(Path.Combine(data, "SettingsData.json")));

        // The next start plays with them; M and F11 turn them back, in the game scene as in the menu.
        var back = dir.Write("back.txt", "wait 0.2\nkey m\nwait 0.1\nkey F11\nwait 0.1\ntap element PauseButton\nwait 0.6\ntap element SettingsButton\nwait 0.3\n");
        run = AppProcess.Run(["--headless", "--scene", "Game", "--data-dir", data, "--script", back, "--state-out", state]);
        Assert.True(run.ExitCode == 0, run.StdErr);
        Assert.Equal("", run.StdErr);
        s = Settings(state);
        Assert.Equal((true, 2, false), (s.GetProperty("sound").GetBoolean(), s.GetProperty("volume").GetInt32(), s.GetProperty("fullscreen").GetBoolean()));
        Assert.Equal(["PauseMenu", SettingsPanelViewName], Shown(state).Order());
    }

    [Theory]
    [InlineData("key m", true)]
    [InlineData("key M", true)]
    [InlineData("key f11", true)]
    [InlineData("key F11", true)]
    [InlineData("key f12", false)]
    [InlineData("key mm", false)]
    public void Scripts_take_the_m_and_f11_keys(string line, bool taken)
    {
        var parsed = ScriptParser.Parse(line, "s");
        Assert.Equal(taken, parsed.Error == null);
        if (!taken) Assert.Contains("the keys are 1 to 5, esc, m, f11, tab, shift+tab, enter, space, up, down, left, right, s, w, u, h)", parsed.Error);
    }
}

/// <summary>What --record writes of the settings keys and of a window that loses the focus, and that a replay ends the same.</summary>
public class SettingsRecordTests
{
    [Fact]
    public void The_focus_lost_is_recorded_as_the_esc_it_stands_for_and_the_keys_as_m_and_f11_and_a_replay_ends_the_same()
    {
        using var dir = new TempDir();
        var recorded = new StringWriter();
        string state;
        using (var host = UpshotGame.CreateHost(dir.File("window"), 9, null, Program.FixedStep))
        {
            host.LoadSceneNow(GameScene.Name);
            var recorder = new ScriptRecorder(recorded, host);
            host.RunFrames(40);
            recorder.Mute(host);
            host.RunFrames(5);
            recorder.Fullscreen(host);
            host.RunFrames(5);
            // What the window does when it sees the focus go: it tells the recorder first, then the host.
            recorder.FocusLost(host);
            host.HasFocus = false;
            host.RunFrames(60);
            recorder.FocusLost(host); // lost again over the open pause menu: nothing to pause, nothing written
            host.HasFocus = true;
            host.RunFrames(10);
            recorder.Finish(host);
            state = UpshotGame.StateJson(host);
        }
        var script = recorded.ToString();
        Assert.Equal(["key m", "key f11", "key esc"],
            script.Split('\n').Where(l => l.StartsWith("key ", StringComparison.Ordinal)).ToArray());
        Assert.Contains("\"PauseMenu\"", state);

        using var replay = UpshotGame.CreateHost(dir.File("replay"), 9, null, Program.FixedStep);
        replay.LoadSceneNow(GameScene.Name);
        GameHosts.Play(replay, script);
        Assert.Equal(state, UpshotGame.StateJson(replay));
    }
}
