using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Upshot.Engine;

namespace Upshot.Window;

/// <summary>
/// Every press of the left mouse button since the frame before, each where the pointer was when it
/// went down. The window only keeps the button's state once a frame, and the events of a whole frame
/// arrive in one batch (after the frame limiter's sleep, or after a slow frame), so a press let go
/// within that batch (a touchpad's tap, a soft click) leaves no trace in it. Where the windowing layer
/// inside raylib's native library can be reached (Linux), a button callback is put in front of raylib's
/// own and queues each press as it happens; on Windows the window's own message procedure does the same
/// (<see cref="WindowMessages"/>); elsewhere the frame's state is read as before.
/// </summary>
public static unsafe class MousePresses
{
    const int Capacity = 32; // far more presses than a hand makes in a frame
    const int LeftButton = 0, Press = 1; // GLFW_MOUSE_BUTTON_LEFT, GLFW_PRESS
    const string SetMouseButtonCallback = "glfwSetMouseButtonCallback";

    static readonly Vector2[] _pending = new Vector2[Capacity];
    static int _count;
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _chained;

    /// <summary>True when each press is queued as it happens; false when the frame's button state is read.</summary>
    public static bool Queued { get; private set; }

    /// <summary>Puts the queueing callback in place once the window is open; says in the log when presses can only be read once a frame.</summary>
    public static void Install()
    {
        _count = 0;
        if (Queued) return;
        string? why = TryHook();
        Queued = why == null;
        if (why == null) return;
        // Where the hook is built (Linux, Windows) its absence is a fault worth seeing; elsewhere it is expected.
        var line = $"mouse presses are read once a frame, so a very short click may be missed: {why}";
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()) Log.Warning(line);
        else Log.Info(line);
    }

    /// <summary>
    /// The presses since the last call, oldest first, valid until the window next handles its events.
    /// Without the queue, the frame's own press, if any.
    /// </summary>
    public static ReadOnlySpan<Vector2> Take()
    {
        if (!Queued && Raylib.IsMouseButtonPressed(MouseButton.Left)) Add(Raylib.GetMousePosition());
        var taken = _pending.AsSpan(0, _count);
        _count = 0;
        return taken;
    }

    /// <summary>Forgets the presses not taken yet (those of a frame whose input the game does not take).</summary>
    public static void Clear() => _count = 0;

    internal static void Add(Vector2 position)
    {
        if (_count < Capacity) _pending[_count++] = position;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnButton(nint window, int button, int action, int mods)
    {
        // Raylib's own callback for the pointer's moves has already run for the moves before this
        // press, so its pointer position is where the press happened.
        if (button == LeftButton && action == Press) Add(Raylib.GetMousePosition());
        _chained(window, button, action, mods);
    }

    /// <summary>Null when the callback is in place, else why it is not.</summary>
    static string? TryHook()
    {
        if (OperatingSystem.IsWindows()) return WindowMessages.Install();
        Span<nint> found = stackalloc nint[2];
        if (NativeGlfw.Locate([NativeGlfw.GetCurrentContext, SetMouseButtonCallback], found) is string why) return why;
        nint getContext = found[0], setCallback = found[1];

        nint window = ((delegate* unmanaged[Cdecl]<nint>)getContext)();
        if (window == 0) return "the window has no current context";
        var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setCallback;
        var previous = set(window, &OnButton);
        if (previous == null)
        {
            set(window, null);
            return "raylib has no button callback to chain";
        }
        _chained = previous;
        return null;
    }
}
