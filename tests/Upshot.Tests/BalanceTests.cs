using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;

namespace Upshot.Tests;

/// <summary>
/// The balance command as the README gives it, for a few short games per player kind in the real game:
/// one row a game with figures that follow the rules, and every chart a picture.
/// </summary>
public class BalanceTests
{
    static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Upshot.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("cannot find the repository root above " + AppContext.BaseDirectory);
        }
    }

    [Fact]
    public async Task The_balance_command_writes_a_row_a_game_and_its_charts()
    {
        using var temp = new TempDir();
        var outDir = temp.File("out");
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(RepoRoot, "bench", "balance"), "--games", "3", "--out", outDir, "--max-shots", "60" })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using (var limit = new CancellationTokenSource(TimeSpan.FromMinutes(10)))
        {
            try { await process.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail("the balance command did not end within ten minutes");
            }
        }
        string said = await stdout + await stderr;
        Assert.True(process.ExitCode == 0, $"the balance command failed ({process.ExitCode}): {said}");

        var lines = File.ReadAllLines(Path.Combine(outDir, "games.csv"));
        Assert.Equal("player,seed,highest,score,shots,unlocks,retirements,diamondsEarned,diamondsSpent", lines[0]);
        var rows = lines.Skip(1).Select(l => l.Split(',')).ToList();
        // Three games of each kind, seeds 1 to 3.
        Assert.Equal(
            new[] { "random,1", "random,2", "random,3", "greedy,1", "greedy,2", "greedy,3", "bot,1", "bot,2", "bot,3" },
            rows.Select(r => r[0] + "," + r[1]).ToArray());
        foreach (var r in rows)
        {
            var (highest, score) = (long.Parse(r[2], CultureInfo.InvariantCulture), long.Parse(r[3], CultureInfo.InvariantCulture));
            var n = r.Skip(4).Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            var (shots, unlocks, retirements, earned, spent) = (n[0], n[1], n[2], n[3], n[4]);
            string row = string.Join(",", r);
            // Blocks are powers of two from 2 up; the first draws go up to 64, and a larger one is made by a
            // number change, which scores at least that number.
            Assert.True(highest >= 2 && (highest & (highest - 1)) == 0, row);
            Assert.True(highest <= 64 || score >= highest, row);
            Assert.InRange(shots, 1, 60);
            // From a new player's progress: each unlock pays 30 diamonds, every third retires a kind, and no
            // power-up is bought unless asked.
            Assert.Equal(30 * unlocks, earned);
            Assert.Equal(unlocks / 3, retirements);
            Assert.Equal(0, spent);
        }
        foreach (var chart in new[] { "highest", "score", "shots", "diamonds-earned", "diamonds-spent", "unlocks", "retirements" })
        {
            var png = File.ReadAllBytes(Path.Combine(outDir, chart + ".png"));
            Assert.True(png.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), $"{chart}.png is no PNG");
            Assert.Equal((960, 540), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        }
    }
}
