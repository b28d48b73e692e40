using System.Runtime.ExceptionServices;
using AdditionalLibrary;
using Upshot.Engine;
using Upshot.Game;
using Upshot.Window;

namespace Upshot;

public static class Program
{
    /// <summary>Every frame of a headless or scripted run is this long, so runs repeat exactly.</summary>
    public const float FixedStep = 1f / 60f;

    public static int Main(string[] args)
    {
        WindowsConsole.Attach();
        var err = new StandardError();
        // The command line, its script, its scene and the files the run will write come first, so that a
        // fault in them is told before the data directory is touched; the data directory comes next.
        var outcome = Startup.ReadCommandLine(args, UpshotGame.SceneNames);
        if (outcome.ShowHelp)
        {
            Console.Out.WriteLine(CommandLine.HelpText);
            return 0;
        }
        if (outcome.ShowVersion)
        {
            Console.Out.WriteLine($"{UpshotGame.Title} {Version}");
            return 0;
        }
        if (outcome.Error != null)
        {
            return Refuse(err, $"upshot: {outcome.Error}");
        }
        var options = outcome.Options!;

        // From here a SIGTERM, SIGINT or SIGHUP ends the run at the next frame, the way a script's end does.
        QuitSignals.Listen();
        try
        {
            return Run(options, err);
        }
        finally
        {
            QuitSignals.RunEnded();
        }
    }

    static int Run(Options options, StandardError err)
    {
        // Info lines (every number change, for one) are for tests and bug reports, not for the terminal.
        Log.Sink = entry =>
        {
            if (entry.Level != LogLevel.Info) err.WriteLine($"upshot: {entry.Level.ToString().ToLowerInvariant()}: {entry.Text}");
        };
        // What the window needs of neither the game nor the data directory begins at once, on a thread
        // of its own; the window opens once the game is on its way.
        var audio = options.Headless ? null : new RaylibAudio();
        var preparation = options.Headless ? null : DesktopWindow.Prepare(options, UpshotGame.LayoutSize, audio!);
        // Before any scene runs: a data directory the game cannot save in, something other than a file
        // where a save file belongs, or another copy of the game running on it stops it here with one
        // line, and nothing there is changed. The directory is this process's until it ends.
        if (SaveFileCheck.CheckAndHold(options.DataDirectory, out var held) is string unusable)
        {
            preparation?.Abandon();
            audio?.Dispose();
            return Refuse(err, $"upshot: {unusable}");
        }
        using var dataDirectoryLock = held;
        ulong seed = options.Seed ?? SeedFromClock();
        // The window takes some 80 ms to open, in which the game is made on a thread of its own.
        var build = options.Headless ? HostBuild.Here(options, audio, seed) : HostBuild.OnThread(options, audio, seed);
        DesktopWindow? window = null;
        ExceptionDispatchInfo? windowFault = null;
        if (preparation != null)
        {
            // A window that fails to open fails the run as any fault of the window would, once the game is made.
            try { window = DesktopWindow.Open(options, preparation, err); }
            catch (Exception e) { windowFault = ExceptionDispatchInfo.Capture(e); }
        }
        using var openWindow = window;
        if (build.Take().Host is not Host host)
        {
            window?.Dispose();
            audio?.Dispose();
            return Refuse(err, $"upshot: {build.Unusable}");
        }

        using (host)
        using (LogFile.Attach(host.DataDirectory, err))
        {
            int code;
            try
            {
                try
                {
                    build.ThrowIfSceneFailed();
                    windowFault?.Throw();
                    code = preparation == null ? HeadlessRunner.Run(options, host, err)
                        : window!.IsOpen ? WindowRunner.Run(options, host, window, audio!, err)
                        : 1;
                }
                finally
                {
                    // The sound device is closed here however the window went, opened or not.
                    audio?.Dispose();
                    window?.Dispose();
                }
                // Every way the run ends comes here, a signal's included: what the game keeps in memory
                // for the disk goes there, the last saves reach the disk, and a failure of theirs the log,
                // before the game exits.
                UpshotGame.EndRun(host);
                host.Saves.Flush();
            }
            catch (SaveFileException e)
            {
                // A save file the game must not write over: the message says which and why, and is all the player needs.
                code = Refuse(err, $"upshot: {e.Message}");
            }
            catch (Exception e)
            {
                err.WriteLine($"upshot: the game failed: {e}");
                // The player sees the first line; the whole report is in the log for a bug report.
                WindowsConsole.Tell($"upshot: the game failed: {e.Message}");
                code = 1;
            }
            if (options.StateOut != null && !TryWriteState(options.StateOut, host, err)) code = 1;
            // A run that a signal ended says so as a shell says it of a process the signal ended.
            if (code == 0 && QuitSignals.ExitCode is int signalled) code = signalled;
            return code;
        }
    }

    /// <summary>A start refused in one line: told on standard error, or where that leads nowhere, in a message box.</summary>
    static int Refuse(TextWriter err, string line)
    {
        err.WriteLine(line);
        WindowsConsole.Tell(line);
        return ParseOutcome.UsageExitCode;
    }

    static bool TryWriteState(string path, Host host, TextWriter err)
    {
        try
        {
            DataFiles.WriteAllText(path, UpshotGame.StateJson(host));
            return true;
        }
        catch (Exception e) when (DataFiles.IsFileError(e))
        {
            err.WriteLine($"upshot: cannot write the state to {TextQuote.QuotePath(path)}: {DataFiles.Reason(e)}");
            return false;
        }
    }

    /// <summary>The game's version: --version prints it, and build/package.sh names the archives after it.</summary>
    public const string Version = "1.0.0";

    static ulong SeedFromClock() => (ulong)DateTime.UtcNow.Ticks ^ ((ulong)Environment.ProcessId << 40);
}
