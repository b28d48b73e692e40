using System.Buffers;
using System.Text;

namespace Upshot.Engine;

/// <summary>
/// Whole-file access to the app's data directory. Writes are atomic: the text goes to the file's one
/// temporary name (NAME.tmp) in the same directory, is flushed to disk, and then replaces the old file
/// by a rename, so a crash leaves either the old save or the new one, never a torn one. A kill in the
/// middle of a write can leave NAME.tmp behind; it has a fixed name so that the next start finds it
/// (<see cref="RemoveLeftoverTemp"/>) instead of it staying for good.
///
/// A rename is only a change of the directory, which the system may still hold in memory when the
/// power goes: the old file would come back, or for a first save none. So a write also makes its
/// directory durable (<see cref="SyncDirectory"/>) unless the caller does that once for several.
/// </summary>
public static partial class DataFiles
{
    /// <summary>Appended to a file's name for the temporary file a write goes through.</summary>
    public const string TempSuffix = ".tmp";

    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static bool Exists(string path) => File.Exists(path);

    public static string ReadAllText(string path)
    {
        // The game writes plain ASCII: such a file becomes its string byte for byte. The general
        // decoder costs the first read at start-up some milliseconds of setting up; any other file (a
        // byte order mark, other characters, bytes that are not UTF-8) goes through it, with the same
        // rules as File.ReadAllText.
        var bytes = File.ReadAllBytes(path);
        for (int i = 0; i < bytes.Length; i++)
            if (bytes[i] >= 0x80)
            {
                using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
                return reader.ReadToEnd();
            }
        return string.Create(bytes.Length, bytes, static (chars, ascii) =>
        {
            for (int i = 0; i < ascii.Length; i++) chars[i] = (char)ascii[i];
        });
    }

    /// <summary>The temporary file a write of <paramref name="path"/> goes through.</summary>
    public static string TempPathOf(string path) => Path.GetFullPath(path) + TempSuffix;

    public static void WriteAllText(string path, string text) => WriteAllText(path, text, syncDirectory: true);

    /// <summary>
    /// As <see cref="WriteAllText(string, string)"/>; with <paramref name="syncDirectory"/> false the
    /// rename is left for the caller to make durable with <see cref="SyncDirectory"/>, once for all the
    /// files it writes together.
    /// </summary>
    public static void WriteAllText(string path, string text, bool syncDirectory)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // The text is encoded into a pooled buffer and written unbuffered: a save allocates
        // next to nothing, however often the board is saved.
        var bytes = ArrayPool<byte>.Shared.Rent(Utf8.GetMaxByteCount(text.Length));
        try
        {
            int count = Utf8.GetBytes(text, bytes);
            WriteThroughTemp(full + TempSuffix, bytes.AsSpan(0, count), full, overwrite: true);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
        if (syncDirectory) SyncDirectory(Path.GetDirectoryName(full)!);
    }

