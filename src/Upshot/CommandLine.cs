using System.Globalization;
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
}

/// <summary>The result of reading the command line: options to run with, the help text, or an error.</summary>
public sealed record ParseOutcome(Options? Options, string? Error, bool ShowHelp)
{
    public const int UsageExitCode = 2;

    public static ParseOutcome Run(Options o) => new(o, null, false);
    public static ParseOutcome Help() => new(null, null, true);
    public static ParseOutcome Fail(string message) => new(null, message, false);
}

/// <summary>
/// Reads the command line. Everything that can be wrong with it (options, values, the script) is found
/// here, before any window opens or any game frame runs.
/// </summary>
public static class CommandLine
{
    public const int DefaultWidth = 540, DefaultHeight = 960;
    public const int MinWindowSide = 120, MaxWindowSide = 8192;
    public const int MaxFrameRate = 1000;

    /// <summary>The largest script read; a bigger "script" is some other file (or a device that never ends).</summary>
    public const int MaxScriptBytes = 16 << 20;

    /// <summary>Outside text in a message: control characters escaped, cut to a readable length.</summary>
    static string Q(string text) => TextQuote.Quote(text);

    public static string HelpText =>
        $"""
        {UpshotGame.Title}: a number-merging puzzle. Click a line (or press 1 to 5) to shoot the block into it.

        Usage: Upshot [options]

        Options:
          --data-dir DIR    where the save files live (default: {DataDirDefaultText()})
          --seed N          seed of the block draws, 0 to {ulong.MaxValue} (default: from the clock)
          --size WxH        window size in pixels, each side {MinWindowSide} to {MaxWindowSide} (default: {DefaultWidth}x{DefaultHeight})
          --scene NAME      the first scene, Menu or Game (default: {UpshotGame.DefaultScene})
          --headless        run without a window, one fixed 1/60 s step per frame, as fast as possible
                            (needs --frames or --script, which say when to stop)
          --frames N        quit after N frames
          --script FILE     play the actions in FILE ('-' reads standard input), then quit
                            (unless --frames says otherwise); while a script plays every frame is a
                            fixed 1/60 s step, so the same seed and script give the same game
          --state-out FILE  write the game state as JSON to FILE when the game ends: the scene, the
                            board, the current and next blocks, score, bestScore and diamonds, the
                            power-up mode (mode: None, Smash, Swap or Revert), the busy flags with
                            checkForLevelUp and allowRevert, the overlays shown (shown), in the menu
                            menuDiamonds, menuBestScore and menuMaxBlock, and the sounds played since
                            the scene began (sounds)
          --record FILE     write the seed and every tap and key of a window session to FILE as a
                            script, with the frames between them; '--seed N --script FILE' replays it
                            (from the same save files) to the same end, headless or in the window
          --frame-rate N    draw at most N frames per second, vertical sync off, over the game's own
                            target; 0 draws as fast as the machine goes (default: the game's, 60)
          --stats           at exit, print the frames drawn and the frame time (mean, p50, p99, max)
                            to standard error; F3 in the window shows the same live
          -h, --help        show this text

        Script actions, one per line (blank lines and lines starting with '#' are ignored):
          tap line N        tap line N (0 is the left-most line)
          tap block L I     tap block I (0 = top) of line L
          tap element NAME  tap the middle of the shown control NAME, one of:
        {Wrapped(UpshotGame.ControlNames, "                    ", 100)}
          tap X Y           tap the layout point X Y (the 720x1280 canvas, origin top left, y down)
          key K             press key K: 1 to 5 tap lines 0 to 4; esc opens or closes the pause menu
          wait S            let S seconds of game time pass
          wait frames N     let N fixed 1/60 s steps pass since the action before (0: the next action
                            shares its frame), as --record writes it
          screenshot FILE   save the window as a PNG image at FILE (not with --headless)

        Keys in the window: 1 to 5 (top row or keypad) shoot into lines 0 to 4, F3 shows the frame
        figures, Esc opens the pause menu (or resumes when it is open); closing the window quits.
        Exit codes: 0 done, 1 the game failed, 2 bad command line or script, a data directory or file
        the game cannot use, or the game already running on that data directory (the message says which).
        """;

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

    static string DataDirDefaultText()
    {
        try { return Engine.DataFiles.DefaultDataDirectory("upshot"); }
        catch (Exception e) when (e is PlatformNotSupportedException or InvalidOperationException) { return "the per-user data directory"; }
    }

