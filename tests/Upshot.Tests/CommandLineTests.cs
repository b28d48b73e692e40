/*
 * Checks how a command line becomes start options, a request for help or an error. Most tests call
 * Startup.ReadCommandLine in-process with the scene names it may accept, then look at the outcome:
 * a good line leaves Error null, a refused one leaves Options null. Script tests write a script
 * into a temporary directory, or hand over a reader for "-", and check the parsed actions or the
 * path and line number in the message. A few tests start the real app through AppProcess and check
 * its exit code, its output and what it leaves on disk.
 */
using Upshot.Engine;
using Upshot.Game;

namespace Upshot.Tests;

public class CommandLineTests
{
    /// <summary>
    /// The names that --scene may take in these tests. "Nowhere" is refused below because it is not
    /// in this list.
    /// </summary>
    static readonly string[] Scenes = { UpshotGame.DefaultScene };

    [Fact]
    public void No_arguments_give_the_defaults()
    {
        var outcome = Startup.ReadCommandLine([], Scenes);
        Assert.Null(outcome.Error);
        // Error is checked first, so a refusal shows up as its message and not as a null
        // dereference on the lines below.
        var o = outcome.Options!;
        // The expected path comes from the same helper the app uses, so the test holds wherever
        // the platform keeps its data.
        Assert.Equal(DataFiles.DefaultDataDirectory("upshot"), o.DataDirectory);
        // Null means "not given" and must stay distinct from zero, because --seed 0 and
        // --frame-rate 0 are values a player can ask for.
        Assert.Null(o.Seed);
        Assert.Equal((CommandLine.DefaultWidth, CommandLine.DefaultHeight), (o.WindowWidth, o.WindowHeight));
        Assert.Equal(UpshotGame.DefaultScene, o.Scene);
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.Null(o.Script);
        Assert.Null(o.StateOut);
        Assert.Null(o.FrameRate);
        Assert.False(o.Stats);
    }

    /// <summary>
    /// Both spellings are covered, "--seed 0" as two arguments and "--seed=0" as one.
    /// 18446744073709551615 is 2^64 - 1, the largest 64-bit unsigned seed, and a capital X also
    /// separates the two sizes. The headless case brings --frames along because --headless by
    /// itself is refused. The second parameter names the options to look at, separated by blanks,
    /// and the third holds their values in the same order.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--seed", "18446744073709551615" }, "seed", "18446744073709551615")]
    [InlineData(new[] { "--seed=0" }, "seed", "0")]
    [InlineData(new[] { "--size", "720x1280" }, "size", "720x1280")]
    [InlineData(new[] { "--size", "800X600" }, "size", "800x600")]
    [InlineData(new[] { "--data-dir", "my saves/dir" }, "data-dir", "my saves/dir")]
    [InlineData(new[] { "--scene", UpshotGame.DefaultScene }, "scene", UpshotGame.DefaultScene)]
    [InlineData(new[] { "--headless", "--frames", "10" }, "headless frames", "True 10")]
    [InlineData(new[] { "--frames", "3", "--state-out", "out/state.json" }, "frames state-out", "3 out/state.json")]
    [InlineData(new[] { "--frame-rate", "0", "--stats" }, "frame-rate stats", "0 True")]
    [InlineData(new[] { "--frame-rate=144" }, "frame-rate stats", "144 False")]
    public void Good_arguments_are_read(string[] args, string what, string expected)
    {
        var outcome = Startup.ReadCommandLine(args, Scenes);
        Assert.Null(outcome.Error);
        var o = outcome.Options!;
        // Turns one option into text so that a single theory can cover options of different types.
        // An unset optional value reads "none", and a name missing from the switch throws, so a
        // mistyped case fails instead of passing unnoticed.
        string Show(string name) => name switch
        {
            "seed" => o.Seed?.ToString() ?? "none",
            "size" => $"{o.WindowWidth}x{o.WindowHeight}",
            "data-dir" => o.DataDirectory,
            "scene" => o.Scene,
            "headless" => o.Headless.ToString(),
            "frames" => o.Frames?.ToString() ?? "none",
            "state-out" => o.StateOut ?? "none",
            "frame-rate" => o.FrameRate?.ToString() ?? "none",
            "stats" => o.Stats.ToString(),
            _ => throw new ArgumentException(name),
        };
        // For "headless frames" this shows True and 10 and joins them to "True 10".
        Assert.Equal(expected, string.Join(" ", what.Split(' ').Select(Show)));
    }

