using Upshot.Engine;

namespace AdditionalLibrary;

/// <summary>
/// Remembers which save files are failing to be written, so that a full disk or a directory made
/// read-only during play gives one warning when saving starts to fail and one note when it works
/// again, not a line for every move. Each save still tries again.
/// </summary>
static class SaveProblems
{
    static readonly HashSet<string> _failing = new(StringComparer.Ordinal);
    static readonly object _gate = new();

    public static void WriteFailed(string path, Exception e)
    {
        bool first;
        lock (_gate) first = _failing.Add(path);
        if (first)
            Log.Warning($"cannot save {TextQuote.Quote(path)}: {DataFiles.Reason(e)}; the game goes on and tries again at the next save");
    }

    public static void WriteSucceeded(string path)
    {
        bool was;
        lock (_gate) was = _failing.Remove(path);
        if (was) Log.Info($"saved {TextQuote.Quote(path)} again");
    }
}
