namespace Upshot.Game;

/// <summary>Holds the flag that is up while a line's blocks move up to close a gap.</summary>
public static class Shift
{
    public static bool shifting;
}
