namespace Upshot.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>One line written to the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>
/// The diagnostic log: plain lines, nothing structured. Lines are kept in memory (tests read them)
/// and handed to an optional sink (the desktop app prints them).
/// Each thread keeps a log of its own, lines and sink: a host runs on one thread (the app's on the
/// main thread, which sets the sink before the host is made), so two games side by side never read
/// or print each other's lines. Work handed to other threads reports back through the host's main
/// thread steps, and so logs there.
/// </summary>
public static class Log
{
    sealed class Book
    {
        // A ring of the engine's own: the standard list over this record would be compiled at every start.
        public readonly ValueRing<LogEntry> Entries = new(64);
        public Action<LogEntry>? Sink;
    }

    [ThreadStatic] static Book? _book;

    static Book Current => _book ??= new Book();

    /// <summary>Where this thread's lines go besides memory; the desktop app sets it to standard error.</summary>
    public static Action<LogEntry>? Sink { get => Current.Sink; set => Current.Sink = value; }

    /// <summary>How many lines are kept in memory before the oldest are dropped.</summary>
    public const int Capacity = 10_000;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text);
        var book = Current;
        if (book.Entries.Count >= Capacity)
            for (int i = 0; i < Capacity / 10; i++) book.Entries.RemoveFirst();
        book.Entries.Add(entry);
        book.Sink?.Invoke(entry);
    }

    /// <summary>A copy of the lines kept so far, oldest first.</summary>
    public static LogEntry[] Entries
    {
        get
        {
            var kept = Current.Entries;
            var copy = new LogEntry[kept.Count];
            for (int i = 0; i < copy.Length; i++) copy[i] = kept[i];
            return copy;
        }
    }

    /// <summary>The texts of the kept lines of one level.</summary>
    public static IReadOnlyList<string> Lines(LogLevel level)
    {
        return Entries.Where(e => e.Level == level).Select(e => e.Text).ToArray();
    }

    public static void Clear()
    {
        Current.Entries.Clear();
    }
}
