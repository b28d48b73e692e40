using System.Diagnostics;

namespace Upshot.Tests;

/// <summary>
/// A real file system of a few pages (tmpfs with a size limit), mounted for one test and unmounted
/// when it ends, so that a test can play on a disk that fills up. Only root may mount here; elsewhere
/// <see cref="TryMount"/> gives null and the test says it was skipped.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    /// <summary>tmpfs hands out whole pages: a file of one byte takes this much of the disk.</summary>
    public const int Page = 4096;

    SmallDisk(string path) => Path = path;

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Mounts a disk of <paramref name="pages"/> pages at a new directory under <paramref name="parent"/>.</summary>
    public static SmallDisk? TryMount(string parent, int pages)
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return null;
        var path = System.IO.Path.Combine(parent, "disk");
        Directory.CreateDirectory(path);
        var (code, _) = Run("mount", "-t", "tmpfs", "-o", $"size={pages * Page}", "tmpfs", path);
        return code == 0 ? new SmallDisk(path) : null;
    }

    /// <summary>Takes all but <paramref name="pagesLeft"/> pages of the disk with a file of its own.</summary>
    public void Fill(int pagesLeft = 0)
    {
        var filler = File("filler");
        using (var stream = new FileStream(filler, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            var page = new byte[Page];
            try
            {
                while (true) stream.Write(page);
            }
            catch (IOException)
            {
                // Full: the last write may have landed in part.
            }
        }
        // Whole pages only, so that exactly the pages asked for are free.
        long keep = new FileInfo(filler).Length / Page * Page - (long)pagesLeft * Page;
        using (var stream = new FileStream(filler, FileMode.Open, FileAccess.Write)) stream.SetLength(Math.Max(0, keep));
    }

    public long FreeBytes => new DriveInfo(Path).AvailableFreeSpace;

    static (int Code, string Output) Run(string program, params string[] args)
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
            return (-1, e.Message);
        }
    }

    public void Dispose()
    {
        // Lazily when it is busy, so that a process that still has a file open there cannot keep the mount behind.
        if (Run("umount", Path).Code != 0) Run("umount", "-l", Path);
        try { Directory.Delete(Path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
