/*
 * Holds the command-line help to three things: its exact wording, the keys a script can press, and
 * the options the parser reads. The wording is checked on the output of the real app, the rest in
 * the test process on CommandLine.HelpText. Spellings is the table shared by the option tests: one
 * checks each row against the help and the parser's error messages, the other checks that the help
 * lists those options in the same order and adds only the version and help switches.
 */
using Upshot.Game;
namespace Upshot.Tests;

/// <summary>
/// Help is a typed copy, not built from CommandLine.HelpText, so a change of wording has to be made
/// in both places. A new option also needs a row in Spellings, at the position it has in the help,
/// with the same placeholder for its value, or null if it is a switch.
/// </summary>
public class HelpTextTests
{
    /// <summary>The help as players and tools have read it; a change to it is a change they will notice.</summary>
    const string Help = """
        Upshot: a number-merging puzzle. Click a line (or press 1 to 5) to shoot the block into it.

        Usage: Upshot [options]

        Options:
          --data-dir DIR    where the save files live (default: /help-home/upshot)
          --seed N          seed of the block draws, 0 to 18446744073709551615 (default: from the clock)
          --size WxH        window size in pixels, each side 120 to 8192, not kept for the next start;
                            the window is never smaller than 360x640 (640x360 lying down) and grows to it
                            (default: the size the window was left at, at first 540x960)
          --scene NAME      the first scene, Menu or Game (default: Menu)
          --headless        run without a window, one fixed 1/60 s step per frame, as fast as possible
                            (needs --frames, --script or --autoplay, which say when to stop)
          --frames N        quit after N frames
          --script FILE     play the actions in FILE ('-' reads standard input), then quit
                            (unless --frames says otherwise); while a script plays every frame is a
                            fixed 1/60 s step, so the same seed and script give the same game
          --state-out FILE  write the game state as JSON to FILE when the game ends: the scene, the
                            board, the current and next blocks, score, bestScore and diamonds, the
                            power-up mode (mode: None, Smash, Swap or Revert), the busy flags with
                            checkForLevelUp and allowRevert, the overlays shown (shown), the control
                            the keyboard focuses (focus, or null), the block the arrows mark in smash
                            and swap mode (marked: [line, index from the top], or null), the line the hint
                            shows (hint, or null), in the menu menuDiamonds, menuBestScore and
                            menuMaxBlock, the sounds played since the scene began (sounds, also those a
                            silent game does not sound), the settings (settings: sound, volume 1 to 5,
                            fullscreen), the records (records: gamesPlayed, bestScore, highestBlock,
                            longestChain, merges, diamondsEarned, hints), while the game-over box is shown
                            the figures it shows (gameOver: score, bestScore, newBest, highestBlock), and
                            while the how-to-play pages are open the page shown (helpPage, 1 for the
                            first), and the line that says the saves are failing while it shows
                            (saveNotice, or null)
          --record FILE     write the seed and every tap and key of a window session to FILE as a
                            script, with the frames between them; '--seed N --script FILE' replays it
                            (from the same save files) to the same end, headless or in the window
          --frame-rate N    draw at most N frames per second, vertical sync off, over the game's own
                            target; 0 draws as fast as the machine goes (default: the game's, 60)
          --stats           at exit, print the frames, the frame time (mean, p50, p99, max), the
                            processor time and (on Linux) the page faults per frame to standard
                            error, and in the window the frames drawn; F3 in the window shows the
                            times live
          --draw-always     draw every frame in the window, also when nothing in it changed (the
                            window otherwise draws only frames that differ; for measuring frame cost)
          --autoplay        let the bot play the game in the data directory: in the window at a pace to
                            watch (any click or key hands the game back to the player), headless as fast
                            as it goes, for --frames N steps or until the game is over
          --autoplay-powerups  with --autoplay, the bot smashes a block and keeps playing at the game-over
                            box while the diamonds last
          --painter NAME    draw with the game's painter (game, the default), with the same painter
                            drawing every shape whole (plain: none from a mask of its own, nothing left
                            out under an opaque shape), or with raylib's own shape calls and hard edges
                            (stock): the yardsticks the painter is measured and checked by
          --version         print the game's version (Upshot and its number) and quit
          -h, --help        show this text

        Script actions, one per line (blank lines and lines starting with '#' are ignored):
          tap line N        tap line N (0 is the left-most line)
          tap block L I     tap block I (0 = top) of line L
          tap element NAME  tap the middle of the shown control NAME, one of:
                            SmashButton, SwapButton, RevertButton, KeepPlayingButton, NewGameButton,
                            GameoverUndoButton, GameoverAdButton, GameoverHomeButton, YesButton, NoButton,
                            UnlockButton, DeleteButton, AddButton, GotRewardButton, AdButton, PlayButton,
                            MenuAdButton, CloseRewardButton, Introduction, AdCloseButton, BackButton,
                            PauseButton, ResumeButton, HomeButton, ResetButton, SettingsButton,
                            SoundButton, VolumeUpButton, VolumeDownButton, FullscreenButton,
                            SettingsCloseButton, RecordsButton, RecordsCloseButton, HelpButton,
                            HelpBackButton, HelpNextButton, HelpCloseButton, HintButton
          tap element NAME if shown
                            the same, and when NAME is not shown, nothing and no warning
          tap X Y           tap the layout point X Y (the 720x1280 canvas, origin top left, y down)
          key K             press key K, as in the window: 1 to 5, tab, shift+tab, up, down, left,
                            right, enter, space, esc, s, w, u, h, m or f11 (see the keys below)
          wait S            let S seconds of game time pass
          wait frames N     let N fixed 1/60 s steps pass since the action before (0: the next action
                            shares its frame), as --record writes it
          screenshot FILE   save the window as a PNG image at FILE (not with --headless)

        Keys in the window: 1 to 5 (top row or keypad) shoot into lines 0 to 4 while no box lies over
        the board (a number never presses a box's button); S, W and U start smash, swap and undo as
        their buttons do, and H shows the hint; Tab and Shift+Tab (or the arrow keys) move the focus
        ring between the controls that can be pressed, and Enter or Space presses the focused one; in
        smash and swap mode the arrow keys move the ring over the blocks and Enter picks the marked
        one; on the how-to-play pages Left and Right turn the page as Back and Next do; Esc closes the
        box on top where it has a way back (Back, No, Resume, Done, Close, the advertisement's close,
        Got it), goes home from the game-over box, and otherwise opens the pause menu; a box opened
        with a key focuses its safe button (No, Close, Got it, Resume), as does the first Tab; M turns
        the sound off or on; F11 or Alt+Enter shows the game fullscreen or back in its window; F3 shows
        the frame figures; closing the window quits.
        The settings (the gear on the menu, or Settings in the pause menu) and the window's size and
        place, unless --size is given, are kept for the next start in SettingsData.json in the data
        directory. A window that loses the focus or is minimised pauses the game and falls silent
        until it is back.
        The how-to-play pages (the ? on the menu and in the pause menu) open by themselves once, after
        the goal card of the first start; HelpData.json in the data directory keeps that they were seen.
        Exit codes: 0 done, 1 the game failed, 2 bad command line or script, a data directory or file
        the game cannot use, no home directory to keep the saves under (without --data-dir), or the
        game already running on that data directory (the message says which); 128 + N when signal N
        ended the game: SIGTERM, SIGINT or SIGHUP ends it at the next frame as a quit does, its saves
        and --state-out written (143, 130, 129), and a second signal ends it at once.
        """;

