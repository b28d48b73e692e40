namespace Upshot.Engine;

/// <summary>A frame-stepped routine: resumes after each yielded wait (seconds).</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator<float> body) { Owner = owner; Body = body; }
    public Behaviour Owner { get; }
    internal IEnumerator<float> Body { get; }
    internal double ResumeAt;
    internal long StartedFrame;
    public bool IsDone { get; internal set; }

    public void Stop() => IsDone = true;
}

/// <summary>A timer that calls its action after a first delay and then at a fixed interval until cancelled.</summary>
public sealed class RepeatingTimer
{
    internal RepeatingTimer(Behaviour owner, Action action, double firstAt, float interval)
    { Owner = owner; Action = action; NextAt = firstAt; Interval = interval; }
    public Behaviour Owner { get; }
    internal Action Action { get; }
    internal double NextAt;
    internal float Interval { get; }
    public bool IsCancelled { get; internal set; }
}

/// <summary>
/// Runs routines and repeating timers against the host clock. Work that falls due in the same frame
/// runs in the order it was started. A wait is over once the clock has reached its end; a tiny
/// tolerance keeps sums of frame steps from missing a frame by rounding.
/// </summary>
public sealed class RoutineScheduler
{
    const double Tolerance = 1e-6;
    readonly Host _host;
    readonly List<Routine> _routines = new();
    readonly List<RepeatingTimer> _timers = new();

    internal RoutineScheduler(Host host) => _host = host;

    public int ActiveRoutineCount { get { int n = 0; foreach (var r in _routines) if (!r.IsDone) n++; return n; } }

    public Routine Start(Behaviour owner, IEnumerator<float> body)
    {
        var r = new Routine(owner, body) { StartedFrame = _host.Frame };
        _routines.Add(r);
        Advance(r);
        return r;
    }

    void Advance(Routine r)
    {
        if (r.IsDone) return;
        if (r.Owner.IsDestroyed) { r.IsDone = true; return; }
        if (!r.Body.MoveNext()) { r.IsDone = true; return; }
        r.ResumeAt = _host.Time + Math.Max(0f, r.Body.Current);
        r.StartedFrame = _host.Frame;
    }

    public RepeatingTimer StartRepeating(Behaviour owner, Action action, float delay, float interval)
    {
        var t = new RepeatingTimer(owner, action, _host.Time + delay, interval);
        _timers.Add(t);
        return t;
    }

    public void CancelRepeating(Behaviour owner, Action? action)
    {
        foreach (var t in _timers)
            if (t.Owner == owner && (action == null || t.Action.Equals(action))) t.IsCancelled = true;
    }

    public void StopOwnedBy(Behaviour owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.IsDone = true;
        foreach (var t in _timers) if (t.Owner == owner) t.IsCancelled = true;
    }

    internal void Step()
    {
        double now = _host.Time;
        long frame = _host.Frame;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.StartedFrame == frame) continue; // a wait that began this frame ends at the earliest next frame
            if (r.Owner.IsDestroyed) { r.IsDone = true; continue; }
            if (now + Tolerance >= r.ResumeAt) Advance(r);
        }
        int timers = _timers.Count;
        for (int i = 0; i < timers; i++)
        {
            var t = _timers[i];
            if (t.IsCancelled) continue;
            if (t.Owner.IsDestroyed) { t.IsCancelled = true; continue; }
            if (now + Tolerance >= t.NextAt)
            {
                t.NextAt += t.Interval > 0 ? t.Interval : 1e9;
                t.Action();
            }
        }
        Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int i = 0; i < _routines.Count; i++) if (!_routines[i].IsDone) _routines[w++] = _routines[i];
        if (w < _routines.Count) _routines.RemoveRange(w, _routines.Count - w);
        w = 0;
        for (int i = 0; i < _timers.Count; i++) if (!_timers[i].IsCancelled) _timers[w++] = _timers[i];
        if (w < _timers.Count) _timers.RemoveRange(w, _timers.Count - w);
    }

    internal void Clear() { _routines.Clear(); _timers.Clear(); }
}
