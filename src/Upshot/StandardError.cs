using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Upshot;

/// <summary>
/// Standard error, opened at the first line written to it. On Unix-like systems the lines go straight
/// to file descriptor 2 as UTF-8: the console's own error stream sets up the whole console on its first
/// write (some 8 ms, as much as the rest of a headless start), which a game's warning line at start-up
/// (no sound device, a damaged save) would otherwise pay; elsewhere the console's writer is used.
/// Each line is one write, made under a lock, so that lines from different threads never mix. A line
/// that cannot be written (standard error sent to a full disk, or closed) is dropped: the game's
/// messages are never worth ending the game for.
/// </summary>
public sealed class StandardError : TextWriter
{
    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    readonly object _gate = new();
    readonly StringBuilder _line = new();
    Stream? _stream;
    TextWriter? _console;
    bool _failed;

    public override Encoding Encoding => Utf8;

    public override void Write(char value)
    {
        lock (_gate)
        {
            _line.Append(value);
            if (value == '\n') Send();
        }
    }

    public override void Write(string? value)
    {
        if (string.IsNullOrEmpty(value)) return;
        lock (_gate)
        {
            _line.Append(value);
            if (value.Contains('\n')) Send();
        }
    }

    public override void Write(char[] buffer, int index, int count)
    {
        lock (_gate)
        {
            _line.Append(buffer, index, count);
            if (Array.IndexOf(buffer, '\n', index, count) >= 0) Send();
        }
    }

    public override void WriteLine(string? value)
    {
        lock (_gate)
        {
            _line.Append(value).Append('\n');
            Send();
        }
    }

    public override void WriteLine() => Write('\n');

    public override void Flush()
    {
        lock (_gate) Send();
    }

    /// <summary>Writes what has gathered, in one write; under the lock.</summary>
    void Send()
    {
        if (_line.Length == 0) return;
        string text = _line.ToString();
        _line.Clear();
        if (_failed) return;
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                _stream ??= new FileStream(new SafeFileHandle(2, ownsHandle: false), FileAccess.Write, bufferSize: 0);
                _stream.Write(Utf8.GetBytes(text));
            }
            else
            {
                _console ??= Console.Error;
                _console.Write(text);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // No standard error to write to (closed, or not a file the system can write): nothing is
            // written for the rest of the run. A full disk fails one line and may take the next.
            if (e is not IOException) _failed = true;
        }
    }
}
