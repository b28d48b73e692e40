using System.Text;

namespace Upshot;

/// <summary>
/// Standard error, opened at the first line written to it. Setting up the console's error stream
/// (its encoding and the terminal's state) costs about as much as the rest of a headless start, and a
/// run that goes well writes nothing there. Each call passes a whole line on to the console's own
/// writer, which is safe for any thread, so lines from different threads never mix.
/// </summary>
public sealed class StandardError : TextWriter
{
    TextWriter? _console;

    TextWriter Console => _console ??= System.Console.Error;

    public override Encoding Encoding => Console.Encoding;

    public override void Write(char value) => Console.Write(value);

    public override void Write(string? value) => Console.Write(value);

    public override void Write(char[] buffer, int index, int count) => Console.Write(buffer, index, count);

    public override void WriteLine(string? value) => Console.WriteLine(value);

    public override void WriteLine() => Console.WriteLine();

    public override void Flush() => _console?.Flush();
}
