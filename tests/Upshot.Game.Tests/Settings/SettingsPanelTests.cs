using AdditionalLibrary;
using Upshot.Engine;
using static Upshot.Game.Tests.SettingsFixtures;

namespace Upshot.Game.Tests.Settings;

public class SettingsPanelTests
{
    /// <summary>
    /// Presses on the panel, each with the settings file and the loudness the host hands the sound output
    /// right after it: the volume runs in five steps, 1 to 5, and stops at either end; sound off is silent
    /// whatever the step, and back on it sounds at the step it had; a step of the volume while the sound
    /// is off turns it back on.
    /// </summary>
    public static TheoryData<string[], string, float, bool> Presses => new()
    {
        { ["SoundButton"], SettingsJson(false, 4, false), 0f, false },
        { ["SoundButton", "SoundButton"], SettingsJson(true, 4, false), 0.8f, false },
        { ["VolumeUpButton"], SettingsJson(true, 5, false), 1f, false },
        { ["VolumeUpButton", "VolumeUpButton"], SettingsJson(true, 5, false), 1f, false },
        { ["VolumeDownButton", "VolumeDownButton", "VolumeDownButton"], SettingsJson(true, 1, false), 0.2f, false },
        { ["VolumeDownButton", "VolumeDownButton", "VolumeDownButton", "VolumeDownButton"], SettingsJson(true, 1, false), 0.2f, false },
        { ["SoundButton", "VolumeDownButton"], SettingsJson(true, 3, false), 0.6f, false },
        { ["SoundButton", "VolumeUpButton"], SettingsJson(true, 5, false), 1f, false },
        { ["SoundButton", "VolumeDownButton", "SoundButton"], SettingsJson(false, 3, false), 0f, false },
        { ["FullscreenButton"], SettingsJson(true, 4, true), 0.8f, true },
        { ["FullscreenButton", "FullscreenButton"], SettingsJson(true, 4, false), 0.8f, false },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Each_press_on_the_panel_changes_the_setting_at_once_and_the_file(string[] presses, string file, float volume, bool fullscreen)
    {
        var audio = new HeardAudio();
        using var game = WithSettings(null, audio, start: false);
        game.OpenSettingsFromMenu();
        Assert.False(game.FileExists(SaveData.SettingsFile)); // the defaults need no file
        foreach (var press in presses)
        {
            game.TapControl(press);
            game.Host.RunSeconds(0.2); // past the pressed look
        }
        Assert.Equal(file, game.ReadFile(SaveData.SettingsFile));
        Assert.Equal((volume, fullscreen), (game.Host.Volume, game.Host.Fullscreen));
        Assert.Equal(volume, audio.Volumes[^1], 3);
    }

    [Fact]
    public void The_panel_shows_the_settings_and_a_key_that_changes_one_while_it_is_open()
    {
        using var game = WithSettings(SettingsJson(true, 2, false), start: false);
        game.OpenSettingsFromMenu();
        Assert.Equal("ON", game.ShownText("State"));
        var steps = Enumerable.Range(1, 5).Select(i => game.Named("VolumeStep" + i).GetComponent<Image>()!).ToArray();
        Assert.Equal(2, steps.Count(s => s.Color == Controls.DiamondColor));
        Assert.True(game.Named("VolumeDownButton").GetComponent<Button>()!.Interactable);

        game.TapControl("VolumeDownButton");
        Assert.False(game.Named("VolumeDownButton").GetComponent<Button>()!.Interactable, "1 is the softest step");

        UpshotGame.ToggleSound(); // the M key
        game.Host.Step();
        Assert.Equal("OFF", game.Named("SoundButton").Find("State")!.GetComponent<Label>()!.Text);
        Assert.Equal(0, steps.Count(s => s.Color == Controls.DiamondColor));

        game.TapControl("SettingsCloseButton");
        game.WaitForUncovered();
        Assert.DoesNotContain(SettingsPanelView.Name, game.Shown());
        game.TapControl("PlayButton"); // the menu is as it was under the panel
        game.Host.Step();
        Assert.Equal(GameScene.Name, game.Host.ActiveSceneName);
    }

    /// <summary>How the panel's key lines name each key a player or script can press (by its script name).</summary>
    static readonly Dictionary<string, string> KeyWords = new()
    {
        ["esc"] = "Esc", ["m"] = "M", ["f11"] = "F11", ["tab"] = "Tab", ["shift+tab"] = "Tab", ["enter"] = "Enter",
        ["space"] = "Space", ["up"] = "arrows", ["down"] = "arrows", ["left"] = "arrows", ["right"] = "arrows",
        ["s"] = "S", ["w"] = "W", ["u"] = "U", ["h"] = "H", ["1 to 5"] = "1 to 5",
    };

    [Fact]
    public void The_panel_lists_every_key_the_game_answers()
    {
        using var game = WithSettings(null, start: false);
        game.OpenSettingsFromMenu();
        var text = string.Join(", ", new[] { "KeysHint", "KeysHintBoard", "KeysHintMore" }.Select(game.ShownText));
        var keys = ScriptAction.NamedKeys.Select(k => k.Name).Append("1 to 5").ToList();
        var unlisted = keys.Where(k => !KeyWords.TryGetValue(k, out var word)
            || !System.Text.RegularExpressions.Regex.IsMatch(text, $@"(^|[ ,]){System.Text.RegularExpressions.Regex.Escape(word)}([ ,]|$)"));
        Assert.Empty(unlisted);
    }

    [Fact]
    public void From_the_pause_menu_the_panel_opens_over_it_and_closing_it_or_esc_goes_back_to_the_pause_menu()
    {
        using var game = WithSettings(null, board: "2 | | | |");
        game.WaitForRestoreToSettle();
        game.TapControl("PauseButton");
        game.TapWhenShown("SettingsButton");
        Assert.Equal(new[] { "PauseMenu", SettingsPanelView.Name }, game.Shown().Order());
        // The panel covers the pause menu: a tap where Resume is lands on the panel.
        var resume = UpshotGame.ElementTapPoint(game.Host, "ResumeButton")!.Value;
        Assert.NotEqual("ResumeButton", game.Host.HitTest(resume)?.Name);

        game.TapControl("FullscreenButton");
        Assert.True(game.Host.Fullscreen);
        game.TapControl("SettingsCloseButton");
        game.WaitForHidden(SettingsPanelView.Name);
        Assert.Equal(new[] { "PauseMenu" }, game.Shown());

        game.TapControl("SettingsButton");
        Assert.Contains(SettingsPanelView.Name, game.Shown());
        game.Host.Tap(UpshotGame.EscapeTapPoint(game.Host)!.Value); // Esc
        game.Host.Step();
        game.WaitForHidden(SettingsPanelView.Name);
        Assert.Equal(new[] { "PauseMenu" }, game.Shown());
        Assert.Equal("2 | | | |", game.Board);
    }
}
