using System.Numerics;

namespace Upshot.Engine;

public enum LoopType { Restart, Yoyo }

/// <summary>How a rotation reaches its target angle.</summary>
public enum RotateMode
{
    /// <summary>The shortest way round (at most half a turn).</summary>
    Shortest,
    /// <summary>Straight to the given angle, so -360 from 0 is one full turn.</summary>
    FullTurn,
}

/// <summary>
/// A value animation owned by its target element: destroying the element, or
/// <see cref="TweenExtensions.KillTweens"/>, stops it without its completion.
/// The start value is taken when the animation first runs (after its delay).
/// A yoyo loop counts each direction, so 2 loops is there and back; -1 loops runs without end.
/// A tween starts advancing on the frame after the one that created it.
/// </summary>
public abstract class Tween
{
    Action? _onComplete;
    Action? _onKill;
    float _delayLeft;
    bool _captured;
    double _elapsed;

    protected Tween(Element target, float duration)
    {
        Target = target;
        Duration = Math.Max(0f, duration);
    }

    public Element Target { get; }
    public float Duration { get; }
    public Ease Ease { get; private set; } = Ease.Default;
    public float Delay { get; private set; }
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; } = LoopType.Restart;
    public bool IsKilled { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsActive => !IsKilled && !IsComplete;
    internal long CreatedFrame;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = seconds; _delayLeft = seconds; return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; LoopType = type; return this; }
    public Tween OnComplete(Action action) { _onComplete += action; return this; }

    /// <summary>
    /// Runs when the animation stops without completing: it was killed, or its target was destroyed.
    /// Whoever raised a flag for the animation can lower it here, so no flag outlives what it stood for.
    /// </summary>
    public Tween OnKill(Action action) { _onKill += action; return this; }

    /// <summary>Stops the animation where it stands, without its completion.</summary>
    public void Kill()
    {
        if (IsKilled || IsComplete) return;
        IsKilled = true;
        _onKill?.Invoke();
    }

    protected abstract void Capture();
    protected abstract void Apply(float easedProgress);

    /// <summary>Advances by <paramref name="dt"/>; true when the tween has finished (completed or killed).</summary>
    internal bool Advance(float dt)
    {
        if (IsKilled) return true;
        if (Target.IsDestroyed) { Kill(); return true; }
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return false;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        if (!_captured) { Capture(); _captured = true; }
        _elapsed += dt;
        if (Duration <= 0f)
        {
            Finish();
            return true;
        }
        if (Loops > 0 && _elapsed >= (double)Duration * Loops - 1e-7)
        {
            Finish();
            return true;
        }
        long loop = (long)Math.Floor(_elapsed / Duration);
        float p = (float)((_elapsed - loop * (double)Duration) / Duration);
        bool backward = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        Apply(Easing.Evaluate(Ease, backward ? 1f - p : p));
        return false;
    }

    void Finish()
    {
        bool endsBack = LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0;
        Apply(endsBack ? 0f : 1f);
        IsComplete = true;
        _onComplete?.Invoke();
    }
}

/// <summary>Which property of an element a vector tween drives.</summary>
public enum VectorProperty { WorldPosition, LocalPosition, LocalScale }

/// <summary>Drives a position or scale, or one coordinate of it.</summary>
public sealed class VectorTween : Tween
{
    readonly VectorProperty _property;
    readonly Vector2 _end;
    readonly bool _x, _y;
    Vector2 _start;

    public VectorTween(Element target, VectorProperty property, Vector2 end, float duration, bool x = true, bool y = true)
        : base(target, duration)
    {
        _property = property;
        _end = end;
        _x = x;
        _y = y;
    }

    Vector2 Get() => _property switch
    {
        VectorProperty.WorldPosition => Target.Position,
        VectorProperty.LocalPosition => Target.LocalPosition,
        _ => Target.LocalScale,
    };

    void Set(Vector2 v)
    {
        switch (_property)
        {
            case VectorProperty.WorldPosition: Target.Position = v; break;
            case VectorProperty.LocalPosition: Target.LocalPosition = v; break;
            default: Target.LocalScale = v; break;
        }
    }

    protected override void Capture() => _start = Get();

    protected override void Apply(float e)
    {
        var now = Get();
        var v = _start + (_end - _start) * e;
        Set(new Vector2(_x ? v.X : now.X, _y ? v.Y : now.Y));
    }
}

/// <summary>Drives the local rotation about the axis out of the screen.</summary>
public sealed class RotationTween : Tween
{
    readonly float _target;
    readonly RotateMode _mode;
    float _start, _end;

    public RotationTween(Element target, float degrees, float duration, RotateMode mode) : base(target, duration)
    {
        _target = degrees;
        _mode = mode;
    }

