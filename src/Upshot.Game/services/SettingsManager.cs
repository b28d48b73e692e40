using AdditionalLibrary;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// The player's settings for the whole run: sound on or off, its volume, the whole screen. It lives
/// across scene loads, reads the settings file once, and hands every change to the host at once (the
/// loudness to the sound output, the whole screen to the window) and to the file. When the window
/// loses the focus during a game, the game pauses as the Esc key would pause it; the host silences the
/// sound until the focus is back.
/// </summary>
public sealed class SettingsManager : PersistentManager<SettingsManager>
{
    SettingsData _settings = new();
    Action<bool>? _onFocus;

    /// <summary>Counts the changes, so a view can tell, without asking for anything, that it is out of date.</summary>
    public int Version { get; private set; }

    public bool Sound => _settings.sound;
    public int Volume => _settings.volume;
    public bool Fullscreen => _settings.fullscreen;

    /// <summary>A copy of the settings as they are now, the window's place included.</summary>
    public SettingsData Settings => _settings.Copy();

    protected override void AwakeOnce()
    {
        _settings = new LoadData().LoadSettingsData();
        Apply();
        _onFocus = FocusChanged;
        Host.FocusChanged += _onFocus;
    }

    protected override void OnDestroy()
    {
        if (_onFocus != null) Host.FocusChanged -= _onFocus;
    }

    /// <summary>The M key and the sound button: sound off, or back on at the volume it had.</summary>
    public void ToggleSound()
    {
        _settings.sound = !_settings.sound;
        Changed();
    }

    public void VolumeUp() => SetVolume(_settings.volume + 1);

    public void VolumeDown() => SetVolume(_settings.volume - 1);

    /// <summary>The F11 key and the fullscreen button.</summary>
    public void ToggleFullscreen()
    {
        _settings.fullscreen = !_settings.fullscreen;
        Changed();
    }

    /// <summary>
    /// The window says where it is and how large, for the next start. Not a setting the player sees: it
    /// is written only when it differs from what the file holds.
    /// </summary>
    public void KeepWindow(int x, int y, int width, int height)
    {
        var s = _settings;
        if (s.windowX == x && s.windowY == y && s.windowWidth == width && s.windowHeight == height) return;
        (s.windowX, s.windowY, s.windowWidth, s.windowHeight) = (x, y, width, height);
        if (!LoadData.IsUsable(s)) (s.windowX, s.windowY, s.windowWidth, s.windowHeight) = (0, 0, 0, 0);
        new SaveData().SaveSettingsData(_settings);
    }

    /// <summary>A step of the volume is a wish to hear it: while the sound is off, it comes back on.</summary>
    void SetVolume(int volume)
    {
        volume = Math.Clamp(volume, SettingsData.MinVolume, SettingsData.MaxVolume);
        if (volume == _settings.volume && _settings.sound) return;
        _settings.volume = volume;
        _settings.sound = true;
        Changed();
    }

    void Changed()
    {
        Version++;
        Apply();
        new SaveData().SaveSettingsData(_settings);
    }

    void Apply()
    {
        Host.Volume = _settings.sound ? (float)_settings.volume / SettingsData.MaxVolume : 0f;
        Host.Fullscreen = _settings.fullscreen;
    }

    /// <summary>A game left for another window pauses; one that is paused, or under a box, stays as it is.</summary>
    void FocusChanged(bool focused)
    {
        if (focused) return;
        if (UpshotGame.PauseTapPoint(Host) is { } point) Host.Tap(point);
    }
}
