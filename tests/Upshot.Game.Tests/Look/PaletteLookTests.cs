using Upshot.Engine;
using static Upshot.Game.Tests.ColourVision;

namespace Upshot.Game.Tests;

/// <summary>
/// Every block the game can show, on a real board, read as a player sees it: its label against its
/// face, and its face against the faces of the kinds it meets in play, with normal eyes and with eyes
/// that miss red, green or blue.
/// </summary>
public class PaletteLookTests
{
    /// <summary>All thirty kinds, 2 to 1B, six to a line, smallest at the top left.</summary>
    const string EveryKind =
        "2 4 8 16 32 64 | 128 256 512 1K 2K 4K | 8K 16K 32K 64K 128K 256K | 512K 1M 2M 4M 8M 16M | 32M 64M 128M 256M 512M 1B";

    static readonly string[] Labels = EveryKind.Split(' ').Where(s => s != "|").ToArray();

    /// <summary>The face and label colours of every block on the restored board, smallest kind first.</summary>
    static List<(string Label, Color Face, Color Text)> BoardLooks()
    {
        using var game = new GameHarness(board: EveryKind);
        game.WaitForRestoreToSettle();
        var looks = game.Lines.SelectMany(line => line.blocks)
            .Select(b => (b.Label, b.content.sprite.Color, b.content.number.Color)).ToList();
        Assert.Equal(Labels, looks.Select(l => l.Label));
        return looks;
    }

    [Fact]
    public void Every_label_stands_out_from_its_face_at_a_contrast_of_at_least_four_and_a_half_to_one()
    {
        var faults = BoardLooks()
            .Select(l => (l.Label, Ratio: ContrastRatio(l.Face, l.Text)))
            .Where(l => l.Ratio < 4.5)
            .Select(l => $"{l.Label} {l.Ratio:0.00}:1")
            .ToList();
        Assert.True(faults.Count == 0, "labels below 4.5:1: " + string.Join(", ", faults));
    }

    /// <summary>
    /// Two kinds up to five apart can be drawn in the same window of six and so stand side by side on a
    /// board; each such pair differs by at least 10 (CIEDE2000) for every kind of eye. The ends of the
    /// palette (2 and 1B) share a hue and are held apart too.
    /// </summary>
    [Theory]
    [InlineData(Vision.Normal)]
    [InlineData(Vision.Protanopia)]
    [InlineData(Vision.Deuteranopia)]
    [InlineData(Vision.Tritanopia)]
    public void Kinds_that_meet_on_the_board_look_different_to_every_eye(Vision vision)
    {
        var looks = BoardLooks();
        var pairs = new List<(int, int)>();
        for (int i = 0; i < looks.Count; i++)
            for (int j = i + 1; j <= i + 5 && j < looks.Count; j++) pairs.Add((i, j));
        pairs.Add((0, looks.Count - 1));
        var faults = pairs
            .Select(p => (A: looks[p.Item1].Label, B: looks[p.Item2].Label, D: Difference(looks[p.Item1].Face, looks[p.Item2].Face, vision)))
            .Where(p => p.D < 10)
            .Select(p => $"{p.A}/{p.B} {p.D:0.0}")
            .ToList();
        Assert.True(faults.Count == 0, $"with {vision}, pairs closer than 10: " + string.Join(", ", faults));
    }

    /// <summary>
    /// The pairs of kinds (palette indices, smallest first) that can be on the board together, from the
    /// rules of the supply, the unlocks and the retirements: kinds are drawn from a window of six that
    /// starts one above the last retired kind; merges make every number above it up to the highest so
    /// far; the first unlock is the first number above 256 (512, index 8), each later one a new highest
    /// number, one kind above the last in play; every third unlock, once its boxes are closed, retires
    /// the smallest drawn kind and clears it from the board. So when the highest kind first reaches
    /// index h (8 or more), it is the (h - 7)th unlock, (h - 8) / 3 retirements have gone before it, and
    /// every kind from index (h - 8) / 3 up to h can be on the board at once.
    /// </summary>
    public static List<(int, int)> PairsThatMeet(int kinds)
    {
        const int window = 6, firstUnlock = 8, unlocksPerRetirement = 3;
        var pairs = new SortedSet<(int, int)>();
        void All(int low, int high)
        {
            for (int i = low; i <= high; i++)
                for (int j = i + 1; j <= high; j++) pairs.Add((i, j));
        }
        All(0, Math.Max(window - 1, firstUnlock)); // before the first unlock: the first window and the numbers merged from it up to 512
        for (int highest = firstUnlock; highest < kinds; highest++)
        {
            int retired = (highest - firstUnlock) / unlocksPerRetirement;
            All(retired, highest);
        }
        // Any window of six, whatever the progress, and the ends of the palette, which share a hue.
        for (int i = 0; i < kinds; i++) All(i, Math.Min(kinds - 1, i + window - 1));
        pairs.Add((0, kinds - 1));
        return pairs.ToList();
    }