    /// <summary>
    /// Reads the arguments. <paramref name="sceneNames"/>, when given, are the scenes a --scene may name;
    /// <paramref name="stdin"/> is where a script of '-' is read from (standard input when null).
    /// </summary>
    public static ParseOutcome Parse(IReadOnlyList<string> args, IEnumerable<string>? sceneNames = null, TextReader? stdin = null)
    {
        var o = new Options();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inlineValue = null;
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is int eq and > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            if (arg is "-h" or "--help") return ParseOutcome.Help();
            if (!Known.Contains(arg))
                return ParseOutcome.Fail(arg.StartsWith('-')
                    ? $"unknown option {Q(arg)} (see --help)"
                    : $"unexpected argument {Q(arg)}: options start with -- (see --help)");
            if (!seen.Add(arg)) return ParseOutcome.Fail($"option {arg} is given twice");

            if (arg is "--headless" or "--stats")
            {
                if (inlineValue != null) return ParseOutcome.Fail($"option {arg} takes no value");
                o = arg == "--headless" ? o with { Headless = true } : o with { Stats = true };
                continue;
            }

            string value;
            if (inlineValue != null) value = inlineValue;
            else if (i + 1 < args.Count) value = args[++i];
            else return ParseOutcome.Fail($"option {arg} needs a value: {arg} {ValueName(arg)}");

            switch (arg)
            {
                case "--data-dir":
                    if (value.Length == 0) return ParseOutcome.Fail("option --data-dir needs a directory, not an empty text");
                    o = o with { DataDirectory = value };
                    break;
                case "--seed":
                    if (!IsPlainNumber(value) || !ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
                        return ParseOutcome.Fail($"bad --seed {Q(value)}: expected a whole number from 0 to {ulong.MaxValue}");
                    o = o with { Seed = seed };
                    break;
                case "--size":
                    if (!TryParseSize(value, out int w, out int h, out var why))
                        return ParseOutcome.Fail($"bad --size {Q(value)}: {why}");
                    o = o with { WindowWidth = w, WindowHeight = h };
                    break;
                case "--scene":
                    if (value.Length == 0) return ParseOutcome.Fail("option --scene needs a scene name");
                    o = o with { Scene = value };
                    break;
                case "--frames":
                    if (!IsPlainNumber(value) || !long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        return ParseOutcome.Fail($"bad --frames {Q(value)}: expected a whole number of frames, 1 or more");
                    o = o with { Frames = frames };
                    break;
                case "--script":
                    if (value.Length == 0) return ParseOutcome.Fail("option --script needs a file name (or - for standard input)");
                    o = o with { ScriptSource = value };
                    break;
                case "--frame-rate":
                    if (!IsPlainNumber(value) || !int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var rate) || rate > MaxFrameRate)
                        return ParseOutcome.Fail($"bad --frame-rate {Q(value)}: expected frames per second from 0 (uncapped) to {MaxFrameRate}");
                    o = o with { FrameRate = rate };
                    break;
                case "--state-out":
                    if (value.Length == 0) return ParseOutcome.Fail("option --state-out needs a file name");
                    o = o with { StateOut = value };
                    break;
                case "--record":
                    if (value.Length == 0) return ParseOutcome.Fail("option --record needs a file name");
                    o = o with { RecordPath = value };
                    break;
            }
        }

        string scriptName = "";
        if (o.ScriptSource != null)
        {
            string text, name;
            try
            {
                if (o.ScriptSource == "-")
                {
                    text = ReadCapped(stdin ?? Console.In);
                    name = "standard input";
                }
                else
                {
                    using (var file = new StreamReader(o.ScriptSource, System.Text.Encoding.UTF8)) text = ReadCapped(file);
                    name = TextQuote.Escape(o.ScriptSource, 240);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return ParseOutcome.Fail($"cannot read script {TextQuote.QuotePath(o.ScriptSource)}: {DataFiles.Reason(e)}");
            }
            var script = ScriptParser.Parse(text, name);
            if (script.Error != null) return ParseOutcome.Fail(script.Error);
            if (o.Headless)
            {
                foreach (var action in script.Actions)
                    if (action.Kind == ScriptActionKind.Screenshot)
                        return ParseOutcome.Fail($"{name}:{action.LineNumber}: screenshot needs a window; it cannot run with --headless");
            }
            o = o with { Script = script.Actions };
            scriptName = name;
        }

        if (o.RecordPath != null)
        {
            if (o.Headless) return ParseOutcome.Fail("--record writes down a player's window session; it cannot run with --headless");
            if (o.ScriptSource != null) return ParseOutcome.Fail("--record writes down the player's own taps; it cannot run with --script");
        }

        if (o.Headless && o.Frames == null && o.Script == null)
            return ParseOutcome.Fail("--headless needs --frames N or --script FILE to say when to stop");

        if (o.DataDirectory.Length == 0)
        {
            try { o = o with { DataDirectory = Engine.DataFiles.DefaultDataDirectory("upshot") }; }
            catch (Exception e) when (e is PlatformNotSupportedException or InvalidOperationException)
            {
                return ParseOutcome.Fail("cannot find the per-user data directory; give one with --data-dir DIR");
            }
        }

        if (sceneNames != null && CheckScene(o.Scene, sceneNames) is string sceneError) return ParseOutcome.Fail(sceneError);

        // Last, once nothing else is wrong, since trying a path out can make its directory: the files the
        // run will write are found unwritable now, not after a whole game has been played.
        if (o.Script != null && !o.Headless)
        {
            foreach (var action in o.Script)
                if (action.Kind == ScriptActionKind.Screenshot && DataFiles.WhyNotWritable(action.Path!) is string cannot)
                    return ParseOutcome.Fail($"{scriptName}:{action.LineNumber}: cannot write the screenshot {TextQuote.QuotePath(action.Path)}: {cannot}");
        }
        if (o.RecordPath != null && DataFiles.WhyNotWritable(o.RecordPath) is string noRecord)
            return ParseOutcome.Fail($"cannot write --record {TextQuote.QuotePath(o.RecordPath)}: {noRecord}");
        if (o.StateOut != null && DataFiles.WhyNotWritable(o.StateOut) is string noState)
            return ParseOutcome.Fail($"cannot write --state-out {TextQuote.QuotePath(o.StateOut)}: {noState}");
        return ParseOutcome.Run(o);
    }

    /// <summary>Null when the scene exists, else the message that says which scenes there are.</summary>
    public static string? CheckScene(string scene, IEnumerable<string> sceneNames)
    {
        var names = sceneNames.ToList();
        if (names.Contains(scene, StringComparer.Ordinal)) return null;
        return $"unknown --scene {Q(scene)}: the scenes are {string.Join(", ", names.Order(StringComparer.Ordinal))}";
    }

    static readonly HashSet<string> Known = new(StringComparer.Ordinal)
    {
        "--data-dir", "--seed", "--size", "--scene", "--headless", "--frames", "--script", "--state-out", "--record",
        "--frame-rate", "--stats",
    };

    /// <summary>
    /// False for a text the number parsers would accept but a person would not call a number: the
    /// runtime's parsers let trailing NUL characters pass.
    /// </summary>
    internal static bool IsPlainNumber(string text) => !text.Contains('\0');

    static string ReadCapped(TextReader reader)
    {
        var text = new System.Text.StringBuilder();
        var chunk = new char[64 * 1024];
        for (int n; (n = reader.Read(chunk, 0, chunk.Length)) > 0;)
        {
            text.Append(chunk, 0, n);
            if (text.Length > MaxScriptBytes) throw new IOException($"it is larger than {MaxScriptBytes >> 20} MB, which no script of taps is");
        }
        return text.ToString();
    }

    static string ValueName(string option) => option switch
    {
        "--data-dir" => "DIR",
        "--seed" => "N",
        "--size" => "WxH",
        "--scene" => "NAME",
        "--frames" or "--frame-rate" => "N",
        _ => "FILE",
    };

    static bool TryParseSize(string text, out int width, out int height, out string why)
    {
        width = height = 0;
        if (!IsPlainNumber(text))
        {
            why = "width and height must be whole numbers, e.g. 540x960";
            return false;
        }
        int x = text.IndexOfAny(['x', 'X']);
        if (x <= 0 || x == text.Length - 1)
        {
            why = "expected WIDTHxHEIGHT, e.g. 540x960";
            return false;
        }
        if (!int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            || !int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height))
        {
            why = "width and height must be whole numbers, e.g. 540x960";
            return false;
        }
        if (width < MinWindowSide || height < MinWindowSide || width > MaxWindowSide || height > MaxWindowSide)
        {
            why = $"each side must be from {MinWindowSide} to {MaxWindowSide} pixels";
            return false;
        }
        why = "";
        return true;
    }
}
