using Upshot.Engine;

namespace AdditionalLibrary;

/// <summary>Writes the save files. Each write replaces the whole file atomically.</summary>
public sealed class SaveData
{
    public const string PlayerFile = "/PlayerData.json";
    public const string ProgressFile = "/ProgressData.json";
    public const string LineFile = "/LineData.json";

    /// <summary>The file's path: the data directory with the file name (which starts with a slash) appended.</summary>
    public static string PathOf(string fileName) => App.PersistentDataPath + fileName;

    public void SavePlayerData(PlayerData playerData) =>
        DataFiles.WriteAllText(PathOf(PlayerFile), SaveJson.Write(playerData));

    public void SaveProgressData(GameProgressData progressData) =>
        DataFiles.WriteAllText(PathOf(ProgressFile), SaveJson.Write(progressData));

    /// <summary>
    /// Prepares the JSON of the records on a worker thread, so that it overlaps whatever the app does
    /// before the scene's first read (opening a window, building the scene) instead of delaying it.
    /// </summary>
    public static void WarmUpInBackground() => ThreadPool.UnsafeQueueUserWorkItem(_ =>
    {
        // Only a head start: whatever goes wrong here goes wrong again, and is handled, at the real read.
        try { SaveJson.WarmUp(); }
        catch (Exception) { }
    }, null);

    public void SaveLinesData(LineFormationData lineData) =>
        DataFiles.WriteAllText(PathOf(LineFile), SaveJson.Write(lineData));
}
