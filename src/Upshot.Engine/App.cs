namespace Upshot.Engine;

/// <summary>
/// The platform services of the host that is running, for code that is not a scene object
/// (the save-file readers and writers are created for one call and hold nothing).
/// Each thread has its own running host: two games on two threads never meet here.
/// </summary>
public static class App
{
    [ThreadStatic] static Host? _current;

    /// <summary>This thread's running host; the latest one it created unless another is stepping.</summary>
    public static Host? Current { get => _current; internal set => _current = value; }

    public static Host Host => _current ?? throw new InvalidOperationException("no host is running");

    /// <summary>The app's private data directory.</summary>
    public static string PersistentDataPath => Host.DataDirectory;

    public static GameRandom Random => Host.Random;
}

/// <summary>Frame-rate controls; the window backend applies them.</summary>
public sealed class FrameRate
{
    /// <summary>0 switches vertical sync off, 1 waits for every refresh.</summary>
    public int VSyncCount { get; set; } = 1;

    /// <summary>Frames per second the loop aims at; -1 for the platform's default.</summary>
    public int TargetFrameRate { get; set; } = -1;
}
