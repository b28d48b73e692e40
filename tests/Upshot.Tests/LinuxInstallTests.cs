/*
 * Runs the repository's install.sh and uninstall.sh on a made-up game folder inside a temporary
 * directory and checks the files they create and remove. Sh starts a script with XDG_DATA_HOME
 * pointed at that directory, so the checks look for the menu entry and icons there. Unquote
 * reverses the quoting of the entry's Exec line, so the path can be compared with the folder the
 * test made. The steps depend on their order: the save is written before installing, and the
 * uninstall checks need what the install left.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;

namespace Upshot.Tests;

/// <summary>
/// The Linux archive's install.sh puts the game in the user's applications menu, with its icon in every
/// size of the icon theme and an entry that starts the game in its folder, whatever that folder is
/// called; uninstall.sh takes both away and leaves the saves.
/// </summary>
public class LinuxInstallTests
{
    static string Root => AppProcess.RepositoryRoot;

    /// <summary>
    /// Each size must have its own folder in the hicolor theme, such as 48x48/apps/upshot.png,
    /// holding a PNG of exactly that width and height.
    /// </summary>
    static readonly int[] Sizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>
    /// Runs a script to its end and returns its exit code with standard output followed by standard
    /// error, so a failed assertion can show both.
    /// </summary>
    static (int Code, string Output) Sh(string script, string dataHome, params string[] args)
    {
        var start = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(script);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["XDG_DATA_HOME"] = dataHome;
        using var p = Process.Start(start)!;
        // Both streams are read while the script runs; a script that filled an unread pipe would
        // otherwise block and WaitForExit would never return.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return (p.ExitCode, output.Result + error.Result);
    }

    /// <summary>The Exec value's one argument, read back by the desktop entry rules: string escapes first, then the quoting.</summary>
    static string Unquote(string exec)
    {
        var value = new StringBuilder();
        // First pass: a pair of backslashes becomes one and a lone backslash stays. Four in the
        // file become two here, and the second pass turns those into the single one in the
        // folder's name.
        for (int i = 0; i < exec.Length; i++)
            value.Append(exec[i] == '\\' && i + 1 < exec.Length && exec[i + 1] == '\\' ? exec[++i] : exec[i]);
        var text = value.ToString();
        Assert.True(text.Length >= 2 && text[0] == '"' && text[^1] == '"', $"the Exec value is not one quoted argument: {exec}");
        var arg = new StringBuilder();
        for (int i = 1; i < text.Length - 1; i++)
        {
            // Second pass: a backslash makes the next character literal, and a percent sign must
            // be doubled, since a single one starts a field code in an Exec value. So 100%% reads
            // back as 100%.
            if (text[i] == '\\') arg.Append(text[++i]);
            else if (text[i] == '%') { Assert.Equal('%', text[++i]); arg.Append('%'); }
            else
            {
                Assert.True(text[i] is not ('"' or '`' or '$'), $"an unescaped {text[i]} in {exec}");
                arg.Append(text[i]);
            }
        }
        return arg.ToString();
    }

    [SkippableFact]
    public void Install_puts_the_icons_and_an_entry_for_the_folder_in_place_whatever_its_name_and_uninstall_takes_them_away()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the scripts are the Linux archive's");
        using var dir = new TempDir();
        // A folder name with every character the entry's quoting must carry.
        var game = Path.Combine(dir.Path, "Games & 100% \"fun\" $HOME `x` back\\slash", "Upshot");
        Directory.CreateDirectory(game);
        File.Copy(Path.Combine(Root, "build", "linux", "install.sh"), Path.Combine(game, "install.sh"));
        File.Copy(Path.Combine(Root, "build", "linux", "uninstall.sh"), Path.Combine(game, "uninstall.sh"));
        foreach (var file in Directory.GetFiles(Path.Combine(Root, "build", "linux", "icons"), "*", SearchOption.AllDirectories))
        {
            // The path relative to build/linux is kept, so the icons folder lands beside
            // install.sh with its subfolders intact.
            var target = Path.Combine(game, Path.GetRelativePath(Path.Combine(Root, "build", "linux"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        File.WriteAllText(Path.Combine(game, "Upshot"), "#!/bin/sh\nexit 0\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(game, "Upshot"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var data = dir.File("data");
        Directory.CreateDirectory(Path.Combine(data, "upshot"));
        // The save shares the data home with what the scripts write, so the last assertion can
        // show that its content came through both runs unchanged.
        File.WriteAllText(Path.Combine(data, "upshot", "PlayerData.json"), "{\"score\":1,\"bestScore\":2,\"diamond\":3}");

        var (code, output) = Sh(Path.Combine(game, "install.sh"), data);
        Assert.True(code == 0, output);
        var entry = Path.Combine(data, "applications", "upshot.desktop");
        var lines = File.ReadAllLines(entry);
        // Single also fails the test when the entry has no Exec line or more than one.
        Assert.Equal(game + "/Upshot", Unquote(lines.Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..]));
        Assert.Contains("StartupWMClass=Upshot", lines);
        Assert.Contains("Icon=upshot", lines);
        // The validator is optional on a developer's machine, but a run with CI set to true fails
        // without it. Where it runs, any message counts as a failure, even with exit code 0.
        if (AppProcess.Which("desktop-file-validate") is string validate)
        {
            var check = Process.Start(new ProcessStartInfo(validate, [entry]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            var said = check.StandardOutput.ReadToEnd() + check.StandardError.ReadToEnd();
            check.WaitForExit();
            Assert.True(check.ExitCode == 0 && said.Trim().Length == 0, $"desktop-file-validate: {said}");
        }
        else Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI needs desktop-file-validate (desktop-file-utils)");
        foreach (int size in Sizes)
        {
            var png = File.ReadAllBytes(Path.Combine(data, "icons", "hicolor", $"{size}x{size}", "apps", "upshot.png"));
            // A PNG's header: its signature, then the image header's width and height.
            Assert.True(png.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }), $"the {size} icon is no PNG");
            // The width starts at byte 16, after the 8-byte signature and the first chunk's 4-byte
            // length and 4-byte type; the height follows at byte 20. Both are big-endian.
            Assert.Equal(size, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
            Assert.Equal(size, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        }

        (code, output) = Sh(Path.Combine(game, "uninstall.sh"), data);
        Assert.True(code == 0, output);
        Assert.False(File.Exists(entry), "the entry outlived uninstall.sh");
        // GetFiles throws when its folder is missing, so the icons folder itself must still exist
        // after uninstalling, only without the game's icons.
        Assert.Empty(Directory.GetFiles(Path.Combine(data, "icons"), "upshot.png", SearchOption.AllDirectories));
        Assert.Equal("{\"score\":1,\"bestScore\":2,\"diamond\":3}", File.ReadAllText(Path.Combine(data, "upshot", "PlayerData.json")));
    }
}
