using System.Text;

namespace AdditionalLibrary;

/// <summary>The compact JSON of the chain under way, in the same style as the other records.</summary>
static partial class SaveJson
{
    static void WriteChain(StringBuilder text, ChainData c)
    {
        text.Append("{\"merges\":");
        Append(text, c.merges);
        text.Append('}');
    }

    static ChainData ReadChain(Reader r)
    {
        var c = new ChainData();
        int seen = 0;
        r.Object(1, name =>
        {
            switch (name)
            {
                case "merges": r.Once(ref seen, 1); c.merges = r.Int(); break;
                default: r.SkipUnknown(1); break;
            }
        });
        return c;
    }
}
