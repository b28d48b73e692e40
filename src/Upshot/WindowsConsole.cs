using System.Runtime.InteropServices;

namespace Upshot;

/// <summary>
/// The Windows build is a windowed program, so a double-click opens no console beside the game. Started
/// from a console (cmd, PowerShell) it writes there all the same: it attaches to its parent's console
/// before anything is written. Started with nowhere to write (a double-click), a line that stops the
/// start is shown in a message box instead, so that the player still learns why the game did not open.
/// </summary>
public static partial class WindowsConsole
{
    const int AttachParentProcess = -1;
    const int StdErrorHandle = -12;

    [LibraryImport("kernel32.dll", EntryPoint = "AttachConsole")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll", EntryPoint = "GetStdHandle")]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("user32.dll", EntryPoint = "MessageBoxW", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBox(nint owner, string text, string caption, uint type);

    /// <summary>True once it is known that standard error leads nowhere: a failing start then shows a message box.</summary>
    public static bool NoOutput { get; private set; }

    /// <summary>Attaches to the parent's console where standard error leads nowhere; call before anything is written.</summary>
    public static void Attach()
    {
        if (!OperatingSystem.IsWindows()) return;
        // Redirected (a pipe, a file): the handles are there already, and the output goes where it was sent.
        if (HasHandle()) return;
        if (AttachConsole(AttachParentProcess) && HasHandle()) return;
        NoOutput = true;
    }

    static bool HasHandle()
    {
        nint handle = GetStdHandle(StdErrorHandle);
        return handle != 0 && handle != -1;
    }

    /// <summary>Shows the line that stopped the start, where nothing else would show it.</summary>
    public static void Tell(string line)
    {
        const uint IconError = 0x10;
        if (OperatingSystem.IsWindows() && NoOutput) MessageBox(0, line, "Upshot", IconError);
    }
}
