using Upshot.Engine;

namespace AdditionalLibrary;

/// <summary>
/// What the game makes sure of before any scene runs: the data directory exists and takes a save, and
/// every save file is a readable regular file or absent. A directory, a link or a device where a save
/// file should be would be written through, replaced or crashed on later; the game refuses to start
/// instead, with one line that says what to move, and changes nothing. When all is well, temporary
/// files that a killed write left behind are removed.
///
/// A game that starts holds the data directory for as long as it runs (<see cref="CheckAndHold"/>):
/// a second copy on the same directory would write over the first one's saves and remove its
/// temporary files mid-write, so it is refused before it touches anything, whatever has been done to
/// the names in the directory meanwhile (see <see cref="DirectoryLock"/>).
/// </summary>
public static class SaveFileCheck
{
    /// <summary>The file in the data directory whose lock a running game holds.</summary>
    public const string LockFile = "/upshot.lock";

    /// <summary>Null when the game can start on this data directory, else one line that says why not.</summary>
    public static string? Check(string dataDirectory) => Check(dataDirectory, hold: false, out _);

    /// <summary>
    /// As <see cref="Check(string)"/>, and takes the data directory for this process: when it can start,
    /// <paramref name="held"/> is the lock, to be kept until the game ends. A directory that another
    /// running game holds is refused with one line.
    /// </summary>
    public static string? CheckAndHold(string dataDirectory, out IDisposable? held) => Check(dataDirectory, hold: true, out held);

    static string? Check(string dataDirectory, bool hold, out IDisposable? held)
    {
        held = null;
        string dir;
        try
        {
            dir = Path.GetFullPath(dataDirectory);
            var kind = Entries.KindOf(dir);
            if (kind is EntryKind.File or EntryKind.Special)
                return $"the data directory {TextQuote.QuotePath(dir)} is {Entries.Describe(kind)}, not a directory";
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (DataFiles.IsFileError(e))
        {
            return $"cannot use the data directory {TextQuote.QuotePath(dataDirectory)}: {DataFiles.Reason(e)}";
        }

        // The directory itself is locked first, since locking it changes nothing in it: a second copy is
        // told that the game runs there whatever the first one's files look like by now, its lock file
        // removed or replaced included.
        DirectoryLock? taken = null;
        if (hold)
        {
            taken = DirectoryLock.TryTake(dir);
            if (taken == null) return AlreadyRunning(dir);
            held = taken;
        }

        try
        {
            // The record of a frame's saves is read and applied before any save: it is looked at as one.
            foreach (var file in SaveData.Files.Append(SaveData.CommitFile))
            {
                var path = dir + file;
                var kind = Entries.KindOf(path);
                if (kind is EntryKind.Directory or EntryKind.Link or EntryKind.Special)
                    return Release(ref held, $"{TextQuote.QuotePath(path)} is {Entries.Describe(kind)} where the game keeps a save file; "
                        + "move it out of the way and start again");
                if (kind == EntryKind.File && WhyNotReadable(path) is string why)
                    return Release(ref held, $"cannot read the save file {TextQuote.QuotePath(path)}: {why}");
                var temp = DataFiles.TempPathOf(path);
                var tempKind = Entries.KindOf(temp);
                if (tempKind is EntryKind.Directory or EntryKind.Special)
                    return Release(ref held, $"{TextQuote.QuotePath(temp)} is {Entries.Describe(tempKind)} where the game writes its saves first; "
                        + "move it out of the way and start again");
            }
            var lockKind = Entries.KindOf(dir + LockFile);
            if (lockKind is EntryKind.Directory or EntryKind.Link or EntryKind.Special)
                return Release(ref held, $"{TextQuote.QuotePath(dir + LockFile)} is {Entries.Describe(lockKind)} where the game keeps its lock file; "
                    + "move it out of the way and start again");

            // Everything above only looked; from here on the directory is changed, so it must be ours. The
            // lock file is held too: a copy of the game that locks only the file (and, where the directory
            // itself cannot be locked, every copy) sees this one by it.
            if (taken != null)
            {
                bool holdsFile;
                try
                {
                    holdsFile = taken.TryHoldFile(dir + LockFile);
                }
                catch (Exception e) when (DataFiles.IsFileError(e))
                {
                    return Release(ref held, $"cannot save in the data directory {TextQuote.QuotePath(dir)}: {DataFiles.Reason(e)}");
                }
                if (!holdsFile) return Release(ref held, AlreadyRunning(dir));
            }

            if (DataFiles.WhyNotWritable(dir + SaveData.PlayerFile) is string cannot)
                return Release(ref held, $"cannot save in the data directory {TextQuote.QuotePath(dir)}: {cannot}");

            foreach (var file in SaveData.Files)
                if (DataFiles.RemoveLeftoverTemp(dir + file))
                    Log.Info($"removed {TextQuote.QuotePath(DataFiles.TempPathOf(dir + file))}, left by a save that was cut short");
        }
        catch (Exception e) when (DataFiles.IsFileError(e))
        {
            return Release(ref held, $"cannot use the data directory {TextQuote.QuotePath(dir)}: {DataFiles.Reason(e)}");
        }
        return null;
    }

    static string AlreadyRunning(string dir) =>
        $"the game is already running on the data directory {TextQuote.QuotePath(dir)}; "
        + "close that one first, or start this one with another --data-dir";

    static string Release(ref IDisposable? held, string why)
    {
        held?.Dispose();
        held = null;
        return why;
    }

    static string? WhyNotReadable(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            stream.ReadByte();
            return null;
        }
        catch (Exception e) when (DataFiles.IsFileError(e))
        {
            return DataFiles.Reason(e);
        }
    }
}
