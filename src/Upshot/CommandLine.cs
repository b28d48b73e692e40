using System.Globalization;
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

    public static string HelpText =>
        $"""
        {UpshotGame.Title}: a number-merging puzzle. Click a line (or press 1 to 5) to shoot the block into it.

        Usage: Upshot [options]

        Options:
          --data-dir DIR    where the save files live (default: {DataDirDefaultText()})
          --seed N          seed of the block draws, 0 to {ulong.MaxValue} (default: from the clock)
          --size WxH        window size in pixels, each side {MinWindowSide} to {MaxWindowSide} (default: {DefaultWidth}x{DefaultHeight})
          --scene NAME      the first scene (default: {UpshotGame.DefaultScene})
          --headless        run without a window, one fixed 1/60 s step per frame, as fast as possible
                            (needs --frames or --script, which say when to stop)
          --frames N        quit after N frames
          --script FILE     play the actions in FILE ('-' reads standard input), then quit
                            (unless --frames says otherwise); while a script plays every frame is a
                            fixed 1/60 s step, so the same seed and script give the same game
          --state-out FILE  write the game state as JSON to FILE when the game ends
          --frame-rate N    draw at most N frames per second, vertical sync off, over the game's own
                            target; 0 draws as fast as the machine goes (default: the game's, 60)
          --stats           at exit, print the frames drawn and the frame time (mean, p50, p99, max)
                            to standard error; F3 in the window shows the same live
          -h, --help        show this text

        Script actions, one per line (blank lines and lines starting with '#' are ignored):
          tap line N        tap line N (0 is the left-most line)
          tap block L I     tap block I (0 = top) of line L
          tap X Y           tap the layout point X Y (the 720x1280 canvas, origin top left, y down)
          key K             press key K: 1 to 5 tap lines 0 to 4
          wait S            let S seconds of game time pass
          screenshot FILE   save the window as a PNG image at FILE (not with --headless)

        Keys in the window: 1 to 5 (top row or keypad) shoot into lines 0 to 4, F3 shows the frame
        figures, Esc quits.
        Exit codes: 0 done, 1 the game failed, 2 bad command line or script.
        """;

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
                    ? $"unknown option '{arg}' (see --help)"
                    : $"unexpected argument '{arg}': options start with -- (see --help)");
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
                    if (!ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
                        return ParseOutcome.Fail($"bad --seed '{value}': expected a whole number from 0 to {ulong.MaxValue}");
                    o = o with { Seed = seed };
                    break;
                case "--size":
                    if (!TryParseSize(value, out int w, out int h, out var why))
                        return ParseOutcome.Fail($"bad --size '{value}': {why}");
                    o = o with { WindowWidth = w, WindowHeight = h };
                    break;
                case "--scene":
                    if (value.Length == 0) return ParseOutcome.Fail("option --scene needs a scene name");
                    o = o with { Scene = value };
                    break;
                case "--frames":
                    if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        return ParseOutcome.Fail($"bad --frames '{value}': expected a whole number of frames, 1 or more");
                    o = o with { Frames = frames };
                    break;
                case "--script":
                    if (value.Length == 0) return ParseOutcome.Fail("option --script needs a file name (or - for standard input)");
                    o = o with { ScriptSource = value };
                    break;
                case "--frame-rate":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var rate) || rate > MaxFrameRate)
                        return ParseOutcome.Fail($"bad --frame-rate '{value}': expected frames per second from 0 (uncapped) to {MaxFrameRate}");
                    o = o with { FrameRate = rate };
                    break;
                case "--state-out":
                    if (value.Length == 0) return ParseOutcome.Fail("option --state-out needs a file name");
                    o = o with { StateOut = value };
                    break;
            }
        }

        if (o.ScriptSource != null)
        {
            string text, name;
            try
            {
                if (o.ScriptSource == "-")
                {
                    text = (stdin ?? Console.In).ReadToEnd();
                    name = "standard input";
                }
                else
                {
                    text = File.ReadAllText(o.ScriptSource);
                    name = o.ScriptSource;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return ParseOutcome.Fail($"cannot read script '{o.ScriptSource}': {e.Message}");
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
        return ParseOutcome.Run(o);
    }

    /// <summary>Null when the scene exists, else the message that says which scenes there are.</summary>
    public static string? CheckScene(string scene, IEnumerable<string> sceneNames)
    {
        var names = sceneNames.ToList();
        if (names.Contains(scene, StringComparer.Ordinal)) return null;
        return $"unknown --scene '{scene}': the scenes are {string.Join(", ", names.Order(StringComparer.Ordinal))}";
    }

    static readonly HashSet<string> Known = new(StringComparer.Ordinal)
    {
        "--data-dir", "--seed", "--size", "--scene", "--headless", "--frames", "--script", "--state-out",
        "--frame-rate", "--stats",
    };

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
