using System.Numerics;
using Upshot.Engine;
using static Upshot.Game.Tests.PlayerFixtures;
using static Upshot.Game.Tests.PowerupFixtures;

namespace Upshot.Game.Tests.Feedback;

/// <summary>The end of a strike: a burst in the block's colour, a short jolt of its line, and a hammer that waits beside the label.</summary>
public class SmashImpactTests
{
    public static TheoryData<string, int, int, string> Strikes => new()
    {
        // board, line and index of the struck block, board at rest
        { "2 4 2 | | | |", 0, 1, "4 | | | |" },          // the 2 below moves up and merges: its slide starts from a line at home
        { "8 | 16 2 32 | | | 64", 1, 0, "8 | 2 32 | | | 64" },
        { "2 4 | 8 | | |", 0, 1, "2 | 8 | | |" },        // the bottom block: nothing moves
    };

    [Theory]
    [MemberData(nameof(Strikes))]
    public void The_struck_block_bursts_in_its_colour_and_its_line_jolts_and_is_home_before_anything_moves_on_it(
        string board, int line, int index, string atRest)
    {
        using var game = NewGame(board: board, player: PlayerJson(0, 0, 500));
        game.WaitForRestoreToSettle();
        var lineElements = game.Lines.Select(l => l.Element).ToArray();
        var homes = lineElements.Select(e => e.LocalPosition).ToArray();
        game.TapControl("SmashButton");
        game.Host.Step();
        var target = game.BlockAt(line, index);
        var colour = target.content.sprite.Color;
        var centre = target.content.Element.WorldCenter;
        game.TapBlock(line, index);
        game.WaitFor(() => target.IsDestroyed, "the strike", 4);

        var burst = game.Named("SmashBurst").GetComponent<ParticleEffect>()!;
        Assert.True(burst.AliveCount >= 20, $"only {burst.AliveCount} pieces");
        foreach (var piece in burst.Particles)
        {
            // Every piece in the block's colour, a lighter or a darker shade of it: never another hue.
            var c = piece.Color;
            bool shade = Near(c, colour) || Near(c, Color.Lerp(colour, Color.White, 0.35f)) || Near(c, Color.Lerp(colour, Color.Black, 0.25f));
            Assert.True(shade, $"a piece of {c} from a block of {colour}");
            Assert.True(Vector2.Distance(piece.Position, centre) < 40f, "the pieces start at the block");
        }

        // The struck line jolts down at once and no other line moves.
        Assert.True(lineElements[line].LocalPosition.Y < homes[line].Y - 1f, "the line did not jolt");
        for (int l = 0; l < lineElements.Length; l++)
            if (l != line) Assert.Equal(homes[l], lineElements[l].LocalPosition);
        // Home, exactly, within the shake's time, and before any block of it slides into another.
        double struck = game.Host.Time;
        bool mergedWhileShaken = false;
        while (game.Host.Time - struck < 1.5)
        {
            game.Host.Step();
            if (MergeBlock.Instance.merging && lineElements[line].LocalPosition != homes[line]) mergedWhileShaken = true;
            if (game.Host.Time - struck > 0.35) Assert.Equal(homes[line], lineElements[line].LocalPosition);
        }
        Assert.False(mergedWhileShaken, "a merge move began while the line was out of place");
        game.Settle();
        Assert.Equal(atRest, game.Board);
        Assert.Equal(0, burst.AliveCount);
        BoardChecks.AssertAtRest(game);
    }

    static bool Near(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 1e-4f && MathF.Abs(a.G - b.G) < 1e-4f && MathF.Abs(a.B - b.B) < 1e-4f;

    [Theory]
    [InlineData("128 | 2 | | |", 0, 0)]                         // top left: the hammer's way crosses the board
    [InlineData("2 | 4 | 8 16 32 128 | | 64", 2, 3)]            // the middle of the board
    [InlineData("2 | 4 | 8 | 16 | 32 2 4 8 16 64 128", 4, 6)]   // the bottom block of the right-most line
    public void While_it_waits_and_winds_up_the_hammer_lies_beside_the_label_never_over_it(string board, int line, int index)
    {
        using var game = NewGame(board: board, player: PlayerJson(0, 0, 500));
        game.WaitForRestoreToSettle();
        game.TapControl("SmashButton");
        game.Host.Step();
        var target = game.BlockAt(line, index);
        var label = target.content.number;
        game.TapBlock(line, index);
        game.Host.Step();
        double tapped = game.Host.Time;
        // From its arrival (2 s) through the wind-up (0.5 s): the hammer waits over the block.
        game.RunTo(tapped, SmashManager.FlightDuration + 0.02);
        while (game.Host.Time - tapped < SmashManager.FlightDuration + SmashManager.WindUpDuration)
        {
            var text = TextBox(label);
            foreach (var part in HammerParts())
                foreach (var p in Inside(part))
                    Assert.False(text.Contains(p), $"the hammer's {part.Name} lies over the label at {p}, t = {game.Host.Time - tapped:0.00} s");
            game.Host.Step();
        }
    }

    /// <summary>The parts the hammer is drawn with.</summary>
    static IEnumerable<Element> HammerParts()
    {
        var tilt = Hammer.Find("Tilt")!;
        return tilt.Children;
    }

    /// <summary>Points spread over a part's face, in world space.</summary>
    static IEnumerable<Vector2> Inside(Element part)
    {
        var (min, max) = part.LocalRect;
        for (int i = 0; i <= 8; i++)
            for (int j = 0; j <= 8; j++)
                yield return Vector2.Transform(min + (max - min) * new Vector2(i / 8f, j / 8f), part.WorldMatrix);
    }

    /// <summary>
    /// Where the label's text lies: its height is the font size, its width generous for its digits (a
    /// bold digit is at most 0.7 of the font size wide), centred on the label, in world space.
    /// </summary>
    static TextRect TextBox(Label label)
    {
        var c = label.Element.WorldCenter;
        float scale = label.Element.LossyScale.X;
        float w = 0.7f * label.FontSize * label.Text.Length * scale, h = label.FontSize * scale;
        return new TextRect(c - new Vector2(w, h) / 2f, c + new Vector2(w, h) / 2f);
    }

    readonly record struct TextRect(Vector2 Min, Vector2 Max)
    {
        public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;
    }
}
