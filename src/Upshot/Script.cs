using System.Globalization;
using Upshot.Engine;
using Upshot.Game;

namespace Upshot;

public enum ScriptActionKind { TapLine, TapBlock, TapPoint, TapElement, Key, Wait, Screenshot }

/// <summary>One line of a script: what to do, and where it stands in the file (for messages).</summary>
public sealed record ScriptAction(ScriptActionKind Kind, int LineNumber, string Source)
{
    /// <summary>The board line of a line or block tap.</summary>
    public int Line { get; init; }
    /// <summary>The block index (0 = top) of a block tap.</summary>
    public int Index { get; init; }
    /// <summary>The key of a key press: 1 to 5, <see cref="EscapeKey"/>, <see cref="MuteKey"/> or <see cref="FullscreenKey"/>.</summary>
    public int Key { get; init; }

    /// <summary>The Esc key, written 'key esc'.</summary>
    public const int EscapeKey = 0;
    /// <summary>The M key, written 'key m': sound off or on.</summary>
    public const int MuteKey = 10;
    /// <summary>The F11 key (Alt+Enter too), written 'key f11': fullscreen or back to the window.</summary>
    public const int FullscreenKey = 11;

    /// <summary>The keys a script names by a word, and their codes.</summary>
    public static readonly IReadOnlyList<(string Name, int Key)> NamedKeys = [("esc", EscapeKey), ("m", MuteKey), ("f11", FullscreenKey)];
    /// <summary>The layout point of a point tap.</summary>
    public System.Numerics.Vector2 Point { get; init; }
    public float Seconds { get; init; }
    /// <summary>The control of an element tap.</summary>
    public string? ElementName { get; init; }
    /// <summary>For 'wait frames N': N fixed steps counted from the action before; null for a wait in seconds.</summary>
    public long? Frames { get; init; }
    /// <summary>The file of a screenshot, as written in the script.</summary>
    public string? Path { get; init; }

    public override string ToString() => Source;
}

/// <summary>A parsed script: its actions, or the first error with its line number.</summary>
public sealed record ParsedScript(IReadOnlyList<ScriptAction> Actions, string? Error);

public static class ScriptParser
{
    /// <summary>The longest wait one line may ask for; longer is surely a typo.</summary>
    public const float MaxWait = 24 * 3600;

    /// <summary>The longest 'wait frames' one line may ask for: as long as <see cref="MaxWait"/>.</summary>
    public const long MaxWaitFrames = 24 * 3600 * 60;

    /// <summary>Outside text in a message: control characters escaped, cut to a readable length.</summary>
    static string Q(string text) => TextQuote.Quote(text);

    public static ParsedScript Parse(string text, string sourceName)
    {
        var actions = new List<ScriptAction>();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            int number = n + 1;
            string raw = lines[n].TrimEnd('\r');
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var (action, error) = ParseLine(line, number);
            if (error != null) return new ParsedScript(Array.Empty<ScriptAction>(), $"{sourceName}:{number}: {error}: {Q(line)}");
            actions.Add(action!);
        }
        return new ParsedScript(actions, null);
    }

    static (ScriptAction?, string?) ParseLine(string line, int number)
    {
        var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        switch (words[0])
        {
            case "tap":
                if (words.Length >= 2 && words[1] == "line")
                {
                    if (words.Length != 3) return (null, "expected 'tap line N'");
                    if (!TryIndex(words[2], out int lineIndex)) return (null, $"line number {Q(words[2])} is not a whole number from 0 up");
                    return (new ScriptAction(ScriptActionKind.TapLine, number, line) { Line = lineIndex }, null);
                }
                if (words.Length >= 2 && words[1] == "block")
                {
                    if (words.Length != 4) return (null, "expected 'tap block L I' (line L, block index I)");
                    if (!TryIndex(words[2], out int l)) return (null, $"line number {Q(words[2])} is not a whole number from 0 up");
                    if (!TryIndex(words[3], out int i)) return (null, $"block index {Q(words[3])} is not a whole number from 0 up");
                    return (new ScriptAction(ScriptActionKind.TapBlock, number, line) { Line = l, Index = i }, null);
                }
                if (words.Length >= 2 && words[1] == "element")
                {
                    if (words.Length != 3) return (null, "expected 'tap element NAME'");
                    if (!UpshotGame.ControlNames.Contains(words[2], StringComparer.Ordinal))
                        return (null, $"unknown element {Q(words[2])} (the elements are {string.Join(", ", UpshotGame.ControlNames)})");
                    return (new ScriptAction(ScriptActionKind.TapElement, number, line) { ElementName = words[2] }, null);
                }
                if (words.Length == 3)
                {
                    if (!TryNumber(words[1], out float x) || !TryNumber(words[2], out float y))
                        return (null, "expected 'tap line N', 'tap block L I' or 'tap X Y' with X and Y numbers");
                    return (new ScriptAction(ScriptActionKind.TapPoint, number, line) { Point = new(x, y) }, null);
                }
                return (null, "expected 'tap line N', 'tap block L I', 'tap element NAME' or 'tap X Y'");
            case "key":
                if (words.Length != 2) return (null, "expected 'key K'");
                foreach (var (name, code) in ScriptAction.NamedKeys)
                    if (string.Equals(words[1], name, StringComparison.OrdinalIgnoreCase))
                        return (new ScriptAction(ScriptActionKind.Key, number, line) { Key = code }, null);
                if (words[1].Length != 1 || words[1][0] < '1' || words[1][0] > '5')
                    return (null, $"unknown key {Q(words[1])} (the keys are 1 to 5, esc, m and f11)");
                return (new ScriptAction(ScriptActionKind.Key, number, line) { Key = words[1][0] - '0' }, null);
            case "wait":
                if (words.Length == 3 && words[1] == "frames")
                {
                    if (!TryFrames(words[2], out long frames))
                        return (null, $"frame count {Q(words[2])} is not a whole number from 0 to {MaxWaitFrames}");
                    return (new ScriptAction(ScriptActionKind.Wait, number, line) { Frames = frames }, null);
                }
                if (words.Length != 2) return (null, "expected 'wait S' (seconds) or 'wait frames N'");
                if (!TryNumber(words[1], out float s) || s < 0 || s > MaxWait)
                    return (null, $"wait time {Q(words[1])} is not a number of seconds from 0 to {MaxWait}");
                return (new ScriptAction(ScriptActionKind.Wait, number, line) { Seconds = s }, null);
            case "screenshot":
            {
                // The file name is the rest of the line as written, spaces and all.
                string path = line["screenshot".Length..].Trim();
                if (path.Length == 0) return (null, "expected 'screenshot FILE'");
                return (new ScriptAction(ScriptActionKind.Screenshot, number, line) { Path = path }, null);
            }
            default:
                return (null, $"unknown action {Q(words[0])} (the actions are tap, key, wait and screenshot)");
        }
    }

    // The runtime's parsers let trailing NUL characters pass; a word with one is not a number.
    static bool TryIndex(string text, out int value)
    {
        value = 0;
        return CommandLine.IsPlainNumber(text) && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    static bool TryFrames(string text, out long value)
    {
        value = 0;
        return CommandLine.IsPlainNumber(text) && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value)
            && value <= MaxWaitFrames;
    }

    // Exponents are read so that every float a recording writes ("R" format) reads back the same.
    static bool TryNumber(string text, out float value)
    {
        value = 0;
        return CommandLine.IsPlainNumber(text)
            && float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
                CultureInfo.InvariantCulture, out value)
            && float.IsFinite(value);
    }
}
