/*
 * Turns an UnlockData into one JSON object of five integers and back, for SaveJson.Write and
 * TryRead; both methods must spell the member names alike, case included.
 */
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

    /// <summary>
    /// A bad value throws FormatException out of here, which TryRead turns into null, so a
    /// half-filled record is never returned.
    /// </summary>
    static UnlockData ReadUnlock(Reader r)
    {
        var u = new UnlockData();
        int seen = 0;
        r.Object(1, name =>
        {
            switch (name)
            {
                case "unlockedBlock": r.Once(ref seen, 1); u.unlockedBlock = r.Int(); break;
                case "lastGainedBlock": r.Once(ref seen, 2); u.lastGainedBlock = r.Int(); break;
                case "numOfGainedBlock": r.Once(ref seen, 4); u.numOfGainedBlock = r.Int(); break;
                case "stage": r.Once(ref seen, 8); u.stage = r.Int(); break;
                case "diamond": r.Once(ref seen, 16); u.diamond = r.Int(); break;
                // The unknown value must still be consumed, or Object would find it where it
                // expects a comma or closing brace.
                default: r.SkipUnknown(1); break;
            }
        });
        return u;
    }
}
