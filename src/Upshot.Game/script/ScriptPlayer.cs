using System.Numerics;
using Upshot.Engine;
namespace Upshot.Game;

/// <summary>
/// Plays a script against a host, one action per frame boundary from the end of the first frame on:
/// <see cref="NextFrame"/> is called before each step. A wait holds the script until that much game time has passed; a tap at a
/// point where there is nothing to tap is reported and skipped. A 'wait frames N' counts fixed steps
/// from the frame of the action before it, so a recorded session lands each action before the same
/// step it did, two actions of one frame included (N = 0). A screenshot needs a window: the
/// <see cref="IScreenshots"/> of the runner takes it, and without one the action is reported and skipped.
/// </summary>
public sealed class ScriptPlayer
{
    readonly IReadOnlyList<ScriptAction> _actions;
    readonly Host _host;
    readonly TextWriter _warnings;
    readonly IScreenshots? _screenshots;
    int _next;
    double? _waitUntil;
    long? _waitUntilFrame;
    // The frame that a 'wait frames' counts from: the frame of the last action or of the last wait's end.
    long _anchorFrame;

    public ScriptPlayer(IReadOnlyList<ScriptAction> actions, Host host, TextWriter warnings, IScreenshots? screenshots = null)
    {
        _actions = actions;
        _host = host;
        _warnings = warnings;
        _screenshots = screenshots;
    }

    /// <summary>How many actions have run or passed (waits included): the next one is at this index.</summary>
    public int Position => _next;

    /// <summary>Called with each action other than a wait just before it runs, as the game stands then.</summary>
    public Action<ScriptAction>? BeforeAction { get; init; }

    /// <summary>True once every action has run (and every wait has passed).</summary>
    public bool Finished
    {
        get
        {
            SkipPassedWaits();
            return _next >= _actions.Count;
        }
    }

    /// <summary>
    /// Runs what is due at this frame boundary. A screenshot is of the frame about to be drawn, so it
    /// is the last action of its boundary.
    /// </summary>
    public void NextFrame()
    {
        // A script acts on a scene that has run a frame, as a player who sees the board does.
        if (_host.Frame == 0) return;
        while (true)
        {
            ScriptAction action;
            while (true)
            {
                SkipPassedWaits();
                if (_next >= _actions.Count) return;
                action = _actions[_next];
                if (!IsWait(action)) break;
                if (_waitUntil != null || _waitUntilFrame != null) return; // still waiting
                // A wait that starts now ends S seconds of game time from now; a wait of 0 ends at once,
                // and the action after it runs at this same boundary.
                StartWait(action);
            }
            _next++;
            _anchorFrame = _host.Frame;
            BeforeAction?.Invoke(action);
            Run(action);
            // A frame count after an action runs from this frame, so it starts now; with 0 the next
            // action shares this boundary. Anything else waits for the next boundary, as always.
            if (action is ScriptAction.Screenshot || _next >= _actions.Count || _actions[_next] is not ScriptAction.WaitFrames) return;
        }
    }

    static bool IsWait(ScriptAction action) => action is ScriptAction.Wait or ScriptAction.WaitFrames;

    void StartWait(ScriptAction wait)
    {
        if (wait is ScriptAction.WaitFrames frames) _waitUntilFrame = _anchorFrame + frames.Frames;
        else if (wait is ScriptAction.Wait seconds) _waitUntil = _host.Time + seconds.Seconds;
    }

    void Run(ScriptAction action)
    {
        switch (action)
        {
            case ScriptAction.TapLine tap:
                TapLine(action, tap.Line);
                break;
            case ScriptAction.Key key:
                if (!GameInput.Press(_host, key.Number)) Warn(action, KeyDoesNothing(_host, key.Number));
                break;
            case ScriptAction.TapBlock tap:
                var block = UpshotGame.BlockTapPoint(_host, tap.Line, tap.Index);
                if (block is Vector2 b) Tap(b);
                else Warn(action, $"there is no block {tap.Index} in line {tap.Line}");
                break;
            case ScriptAction.TapElement tap:
                TapElement(tap);
                break;
            case ScriptAction.TapPoint tap:
                var world = _host.LayoutToWorld(tap.Point);
                if (_host.HitTest(world) != null) Tap(world);
                else Warn(action, "nothing there takes a tap");
                break;
            case ScriptAction.Screenshot shot:
                if (_screenshots != null) _screenshots.Take(shot.Path);
                else Warn(action, "a screenshot needs a window");
                break;
        }
    }

