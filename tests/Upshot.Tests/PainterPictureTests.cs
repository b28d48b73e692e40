using System.Numerics;
using Upshot.Engine;
using Upshot.Game;

namespace Upshot.Tests;

/// <summary>
/// The painter draws the same picture as raylib's own shape calls drawing the same draw list
/// (`--painter stock`), with soft edges where those are hard: the same tiles in the same places and
/// colours, every tile's corners smooth.
/// </summary>
public class PainterPictureTests
{
    static TempDir FullBoard() => BoardShots.FullBoard((line, slot) => 1 + (line * 3 + slot * 2) % 20);

    const string Wait = "wait 1\n";

    static PngImage? Shot(TempDir dir, string painter)
    {
        using var board = FullBoard();
        return BoardShots.Shot(dir, board, painter, Wait);
    }

    /// <summary>How far a pixel lies from <paramref name="outside"/> towards <paramref name="face"/>: 0 outside, 1 on the face.</summary>
    static float Mix((byte R, byte G, byte B, byte A) p, Rgba outside, Rgba face)
    {
        var d = new Vector3(face.R - outside.R, face.G - outside.G, face.B - outside.B);
        var q = new Vector3(p.R - outside.R, p.G - outside.G, p.B - outside.B);
        return Vector3.Dot(q, d) / d.LengthSquared();
    }

    [SkippableFact]
    public void The_tiles_of_a_full_board_are_where_stock_raylib_draws_them_in_their_colours_with_smooth_corners()
    {
        using var dir = new TempDir();
        var ours = Shot(dir, "game");
        Skip.If(ours == null, "no DISPLAY and no xvfb-run, so no window can open here");
        var stock = Shot(dir, "stock")!;

        using var gameDir = FullBoard();
        using var host = GameHosts.Game(gameDir, seed: 7);
        GameHosts.Play(host, Wait);
        var commands = new DrawList(new FixedWidthMeasurer()).Build(host, Viewport.Fit(UpshotGame.LayoutSize, 540, 960)).ToArray();
        // The tiles: rounded, upright, a tile's size, and under no shape drawn after them.
        var tiles = new List<DrawCommand>();
        for (int i = 0; i < commands.Length; i++)
        {
            var c = commands[i];
            if (c.Kind != DrawKind.Shape || c.Shape != ImageShape.Rounded || c.Rotation != 0f || c.Width < 40f || c.Height < 40f
                || c.Width > 150f || c.Radius < 6f) continue;
            var (x, y) = (c.Origin.X + c.X, c.Origin.Y + c.Y);
            bool covered = commands.Skip(i + 1).Any(d => d.Kind != DrawKind.Text && d.Origin.X + d.X < x + c.Width && d.Origin.X + d.X + d.Width > x
                && d.Origin.Y + d.Y < y + c.Height && d.Origin.Y + d.Y + d.Height > y);
            if (!covered) tiles.Add(c);
        }
        Assert.True(tiles.Count >= 35, $"only {tiles.Count} tiles found in the draw list");

        foreach (var t in tiles)
        {
            float x = t.Origin.X + t.X, y = t.Origin.Y + t.Y;
            int row = (int)(y + t.Height / 2f);
            var face = t.Color;
            string where = $"the tile at ({x}, {y}) {t.Width}x{t.Height}";
            // The same face inside its left edge, in both pictures.
            foreach (var (name, image) in new[] { ("ours", ours), ("stock", stock) })
            {
                var p = image[(int)x + 3, row];
                Assert.True(Math.Abs(p.R - face.R) + Math.Abs(p.G - face.G) + Math.Abs(p.B - face.B) <= 12, $"{name}: {where} shows {p} inside, its face is {face}");
            }
            // The left edge where stock raylib puts it, to within a pixel: the first pixel of the row more face than not.
            var outside = ours[(int)x - 3, row];
            var bg = new Rgba(outside.R, outside.G, outside.B, 255);
            int Edge(PngImage image)
            {
                for (int px = (int)x - 3; px <= (int)x + 3; px++)
                    if (Mix(image[px, row], bg, face) >= 0.5f) return px;
                return int.MaxValue;
            }
            Assert.InRange(Edge(ours) - Edge(stock), -1, 1);
            // Smooth corners: the top left corner has pixels part way between its face and what lies around it.
            int soft = 0;
            for (int py = (int)y - 1; py <= (int)(y + t.Radius); py++)
                for (int px = (int)x - 1; px <= (int)(x + t.Radius); px++)
                {
                    float m = Mix(ours[px, py], bg, face);
                    if (m > 0.15f && m < 0.85f) soft++;
                }
            Assert.True(soft >= t.Radius / 2f, $"{where}: only {soft} soft pixels in a corner of radius {t.Radius}");
        }
    }
}
