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
        if (_fullscreen) return;
        Vector2 at = Raylib.GetWindowPosition();
        _windowed = new Place((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>At the end: the window's last windowed place goes to the settings, unless --size decided it.</summary>
    public void Keep()
    {
        if (options.SizeGiven || _windowed is not { } p || !SettingsManager.HasInstance) return;
        SettingsManager.Instance.KeepWindow(p.X, p.Y, p.Width, p.Height);
    }
}
