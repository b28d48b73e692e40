using System.Text.Json;

namespace Upshot.Tests;

/// <summary>Minimising the real window, on a virtual screen with no desktop of its own.</summary>
public class WindowMinimiseTests
{
    /// <summary>
    /// Marks a window minimised (3) or shown again (1) as a desktop does, by its WM_STATE; the window
    /// keeps the keyboard, as it may under a desktop that minimises without moving the focus.
    /// </summary>
    const string SetWindowState = """
        import ctypes, sys
        x = ctypes.cdll.LoadLibrary("libX11.so.6")
        x.XOpenDisplay.restype = ctypes.c_void_p
        x.XOpenDisplay.argtypes = [ctypes.c_char_p]
        x.XInternAtom.restype = ctypes.c_ulong
        x.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
        x.XChangeProperty.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_ulong, ctypes.c_ulong, ctypes.c_int, ctypes.c_int, ctypes.c_void_p, ctypes.c_int]
        x.XCloseDisplay.argtypes = [ctypes.c_void_p]
        display = x.XOpenDisplay(None)
        atom = x.XInternAtom(display, b"WM_STATE", 0)
        data = (ctypes.c_long * 2)(int(sys.argv[2]), 0)
        x.XChangeProperty(display, int(sys.argv[1]), atom, atom, 32, 0, data, 2)
        x.XCloseDisplay(display)
        """;

    /// <summary>
    /// A game in a focused window, left alone or minimised for a second and shown again: minimised, it
    /// opens the pause menu as a focus lost to another window does, and the player comes back to it.
    /// </summary>
    [SkippableTheory]
    [InlineData(false, "[]")]
    [InlineData(true, "[\"PauseMenu\"]")]
    public void Minimising_the_window_pauses_the_game_as_leaving_it_does(bool minimise, string shown)
    {
        string? xvfb = AppProcess.Which("xvfb-run"), xdotool = AppProcess.Which("xdotool"), python = AppProcess.Which("python3");
        Skip.If(xvfb == null || xdotool == null || python == null, "needs xvfb-run, xdotool and python3 to minimise a window on a virtual screen");
        using var dir = new TempDir();
        var state = dir.File("state.json");
        var setState = dir.Write("state.py", SetWindowState);
        string minimised = minimise ? $"python3 '{setState}' \"$wid\" 3\nsleep 1\npython3 '{setState}' \"$wid\" 1\n" : "sleep 1\n";
        var session = $$"""
            dotnet '{{AppProcess.AppDll}}' --frames 360 --scene Game --seed 3 --data-dir '{{dir.File("data")}}' --state-out '{{state}}' &
            pid=$!
            wid=$(xdotool search --sync --all --pid "$pid" --name '{{Game.UpshotGame.Title}}' | head -1)
            sleep 1
            xdotool windowfocus "$wid"
            sleep 1
            {{minimised}}
            wait "$pid"
            """;
        var (code, output) = RecordReplayTests.RunShell(xvfb!, dir.Write("minimise.sh", session));
        Assert.True(code == 0, output);
        Assert.Equal(shown, JsonDocument.Parse(File.ReadAllText(state)).RootElement.GetProperty("shown").GetRawText());
    }
}
