using System.Numerics;
using Raylib_cs;
using Upshot.Engine;
using Upshot.Game;
using RlColor = Raylib_cs.Color;

namespace Upshot.Window;

/// <summary>
/// The desktop window: one straight loop of input, a host step, and drawing the element trees.
/// It knows nothing of the game's rules; taps and keys go to the host, which decides.
/// </summary>
public static class WindowRunner
{
    /// <summary>A stall (a dragged window, a breakpoint) never runs more than this many steps in one drawn frame.</summary>
    public const int MaxStepsPerFrame = 6;

    const int DefaultFrameRate = 60;
    const int MaxTouches = 10;

    /// <summary>The bars around the canvas: darker than anything the game draws, so the board stands out.</summary>
    public static readonly Rgba LetterboxColor = new(10, 13, 20, 255);

    /// <summary>
    /// Plays the game in <paramref name="window"/> until it is closed, the script ends or the frames run
    /// out; the sound device opens here and is the caller's to close.
    /// </summary>
    public static int Run(Options options, Host host, DesktopWindow window, RaylibAudio audio, TextWriter err)
    {
        audio.Open();
        return Loop(options, host, window.Font!, err);
    }

    /// <summary>Whether the window syncs to the display for a game that wants <paramref name="wanted"/>: not when --frame-rate sets the rate.</summary>
    public static bool WantsVSync(FrameRate wanted, int? overrideRate) => overrideRate == null && wanted.VSyncCount > 0;

    static int Loop(Options options, Host host, FontAtlas font, TextWriter err)
    {
        var drawList = new DrawList(font);
        IFramePainter painter = options.Painter == PainterKind.Stock ? new StockPainter(font) : new Painter(font, savings: options.Painter == PainterKind.Game);
        var screenshots = new PendingScreenshot();
        var player = options.Script != null ? new ScriptPlayer(options.Script, host, err, screenshots) : null;
        var touches = new TouchTracker(MaxTouches);
        var frameRate = new AppliedFrameRate(options.FrameRate);
        var stats = new FrameStats { CountsPageFaults = options.Stats };
        var overlay = new StatsOverlay(stats, font);
        var clock = new FixedStepClock(host.FixedDeltaTime, MaxStepsPerFrame);
        int exitCode = 0;
        using var recorder = options.RecordPath != null ? ScriptRecorder.Create(options.RecordPath, host) : null;
        var window = new WindowPlace(options);
        var cursor = new AppliedCursor();
        var autoplay = options.Autoplay
            ? new Autoplay(host, options.AutoplayPowerups, watchable: true, tap: recorder != null ? p => recorder.Tap(host, p) : null)
            : null;
        var gate = new RedrawGate(options.DrawAlways);
        var pacer = new FramePacer();
        double sinceDrawn = 0;

        for (long frame = 0; !Raylib.WindowShouldClose(); frame++)
        {
            // A signal ends the run here, between two frames, as closing the window does.
            if (QuitSignals.Requested) break;
            if (options.Frames is long limit && frame >= limit) break;
            if (player != null && options.Frames == null && player.Finished) break;
            double elapsed = pacer.BeginFrame();
            frameRate.Apply(host.FrameRate);
            window.Follow(host);

            var view = Viewport.Fit(host.LayoutSize, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            font.FitScale(view.Scale);

            // The game only ever moves in whole fixed steps, as in the headless host and the tests.
            // While a script plays, the player's own input is ignored and every drawn frame is one
            // step, so a screenshot shows the frame the script asked for; otherwise the real time
            // of the frame pays for as many steps as fit in it.
            bool scripted = player is { Finished: false };
            // The focus is the player's too: a script plays on as if the window always had it. A
            // minimised window may keep the keyboard, but the player has left it as surely as for another window.
            bool focused = scripted || (Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized());
            if (!focused && host.HasFocus) recorder?.FocusLost(host);
            host.HasFocus = focused;
            if (scripted)
            {
                // A script's frames are the same whichever way the player's pointer lies.
                host.Pointer = null;
                MousePresses.Clear();
                player!.NextFrame();
                host.Step();
            }
            else
            {
                // Nothing has been drawn before the first step, so there is nothing to aim at yet.
                if (autoplay is { Running: true })
                {
                    // The player's first click or key only takes the game back from the bot.
                    if (host.Frame > 0 && PlayerPressed()) autoplay.TakeOver();
                    else autoplay.BeforeStep();
                }
                else if (host.Frame > 0) PollInput(host, view, touches, recorder);
                else MousePresses.Clear();
                WindowInput.PointAt(host, view, Raylib.IsCursorOnScreen() ? Raylib.GetMousePosition() : null);
                clock.Run(host, elapsed);
            }
            cursor.Follow(host);

            var commands = drawList.Build(host, view);
            overlay.PollToggle();
            // A frame that would draw the picture already in the window is not drawn: the game has
            // stepped, and the window only polls its events and sleeps until the next frame is due.
            string? screenshot = screenshots.TakePath();
            sinceDrawn += elapsed;
            bool lost = WindowRefresh.TakeRequest() || (!WindowRefresh.Hooked && sinceDrawn >= WindowRefresh.FallbackSeconds);
            var facts = new WindowFacts(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), focused, overlay.Shown, overlay.Version, font.FontGeneration);
            bool draw = gate.ShouldDraw(commands, facts, forced: lost || screenshot != null);
            if (draw)
            {
                Raylib.BeginDrawing();
                Paint(commands, view, painter);
                overlay.Draw();
                if (screenshot != null && !TrySave(screenshot, err)) exitCode = 1;
                // EndDrawing's own parts, with the frame's wait between the swap and the events, as
                // raylib orders them; the target rate is held by the pacer, drawn frame or not.
                Rlgl.DrawRenderBatchActive();
                Raylib.SwapScreenBuffer();
                sinceDrawn = 0;
            }
            pacer.Wait(frameRate.Target);
            Raylib.PollInputEvents();
            stats.Mark(draw);
        }
        window.Keep();
        if (options.Stats) err.WriteLine(stats.Summary("frames", withDrawn: true));
        if (player is { Finished: false } && !QuitSignals.Requested) err.WriteLine("upshot: warning: the game ended before the script did");
        recorder?.Finish(host);
        return exitCode;
    }