    protected override void Capture()
    {
        _start = Target.LocalRotation;
        if (_mode == RotateMode.FullTurn) { _end = _target; return; }
        float delta = (_target - _start) % 360f;
        if (delta > 180f) delta -= 360f;
        if (delta < -180f) delta += 360f;
        _end = _start + delta;
    }

    protected override void Apply(float e) => Target.LocalRotation = _start + (_end - _start) * e;
}

/// <summary>Counts a whole number from one value to another, reporting every step.</summary>
public sealed class CountTween : Tween
{
    readonly int _from, _to;
    readonly Action<int> _onValue;
    int _last = int.MinValue;

    public CountTween(Element owner, int from, int to, float duration, Action<int> onValue) : base(owner, duration)
    {
        _from = from;
        _to = to;
        _onValue = onValue;
    }

    protected override void Capture() { }

    protected override void Apply(float e)
    {
        int v = (int)Math.Round(_from + ((double)_to - _from) * e, MidpointRounding.AwayFromZero);
        if (v == _last) return;
        _last = v;
        _onValue(v);
    }
}

/// <summary>Runs the active tweens of a host, in the order they were created.</summary>
public sealed class TweenRunner
{
    readonly Host _host;
    readonly List<Tween> _tweens = new();

    internal TweenRunner(Host host) => _host = host;

    public int ActiveCount { get { int n = 0; foreach (var t in _tweens) if (t.IsActive) n++; return n; } }

    public T Add<T>(T tween) where T : Tween
    {
        tween.CreatedFrame = _host.Frame;
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Stops every tween of the element, without completions.</summary>
    /// <remarks>
    /// A stopped tween's kill handler may start other animations (the next step of whatever it stood
    /// for); they join the end of the list and are not stopped here.
    /// </remarks>
    public void KillTarget(Element target)
    {
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
            if (_tweens[i].Target == target) _tweens[i].Kill();
    }

    public bool HasActiveTween(Element target)
    {
        foreach (var t in _tweens) if (t.Target == target && t.IsActive) return true;
        return false;
    }

    internal void Step(float dt)
    {
        long frame = _host.Frame;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.CreatedFrame == frame) continue;
            t.Advance(dt);
        }
        int w = 0;
        for (int i = 0; i < _tweens.Count; i++) if (_tweens[i].IsActive) _tweens[w++] = _tweens[i];
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }

    internal void Clear() => _tweens.Clear();
}

/// <summary>Animation calls that read like the rule: <c>menu.ScaleTo(1f, 0.5f).SetEase(Ease.OutBounce)</c>.</summary>
public static class TweenExtensions
{
    static TweenRunner Runner(Element e) => (e.Host ?? App.Host).Tweens;

    /// <summary>Moves the world position.</summary>
    public static Tween MoveTo(this Element e, Vector2 world, float duration) =>
        Runner(e).Add(new VectorTween(e, VectorProperty.WorldPosition, world, duration));

    /// <summary>Moves the world x coordinate only.</summary>
    public static Tween MoveX(this Element e, float worldX, float duration) =>
        Runner(e).Add(new VectorTween(e, VectorProperty.WorldPosition, new Vector2(worldX, 0f), duration, x: true, y: false));

    /// <summary>Moves the local y coordinate only.</summary>
    public static Tween LocalMoveY(this Element e, float localY, float duration) =>
        Runner(e).Add(new VectorTween(e, VectorProperty.LocalPosition, new Vector2(0f, localY), duration, x: false, y: true));

    public static Tween ScaleTo(this Element e, float scale, float duration) =>
        Runner(e).Add(new VectorTween(e, VectorProperty.LocalScale, new Vector2(scale, scale), duration));

    public static Tween ScaleTo(this Element e, Vector2 scale, float duration) =>
        Runner(e).Add(new VectorTween(e, VectorProperty.LocalScale, scale, duration));

    /// <summary>Rotates the local rotation to the Euler angles (only z turns in 2D).</summary>
    public static Tween RotateTo(this Element e, Vector3 euler, float duration, RotateMode mode = RotateMode.Shortest) =>
        Runner(e).Add(new RotationTween(e, euler.Z, duration, mode));

    /// <summary>Counts a whole number, reporting each step; owned by <paramref name="owner"/>.</summary>
    public static Tween CountTo(this Element owner, int from, int to, float duration, Action<int> onValue) =>
        Runner(owner).Add(new CountTween(owner, from, to, duration, onValue));

    /// <summary>Stops every running animation of the element where it stands.</summary>
    public static void KillTweens(this Element e) => Runner(e).KillTarget(e);

    public static bool IsAnimating(this Element e) => Runner(e).HasActiveTween(e);
}
