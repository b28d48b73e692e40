using System.Text;

namespace Upshot;

/// <summary>
/// Standard error, opened at the first line written to it. Setting up the console's error stream
/// (its encoding and the terminal's state) costs about as much as the rest of a headless start, and a
/// run that goes well writes nothing there. Each call passes a whole line on to the console's own
/// writer, which is safe for any thread, so lines from different threads never mix. A line that cannot
/// be written (standard error sent to a full disk, or closed) is dropped: the game's messages are never
/// worth ending the game for.
/// </summary>
public sealed class StandardError : TextWriter
{
    TextWriter? _console;

    TextWriter Console => _console ??= System.Console.Error;

    public override Encoding Encoding => Console.Encoding;

    public override void Write(char value)
    {
        try { Console.Write(value); } catch (IOException) { }
    }

    public override void Write(string? value)
    {
        try { Console.Write(value); } catch (IOException) { }
    }

    public override void Write(char[] buffer, int index, int count)
    {
        try { Console.Write(buffer, index, count); } catch (IOException) { }
    }

    public override void WriteLine(string? value)
    {
        try { Console.WriteLine(value); } catch (IOException) { }
    }

    public override void WriteLine()
    {
        try { Console.WriteLine(); } catch (IOException) { }
    }

    public override void Flush()
    {
        try { _console?.Flush(); } catch (IOException) { }
    }
}