    static void Paint(ReadOnlySpan<DrawCommand> commands, Viewport view, IFramePainter painter)
    {
        var clear = LetterboxColor;
        if (DrawList.StartsWithBackdrop(commands, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), out var backdrop))
        {
            clear = backdrop;
            commands = commands[1..];
        }
        Raylib.ClearBackground(new RlColor(clear.R, clear.G, clear.B, clear.A));
        var canvas = view.CanvasRect;
        // Things that fly off the canvas (particles, an element sliding in) are cut at its edge; when the
        // canvas fills the window, the window's own edge does that and the cut is left out.
        bool cut = canvas.X > 0.5f || canvas.Y > 0.5f;
        if (cut)
        {
            Raylib.BeginScissorMode((int)MathF.Floor(canvas.X), (int)MathF.Floor(canvas.Y),
                (int)MathF.Ceiling(canvas.Width), (int)MathF.Ceiling(canvas.Height));
        }
        painter.Paint(commands);
        if (cut) Raylib.EndScissorMode();
    }

    static bool TrySave(string path, TextWriter err)
    {
        try
        {
            ScreenCapture.SavePng(path);
            return true;
        }
        catch (Exception e) when (DataFiles.IsFileError(e))
        {
            err.WriteLine($"upshot: cannot save the screenshot '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>True when the player clicked or pressed a key since the frame before; the presses are used up.</summary>
    static bool PlayerPressed()
    {
        bool pressed = MousePresses.Take().Length > 0 || Raylib.GetTouchPointCount() > 0;
        while (Raylib.GetKeyPressed() != 0) pressed = true;
        return pressed;
    }

    /// <summary>Whether Alt was down or pressed in the frame before: see <see cref="PollInput"/>.</summary>
    static bool _altLastFrame;

    static void PollInput(Host host, Viewport view, TouchTracker touches, ScriptRecorder? recorder)
    {
        // Every press of the frame, also one let go again before the frame saw the button down.
        foreach (var press in MousePresses.Take()) WindowInput.TapScreen(host, view, press, recorder);
        // Raylib reports the mouse as touch point 0 while its button is down; only real touches count here.
        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        touches.BeginFrame();
        int count = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        for (int i = 0; i < count; i++)
        {
            if (touches.IsNew(Raylib.GetTouchPointId(i)) && !mouseDown)
                WindowInput.TapScreen(host, view, Raylib.GetTouchPosition(i), recorder);
        }
        touches.EndFrame();
        // The queue of pressed keys keeps a press that was let go again within the same frame.
        // Alt+Enter typed quickly has Alt up again before the frame looks, so an Alt in the queue counts
        // too; and on a busy machine the events of one quick Alt+Enter can be handed over in two frames
        // (Alt down in one, Enter and both releases in the next), so an Alt of the frame before counts as well.
        bool altNow = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool alt = altNow || _altLastFrame;
        _altLastFrame = altNow;
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            var pressed = (KeyboardKey)key;
            if (pressed is KeyboardKey.LeftAlt or KeyboardKey.RightAlt)
            {
                alt = true;
                _altLastFrame = true;
                continue;
            }
            if (pressed is KeyboardKey.LeftShift or KeyboardKey.RightShift)
            {
                shift = true;
                continue;
            }
            int? code = alt && pressed is KeyboardKey.Enter or KeyboardKey.KpEnter ? ScriptAction.FullscreenKey : GameKey(pressed, shift);
            if (code is not int k) continue;
            if (recorder != null) recorder.Key(host, k);
            else GameInput.Press(host, k);
        }
    }

    /// <summary>The game's code (<see cref="ScriptAction.Key"/>) for a key of the window, or null for a key the game does not answer.</summary>
    static int? GameKey(KeyboardKey key, bool shift)
    {
        if (key >= KeyboardKey.One && key <= KeyboardKey.Five) return key - KeyboardKey.One + 1;
        if (key >= KeyboardKey.Kp1 && key <= KeyboardKey.Kp5) return key - KeyboardKey.Kp1 + 1;
        return key switch
        {
            KeyboardKey.Escape => ScriptAction.EscapeKey,
            KeyboardKey.M => ScriptAction.MuteKey,
            KeyboardKey.F11 => ScriptAction.FullscreenKey,
            KeyboardKey.Tab => shift ? ScriptAction.ShiftTabKey : ScriptAction.TabKey,
            KeyboardKey.Enter or KeyboardKey.KpEnter => ScriptAction.EnterKey,
            KeyboardKey.Space => ScriptAction.SpaceKey,
            KeyboardKey.Up => ScriptAction.UpKey,
            KeyboardKey.Down => ScriptAction.DownKey,
            KeyboardKey.Left => ScriptAction.LeftKey,
            KeyboardKey.Right => ScriptAction.RightKey,
            KeyboardKey.S => ScriptAction.SmashKey,
            KeyboardKey.W => ScriptAction.SwapKey,
            KeyboardKey.U => ScriptAction.UndoKey,
            KeyboardKey.H => ScriptAction.HintKey,
            _ => null,
        };
    }

    /// <summary>
    /// Applies the host's frame-rate wishes when they change (the game may change them while it runs),
    /// unless the command line set the rate for the run: then that rate holds, with vertical sync off.
    /// </summary>
    /// <summary>
    /// A script's screenshot is of the frame about to be drawn: the script asks before the frame's step,
    /// and the picture is saved once the frame is drawn and before it is shown.
    /// </summary>
    sealed class PendingScreenshot : IScreenshots
    {
        string? _path;

        public void Take(string path) => _path = path;

        public string? TakePath()
        {
            var path = _path;
            _path = null;
            return path;
        }
    }

    sealed class AppliedFrameRate(int? overrideRate)
    {
        int _target = int.MinValue;
        int _vsync = int.MinValue;

        /// <summary>Frames per second to hold (0: as fast as the machine goes).</summary>
        public int Target => Math.Max(0, _target);

        public void Apply(FrameRate wanted)
        {
            int target = overrideRate ?? (wanted.TargetFrameRate > 0 ? wanted.TargetFrameRate : DefaultFrameRate);
            if (target != _target)
            {
                // Raylib's limiter stays off (it waits only in frames that draw); the pacer holds the rate.
                if (_target == int.MinValue) Raylib.SetTargetFPS(0);
                _target = target;
            }
            int vsync = WantsVSync(wanted, overrideRate) ? 1 : 0;
            if (vsync != _vsync)
            {
                if (_vsync != int.MinValue)
                {
                    if (vsync == 1) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                    else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                }
                _vsync = vsync;
            }
        }
    }

    /// <summary>Sets the window's pointer shape when the game's wish changes, not every frame.</summary>
    sealed class AppliedCursor
    {
        PointerShape _shape = PointerShape.Arrow;

        public void Follow(Host host)
        {
            var shape = WindowInput.ShapeFor(host);
            if (shape == _shape) return;
            _shape = shape;
            Raylib.SetMouseCursor(shape == PointerShape.Hand ? MouseCursor.PointingHand : MouseCursor.Default);
        }
    }

    /// <summary>The touch points down last frame, so a touch taps once, when it begins.</summary>
    sealed class TouchTracker
    {
        readonly int[] _previous, _current;
        int _previousCount, _currentCount;

        public TouchTracker(int capacity)
        {
            _previous = new int[capacity];
            _current = new int[capacity];
        }

        public void BeginFrame() => _currentCount = 0;

        public bool IsNew(int id)
        {
            if (_currentCount < _current.Length) _current[_currentCount++] = id;
            return Array.IndexOf(_previous, id, 0, _previousCount) < 0;
        }

        public void EndFrame()
        {
            Array.Copy(_current, _previous, _currentCount);
            _previousCount = _currentCount;
        }
    }
}
