using System.Globalization;
using System.Text;

namespace Upshot.Engine;

/// <summary>
/// Puts outside text (a path, an argument, a line of a file) into a message safely: control and
/// formatting characters are written as escapes, so a name cannot move the cursor, recolour the
/// terminal or fake a second line, and a very long text is cut to a readable length.
/// </summary>
public static class TextQuote
{
    public const int DefaultMaxLength = 80;

    /// <summary>The text between single quotes, escaped and cut to about <paramref name="maxLength"/> characters.</summary>
    public static string Quote(string? text, int maxLength = DefaultMaxLength) => "'" + Escape(text ?? "", maxLength) + "'";

    /// <summary>A path quoted for a message: escaped like any outside text, with room for a deep directory.</summary>
    public static string QuotePath(string? path) => Quote(path, 240);

    /// <summary>The text escaped, cut after <paramref name="maxLength"/> characters with "..." to show it was.</summary>
    public static string Escape(string text, int maxLength = int.MaxValue)
    {
        var sb = new StringBuilder(Math.Min(text.Length, maxLength) + 8);
        int shown = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (shown >= maxLength)
            {
                sb.Append("...");
                break;
            }
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
            }
            else if (c == '\n') sb.Append("\\n");
            else if (c == '\r') sb.Append("\\r");
            else if (c == '\t') sb.Append("\\t");
            else if (c == '\\') sb.Append("\\\\");
            else if (NeedsEscape(c)) sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else sb.Append(c);
            shown++;
        }
        return sb.ToString();
    }

    static bool NeedsEscape(char c)
    {
        if (char.IsSurrogate(c)) return true; // a lone half of a pair
        var category = char.GetUnicodeCategory(c);
        return category is UnicodeCategory.Control or UnicodeCategory.Format
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
    }
}
