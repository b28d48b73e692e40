using Upshot.Engine;
using Upshot.Game;

namespace AdditionalLibrary;

/// <summary>
/// Reads the save files. The player and progress files are created with their defaults when they
/// are missing; the line file is never written here.
///
/// A file that is not valid JSON for its record, or a progress record the game cannot play from, is
/// moved aside to NAME.corrupt (never over anything earlier) with a log line naming it, and the game
/// carries on as if the file were missing: the player's bytes are kept for a look later, and a bad
/// save never stops the game. What does stop it is a file that exists but cannot be read, or cannot
/// be moved aside: going on would write over it (<see cref="SaveFileException"/>).
///
/// A valid file that holds more than its record (members the game does not know, from a newer version
/// or a tool, or a member given twice) is played from, and its original bytes are first kept beside it
/// as NAME.kept, once: the game's next save of it writes the record alone.
/// </summary>
public sealed class LoadData
{
    /// <summary>
    /// A save file larger than this is not one the game wrote (a full board is about a kilobyte); it is
    /// treated as unreadable without being read into memory.
    /// </summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>Appended to a save file's name for the copy of a file that holds more than its record.</summary>
    public const string KeptSuffix = ".kept";

    public static PlayerData DefaultPlayer() => new() { score = 0, bestScore = 0, diamond = 100 };

    public static GameProgressData DefaultProgress() =>
        new() { LastGainedBlock = 256, LastDeletedBlockIndex = -1, NumOfGainedBlock = 0 };

    /// <summary>
    /// Progress the game can play from: the draw window, the six kinds above the last retired one,
    /// lies inside the palette. Any other value would break the first draw.
    /// </summary>
    public static bool IsUsable(GameProgressData progress) =>
        progress.LastDeletedBlockIndex >= -1
        && progress.LastDeletedBlockIndex <= Palette.Count - 1 - BlockCreator.WindowSize;

    public PlayerData LoadPlayerData() => LoadRecord(SaveData.PlayerFile, CheckPlayerFileExist, DefaultPlayer, _ => true);

    public void CheckPlayerFileExist(string path)
    {
        if (!SaveData.Exists(path)) new SaveData().SavePlayerData(DefaultPlayer());
    }

    public GameProgressData LoadProgreesData() =>
        LoadRecord(SaveData.ProgressFile, CheckProgressFileExist, DefaultProgress, IsUsable);

    public void CheckProgressFileExist(string path)
    {
        if (!SaveData.Exists(path)) new SaveData().SaveProgressData(DefaultProgress());
    }

    /// <summary>
    /// The saved formation; a new empty one when there is no file; null when the file is empty
    /// (zero bytes: the game was reset and there is no saved board).
    /// </summary>
    public LineFormationData? LoadLineData()
    {
        var path = SaveData.PathOf(SaveData.LineFile);
        var (exists, text) = ReadText(path);
        if (!exists) return new LineFormationData();
        if (text is { Length: 0 }) return null;
        bool dropsSomething = false;
        var record = text == null ? null : SaveJson.TryRead<LineFormationData>(text, out dropsSomething);
        if (record == null)
        {
            MoveAside(path, "is not valid");
            return new LineFormationData();
        }
        if (dropsSomething) KeepOriginal(path);
        record.lineData ??= new List<LineFormationData.Data>();
        return record;
    }

    /// <summary>
    /// The kept current and next block, or null when there is none the game can show: no file (the
    /// supply is drawn afresh), or a file that is not valid JSON or holds numbers that
    /// <paramref name="drawable"/> refuses, which is moved aside first. Never writes the file.
    /// </summary>
    public SupplyData? LoadSupplyData(Func<SupplyData, bool> drawable)
    {
        var path = SaveData.PathOf(SaveData.SupplyFile);
        var (exists, text) = ReadText(path);
        if (!exists) return null;
        return TakeUp(path, text, drawable, "holds blocks the draw window does not hold", "drawing the current and next block afresh");
    }

    /// <summary>
    /// The unlock that was not finished when the game last stopped, or null when none waits (no file,
    /// or an empty one). A file that is not valid, or holds an unlock no game could have made, is moved
    /// aside and the game goes on without it.
    /// </summary>
    public UnlockData? LoadUnlockData()
    {
        var path = SaveData.PathOf(SaveData.UnlockFile);
        var (exists, text) = ReadText(path);
        if (!exists || text is { Length: 0 }) return null;
        return TakeUp<UnlockData>(path, text, IsUsable, "holds values the game cannot play from");
    }