    [Fact]
    public void The_pairs_that_meet_follow_from_the_rules()
    {
        var pairs = PairsThatMeet(30);
        // 2 is drawn until the third unlock (2K): it meets 512, 1K and 2K, but not 4K.
        Assert.Contains((0, 8), pairs);
        Assert.Contains((0, 10), pairs);
        Assert.DoesNotContain((0, 11), pairs);
        // 16 is retired after the twelfth unlock (1M, index 19): it meets 4K (index 11) and 1M, not 2M.
        Assert.Contains((3, 11), pairs);
        Assert.Contains((3, 19), pairs);
        Assert.DoesNotContain((3, 20), pairs);
        // At 1B (index 29), the 22nd unlock after 7 retirements: from 256 (index 7) up.
        Assert.Contains((7, 29), pairs);
        Assert.DoesNotContain((6, 29), pairs);
    }

    [Theory]
    [InlineData(Vision.Normal)]
    [InlineData(Vision.Protanopia)]
    [InlineData(Vision.Deuteranopia)]
    [InlineData(Vision.Tritanopia)]
    public void Every_pair_of_kinds_that_can_share_the_board_looks_different_to_every_eye(Vision vision)
    {
        var looks = BoardLooks();
        var faults = PairsThatMeet(looks.Count)
            .Select(p => (A: looks[p.Item1].Label, B: looks[p.Item2].Label, D: Difference(looks[p.Item1].Face, looks[p.Item2].Face, vision)))
            .Where(p => p.D < 10)
            .Select(p => $"{p.A}/{p.B} {p.D:0.0}")
            .ToList();
        Assert.True(faults.Count == 0, $"with {vision}, {faults.Count} pairs closer than 10: " + string.Join(", ", faults));
    }

    /// <summary>The judge itself: the colour difference gives the published reference values for its test pairs.</summary>
    [Theory]
    [InlineData(50.0, 2.6772, -79.7751, 50.0, 0.0, -82.7485, 2.0425)]
    [InlineData(50.0, -1.3802, -84.2814, 50.0, 0.0, -82.7485, 1.0000)]
    [InlineData(50.0, 0.0, 0.0, 50.0, -1.0, 2.0, 2.3669)]
    [InlineData(50.0, 2.5, 0.0, 73.0, 25.0, -18.0, 27.1492)]
    [InlineData(50.0, 2.5, 0.0, 56.0, -27.0, -3.0, 31.9030)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(2.0776, 0.0795, -1.1350, 0.9033, -0.0636, -0.5514, 0.9082)]
    public void The_colour_difference_gives_the_reference_values(double l1, double a1, double b1, double l2, double a2, double b2, double expected) =>
        Assert.Equal(expected, DeltaE2000((l1, a1, b1), (l2, a2, b2)), 3);

    /// <summary>Every simulated eye still sees greys as greys (each row of its matrix sums to one), and white as Lab's white.</summary>
    [Fact]
    public void A_simulated_eye_keeps_white_black_and_grey()
    {
        var grey = Color.FromBytes(128, 128, 128);
        foreach (var vision in Enum.GetValues<Vision>())
        {
            var m = MatrixOf(vision);
            for (int row = 0; row < 3; row++) Assert.Equal(1.0, m[row, 0] + m[row, 1] + m[row, 2], 4);
            var white = Lab(Seen(Color.White, vision));
            Assert.Equal(100.0, white.L, 2);
            Assert.Equal(0.0, Difference(Color.Black, Color.Black, vision), 6);
            Assert.True(Difference(grey, Color.FromBytes(130, 128, 126), Vision.Normal) < 2, "two near greys look nearly alike");
            Assert.True(Math.Abs(Seen(grey, vision).R - ColourVision.Linear(128 / 255.0)) < 1e-3, $"with {vision} grey stays grey");
        }
    }
}
