using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Upshot.Window;

/// <summary>
/// Raylib's log lines, printed as raylib prints them ("WARNING: ..." on standard output, from the
/// warning level up), except those below the error level from a thread that asks for quiet. Raylib's
/// level is one for the whole process; this lets the sound device be looked for on a thread of its own
/// while the window opens, without its "no device" warning on the terminal (the game says so in one
/// line of its own) and without hiding anything the window says meanwhile.
///
/// Raylib hands the line over as a format and its arguments, so the C library formats it. Only where
/// that library is known (glibc on Linux) is this used; elsewhere raylib keeps printing its own lines.
/// </summary>
public static unsafe partial class RaylibLog
{
    const int Capacity = 1024;

    [LibraryImport("libc.so.6", EntryPoint = "vsnprintf")]
    private static partial int Format(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [LibraryImport("libc.so.6", EntryPoint = "exit")]
    private static partial void Exit(int status);

    [ThreadStatic] static bool t_quiet;
    static bool _installed;

    /// <summary>Whether raylib's lines go through here (so that a thread can ask for quiet).</summary>
    public static bool Installed => _installed;

    /// <summary>Takes over raylib's printing; false (and raylib prints as before) where the C library is not the one known.</summary>
    public static bool Install()
    {
        if (_installed) return true;
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return false;
        bool found = NativeLibrary.TryGetExport(libc, "vsnprintf", out _);
        NativeLibrary.Free(libc);
        if (!found) return false;
        Raylib.SetTraceLogCallback(&Write);
        return _installed = true;
    }

    /// <summary>Lines below the error level from the calling thread are dropped from now on.</summary>
    public static void QuietOnThisThread() => t_quiet = true;

    /// <summary>The line as raylib would print it: its level's name, then the formatted text.</summary>
    public static string Line(int level, string text) => level switch
    {
        (int)TraceLogLevel.Trace => "TRACE: ",
        (int)TraceLogLevel.Debug => "DEBUG: ",
        (int)TraceLogLevel.Info => "INFO: ",
        (int)TraceLogLevel.Warning => "WARNING: ",
        (int)TraceLogLevel.Error => "ERROR: ",
        (int)TraceLogLevel.Fatal => "FATAL: ",
        _ => "",
    } + text;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Write(int level, sbyte* format, sbyte* args)
    {
        // Raylib has already left out the lines under its level.
        if (t_quiet && level < (int)TraceLogLevel.Error) return;
        byte* buffer = stackalloc byte[Capacity];
        int n = Format(buffer, Capacity, format, args);
        string text = n <= 0 ? "" : Encoding.UTF8.GetString(buffer, Math.Min(n, Capacity - 1));
        Console.Out.WriteLine(Line(level, text));
        Console.Out.Flush();
        // As raylib does after a fatal line.
        if (level == (int)TraceLogLevel.Fatal) Exit(1);
    }
}
