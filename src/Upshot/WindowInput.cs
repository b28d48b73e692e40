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
        else
        {
            GameInput.PointerTap(host, host.LayoutToWorld(layout));
            host.Tap(host.LayoutToWorld(layout));
        }
        return true;
    }

    /// <summary>
    /// Gives the host the pointer at a window pixel, or none (null, or a point on the letterbox bars):
    /// the host then knows what lies under it.
    /// </summary>
    public static void PointAt(Host host, Viewport view, Vector2? screen)
    {
        Vector2? layout = screen is Vector2 s ? view.ScreenToLayout(s) : null;
        host.Pointer = layout is Vector2 l && view.ContainsLayout(l) ? host.LayoutToWorld(l) : null;
    }

    /// <summary>The pointer's shape: a hand over what a click would press, the usual arrow elsewhere.</summary>
    public static PointerShape ShapeFor(Host host) => host.PointerOverPressable ? PointerShape.Hand : PointerShape.Arrow;
}

public enum PointerShape { Arrow, Hand }
