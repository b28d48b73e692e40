using Upshot.Engine;

namespace AdditionalLibrary;

/// <summary>
/// Remembers which save files are failing to be written, so that a full disk or a directory made
/// read-only during play gives one warning, not a line for every move. The first save of a run that
/// fails is the warning; later failures (another file, or the same one after it worked again, as the
/// room on a full disk comes and goes) and every recovery are plain lines in the log, for a bug report.
/// Each save still tries again.
/// </summary>
static class SaveProblems
{
    static readonly HashSet<string> _failing = new(StringComparer.Ordinal);
    /// <summary>The data directories whose run has warned already; a test runs many games in one process.</summary>
    static readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    static readonly object _gate = new();
    /// <summary>Save files that must not be written in this run: their bytes could not be kept before a rewrite.</summary>
    static readonly HashSet<string> _protected = new(StringComparer.Ordinal);

    /// <summary>Keeps saves off the file for the rest of the run; true the first time.</summary>
    public static bool Protect(string path)
    {
        lock (_gate) return _protected.Add(path);
    }

    public static bool IsProtected(string path)
    {
        lock (_gate) return _protected.Count > 0 && _protected.Contains(path);
    }

    // One warning for saving as a whole in a run: a full disk fails every file's save at once, and its
    // room comes and goes; one line says it, and the rest go to the log as notes.
    public static void WriteFailed(string path, Exception e)
    {
        bool first, warn;
        lock (_gate)
        {
            first = _failing.Add(path);
            warn = first && _warned.Add(App.PersistentDataPath);
        }
        if (warn)
            Log.Warning($"cannot save {TextQuote.Quote(path)}: {DataFiles.Reason(e)}; the game goes on and tries again at each save");
        else if (first)
            Log.Info($"cannot save {TextQuote.Quote(path)}: {DataFiles.Reason(e)}; still trying at each save");
    }

    public static void WriteSucceeded(string path)
    {
        bool last;
        lock (_gate) last = _failing.Remove(path) && _failing.Count == 0;
        if (last) Log.Info($"saved {TextQuote.Quote(path)} again");
    }
}
