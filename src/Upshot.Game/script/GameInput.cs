using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>Turns the player's input into taps: the window and the script go through here alike.</summary>
public static class GameInput
{
    /// <summary>Keys 1 to 5 shoot into lines 0 to 4.</summary>
    public static int LineOfKey(int key) => key - 1;

    /// <summary>
    /// A click or a touch (or a script's tap) at a world point: when something there takes it, boxes that
    /// open from now on wait for a key to show a ring. (A tap on nothing is not recorded, so it counts for nothing.)
    /// </summary>
    public static void PointerTap(Host host, Vector2 world)
    {
        if (KeyboardFocus.HasInstance && host.HitTest(world) != null) KeyboardFocus.Instance.PointerUsed();
    }

    /// <summary>Taps a line at its own tap point; false when there is no such line.</summary>
    public static bool TapLine(Host host, int line)
    {
        if (UpshotGame.LineTapPoint(host, line) is not Vector2 p) return false;
        host.Tap(p);
        return true;
    }

    /// <summary>
    /// A number key: a tap on the line, but only when a tap there would reach the line. False when there
    /// is no such line or a box lies over it (its buttons are pressed by tapping them, not by number).
    /// </summary>
    public static bool ShootLine(Host host, int line)
    {
        if (UpshotGame.ReachableLinePoint(host, line) is not Vector2 p) return false;
        host.Tap(p);
        return true;
    }

    /// <summary>
    /// The Esc key: it closes the topmost box that has a way back, as that button does, and opens the
    /// pause menu otherwise. False when it does nothing.
    /// </summary>
    public static bool Escape(Host host)
    {
        if (UpshotGame.EscapeTapPoint(host) is not Vector2 p) return false;
        host.Tap(p);
        return true;
    }

    /// <summary>
    /// A key of <see cref="ScriptAction.Key"/> (1 to 5 or a named one) as the game takes it. False when
    /// it does nothing here (no line, no control to move to or press, no game to hear it).
    /// </summary>
    public static bool Press(Host host, int key)
    {
        // Only a key that did something counts as the keyboard in use: a recording keeps only those,
        // and its replay must end the same.
        bool done = Act(host, key);
        if (done && KeyboardFocus.HasInstance) KeyboardFocus.Instance.KeyPressed();
        return done;
    }

    static bool Act(Host host, int key)
    {
        switch (key)
        {
            case ScriptAction.EscapeKey: return Escape(host);
            case ScriptAction.MuteKey: return UpshotGame.ToggleSound();
            case ScriptAction.FullscreenKey: return UpshotGame.ToggleFullscreen();
            case ScriptAction.TabKey: return Focus(f => f.Move(1));
            case ScriptAction.ShiftTabKey: return Focus(f => f.Move(-1));
            case ScriptAction.UpKey: return Focus(f => f.MoveToward(Vector2.UnitY));
            case ScriptAction.DownKey: return Focus(f => f.MoveToward(-Vector2.UnitY));
            // On the how-to-play pages left and right turn the page, as Back and Next do; up, down and Tab still move the ring.
            case ScriptAction.LeftKey: return TurnHelpPage(host, "HelpBackButton") || Focus(f => f.MoveToward(-Vector2.UnitX));
            case ScriptAction.RightKey: return TurnHelpPage(host, "HelpNextButton") || Focus(f => f.MoveToward(Vector2.UnitX));
            case ScriptAction.EnterKey or ScriptAction.SpaceKey: return Focus(f => f.Press());
            case ScriptAction.SmashKey: return TapControl(host, "SmashButton");
            case ScriptAction.SwapKey: return TapControl(host, "SwapButton");
            case ScriptAction.UndoKey: return TapControl(host, "RevertButton");
            case ScriptAction.HintKey: return TapControl(host, GameHints.ButtonName);
            default: return ScriptAction.IsLineKey(key) && ShootLine(host, LineOfKey(key));
        }
    }

    /// <summary>
    /// Presses Back or Next while the pages are on top; at the first or the last page the button takes
    /// the press and refuses it, so the key does nothing else either. False when the pages are not there to take it.
    /// </summary>
    static bool TurnHelpPage(Host host, string button) => TapControl(host, button);

    static bool Focus(Func<KeyboardFocus, bool> act) => KeyboardFocus.HasInstance && act(KeyboardFocus.Instance);

    /// <summary>Taps the middle of a shown control when a tap there reaches it, as a click there would.</summary>
    static bool TapControl(Host host, string name)
    {
        if (UpshotGame.ReachablePoint(host, name) is not Vector2 p) return false;
        host.Tap(p);
        return true;
    }
}
