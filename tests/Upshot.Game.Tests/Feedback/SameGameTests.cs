using System.Text;
using AdditionalLibrary;
using Upshot.Engine;

namespace Upshot.Game.Tests.Feedback;

/// <summary>
/// The feedback is drawn over the rules and changes nothing of them: the same seed and taps play the
/// same game, frame by frame, with it and with its layer taken out of the scene.
/// </summary>
public class SameGameTests
{
    /// <summary>Everything of the rules a frame shows: board, flags, what runs, score and diamonds, the blocks' places and sounds.</summary>
    static string Snapshot(GameHarness game)
    {
        var sb = new StringBuilder();
        sb.Append(game.Board).Append(" / ").Append(game.State).Append(" / ");
        sb.Append(PlayerFixtures.Score).Append(' ').Append(PlayerFixtures.Best).Append(' ').Append(PlayerFixtures.Diamonds);
        sb.Append(" / ").Append(game.Current.Label).Append(' ').Append(game.Next.Label).Append(" / ");
        foreach (var line in game.Lines)
            foreach (var block in line.blocks)
                sb.Append(block.Element.LocalPosition.Y.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(',');
        sb.Append(" / ").Append(string.Join(' ', game.Host.Sounds.Select(s => s.Clip)));
        sb.Append(" / ").Append(string.Join(' ', game.Shown()));
        return sb.ToString();
    }

    /// <summary>Plays seeded random taps on the lines (and the boxes that open) and returns every frame's snapshot.</summary>
    static List<string> Play(ulong seed, int tapSeed, bool withFeedback, int frames)
    {
        using var game = PlayerFixtures.NewGame(board: "2 4 | 8 | 2 | | 16", seed: seed);
        if (!withFeedback)
        {
            game.Host.ActiveScene!.Find("Feedback")!.Destroy();
            game.Host.Step();
            Assert.False(MergeFeedback.HasInstance);
        }
        else
        {
            game.Host.Step();
            Assert.True(MergeFeedback.HasInstance);
        }
        var taps = new Random(tapSeed);
        var frameShots = new List<string>(frames);
        for (int f = 0; f < frames; f++)
        {
            if (taps.Next(12) == 0)
            {
                int line = taps.Next(5);
                // A box that opened (an unlock, game over) is answered as a player would.
                foreach (var button in new[] { "UnlockButton", "DeleteButton", "AddButton", "NewGameButton", "YesButton" })
                    if (UpshotGame.ShownElement(game.Host, button) != null) { game.TapControl(button); goto stepped; }
                game.TapLine(line);
            }
        stepped:
            game.Host.Step();
            frameShots.Add(Snapshot(game));
        }
        frameShots.Add(game.ReadFile(SaveData.LineFile));
        return frameShots;
    }

    [Theory]
    [InlineData(1ul, 11)]
    [InlineData(99ul, 7)]
    public void The_same_seed_and_taps_play_the_same_game_frame_by_frame_with_the_feedback_and_without(ulong seed, int tapSeed)
    {
        var with = Play(seed, tapSeed, withFeedback: true, frames: 2400);
        var without = Play(seed, tapSeed, withFeedback: false, frames: 2400);
        for (int f = 0; f < with.Count; f++)
            Assert.True(with[f] == without[f], $"frame {f} differs:\nwith feedback:    {with[f]}\nwithout feedback: {without[f]}");
        // The game played: shots were taken and merged.
        Assert.Contains("merge", with[^2]);
    }

    [Fact]
    public void A_chain_merges_and_comes_to_rest_on_the_frames_the_rules_time_whatever_it_shows()
    {
        // 2 shot under 2 4 8: three links. The feedback lasts longer than the chain (its points and caption
        // fade after the last link), and still the board is at rest, and takes a shot, on the same frame
        // as without it.
        var timings = new List<(int firstChange, int rest, int ready)>();
        foreach (bool feedback in new[] { false, true })
        {
            using var game = new GameHarness(board: "8 4 2 | | | | 32");
            if (!feedback) { game.Host.ActiveScene!.Find("Feedback")!.Destroy(); game.Host.Step(); }
            game.WaitForRestoreToSettle();
            game.WaitForReady();
            game.SetCurrent("2");
            long tapped = game.Host.Frame;
            game.TapLine(0);
            game.WaitFor(() => game.Lines[0].blocks.Any(b => b.Label == "4" && !b.MergingAway && game.Lines[0].blocks.IndexOf(b) == 3),
                "the shot to merge", 1);
            int firstChange = (int)(game.Host.Frame - tapped);
            game.WaitFor(() => game.AtRest, "the chain to end");
            int rest = (int)(game.Host.Frame - tapped);
            game.WaitForReady();
            timings.Add((firstChange, rest, (int)(game.Host.Frame - tapped)));
            Assert.Equal("16 | | | | 32", game.Board);
            if (feedback) Assert.True(MergeFeedback.Instance.IsShowing, "the feedback was over before the chain: the case shows nothing");
        }
        Assert.Equal(timings[0], timings[1]);
        // The rules' own timing of the first link: the tap is taken on the next frame, and the shot is
        // examined E + 0.02 s after that, on the first frame at or after that moment (frames of 1/60 s).
        double firstLook = GameSettings.EnterAnimSpeed + 0.02;
        Assert.Equal(1 + (int)Math.Ceiling(firstLook * 60 - 1e-6), timings[1].firstChange);
    }
}
