namespace Upshot.Engine;

/// <summary>
/// An exclusive lock held on a file for the life of a process, so that two processes never work on
/// one directory at once. It is the operating system's own lock (flock on Linux and macOS, a file
/// opened without sharing on Windows), taken by opening the file without sharing: the system lets it
/// go when the process ends in any way, a kill included, so a lock is never left behind. The file
/// itself stays, empty; only the lock on it counts.
/// </summary>
public sealed class DirectoryLock : IDisposable
{
    readonly FileStream _stream;

    DirectoryLock(FileStream stream) => _stream = stream;

    /// <summary>
    /// Takes the lock on the file at <paramref name="path"/> (made when missing); null when another
    /// process holds it. Anything other than a plain file under the name is
    /// <see cref="NotAPlainFileException"/>; any other failure is the system's exception.
    /// </summary>
    public static DirectoryLock? TryTake(string path)
    {
        var kind = Entries.KindOf(path);
        if (kind is not (EntryKind.None or EntryKind.File)) throw new NotAPlainFileException(path, kind);
        try
        {
            return new DirectoryLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0));
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            return null;
        }
    }

    /// <summary>The error of a lock that another process holds: EWOULDBLOCK of flock, or a sharing violation.</summary>
    static bool HeldElsewhere(IOException e)
    {
        if (OperatingSystem.IsWindows()) return (e.HResult & 0xFFFF) is 32 or 33; // ERROR_SHARING_VIOLATION, ERROR_LOCK_VIOLATION
        if (OperatingSystem.IsLinux()) return e.HResult == 11;
        return e.HResult == 35; // EWOULDBLOCK of macOS and the BSDs
    }

    public void Dispose() => _stream.Dispose();
}
