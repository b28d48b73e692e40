using System.Globalization;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// One line of a script: what to do, and where it stands in the file (for messages). The kinds of
/// action are the records nested here and no others, so a player or a recorder that handles each of
/// them handles every script. An action made in code (a generated game) has no line of its own: its
/// <see cref="Source"/> is then its <see cref="Text"/>, the line a script file would hold.
/// </summary>
public abstract record ScriptAction
{
    ScriptAction() { }

    /// <summary>The line of the script file the action was read from; 0 for an action made in code.</summary>
    public int LineNumber { get; init; }

    /// <summary>The line as written in the script file.</summary>
    public string Source
    {
        get => _source ?? Text;
        init => _source = value;
    }
    readonly string? _source;

    /// <summary>The action as a script line that reads back as the same action.</summary>
    public abstract string Text { get; }

    public sealed override string ToString() => Source;

    // Two actions are equal when they do the same: where one was read and how it was spelt are not part of it.
    public virtual bool Equals(ScriptAction? other) => other is not null && EqualityContract == other.EqualityContract;

    public override int GetHashCode() => EqualityContract.GetHashCode();

    /// <summary>Writes the actions as a script, one line each, that reads back as the same actions.</summary>
    public static string ToScript(IEnumerable<ScriptAction> actions)
    {
        var text = new System.Text.StringBuilder();
        foreach (var a in actions) text.Append(a.Text).Append('\n');
        return text.ToString();
    }

