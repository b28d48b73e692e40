namespace Upshot.Game;

/// <summary>
/// Holds the flag that is up while a line's blocks move up to close a gap.
/// </summary>
/// <remarks>
/// Gap moves can overlap: two gaps of one line opened at different moments, or a move cut off because
/// its block was destroyed on the way (merged, smashed, cleared). A single flag cleared by the first move
/// to end would fall while others still run, and one whose move was cut off would never fall and lock
/// the board. So the moves are counted, and the flag falls when the last running move has ended or been
/// cut off. The flag itself stays a plain field that any code may read.
/// </remarks>
public static class Shift
{
    public static bool shifting;

    static int _moves;

    /// <summary>A gap move starts: the flag goes up.</summary>
    public static void MoveStarted()
    {
        _moves++;
        shifting = true;
    }

    /// <summary>A gap move ended or was cut off: the flag falls with the last one.</summary>
    public static void MoveEnded()
    {
        if (_moves > 0) _moves--;
        if (_moves == 0) shifting = false;
    }

    internal static void Reset()
    {
        _moves = 0;
        shifting = false;
    }
}
