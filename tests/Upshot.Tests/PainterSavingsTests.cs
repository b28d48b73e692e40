namespace Upshot.Tests;

/// <summary>
/// The painter's two savings, shapes at rest drawn from masks and what opaque shapes hide left out,
/// change nothing a player can see: the same frames drawn with every shape whole (`--painter plain`)
/// differ only on shapes' soft edges, by a little, and nowhere else.
/// </summary>
public class PainterSavingsTests
{
    static PngImage? Shot(TempDir dir, string painter, string play)
    {
        using var board = BoardShots.FullBoard((line, slot) => 1 + (line * 5 + slot * 3) % 20);
        return BoardShots.Shot(dir, board, painter, play);
    }

    static int Apart((byte R, byte G, byte B, byte A) p, (byte R, byte G, byte B, byte A) q) =>
        Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));

    /// <summary>Whether the pixel lies on an edge of the picture: something within two pixels of it looks clearly different.</summary>
    static bool OnEdge(PngImage image, int x, int y)
    {
        var p = image[x, y];
        for (int j = Math.Max(0, y - 2); j <= Math.Min(image.Height - 1, y + 2); j++)
            for (int i = Math.Max(0, x - 2); i <= Math.Min(image.Width - 1, x + 2); i++)
                if (Apart(image[i, j], p) > 24) return true;
        return false;
    }

    [SkippableTheory]
    // A full board at rest: every tile from a mask, the lines' panels drawn only between the tiles.
    [InlineData("wait 1\n")]
    // The pause menu over it: the board under the menu's panel left out, the veil drawn only around it.
    [InlineData("wait 0.3\ntap element PauseButton\nwait 1\n")]
    public void The_savings_change_only_soft_edges_and_those_by_little(string play)
    {
        using var dir = new TempDir();
        var ours = Shot(dir, "game", play);
        Skip.If(ours == null, "no DISPLAY and no xvfb-run, so no window can open here");
        var whole = Shot(dir, "plain", play)!;
        Assert.Equal((whole.Width, whole.Height), (ours.Width, ours.Height));
        int edges = 0;
        for (int y = 0; y < ours.Height; y++)
            for (int x = 0; x < ours.Width; x++)
            {
                int d = Apart(ours[x, y], whole[x, y]);
                Assert.True(d <= 64, $"({x}, {y}) is {ours[x, y]}, drawn whole {whole[x, y]}");
                if (d <= 16) continue;
                Assert.True(OnEdge(whole, x, y), $"({x}, {y}), inside a shape, is {ours[x, y]}; drawn whole {whole[x, y]}");
                edges++;
            }
        // Soft edges a little different, a few thousand of half a million pixels at most.
        Assert.True(edges < ours.Width * ours.Height / 50, $"{edges} pixels differ on edges");
    }
}
