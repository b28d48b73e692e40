using Upshot.Engine;
using Upshot.Game;

namespace Upshot;

/// <summary>What the command line asked for.</summary>
public sealed record Options
{
    public string DataDirectory { get; init; } = "";
    public ulong? Seed { get; init; }
    public int WindowWidth { get; init; } = CommandLine.DefaultWidth;
    public int WindowHeight { get; init; } = CommandLine.DefaultHeight;
    /// <summary>The size came from --size: the window opens at it, and its size and place are not kept for the next start.</summary>
    public bool SizeGiven { get; init; }
    public string Scene { get; init; } = UpshotGame.DefaultScene;
    public bool Headless { get; init; }
    public long? Frames { get; init; }
    public string? ScriptSource { get; init; }
    public IReadOnlyList<ScriptAction>? Script { get; init; }
    public string? StateOut { get; init; }
    public string? RecordPath { get; init; }
    /// <summary>Frames per second for this run, over the game's own target (0: uncapped, vertical sync off).</summary>
    public int? FrameRate { get; init; }
    public bool Stats { get; init; }
    /// <summary>The bot plays (--autoplay), with power-ups too when <see cref="AutoplayPowerups"/> says so.</summary>
    public bool Autoplay { get; init; }
    public bool AutoplayPowerups { get; init; }
    /// <summary>Every window frame is drawn, changed or not.</summary>
    public bool DrawAlways { get; init; }
    /// <summary>What draws the frames: the game's painter, or one of its yardsticks.</summary>
    public PainterKind Painter { get; init; }
}

/// <summary>
/// The game's painter; the same drawing every shape whole (no masks, nothing left out under opaque
/// shapes), which shows what those save and that they change nothing; or raylib's own shape calls,
/// the yardstick of the painter's cost.
/// </summary>
public enum PainterKind { Game, Plain, Stock }

/// <summary>The result of reading the command line: options to run with, the help text, or an error.</summary>
public sealed record ParseOutcome(Options? Options, string? Error, bool ShowHelp, bool ShowVersion = false)
{
    public const int UsageExitCode = 2;

    public static ParseOutcome Run(Options o) => new(o, null, false);
    public static ParseOutcome Help() => new(null, null, true);
    public static ParseOutcome Version() => new(null, null, false, ShowVersion: true);
    public static ParseOutcome Fail(string message) => new(null, message, false);
}

/// <summary>
/// Reads the arguments against the table of options (<see cref="Table"/>), which is the one place an
/// option is described; the help text and every message about an option come from it. Nothing here
/// touches a file: the script and the output files are <see cref="Startup"/>'s.
/// </summary>
public static partial class CommandLine
{
    public const int DefaultWidth = 540, DefaultHeight = 960;
    public const int MinWindowSide = AdditionalLibrary.LoadData.MinWindowSide, MaxWindowSide = AdditionalLibrary.LoadData.MaxWindowSide;
    public const int MaxFrameRate = 1000;

    /// <summary>The width of an option's name and value in the help; the script actions under them line up with it.</summary>
    const int HeadWidth = 16;

    /// <summary>Outside text in a message: control characters escaped, cut to a readable length.</summary>
    static string Q(string text) => TextQuote.Quote(text);

