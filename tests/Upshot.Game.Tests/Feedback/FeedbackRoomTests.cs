namespace Upshot.Game.Tests.Feedback;

/// <summary>
/// The "+N" and "Chain ×N" of a merge find room of their own: on no frame of a chain do they lie over
/// a block's label, the score or another caption, nor over each other.
/// </summary>
public class FeedbackRoomTests
{
    public static TheoryData<string, int, string, int> Chains => new()
    {
        // board, shot line and number, the fewest links the shot sets off
        // Along the top row: 2 + 2 under the 2, up into the top slot, then the 4 and the 8 beside it.
        { "4 | 2 | 8 | 32 64 | 1K", 1, "2", 3 },
        // The same with the other lines all but full, so the room beside the blocks is scarce.
        { "4 8 16 2 4 8 16 | 2 | 8 4 16 2 8 4 2 | 32 8 2 4 16 2 4 | 1K 2 4 8 2 4 8", 1, "2", 3 },
        // Up a line into the top slot and across it both ways.
        { "8 | 4 2 | 16 | | ", 1, "2", 3 },
        // A merge under a block: the points of the 8 must leave the 32 above it readable.
        { "32 4 | | | | 2", 0, "4", 1 },
        // A long chain up a full line: every "+N" rises where the lines beside it hold labels.
        { "64 32 16 8 4 2 | 2 4 8 16 32 64 | 4 8 16 32 64 128 2 | | 8", 0, "2", 6 },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void No_feedback_text_covers_a_label_or_another_text_on_any_frame(string board, int line, string shot, int links)
    {
        using var game = PlayerFixtures.NewGame(board: board, progress: PlayerFixtures.ProgressJson(1 << 20, -1, 2));
        game.WaitForRestoreToSettle();
        game.WaitForReady();
        game.SetCurrent(shot);
        game.TapLine(line);
        var errors = new List<string>();
        int shown = 0, most = 0;
        for (int frame = 0; frame < 60 * 10 && !(frame > 1 && game.AtRest && !MergeFeedback.Instance.IsShowing); frame++)
        {
            game.Host.Step();
            var texts = TextRects.Feedback(game.Host);
            shown = Math.Max(shown, texts.Count);
            most = Math.Max(most, MergeFeedback.Instance.Links);
            foreach (var e in TextRects.FeedbackOverlaps(game.Host)) errors.Add($"frame {frame}: {e}");
        }
        Assert.True(game.AtRest, "the board did not come to rest");
        Assert.True(most >= links, $"the shot set off {most} links, the case wants {links}: board now {game.Board}");
        Assert.True(shown > 0, "no feedback showed at all");
        Assert.True(errors.Count == 0, string.Join("\n", errors.Take(12)) + $"\n({errors.Count} in all)");
    }
}
