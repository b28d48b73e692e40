using System.Text;
using Upshot.Engine;

namespace Upshot;

/// <summary>
/// Keeps the game's log in the data directory (upshot.log), so a player can attach it to a bug report.
/// Each line is written at once, so a crash loses nothing. The file stays small: once it passes 1 MB it
/// is moved to upshot.log.1 (replacing an older one) and a new file is begun.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "upshot.log";
    public const long MaxBytes = 1024 * 1024;

    readonly string _path;
    readonly TextWriter _err;
    readonly Action<LogEntry>? _previousSink;
    readonly object _gate = new();
    FileStream? _stream;

    LogFile(string path, TextWriter err, Action<LogEntry>? previousSink)
    {
        _path = path;
        _err = err;
        _previousSink = previousSink;
    }

    public string Path => _path;

    /// <summary>
    /// Starts writing every log line to the file in <paramref name="dataDirectory"/>, besides where lines
    /// already go. When the file cannot be opened the game goes on without it, after one warning.
    /// </summary>
    public static LogFile Attach(string dataDirectory, TextWriter err)
    {
        var file = new LogFile(System.IO.Path.Combine(dataDirectory, FileName), err, Log.Sink);
        lock (file._gate)
        {
            file.Open();
            // Lines from before the file could be opened (the start-up checks of the data directory)
            // belong in it too; they have already gone wherever else lines go.
            foreach (var entry in Log.Entries) file.Append(entry);
        }
        Log.Sink = file.Write;
        return file;
    }

    void Open()
    {
        try
        {
            // Like the save files, the log is written only as a plain file of its own, never through a
            // link or into a device that stands under its name.
            if (Entries.KindOf(_path) == EntryKind.File && new FileInfo(_path).Length > MaxBytes) Rotate();
            _stream = DataFiles.OpenAppend(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
        }
    }

    void Rotate() => File.Move(_path, _path + ".1", overwrite: true);

    void Write(LogEntry entry)
    {
        lock (_gate) Append(entry);
        _previousSink?.Invoke(entry);
    }

    void Append(LogEntry entry)
    {
        if (_stream == null) return;
        var line = Stamp(DateTime.UtcNow) + " " + entry.Level.ToString().ToLowerInvariant() + ": " + entry.Text + "\n";
        try
        {
            // The stream is unbuffered: a line is on its way to the disk when the write returns.
            _stream.Write(Encoding.UTF8.GetBytes(line));
            if (_stream.Length > MaxBytes)
            {
                _stream.Dispose();
                _stream = null;
                Rotate();
                _stream = DataFiles.OpenAppend(_path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
        }
    }

    /// <summary>
    /// The time as 2027-01-04T13:22:00.123Z, in UTC. Written digit by digit: the runtime's formatting of
    /// a date is compiled at its first use, and the first line often comes while the game starts.
    /// </summary>
    public static string Stamp(DateTime utc)
    {
        Span<char> s = stackalloc char[24];
        static void Put(Span<char> to, int at, int value, int digits)
        {
            for (int i = digits - 1; i >= 0; i--, value /= 10) to[at + i] = (char)('0' + value % 10);
        }
        Put(s, 0, utc.Year, 4);
        s[4] = '-';
        Put(s, 5, utc.Month, 2);
        s[7] = '-';
        Put(s, 8, utc.Day, 2);
        s[10] = 'T';
        Put(s, 11, utc.Hour, 2);
        s[13] = ':';
        Put(s, 14, utc.Minute, 2);
        s[16] = ':';
        Put(s, 17, utc.Second, 2);
        s[19] = '.';
        Put(s, 20, utc.Millisecond, 3);
        s[23] = 'Z';
        return new string(s);
    }

    /// <summary>
    /// Gives the file up for the rest of the run, with one warning. The warning cannot go into the log
    /// itself, so it goes to standard error; nothing here may throw, since every log line passes through.
    /// </summary>
    void Fail(Exception e)
    {
        Close();
        _err.WriteLine($"upshot: warning: cannot write the log file {TextQuote.QuotePath(_path)}: {DataFiles.Reason(e)}; the game goes on without it");
    }

    void Close()
    {
        try { _stream?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // nothing is pending in an unbuffered stream
        _stream = null;
    }

    /// <summary>Stops writing to the file; lines go where they went before.</summary>
    public void Dispose()
    {
        if (Log.Sink == (Action<LogEntry>)Write) Log.Sink = _previousSink;
        lock (_gate) Close();
    }
}
