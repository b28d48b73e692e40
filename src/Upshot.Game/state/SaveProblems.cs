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
        bool was;
        lock (_gate) was = _failing.Remove(path);
        if (was) Log.Info($"saved {TextQuote.Quote(path)} again");
    }
}