    /// <summary>An unlock the game could have made: a known stage, and a first number no higher than the chain's highest.</summary>
    public static bool IsUsable(UnlockData unlock) =>
        unlock.stage is UnlockData.Waiting or UnlockData.Paying or UnlockData.Retiring
        && unlock.unlockedBlock > 0
        && unlock.lastGainedBlock >= unlock.unlockedBlock
        && unlock.numOfGainedBlock >= 1;

    /// <summary>
    /// The chain of merges that was under way on the saved board when the game last stopped, or null when
    /// none was (no file, or an empty one). A file that is not valid, or holds a chain no game could have
    /// made, is moved aside and the game goes on without it: the board's own merges are not lost, only
    /// the count of the chain they belong to.
    /// </summary>
    public ChainData? LoadChainData()
    {
        var path = SaveData.PathOf(SaveData.ChainFile);
        var (exists, text) = ReadText(path);
        if (!exists || text is { Length: 0 }) return null;
        return TakeUp<ChainData>(path, text, IsUsable, "holds a chain the game cannot have made", "counting the chain under way afresh");
    }

    /// <summary>A chain the game could have saved: one that has made a merge at least.</summary>
    public static bool IsUsable(ChainData chain) => chain.merges >= 1;

    /// <summary>
    /// The player's records, or null when there are none to go on from: no file (the game has not kept
    /// any yet), or a file that is not valid or holds counts no game could have made, which is moved
    /// aside first. Never writes the file.
    /// </summary>
    public RecordsData? LoadRecordsData()
    {
        var path = SaveData.PathOf(SaveData.RecordsFile);
        var (exists, text) = ReadText(path);
        if (!exists) return null;
        return TakeUp<RecordsData>(path, text, IsUsable, "holds counts the game cannot have made", "counting the records afresh");
    }

    /// <summary>Records the game could have written: nothing below 0, and the game in progress given.</summary>
    public static bool IsUsable(RecordsData r) =>
        r is { gamesPlayed: >= 0, bestScore: >= 0, highestBlock: >= 0, longestChain: >= 0, merges: >= 0, diamondsEarned: >= 0, hints: >= 0 }
        && r.game is { highestBlock: >= 0, bestAtStart: >= 0 }
        && r.game.highestBlock <= r.highestBlock;

    /// <summary>
    /// The player's settings; the defaults when there is no file (which is not written until a setting
    /// changes), and when the file is not valid or holds a setting out of its range, which is moved aside first.
    /// </summary>
    public SettingsData LoadSettingsData()
    {
        var path = SaveData.PathOf(SaveData.SettingsFile);
        var (exists, text) = ReadText(path);
        if (!exists) return new SettingsData();
        return TakeUp<SettingsData>(path, text, IsUsable, "holds settings out of their range", "using the default settings")
            ?? new SettingsData();
    }

