using System.Text;

namespace AdditionalLibrary;

/// <summary>The compact JSON of whether the how-to-play pages were seen, in the same style as the other records.</summary>
static partial class SaveJson
{
    static void WriteHelp(StringBuilder text, HelpData h) => text.Append("{\"seen\":").Append(h.seen ? "true" : "false").Append('}');

    static HelpData ReadHelp(Reader r)
    {
        var h = new HelpData();
        int seen = 0;
        r.Object(1, name =>
        {
            switch (name)
            {
                case "seen": r.Once(ref seen, 1); h.seen = r.Bool(); break;
                default: r.SkipUnknown(1); break;
            }
        });
        return h;
    }
}
