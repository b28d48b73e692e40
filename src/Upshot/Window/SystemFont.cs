using System.ComponentModel;
using System.Diagnostics;

namespace Upshot.Window;

/// <summary>Finds the font file the window draws its text with.</summary>
public static class SystemFont
{
    /// <summary>
    /// A bold sans-serif font file of the system. The usual places of the common families are tried
    /// first (a look at a few paths); only when none is there is fontconfig asked, which means starting
    /// a process. Null when there is no such font.
    /// </summary>
    public static string? Find() => FindKnown(KnownFonts, File.Exists) ?? AskFontconfig();

    /// <summary>Bold sans-serif faces where Linux distributions, macOS and Windows put them.</summary>
    public static readonly string[] KnownFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    ];

    /// <summary>The first of <paramref name="candidates"/> that exists and is a format raylib rasterises.</summary>
    public static string? FindKnown(IEnumerable<string> candidates, Func<string, bool> exists)
    {
        foreach (var path in candidates)
            if (IsOutlineFont(path) && exists(path)) return path;
        return null;
    }

    // Raylib rasterises TrueType and OpenType outlines; other formats would fail to load.
    static bool IsOutlineFont(string file) => System.IO.Path.GetExtension(file).ToLowerInvariant() is ".ttf" or ".otf";

    static string? AskFontconfig()
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add("sans:bold");
            using var process = Process.Start(start);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }
            string file = output.Result.Trim();
            if (process.ExitCode != 0 || file.Length == 0 || !File.Exists(file)) return null;
            return IsOutlineFont(file) ? file : null;
        }
        catch (Win32Exception)
        {
            return null; // no fontconfig on this system
        }
    }
}
