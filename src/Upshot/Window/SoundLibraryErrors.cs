using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Upshot.Window;

/// <summary>
/// Keeps the system sound library (ALSA on Linux) from printing its own error lines to the terminal.
/// Without a sound card it writes some 35 lines while the audio device is looked for; the game says
/// in one line of its own that it plays without sound. Its error handler is process-wide, so setting a
/// handler that ignores everything before the device is opened silences the library for the whole run.
/// </summary>
static unsafe partial class SoundLibraryErrors
{
    const string Alsa = "libasound.so.2";

    [LibraryImport(Alsa)]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    // The library's handler type is variadic; the extra arguments follow these and are never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Ignore(nint file, int line, nint function, int error, nint format) { }

    /// <summary>Sets the silent handler; false where there is no such library (then it has nothing to print).</summary>
    public static bool Silence()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return snd_lib_error_set_handler(&Ignore) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }
}
