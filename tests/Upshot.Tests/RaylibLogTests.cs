using Raylib_cs;
using Upshot.Window;

namespace Upshot.Tests;

/// <summary>
/// Raylib's lines, printed by the game as raylib would print them, so that the sound device can be
/// looked for on a thread whose own warnings stay off the terminal while the window's still show.
/// </summary>
public class RaylibLogTests
{
    [SkippableFact]
    public void A_line_is_printed_as_raylib_prints_it_and_a_quiet_thread_s_warnings_are_left_out()
    {
        Skip.IfNot(RaylibLog.Install(), "raylib's lines are formatted by glibc, which this system does not have");
        string loud = Path.Combine(Path.GetTempPath(), "upshot-no-such-file-" + Guid.NewGuid().ToString("N"));
        string quiet = loud + "-quiet";
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var before = Console.Out;
        var printed = new StringWriter();
        Console.SetOut(printed);
        try
        {
            // Raylib warns of a file it cannot open, with the file's name in its line.
            Raylib.UnloadImage(Raylib.LoadImage(loud));
            var thread = new Thread(() =>
            {
                RaylibLog.QuietOnThisThread();
                Raylib.UnloadImage(Raylib.LoadImage(quiet));
            });
            thread.Start();
            thread.Join();
            Raylib.TraceLog(TraceLogLevel.Info, "a line under the level");
        }
        finally
        {
            Console.SetOut(before);
        }
        var lines = printed.ToString().Split('\n');
        Assert.Contains($"WARNING: FILEIO: [{loud}] Failed to open file", lines);
        Assert.DoesNotContain(lines, l => l.Contains(quiet));
        Assert.DoesNotContain(lines, l => l.Contains("under the level"));
    }
}
