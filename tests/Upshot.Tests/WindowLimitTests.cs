using System.Text.RegularExpressions;

namespace Upshot.Tests;

/// <summary>The window's smallest size in the real window, on a virtual screen of 1280x1024 with no desktop to enforce it.</summary>
public class WindowLimitTests
{
    static string Size(string geometry) => Regex.Match(geometry, @"Geometry: (\d+x\d+)").Groups[1].Value;

    /// <summary>
    /// Sizes the window is dragged to, and the size it keeps: never under 360 on its short side and 640 on
    /// its long one, standing up unless it is wider than tall; a size above the smallest is left alone.
    /// </summary>
    static readonly (string Asked, string Kept)[] Drags =
    [
        ("120x120", "360x640"),
        ("300x1000", "360x1000"),
        ("900x200", "900x360"),
        ("500x500", "500x640"),
        ("400x700", "400x700"),
    ];

    [SkippableFact]
    public void The_window_cannot_be_made_smaller_than_360_by_640_and_opens_no_smaller()
    {
        string? xvfb = AppProcess.Which("xvfb-run"), xdotool = AppProcess.Which("xdotool");
        Skip.If(xvfb == null || xdotool == null, "needs xvfb-run and xdotool to resize a window on a virtual screen");
        using var dir = new TempDir();
        var data = dir.File("data");
        // A busy machine may take a while to answer a resize: wait for the size, up to 5 s, then note it.
        string Drag(int i, string asked) =>
            $"xdotool windowsize \"$wid\" {asked.Replace('x', ' ')}\n" +
            $"for i in $(seq 50); do case \"$(xdotool getwindowgeometry \"$wid\")\" in *{Drags[i].Kept}*) break;; esac; sleep 0.1; done\n" +
            $"sleep 0.3\nxdotool getwindowgeometry \"$wid\" > '{dir.File($"drag{i}.txt")}'\n";
        var session = $$"""
            dotnet '{{AppProcess.AppDll}}' --frames 900 --size 540x960 --data-dir '{{data}}' &
            pid=$!
            wid=$(xdotool search --sync --all --pid "$pid" --name '{{Game.UpshotGame.Title}}' | head -1)
            sleep 1
            {{string.Concat(Drags.Select((d, i) => Drag(i, d.Asked)))}}
            kill "$pid"
            wait "$pid"
            dotnet '{{AppProcess.AppDll}}' --frames 900 --size 200x300 --data-dir '{{data}}' &
            pid=$!
            wid=$(xdotool search --sync --all --pid "$pid" --name '{{Game.UpshotGame.Title}}' | head -1)
            for i in $(seq 50); do case "$(xdotool getwindowgeometry "$wid")" in *360x640*) break;; esac; sleep 0.1; done
            sleep 0.3
            xdotool getwindowgeometry "$wid" > '{{dir.File("opened.txt")}}'
            kill "$pid"
            wait "$pid"
            """;
        var (code, output) = RecordReplayTests.RunShell(xvfb!, dir.Write("limits.sh", session));
        Assert.True(code is 0 or 143, output);
        var kept = Drags.Select((d, i) => $"{d.Asked} -> {Size(File.ReadAllText(dir.File($"drag{i}.txt")))}");
        Assert.Equal(Drags.Select(d => $"{d.Asked} -> {d.Kept}"), kept);
        Assert.Equal("360x640", Size(File.ReadAllText(dir.File("opened.txt"))));
    }
}
