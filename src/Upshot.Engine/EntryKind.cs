using System.Runtime.InteropServices;

namespace Upshot.Engine;

/// <summary>What a path names, without following a symbolic link at its end.</summary>
public enum EntryKind
{
    /// <summary>Nothing is there.</summary>
    None,
    /// <summary>A regular file.</summary>
    File,
    Directory,
    /// <summary>A symbolic link, whether or not its target exists.</summary>
    Link,
    /// <summary>A device, a named pipe or a socket.</summary>
    Special,
}

/// <summary>
/// Looks at a path the way the save layer must: a link is a link (a save written through it would land
/// somewhere else), and a device or a pipe is not a file even though it can be opened like one.
/// </summary>
public static partial class Entries
{
    public static EntryKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux() && _statx)
        {
            try
            {
                return LinuxKindOf(path);
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                _statx = false; // an old C library: the portable answer below cannot tell a device from a file
            }
        }
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return EntryKind.Link;
        if (System.IO.Directory.Exists(path)) return EntryKind.Directory;
        return info.Exists ? EntryKind.File : EntryKind.None;
    }

    /// <summary>True when anything at all is at the path, a dangling link included.</summary>
    public static bool Exists(string path) => KindOf(path) != EntryKind.None;

    /// <summary>A word for messages: "a directory", "a symbolic link", …</summary>
    public static string Describe(EntryKind kind) => kind switch
    {
        EntryKind.None => "missing",
        EntryKind.File => "a file",
        EntryKind.Directory => "a directory",
        EntryKind.Link => "a symbolic link",
        _ => "a device, pipe or socket",
    };

    // statx has one layout on every Linux architecture, unlike stat; only the type bits of the mode are read.
    static bool _statx = true;
    const int AtFdCwd = -100;
    const int AtSymlinkNoFollow = 0x100;
    const uint StatxType = 0x1;
    const int StatxModeOffset = 28;
    const int StatxSize = 256;
    const int Enoent = 2, Enotdir = 20;

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirFd, string path, int flags, uint mask, byte* buffer);

    static unsafe EntryKind LinuxKindOf(string path)
    {
        byte* buffer = stackalloc byte[StatxSize];
        if (Statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType, buffer) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is Enoent or Enotdir) return EntryKind.None;
            throw new IOException($"cannot look at '{path}': {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        int mode = *(ushort*)(buffer + StatxModeOffset) & 0xF000;
        return mode switch
        {
            0x8000 => EntryKind.File,
            0x4000 => EntryKind.Directory,
            0xA000 => EntryKind.Link,
            _ => EntryKind.Special,
        };
    }
}
