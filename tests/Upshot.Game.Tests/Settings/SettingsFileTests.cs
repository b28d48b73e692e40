/*
 * Runs the game on settings files put in its data directory beforehand and checks what it loads,
 * writes back and sets aside. WithSettings writes the text while no scene is open yet; a test then
 * opens a scene and reads the outcome from the host, from SettingsManager or from the files. Text
 * the game refuses ends up under the file's name plus .corrupt, and text with unknown members is
 * copied under .kept. LoadData.PeekSettings reads the same file without a game, so its answer is
 * compared with the game's own load of the same text.
 */
using AdditionalLibrary;
using static Upshot.Game.Tests.SettingsFixtures;

namespace Upshot.Game.Tests.Settings;

public class SettingsFileTests
{
    [Fact]
    public void The_settings_survive_a_restart_and_apply_before_the_first_frame()
    {
        string kept;
        using (var first = WithSettings(null, start: false))
        {
            first.OpenSettingsFromMenu();
            // With no file the game starts from sound on, step 4, windowed. Two presses down give
            // step 2, then the sound goes off and fullscreen on, so all three values differ from
            // their defaults when they are read back.
            foreach (var press in new[] { "VolumeDownButton", "VolumeDownButton", "SoundButton", "FullscreenButton" })
            {
                first.TapControl(press);
                first.Host.RunSeconds(0.2);
            }
            // The text is taken out before the first game is disposed; it is all that passes to
            // the second one.
            kept = first.ReadFile(SaveData.SettingsFile);
        }
        Assert.Equal(SettingsJson(false, 2, true), kept);

        var audio = new HeardAudio();
        using var second = WithSettings(kept, audio, start: false);
        // No step is run between loading the scene and the check below, so the kept settings must
        // already be in force by then.
        second.Host.LoadSceneNow(GameScene.Name);
        // The volume is 0 although step 2 was kept, because the sound is off.
        Assert.Equal((0f, true), (second.Host.Volume, second.Host.Fullscreen));
        UpshotGame.ToggleSound();
        Assert.Equal(0.4f, second.Host.Volume, 3); // back on at the kept step, 2 of 5
        Assert.Equal(0.4f, audio.Volumes[^1], 3);
    }

    /// <summary>Settings files the game cannot use: each is moved aside and the defaults (sound on, step 4, windowed) are used.</summary>
    public static TheoryData<string> Unusable => new()
    {
        "{\"sound\":true,\"volume\":4",
        "",
        "[]",
        "null",
        "{\"sound\":1,\"volume\":4,\"fullscreen\":false}",
        "{\"sound\":true,\"volume\":0,\"fullscreen\":false}",
        "{\"sound\":true,\"volume\":6,\"fullscreen\":false}",
        "{\"sound\":true,\"volume\":\"4\",\"fullscreen\":false}",
        "{\"sound\":true,\"volume\":4,\"fullscreen\":false,\"windowX\":0,\"windowY\":0,\"windowWidth\":40,\"windowHeight\":600}",
        "\u0000\u0001 garbage",
    };

