/*
 * Turns a RecordsData into JSON text and back, as the records branch of Write and TryRead.
 * WriteRecords appends to the buffer Write has cleared, so it must add one complete object and
 * nothing else. ReadRecords takes members in any order through the Reader's callback and hands the
 * nested object to ReadGameRecord. Bad input throws FormatException out of both readers, and
 * TryRead turns that into null, so no half-filled record gets out. A member name must be spelled
 * alike in writer and reader, or its value is skipped as unknown on loading.
 */
using System.Text;

namespace AdditionalLibrary;

/// <summary>The compact JSON of the records, in the same style as the other records; the game in progress is a nested object.</summary>
static partial class SaveJson
{
    static void WriteRecords(StringBuilder text, RecordsData r)
    {
        text.Append("{\"gamesPlayed\":");
        Append(text, r.gamesPlayed);
        text.Append(",\"bestScore\":");
        Append(text, r.bestScore);
        text.Append(",\"highestBlock\":");
        Append(text, r.highestBlock);
        text.Append(",\"longestChain\":");
        Append(text, r.longestChain);
        text.Append(",\"merges\":");
        Append(text, r.merges);
        text.Append(",\"diamondsEarned\":");
        Append(text, r.diamondsEarned);
        text.Append(",\"hints\":");
        Append(text, r.hints);
        text.Append(",\"game\":");
        if (r.game == null) text.Append("null");
        else
        {
            text.Append("{\"highestBlock\":");
            Append(text, r.game.highestBlock);
            text.Append(",\"bestAtStart\":");
            Append(text, r.game.bestAtStart);
            // The literals are spelled out because appending a bool gives "True" or "False", which
            // Reader.Bool refuses.
            text.Append(",\"shot\":").Append(r.game.shot ? "true" : "false");
            text.Append(",\"counted\":").Append(r.game.counted ? "true" : "false");
            text.Append('}');
        }
        text.Append('}');
    }

    static RecordsData ReadRecords(Reader r)
    {
        var records = new RecordsData();
        // One bit per member, each a distinct power of two: a second "hints" finds 64 already set
        // and marks the text as dropping something.
        int seen = 0;
        r.Object(1, name =>
        {
            switch (name)
            {
                case "gamesPlayed": r.Once(ref seen, 1); records.gamesPlayed = r.Int(); break;
                case "bestScore": r.Once(ref seen, 2); records.bestScore = r.Int(); break;
                case "highestBlock": r.Once(ref seen, 4); records.highestBlock = r.Int(); break;
                case "longestChain": r.Once(ref seen, 8); records.longestChain = r.Int(); break;
                case "merges": r.Once(ref seen, 16); records.merges = r.Int(); break;
                case "diamondsEarned": r.Once(ref seen, 32); records.diamondsEarned = r.Int(); break;
                case "hints": r.Once(ref seen, 64); records.hints = r.Int(); break;
                case "game":
                    // A repeated "game" replaces the whole earlier object; members of the two are
                    // not combined.
                    r.Once(ref seen, 128);
                    // A game given as null is a game the file knows nothing of: it starts from nothing.
                    records.game = r.TryNull() ? new RecordsData.GameRecord() : ReadGameRecord(r);
                    break;
                default: r.SkipUnknown(1); break;
            }
        });
        return records;
    }

    static RecordsData.GameRecord ReadGameRecord(Reader r)
    {
        var game = new RecordsData.GameRecord();
        // A separate mask, since "highestBlock" occurs at both levels and the bits start again at
        // 1.
        int seen = 0;
        // Depth 2, one below the document's 1; SkipUnknown gets the same number so that the
        // nesting limit counts from here.
        r.Object(2, name =>
        {
            switch (name)
            {
                case "highestBlock": r.Once(ref seen, 1); game.highestBlock = r.Int(); break;
                case "bestAtStart": r.Once(ref seen, 2); game.bestAtStart = r.Int(); break;
                case "shot": r.Once(ref seen, 4); game.shot = r.Bool(); break;
                case "counted": r.Once(ref seen, 8); game.counted = r.Bool(); break;
                default: r.SkipUnknown(2); break;
            }
        });
        return game;
    }
}