    /// <summary>
    /// The settings as <see cref="LoadSettingsData"/> would load them from <paramref name="dataDirectory"/>,
    /// read without a game and without changing anything: the window opens at the place they keep while
    /// the game is still being made. Null when there is no file, or none the game would load as it is
    /// (the game's own load then says what it does about it).
    /// </summary>
    public static SettingsData? PeekSettings(string dataDirectory)
    {
        try
        {
            var path = dataDirectory + SaveData.SettingsFile;
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxFileBytes) return null;
            return SaveJson.TryRead<SettingsData>(DataFiles.ReadAllText(path)) is { } s && IsUsable(s) ? s : null;
        }
        catch (Exception e) when (DataFiles.IsFileError(e))
        {
            return null;
        }
    }

    /// <summary>
    /// Whether the how-to-play pages were seen: not when there is no file, and not when the file is not
    /// valid, which is moved aside first (the pages then show once more, which costs the player nothing).
    /// </summary>
    public HelpData LoadHelpData()
    {
        var path = SaveData.PathOf(SaveData.HelpFile);
        var (exists, text) = ReadText(path);
        if (!exists) return new HelpData();
        return TakeUp<HelpData>(path, text, _ => true, "is not valid", "showing the how-to-play pages once more") ?? new HelpData();
    }

    /// <summary>Settings the game could have written: a volume step it has, and a window no smaller or larger than a window can be.</summary>
    public static bool IsUsable(SettingsData s) =>
        s.volume is >= SettingsData.MinVolume and <= SettingsData.MaxVolume
        && (s is { windowWidth: 0, windowHeight: 0 }
            || s is { windowWidth: >= MinWindowSide and <= MaxWindowSide, windowHeight: >= MinWindowSide and <= MaxWindowSide });

    /// <summary>The smallest and largest window side the game opens.</summary>
    public const int MinWindowSide = 120, MaxWindowSide = 8192;

    /// <summary>
    /// For a line file the board could be rebuilt from only in part: the whole file is kept as
    /// LineData.json.corrupt (the next free name), and the line file then holds the board as it was
    /// rebuilt, so the first examination has nothing left to drop. One log line says so.
    /// </summary>
    public void KeepPartlyReadLineFile(LineFormationData placed, int skipped, string firstReason)
    {
        var path = SaveData.PathOf(SaveData.LineFile);
        var moved = Move(path, "could be read only in part");
        new SaveData().SaveLinesData(placed);
        Log.Warning($"line file: {skipped} of its entries could not be placed (first: {firstReason}); "
            + $"the whole file was kept as {TextQuote.QuotePath(moved)}");
    }

    /// <summary>Creates the file with its defaults when missing, then reads it; a bad file is moved aside and replaced by the defaults.</summary>
    static T LoadRecord<T>(string fileName, Action<string> checkFileExist, Func<T> defaults, Func<T, bool> usable) where T : class
    {
        var path = SaveData.PathOf(fileName);
        checkFileExist(path);
        var (exists, text) = ReadText(path);
        // No file even after the defaults were written: the write failed and has said so; play on with them.
        if (!exists) return defaults();
        if (TakeUp(path, text, usable, "holds values the game cannot play from") is { } record) return record;
        checkFileExist(path);
        return defaults();
    }

    /// <summary>
    /// The record of a file that is there, when it is one the game can use: a file holding more than the
    /// record has its bytes kept aside first. Otherwise (not valid JSON for the record, too large to be
    /// read, or refused by <paramref name="usable"/>) the file is moved aside with one log line that says
    /// <paramref name="unusable"/> or that it is not valid, and what the game does instead; null then.
    /// </summary>
    static T? TakeUp<T>(string path, string? text, Func<T, bool> usable, string unusable, string goingOn = "starting from the defaults")
        where T : class
    {
        bool dropsSomething = false;
        var record = text == null ? null : SaveJson.TryRead<T>(text, out dropsSomething);
        if (record != null && usable(record))
        {
            if (dropsSomething) KeepOriginal(path);
            return record;
        }
        MoveAside(path, record == null ? "is not valid" : unusable, goingOn);
        return null;
    }

    /// <summary>
    /// Whether there is a file, and its text: null when it is too large to be a save file. A file that is
    /// there but cannot be read stops the game.
    /// </summary>
    static (bool Exists, string? Text) ReadText(string path)
    {
        // A write still on its way holds the file as the game last asked it to be (the game's own whole text).
        if (SaveWriter.Instance.TryGetPending(path, out var pending)) return (true, pending);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return (false, null);
            if (info.Length > MaxFileBytes) return (true, null);
            return (true, DataFiles.ReadAllText(path));
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return (false, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SaveFileException(
                $"cannot read the save file {TextQuote.QuotePath(path)}: {DataFiles.Reason(e)}; the game stops so that it does not write over it", e);
        }
    }

    /// <summary>
    /// Keeps the bytes of a file that holds more than its record, before any save writes the record
    /// alone over them; a copy kept at an earlier start counts, so it is kept once. When no copy can be
    /// made (a full disk), the game does not write the file for the rest of the run, so that nothing is lost.
    /// </summary>
    static void KeepOriginal(string path)
    {
        try
        {
            if (DataFiles.KeepCopy(path, KeptSuffix) is string kept)
                Log.Warning($"save file {TextQuote.QuotePath(path)} holds members the game does not know or gives one twice; "
                    + $"its saves leave them out, so the file as it was is kept as {TextQuote.QuotePath(kept)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (SaveProblems.Protect(path))
                Log.Warning($"save file {TextQuote.QuotePath(path)} holds members the game does not know or gives one twice, "
                    + $"and no copy of it can be kept: {DataFiles.Reason(e)}; the game does not save it in this run, so that nothing is lost");
        }
    }

    static void MoveAside(string path, string why, string goingOn = "starting from the defaults")
    {
        var moved = Move(path, why);
        Log.Warning($"save file {TextQuote.QuotePath(path)} {why} and was moved to {TextQuote.QuotePath(moved)}; {goingOn}");
    }

    static string Move(string path, string why)
    {
        try
        {
            return DataFiles.MoveAside(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SaveFileException(
                $"the save file {TextQuote.QuotePath(path)} {why}, and it could not be moved aside: {DataFiles.Reason(e)}; "
                + "the game stops so that nothing is lost", e);
        }
    }
}
