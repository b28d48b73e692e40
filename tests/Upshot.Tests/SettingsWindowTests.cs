using System.Text.RegularExpressions;

namespace Upshot.Tests;

/// <summary>Fullscreen and the window's size in the real window, on a virtual screen of 1280x1024.</summary>
public class SettingsWindowTests
{
    /// <summary>The window's size as the X server has it: "WxH" from xdotool's geometry.</summary>
    static string Size(string geometry) => Regex.Match(geometry, @"Geometry: (\d+x\d+)").Groups[1].Value;

    /// <summary>Each window is found by the process that opened it: other games may be open on the same screen.</summary>
    [SkippableFact]
    public void F11_and_Alt_Enter_fill_the_screen_and_back_and_the_window_s_size_is_kept_for_the_next_start_unless_size_is_given()
    {
        string? xvfb = AppProcess.Which("xvfb-run"), xdotool = AppProcess.Which("xdotool");
        Skip.If(xvfb == null || xdotool == null, "needs xvfb-run and xdotool to press keys in a window on a virtual screen");
        using var dir = new TempDir();
        var data = dir.File("data");
        var record = dir.File("session.txt");
        var state = dir.File("state.json");
        string Geometry(string name) => $"xdotool getwindowgeometry \"$wid\" > '{dir.File(name)}'";
        // A busy machine may take a while to draw the frame that answers a key: wait for the size, up to 5 s.
        static string WaitUntil(string pattern) =>
            $"for i in $(seq 50); do case \"$(xdotool getwindowgeometry \"$wid\")\" in {pattern}) break;; esac; sleep 0.1; done";
        var session = $$"""
            dotnet '{{AppProcess.AppDll}}' --frames 3600 --data-dir '{{data}}' --record '{{record}}' --state-out '{{state}}' &
            pid=$!
            wid=$(xdotool search --sync --all --pid "$pid" --name '{{Game.UpshotGame.Title}}' | head -1)
            sleep 1
            {{Geometry("first.txt")}}
            xdotool windowsize "$wid" 600 900
            sleep 0.5
            xdotool windowfocus "$wid" key F11
            {{WaitUntil("*1280x1024*")}}
            {{Geometry("full.txt")}}
            xdotool windowfocus "$wid" key alt+Return
            {{WaitUntil("*600x900*")}}
            {{Geometry("back.txt")}}
            xdotool windowfocus "$wid" key m
            # Done once the key has had its frames: a SIGTERM ends the game in order (its recording, state
            # and settings written, exit 143), instead of waiting out the frames.
            sleep 1.5
            kill -TERM "$pid"
            wait "$pid"
            test $? -eq 143
            """;
        var (code, output) = RecordReplayTests.RunShell(xvfb!, dir.Write("first.sh", session));
        Assert.True(code == 0, output);
        Assert.Equal("540x960", Size(File.ReadAllText(dir.File("first.txt"))));
        Assert.Equal("1280x1024", Size(File.ReadAllText(dir.File("full.txt"))));
        Assert.Equal("600x900", Size(File.ReadAllText(dir.File("back.txt"))));
        var script = File.ReadAllText(record);
        Assert.Equal(2, Regex.Matches(script, "^key f11$", RegexOptions.Multiline).Count);
        Assert.Single(Regex.Matches(script, "^key m$", RegexOptions.Multiline));
        Assert.Contains("\"settings\":{\"sound\":false,\"volume\":4,\"fullscreen\":false}", File.ReadAllText(state));
        var kept = File.ReadAllText(Path.Combine(data, "SettingsData.json"));
        Assert.Matches("^\\{\"sound\":false,\"volume\":4,\"fullscreen\":false,\"windowX\":-?\\d+,\"windowY\":-?\\d+,\"windowWidth\":600,\"windowHeight\":900\\}$", kept);

        // The next start opens at the kept size; one with --size opens at that size and keeps nothing of it.
        var again = $$"""
            dotnet '{{AppProcess.AppDll}}' --frames 120 --data-dir '{{data}}' &
            pid=$!
            wid=$(xdotool search --sync --all --pid "$pid" --name '{{Game.UpshotGame.Title}}' | head -1)
            sleep 0.5
            {{Geometry("kept.txt")}}
            wait "$pid"
            dotnet '{{AppProcess.AppDll}}' --frames 120 --size 400x700 --data-dir '{{data}}' &
            pid=$!
            wid=$(xdotool search --sync --all --pid "$pid" --name '{{Game.UpshotGame.Title}}' | head -1)
            sleep 0.5
            {{Geometry("given.txt")}}
            xdotool windowsize "$wid" 500 800
            wait "$pid"
            """;
        (code, output) = RecordReplayTests.RunShell(xvfb!, dir.Write("again.sh", again));
        Assert.True(code == 0, output);
        Assert.True(Size(File.ReadAllText(dir.File("kept.txt"))) == "600x900", $"kept {kept}; opened {File.ReadAllText(dir.File("kept.txt"))}; {output}");
        Assert.Equal("400x700", Size(File.ReadAllText(dir.File("given.txt"))));
        Assert.Equal(kept, File.ReadAllText(Path.Combine(data, "SettingsData.json")));
    }
}
