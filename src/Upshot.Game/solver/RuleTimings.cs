namespace Upshot.Game;

/// <summary>
/// The game's waits and moves in frames of the fixed-step clock, counted as the engine counts them, so
/// that the rules model runs its steps in the frames the game runs them.
/// </summary>
public static class RuleTimings
{
    /// <summary>
    /// A routine that waits <paramref name="seconds"/> resumes on the first later frame at which the clock
    /// has reached the end of the wait, give or take the scheduler's tolerance of a microsecond.
    /// </summary>
    public static int WaitFrames(float seconds, float frameTime)
    {
        double wait = Math.Max(0f, seconds);
        int frames = 1;
        while (frames * (double)frameTime + 1e-6 < wait) frames++;
        return frames;
    }

    /// <summary>
    /// An animation advances from the frame after the one that created it and completes on the frame its
    /// elapsed time reaches its duration, less a tenth of a microsecond.
    /// </summary>
    public static int MoveFrames(float seconds, float frameTime)
    {
        double duration = Math.Max(0f, seconds);
        if (duration <= 0) return 1;
        int frames = 1;
        while (frames * (double)frameTime < duration - 1e-7) frames++;
        return frames;
    }
}
