using System.Runtime.InteropServices;

namespace Upshot.Engine;

/// <summary>
/// An exclusive lock held on a directory for the life of a process, so that two processes never work
/// on one directory at once. It is the operating system's own lock, which the system lets go when the
/// process ends in any way, a kill included, so a lock is never left behind.
///
/// On Linux and macOS the lock is held on the directory itself (flock on a descriptor of the
/// directory): nothing done to the names inside it can take the lock away. A lock held only on a file
/// in it would go with that file's inode: a cleaner or a sync tool that removes or replaces the file
/// would let a second process lock a new one and write the same files. On Windows the lock is the lock
/// file held open without sharing (<see cref="TryHoldFile"/>): a file open without delete sharing
/// cannot be removed or replaced there, so that lock cannot be lost that way.
///
/// The lock file is held on every system as well: copies of the game that knew only the lock file still
/// see a running game, and it sees them. The file itself stays, empty; only the lock on it counts.
/// </summary>
public sealed partial class DirectoryLock : IDisposable
{
    int _directory = -1;
    FileStream? _file;

    DirectoryLock(int directory) => _directory = directory;

    /// <summary>True when the lock is held on the directory itself, not only on its lock file.</summary>
    public bool HoldsDirectory => _directory >= 0;

    /// <summary>
    /// Takes the lock on the directory at <paramref name="path"/>, which must exist; null when another
    /// process holds it. Where the directory itself cannot be locked (Windows; a file system without
    /// flock, such as some network ones) the lock is only the lock file's, from <see cref="TryHoldFile"/>.
    /// </summary>
    public static DirectoryLock? TryTake(string path)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) || !_calls) return new DirectoryLock(-1);
        int fd;
        try
        {
            fd = Open(path, DirectoryOpenFlags, 0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _calls = false; // a C library without these calls: the lock file is all there is
            return new DirectoryLock(-1);
        }
        // A directory that cannot be opened for reading (write and search permission only) cannot be
        // locked this way; what it allows otherwise, the checks after this find out.
        if (fd < 0) return new DirectoryLock(-1);
        while (true)
        {
            if (Flock(fd, LockExclusive | LockNoWait) == 0) return new DirectoryLock(fd);
            int errno = Marshal.GetLastPInvokeError();
            if (errno == Eintr) continue;
            Close(fd);
            return errno == WouldBlock ? null : new DirectoryLock(-1);
        }
    }

    /// <summary>
    /// Also takes the lock on the file at <paramref name="path"/> (made when missing); false when another
    /// process holds it. Anything other than a plain file under the name is
    /// <see cref="NotAPlainFileException"/>; any other failure is the system's exception.
    /// </summary>
    public bool TryHoldFile(string path)
    {
        var kind = Entries.KindOf(path);
        if (kind is not (EntryKind.None or EntryKind.File)) throw new NotAPlainFileException(path, kind);
        try
        {
            _file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            return true;
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            return false;
        }
    }

    /// <summary>The error of a lock that another process holds: EWOULDBLOCK of flock, or a sharing violation.</summary>
    static bool HeldElsewhere(IOException e)
    {
        if (OperatingSystem.IsWindows()) return (e.HResult & 0xFFFF) is 32 or 33; // ERROR_SHARING_VIOLATION, ERROR_LOCK_VIOLATION
        return e.HResult == WouldBlock;
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
        if (_directory >= 0) Close(_directory);
        _directory = -1;
    }

    // The flags of open(2) differ between systems, and O_DIRECTORY between Linux's processors too. With
    // O_DIRECTORY whatever stands under the name by the time it is opened (a named pipe, say, which a plain
    // open would wait on) is refused instead of opened; O_CLOEXEC keeps the lock out of any child process.
    static int DirectoryOpenFlags => OperatingSystem.IsMacOS() ? 0x100000 | 0x1000000
        : (RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 or Architecture.Armv6 or Architecture.Ppc64le
            ? 0x4000 : 0x10000) | 0x80000;

    static bool _calls = true;
    const int LockExclusive = 2, LockNoWait = 4; // LOCK_EX, LOCK_NB: the same on Linux and macOS
    const int Eintr = 4;
    static int WouldBlock => OperatingSystem.IsLinux() ? 11 : 35; // EWOULDBLOCK of Linux, of macOS and the BSDs

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
