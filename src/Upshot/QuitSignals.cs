using System.Runtime.InteropServices;
using Upshot.Engine;

namespace Upshot;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (a session ending, Ctrl+C, a terminal closed, a plain kill) end the run in
/// order: the running loop, headless or in the window, sees the request at its next frame and stops, and
/// the app ends the way it ends at the end of a script: the last saves reach the disk, the analytics
/// events kept in memory are written and so is --state-out. The process then exits with 128 + the
/// signal's number (143, 130, 129), the code a shell gives a process that a signal ended, so scripts
/// that looked at it see what they saw before.
///
/// A second signal ends the process at once, as a signal always did before: once the writes asked
/// before it are on the disk (the save writer's wait, at most 10 s). So does the first one when the run
/// has not ended <see cref="Grace"/> after it (a loop that hangs, a disk that does not answer): the
/// handler that waits for the run is on a thread of its own, and neither it nor the loop waits on the
/// other for longer than that.
/// </summary>
public static class QuitSignals
{
    /// <summary>How long the first signal waits for the run to end in order before it ends the process itself.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(10);

    /// <summary>Held for the life of the process: a registration that is collected stops handling its signal.</summary>
    static readonly List<PosixSignalRegistration> Registrations = new();

    static readonly ManualResetEventSlim Ended = new();
    static int _number; // the first signal's number; 0 until one came
    static int _count;

    /// <summary>From now on the signals end the run in order (where the system has them).</summary>
    public static void Listen()
    {
        // The numbers are those of Linux and macOS alike; they make the exit code.
        foreach (var (signal, number) in new[] { (PosixSignal.SIGTERM, 15), (PosixSignal.SIGINT, 2), (PosixSignal.SIGHUP, 1) })
        {
            try { Registrations.Add(PosixSignalRegistration.Create(signal, context => OnSignal(context, number))); }
            catch (PlatformNotSupportedException) { }
        }
        // Only once the handlers above are there: a signal before that ends the game the old way.
        SaveWriter.SignalsEndTheRun = Registrations.Count > 0;
    }

    /// <summary>True once a signal asked the run to end; the loops look at it at every frame boundary.</summary>
    public static bool Requested => Volatile.Read(ref _number) != 0;

    /// <summary>The exit code of a run that a signal ended (128 + its number), or null when none came.</summary>
    public static int? ExitCode => Volatile.Read(ref _number) is int n and > 0 ? 128 + n : null;

    /// <summary>The app has done all it does before it exits: a signal waiting on it lets the process end as it returns.</summary>
    public static void RunEnded() => Ended.Set();

    static void OnSignal(PosixSignalContext context, int number)
    {
        if (Interlocked.Increment(ref _count) == 1)
        {
            Volatile.Write(ref _number, number);
            // The process ends when the app returns; until then this thread only waits.
            if (Ended.Wait(Grace))
            {
                context.Cancel = true;
                return;
            }
        }
        // A second signal, or a run that did not end in time: the signal ends the process once the writes
        // already handed to the writer are on the disk.
        SaveWriter.WaitForAll();
    }
}
