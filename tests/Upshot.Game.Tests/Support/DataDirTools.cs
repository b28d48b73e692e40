/*
 * Lets tests compare a directory before and after an action, and set up file system conditions
 * through system commands. DirSnapshot turns each entry into a line of text, so two snapshots can
 * be compared by value and printed on failure. SystemTools runs external programs and builds its
 * inode, pipe and directory-lock helpers on their output or exit code.
 */
using System.Diagnostics;
using Upshot.Engine;

namespace Upshot.Game.Tests;

/// <summary>Everything in a directory, one level deep: names, kinds, file bytes and link targets.</summary>
public sealed record DirSnapshot(IReadOnlyDictionary<string, string> Entries)
{
    /// <summary>
    /// Ordinal sorting makes the order independent of how the system lists the entries, which
    /// Equals relies on. A link is recorded by its target, not by the content behind it.
    /// </summary>
    public static DirSnapshot Take(string dir)
    {
        var entries = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFileSystemEntries(dir))
        {
            var kind = Upshot.Engine.Entries.KindOf(path);
            entries[Path.GetFileName(path)] = kind switch
            {
                EntryKind.File => "file:" + Bytes(path),
                EntryKind.Link => "link:" + new FileInfo(path).LinkTarget,
                _ => kind.ToString(),
            };
        }
        return new DirSnapshot(entries);
    }

    /// <summary>
    /// An unreadable file gets a fixed word, so a snapshot can still be taken; other read errors
    /// reach the caller.
    /// </summary>
    static string Bytes(string path)
    {
        try { return Convert.ToHexString(File.ReadAllBytes(path)); }
        catch (UnauthorizedAccessException) { return "unreadable"; }
    }

    /// <summary>
    /// Values over 60 characters are cut for display only; Equals compares them whole.
    /// </summary>
    public override string ToString() =>
        string.Join("\n", Entries.Select(e => $"{e.Key} = {(e.Value.Length > 60 ? e.Value[..60] + "..." : e.Value)}"));

    /// <summary>
    /// The equality a record generates would compare the dictionaries by reference, so entries are
    /// compared in order instead.
    /// </summary>
    public bool Equals(DirSnapshot? other) => other != null && Entries.SequenceEqual(other.Entries);
    /// <summary>
    /// Equal snapshots have equal counts, which is all a hash code must guarantee.
    /// </summary>
    public override int GetHashCode() => Entries.Count;
}

/// <summary>Helpers that need the system: a directory nobody may write to, inode numbers, named pipes.</summary>
public static class SystemTools
{
    public static bool IsRoot => OperatingSystem.IsLinux() && Environment.UserName == "root";

    public static (int Code, string Output) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start)!;
            var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // A program that cannot be started yields -1, so callers testing for 0 treat it like a
            // failed run.
            return (-1, e.Message);
        }
    }

    public static long Inode(string path) => long.Parse(Run("stat", "-c", "%i", path).Output.Trim());

    public static bool MakeFifo(string path) => Run("mkfifo", path).Code == 0;

    /// <summary>
    /// Makes a directory that not even its owner can create files in: immutable for root (who ignores
    /// permissions), read-only for anyone else. Null when this system cannot; dispose to undo.
    /// </summary>
    public static IDisposable? LockDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (IsRoot)
        {
            if (Run("chattr", "+i", dir).Code != 0) return null;
            return new Undo(() => Run("chattr", "-i", dir));
        }
        // Execute permission stays, so existing files can still be reached by path.
        SetMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return new Undo(() => SetMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute));
    }

    static void SetMode(string path, UnixFileMode mode)
    {
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(path, mode);
    }

    sealed class Undo(Action undo) : IDisposable
    {
        bool _done;
        public void Dispose()
        {
            if (_done) return;
            // Set before the undo runs, so a repeated Dispose does nothing even if the first one
            // threw.
            _done = true;
            undo();
        }
    }
}
