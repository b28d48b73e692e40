using System.Runtime.InteropServices;
using Upshot.Engine;

namespace Upshot.Window;

/// <summary>
/// Names the window's class on an X11 desktop (WM_CLASS, instance and class both "Upshot"), which is how
/// a desktop groups and pins it and matches it to the menu entry's StartupWMClass. The windowing layer
/// takes the class from the title the window is made with, and the game makes its window without a
/// title (it is named once it has its icon and place), so the class is set here, on the window the
/// layer made, through its own X connection. Elsewhere (Wayland, Windows, macOS) there is no such class.
/// </summary>
public static unsafe partial class WindowClass
{
    public const string Name = "Upshot";
    const string GetX11Display = "glfwGetX11Display", GetX11Window = "glfwGetX11Window";

    [StructLayout(LayoutKind.Sequential)]
    struct XClassHint
    {
        public nint ResName;
        public nint ResClass;
    }

    [LibraryImport("libX11.so.6", EntryPoint = "XSetClassHint")]
    private static partial int XSetClassHint(nint display, nuint window, XClassHint* hint);

    [LibraryImport("libX11.so.6", EntryPoint = "XFlush")]
    private static partial int XFlush(nint display);

    /// <summary>Sets the class once the window is open; says in the log when it cannot.</summary>
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (TrySet() is string why) Log.Info($"the window's class is left as the windowing layer made it: {why}");
    }

    static string? TrySet()
    {
        Span<nint> found = stackalloc nint[3];
        if (NativeGlfw.Locate([NativeGlfw.GetCurrentContext, GetX11Display, GetX11Window], found) is string why) return why;
        nint window = ((delegate* unmanaged[Cdecl]<nint>)found[0])();
        if (window == 0) return "the window has no current context";
        nint display = ((delegate* unmanaged[Cdecl]<nint>)found[1])();
        // Zero when the layer runs on Wayland: no X window, no class to set.
        if (display == 0) return "the window is not an X11 window";
        nuint id = ((delegate* unmanaged[Cdecl]<nint, nuint>)found[2])(window);
        if (id == 0) return "the window has no X11 window";
        var name = Marshal.StringToHGlobalAnsi(Name);
        try
        {
            var hint = new XClassHint { ResName = name, ResClass = name };
            XSetClassHint(display, id, &hint);
            XFlush(display);
        }
        catch (DllNotFoundException)
        {
            return "libX11.so.6 is not found";
        }
        finally
        {
            Marshal.FreeHGlobal(name);
        }
        return null;
    }
}
