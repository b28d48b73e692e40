/*
 * Holds the command line's options as data: each entry carries its spelling, its help and a
 * function that reads its value. Parse in the other half of CommandLine finds an entry by name and
 * hands its Read the options gathered so far with the value's text, or an empty text for a switch.
 * Read returns either a changed copy of the record or a message, and the first message ends the
 * parse. OptionsHelp walks the same entries in the same order, so an option added here is both
 * understood and listed. Rules between options, such as --headless needing something to stop it,
 * belong to Complete, which runs on the finished Options.
 */
using System.Globalization;
using Upshot.Engine;
using Upshot.Game;

namespace Upshot;

/// <summary>An option's value read into the options, or the message that says why it will not do.</summary>
public readonly record struct OptionRead(Options? Options, string? Error)
{
    /// <summary>
    /// The two conversions let a reader return options or a message from one expression. In `ok ? o
    /// with { ... } : "message"` the arms have no common type, so C# converts each to the
    /// OptionRead that Read must return; the arms of the --painter switch work the same way. Parse
    /// takes Options as present once Error is null, so a reader must fill one of the two.
    /// </summary>
    public static implicit operator OptionRead(Options options) => new(options, null);
    /// <summary>
    /// A message leaves Options null, and Parse tests Error before it touches Options. For example,
    /// `--frames 0` fails the test `frames &gt;= 1`, so its message is converted here and Parse
    /// returns it as the failure. The test is for null, not for length, so even an empty message
    /// would count as an error.
    /// </summary>
    public static implicit operator OptionRead(string error) => new(null, error);
}

/// <summary>
/// One option, described once: how it is spelled, the name of its value (null for a switch, which takes
/// none), its help (a '\n' starts a line under the first), and how its value is read and checked.
/// An option without <see cref="Read"/> asks for the help and nothing else. <see cref="Default"/> is a
/// default the help shows after its first line that has to be looked up on this machine, so that it
/// costs nothing unless the help is asked for.
/// </summary>
public sealed record CommandOption(string Name, string? Value, string Help, Func<Options, string, OptionRead>? Read,
    string? ShortName = null, Func<string>? Default = null);

