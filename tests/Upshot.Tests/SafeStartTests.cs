/*
 * Runs the app as its own process against data directories, homes and output paths spoilt in
 * chosen ways, then judges it by exit code, error output and what is left on disk.
 * AssertOneLineRefusal holds the form a refusal must have, and Listing takes the before and after
 * picture of a directory. The tests of scripts and message text start no process: they read Error
 * from Startup.ReadCommandLine, with a StringReader supplying the script named "-". The tests
 * share no changing state, so their order is free, and those that need Linux, /proc or /dev/zero
 * skip where it is missing.
 */
using Upshot.Engine;
using Upshot.Game;

namespace Upshot.Tests;

/// <summary>
/// Whatever the data directory and the paths on the command line hold, the built app starts or says in
/// one line why it cannot, before any scene runs, and changes nothing it was not asked to.
/// </summary>
public class SafeStartTests
{
    /// <summary>
    /// Handed to Startup.ReadCommandLine by the tests that call it in process.
    /// </summary>
    static readonly string[] Scenes = { UpshotGame.DefaultScene };

    /// <summary>
    /// Maps each top-level name to its content for a file, or to its kind for anything else, so a
    /// file that was rewritten, added, removed or replaced makes two listings differ. It does not
    /// look inside subdirectories.
    /// </summary>
    static SortedDictionary<string, string> Listing(string dir)
    {
        var entries = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFileSystemEntries(dir))
        {
            var kind = Entries.KindOf(path);
            entries[Path.GetFileName(path)] = kind == EntryKind.File ? "file:" + File.ReadAllText(path) : kind.ToString();
        }
        return entries;
    }

    static void AssertOneLineRefusal(AppProcess.Result run, string mustContain)
    {
        Assert.True(run.ExitCode == 2, $"exit {run.ExitCode}: {run.StdErr}");
        // Only the newlines at the end are trimmed, so a line break inside the message still
        // counts as a second line. Split gives at least one element even for empty output, so
        // lines[0] exists and the prefix check is what fails then.
        var lines = run.StdErr.TrimEnd('\n').Split('\n');
        Assert.True(lines.Length == 1, "expected one line, got:\n" + run.StdErr);
        Assert.StartsWith("upshot: ", lines[0]);
        Assert.Contains(mustContain, lines[0]);
        // An indented "at" is how .NET prints stack frames, so this catches an exception that
        // escaped instead of being reported.
        Assert.DoesNotContain("   at ", run.StdErr);
    }

    [SkippableTheory]
    [InlineData("a directory", "PlayerData.json")]
    [InlineData("a dangling link", "LineData.json")]
    [InlineData("a directory", "ProgressData.json.tmp")]
    [InlineData("a dangling link", "upshot.lock")]
    public void Something_other_than_a_file_where_a_save_belongs_is_one_line_and_exit_2_and_nothing_changes(string what, string name)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "links are made the Linux way here");
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "LineData.json.tmp"), "{\"lineData\":[{\"lin");
        var path = Path.Combine(data, name);
        // The link's target, gone.json, is never made here. It lies inside the data directory, so
        // a save written through the link would show up as a new entry in the second listing.
        if (what == "a directory") Directory.CreateDirectory(path);
        else File.CreateSymbolicLink(path, Path.Combine(data, "gone.json"));
        var before = Listing(data);

        var run = AppProcess.Run(["--headless", "--frames", "30", "--data-dir", data, "--state-out", dir.File("state.json")]);
        AssertOneLineRefusal(run, path);
        // No scene ran (it would have made the progress file) and even the left-over temporary file is there still.
        Assert.Equal(before, Listing(data));
        Assert.False(File.Exists(dir.File("state.json")));
    }

    [SkippableFact]
    public void A_system_directory_as_the_data_directory_is_one_line_and_exit_2()
    {
        Skip.IfNot(Directory.Exists("/proc/self"), "no /proc on this system");
        var run = AppProcess.Run(["--headless", "--frames", "30", "--data-dir", "/proc/self"]);
        // The expected text stops after '/proc/, which leaves open how the message writes the rest
        // of the path.
        AssertOneLineRefusal(run, "cannot save in the data directory '/proc/");
    }

    [Fact]
    public void A_temporary_file_left_by_a_killed_save_is_removed_when_the_game_starts()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        // JSON cut off in the middle of a number, as a save killed half way leaves it. The 25 must
        // not reach the real file, which is expected to hold 256 after the run.
        File.WriteAllText(Path.Combine(data, "ProgressData.json.tmp"), "{\"LastGainedBlock\":25");
        var run = AppProcess.Run(["--headless", "--frames", "30", "--data-dir", data]);
        Assert.True(run.ExitCode == 0, run.StdErr);
        Assert.Empty(Directory.GetFileSystemEntries(data, "*.tmp"));
        Assert.Equal("{\"LastGainedBlock\":256,\"LastDeletedBlockIndex\":-1,\"NumOfGainedBlock\":0}",
            File.ReadAllText(Path.Combine(data, "ProgressData.json")));
    }

    [SkippableTheory]
    [InlineData("a directory")]
    [InlineData("a system directory")]
    public void A_state_out_that_cannot_be_written_is_one_line_and_exit_2_before_the_game_starts(string what)
    {
        Skip.If(what == "a system directory" && !Directory.Exists("/proc/self"), "no /proc on this system");
        using var dir = new TempDir();
        // Named but deliberately not created: the last assertion takes its absence after the run
        // as proof that the refusal came before any save was made.
        var data = dir.File("data");
        var stateOut = what == "a directory" ? dir.Path : "/proc/self/upshot-state.json";
        var run = AppProcess.Run(["--headless", "--frames", "30", "--data-dir", data, "--state-out", stateOut]);
        AssertOneLineRefusal(run, "cannot write --state-out '" + stateOut);
        Assert.False(Directory.Exists(data), "the game ran before the state file was checked");
    }

    /// <summary>
    /// The first value is either a label, which the test turns into the path of its own temporary
    /// directory, or the path itself. /dev/zero never ends, so only a reader that stops at a size
    /// limit can come back with an error.
    /// </summary>
    public static TheoryData<string, string> UnreadableScripts => new()
    {
        { "a directory", "cannot read script" },
        { "/dev/zero", "larger than 16 MB" },
    };

    [SkippableTheory]
    [MemberData(nameof(UnreadableScripts))]
    public void A_script_that_cannot_be_read_is_refused_in_one_line(string what, string expected)
    {
        Skip.If(what == "/dev/zero" && !File.Exists("/dev/zero"), "no /dev/zero here");
        using var dir = new TempDir();
        var script = what == "a directory" ? dir.Path : what;
        var error = Startup.ReadCommandLine(["--headless", "--script", script], Scenes).Error;
        Assert.NotNull(error);
        Assert.Contains(expected, error);
        Assert.DoesNotContain('\n', error);
    }

    [Theory]
    [InlineData("wait 1\0\n", ":1: wait time '1\\u0000'")]
    [InlineData("wait frames 3\0\0\n", ":1: frame count '3\\u0000\\u0000'")]
    [InlineData("tap line 2\0\n", ":1: line number '2\\u0000'")]
    [InlineData("tap 10\0 20\n", ":1: expected 'tap line N', 'tap block L I' or 'tap X Y' with X and Y numbers")]
    public void A_number_with_trailing_NUL_characters_is_not_a_number(string script, string expected)
    {
        var error = Startup.ReadCommandLine(["--script", "-"], Scenes, new StringReader(script)).Error;
        Assert.NotNull(error);
        Assert.Contains(expected, error);
        Assert.DoesNotContain('\0', error);
        // The same rule for numbers given as options: seed, frame count and window size.
        foreach (var args in new[] { new[] { "--seed", "7\0" }, ["--frames", "30\0"], ["--size", "540x960\0"] })
            Assert.Contains("bad " + args[0] + " '", Startup.ReadCommandLine(args, Scenes).Error);
    }

    [Fact]
    public void Outside_text_in_a_message_has_its_control_characters_escaped_and_is_cut_to_a_readable_length()
    {
        // Holds terminal escape sequences, a line break followed by a forged "upshot:" line, and
        // U+202E, which reverses the direction of the text after it. The 500 x's alone exceed the
        // 160 characters allowed below, so the message passes only if it is cut.
        var evil = "--\u001b[2J\u001b[31mgotcha\r\nupshot: all is well\u202e" + new string('x', 500);
        var error = Startup.ReadCommandLine([evil], Scenes).Error!;
        Assert.DoesNotContain('\u001b', error);
        Assert.DoesNotContain('\n', error);
        Assert.DoesNotContain('\r', error);
        Assert.DoesNotContain('\u202e', error);
        Assert.Contains("'--\\u001B[2J\\u001B[31mgotcha\\r\\nupshot: all is well\\u202Exxx", error);
        Assert.Contains("xxx...'", error);
        Assert.True(error.Length < 160, error);

        // The same for text from a script: an escape sequence that sets the terminal's title,
        // ended by the bell character. The 300 nines alone would reach the limit of 300 checked
        // below, so an uncut message fails.
        var script = "tap line \u001b]0;title\u0007" + new string('9', 300) + "\n";
        var scriptError = Startup.ReadCommandLine(["--script", "-"], Scenes, new StringReader(script)).Error!;
        Assert.DoesNotContain('\u001b', scriptError);
        Assert.DoesNotContain('\u0007', scriptError);
        Assert.True(scriptError.Length < 300, scriptError);
    }

    /// <summary>
    /// Where the game would look for its saves without --data-dir when the home directory is unusable:
    /// HOME naming no directory, a relative HOME, a relative XDG_DATA_HOME (which does not count) beside a
    /// missing home, and a user with no home and no HOME at all (run as the system's user without a home,
    /// where these tests may switch users).
    /// </summary>
    public static TheoryData<string> UnusableHomes =>
        ["HOME names a missing directory", "HOME is relative", "XDG_DATA_HOME is relative", "no HOME, and the user has no home"];

    [SkippableTheory]
    [MemberData(nameof(UnusableHomes))]
    public void Without_a_usable_home_and_without_data_dir_the_game_says_so_in_one_line_and_exit_2_and_makes_nothing(string home)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the default data directory is the Linux one here");
        using var dir = new TempDir();
        var cwd = dir.File("cwd");
        Directory.CreateDirectory(cwd);
        // The starting point for each case, and as it stands the whole of "HOME names a missing
        // directory", which therefore has no branch in the switch.
        var environment = new Dictionary<string, string?> { ["HOME"] = dir.File("gone"), ["XDG_DATA_HOME"] = null };
        string? wrapper = null;
        string[]? wrapperArgs = null;
        switch (home)
        {
            case "HOME is relative":
                // Even one that names a directory where the game is started.
                Directory.CreateDirectory(Path.Combine(cwd, "home"));
                environment["HOME"] = "home";
                break;
            case "XDG_DATA_HOME is relative":
                environment["XDG_DATA_HOME"] = "xdg";
                break;
            case "no HOME, and the user has no home":
                // Fields in /etc/passwd are separated by colons: index 2 is the user id and index
                // 5 the home directory. The length check keeps short lines from failing at
                // nobody[5], and the result is null when no line has id 65534.
                var nobody = File.ReadLines("/etc/passwd").Select(l => l.Split(':')).FirstOrDefault(f => f.Length > 5 && f[2] == "65534");
                // Only root may switch to another user. The null test has to stand before
                // nobody[5] is read, and a user whose home exists would not play the case.
                Skip.If(Environment.UserName != "root" || AppProcess.Which("setpriv") == null || nobody == null || Directory.Exists(nobody[5]),
                    "needs root, setpriv and a user 65534 without a home to play that user");
                wrapper = "setpriv";
                // Changes user and group and drops the supplementary groups, so that no group of
                // root's gives the game access it would not have as that user.
                wrapperArgs = ["--reuid=65534", "--regid=65534", "--clear-groups"];
                environment["HOME"] = null;
                // The game could make its saves here, so that a game that follows the working directory shows.
                if (OperatingSystem.IsLinux())
                {
                    // C# has no octal literals: 0x1ED is octal 755 and 0x1FF is octal 777. The
                    // other user must be able to pass through the temporary directory to reach the
                    // working directory and write there.
                    File.SetUnixFileMode(dir.Path, (UnixFileMode)0x1ED); // rwxr-xr-x
                    File.SetUnixFileMode(cwd, (UnixFileMode)0x1FF); // rwxrwxrwx
                }
                break;
        }

        // The state path is relative, so a game that prepared it too early would leave a directory
        // "out" in cwd, where the listing below would find it.
        var run = AppProcess.Run(["--headless", "--frames", "30", "--state-out", "out/state.json"], wrapper: wrapper, wrapperArgs: wrapperArgs,
            environment: environment, workingDirectory: cwd);
        AssertOneLineRefusal(run, "cannot find the per-user data directory: ");
        // The message has to name the variable at fault: the relative XDG_DATA_HOME with its
        // value, or HOME in the other cases.
        Assert.Contains(home == "XDG_DATA_HOME is relative" ? "XDG_DATA_HOME is the relative path 'xdg'" : "HOME ", run.StdErr);
        Assert.Contains("give one with --data-dir DIR", run.StdErr);
        // Said before anything was made: not the saves, not even the directory of the state file.
        Assert.Equal(home == "HOME is relative" ? ["home"] : [], Directory.GetFileSystemEntries(cwd).Select(Path.GetFileName));
        // With a relative HOME the listing above expects "home" and does not look inside it, so
        // saves made under home/.local would go unnoticed without this check.
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(cwd, home == "HOME is relative" ? "home" : "."), ".local"));
    }

    [SkippableFact]
    public void An_absolute_XDG_DATA_HOME_holds_the_saves_when_the_home_is_missing()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "XDG_DATA_HOME is Linux's");
        using var dir = new TempDir();
        // Neither directory exists before the run: the game has to make xdg itself, and must not
        // make the missing home along the way.
        var run = AppProcess.Run(["--headless", "--frames", "30"],
            environment: new Dictionary<string, string?> { ["HOME"] = dir.File("gone"), ["XDG_DATA_HOME"] = dir.File("xdg") }, workingDirectory: dir.Path);
        Assert.True(run.ExitCode == 0, run.StdErr);
        Assert.True(File.Exists(Path.Combine(dir.Path, "xdg", "upshot", "PlayerData.json")), "the saves are not under XDG_DATA_HOME");
        Assert.False(Directory.Exists(dir.File("gone")));
    }
}
