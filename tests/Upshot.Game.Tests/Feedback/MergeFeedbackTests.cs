using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game.Tests.Feedback;

/// <summary>
/// What a merge shows and sounds like: a "+N" of the points each number change scored, "Chain ×N"
/// from the second link of a chain, a merge sound two semitones higher for each link, a pop of the
/// block's face and a glow round a new highest number.
/// </summary>
public class MergeFeedbackTests
{
    /// <summary>What a shot showed, frame by frame until the board came to rest.</summary>
    sealed record Seen(List<string> Points, List<string> Chains, List<float> MergePitches, bool Glowed, float LargestPop);

    static Seen ShootAndWatch(GameHarness game, int line, string label)
    {
        game.WaitForRestoreToSettle();
        game.WaitForReady();
        int firstSound = game.Host.Sounds.Count;
        var points = new List<string>();
        var chains = new List<string>();
        bool glowed = false;
        float largest = 1f;
        var holders = game.Host.ActiveScene!.Find("Feedback")!.Children.Where(c => c.Name == "MergePoints").ToArray();
        var wasShown = new bool[holders.Length];
        var chain = game.Named("ChainCaption");
        game.SetCurrent(label);
        game.TapLine(line);
        // Until the board is at rest and everything the merges showed has gone.
        for (int frame = 0; frame < 60 * 10 && !(frame > 1 && game.AtRest && !MergeFeedback.Instance.IsShowing); frame++)
        {
            game.Host.Step();
            for (int i = 0; i < holders.Length; i++)
            {
                bool shown = holders[i].ActiveInHierarchy;
                if (shown && !wasShown[i]) points.Add(holders[i].Find("Text")!.GetComponent<Label>()!.Text);
                wasShown[i] = shown;
            }
            if (chain.ActiveInHierarchy)
            {
                var text = chain.GetComponent<Label>()!.Text;
                if (chains.Count == 0 || chains[^1] != text) chains.Add(text);
            }
            glowed |= game.Named("MergeGlow").ActiveInHierarchy;
            foreach (var l in game.Lines)
                foreach (var b in l.blocks) largest = MathF.Max(largest, b.content.Element.LocalScale.X);
        }
        Assert.True(game.AtRest, "the board did not come to rest");
        var pitches = game.Host.Sounds.Skip(firstSound).Where(s => s.Clip == "merge").Select(s => s.Pitch).ToList();
        return new Seen(points, chains, pitches, glowed, largest);
    }

    static readonly float Step = MathF.Pow(2f, 2f / 12f); // two semitones

