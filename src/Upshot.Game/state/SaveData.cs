using Upshot.Engine;

namespace AdditionalLibrary;

/// <summary>
/// Writes the save files. Each write replaces the whole file atomically. The writes are made at the end
/// of the frame, once per file, off the main thread (<see cref="SaveWriter"/>). A write that fails (a
/// full disk, permissions changed while playing) is a warning in the log at the next frame and the game
/// goes on; the old file is still whole, and the next save tries again.
/// </summary>
public sealed class SaveData
{
    public const string PlayerFile = "/PlayerData.json";
    public const string ProgressFile = "/ProgressData.json";
    public const string LineFile = "/LineData.json";

    /// <summary>The current and the next block, in a file of their own so that the other three keep their formats.</summary>
    public const string SupplyFile = "/SupplyData.json";

    /// <summary>An unlock not yet finished; empty (or absent) when none waits.</summary>
    public const string UnlockFile = "/UnlockData.json";

    /// <summary>The player's settings and the window's place, apart from the game's saves.</summary>
    public const string SettingsFile = "/SettingsData.json";

    /// <summary>The player's records over every game and the summary of the game in progress.</summary>
    public const string RecordsFile = "/RecordsData.json";

    /// <summary>Whether the how-to-play pages were seen; absent until they first close.</summary>
    public const string HelpFile = "/HelpData.json";

    /// <summary>The chain of merges under way on the saved board; empty (or absent) while none runs.</summary>
    public const string ChainFile = "/ChainData.json";

    /// <summary>
    /// The record through which the files a frame changes reach the disk together; present only between
    /// its write and the last of theirs, or after a stop in between, until the next start applies it.
    /// </summary>
    public const string CommitFile = "/upshot.commit";

    /// <summary>Every save file, for the checks made when the game starts.</summary>
    public static readonly IReadOnlyList<string> Files = [PlayerFile, ProgressFile, LineFile, SupplyFile, UnlockFile, SettingsFile, RecordsFile, HelpFile, ChainFile];

    /// <summary>The file's path: the data directory with the file name (which starts with a slash) appended.</summary>
    public static string PathOf(string fileName) => App.PersistentDataPath + fileName;

    public void SavePlayerData(PlayerData playerData) => Write(PlayerFile, SaveJson.Write(playerData));

    public void SaveProgressData(GameProgressData progressData) => Write(ProgressFile, SaveJson.Write(progressData));

    public void SaveLinesData(LineFormationData lineData) => Write(LineFile, SaveJson.Write(lineData));

    public void SaveSupplyData(SupplyData supply) => Write(SupplyFile, SaveJson.Write(supply));

    /// <summary>Empties the line file: a reset game has no saved board (an empty file, not an empty list).</summary>
    public void SaveNoLinesData() => Write(LineFile, "");

    public void SaveUnlockData(UnlockData unlockData) => Write(UnlockFile, SaveJson.Write(unlockData));

    /// <summary>No unlock waits any more: the file is emptied, as the line file is by a reset.</summary>
    public void SaveNoUnlockData() => Write(UnlockFile, "");

    public void SaveSettingsData(SettingsData settings) => Write(SettingsFile, SaveJson.Write(settings));

    public void SaveRecordsData(RecordsData records) => Write(RecordsFile, SaveJson.Write(records));
    public void SaveHelpData(HelpData help) => Write(HelpFile, SaveJson.Write(help));

    public void SaveChainData(ChainData chain) => Write(ChainFile, SaveJson.Write(chain));

    /// <summary>No chain runs any more: the file is emptied, as the unlock file is once no unlock waits.</summary>
    public void SaveNoChainData() => Write(ChainFile, "");

    static void Write(string fileName, string text)
    {
        var path = PathOf(fileName);
        // A file holding more than its record whose copy could not be kept: writing it would lose that.
        if (SaveProblems.IsProtected(path)) return;
        SaveWriter.Instance.Write(path, text, Written);
    }

    /// <summary>The outcome of a write, back on the main thread.</summary>
    static readonly Action<string, Exception?> Written = static (path, error) =>
    {
        if (error == null) SaveProblems.WriteSucceeded(path);
        else if (error is IOException or UnauthorizedAccessException) SaveProblems.WriteFailed(path, error);
        else SaveWriter.Rethrow(error);
    };

    /// <summary>
    /// Whether the save file is there, counting a write of it still on its way to disk: a reader sees
    /// the file as the game last asked it to be.
    /// </summary>
    public static bool Exists(string path) => SaveWriter.Instance.TryGetPending(path, out _) || DataFiles.Exists(path);
}
