using System.Runtime.ExceptionServices;
using Upshot.Engine;
using Upshot.Game;

namespace Upshot;

/// <summary>
/// Makes the game's host and loads its first scene: on the main thread for a headless run, or on a
/// thread of its own while the window opens, some 80 ms in which the main thread only waits for the
/// windowing system. Neither touches the window, its graphics or the sound device.
///
/// Once taken, the host runs on the main thread, as every host does. It keeps nothing of the thread
/// that made it but the lines that thread logged (the log is kept a thread at a time), and those are
/// logged again on the taking thread, in order, so that the app's sink prints them and the log file
/// keeps them as if they had been logged there.
/// </summary>
public sealed class HostBuild
{
    readonly Options _options;
    readonly IAudioOutput? _audio;
    readonly ulong _seed;
    Thread? _thread;
    LogEntry[]? _lines;
    Exception? _fault, _sceneFault;

    HostBuild(Options options, IAudioOutput? audio, ulong seed)
    {
        _options = options;
        _audio = audio;
        _seed = seed;
    }

    /// <summary>The host, once taken; null when the data directory could not be used (<see cref="Unusable"/> says why).</summary>
    public Host? Host { get; private set; }

    /// <summary>Why the host could not be made: a file of the data directory that cannot be read.</summary>
    public string? Unusable { get; private set; }

    /// <summary>Makes the host and its scene on the calling thread.</summary>
    public static HostBuild Here(Options options, IAudioOutput? audio, ulong seed)
    {
        var build = new HostBuild(options, audio, seed);
        build.Make();
        return build;
    }

    /// <summary>Starts making the host and its scene on a thread of its own; <see cref="Take"/> waits for them.</summary>
    public static HostBuild OnThread(Options options, IAudioOutput? audio, ulong seed)
    {
        var build = new HostBuild(options, audio, seed);
        build._thread = new Thread(() =>
        {
            // A fault of the game's own making is the main thread's to answer, as it would be had the
            // game been made there, not a crash of a thread nobody waits on.
            try { build.Make(); }
            catch (Exception e) { build._fault = e; }
            build._lines = Log.Entries;
        }) { IsBackground = true, Name = "game start" };
        build._thread.Start();
        return build;
    }

    /// <summary>
    /// Waits for the host (when it is made on a thread) and logs here what that thread logged; throws
    /// here, with its own stack, whatever making the host threw other than a file it could not use.
    /// </summary>
    public HostBuild Take()
    {
        if (_thread == null) return this;
        _thread.Join();
        _thread = null;
        if (_lines != null)
            foreach (var line in _lines) Log.Write(line.Level, line.Text);
        _lines = null;
        if (_fault is { } fault)
        {
            _fault = null;
            ExceptionDispatchInfo.Capture(fault).Throw();
        }
        return this;
    }

    /// <summary>
    /// Throws here whatever loading the first scene threw, with its own stack, so that the app answers
    /// it as it answers any failure of the game's run.
    /// </summary>
    public void ThrowIfSceneFailed()
    {
        if (_sceneFault is { } fault) ExceptionDispatchInfo.Capture(fault).Throw();
    }

    void Make()
    {
        try
        {
            Host = UpshotGame.CreateHost(_options.DataDirectory, _seed, _audio, Program.FixedStep);
        }
        catch (Exception e) when (DataFiles.IsFileError(e))
        {
            Unusable = $"cannot use the data directory {TextQuote.QuotePath(_options.DataDirectory)}: {DataFiles.Reason(e)}";
            return;
        }
        try
        {
            Host.LoadSceneNow(_options.Scene);
            // The files the loading asked for (the defaults of those missing) go to the writer now, as
            // the saves of a scene loaded during a frame go at its end: the disk then takes them while
            // the first frame runs, instead of holding up a quit right after it.
            Host.Saves.EndFrame();
        }
        catch (Exception e)
        {
            _sceneFault = e;
        }
    }
}