    /// <summary>
    /// Each string is split at its blanks into arguments, so the last case has three and shows that
    /// help is still found after a valid option.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--seed 3 --help")]
    public void Help_is_asked_for(string args) => Assert.True(Startup.ReadCommandLine(args.Split(' '), Scenes).ShowHelp);

    /// <summary>
    /// Edge values sit just outside what is accepted: 18446744073709551616 is 2^64, one more than a
    /// 64-bit seed can hold. "-1" after --seed is taken as its value, hence "bad --seed" and not
    /// "unknown option". .NET number parsing ignores trailing NUL characters, so "60\0" would pass
    /// a plain parse as 60; the message must refuse it and print the NUL as a visible escape.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "-x" }, "unknown option '-x'")]
    [InlineData(new[] { "stray" }, "unexpected argument 'stray'")]
    [InlineData(new[] { "--seed" }, "--seed needs a value")]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a value")]
    [InlineData(new[] { "--seed", "-1" }, "bad --seed '-1'")]
    [InlineData(new[] { "--seed", "abc" }, "bad --seed 'abc'")]
    [InlineData(new[] { "--seed", "18446744073709551616" }, "bad --seed '18446744073709551616'")]
    [InlineData(new[] { "--seed", "1", "--seed", "2" }, "--seed is given twice")]
    [InlineData(new[] { "--size", "540" }, "bad --size '540'")]
    [InlineData(new[] { "--size", "0x960" }, "bad --size '0x960'")]
    [InlineData(new[] { "--size", "540x-5" }, "bad --size '540x-5'")]
    [InlineData(new[] { "--size", "99999x100" }, "bad --size '99999x100'")]
    [InlineData(new[] { "--size", "axb" }, "bad --size 'axb'")]
    [InlineData(new[] { "--frames", "0" }, "bad --frames '0'")]
    [InlineData(new[] { "--frames", "ten" }, "bad --frames 'ten'")]
    [InlineData(new[] { "--scene", "Nowhere" }, "unknown --scene 'Nowhere'")]
    [InlineData(new[] { "--headless" }, "--headless needs --frames")]
    [InlineData(new[] { "--headless=yes" }, "--headless takes no value")]
    [InlineData(new[] { "--stats=yes" }, "--stats takes no value")]
    [InlineData(new[] { "--frame-rate", "-1" }, "bad --frame-rate '-1'")]
    [InlineData(new[] { "--frame-rate", "fast" }, "bad --frame-rate 'fast'")]
    [InlineData(new[] { "--frame-rate", "60\0" }, "bad --frame-rate '60\\u0000'")]
    [InlineData(new[] { "--frame-rate", "1001" }, "bad --frame-rate '1001'")]
    [InlineData(new[] { "--script", "/no/such/dir/script.txt" }, "cannot read script '/no/such/dir/script.txt'")]
    [InlineData(new[] { "--autoplay-powerups" }, "--autoplay-powerups lets the bot use power-ups; it needs --autoplay")]
    [InlineData(new[] { "--autoplay=yes" }, "--autoplay takes no value")]
    public void Bad_arguments_are_refused_with_a_message_that_names_the_problem(string[] args, string expected)
    {
        var outcome = Startup.ReadCommandLine(args, Scenes);
        // A refusal excludes the other two outcomes, so a caller can't start the game or print
        // help by mistake.
        Assert.Null(outcome.Options);
        Assert.False(outcome.ShowHelp);
        // The expected text is a part of the message, which leaves room for further advice in it.
        Assert.Contains(expected, outcome.Error);
    }

    [Fact]
    public void An_unknown_scene_is_told_which_scenes_there_are()
    {
        // This list differs from the shared one, which shows that the names in the message come
        // from the caller's argument.
        var error = Startup.ReadCommandLine(["--scene", "Menu"], ["Game", "Title"]).Error;
        Assert.Contains("Game, Title", error);
    }

