using System.Text;

namespace Upshot.Game;

/// <summary>
/// The board as a line of text: lines left to right separated by " | ", each line's labels top first,
/// e.g. "2 4 | 8 | | | 16". Failure messages and bug reports read like the picture they describe.
/// </summary>
public static class BoardText
{
    public static string Describe(IReadOnlyList<Line> lines)
    {
        var sb = new StringBuilder();
        for (int l = 0; l < lines.Count; l++)
        {
            if (l > 0) sb.Append(" | ");
            for (int i = 0; i < lines[l].blocks.Count; i++)
            {
                if (i > 0) sb.Append(' ');
                sb.Append(lines[l].blocks[i].Label);
            }
        }
        // Empty lines leave doubled spaces ("8 |  | 2"); fold them so the text reads "8 | | 2".
        return string.Join(' ', sb.ToString().Split(' ', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>The labels of each line, top first, from a description such as "2 4 | 8 | | | 16".</summary>
    public static List<List<string>> Parse(string description)
    {
        var result = new List<List<string>>();
        foreach (var part in description.Split('|'))
            result.Add(part.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList());
        return result;
    }
}