    /// <summary>
    /// The window opens before the game is made, at the place the settings file keeps: read ahead, the
    /// file must give what the game's own load then takes from it, and be left exactly as it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unusable))]
    [InlineData("{\"sound\":true,\"volume\":4,\"fullscreen\":false,\"windowX\":30,\"windowY\":40,\"windowWidth\":600,\"windowHeight\":900}")]
    [InlineData("{\"sound\":false,\"volume\":1,\"fullscreen\":true}")]
    [InlineData("{\"sound\":true,\"volume\":4,\"fullscreen\":false,\"windowX\":-20,\"windowY\":5,\"windowWidth\":120,\"windowHeight\":8192,\"extra\":1}")]
    public void Read_ahead_the_settings_file_gives_what_the_game_loads_and_is_left_as_it_was(string text)
    {
        // A fresh name for each case keeps runs in the shared temp directory apart.
        var dir = Path.Combine(Path.GetTempPath(), "upshot-peek-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // SaveData.SettingsFile starts with a slash, so it is appended to the directory.
            // Path.Combine would take it for a rooted path and drop the directory.
            File.WriteAllText(dir + SaveData.SettingsFile, text);
            var ahead = LoadData.PeekSettings(dir);
            // The one file left must be the settings file itself: reading ahead may not leave a
            // .corrupt or .kept copy.
            Assert.Equal([SaveData.SettingsFile.TrimStart('/')], Directory.GetFiles(dir).Select(Path.GetFileName));
            Assert.Equal(text, File.ReadAllText(dir + SaveData.SettingsFile));

            using var game = WithSettings(text, start: false);
            game.OpenMenu();
            // The .corrupt copy shows whether the game refused the text. Reading ahead must agree:
            // null for a refused text, settings for one that is used, including the row with the
            // unknown member "extra".
            bool loadedAsIs = !game.FileExists(SaveData.SettingsFile + ".corrupt");
            Assert.Equal(loadedAsIs, ahead != null);
            var loaded = SettingsManager.Instance.Settings;
            // After a refusal the game holds its defaults and reading ahead gave null, so there is
            // nothing to compare.
            if (ahead != null)
                Assert.Equal((loaded.sound, loaded.volume, loaded.fullscreen, loaded.windowX, loaded.windowY, loaded.windowWidth, loaded.windowHeight),
                    (ahead.sound, ahead.volume, ahead.fullscreen, ahead.windowX, ahead.windowY, ahead.windowWidth, ahead.windowHeight));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Read_ahead_there_are_no_settings_where_there_is_no_file_or_no_directory()
    {
        var missing = Path.Combine(Path.GetTempPath(), "upshot-peek-" + Guid.NewGuid().ToString("N"));
        Assert.Null(LoadData.PeekSettings(missing));
        // Looking for settings must not create the directory either.
        Assert.False(Directory.Exists(missing));
        Directory.CreateDirectory(missing + SaveData.SettingsFile); // a directory where the file belongs
        try { Assert.Null(LoadData.PeekSettings(missing)); }
        finally { Directory.Delete(missing, recursive: true); }
    }

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_damaged_settings_file_is_moved_aside_and_the_defaults_are_used(string damaged)
    {
        using var game = WithSettings(damaged, start: false);
        game.OpenSettingsFromMenu();
        // The default step 4 of 5 gives 0.8.
        Assert.Equal((0.8f, false), (game.Host.Volume, game.Host.Fullscreen));
        Assert.False(game.FileExists(SaveData.SettingsFile));
        Assert.Equal(damaged, game.ReadFile(SaveData.SettingsFile + ".corrupt"));
        // And the game goes on to keep the next change.
        game.TapControl("VolumeUpButton");
        // One step up from the default 4 is 5, written to a new file since the damaged one was
        // moved away.
        Assert.Equal(SettingsJson(true, 5, false), game.ReadFile(SaveData.SettingsFile));
    }

    [Fact]
    public void A_file_with_members_the_game_does_not_know_is_used_and_kept_once_before_it_is_rewritten()
    {
        const string newer = "{\"sound\":false,\"volume\":2,\"fullscreen\":false,\"music\":true}";
        using var game = WithSettings(newer, start: false);
        game.OpenSettingsFromMenu();
        Assert.Equal(0f, game.Host.Volume);
        // The copy exists as soon as the settings are loaded, before any press. The rewrite below
        // drops "music", so this copy is the only place it survives.
        Assert.Equal(newer, game.ReadFile(SaveData.SettingsFile + ".kept"));
        game.TapControl("SoundButton");
        Assert.Equal(SettingsJson(true, 2, false), game.ReadFile(SaveData.SettingsFile));
        Assert.Equal(0.4f, game.Host.Volume, 3);
    }

    [Fact]
    public void A_file_without_some_settings_keeps_their_defaults_and_a_kept_window_is_read_back()
    {
        // Sound and fullscreen are left out and must come back as on and windowed. The negative
        // windowX is a valid place and must not get the file refused.
        using var game = WithSettings("{\"volume\":1,\"windowX\":-300,\"windowY\":40,\"windowWidth\":600,\"windowHeight\":1000}", start: false);
        game.StartIn(MenuScene.Name);
        var s = SettingsManager.Instance.Settings;
        Assert.Equal((true, 1, false), (s.sound, s.volume, s.fullscreen));
        Assert.Equal((-300, 40, 600, 1000), (s.windowX, s.windowY, s.windowWidth, s.windowHeight));
        // Keeping the window writes the whole file at once: the four window members follow the
        // usual three, and the sound missing from the old file is now spelled out.
        SettingsManager.Instance.KeepWindow(10, 20, 700, 900);
        Assert.Equal("{\"sound\":true,\"volume\":1,\"fullscreen\":false,\"windowX\":10,\"windowY\":20,\"windowWidth\":700,\"windowHeight\":900}",
            game.ReadFile(SaveData.SettingsFile));
    }
}
