using System.Numerics;
using Upshot.Engine;
using Upshot.Game;

namespace Upshot;

/// <summary>The window's clicks and touches, turned into taps on the layout.</summary>
public static class WindowInput
{
    /// <summary>Taps at a window pixel; a click on the letterbox bars outside the canvas taps nothing.</summary>
    public static bool TapScreen(Host host, Viewport view, Vector2 screen, ScriptRecorder? recorder = null)
    {
        var layout = view.ScreenToLayout(screen);
        if (!view.ContainsLayout(layout)) return false;
        if (recorder != null) recorder.Tap(host, layout);
        else host.Tap(host.LayoutToWorld(layout));
        return true;
    }
}
