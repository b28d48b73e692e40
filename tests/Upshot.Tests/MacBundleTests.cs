using System.Buffers.Binary;
using System.Diagnostics;
using System.Xml.Linq;

namespace Upshot.Tests;

/// <summary>
/// The macOS archive holds an application bundle: the game and raylib's library in Contents/MacOS, the
/// icon in Contents/Resources, and an Info.plist that names them, carries the game's version and asks
/// for the macOS version the library itself is built for. Made from a stand-in for the published game
/// and the real library of the package, with the script the archive is made with.
/// </summary>
public class MacBundleTests
{
    static string Root => AppProcess.RepositoryRoot;

    /// <summary>The minimum macOS of a 64-bit Mach-O file, from its build-version load command.</summary>
    static string MinimumMacOs(byte[] macho)
    {
        Assert.Equal(0xFEEDFACFu, BinaryPrimitives.ReadUInt32LittleEndian(macho));
        int commands = BinaryPrimitives.ReadInt32LittleEndian(macho.AsSpan(16)), at = 32;
        for (int i = 0; i < commands; i++)
        {
            uint command = BinaryPrimitives.ReadUInt32LittleEndian(macho.AsSpan(at));
            int size = BinaryPrimitives.ReadInt32LittleEndian(macho.AsSpan(at + 4));
            if (command == 0x32)
            {
                uint v = BinaryPrimitives.ReadUInt32LittleEndian(macho.AsSpan(at + 12));
                return $"{v >> 16}.{(v >> 8) & 0xFF}";
            }
            at += size;
        }
        throw new InvalidOperationException("no build version in the library");
    }

    [SkippableTheory]
    [InlineData("osx-arm64")]
    [InlineData("osx-x64")]
    public void The_bundle_holds_the_game_its_library_and_icon_and_asks_for_the_macOS_its_library_needs(string rid)
    {
        Skip.If(OperatingSystem.IsWindows() || AppProcess.Which("python3") == null, "the bundle is made by a shell script with python3");
        var library = Path.Combine(Path.GetDirectoryName(AppProcess.AppDll)!, "runtimes", rid, "native", "libraylib.dylib");
        Assert.True(File.Exists(library), $"no {library}: the build carries raylib's library for every system");
        using var dir = new TempDir();
        var top = dir.File("Upshot");
        Directory.CreateDirectory(top);
        File.WriteAllText(Path.Combine(top, "Upshot"), "the game");
        File.Copy(library, Path.Combine(top, "libraylib.dylib"));
        var start = new ProcessStartInfo("bash", [Path.Combine(Root, "build", "macos", "bundle.sh"), top, Program.Version])
            { RedirectStandardOutput = true, RedirectStandardError = true };
        using (var p = Process.Start(start)!)
        {
            var said = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, said);
        }

        var contents = Path.Combine(top, "Upshot.app", "Contents");
        Assert.Equal("the game", File.ReadAllText(Path.Combine(contents, "MacOS", "Upshot")));
        Assert.True(File.ReadAllBytes(Path.Combine(contents, "MacOS", "libraylib.dylib")).AsSpan().SequenceEqual(File.ReadAllBytes(library)));
        Assert.Equal(["Upshot.app"], Directory.GetFileSystemEntries(top).Select(Path.GetFileName));

        // The plist: a dictionary of keys, each followed by its value.
        var dict = XDocument.Load(Path.Combine(contents, "Info.plist")).Root!.Element("dict")!.Elements().ToList();
        var plist = new Dictionary<string, string>();
        for (int i = 0; i + 1 < dict.Count; i += 2) plist[dict[i].Value] = dict[i + 1].Name.LocalName is "true" or "false" ? dict[i + 1].Name.LocalName : dict[i + 1].Value;
        Assert.Equal("Upshot", plist["CFBundleExecutable"]);
        Assert.Equal("APPL", plist["CFBundlePackageType"]);
        Assert.Equal(Program.Version, plist["CFBundleShortVersionString"]);
        Assert.Equal(MinimumMacOs(File.ReadAllBytes(library)), plist["LSMinimumSystemVersion"]);
        Assert.True(File.Exists(Path.Combine(contents, "Resources", plist["CFBundleIconFile"] + ".icns")));

        // The icon: "icns", its whole length, then entries of a type, a length and a PNG.
        var icns = File.ReadAllBytes(Path.Combine(contents, "Resources", "upshot.icns"));
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var sizes = new List<int>();
        for (int at = 8; at < icns.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            Assert.True(icns.AsSpan(at + 8, 4).SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }), "an icon entry is no PNG");
            sizes.Add(BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 8 + 16)));
            at += length;
        }
        Assert.Equal([16, 32, 64, 128, 256, 512], sizes.Distinct().Order());
    }
}
