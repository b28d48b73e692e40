using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>Turns the player's input into taps: the window and the script go through here alike.</summary>
public static class GameInput
{
    /// <summary>Keys 1 to 5 shoot into lines 0 to 4.</summary>
    public static int LineOfKey(int key) => key - 1;

    /// <summary>Taps a line at its own tap point; false when there is no such line.</summary>
    public static bool TapLine(Host host, int line)
    {
        if (UpshotGame.LineTapPoint(host, line) is not Vector2 p) return false;
        host.Tap(p);
        return true;
    }

    /// <summary>The Esc key: in the game scene it opens the pause menu, or resumes when it is open. False when it does nothing.</summary>
    public static bool Escape(Host host)
    {
        if (UpshotGame.EscapeTapPoint(host) is not Vector2 p) return false;
        host.Tap(p);
        return true;
    }
}
