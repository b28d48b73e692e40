using AdditionalLibrary;
using System.Numerics;
using Raylib_cs;
using Upshot.Game;

namespace Upshot.Window;

/// <summary>
/// The window's size, its place on the desktop, and the whole screen. The window opens where it was
/// left (unless --size says how large), follows the game's fullscreen setting as it changes, and at the
/// end says where it was, in its last windowed state, so that the next start opens it there.
/// Fullscreen is a borderless window over the whole monitor: no video mode changes, so leaving it is quick
/// and the desktop stays as it was.
/// </summary>
sealed class WindowPlace(Options options)
{
    public readonly record struct Place(int X, int Y, int Width, int Height);

    bool _fullscreen;
    Place? _windowed;

    /// <summary>
    /// Where the last run left the window, as the settings file in the data directory keeps it (read
    /// before the game is made, which happens while the window opens), or null when none is kept or
    /// --size decides.
    /// </summary>
    public static Place? Kept(Options options)
    {
        if (options.SizeGiven || LoadData.PeekSettings(options.DataDirectory) is not { HasWindow: true } s) return null;
        return new Place(s.windowX, s.windowY, s.windowWidth, s.windowHeight);
    }

    /// <summary>
    /// Puts the new window where it was, when that place still lies on a monitor (one may have been
    /// unplugged since); elsewhere the desktop places it.
    /// </summary>
    public static void MoveTo(Place? place)
    {
        if (place is not { } p) return;
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
            // The title bar's corner must be on this monitor, so the player can take hold of the window.
            if (p.X >= at.X && p.Y >= at.Y && p.X < at.X + w - 40 && p.Y < at.Y + h - 40)
            {
                Raylib.SetWindowPosition(p.X, p.Y);
                return;
            }
        }
    }

    /// <summary>Each frame: goes fullscreen or back when the game's setting changed, and notes the windowed place.</summary>
    public void Follow(Upshot.Engine.Host host)
    {
        if (host.Fullscreen != _fullscreen)
        {
            _fullscreen = host.Fullscreen;
            Raylib.ToggleBorderlessWindowed();
            return;
        }
        if (_fullscreen || Raylib.IsWindowMinimized()) return;
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        // A desktop honours the size limits the window asked for, but not every one does (nor a bare X
        // server): a window made smaller still is grown back at once.
        var (w, h) = Grown(width, height);
        if ((w, h) != (width, height))
        {
            Raylib.SetWindowSize(w, h);
            return;
        }
        Vector2 at = Raylib.GetWindowPosition();
        _windowed = new Place((int)at.X, (int)at.Y, width, height);
    }

    /// <summary>
    /// The shortest the window's sides may be: below them the texts are too small to read. The short
    /// side is the width of a window standing up (the game's own shape) and the height of one lying down.
    /// </summary>
    public const int ShortSide = 360, LongSide = 640;

    /// <summary>The smallest window of the shape of <paramref name="width"/> x <paramref name="height"/>: standing up unless wider than tall.</summary>
    public static (int Width, int Height) Smallest(int width, int height) => width > height ? (LongSide, ShortSide) : (ShortSide, LongSide);

    /// <summary>The size grown, side by side, to at least the smallest of its shape.</summary>
    public static (int Width, int Height) Grown(int width, int height)
    {
        var (w, h) = Smallest(width, height);
        return (Math.Max(width, w), Math.Max(height, h));
    }

    /// <summary>At the end: the window's last windowed place goes to the settings, unless --size decided it.</summary>
    public void Keep()
    {
        if (options.SizeGiven || _windowed is not { } p || !SettingsManager.HasInstance) return;
        SettingsManager.Instance.KeepWindow(p.X, p.Y, p.Width, p.Height);
    }
}
