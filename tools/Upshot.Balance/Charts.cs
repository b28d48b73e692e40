/*
 * Turns the finished games of a balance run into PNG bar charts, one histogram per figure. Write
 * picks for each figure a function from a game to a whole bin number and one from that number back
 * to its axis label, and the two must agree on the bin width. Chart does the counting and drawing
 * for them all, and keeps nothing between calls.
 */
using System.Globalization;
using ScottPlot;
using Upshot.Game;

namespace Upshot.Balance;

/// <summary>
/// The charts of a balance run, one PNG per figure: for each figure, the share of each player kind's
/// games that fell into each bin, the kinds side by side in every bin.
/// </summary>
public static class Charts
{
    static readonly Color[] KindColors = [Color.FromHex("#9E9E9E"), Color.FromHex("#FF8A65"), Color.FromHex("#4F7FC3")];

    public static void Write(string dir, IReadOnlyList<GameRow> rows, IReadOnlyList<string> kinds)
    {
        // Powers of two: one bin per block kind, labelled as the block is.
        Chart(dir, "highest.png", "Highest block of the game", "highest block", rows, kinds,
            r => Log2(r.Highest), k => Upshot.Game.Palette.LabelOf(1L << k));
        // Bins double in width, so a score of 1000 falls in bin 9, labelled as 512, its lower
        // edge.
        Chart(dir, "score.png", "Score of the game", "score (from)", rows, kinds,
            r => Log2(Math.Max(1, r.Score)), k => Upshot.Game.Palette.LabelOf(1L << k));
        // Max throws on an empty sequence, hence the 1 for a run with no games. With bins of 10,
        // 57 shots land in bin 5, labelled "50".
        int shotBin = NiceBin(rows.Count == 0 ? 1 : rows.Max(r => r.Shots));
        Chart(dir, "shots.png", "Shots per game", "shots (from)", rows, kinds,
            r => r.Shots / shotBin, k => (k * shotBin).ToString(CultureInfo.InvariantCulture));
        int earnedBin = NiceBin(rows.Count == 0 ? 1 : rows.Max(r => r.DiamondsEarned));
        Chart(dir, "diamonds-earned.png", "Diamonds earned per game", "diamonds earned (from)", rows, kinds,
            r => r.DiamondsEarned / earnedBin, k => (k * earnedBin).ToString(CultureInfo.InvariantCulture));
        int spentBin = NiceBin(rows.Count == 0 ? 1 : rows.Max(r => r.DiamondsSpent));
        Chart(dir, "diamonds-spent.png", "Diamonds spent per game", "diamonds spent (from)", rows, kinds,
            r => r.DiamondsSpent / spentBin, k => (k * spentBin).ToString(CultureInfo.InvariantCulture));
        Chart(dir, "unlocks.png", "Unlocks per game", "unlocks", rows, kinds,
            r => r.Unlocks, k => k.ToString(CultureInfo.InvariantCulture));
        Chart(dir, "retirements.png", "Retirements per game", "retirements", rows, kinds,
            r => r.Retirements, k => k.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Rounds down to a whole power; zero and negative values share bin 0 with 1.
    /// </summary>
    static int Log2(long value) => value <= 1 ? 0 : 63 - System.Numerics.BitOperations.LeadingZeroCount((ulong)value);

    /// <summary>A round bin width that gives about twenty bins up to <paramref name="max"/>.</summary>
    static int NiceBin(int max)
    {
        // Divides by 20 rounding up: a max of 130 gives 7, which the list below raises to 10, so
        // bins 0 to 13.
        int raw = Math.Max(1, (max + 19) / 20);
        foreach (int step in new[] { 1, 2, 5, 10, 20, 25, 50, 100, 200, 250, 500, 1000, 2000, 2500, 5000, 10000 })
            if (step >= raw) return step;
        return raw;
    }

    static void Chart(string dir, string file, string title, string xLabel, IReadOnlyList<GameRow> rows, IReadOnlyList<string> kinds,
        Func<GameRow, int> bin, Func<int, string> label)
    {
        var plot = new Plot();
        // All kinds share one bin range, so their bars line up.
        int lo = rows.Count == 0 ? 0 : rows.Min(bin), hi = rows.Count == 0 ? 0 : rows.Max(bin);
        // A group fills 0.8 of its bin, leaving a gap before the next.
        double width = 0.8 / Math.Max(1, kinds.Count);
        var bars = new List<Bar>();
        for (int k = 0; k < kinds.Count; k++)
        {
            var games = rows.Where(r => r.Player == kinds[k]).ToList();
            // Avoids dividing by zero below; the kind's slot in each group stays empty.
            if (games.Count == 0) continue;
            // Colour follows the place in Player.Names, so a kind keeps it whichever kinds are
            // charted.
            var color = KindColors[Array.IndexOf(Player.Names, kinds[k]) is var i and >= 0 ? i : k % KindColors.Length];
            for (int b = lo; b <= hi; b++)
            {
                // A percentage of this kind's own games, so kinds with unequal counts compare
                // fairly.
                double share = 100.0 * games.Count(g => bin(g) == b) / games.Count;
                // Centres the group on its tick: three kinds sit at about -0.27, 0 and +0.27.
                bars.Add(new Bar { Position = b + (k - (kinds.Count - 1) / 2.0) * width, Value = share, Size = width, FillColor = color, LineWidth = 0 });
            }
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = $"{kinds[k]} ({games.Count} games)", FillColor = color });
        }
        plot.Add.Bars(bars);
        // Room above the tallest bar for the legend.
        plot.Axes.SetLimitsY(0, Math.Max(10, bars.Count == 0 ? 0 : bars.Max(b => b.Value)) * 1.3);
        var ticks = Enumerable.Range(lo, hi - lo + 1).ToArray();
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            ticks.Select(t => (double)t).ToArray(), ticks.Select(label).ToArray());
        plot.Title(title);
        plot.XLabel(xLabel);
        plot.YLabel("share of games (%)");
        plot.ShowLegend(Alignment.UpperLeft);
        plot.SavePng(Path.Combine(dir, file), 960, 540);
    }
}