public static partial class CommandLine
{
    /// <summary>Every option, in the order the help lists them.</summary>
    public static readonly CommandOption[] Table =
    [
        new("--data-dir", "DIR", "where the save files live",
            (o, v) => v.Length > 0 ? o with { DataDirectory = v } : "option --data-dir needs a directory, not an empty text",
            Default: DataDirDefaultText),
        new("--seed", "N", $"seed of the block draws, 0 to {ulong.MaxValue} (default: from the clock)",
            (o, v) => IsPlainNumber(v) && ulong.TryParse(v, Digits, Invariant, out var seed) ? o with { Seed = seed }
                : $"bad --seed {Q(v)}: expected a whole number from 0 to {ulong.MaxValue}"),
        new("--size", "WxH",
            $"window size in pixels, each side {MinWindowSide} to {MaxWindowSide}, not kept for the next start;\n" +
            $"the window is never smaller than {Window.WindowPlace.ShortSide}x{Window.WindowPlace.LongSide} " +
            $"({Window.WindowPlace.LongSide}x{Window.WindowPlace.ShortSide} lying down) and grows to it\n" +
            $"(default: the size the window was left at, at first {DefaultWidth}x{DefaultHeight})",
            (o, v) => TryParseSize(v, out int w, out int h, out var why) ? o with { WindowWidth = w, WindowHeight = h, SizeGiven = true }
                : $"bad --size {Q(v)}: {why}"),
        new("--scene", "NAME", $"the first scene, Menu or Game (default: {UpshotGame.DefaultScene})",
            (o, v) => v.Length > 0 ? o with { Scene = v } : "option --scene needs a scene name"),
        new("--headless", null,
            "run without a window, one fixed 1/60 s step per frame, as fast as possible\n" +
            "(needs --frames, --script or --autoplay, which say when to stop)",
            (o, _) => o with { Headless = true }),
        new("--frames", "N", "quit after N frames",
            (o, v) => IsPlainNumber(v) && long.TryParse(v, Digits, Invariant, out var frames) && frames >= 1 ? o with { Frames = frames }
                : $"bad --frames {Q(v)}: expected a whole number of frames, 1 or more"),
        new("--script", "FILE",
            "play the actions in FILE ('-' reads standard input), then quit\n" +
            "(unless --frames says otherwise); while a script plays every frame is a\n" +
            "fixed 1/60 s step, so the same seed and script give the same game",
            (o, v) => v.Length > 0 ? o with { ScriptSource = v } : "option --script needs a file name (or - for standard input)"),
        new("--state-out", "FILE",
            "write the game state as JSON to FILE when the game ends: the scene, the\n" +
            "board, the current and next blocks, score, bestScore and diamonds, the\n" +
            "power-up mode (mode: None, Smash, Swap or Revert), the busy flags with\n" +
            "checkForLevelUp and allowRevert, the overlays shown (shown), the control\n" +
            "the keyboard focuses (focus, or null), the block the arrows mark in smash\n" +
            "and swap mode (marked: [line, index from the top], or null), the line the hint\n" +
            "shows (hint, or null), in the menu menuDiamonds, menuBestScore and\n" +
            "menuMaxBlock, the sounds played since the scene began (sounds, also those a\n" +
            "silent game does not sound), the settings (settings: sound, volume 1 to 5,\n" +
            "fullscreen), the records (records: gamesPlayed, bestScore, highestBlock,\n" +
            "longestChain, merges, diamondsEarned, hints), while the game-over box is shown\n" +
            "the figures it shows (gameOver: score, bestScore, newBest, highestBlock), and\n" +
            "while the how-to-play pages are open the page shown (helpPage, 1 for the\n" +
            "first), and the line that says the saves are failing while it shows\n" +
            "(saveNotice, or null)",
            (o, v) => v.Length > 0 ? o with { StateOut = v } : "option --state-out needs a file name"),
        new("--record", "FILE",
            "write the seed and every tap and key of a window session to FILE as a\n" +
            "script, with the frames between them; '--seed N --script FILE' replays it\n" +
            "(from the same save files) to the same end, headless or in the window",
            (o, v) => v.Length > 0 ? o with { RecordPath = v } : "option --record needs a file name"),
        new("--frame-rate", "N",
            "draw at most N frames per second, vertical sync off, over the game's own\n" +
            "target; 0 draws as fast as the machine goes (default: the game's, 60)",
            (o, v) => IsPlainNumber(v) && int.TryParse(v, Digits, Invariant, out var rate) && rate <= MaxFrameRate ? o with { FrameRate = rate }
                : $"bad --frame-rate {Q(v)}: expected frames per second from 0 (uncapped) to {MaxFrameRate}"),
        new("--stats", null,
            "at exit, print the frames, the frame time (mean, p50, p99, max), the\n" +
            "processor time and (on Linux) the page faults per frame to standard\n" +
            "error, and in the window the frames drawn; F3 in the window shows the\n" +
            "times live",
            (o, _) => o with { Stats = true }),
        new("--draw-always", null,
            "draw every frame in the window, also when nothing in it changed (the\n" +
            "window otherwise draws only frames that differ; for measuring frame cost)",
            (o, _) => o with { DrawAlways = true }),
        new("--autoplay", null,
            "let the bot play the game in the data directory: in the window at a pace to\n" +
            "watch (any click or key hands the game back to the player), headless as fast\n" +
            "as it goes, for --frames N steps or until the game is over",
            (o, _) => o with { Autoplay = true }),
        new("--autoplay-powerups", null,
            "with --autoplay, the bot smashes a block and keeps playing at the game-over\n" +
            "box while the diamonds last",
            (o, _) => o with { AutoplayPowerups = true }),
        new("--painter", "NAME",
            "draw with the game's painter (game, the default), with the same painter\n" +
            "drawing every shape whole (plain: none from a mask of its own, nothing left\n" +
            "out under an opaque shape), or with raylib's own shape calls and hard edges\n" +
            "(stock): the yardsticks the painter is measured and checked by",
            (o, v) => v switch
            {
                "game" => o with { Painter = PainterKind.Game },
                "plain" => o with { Painter = PainterKind.Plain },
                "stock" => o with { Painter = PainterKind.Stock },
                _ => $"bad --painter {Q(v)}: expected game, plain or stock",
            }),
        new("--version", null, "print the game's version (Upshot and its number) and quit", null),
        new("--help", null, "show this text", null, ShortName: "-h"),
    ];