    /// <summary>
    /// Runs the app itself rather than reading HelpText, so that the exit code, the output stream
    /// and the filled-in default directory are checked along with the words.
    /// </summary>
    [SkippableFact]
    public void The_real_app_prints_the_help_word_for_word()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the default data directory shown is the Linux one");
        // The help shows the default data directory, which otherwise depends on the user who runs
        // the tests. With this base it becomes /help-home/upshot, the path written in Help.
        var home = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = "/help-home" };
        // Both spellings must give the same text, so neither can drift from the other.
        foreach (var ask in new[] { "--help", "-h" })
        {
            var run = AppProcess.Run([ask], environment: home);
            Assert.Equal(0, run.ExitCode);
            // Asked for, the help is ordinary output: it goes to standard output with exit code 0,
            // and nothing may appear on standard error.
            Assert.Equal("", run.StdErr);
            // A raw string takes the line endings of its source file, which can be CRLF after a
            // checkout, so they are made plain line feeds first. It also ends without a line break
            // before the closing quotes, while the app ends its output with one; hence the added
            // "\n".
            Assert.Equal(Help.ReplaceLineEndings("\n") + "\n", run.StdOut);
        }
    }

    /// <summary>
    /// Checks both directions a key can go wrong: a key the program knows but the help leaves out,
    /// and a key name the script parser turns down.
    /// </summary>
    [Fact]
    public void The_help_names_every_key_a_script_can_press()
    {
        // Cuts out the entry for "key K": what follows its heading, up to the heading of the "wait
        // S" entry. Headings are indented by two spaces and continuation lines by far more, so the
        // second line of the key list stays inside. If the heading is reworded, index 1 does not
        // exist and the test fails here with an exception instead of an assertion.
        var keyHelp = CommandLine.HelpText.Split("\n  key K")[1].Split("\n  wait S")[0];
        // The characters on either side make the name match as a whole word: "s" is not found
        // inside "esc" or "space", and "tab" is not satisfied by "shift+tab", where a plus sign
        // comes before it. Escape is needed for that same plus sign, which a pattern would
        // otherwise read as a repeat of the letter before it, so that "shift+tab" would not match
        // its own text.
        foreach (var (name, _) in ScriptAction.NamedKeys) Assert.Matches($"[ ,]{System.Text.RegularExpressions.Regex.Escape(name)}[ ,)\n]", keyHelp);
        // The number keys appear in the help as the range "1 to 5" and not one by one, so a single
        // digit is added here to stand for them. Only the parser is asked; no key is pressed.
        foreach (var name in ScriptAction.NamedKeys.Select(k => k.Name).Append("1"))
            Assert.Null(ScriptParser.Parse("key " + name, "help").Error);
    }

    /// <summary>Every option with the value the help gives it; null for a switch that takes none.</summary>
    public static TheoryData<string, string?> Spellings => new()
    {
        { "--data-dir", "DIR" },
        { "--seed", "N" },
        { "--size", "WxH" },
        { "--scene", "NAME" },
        { "--headless", null },
        { "--frames", "N" },
        { "--script", "FILE" },
        { "--state-out", "FILE" },
        { "--record", "FILE" },
        { "--frame-rate", "N" },
        { "--stats", null },
        { "--draw-always", null },
        { "--autoplay", null },
        { "--autoplay-powerups", null },
        { "--painter", "NAME" },
    };

    /// <summary>
    /// Runs once for each row of Spellings and ties the help and the parser to the same
    /// placeholder, so that renaming a value in one of them alone fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Spellings))]
    public void The_parser_asks_for_the_value_the_help_names(string option, string? value)
    {
        var head = value == null ? option : option + " " + value;
        // Matches the layout as well as the words: two spaces, the option padded to 16 characters,
        // then two more before its description. "--seed N" has 8 characters and gets 8 spaces of
        // padding; "--autoplay-powerups" has 19 and gets none. The two closing spaces also keep
        // "--autoplay" from being found in the line of "--autoplay-powerups".
        Assert.Contains("\n  " + head.PadRight(16) + "  ", CommandLine.HelpText);
        // Provokes the error on purpose: a switch is handed a value it cannot take, and an option
        // that needs one stands alone. "--stats=1" must give "option --stats takes no value", and
        // "--seed" must give "option --seed needs a value: --seed N".
        var error = CommandLine.Parse(value == null ? [option + "=1"] : [option]).Error;
        Assert.Equal(value == null ? $"option {option} takes no value" : $"option {option} needs a value: {option} {value}", error);
    }

    /// <summary>
    /// Reads the options back out of the help, the opposite direction to the test above, so an
    /// entry that has no row in Spellings is noticed.
    /// </summary>
    [Fact]
    public void The_help_lists_no_option_beyond_those_the_parser_reads()
    {
        // Takes the lines between "Options:" and the next blank line, which keeps the script
        // actions out. Only lines with exactly two spaces before a dash start an option; the
        // continuation lines are indented further and drop out. The first word is the name, so
        // "-h, --help" first gives "-h," and TrimEnd leaves "-h".
        var options = CommandLine.HelpText.Split('\n')
            .SkipWhile(l => l != "Options:").Skip(1).TakeWhile(l => l.Length > 0)
            .Where(l => l.StartsWith("  -", StringComparison.Ordinal))
            .Select(l => l.Trim().Split(' ')[0].TrimEnd(','))
            .ToList();
        // Compares two sequences, so the order counts as well as the names. The version and help
        // switches have no row in Spellings and are appended in the order the help ends with.
        Assert.Equal(Spellings.Select(row => (string)row[0]).Append("--version").Append("-h"), options);
    }
}
