using System.Diagnostics;

namespace Upshot.Tests;

/// <summary>
/// A data directory belongs to one running game: a second copy started on it is refused in one line
/// before it touches anything, and the first plays on as if it were alone.
/// </summary>
public class SecondCopyTests
{
    static readonly string[] SaveFiles = ["PlayerData.json", "ProgressData.json", "LineData.json"];

    // Shots, then a long idle stretch (some seconds of the machine's time, even headless) while the
    // second copy starts, then more shots: whatever the second copy did would show in the end.
    const string Play = "wait 0.5\ntap line 0\nwait 1\ntap line 1\nwait 1\nwait 86400\ntap line 2\nwait 1\ntap line 0\nwait 1\n";

    static string[] Args(string data, string script, string stateOut) =>
        ["--headless", "--scene", "Game", "--data-dir", data, "--seed", "4", "--script", script, "--state-out", stateOut];

    /// <summary>
    /// What a cleaner, a sync tool or a person may do to the lock file while the first copy plays: nothing,
    /// remove it, put a new file in its place (a rename over it, as a sync tool writes a file), or put a
    /// directory there. None of it lets a second copy in.
    /// </summary>
    public static TheoryData<string> LockFileFates => ["left alone", "removed", "replaced by a new file", "replaced by a directory"];

    static void DoTo(string lockFile, string fate)
    {
        switch (fate)
        {
            case "removed":
                File.Delete(lockFile);
                break;
            case "replaced by a new file":
                File.WriteAllText(lockFile + ".new", "");
                File.Move(lockFile + ".new", lockFile, overwrite: true);
                break;
            case "replaced by a directory":
                File.Delete(lockFile);
                Directory.CreateDirectory(lockFile);
                break;
        }
    }

    [SkippableTheory]
    [MemberData(nameof(LockFileFates))]
    public void A_second_copy_on_the_same_data_directory_is_refused_in_one_line_and_the_first_plays_on_unharmed(string lockFileFate)
    {
        // Windows keeps a file that is held open from being removed or replaced: there the lock file is the lock.
        Skip.If(lockFileFate != "left alone" && OperatingSystem.IsWindows(), "the lock file of a running game cannot be removed or replaced here");
        using var dir = new TempDir();
        var script = dir.Write("play.txt", Play);
        // The same play alone on a directory of its own, at the same time: what the first copy must end with.
        using var alone = AppProcess.Start(Args(dir.File("lone"), script, dir.File("lone.json")));

        var data = dir.File("shared");
        using var first = AppProcess.Start(Args(data, script, dir.File("first.json")));
        // The first copy has started to play once its board is saved.
        var waited = Stopwatch.StartNew();
        while (!File.Exists(Path.Combine(data, "LineData.json")) && !first.HasExited && waited.Elapsed < TimeSpan.FromSeconds(60))
            Thread.Sleep(5);
        if (first.HasExited) Assert.Fail("the first copy ended before the second could start: " + first.Finish().StdErr);

        var lockFile = Path.Combine(data, "upshot.lock");
        Assert.True(File.Exists(lockFile), "the first copy keeps no lock file");
        DoTo(lockFile, lockFileFate);
        var second = AppProcess.Run(["--headless", "--scene", "Game", "--data-dir", data, "--frames", "60", "--state-out", dir.File("second.json")]);
        bool firstStillPlaying = !first.HasExited;

        Assert.True(second.ExitCode == 2, $"exit {second.ExitCode}: {second.StdErr}");
        var line = Assert.Single(second.StdErr.TrimEnd('\n').Split('\n'));
        Assert.StartsWith("upshot: the game is already running on the data directory '", line);
        Assert.Contains(data, line);
        Assert.False(File.Exists(dir.File("second.json")), "the refused copy ran far enough to write its state");
        Assert.True(firstStillPlaying, "the first copy ended while the second started, so the test proves nothing; make Play longer");

        var done = first.Finish();
        Assert.True(done.ExitCode == 0, done.StdErr);
        var lone = alone.Finish();
        Assert.True(lone.ExitCode == 0, lone.StdErr);
        Assert.Equal(File.ReadAllText(dir.File("lone.json")), File.ReadAllText(dir.File("first.json")));
        foreach (var name in SaveFiles)
            Assert.Equal(File.ReadAllText(Path.Combine(dir.File("lone"), name)), File.ReadAllText(Path.Combine(data, name)));

        // The lock went with the first copy: the directory is free again (once a directory put where the
        // lock file belongs, which a start refuses in a line of its own, is gone).
        if (Directory.Exists(lockFile)) Directory.Delete(lockFile);
        var after = AppProcess.Run(["--headless", "--scene", "Game", "--data-dir", data, "--frames", "30"]);
        Assert.True(after.ExitCode == 0, after.StdErr);
    }
}
