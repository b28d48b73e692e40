namespace Upshot.Bench;

/// <summary>
/// The yardstick for the game's starts: the smallest .NET console program that does something a
/// start must do too, writing one line. A program that returns at once would never load the
/// console's code, and the game's start would look dearer beside it than it is.
/// </summary>
public static class Hello
{
    public static int Main()
    {
        Console.WriteLine("hello");
        return 0;
    }
}
