namespace Upshot.Engine;

/// <summary>
/// Turns measured frame times into whole fixed steps of game time. The window feeds it the real time
/// of each drawn frame and runs as many host steps as it returns, so the game advances in exactly the
/// steps the headless host and the tests use, whatever the display's refresh rate or a hitch does.
/// A long stall runs at most <see cref="MaxStepsPerFrame"/> steps and drops the rest, so a slow machine
/// falls behind real time instead of spiralling into ever longer frames.
/// </summary>
public sealed class FixedStepClock
{
    double _accumulated;

    public FixedStepClock(float step, int maxStepsPerFrame = 8)
    {
        if (step <= 0f) throw new ArgumentOutOfRangeException(nameof(step));
        if (maxStepsPerFrame < 1) throw new ArgumentOutOfRangeException(nameof(maxStepsPerFrame));
        Step = step;
        MaxStepsPerFrame = maxStepsPerFrame;
    }

    public float Step { get; }
    public int MaxStepsPerFrame { get; }

    /// <summary>Real time received but not yet run as a step (always less than one step after a call).</summary>
    public double Pending => _accumulated;

    /// <summary>Runs the host for the steps that <paramref name="elapsedSeconds"/> of real time pays for; returns how many ran.</summary>
    public int Run(Host host, double elapsedSeconds)
    {
        int steps = Advance(elapsedSeconds);
        for (int i = 0; i < steps; i++) host.Step(Step);
        return steps;
    }

    /// <summary>How many fixed steps the elapsed real time pays for.</summary>
    public int Advance(double elapsedSeconds)
    {
        if (double.IsFinite(elapsedSeconds) && elapsedSeconds > 0) _accumulated += elapsedSeconds;
        // A hair of tolerance, so sixty frames of a 60 Hz display make sixty steps despite rounding.
        int steps = (int)Math.Floor((_accumulated + 1e-7) / Step);
        if (steps > MaxStepsPerFrame)
        {
            _accumulated = 0;
            return MaxStepsPerFrame;
        }
        _accumulated = Math.Max(0, _accumulated - steps * (double)Step);
        return steps;
    }
}
