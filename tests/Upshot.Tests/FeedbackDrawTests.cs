using System.Numerics;
using System.Text;
using Upshot.Engine;
using Upshot.Game;
using Xunit.Abstractions;

namespace Upshot.Tests;

/// <summary>
/// The game screen as the window draws it: long scores stay inside their places, clear of the side
/// boxes, at every size; and the feedback of a chain and a strike in the real window.
/// </summary>
public class FeedbackDrawTests
{
    readonly ITestOutputHelper _output;

    public FeedbackDrawTests(ITestOutputHelper output) => _output = output;

    /// <summary>Measures as a wide bold font would: every character 0.72 of the font size, wider than any digit.</summary>
    sealed class WideMeasurer : ITextMeasurer
    {
        public int FontGeneration => 0;
        public int TierCount => 1;
        public int TierFor(float pixelSize) => 0;
        public float UnitWidth(byte[] utf8z, int byteCount, int tier) => 0.72f * byteCount;
    }

    static string TextOf(DrawCommand c) => c.Text == null ? "" : Encoding.UTF8.GetString(c.Text.Utf8, 0, c.Text.ByteCount);

    static (float Left, float Right) Across(Viewport view, Element e)
    {
        var half = e.Size * e.LossyScale / 2f;
        var a = view.WorldToScreen(e.WorldCenter - half);
        var b = view.WorldToScreen(e.WorldCenter + half);
        return (MathF.Min(a.X, b.X), MathF.Max(a.X, b.X));
    }

    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void The_longest_scores_stay_clear_of_the_side_boxes_and_inside_their_own(int width, int height)
    {
        using var dir = new TempDir();
        const int longest = int.MaxValue; // ten digits: the most a score can hold
        Directory.CreateDirectory(dir.Path);
        File.WriteAllText(Path.Combine(dir.Path, "PlayerData.json"), $"{{\"score\":{longest},\"bestScore\":{longest},\"diamond\":999999999}}");
        using var host = GameHosts.Game(dir);
        host.RunFrames(40);
        Assert.Equal(longest.ToString(), UIManager.Instance.Score.Text);
        var view = Viewport.Fit(UpshotGame.LayoutSize, width, height);
        var texts = new DrawList(new WideMeasurer()).Build(host, view).ToArray().Where(c => c.Kind == DrawKind.Text).ToArray();

        var best = Across(view, host.ActiveScene!.Find("BestSection")!);
        var diamonds = Across(view, host.ActiveScene!.Find("DiamondSection")!);
        var scores = texts.Where(c => TextOf(c) == longest.ToString()).OrderBy(c => c.Origin.X + c.X).ToArray();
        Assert.Equal(2, scores.Length); // the best score, left, and the score
        var (bestText, score) = (scores[0], scores[1]);
        float left = score.Origin.X + score.X, right = left + score.Width;
        _output.WriteLine($"{width}x{height}: score {left:0.0}..{right:0.0}, best box ..{best.Right:0.0}, diamond box {diamonds.Left:0.0}..; {score.FontSize:0.0} px");
        Assert.True(left > best.Right && right < diamonds.Left, $"the score ({left:0.0} to {right:0.0} px) runs into a side box ({best.Right:0.0}, {diamonds.Left:0.0})");
        float bestLeft = bestText.Origin.X + bestText.X;
        Assert.True(bestLeft >= best.Left && bestLeft + bestText.Width <= best.Right, "the best score leaves its box");
        var diamondText = texts.Single(c => TextOf(c) == "999999999");
        float dLeft = diamondText.Origin.X + diamondText.X;
        Assert.True(dLeft >= diamonds.Left && dLeft + diamondText.Width <= diamonds.Right, "the diamonds leave their box");
        // Still a readable size at the smallest window.
        Assert.True(score.FontSize >= 11f, $"the score is drawn at {score.FontSize:0.0} px");
    }

    /// <summary>The line file and supply for a chain of three: a 2 shot under 2, 4 and 8.</summary>
    static void ChainFixture(string data)
    {
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "LineData.json"),
            "{\"lineData\":[{\"lineNum\":0,\"blockValue\":8},{\"lineNum\":0,\"blockValue\":4},{\"lineNum\":0,\"blockValue\":2},{\"lineNum\":4,\"blockValue\":64}]}");
        File.WriteAllText(Path.Combine(data, "SupplyData.json"), "{\"current\":2,\"next\":4}");
    }

    [SkippableTheory]
    [InlineData(360, 640)]
    [InlineData(1080, 1920)]
    public void In_the_real_window_a_chain_of_three_shows_its_caption_and_its_points_over_the_board(int width, int height)
    {
        using var dir = new TempDir();
        string data = dir.File("data");
        ChainFixture(data);
        var shot = dir.File("chain.png");
        var stateFile = dir.File("state.json");
        // The third link comes 0.7 s after the first; the caption and the points are up a few frames after it.
        var script = dir.Write("chain.txt", $"wait frames 40\ntap line 0\nwait frames 60\nscreenshot {shot}\nwait frames 120\n");
        var run = AppProcess.RunInWindow(["--scene", "Game", "--data-dir", data, "--seed", "3", "--size", $"{width}x{height}",
            "--script", script, "--state-out", stateFile]);
        Skip.If(run == null, "no DISPLAY and no xvfb-run, so no window can open here");
        _output.WriteLine(run.StdErr);
        Assert.True(run.ExitCode == 0, run.StdErr);
        var state = File.ReadAllText(stateFile);
        Assert.Contains("\"lines\":[[\"16\"],[],[],[],[\"64\"]]", state);
        Assert.Contains("\"soundPitches\":[1,1,1.1225,1.2599]", state);

        var image = PngImage.Load(shot);
        var view = Viewport.Fit(UpshotGame.LayoutSize, width, height);
        // The caption's colour (an orange, #FFB74D) lies in the band between the score and the lines,
        // where nothing else is orange.
        var band = view.WorldToScreen(new Vector2(0f, Layout.BoardTop + 27f));
        int orange = 0;
        for (int x = (int)(width * 0.3f); x < (int)(width * 0.7f); x++)
            for (int dy = -(int)(12 * view.Scale); dy <= (int)(12 * view.Scale); dy++)
            {
                var p = image[x, (int)band.Y + dy];
                if (p.R > 220 && p.G is > 150 and < 210 && p.B < 120) orange++;
            }
        Assert.True(orange > 20 * view.Scale, $"no chain caption in the band ({orange} orange pixels)");
    }
}
