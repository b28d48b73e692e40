using System.Runtime.InteropServices;

namespace Upshot.Window;

/// <summary>
/// Tells whether a window can open at all. Raylib does not survive being asked for a window on a
/// Linux machine without a display (it crashes inside its start-up), so the app asks the X server
/// itself first and can then say what is wrong.
///
/// The probe's connection stays open until the window is up (<see cref="Release"/>): an X server
/// whose last client leaves resets itself, and a virtual screen with no other client would then
/// make the window wait for that reset (tens of milliseconds of start-up).
/// </summary>
public static unsafe class DisplayProbe
{
    static IntPtr _x11, _connection;
    static delegate* unmanaged<IntPtr, int> _close;

    /// <summary>Null when a window can be tried; otherwise why not.</summary>
    public static string? WhyNoWindow()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "there is no display (DISPLAY is not set)";
        // Without the X client library raylib's own probe decides; it is what it would load anyway.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
            !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(x11);
            return null;
        }
        var connection = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
        if (connection == IntPtr.Zero)
        {
            NativeLibrary.Free(x11);
            return $"the display '{display}' cannot be opened";
        }
        Release();
        _x11 = x11;
        _connection = connection;
        _close = (delegate* unmanaged<IntPtr, int>)close;
        return null;
    }

    /// <summary>Closes the probe's connection; call once the window is open (or failed to).</summary>
    public static void Release()
    {
        if (_connection != IntPtr.Zero) _close(_connection);
        if (_x11 != IntPtr.Zero) NativeLibrary.Free(_x11);
        _x11 = _connection = IntPtr.Zero;
        _close = null;
    }
}