    // The shortest text that reads back as the same float.
    static string Real(float value) => value.ToString("R", CultureInfo.InvariantCulture);
    static string Whole(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A tap on the foot of a board line.</summary>
    public sealed record TapLine(int Line) : ScriptAction
    {
        public override string Text => $"tap line {Whole(Line)}";
    }

    /// <summary>A tap on the block of a line at an index (0 = top).</summary>
    public sealed record TapBlock(int Line, int Index) : ScriptAction
    {
        public override string Text => $"tap block {Whole(Line)} {Whole(Index)}";
    }

    /// <summary>A tap at a layout point (origin top left, y down).</summary>
    public sealed record TapPoint(System.Numerics.Vector2 Point) : ScriptAction
    {
        public override string Text => $"tap {Real(Point.X)} {Real(Point.Y)}";
    }

    /// <summary>
    /// A tap on the middle of a shown control, where a click would land. With <paramref name="IfShown"/>
    /// a control that is not shown is passed over without a word: a script that answers whatever box
    /// comes up (a long run of play, a fuzz run) says so instead of drowning its output in warnings.
    /// </summary>
    public sealed record TapElement(string ElementName, bool IfShown = false) : ScriptAction
    {
        public override string Text => IfShown ? $"tap element {ElementName} if shown" : $"tap element {ElementName}";
    }

    /// <summary>A key press: 1 to 5 or one of the <see cref="NamedKeys"/>.</summary>
    public sealed record Key(int Number) : ScriptAction
    {
        public override string Text
        {
            get
            {
                foreach (var (name, code) in NamedKeys)
                    if (code == Number) return "key " + name;
                return $"key {Whole(Number)}";
            }
        }
    }

    /// <summary>The Esc key, written 'key esc'.</summary>
    public const int EscapeKey = 0;
    /// <summary>The M key, written 'key m': sound off or on.</summary>
    public const int MuteKey = 10;
    /// <summary>The F11 key (Alt+Enter too), written 'key f11': fullscreen or back to the window.</summary>
    public const int FullscreenKey = 11;
    /// <summary>Tab and Shift+Tab: the focus to the next or the previous control.</summary>
    public const int TabKey = 12, ShiftTabKey = 13;
    /// <summary>Enter and Space: press the focused control.</summary>
    public const int EnterKey = 14, SpaceKey = 15;
    /// <summary>The arrow keys: the focus to the nearest control that way.</summary>
    public const int UpKey = 16, DownKey = 17, LeftKey = 18, RightKey = 19;
    /// <summary>S, W and U: smash, swap and undo, as their buttons.</summary>
    public const int SmashKey = 20, SwapKey = 21, UndoKey = 22;
    /// <summary>The H key: the hint, as the hint button.</summary>
    public const int HintKey = 23;

    /// <summary>The keys a script names by a word, and their codes.</summary>
    public static readonly IReadOnlyList<(string Name, int Key)> NamedKeys =
    [
        ("esc", EscapeKey), ("m", MuteKey), ("f11", FullscreenKey), ("tab", TabKey), ("shift+tab", ShiftTabKey),
        ("enter", EnterKey), ("space", SpaceKey), ("up", UpKey), ("down", DownKey), ("left", LeftKey), ("right", RightKey),
        ("s", SmashKey), ("w", SwapKey), ("u", UndoKey), ("h", HintKey),
    ];

    /// <summary>True for the keys 1 to 5, which shoot into lines 0 to 4.</summary>
    public static bool IsLineKey(int key) => key >= 1 && key <= 5;

    /// <summary>A wait of some seconds of game time.</summary>
    public sealed record Wait(float Seconds) : ScriptAction
    {
        public override string Text => $"wait {Real(Seconds)}";
    }

    /// <summary>'wait frames N': N fixed steps counted from the action before.</summary>
    public sealed record WaitFrames(long Frames) : ScriptAction
    {
        public override string Text => $"wait frames {Whole(Frames)}";
    }

    /// <summary>A screenshot of the frame about to be drawn, to the file as written in the script.</summary>
    public sealed record Screenshot(string Path) : ScriptAction
    {
        public override string Text => $"screenshot {Path}";
    }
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

    /// <summary>
    /// The <paramref name="count"/> names closest to a mistyped one, closest first, case aside: a name
    /// that holds what was typed ("Smash" in "SmashButton") comes before one that does not, then fewest
    /// letters to change, add or drop; names as near keep their order in the list. A handful keeps the
    /// message short enough to read, where the whole list of controls is too long.
    /// </summary>
    internal static IEnumerable<string> NearestNames(string typed, IReadOnlyList<string> names, int count)
    {
        string t = typed.ToLowerInvariant();
        return names.Select((name, i) => (name, i, lower: name.ToLowerInvariant()))
            .OrderBy(n => n.lower.Contains(t, StringComparison.Ordinal) ? 0 : 1)
            .ThenBy(n => EditDistance(t, n.lower)).ThenBy(n => n.i).Take(count).Select(n => n.name);
    }

    static int EditDistance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }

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
                    return (new ScriptAction.TapLine(lineIndex) { LineNumber = number, Source = line }, null);
                }
                if (words.Length >= 2 && words[1] == "block")
                {
                    if (words.Length != 4) return (null, "expected 'tap block L I' (line L, block index I)");
                    if (!TryIndex(words[2], out int l)) return (null, $"line number {Q(words[2])} is not a whole number from 0 up");
                    if (!TryIndex(words[3], out int i)) return (null, $"block index {Q(words[3])} is not a whole number from 0 up");
                    return (new ScriptAction.TapBlock(l, i) { LineNumber = number, Source = line }, null);
                }
                if (words.Length >= 2 && words[1] == "element")
                {
                    bool ifShown = words.Length == 5 && words[3] == "if" && words[4] == "shown";
                    if (words.Length != 3 && !ifShown) return (null, "expected 'tap element NAME' or 'tap element NAME if shown'");
                    if (!UpshotGame.ControlNames.Contains(words[2], StringComparer.Ordinal))
                        return (null, $"unknown element {Q(words[2])} (the nearest names are {string.Join(", ", NearestNames(words[2], UpshotGame.ControlNames, 3))}; --help lists them all)");
                    return (new ScriptAction.TapElement(words[2], ifShown) { LineNumber = number, Source = line }, null);
                }
                if (words.Length == 3)
                {
                    if (!TryNumber(words[1], out float x) || !TryNumber(words[2], out float y))
                        return (null, "expected 'tap line N', 'tap block L I' or 'tap X Y' with X and Y numbers");
                    return (new ScriptAction.TapPoint(new(x, y)) { LineNumber = number, Source = line }, null);
                }
                return (null, "expected 'tap line N', 'tap block L I', 'tap element NAME' or 'tap X Y'");
            case "key":
                if (words.Length != 2) return (null, "expected 'key K'");
                foreach (var (name, code) in ScriptAction.NamedKeys)
                    if (string.Equals(words[1], name, StringComparison.OrdinalIgnoreCase))
                        return (new ScriptAction.Key(code) { LineNumber = number, Source = line }, null);
                if (words[1].Length != 1 || words[1][0] < '1' || words[1][0] > '5')
                    return (null, $"unknown key {Q(words[1])} (the keys are 1 to 5, {string.Join(", ", ScriptAction.NamedKeys.Select(k => k.Name))})");
                return (new ScriptAction.Key(words[1][0] - '0') { LineNumber = number, Source = line }, null);
            case "wait":
                if (words.Length == 3 && words[1] == "frames")
                {
                    if (!TryFrames(words[2], out long frames))
                        return (null, $"frame count {Q(words[2])} is not a whole number from 0 to {MaxWaitFrames}");
                    return (new ScriptAction.WaitFrames(frames) { LineNumber = number, Source = line }, null);
                }
                if (words.Length != 2) return (null, "expected 'wait S' (seconds) or 'wait frames N'");
                if (!TryNumber(words[1], out float s) || s < 0 || s > MaxWait)
                    return (null, $"wait time {Q(words[1])} is not a number of seconds from 0 to {MaxWait}");
                return (new ScriptAction.Wait(s) { LineNumber = number, Source = line }, null);
            case "screenshot":
            {
                // The file name is the rest of the line as written, spaces and all.
                string path = line["screenshot".Length..].Trim();
                if (path.Length == 0) return (null, "expected 'screenshot FILE'");
                return (new ScriptAction.Screenshot(path) { LineNumber = number, Source = line }, null);
            }
            default:
                return (null, $"unknown action {Q(words[0])} (the actions are tap, key, wait and screenshot)");
        }
    }

    /// <summary>
    /// False for a text the number parsers would accept but a person would not call a number: the
    /// runtime's parsers let trailing NUL characters pass.
    /// </summary>
    public static bool IsPlainNumber(string text) => !text.Contains('\0');

    static bool TryIndex(string text, out int value)
    {
        value = 0;
        return IsPlainNumber(text) && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    static bool TryFrames(string text, out long value)
    {
        value = 0;
        return IsPlainNumber(text) && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value)
            && value <= MaxWaitFrames;
    }

    // Exponents are read so that every float a recording writes ("R" format) reads back the same.
    static bool TryNumber(string text, out float value)
    {
        value = 0;
        return IsPlainNumber(text)
            && float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
                CultureInfo.InvariantCulture, out value)
            && float.IsFinite(value);
    }
}