    /// <summary>
    /// Passed to the table as a method, not called there, so the directory is looked up only when
    /// OptionsHelp builds the help. The result lands inside "(default: ...)" after the first help
    /// line. Complete does the real lookup when DataDirectory is still empty; since empty means
    /// "not given" there, the --data-dir reader refuses an empty text.
    /// </summary>
    static string DataDirDefaultText()
    {
        // The name must stay the same as in Complete, or the help would show another directory
        // than the game uses. The two exceptions caught are also the ones Complete turns into a
        // failure; here they become part of the text, so that a machine without such a directory
        // can still show the help that explains --data-dir.
        try { return DataFiles.DefaultDataDirectory("upshot"); }
        catch (Exception e) when (e is PlatformNotSupportedException or InvalidOperationException) { return $"none here, since {e.Message}"; }
    }

    /// <summary>A whole number is digits only: no sign, no spaces, no group separators.</summary>
    const NumberStyles Digits = NumberStyles.None;
    /// <summary>
    /// Numbers are read the same way whatever the language and region settings of the machine.
    /// </summary>
    static CultureInfo Invariant => CultureInfo.InvariantCulture;

    /// <summary>
    /// Gives the two sides on true and, on false, the reason, which the --size entry puts after
    /// "bad --size" and the quoted text. The sides mean something only on true: a size refused for
    /// its range has already filled them.
    /// </summary>
    static bool TryParseSize(string text, out int width, out int height, out string why)
    {
        // C# wants out parameters set before every return, and the early returns below come before
        // anything is parsed.
        width = height = 0;
        if (!IsPlainNumber(text))
        {
            why = "width and height must be whole numbers, e.g. 540x960";
            return false;
        }
        // Takes the first separator, in either case. A second one would stay in the part read as
        // the height, where int.TryParse refuses it.
        int x = text.IndexOfAny(['x', 'X']);
        // An index of -1 means no separator, 0 means no width before it, and the last index means
        // no height after it. Past this check both parts hold at least one character.
        if (x <= 0 || x == text.Length - 1)
        {
            why = "expected WIDTHxHEIGHT, e.g. 540x960";
            return false;
        }
        // Digits lets neither part carry a sign or spaces. A side too large for an int, above
        // 2147483647, also fails here, so it gets the whole-number message and not the one about
        // the range.
        if (!int.TryParse(text.AsSpan(0, x), Digits, Invariant, out width)
            || !int.TryParse(text.AsSpan(x + 1), Digits, Invariant, out height))
        {
            why = "width and height must be whole numbers, e.g. 540x960";
            return false;
        }
        // Both limits are themselves allowed, and they are the constants that the help and the
        // message below print. Each side is checked on its own: the smallest window size named in
        // the help is not enforced here.
        if (width < MinWindowSide || height < MinWindowSide || width > MaxWindowSide || height > MaxWindowSide)
        {
            why = $"each side must be from {MinWindowSide} to {MaxWindowSide} pixels";
            return false;
        }
        // Set only because an out parameter must be; the caller reads it on false alone.
        why = "";
        return true;
    }
}
