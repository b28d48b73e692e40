using AdditionalLibrary;
using Upshot.Engine;

namespace Upshot.Game.Tests;

/// <summary>An audio output that writes down what reaches it: the clips it plays and the volumes it is given.</summary>
public sealed class HeardAudio : IAudioOutput
{
    public readonly List<string> Played = new();
    public readonly List<float> Volumes = new();
    public void Prepare(IEnumerable<SoundClip> clips) { }
    public void Play(AudioSource source, SoundClip clip) => Played.Add(clip.Name);
    public void Stop(AudioSource source) { }
    public void SetVolume(float volume) => Volumes.Add(volume);
}

public static class SettingsFixtures
{
    /// <summary>The settings file as the game writes it, spelled out by hand.</summary>
    public static string SettingsJson(bool sound, int volume, bool fullscreen) =>
        $"{{\"sound\":{(sound ? "true" : "false")},\"volume\":{volume},\"fullscreen\":{(fullscreen ? "true" : "false")}}}";

    /// <summary>A game or menu whose data directory starts with this settings file (none when null).</summary>
    public static GameHarness WithSettings(string? settings, HeardAudio? audio = null, bool start = true, string? board = null) =>
        new(board: board, audio: audio, start: start, prepareDataDir: dir =>
        {
            if (settings != null) File.WriteAllText(dir + SaveData.SettingsFile, settings);
        });

    /// <summary>The menu's gear, then the panel open and its dim settled.</summary>
    public static void OpenSettingsFromMenu(this GameHarness game)
    {
        game.OpenMenu();
        game.TapControl("SettingsButton");
        Assert.Contains(SettingsPanelView.Name, game.Shown());
    }
}
