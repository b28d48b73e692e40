using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// Holds the flag that is up while a line's blocks move up to close a gap.
/// </summary>
/// <remarks>
/// Gap moves can overlap: two gaps of one line opened at different moments, or a move cut off because
/// its block was destroyed on the way (merged, smashed, cleared). A single flag cleared by the first move
/// to end would fall while others still run, and one whose move was cut off would never fall and lock
/// the board. So the moves are counted, and the flag falls when the last running move has ended or been
/// cut off. The flag itself stays a plain static that any code may read; flag and count are the running
/// host's, so two games side by side never lower each other's.
/// </remarks>
public static class Shift
{
    static readonly HostLocal<bool> _shifting = new();
    static readonly HostLocal<int> _moves = new();

    public static bool shifting
    {
        get => _shifting.Value;
        set => _shifting.Value = value;
    }

    /// <summary>A gap move starts: the flag goes up.</summary>
    public static void MoveStarted()
    {
        _moves.Value++;
        shifting = true;
    }

    /// <summary>A gap move ended or was cut off: the flag falls with the last one.</summary>
    public static void MoveEnded()
    {
        ref int moves = ref _moves.In(App.Host);
        if (moves > 0) moves--;
        if (moves == 0) shifting = false;
    }

    internal static void Reset()
    {
        _moves.Value = 0;
        shifting = false;
    }
}
