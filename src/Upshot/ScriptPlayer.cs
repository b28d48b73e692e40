using System.Numerics;
using Upshot.Engine;
using Upshot.Game;

namespace Upshot;

/// <summary>
/// Plays a script against a host, one action per frame boundary from the end of the first frame on:
/// <see cref="NextFrame"/> is called before each step. A wait holds the script until that much game time has passed; a tap at a
/// point where there is nothing to tap is reported and skipped. A 'wait frames N' counts fixed steps
/// from the frame of the action before it, so a recorded session lands each action before the same
/// step it did, two actions of one frame included (N = 0).
/// </summary>
public sealed class ScriptPlayer
{
    readonly IReadOnlyList<ScriptAction> _actions;
    readonly Host _host;
    readonly TextWriter _warnings;
    int _next;
    double? _waitUntil;
    long? _waitUntilFrame;
    // The frame that a 'wait frames' counts from: the frame of the last action or of the last wait's end.
    long _anchorFrame;

    public ScriptPlayer(IReadOnlyList<ScriptAction> actions, Host host, TextWriter warnings)
    {
        _actions = actions;
        _host = host;
        _warnings = warnings;
    }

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
    /// Runs what is due at this frame boundary. Returns the path of a screenshot to take of the frame
    /// that is about to be drawn, or null.
    /// </summary>
    public string? NextFrame()
    {
        // A script acts on a scene that has run a frame, as a player who sees the board does.
        if (_host.Frame == 0) return null;
        while (true)
        {
            ScriptAction action;
            while (true)
            {
                SkipPassedWaits();
                if (_next >= _actions.Count) return null;
                action = _actions[_next];
                if (action.Kind != ScriptActionKind.Wait) break;
                if (_waitUntil != null || _waitUntilFrame != null) return null; // still waiting
                // A wait that starts now ends S seconds of game time from now; a wait of 0 ends at once,
                // and the action after it runs at this same boundary.
                StartWait(action);
            }
            _next++;
            _anchorFrame = _host.Frame;
            var screenshot = Run(action);
            // A frame count after an action runs from this frame, so it starts now; with 0 the next
            // action shares this boundary. Anything else waits for the next boundary, as always.
            if (screenshot != null || _next >= _actions.Count || _actions[_next].Frames == null) return screenshot;
        }
    }

    void StartWait(ScriptAction wait)
    {
        if (wait.Frames is long frames) _waitUntilFrame = _anchorFrame + frames;
        else _waitUntil = _host.Time + wait.Seconds;
    }

    string? Run(ScriptAction action)
    {
        switch (action.Kind)
        {
            case ScriptActionKind.TapLine:
                TapLine(action, action.Line);
                break;
            case ScriptActionKind.Key when action.Key == ScriptAction.EscapeKey:
                if (!GameInput.Escape(_host)) Warn(action, "Esc has nothing to open or close here");
                break;
            case ScriptActionKind.Key when action.Key == ScriptAction.MuteKey:
                if (!UpshotGame.ToggleSound()) Warn(action, "no game runs to mute");
                break;
            case ScriptActionKind.Key when action.Key == ScriptAction.FullscreenKey:
                if (!UpshotGame.ToggleFullscreen()) Warn(action, "no game runs to show fullscreen");
                break;
            case ScriptActionKind.Key:
                TapLine(action, GameInput.LineOfKey(action.Key));
                break;
            case ScriptActionKind.TapBlock:
                var block = UpshotGame.BlockTapPoint(_host, action.Line, action.Index);
                if (block is Vector2 b) _host.Tap(b);
                else Warn(action, $"there is no block {action.Index} in line {action.Line}");
                break;
            case ScriptActionKind.TapElement:
                TapElement(action);
                break;
            case ScriptActionKind.TapPoint:
                var world = _host.LayoutToWorld(action.Point);
                if (_host.HitTest(world) != null) _host.Tap(world);
                else Warn(action, "nothing there takes a tap");
                break;
            case ScriptActionKind.Screenshot:
                return action.Path;
        }
        return null;
    }

    /// <summary>Taps the centre of a shown control; a tap there goes through hit-testing like a click.</summary>
    void TapElement(ScriptAction action)
    {
        var name = action.ElementName!;
        if (UpshotGame.ShownElement(_host, name) is not { } element)
        {
            Warn(action, $"element {name} is not shown");
            return;
        }
        var point = element.WorldCenter;
        var hit = _host.HitTest(point);
        // A click there would land on whatever lies on top; say so, so that a puzzling script explains itself.
        if (hit != null && !IsWithin(hit, element))
            _warnings.WriteLine($"upshot: warning: script line {action.LineNumber} ({action.Source}): element {name} is covered by {hit.Name}; the tap goes there");
        _host.Tap(point);
    }

    static bool IsWithin(Element e, Element ancestor)
    {
        for (var p = e; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    void TapLine(ScriptAction action, int line)
    {
        if (!GameInput.TapLine(_host, line)) Warn(action, $"there is no line {line}");
    }

    void SkipPassedWaits()
    {
        while (_next < _actions.Count && _actions[_next].Kind == ScriptActionKind.Wait)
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
            if (_next < _actions.Count && _actions[_next].Kind == ScriptActionKind.Wait) StartWait(_actions[_next]);
        }
    }

    void Warn(ScriptAction action, string why) =>
        _warnings.WriteLine($"upshot: warning: script line {action.LineNumber} ({TextQuote.Escape(action.Source, TextQuote.DefaultMaxLength)}): {why}; skipped");
}
