using System.Buffers;
using System.Text;

namespace Upshot.Engine;

/// <summary>
/// Whole-file access to the app's data directory. Writes are atomic: the text goes to a temporary file
/// in the same directory, is flushed to disk, and then replaces the old file by a rename, so a crash
/// leaves either the old save or the new one, never a torn one.
/// </summary>
public static class DataFiles
{
    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static bool Exists(string path) => File.Exists(path);

    public static string ReadAllText(string path) => File.ReadAllText(path);

    public static void WriteAllText(string path, string text)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            // The text is encoded into a pooled buffer and written unbuffered: a save allocates
            // next to nothing, however often the board is saved.
            var bytes = ArrayPool<byte>.Shared.Rent(Utf8.GetMaxByteCount(text.Length));
            try
            {
                int count = Utf8.GetBytes(text, bytes);
                using var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
                fs.Write(bytes, 0, count);
                fs.Flush(flushToDisk: true);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(bytes);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Moves a file aside to NAME.corrupt (NAME.corrupt.1, .2 … when that is taken, so an earlier copy is
    /// never overwritten) and returns the new path.
    /// </summary>
    public static string MoveAside(string path, string suffix = ".corrupt")
    {
        var target = path + suffix;
        for (int n = 1; File.Exists(target); n++) target = path + suffix + "." + n;
        File.Move(path, target, overwrite: false);
        return target;
    }

    /// <summary>The per-user data directory of this OS for an app.</summary>
    public static string DefaultDataDirectory(string appName)
    {
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, appName);
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", appName);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), appName);
    }
}
