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

    // One warning for saving as a whole: a full disk fails every file's save at once, and one line says
    // it; the note comes when the last failing file is saved again.
    public static void WriteFailed(string path, Exception e)
    {
        bool first;
        lock (_gate)
        {
            first = _failing.Count == 0;
            _failing.Add(path);
        }
        if (first)
            Log.Warning($"cannot save {TextQuote.Quote(path)}: {DataFiles.Reason(e)}; the game goes on and tries again at the next save");
    }

    public static void WriteSucceeded(string path)
    {
        bool last;
        lock (_gate) last = _failing.Remove(path) && _failing.Count == 0;
        if (last) Log.Info($"saved {TextQuote.Quote(path)} again");
    }
}
