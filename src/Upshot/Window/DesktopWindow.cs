using System.Numerics;
using System.Runtime.ExceptionServices;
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
    /// The work for a window that needs neither the window nor the game, begun on a thread of its own
    /// as soon as the command line says that a window will open: the C library's heap set for the
    /// graphics driver's frames (<see cref="NativeHeap"/>), the place kept for it, raylib's log,
    /// the display's probe, then (while the window opens) the sound device, the windowing symbols, the
    /// icon, the first frame's font sizes and the soft corners. The main thread meanwhile checks the
    /// data directory and starts making the game.
    /// </summary>
    public sealed class Preparation
    {
        readonly object _gate = new();
        readonly Thread _thread;
        bool _probed;
        Exception? _fault;

        internal Preparation(Options options, Vector2 layoutSize, RaylibAudio audio)
        {
            _thread = new Thread(() =>
            {
                try
                {
                    // Before the graphics driver allocates anything.
                    NativeHeap.KeepFreeTop();
                    Place = WindowPlace.Kept(options);
                    Width = Place?.Width ?? options.WindowWidth;
                    Height = Place?.Height ?? options.WindowHeight;
                    // Quiet before anything of raylib speaks: its own lines from the warning level up.
                    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                    RaylibLog.Install();
                    WhyNoWindow = DisplayProbe.WhyNoWindow();
                }
                catch (Exception e)
                {
                    _fault = e;
                }
                lock (_gate)
                {
                    _probed = true;
                    Monitor.PulseAll(_gate);
                }
                if (_fault != null || WhyNoWindow != null) return;
                try
                {
                    audio.BeginOpen();
                    NativeGlfw.Prepare();
                    WindowIcon.BeginLoad();
                    // The first frame's font sizes and soft corners, for the scale the window is asked to
                    // open at; a window that opens at another size makes its sizes when they are first
                    // drawn, as after a resize.
                    Font = new FontAtlas(SystemFont.Find());
                    Font.BeginEarly(Viewport.Fit(layoutSize, Width, Height).Scale);
                    if (options.Painter != PainterKind.Stock) Painter.PrepareCorners();
                }
                catch (Exception e)
                {
                    _fault = e;
                }
            }) { IsBackground = true, Name = "window preparation" };
            _thread.Start();
        }

        internal WindowPlace.Place? Place { get; private set; }
        internal string? WhyNoWindow { get; private set; }
        internal FontAtlas? Font { get; private set; }

        /// <summary>The size the window opens at: its kept one, or the one the options ask for.</summary>
        internal int Width { get; private set; }
        internal int Height { get; private set; }

        /// <summary>Waits until the display has been probed (the window may open then).</summary>
        internal void WaitForProbe()
        {
            lock (_gate)
                while (!_probed) Monitor.Wait(_gate);
            Rethrow();
        }

        /// <summary>For a run that stops before its window opens: waits for the work begun, whatever came of it.</summary>
        public void Abandon()
        {
            _thread.Join();
            Font?.Dispose();
        }

        /// <summary>Waits for all of it.</summary>
        internal void Finish()
        {
            _thread.Join();
            Rethrow();
        }

        void Rethrow()
        {
            if (_fault is { } fault) ExceptionDispatchInfo.Capture(fault).Throw();
        }
    }

    /// <summary>Begins the work for a window about to open (see <see cref="Preparation"/>).</summary>
    public static Preparation Prepare(Options options, Vector2 layoutSize, RaylibAudio audio) => new(options, layoutSize, audio);

    /// <summary>
    /// Opens the window at its kept place, or at the size the options ask for. When there is no display
    /// the window is not opened, the reason goes to <paramref name="err"/> and <see cref="IsOpen"/> is false.
    /// </summary>
    public static DesktopWindow Open(Options options, Preparation ready, TextWriter err)
    {
        ready.WaitForProbe();
        if (ready.WhyNoWindow is string why)
        {
            err.WriteLine($"upshot: cannot open a window: {why}; --headless runs without one");
            return new DesktopWindow(null);
        }
        // No multisampling: the painter feathers every edge itself, and samples would multiply the fill.
        // Vertical sync as a new host's frame rate wants it; the game's own wish is applied once it runs.
        // A minimised window keeps running its frames, idle under the pause menu, rather than waiting in
        // the windowing layer for events: a signal still ends the run at the next frame.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (WindowRunner.WantsVSync(new FrameRate(), options.FrameRate)) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        // The window is named last, once it has its icon and place: whatever finds it by its name (a
        // task bar, a test's search) finds it whole.
        Raylib.InitWindow(ready.Width, ready.Height, "");
        DisplayProbe.Release();
        try
        {
            ready.Finish();
        }
        catch
        {
            ready.Font?.Dispose();
            Raylib.CloseWindow();
            throw;
        }
        var font = ready.Font!;
        if (!Raylib.IsWindowReady())
        {
            font.Dispose();
            err.WriteLine("upshot: cannot open a window (is there a display?); --headless runs without one");
            return new DesktopWindow(null);
        }
        var window = new DesktopWindow(font);
        try
        {
            var (minWidth, minHeight) = WindowPlace.Smallest(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.SetWindowMinSize(minWidth, minHeight);
            WindowPlace.MoveTo(ready.Place);
            WindowIcon.Apply();
            WindowClass.Apply();
            Raylib.SetWindowTitle(UpshotGame.Title);
            // Esc belongs to the game (the pause menu); closing the window quits.
            Raylib.SetExitKey(KeyboardKey.Null);
            // Mirrored elements (a negative scale) turn their triangles around; they must still show.
            Rlgl.DisableBackfaceCulling();
            MousePresses.Install();
            WindowRefresh.Install();
        }
        catch
        {
            window.Dispose();
            throw;
        }
        return window;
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
