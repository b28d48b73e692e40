using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Upshot.Engine;

namespace Upshot.Window;

/// <summary>
/// Tells when the window's picture was lost and must be drawn again although nothing in it changed:
/// a window uncovered on a desktop that keeps no copy of it, or one the system asks to repaint. The
/// windowing layer reports that through its refresh callback, which raylib leaves unused; where the
/// callback cannot be reached, the window is drawn again once a second so a lost picture heals soon.
/// </summary>
public static unsafe class WindowRefresh
{
    const string SetWindowRefreshCallback = "glfwSetWindowRefreshCallback";
    /// <summary>Without the callback, a frame is drawn at least this often.</summary>
    public const double FallbackSeconds = 1.0;

    static bool _requested;
    static delegate* unmanaged[Cdecl]<nint, void> _chained;

    /// <summary>True when the windowing layer tells of every lost picture.</summary>
    public static bool Hooked { get; private set; }

    /// <summary>Puts the callback in place once the window is open; says in the log when it cannot.</summary>
    public static void Install()
    {
        _requested = true; // the first frame is drawn in any case
        if (Hooked) return;
        string? why = TryHook();
        Hooked = why == null;
        if (why != null) Log.Info($"the window is drawn again once a second while idle, since it cannot tell when its picture is lost: {why}");
    }

    /// <summary>Whether a repaint was asked for since the last call.</summary>
    public static bool TakeRequest()
    {
        bool requested = _requested;
        _requested = false;
        return requested;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnRefresh(nint window)
    {
        _requested = true;
        if (_chained != null) _chained(window);
    }

    /// <summary>Asks for the next frame to be drawn: the picture was lost.</summary>
    internal static void Request() => _requested = true;

    static string? TryHook()
    {
        // On Windows the window's own messages tell (a request to paint), once the presses' hook is in.
        if (OperatingSystem.IsWindows()) return WindowMessages.Install();
        Span<nint> found = stackalloc nint[2];
        if (NativeGlfw.Locate([NativeGlfw.GetCurrentContext, SetWindowRefreshCallback], found) is string why) return why;
        nint window = ((delegate* unmanaged[Cdecl]<nint>)found[0])();
        if (window == 0) return "the window has no current context";
        var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, void>, delegate* unmanaged[Cdecl]<nint, void>>)found[1];
        _chained = set(window, &OnRefresh);
        return null;
    }
}