    public static string HelpText =>
        $"""
        {UpshotGame.Title}: a number-merging puzzle. Click a line (or press 1 to 5) to shoot the block into it.

        Usage: Upshot [options]

        Options:
        {OptionsHelp()}

        Script actions, one per line (blank lines and lines starting with '#' are ignored):
          tap line N        tap line N (0 is the left-most line)
          tap block L I     tap block I (0 = top) of line L
          tap element NAME  tap the middle of the shown control NAME, one of:
        {Wrapped(UpshotGame.ControlNames, "                    ", 100)}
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

    /// <summary>One block of lines per option, in the table's order: its spelling, then its help beside and under it.</summary>
    static string OptionsHelp()
    {
        var text = new System.Text.StringBuilder();
        var under = new string(' ', 2 + HeadWidth + 2);
        foreach (var option in Table)
        {
            string head = option.ShortName != null ? $"{option.ShortName}, {option.Name}"
                : option.Value != null ? $"{option.Name} {option.Value}" : option.Name;
            var lines = option.Help.Split('\n');
            if (text.Length > 0) text.Append('\n');
            text.Append("  ").Append(head.PadRight(HeadWidth)).Append("  ").Append(lines[0]);
            if (option.Default != null) text.Append(" (default: ").Append(option.Default()).Append(')');
            foreach (var line in lines.Skip(1)) text.Append('\n').Append(under).Append(line);
        }
        return text.ToString();
    }

    /// <summary>Names separated by commas, in lines of at most <paramref name="width"/> characters, each indented.</summary>
    static string Wrapped(IEnumerable<string> names, string indent, int width)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder(indent);
        foreach (var name in names)
        {
            if (line.Length > indent.Length && line.Length + name.Length + 2 > width)
            {
                lines.Add(line.ToString().TrimEnd());
                line.Clear().Append(indent);
            }
            line.Append(name).Append(", ");
        }
        lines.Add(line.ToString().TrimEnd(' ', ','));
        return string.Join("\n", lines);
    }

    /// <summary>
    /// Reads each argument by its entry in the table. The outcome says what was given, each value checked
    /// on its own; how the options go together is <see cref="Complete"/>'s, once the script is read.
    /// </summary>
    public static ParseOutcome Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        var seen = new bool[Table.Length];
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inlineValue = null;
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is int eq and > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            int at = IndexOf(arg);
            if (at < 0)
                return ParseOutcome.Fail(arg.StartsWith('-')
                    ? $"unknown option {Q(arg)} (see --help)"
                    : $"unexpected argument {Q(arg)}: options start with -- (see --help)");
            var option = Table[at];
            if (option.Read == null) return option.Name == "--version" ? ParseOutcome.Version() : ParseOutcome.Help();
            if (seen[at]) return ParseOutcome.Fail($"option {arg} is given twice");
            seen[at] = true;

            string value;
            if (option.Value == null)
            {
                if (inlineValue != null) return ParseOutcome.Fail($"option {arg} takes no value");
                value = "";
            }
            else if (inlineValue != null) value = inlineValue;
            else if (i + 1 < args.Count) value = args[++i];
            else return ParseOutcome.Fail($"option {arg} needs a value: {arg} {option.Value}");

            var read = option.Read(o, value);
            if (read.Error != null) return ParseOutcome.Fail(read.Error);
            o = read.Options!;
        }
        return ParseOutcome.Run(o);
    }

    static int IndexOf(string arg)
    {
        for (int i = 0; i < Table.Length; i++)
            if (arg == Table[i].Name || arg == Table[i].ShortName) return i;
        return -1;
    }

    /// <summary>
    /// The checks of options against each other, and the default data directory. <paramref name="o"/>
    /// holds its script already: a script that cannot be read is the first thing a user hears of.
    /// </summary>
    public static ParseOutcome Complete(Options o)
    {
        if (o.RecordPath != null)
        {
            if (o.Headless) return ParseOutcome.Fail("--record writes down a player's window session; it cannot run with --headless");
            if (o.ScriptSource != null) return ParseOutcome.Fail("--record writes down the player's own taps; it cannot run with --script");
        }

        if (o.Autoplay && o.ScriptSource != null)
            return ParseOutcome.Fail("--autoplay lets the bot play; it cannot run with --script");
        if (o.AutoplayPowerups && !o.Autoplay)
            return ParseOutcome.Fail("--autoplay-powerups lets the bot use power-ups; it needs --autoplay");

        if (o.Headless && o.Frames == null && o.ScriptSource == null && !o.Autoplay)
            return ParseOutcome.Fail("--headless needs --frames N, --script FILE or --autoplay to say when to stop");

        if (o.DataDirectory.Length == 0)
        {
            try { o = o with { DataDirectory = DataFiles.DefaultDataDirectory("upshot") }; }
            catch (Exception e) when (e is PlatformNotSupportedException or InvalidOperationException)
            {
                // Said before anything is made: a relative default would put a new game in every folder the game starts from.
                return ParseOutcome.Fail($"cannot find the per-user data directory: {e.Message}; give one with --data-dir DIR");
            }
        }
        return ParseOutcome.Run(o);
    }

    /// <summary>Null when the scene exists, else the message that says which scenes there are.</summary>
    public static string? CheckScene(string scene, IEnumerable<string> sceneNames)
    {
        // A plain loop: every start checks its scene, and the query library costs a start its loading.
        var names = new List<string>(sceneNames);
        foreach (var name in names)
            if (string.Equals(name, scene, StringComparison.Ordinal)) return null;
        names.Sort(StringComparer.Ordinal);
        return $"unknown --scene {Q(scene)}: the scenes are {string.Join(", ", names)}";
    }

    /// <summary>A number on the command line is written as one in a script.</summary>
    internal static bool IsPlainNumber(string text) => ScriptParser.IsPlainNumber(text);
}
