using System.Globalization;
using Upshot.Game;

namespace Upshot.Tests;

public class WindowIconTests
{
    /// <summary>
    /// The game's window carries its icon: the window manager reads it as _NET_WM_ICON, a width, a
    /// height and then one ARGB number a pixel, rows top first.
    /// </summary>
    [SkippableFact]
    public void The_window_shows_the_game_s_blocks_as_its_icon_and_keeps_the_game_s_title_and_class()
    {
        string? xvfb = AppProcess.Which("xvfb-run"), xdotool = AppProcess.Which("xdotool"), xprop = AppProcess.Which("xprop");
        Skip.If(xvfb == null || xdotool == null || xprop == null, "needs xvfb-run, xdotool and xprop to read a window's icon on a virtual screen");
        using var dir = new TempDir();
        var icon = dir.File("icon.txt");
        var title = dir.File("title.txt");
        var windowClass = dir.File("class.txt");
        // xprop cuts a long property short unless told its length: 2 + 256 x 256 numbers, each held
        // by the X library in eight bytes on a 64-bit machine.
        var session = $$"""
            dotnet '{{AppProcess.AppDll}}' --frames 120 --data-dir '{{dir.File("data")}}' &
            pid=$!
            wid=$(xdotool search --sync --name '{{UpshotGame.Title}}' | head -1)
            xprop -id "$wid" -len 524304 -notype 32c _NET_WM_ICON > '{{icon}}'
            xprop -id "$wid" -notype _NET_WM_NAME > '{{title}}'
            xprop -id "$wid" -notype WM_CLASS > '{{windowClass}}'
            wait "$pid"
            """;
        var (code, output) = RecordReplayTests.RunShell(xvfb!, dir.Write("session.sh", session));
        Assert.True(code == 0, output);

        Assert.Equal("_NET_WM_NAME = \"Upshot\"", File.ReadAllText(title).Trim());
        // The class a desktop groups the window by, and matches to the menu entry's StartupWMClass.
        Assert.Equal("WM_CLASS = \"Upshot\", \"Upshot\"", File.ReadAllText(windowClass).Trim());
        var text = File.ReadAllText(icon);
        Assert.StartsWith("_NET_WM_ICON = ", text);
        var numbers = text["_NET_WM_ICON = ".Length..].Split(',', StringSplitOptions.TrimEntries)
            .Select(n => uint.Parse(n, CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(256u, numbers[0]);
        Assert.Equal(256u, numbers[1]);
        Assert.Equal(2 + 256 * 256, numbers.Length);
        uint Pixel(int x, int y) => numbers[2 + y * 256 + x];
        // The corners are clear around a rounded board; a face of each block shows the colour the game
        // gives it, away from its number: 2 top left, 4 top right, 8 and 16 below (the icon is drawn
        // again by build/icon/make whenever the blocks' look changes).
        Assert.Equal(0u, Pixel(0, 0) >> 24);
        Assert.Equal(0u, Pixel(255, 255) >> 24);
        var palette = Palette.Create().Datas;
        uint Face(int number)
        {
            var c = palette.First(d => d.Number == number).Color;
            static uint Byte(float v) => (uint)MathF.Round(v * 255f);
            return 0xFF000000u | Byte(c.R) << 16 | Byte(c.G) << 8 | Byte(c.B);
        }
        Assert.Equal(Face(2), Pixel(30, 30));
        Assert.Equal(Face(4), Pixel(225, 30));
        Assert.Equal(Face(8), Pixel(30, 225));
        Assert.Equal(Face(16), Pixel(225, 225));
    }
}
