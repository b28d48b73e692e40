using System.Globalization;
using System.Numerics;
using System.Text;
using Upshot.Game;

namespace Upshot.Tests;

/// <summary>
/// Clicks in the real window with the button held for 0 to 30 ms, as a touchpad's tap or a soft click
/// delivers them, and counts the taps that reached the game. The recording writes down every tap that
/// lands on something, before the board takes or refuses it, so a busy board does not hide a click.
/// </summary>
public class QuickClickTests
{
    const int WindowWidth = 540, WindowHeight = 960;
    const int ClicksPerHold = 10;
    const int Pairs = 4;
    static readonly int[] HoldsMs = [0, 2, 8, 30];

    /// <summary>Each hold time clicks a line of its own, high on the line; the pairs click two other points low down.</summary>
    sealed record Target(string Name, Vector2 Screen);

    [SkippableTheory]
    [InlineData(null)] // the game's own 60 frames per second
    [InlineData(33)]   // frames of 30 ms, as on a slow machine
    public void Every_click_reaches_the_game_whatever_the_hold_time(int? frameRate)
    {
        string? xvfb = AppProcess.Which("xvfb-run"), xdotool = AppProcess.Which("xdotool");
        Skip.If(xvfb == null || xdotool == null, "needs xvfb-run and xdotool to click in a window on a virtual screen");
        var view = Viewport.Fit(UpshotGame.LayoutSize, WindowWidth, WindowHeight);
        var holdTargets = new Target[HoldsMs.Length];
        Target pairFirst, pairSecond;
        using (var layoutDir = new TempDir())
        using (var host = GameHosts.Game(layoutDir))
        {
            Vector2 At(int line, float up) => view.WorldToScreen(UpshotGame.LineTapPoint(host, line)!.Value + new Vector2(0, up));
            for (int i = 0; i < HoldsMs.Length; i++) holdTargets[i] = new Target($"{HoldsMs[i]} ms", At(i, 500));
            pairFirst = new Target("pair, first", At(4, 150));
            pairSecond = new Target("pair, second", At(0, 150));
        }

        // One xdotool command per group, so that no process start sits between press and release.
        var input = new StringBuilder();
        for (int i = 0; i < HoldsMs.Length; i++)
        {
            input.Append($"xdotool mousemove --window \"$wid\" {Pixel(holdTargets[i].Screen)}");
            string hold = HoldsMs[i] == 0 ? "" : $" sleep {Seconds(HoldsMs[i])}";
            for (int c = 0; c < ClicksPerHold; c++) input.Append($" mousedown 1{hold} mouseup 1 sleep 0.06");
            input.AppendLine();
        }
        // Two quick clicks on two lines 50 ms apart, then a rest before the next pair.
        input.Append("xdotool");
        for (int p = 0; p < Pairs; p++)
        {
            input.Append($" mousemove --window \"$wid\" {Pixel(pairFirst.Screen)} mousedown 1 mouseup 1 sleep 0.05");
            input.Append($" mousemove --window \"$wid\" {Pixel(pairSecond.Screen)} mousedown 1 mouseup 1 sleep 0.15");
        }
        input.AppendLine();

        using var dir = new TempDir();
        int frames = frameRate == null ? 360 : 200;
        var extra = frameRate is int rate ? $"--frame-rate {rate}" : "";
        var (record, windowState, run) = RecordReplayTests.RecordWindowSession(xvfb!, dir, frames, input.ToString(), extra);
        Assert.True(run.Code == 0, run.Output);

        // Each recorded tap goes to the nearest target (they lie far apart).
        var all = holdTargets.Append(pairFirst).Append(pairSecond).ToArray();
        var counts = all.ToDictionary(t => t.Name, _ => 0);
        foreach (var line in File.ReadAllLines(record))
        {
            if (!line.StartsWith("tap ", StringComparison.Ordinal)) continue;
            var parts = line.Split(' ');
            var layout = new Vector2(float.Parse(parts[1], CultureInfo.InvariantCulture), float.Parse(parts[2], CultureInfo.InvariantCulture));
            var nearest = all.MinBy(t => Vector2.Distance(view.ScreenToLayout(t.Screen), layout))!;
            counts[nearest.Name]++;
        }
        var table = string.Join(", ", all.Select(t => $"{t.Name}: {counts[t.Name]}"));
        Console.WriteLine($"frame rate {frameRate?.ToString(CultureInfo.InvariantCulture) ?? "60"}: {table}");
        foreach (var t in holdTargets) Assert.True(counts[t.Name] == ClicksPerHold, $"clicks of {t.Name} lost: {table}");
        Assert.True(counts[pairFirst.Name] == Pairs && counts[pairSecond.Name] == Pairs, $"clicks of a pair lost: {table}");

        // Several quick clicks can fall into one frame; the recording still replays to the same end.
        var replayState = dir.File("replay.json");
        var replay = AppProcess.Run(["--headless", "--seed", "9", "--scene", "Game", "--data-dir", dir.File("replay-data"), "--script", record, "--state-out", replayState]);
        Assert.True(replay.ExitCode == 0, replay.StdErr);
        Assert.Equal(File.ReadAllText(windowState), File.ReadAllText(replayState));
    }

    static string Pixel(Vector2 p) => $"{(int)p.X} {(int)p.Y}";

    static string Seconds(int ms) => (ms / 1000.0).ToString("0.###", CultureInfo.InvariantCulture);
}