    [Theory]
    [InlineData("tap line\n", ":1: expected 'tap line N'")]
    [InlineData("wait 1\n\n# a comment\njump 3\n", ":4: unknown action 'jump'")]
    [InlineData("tap block 1\n", ":1: expected 'tap block L I'")]
    [InlineData("wait 1\ntap line -1\n", ":2: line number '-1'")]
    [InlineData("tap block 1 x\n", ":1: block index 'x'")]
    [InlineData("tap 10 abc\n", ":1: expected 'tap line N', 'tap block L I' or 'tap X Y'")]
    [InlineData("tap\n", ":1: expected 'tap line N', 'tap block L I', 'tap element NAME' or 'tap X Y'")]
    [InlineData("tap element\n", ":1: expected 'tap element NAME'")]
    [InlineData("tap element PlayButton if\n", ":1: expected 'tap element NAME' or 'tap element NAME if shown'")]
    [InlineData("tap element PlayButton when shown\n", ":1: expected 'tap element NAME' or 'tap element NAME if shown'")]
    [InlineData("key 9\n", ":1: unknown key '9'")]
    [InlineData("key\n", ":1: expected 'key K'")]
    [InlineData("wait -1\n", ":1: wait time '-1'")]
    [InlineData("wait soon\n", ":1: wait time 'soon'")]
    [InlineData("wait NaN\n", ":1: wait time 'NaN'")]
    [InlineData("wait 1\r\nwait 2\r\nscreenshot\r\n", ":3: expected 'screenshot FILE'")]
    public void A_bad_script_line_is_refused_with_its_line_number(string script, string expected)
    {
        using var dir = new TempDir();
        var path = dir.Write("play.txt", script);
        var error = Startup.ReadCommandLine(["--script", path], Scenes).Error;
        Assert.NotNull(error);
        // For the second case this looks for the path followed by ":4: unknown action 'jump'".
        Assert.Contains(path + expected, error);
    }

    /// <summary>
    /// A mistyped element is refused with the few names nearest to it, closest first, in a message short
    /// enough to read at a glance: under 300 characters whatever was typed.
    /// </summary>
    [Theory]
    [InlineData("PlayButtn", "PlayButton, ")]
    [InlineData("Smash", "SmashButton, ")]
    [InlineData("helpnextbutton", "HelpNextButton, ")]
    [InlineData("VolumeUp", "VolumeUpButton, ")]
    [InlineData("Xyzzy_Quux_Something_Long_And_Nothing_Like_Any_Control_At_All", "")]
    public void An_unknown_element_is_refused_with_the_nearest_names_in_a_short_message(string typed, string nearest)
    {
        using var dir = new TempDir();
        var path = dir.Write("play.txt", "wait 1\ntap element " + typed + "\n");
        var error = Startup.ReadCommandLine(["--script", path], Scenes).Error;
        Assert.NotNull(error);
        // The expected names end in a comma and a blank, so the nearest one must come first with
        // another after it. For a name like no control, the empty text asks just that the list is
        // there.
        Assert.Contains($"{path}:2: unknown element '{typed}' (the nearest names are {nearest}", error);
        // The path is taken off because its length depends on the machine; both ends of the range
        // are inclusive, so 299 still passes.
        Assert.InRange(error!.Length - path.Length, 1, 299);
    }

    [Fact]
    public void A_screenshot_in_a_headless_script_is_refused_before_the_game_starts()
    {
        using var dir = new TempDir();
        var path = dir.Write("play.txt", "wait 1\nscreenshot a.png\n");
        var error = Startup.ReadCommandLine(["--headless", "--script", path], Scenes).Error;
        Assert.Contains(path + ":2: screenshot needs a window", error);
        // The same file is accepted without --headless, so the refusal comes from the pair of them
        // and not from the script itself.
        Assert.Null(Startup.ReadCommandLine(["--script", path], Scenes).Error);
    }