    /// <summary>Writes the bytes the way <see cref="WriteAllText"/> writes text: whole or not at all.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool syncDirectory = true)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        WriteThroughTemp(full + TempSuffix, bytes, full, overwrite: true);
        if (syncDirectory) SyncDirectory(Path.GetDirectoryName(full)!);
    }

    /// <summary>
    /// Makes the renames and removals made so far in <paramref name="directory"/> durable: on Linux and
    /// macOS the directory is flushed to disk (fsync of the directory itself); on Windows every rename
    /// is made write-through already (<see cref="Replace"/>), so there is nothing left to do. A file
    /// system that cannot flush a directory (some network and virtual ones say so) is taken at its
    /// word; a failure of the disk itself is thrown.
    /// </summary>
    public static void SyncDirectory(string directory)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = Open(directory, 0 /* O_RDONLY: a directory opens read-only on every Unix */);
        if (fd < 0) throw new IOException($"cannot open the directory {TextQuote.QuotePath(directory)} to make its saves durable: {ErrorText()}");
        try
        {
            if (Fsync(fd) != 0)
            {
                int errno = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
                // EINVAL, EROFS, ENOTSUP (95 on Linux, 45 on macOS): the system does not flush directories here.
                if (errno is not (22 or 30 or 95 or 45))
                    throw new IOException($"cannot make the saves in {TextQuote.QuotePath(directory)} durable: {ErrorText(errno)}");
            }
        }
        finally
        {
            Close(fd);
        }
    }

    static string ErrorText() => ErrorText(System.Runtime.InteropServices.Marshal.GetLastPInvokeError());

    static string ErrorText(int errno) => System.Runtime.InteropServices.Marshal.GetPInvokeErrorMessage(errno);

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    /// <summary>
    /// Puts <paramref name="source"/> in the place of <paramref name="target"/> in one step. On Windows
    /// the move is write-through, so it is on disk when this returns (the system's own equivalent of
    /// flushing the directory); elsewhere it is a rename(2), made durable by <see cref="SyncDirectory"/>.
    /// </summary>
    static void Replace(string source, string target, bool overwrite)
    {
        if (!OperatingSystem.IsWindows())
        {
            File.Move(source, target, overwrite);
            return;
        }
        const uint ReplaceExisting = 0x1, WriteThrough = 0x8;
        // A file another program holds open without letting it be replaced (a virus scanner, a backup
        // tool reading it) refuses the move for as long as it is held: a short hold is waited out here,
        // a longer one fails the write, which the save writer tries again.
        for (int attempt = 0; !MoveFileEx(source, target, (overwrite ? ReplaceExisting : 0) | WriteThrough); attempt++)
        {
            int error = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
            if (error is AccessDenied or SharingViolation or LockViolation && attempt < InUseRetries)
            {
                Thread.Sleep(InUseRetryMs);
                continue;
            }
            throw error switch
            {
                AccessDenied => new UnauthorizedAccessException($"access to {TextQuote.QuotePath(target)} is denied (another program may hold it open)"),
                _ => new IOException($"cannot move {TextQuote.QuotePath(source)} to {TextQuote.QuotePath(target)}: {ErrorText(error)}", error),
            };
        }
    }

    const int AccessDenied = 5, SharingViolation = 32, LockViolation = 33;
    const int InUseRetries = 10, InUseRetryMs = 50;

    /// <summary>
    /// True for the failure of a write to a file another program holds open (on Windows, where such a
    /// file cannot be replaced until it is let go): it passes, unlike a full disk.
    /// </summary>
    public static bool IsInUse(Exception e) =>
        OperatingSystem.IsWindows()
        && (e is UnauthorizedAccessException || (e is IOException && (e.HResult & 0xFFFF) is SharingViolation or LockViolation));

    [System.Runtime.InteropServices.LibraryImport("kernel32.dll", EntryPoint = "MoveFileExW", SetLastError = true, StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf16)]
    [return: System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.Bool)]
    private static partial bool MoveFileEx(string existing, string replacement, uint flags);

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="temp"/>, flushes them to disk and renames the
    /// file to <paramref name="target"/>; a failure removes the temporary file and is thrown.
    /// </summary>
    static void WriteThroughTemp(string temp, ReadOnlySpan<byte> bytes, string target, bool overwrite)
    {
        try
        {
            // A left-over of a write that was cut short is ours to replace. Removing it first and then
            // creating the file anew also means that a link planted under that name is never written through.
            File.Delete(temp);
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            Replace(temp, target, overwrite);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Keeps a copy of the file's bytes as NAME + <paramref name="suffix"/> (.1, .2 … when that name is
    /// taken, so nothing is ever overwritten) and returns its path; null when one of those names already
    /// holds exactly these bytes, so that the same file is kept once however often this is asked. The copy
    /// goes through the file's own temporary name (which the start-up check clears after a kill) and a
    /// rename, so it is whole or absent. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the copy cannot be made.
    /// </summary>
    public static string? KeepCopy(string path, string suffix)
    {
        var full = Path.GetFullPath(path);
        var bytes = File.ReadAllBytes(full);
        var target = full + suffix;
        for (int n = 1; Entries.KindOf(target) is var kind && kind != EntryKind.None; n++)
        {
            if (kind == EntryKind.File && new FileInfo(target).Length == bytes.Length
                && File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes))
                return null;
            target = full + suffix + "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        WriteThroughTemp(full + TempSuffix, bytes, target, overwrite: false);
        return target;
    }

    /// <summary>
    /// Opens a file of the data directory for appending (made when missing), unbuffered, so that a write
    /// that fails (a full disk) leaves nothing pending that a later flush or close could fail on again.
    /// Only a plain file is opened: a link under the name is never written through, and a named pipe or
    /// a device is never opened at all (opening a pipe would wait for a reader for good), which is
    /// <see cref="NotAPlainFileException"/>. The name is looked at right before it is opened.
    /// </summary>
    public static FileStream OpenAppend(string path, FileShare share = FileShare.Read)
    {
        var kind = Entries.KindOf(path);
        if (kind is not (EntryKind.None or EntryKind.File)) throw new NotAPlainFileException(path, kind);
        return new FileStream(path, FileMode.Append, FileAccess.Write, share, bufferSize: 0);
    }

    /// <summary>
    /// Removes the temporary file of an interrupted write of <paramref name="path"/>, if there is one
    /// (a file, or a link, which is removed and not followed). Anything else under that name is left alone.
    /// </summary>
    public static bool RemoveLeftoverTemp(string path)
    {
        var temp = TempPathOf(path);
        if (Entries.KindOf(temp) is not (EntryKind.File or EntryKind.Link)) return false;
        File.Delete(temp);
        return true;
    }

    /// <summary>
    /// Moves a file aside to NAME.corrupt (NAME.corrupt.1, .2 … when that name is taken by anything, a
    /// directory or a dangling link included, so nothing earlier is ever overwritten) and returns the new
    /// path. The move is one rename in the same directory: the bytes are never copied, and a failure
    /// leaves the file where it was. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the rename fails.
    /// </summary>
    public static string MoveAside(string path, string suffix = ".corrupt")
    {
        var target = path + suffix;
        for (int n = 1; Entries.Exists(target); n++) target = path + suffix + "." + n;
        // With overwrite the move is a plain rename(2); the loop above has made sure nothing is replaced.
        File.Move(path, target, overwrite: true);
        return target;
    }

    /// <summary>
    /// Null when a file can be written at <paramref name="path"/> the way <see cref="WriteAllText"/>
    /// writes it (its directory made when missing); else why not, in a few words. Only the temporary
    /// name is touched: it is created and removed again.
    /// </summary>
    public static string? WhyNotWritable(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var kind = Entries.KindOf(full);
            if (kind is EntryKind.Directory or EntryKind.Special) return $"it is {Entries.Describe(kind)}";
            var temp = full + TempSuffix;
            var tempKind = Entries.KindOf(temp);
            if (tempKind is EntryKind.Directory or EntryKind.Special)
                return $"{TextQuote.Quote(temp)}, the name its writes go through, is {Entries.Describe(tempKind)}";
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.Delete(temp);
            using (new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None)) { }
            File.Delete(temp);
            return null;
        }
        catch (Exception e) when (DataFiles.IsFileError(e))
        {
            return Reason(e);
        }
    }

    /// <summary>
    /// True for what a file operation throws when the file system says no: an I/O failure, a refused
    /// permission, or a path the platform cannot take (a bad character, an unsupported form). Anything
    /// else is a fault of the program and is not for the callers' file-error handling to swallow.
    /// </summary>
    public static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    /// <summary>A short reason for a failed file operation, with any outside text in it escaped.</summary>
    public static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        _ => TextQuote.Escape(e.Message, 200),
    };

    /// <summary>
    /// The per-user data directory of this OS for an app: on Linux under an absolute XDG_DATA_HOME, else
    /// under the home directory. Throws <see cref="InvalidOperationException"/>, with why in a few words,
    /// when there is no absolute one: the system answers a HOME that names no directory, or a user with
    /// no home, with an empty path, and a data directory made from that would be relative, a new one in
    /// every folder the game is started from.
    /// </summary>
    public static string DefaultDataDirectory(string appName)
    {
        if (OperatingSystem.IsWindows())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (!Path.IsPathFullyQualified(local)) throw new InvalidOperationException("the system names no local application data folder for this user");
            return Path.Combine(local, appName);
        }
        string? xdgNote = null;
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, appName);
            // A relative one does not count (it would follow the working directory as well).
            if (!string.IsNullOrEmpty(xdg)) xdgNote = $"XDG_DATA_HOME is the relative path {TextQuote.Quote(xdg)}, which does not count, and ";
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!Path.IsPathFullyQualified(home)) throw new InvalidOperationException(xdgNote + WhyNoHome(home));
        if (OperatingSystem.IsLinux()) return Path.Combine(home, ".local", "share", appName);
        // Made by the game when missing, so not looked for here; it lies under the home just found.
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), appName);
    }

    /// <summary>Why the home directory the system gave (<paramref name="home"/>, empty or relative) will not do.</summary>
    static string WhyNoHome(string home)
    {
        var variable = Environment.GetEnvironmentVariable("HOME");
        if (home.Length > 0) return $"HOME is the relative path {TextQuote.Quote(home)}";
        if (string.IsNullOrEmpty(variable)) return "HOME is not set and the system names no home directory of this user that exists";
        if (!Path.IsPathRooted(variable)) return $"HOME is the relative path {TextQuote.Quote(variable)}";
        return $"HOME is {TextQuote.QuotePath(variable)}, which is not a directory the game can read";
    }
}

/// <summary>Something other than a plain file stands where the game would write one.</summary>
public sealed class NotAPlainFileException(string path, EntryKind kind)
    : IOException($"{TextQuote.QuotePath(path)} is {Entries.Describe(kind)}, not a plain file")
{
    public EntryKind Kind { get; } = kind;
}
