namespace AdditionalLibrary;

/// <summary>
/// The player's settings: sound on or off, its volume, the whole screen, and where the window was, so
/// that the next start opens it there. They live in a file of their own, apart from the game's saves.
/// A member missing from the file keeps its default below (a file from before a setting existed is
/// still good).
/// </summary>
[Serializable]
public sealed class SettingsData
{
    /// <summary>The volume steps: 1 is the softest, <see cref="MaxVolume"/> full loudness.</summary>
    public const int MinVolume = 1, MaxVolume = 5;

    public const int DefaultVolume = 4;

    public bool sound = true;
    public int volume = DefaultVolume;
    public bool fullscreen;

    /// <summary>The window's place on the desktop and its size in pixels; a width of 0 keeps none.</summary>
    public int windowX;
    public int windowY;
    public int windowWidth;
    public int windowHeight;

    /// <summary>True when a window size is kept.</summary>
    public bool HasWindow => windowWidth > 0;

    public SettingsData Copy() => (SettingsData)MemberwiseClone();
}
