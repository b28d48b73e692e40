using Upshot.Engine;

namespace AdditionalLibrary;

/// <summary>
/// Reads the save files. The player and progress files are created with their defaults when they
/// are missing; the line file is never written here.
///
/// A file that is not valid JSON for its record is moved aside to NAME.corrupt (never over an
/// earlier one) with a log line naming it, and the game carries on as if the file were missing:
/// the player's bytes are kept for a look later, and a bad save never stops the game.
/// </summary>
public sealed class LoadData
{
    public static PlayerData DefaultPlayer() => new() { score = 0, bestScore = 0, diamond = 100 };

    public static GameProgressData DefaultProgress() =>
        new() { LastGainedBlock = 256, LastDeletedBlockIndex = -1, NumOfGainedBlock = 0 };

    public PlayerData LoadPlayerData() => LoadRecord(SaveData.PlayerFile, CheckPlayerFileExist, DefaultPlayer);

    public void CheckPlayerFileExist(string path)
    {
        if (!DataFiles.Exists(path)) new SaveData().SavePlayerData(DefaultPlayer());
    }

    public GameProgressData LoadProgreesData() => LoadRecord(SaveData.ProgressFile, CheckProgressFileExist, DefaultProgress);

    public void CheckProgressFileExist(string path)
    {
        if (!DataFiles.Exists(path)) new SaveData().SaveProgressData(DefaultProgress());
    }

    /// <summary>
    /// The saved formation; a new empty one when there is no file; null when the file is empty
    /// (zero bytes: the game was reset and there is no saved board).
    /// </summary>
    public LineFormationData? LoadLineData()
    {
        var path = SaveData.PathOf(SaveData.LineFile);
        if (!DataFiles.Exists(path)) return new LineFormationData();
        var text = DataFiles.ReadAllText(path);
        if (text.Length == 0) return null;
        var record = SaveJson.TryRead<LineFormationData>(text);
        if (record == null)
        {
            MoveAside(path);
            return new LineFormationData();
        }
        record.lineData ??= new List<LineFormationData.Data>();
        return record;
    }

    /// <summary>Creates the file with its defaults when missing, then reads it; a bad file is moved aside and replaced by the defaults.</summary>
    static T LoadRecord<T>(string fileName, Action<string> checkFileExist, Func<T> defaults) where T : class
    {
        var path = SaveData.PathOf(fileName);
        checkFileExist(path);
        var record = SaveJson.TryRead<T>(DataFiles.ReadAllText(path));
        if (record != null) return record;
        MoveAside(path);
        checkFileExist(path);
        return defaults();
    }

    static void MoveAside(string path)
    {
        var moved = DataFiles.MoveAside(path);
        Log.Warning($"save file {path} is not valid and was moved to {moved}; starting from the defaults");
    }
}
