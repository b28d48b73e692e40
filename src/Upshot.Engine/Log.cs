namespace Upshot.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>One line written to the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>
/// The diagnostic log: plain lines, nothing structured. Lines are kept in memory (tests read them)
/// and handed to an optional sink (the desktop app prints them).
/// </summary>
public static class Log
{
    static readonly List<LogEntry> _entries = new();
    static readonly object _gate = new();

    /// <summary>Where lines go besides memory; the desktop app sets it to standard error.</summary>
    public static Action<LogEntry>? Sink { get; set; }

    /// <summary>How many lines are kept in memory before the oldest are dropped.</summary>
    public const int Capacity = 10_000;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text);
        lock (_gate)
        {
            if (_entries.Count >= Capacity) _entries.RemoveRange(0, Capacity / 10);
            _entries.Add(entry);
        }
        Sink?.Invoke(entry);
    }

    /// <summary>A copy of the lines kept so far, oldest first.</summary>
    public static IReadOnlyList<LogEntry> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    /// <summary>The texts of the kept lines of one level.</summary>
    public static IReadOnlyList<string> Lines(LogLevel level)
    {
        lock (_gate) return _entries.Where(e => e.Level == level).Select(e => e.Text).ToArray();
    }

    public static void Clear()
    {
        lock (_gate) _entries.Clear();
    }
}
