using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

public static partial class UpshotGame
{
    /// <summary>
    /// The controls the Esc key presses, first come first: it says no to a reset question, resumes from the
    /// pause menu, and otherwise opens the pause menu.
    /// </summary>
    static readonly string[] EscapeControls = ["NoButton", "ResumeButton", "PauseButton"];

    /// <summary>
    /// Where the Esc key taps in the game scene: the middle of the first of its controls that is shown and
    /// that a tap there would reach; null when none is (another scene, a box over the controls, a power-up
    /// waiting for block taps). The key so does only what a tap on the screen could do.
    /// </summary>
    public static Vector2? EscapeTapPoint(Host host)
    {
        if (host.ActiveSceneName != GameScene.Name) return null;
        foreach (var name in EscapeControls)
        {
            if (ShownElement(host, name) is not { } control) continue;
            var point = control.WorldCenter;
            for (var hit = host.HitTest(point); hit != null; hit = hit.Parent)
                if (hit == control) return point;
        }
        return null;
    }
}
