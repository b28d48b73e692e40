using System.Globalization;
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
            if (Entries.KindOf(_path) is not (EntryKind.None or EntryKind.File))
                throw new IOException("it is not a plain file");
            if (File.Exists(_path) && new FileInfo(_path).Length > MaxBytes) Rotate();
            _stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read);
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
        if (_stream != null)
        {
            var line = string.Create(CultureInfo.InvariantCulture,
                $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {entry.Level.ToString().ToLowerInvariant()}: {entry.Text}\n");
            try
            {
                _stream.Write(Encoding.UTF8.GetBytes(line));
                _stream.Flush();
                if (_stream.Length > MaxBytes)
                {
                    _stream.Dispose();
                    _stream = null;
                    Rotate();
                    _stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail(e);
            }
        }
    }

    void Fail(Exception e)
    {
        _stream?.Dispose();
        _stream = null;
        _err.WriteLine($"upshot: warning: cannot write the log file {TextQuote.QuotePath(_path)}: {DataFiles.Reason(e)}; the game goes on without it");
    }

    /// <summary>Stops writing to the file; lines go where they went before.</summary>
    public void Dispose()
    {
        if (Log.Sink == (Action<LogEntry>)Write) Log.Sink = _previousSink;
        lock (_gate)
        {
            _stream?.Dispose();
            _stream = null;
        }
    }
}
