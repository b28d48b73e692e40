using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Upshot.Window;

/// <summary>
/// On Windows, the window's messages as they arrive: the game's own message procedure is put in front
/// of the windowing layer's (the window is subclassed) and hands every message on to it. A press of the
/// left button is queued with where it happened (<see cref="MousePresses"/>), however soon it is let go,
/// and a request to paint tells that the picture was lost (<see cref="WindowRefresh"/>), so an idle
/// window is drawn again only then. Both run on the main thread, inside the frame's handling of events.
/// </summary>
public static unsafe partial class WindowMessages
{
    const int GwlpWndProc = -4;
    const uint WmPaint = 0x000F, WmLButtonDown = 0x0201, WmLButtonDblClk = 0x0203;

    static nint _chained;
    static bool _installed;

    /// <summary>True when the game's message procedure is in place.</summary>
    public static bool Installed => _installed;

    [LibraryImport("user32.dll", EntryPoint = "SetWindowLongPtrW", SetLastError = true)]
    private static partial nint SetWindowLongPtr(nint window, int index, nint value);

    [LibraryImport("user32.dll", EntryPoint = "CallWindowProcW")]
    private static partial nint CallWindowProc(nint previous, nint window, uint message, nint wParam, nint lParam);

    /// <summary>Subclasses the open window once; null when done, else why not.</summary>
    public static string? Install()
    {
        if (!OperatingSystem.IsWindows()) return "not on Windows";
        if (_installed) return null;
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return "the window has no handle";
        delegate* unmanaged[Stdcall]<nint, uint, nint, nint, nint> procedure = &OnMessage;
        nint previous = SetWindowLongPtr(window, GwlpWndProc, (nint)procedure);
        if (previous == 0) return $"the window's message procedure cannot be replaced (error {Marshal.GetLastPInvokeError()})";
        _chained = previous;
        _installed = true;
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
    static nint OnMessage(nint window, uint message, nint wParam, nint lParam)
    {
        switch (message)
        {
            case WmLButtonDown:
            case WmLButtonDblClk: // the second press of a quick pair arrives as a double click
                // The client position of the press, as two signed 16-bit numbers.
                MousePresses.Add(new Vector2((short)(lParam & 0xFFFF), (short)((lParam >> 16) & 0xFFFF)));
                break;
            case WmPaint:
                WindowRefresh.Request();
                break;
        }
        return CallWindowProc(_chained, window, message, wParam, lParam);
    }
}
