using System.Text;

namespace AdditionalLibrary;

/// <summary>The compact JSON of the waiting unlock, in the same style as the other records.</summary>
static partial class SaveJson
{
    static void WriteUnlock(StringBuilder text, UnlockData u)
    {
        text.Append("{\"unlockedBlock\":");
        Append(text, u.unlockedBlock);
        text.Append(",\"lastGainedBlock\":");
        Append(text, u.lastGainedBlock);
        text.Append(",\"numOfGainedBlock\":");
        Append(text, u.numOfGainedBlock);
        text.Append(",\"stage\":");
        Append(text, u.stage);
        text.Append(",\"diamond\":");
        Append(text, u.diamond);
        text.Append('}');
    }

    static UnlockData ReadUnlock(Reader r)
    {
        var u = new UnlockData();
        r.Object(1, name =>
        {
            switch (name)
            {
                case "unlockedBlock": u.unlockedBlock = r.Int(); break;
                case "lastGainedBlock": u.lastGainedBlock = r.Int(); break;
                case "numOfGainedBlock": u.numOfGainedBlock = r.Int(); break;
                case "stage": u.stage = r.Int(); break;
                case "diamond": u.diamond = r.Int(); break;
                default: r.Skip(1); break;
            }
        });
        return u;
    }
}
