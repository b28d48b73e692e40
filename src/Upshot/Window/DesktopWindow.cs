using Raylib_cs;
using Upshot.Engine;
using Upshot.Game;

namespace Upshot.Window;

/// <summary>
/// The native window and the font it draws with, from its opening to its closing. Opening it needs no
/// game: the host is made meanwhile on a thread of its own (see <see cref="HostBuild"/>), and only the
/// game's layout size is asked for, to make the first frame's font sizes at the scale the window opens at.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    bool _closed;

    DesktopWindow(FontAtlas? font) => Font = font;

    /// <summary>Null when no window could be opened (the reason has been told).</summary>
    public FontAtlas? Font { get; }

    public bool IsOpen => Font != null && !_closed;

    /// <summary>
    /// Opens the window at its kept place, or at the size the options ask for. When there is no display
    /// the window is not opened, the reason goes to <paramref name="err"/> and <see cref="IsOpen"/> is false.
    /// </summary>
    public static DesktopWindow Open(Options options, System.Numerics.Vector2 layoutSize, TextWriter err)
    {
        if (DisplayProbe.WhyNoWindow() is string why)
        {
            err.WriteLine($"upshot: cannot open a window: {why}; --headless runs without one");
            return new DesktopWindow(null);
        }
        // Work that needs neither the window nor the game runs while the window opens.
        NativeGlfw.Prepare();
        WindowIcon.BeginLoad();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: the painter feathers every edge itself, and samples would multiply the fill.
        // Vertical sync as a new host's frame rate wants it; the game's own wish is applied once it runs.
        var flags = ConfigFlags.ResizableWindow;
        if (WindowRunner.WantsVSync(new FrameRate(), options.FrameRate)) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        var place = WindowPlace.Kept(options);
        int width = place?.Width ?? options.WindowWidth, height = place?.Height ?? options.WindowHeight;
        // The first frame's font sizes and soft corners are made while the window opens (neither needs
        // it), for the scale the window is asked to open at; a window that opens at another size makes
        // its sizes when they are first drawn, as after a resize.
        var font = new FontAtlas(SystemFont.Find());
        font.BeginEarly(Viewport.Fit(layoutSize, width, height).Scale);
        if (!options.StockPainter) new Thread(Painter.PrepareCorners) { IsBackground = true, Name = "soft corners" }.Start();
        // The window is named last, once it has its icon and place: whatever finds it by its name (a
        // task bar, a test's search) finds it whole.
        Raylib.InitWindow(width, height, "");
        DisplayProbe.Release();
        if (!Raylib.IsWindowReady())
        {
            font.Dispose();
            err.WriteLine("upshot: cannot open a window (is there a display?); --headless runs without one");
            return new DesktopWindow(null);
        }
        Raylib.SetWindowMinSize(CommandLine.MinWindowSide, CommandLine.MinWindowSide);
        WindowPlace.MoveTo(place);
        WindowIcon.Apply();
        Raylib.SetWindowTitle(UpshotGame.Title);
        // Esc belongs to the game (the pause menu); closing the window quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Mirrored elements (a negative scale) turn their triangles around; they must still show.
        Rlgl.DisableBackfaceCulling();
        MousePresses.Install();
        WindowRefresh.Install();
        return new DesktopWindow(font);
    }

    /// <summary>Closes the window (once; a window never opened has nothing to close).</summary>
    public void Dispose()
    {
        if (Font == null || _closed) return;
        _closed = true;
        Font.Dispose();
        Raylib.CloseWindow();
    }
}
