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
    /// <summary>The running host's flag and count of moves, in one object: a host-local value of a
    /// class is served by code compiled ahead of time, where one of a bool or an int is compiled at start.</summary>
    sealed class Moves
    {
        public bool Shifting;
        public int Running;
    }

    static readonly HostLocal<Moves> _moves = new(() => new Moves());

    public static bool shifting
    {
        get => App.Current is { } host && _moves.In(host).Shifting;
        set => _moves.In(App.Host).Shifting = value;
    }

    /// <summary>A gap move starts: the flag goes up.</summary>
    public static void MoveStarted()
    {
        _moves.In(App.Host).Running++;
        shifting = true;
    }

    /// <summary>A gap move ended or was cut off: the flag falls with the last one.</summary>
    public static void MoveEnded()
    {
        var moves = _moves.In(App.Host);
        if (moves.Running > 0) moves.Running--;
        if (moves.Running == 0) shifting = false;
    }

    internal static void Reset()
    {
        _moves.In(App.Host).Running = 0;
        shifting = false;
    }
}
