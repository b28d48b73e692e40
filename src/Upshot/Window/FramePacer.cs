using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Upshot.Window;

/// <summary>
/// Keeps the window's frames at the target rate, drawn or not. Raylib paces only the frames it draws
/// (its wait sits inside EndDrawing), and its wait ends in a busy loop of a twentieth of the frame:
/// on a frame that draws nothing that loop would be most of what the frame costs. Here each frame
/// sleeps until its deadline on the monotonic clock, so an idle window sleeps nearly all the time,
/// and the frame after an idle stretch starts on time instead of early.
/// </summary>
public sealed partial class FramePacer
{
    const int ClockMonotonic = 1, AbsoluteTime = 1; // CLOCK_MONOTONIC, TIMER_ABSTIME
    const int Interrupted = 4; // EINTR

    long _previousStart = -1;
    long _deadline;
    bool _nativeSleep = OperatingSystem.IsLinux();

    /// <summary>Starts a frame: the real seconds since the previous frame started (0 for the first).</summary>
    public double BeginFrame()
    {
        long now = Stopwatch.GetTimestamp();
        double elapsed = _previousStart < 0 ? 0 : Stopwatch.GetElapsedTime(_previousStart, now).TotalSeconds;
        _previousStart = now;
        return elapsed;
    }

    /// <summary>
    /// Sleeps until a frame of <paramref name="framesPerSecond"/> has passed since the previous
    /// deadline (0 or less: no wait). A frame a little late is made up by the next ones, so the rate
    /// holds on average; one more than a frame late starts the count again from now rather than
    /// hurrying a run of frames after it.
    /// </summary>
    public void Wait(int framesPerSecond)
    {
        long now = Stopwatch.GetTimestamp();
        if (framesPerSecond <= 0)
        {
            _deadline = now;
            return;
        }
        long period = Stopwatch.Frequency / framesPerSecond;
        _deadline += period;
        if (_deadline <= now)
        {
            if (_deadline <= now - period) _deadline = now;
            return;
        }
        SleepUntil(_deadline, now);
    }

    void SleepUntil(long deadline, long now)
    {
        if (_nativeSleep)
        {
            try
            {
                // The stopwatch on Linux is the monotonic clock in nanoseconds, the clock slept on here.
                if (Stopwatch.Frequency == 1_000_000_000)
                {
                    var until = new TimeSpec { Seconds = deadline / 1_000_000_000, Nanoseconds = deadline % 1_000_000_000 };
                    while (ClockNanosleep(ClockMonotonic, AbsoluteTime, in until, 0) == Interrupted) { }
                    return;
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _nativeSleep = false;
            }
        }
        Raylib.WaitTime(Stopwatch.GetElapsedTime(now, deadline).TotalSeconds);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_nanosleep")]
    private static partial int ClockNanosleep(int clock, int flags, in TimeSpec request, nint remain);
}