    /// <summary>Taps the centre of a shown control; a tap there goes through hit-testing like a click.</summary>
    void TapElement(ScriptAction.TapElement action)
    {
        var name = action.ElementName;
        if (UpshotGame.ShownElement(_host, name) is not { } element)
        {
            if (!action.IfShown) Warn(action, $"element {name} is not shown");
            return;
        }
        var point = element.WorldCenter;
        var hit = _host.HitTest(point);
        // A click there would land on whatever lies on top; say so, so that a puzzling script explains itself.
        if (hit != null && !IsWithin(hit, element))
            _warnings.WriteLine($"upshot: warning: script line {action.LineNumber} ({action.Source}): element {name} is covered by {hit.Name}; the tap goes there");
        Tap(point);
    }

    /// <summary>A tap of the script, as a click there would be.</summary>
    void Tap(Vector2 world)
    {
        GameInput.PointerTap(_host, world);
        _host.Tap(world);
    }

    static bool IsWithin(Element e, Element ancestor)
    {
        for (var p = e; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    static string KeyDoesNothing(Host host, int key) => key switch
    {
        _ when ScriptAction.IsLineKey(key) && UpshotGame.LineTapPoint(host, GameInput.LineOfKey(key)) != null =>
            $"line {GameInput.LineOfKey(key)} is covered, so the key does not shoot",
        ScriptAction.EscapeKey => "Esc has nothing to open or close here",
        ScriptAction.MuteKey => "no game runs to mute",
        ScriptAction.FullscreenKey => "no game runs to show fullscreen",
        ScriptAction.TabKey or ScriptAction.ShiftTabKey or ScriptAction.UpKey or ScriptAction.DownKey
            or ScriptAction.LeftKey or ScriptAction.RightKey => "no control here can take the focus",
        ScriptAction.EnterKey or ScriptAction.SpaceKey => "no control has the focus",
        ScriptAction.SmashKey or ScriptAction.SwapKey or ScriptAction.UndoKey => "that power-up's button is not there to press",
        ScriptAction.HintKey => "the hint button is not there to press",
        _ when ScriptAction.IsLineKey(key) => $"there is no line {GameInput.LineOfKey(key)}",
        _ => "nothing here takes that key",
    };

    void TapLine(ScriptAction action, int line)
    {
        if (UpshotGame.LineTapPoint(_host, line) is Vector2 p) Tap(p);
        else Warn(action, $"there is no line {line}");
    }

    void SkipPassedWaits()
    {
        while (_next < _actions.Count && IsWait(_actions[_next]))
        {
            if (_waitUntilFrame is long frame)
            {
                if (_host.Frame < frame) return;
                _waitUntilFrame = null;
                _anchorFrame = frame;
            }
            else if (_waitUntil is double until)
            {
                // A frame step is a float, so the clock may fall short of the end by a rounding error.
                if (_host.Time < until - 1e-6) return;
                _waitUntil = null;
                _anchorFrame = _host.Frame;
            }
            else return; // not started yet: it starts at the next boundary
            _next++;
            if (_next < _actions.Count && IsWait(_actions[_next])) StartWait(_actions[_next]);
        }
    }

    void Warn(ScriptAction action, string why) =>
        _warnings.WriteLine($"upshot: warning: script line {action.LineNumber} ({TextQuote.Escape(action.Source, TextQuote.DefaultMaxLength)}): {why}; skipped");
}

/// <summary>Takes a script's screenshots: only a runner with a window can.</summary>
public interface IScreenshots
{
    /// <summary>Saves the frame about to be drawn to <paramref name="path"/>, once it has been drawn.</summary>
    void Take(string path);
}
