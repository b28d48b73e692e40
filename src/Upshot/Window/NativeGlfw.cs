using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Upshot.Window;

/// <summary>
/// Finds functions of the windowing layer inside raylib's native library, which exports none of
/// them: the Linux build keeps its full symbol table, so their addresses are read from the file and
/// checked against the code loaded in this process before anything calls them.
/// </summary>
public static unsafe class NativeGlfw
{
    const int CheckedBytes = 32;
    public const string GetCurrentContext = "glfwGetCurrentContext";

    /// <summary>Every function any caller looks for: the library's table is read once, for all of them.</summary>
    static readonly string[] Known = [GetCurrentContext, "glfwSetMouseButtonCallback", "glfwSetWindowRefreshCallback", "glfwGetX11Display", "glfwGetX11Window"];

    static bool _read;
    static ElfSymbols? _symbols;
    static nint _bias;
    static string? _whyNot;
    static Thread? _reading;

    /// <summary>
    /// Starts reading the library's table on a thread of its own: it needs the library but not the
    /// window, so it is done while the window opens, which takes far longer, instead of after it.
    /// </summary>
    public static void Prepare()
    {
        if (_read || _reading != null) return;
        _reading = new Thread(() => _whyNot = Read()) { IsBackground = true, Name = "windowing symbols" };
        _reading.Start();
    }

    /// <summary>
    /// Fills <paramref name="addresses"/> with the functions named in <paramref name="names"/> (each one
    /// of <see cref="Known"/>), in order; null when all are found, else why not.
    /// </summary>
    public static string? Locate(string[] names, Span<nint> addresses)
    {
        if (!_read)
        {
            if (_reading != null) _reading.Join();
            else _whyNot = Read();
            _reading = null;
            _read = true;
        }
        if (_whyNot != null) return _whyNot;
        for (int i = 0; i < names.Length; i++)
        {
            if (Array.IndexOf(Known, names[i]) < 0) return $"{names[i]} is not among the functions looked for";
            if (Locate(_symbols!, names[i], _bias) is not nint address) return $"{names[i]} is not found";
            addresses[i] = address;
        }
        return null;
    }

    static string? Read()
    {
        if (!OperatingSystem.IsLinux()) return "this platform's library names none of its windowing functions";
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var library)) return "the native library is not found";
        if (!NativeLibrary.TryGetExport(library, nameof(Raylib.InitWindow), out var initWindow)) return "the native library exports no InitWindow";
        if (MappedFile(initWindow) is not string path) return "the native library's file is not found";
        var symbols = ElfSymbols.Read(path, [nameof(Raylib.InitWindow), .. Known], CheckedBytes);
        if (symbols == null) return $"no symbol table in {path}";
        if (symbols.Find(nameof(Raylib.InitWindow)) is not ElfSymbols.Function init) return "InitWindow is not in the symbol table";
        // The library is loaded as a whole, so every function lies as far from its table value as InitWindow does.
        _bias = initWindow - (nint)init.Value;
        if (!SameCode(initWindow, init.Start)) return "the loaded library differs from its file";
        _symbols = symbols;
        return null;
    }

    /// <summary>The function's address in this process, when the code there is the code of the file.</summary>
    static nint? Locate(ElfSymbols symbols, string name, nint bias)
    {
        if (symbols.Find(name) is not ElfSymbols.Function f || f.Start.Length == 0) return null;
        nint address = bias + (nint)f.Value;
        return SameCode(address, f.Start) ? address : null;
    }

    static bool SameCode(nint address, byte[] start) => new ReadOnlySpan<byte>((void*)address, start.Length).SequenceEqual(start);

    /// <summary>The file mapped at <paramref name="address"/> in this process, from the kernel's list of mappings.</summary>
    static string? MappedFile(nint address)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                // start-end perms offset dev inode path
                int dash = line.IndexOf('-');
                int space = line.IndexOf(' ');
                int slash = line.IndexOf('/');
                if (dash < 0 || space < dash || slash < 0) continue;
                ulong start = ulong.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                ulong end = ulong.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                if ((ulong)address >= start && (ulong)address < end) return line[slash..];
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException) { }
        return null;
    }
}