    public static TheoryData<string, int, string, string, string[], string[], float[]> Shots => new()
    {
        // board, shot line and number, board at rest, the "+N" shown, the chain captions, the merge sounds' pitches
        { "| | | | 8", 0, "2", "2 | | | | 8", [], [], [] },
        { "2 | | | | 8", 0, "2", "4 | | | | 8", ["+4"], [], [1f] },
        // Two neighbours in one examination are one link: two slides, one sound each, at the same pitch.
        { "2 | | 2 | | 8", 1, "2", "| 8 | | | 8", ["+8"], [], [1f, 1f] },
        { "4 2 | | | | 16", 0, "2", "8 | | | | 16", ["+4", "+8"], ["Chain \u00D72"], [1f, Step] },
        {
            "16 8 4 2 | | | | 64", 0, "2", "32 | | | | 64", ["+4", "+8", "+16", "+32"],
            ["Chain \u00D72", "Chain \u00D73", "Chain \u00D74"], [1f, Step, Step * Step, Step * Step * Step]
        },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void Each_link_shows_its_points_a_chain_names_its_length_and_the_merge_sound_climbs(
        string board, int line, string shot, string atRest, string[] points, string[] chains, float[] pitches)
    {
        using var game = new GameHarness(board: board);
        var seen = ShootAndWatch(game, line, shot);
        Assert.Equal(atRest, game.Board);
        Assert.Equal(points, seen.Points);
        Assert.Equal(chains, seen.Chains);
        Assert.Equal(pitches.Length, seen.MergePitches.Count);
        for (int i = 0; i < pitches.Length; i++) Assert.Equal(pitches[i], seen.MergePitches[i], 3);
        // Every block popped that merged, and every face is back to its size at rest.
        Assert.Equal(points.Length > 0, seen.LargestPop > 1.1f);
        Assert.All(game.Lines.SelectMany(l => l.blocks), b => Assert.Equal(Vector2.One, b.content.Element.LocalScale));
        Assert.All(game.Lines.SelectMany(l => l.blocks), b => Assert.Equal(Vector2.One, b.Element.LocalScale));
    }

    [Fact]
    public void A_long_chain_climbs_an_octave_and_no_further()
    {
        // Eight links: up line 0 from 2 to 128, then across to line 1 twice, to 512; the last ones an octave
        // above the first. The progress has unlocked more than 512 already, so no unlock box stops the chain.
        using var game = PlayerFixtures.NewGame(board: "64 32 16 8 4 2 | 128 256 | | | 8",
            progress: PlayerFixtures.ProgressJson(2048, 0, 4));
        var seen = ShootAndWatch(game, 0, "2");
        Assert.Equal(["512"], game.Lines.SelectMany(l => l.blocks).Select(b => b.Label).Where(l => l != "8"));
        Assert.Equal(8, seen.MergePitches.Count);
        float[] expected = [1f, Step, MathF.Pow(Step, 2), MathF.Pow(Step, 3), MathF.Pow(Step, 4), MathF.Pow(Step, 5), 2f, 2f];
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], seen.MergePitches[i], 3);
        Assert.Equal("Chain \u00D78", seen.Chains[^1]);
    }

    public static TheoryData<string, int, string, bool> Highest => new()
    {
        // board, shot line and number, whether the merge made a number higher than every other on the board
        { "32 | | | | 8", 0, "32", true },          // 64 over 32 and 8
        { "32 | | 64 | | 8", 0, "32", false },      // 64 equals the 64 already there
        { "32 | | 128 | | 8", 0, "32", false },     // 128 stays the highest
        { "64 32 | | | | 8", 0, "32", true },       // 64 (not new: equals its neighbour), then 128 (new)
    };

    [Theory]
    [MemberData(nameof(Highest))]
    public void Only_a_new_highest_number_on_the_board_glows(string board, int line, string shot, bool glows)
    {
        using var game = new GameHarness(board: board);
        Assert.Equal(glows, ShootAndWatch(game, line, shot).Glowed);
    }

    [Fact]
    public void The_points_show_on_the_frame_the_number_changes_rise_from_the_block_and_fade()
    {
        using var game = new GameHarness(board: "2 | | | | 8");
        game.WaitForRestoreToSettle();
        game.WaitForReady();
        game.SetCurrent("2");
        game.TapLine(0);
        var merged = (Block?)null;
        var holder = (Element?)null;
        game.WaitFor(() =>
        {
            holder = game.Host.ActiveScene!.Find("Feedback")!.Children.FirstOrDefault(c => c.Name == "MergePoints" && c.ActiveSelf);
            return holder != null;
        }, "the points to show", 1);
        merged = game.BlockAt(0, 1);
        // Shown on the very frame the label doubled, not a frame before or after.
        Assert.Equal("4", merged.Label);
        var text = holder!.Find("Text")!.GetComponent<Label>()!;
        Assert.Equal("+4", text.Text);
        float startY = holder.Position.Y;
        // In the empty slot under the block, beside it in its own line, clear of its label.
        Assert.Equal(merged.Element.WorldCenter.X, holder.Position.X, 1);
        Assert.InRange(merged.content.Element.WorldCenter.Y - startY, Layout.BlockHeight * 0.6f, Layout.BlockHeight * 1.4f);
        Assert.Equal(1f, text.Color.A);
        game.Host.RunSeconds(MergeFeedback.PointsDuration * 0.75);
        // It rises, but within its slot: never up to the label of the block it scored for.
        Assert.InRange(holder.Position.Y - startY, 10f, Layout.BlockHeight / 2f);
        Assert.InRange(text.Color.A, 0.01f, 0.9f);
        game.Host.RunSeconds(MergeFeedback.PointsDuration * 0.3);
        Assert.False(holder.ActiveSelf, "the points stayed after their time");
    }

    [Fact]
    public void Once_the_feedback_has_faded_a_frame_allocates_nothing_and_a_second_chain_reuses_its_labels()
    {
        using var game = new GameHarness(board: "4 2 | | | | 16");
        ShootAndWatch(game, 0, "2");
        var layer = game.Host.ActiveScene!.Find("Feedback")!;
        int parts = layer.Children.Count;
        game.WaitForAnalytics();
        game.Host.RunFrames(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.RunFrames(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var seen = ShootAndWatch(game, 0, "8");
        Assert.Equal(["+16"], seen.Points);
        Assert.Equal(parts, layer.Children.Count); // no element was made for them
    }

    [Fact]
    public void A_full_lines_doubling_is_a_link_of_its_own_shot_and_not_of_the_chain_before_it()
    {
        // First a chain of two in line 4, then a 128 into the full line 0, whose seventh block doubles in place.
        using var game = new GameHarness(board: "2 4 8 16 32 64 128 | | | | 4 2");
        var chain = ShootAndWatch(game, 4, "2");
        Assert.Equal(["Chain \u00D72"], chain.Chains);
        var special = ShootAndWatch(game, 0, "128");
        Assert.Equal("2 4 8 16 32 64 256 | | | | 8", game.Board);
        Assert.Equal(["+256"], special.Points);
        Assert.Empty(special.Chains);
        Assert.True(special.LargestPop > 1.1f, "the doubled block did not pop");
    }
}