    [Fact]
    public void A_good_script_reads_every_action()
    {
        // Holds the awkward forms together: an indented comment, a blank line, one "\r\n" among
        // "\n" endings, and a file name with blanks in it.
        var script = "  # warm up\n\ntap line 2\ntap block 0 3\ntap 360.5 640\r\nkey 5\nwait 0.25\nscreenshot my shots/a b.png\n";
        // "-" in place of a path makes the script come from the reader passed as the third
        // argument.
        var parsed = Startup.ReadCommandLine(["--script", "-"], Scenes, new StringReader(script)).Options!.Script!;
        // The actions built here are given no line number or source text, so those two are checked
        // separately below.
        Assert.Equal(
            new ScriptAction[]
            {
                new ScriptAction.TapLine(2), new ScriptAction.TapBlock(0, 3), new ScriptAction.TapPoint(new(360.5f, 640f)),
                new ScriptAction.Key(5), new ScriptAction.Wait(0.25f), new ScriptAction.Screenshot("my shots/a b.png"),
            },
            parsed);
        // The comment and the blank line take numbers 1 and 2, so the six actions run from 3 to 8.
        Assert.Equal(new[] { 3, 4, 5, 6, 7, 8 }, parsed.Select(a => a.LineNumber));
        // This line ended in "\r\n"; its kept source must not carry the "\r".
        Assert.Equal("tap 360.5 640", parsed[2].Source);
        // Each action written out reads back as itself, so a script made in code plays as its text does.
        var again = ScriptParser.Parse(ScriptAction.ToScript(parsed), "again");
        Assert.Null(again.Error);
        Assert.Equal(parsed.Select(a => a.Text), again.Actions.Select(a => a.Text));
    }

    [Fact]
    public void Help_from_the_real_app_lists_every_option_and_action()
    {
        var run = AppProcess.Run(["--help"]);
        Assert.Equal(0, run.ExitCode);
        // The words are written out by hand, so an option or action added to the app is not
        // checked here until its word is added too.
        foreach (var word in new[] { "--data-dir", "--seed", "--size", "--scene", "--headless", "--frames", "--script", "--state-out", "--frame-rate", "--stats", "F3",
                     "tap line N", "tap block L I", "tap X Y", "key K", "wait S", "screenshot FILE" })
            Assert.Contains(word, run.StdOut);
    }

    [Fact]
    public void The_real_app_prints_its_version_and_touches_nothing()
    {
        using var dir = new TempDir();
        // The data directory is named but not created, so its existence afterwards would show that
        // the app went further than printing.
        var run = AppProcess.Run(["--version", "--data-dir", dir.File("data")]);
        Assert.Equal(0, run.ExitCode);
        Assert.Matches(@"^Upshot \d+\.\d+\.\d+\n$", run.StdOut);
        Assert.Equal("", run.StdErr);
        Assert.False(Directory.Exists(dir.File("data")), "--version made the data directory");
        // The archives are named after the same number.
        var package = File.ReadAllText(Path.Combine(AppProcess.RepositoryRoot, "build", "package.sh"));
        // Not an interpolated string: the dollar signs are shell variables, matched letter for
        // letter in the packaging script.
        Assert.Contains("upshot-$version-$rid", package);
    }

    [Fact]
    public void The_real_app_refuses_a_bad_option_and_a_bad_script_before_it_starts()
    {
        var bad = AppProcess.Run(["--headless", "--frames", "5", "--size", "12"]);
        // Exit code 2 stands for a refused command line, both for a bad option and for a bad
        // script.
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("bad --size '12'", bad.StdErr);

        using var dir = new TempDir();
        var data = dir.File("never-made");
        var state = dir.File("state.json");
        // Two good lines come before the bad third one, so the script has to be read through
        // before the game starts, not line by line while playing.
        var script = dir.Write("play.txt", "wait 1\ntap line 1\ntap lines 2\n");
        var run = AppProcess.Run(["--headless", "--data-dir", data, "--script", script, "--state-out", state]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(script + ":3: ", run.StdErr);
        Assert.False(Directory.Exists(data), "the game must not start (and make its data directory) with a broken script");
        Assert.False(File.Exists(state));
    }

    [Fact]
    public void A_command_line_refused_for_another_reason_makes_no_directory_for_its_output_files()
    {
        using var dir = new TempDir();
        var state = dir.File("out/state.json");
        var record = dir.File("rec/session.txt");
        // Both output paths lie in directories that don't exist yet. Each command line fails for a
        // reason unrelated to its output file, so a directory left behind would mean that it was
        // made before the remaining checks had passed.
        var outcome = Startup.ReadCommandLine(["--headless", "--state-out", state], Scenes);
        Assert.Contains("--headless needs --frames", outcome.Error);
        outcome = Startup.ReadCommandLine(["--record", record, "--scene", "Nowhere"], Scenes);
        Assert.Contains("unknown --scene", outcome.Error);
        Assert.False(Directory.Exists(dir.File("out")));
        Assert.False(Directory.Exists(dir.File("rec")));
    }
}
