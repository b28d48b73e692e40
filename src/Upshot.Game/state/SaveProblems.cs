using Upshot.Engine;

namespace AdditionalLibrary;

/// <summary>
/// Remembers which save files are failing to be written, so that a full disk or a directory made
/// read-only during play gives one warning, not a line for every move. The first save of a run that
/// fails is the warning; later failures (another file, or the same one after it worked again, as the
/// room on a full disk comes and goes) and every recovery are plain lines in the log, for a bug report.
/// Each save still tries again. A run is one host: each keeps its own memory, so two games side by side
/// neither silence nor protect each other's files.
/// </summary>
static class SaveProblems
{
    sealed class Memory
    {
        public readonly HashSet<string> Failing = new(StringComparer.Ordinal);
        /// <summary>Whether this run has warned already.</summary>
        public bool Warned;
        /// <summary>Save files that must not be written in this run: their bytes could not be kept before a rewrite.</summary>
        public readonly HashSet<string> Protected = new(StringComparer.Ordinal);
        /// <summary>Why the saves fail, in a few words for the player, while they do.</summary>
        public string Why = "";
        /// <summary>Counts the changes of <see cref="Failing"/> being empty or not and of <see cref="Why"/>.</summary>
        public int Version;
    }

    static readonly HostLocal<Memory?> _memory = new();

    static Memory Current => _memory.In(App.Host) ??= new Memory();

    /// <summary>Keeps saves off the file for the rest of the run; true the first time.</summary>
    public static bool Protect(string path) => Current.Protected.Add(path);

    public static bool IsProtected(string path)
    {
        var memory = Current;
        return memory.Protected.Count > 0 && memory.Protected.Contains(path);
    }

    // One warning for saving as a whole in a run: a full disk fails every file's save at once, and its
    // room comes and goes; one line says it, and the rest go to the log as notes.
    public static void WriteFailed(string path, Exception e)
    {
        var memory = Current;
        var why = PlayerReason(e);
        if (memory.Failing.Count == 0 || why != memory.Why)
        {
            memory.Why = why;
            memory.Version++;
        }
        bool first = memory.Failing.Add(path);
        bool warn = first && !memory.Warned;
        if (warn) memory.Warned = true;
        if (warn)
            Log.Warning($"cannot save {TextQuote.Quote(path)}: {DataFiles.Reason(e)}; the game goes on and tries again at each save");
        else if (first)
            Log.Info($"cannot save {TextQuote.Quote(path)}: {DataFiles.Reason(e)}; still trying at each save");
    }

    public static void WriteSucceeded(string path)
    {
        var memory = Current;
        if (memory.Failing.Remove(path) && memory.Failing.Count == 0)
        {
            memory.Version++;
            Log.Info($"saved {TextQuote.Quote(path)} again");
        }
    }

    /// <summary>True while a save of this run is failing: what is played now is not on disk yet.</summary>
    public static bool Stopped => Current.Failing.Count > 0;

    /// <summary>Why the saves fail, for the player, while <see cref="Stopped"/>.</summary>
    public static string Why => Current.Why;

    /// <summary>Changes whenever <see cref="Stopped"/> or <see cref="Why"/> does, so a display need look no further on other frames.</summary>
    public static int Version => Current.Version;

    /// <summary>A failure in the player's words: a full disk, a refused permission, or the disk's own error.</summary>
    static string PlayerReason(Exception e)
    {
        if (e is UnauthorizedAccessException) return "the game may not write there";
        // ENOSPC on Linux and macOS (the error number itself), ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
        int code = e.HResult & 0xFFFF;
        if (e.HResult == 28 || code is 112 or 39) return "the disk is full";
        return "the disk refuses the writes";
    }
}
