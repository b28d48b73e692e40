using System.Numerics;

namespace Upshot.Window;

/// <summary>
/// Soft-edged corners drawn once into a texture of their own, so that the painter can draw a rounded
/// rectangle, a circle or a plain rectangle with smooth edges as nine textured quads (a nine-slice)
/// instead of many thin triangles. Each cell holds a quarter of a disc of one radius (2 texels up to
/// 256, each about 1.4 times the one before), and one more cell holds the soft corner of a square.
///
/// The texture is read texel by texel, without filtering: most of what a shape covers is its solid
/// middle, one texel stretched over the whole inside, and a software rasteriser reads four texels for
/// every filtered pixel. So the soft edge is in the texels themselves: a ramp <see cref="Ramp"/> texels
/// wide, and a corner on screen is drawn from the smallest cell at least <see cref="TexelsPerPixel"/>
/// times as big as itself, which puts two to three texels on a pixel and keeps the ramp about a pixel
/// wide on screen (0.85 to 1.2): as sharp as a pixel-aligned edge should be, and smooth.
///
/// A cell's texels run from index -1 to <c>Radius + Margin - 1</c> in both directions; texel 0 holds
/// the disc's centre, and texel -1 mirrors texel 1, so that reading at the centre never reaches into
/// a neighbouring cell. The edge of the disc (half covered) lies <c>Radius</c> texels from the
/// centre of texel 0. Plain arithmetic and bytes, so the layout and the edges can be tested without a window.
/// </summary>
public sealed class ShapeSheet
{
    /// <summary>Texels past the edge in each cell: room for the ramp's outer half and a quad's margin of a pixel.</summary>
    public const int Margin = 4;

    /// <summary>Texels between cells, so that no cell ever reads its neighbour.</summary>
    public const int Gap = 2;

    /// <summary>The width of the soft edge, in texels.</summary>
    public const float Ramp = 2.4f;

    /// <summary>The least texels to a pixel a cell is drawn at.</summary>
    public const float TexelsPerPixel = 2f;

    /// <summary>The radii of the disc cells, smallest first: each about the square root of two times the one before.</summary>
    public static readonly int[] Radii = [2, 3, 4, 6, 8, 11, 16, 23, 32, 45, 64, 91, 128, 181, 256];

    /// <summary>The square cell's "radius": its straight edges lie this many texels out from the centre of texel 0.</summary>
    public const int SquareEdge = 3;

    /// <summary>
    /// A plain rectangle's corner on screen, in pixels: the square cell drawn at one ramp to a pixel,
    /// so a plain rectangle's edge is exactly a pixel soft and sharp where it lies on a pixel's border.
    /// </summary>
    public const float SquareCorner = SquareEdge / Ramp;

    /// <summary>One cell: where its texel 0 is in the sheet and the radius its edge lies at.</summary>
    public readonly record struct Cell(int X0, int Y0, int Radius, bool Square);

    readonly Cell[] _discs;

    ShapeSheet(int side, Cell[] discs, Cell square, byte[] alpha)
    {
        Side = side;
        _discs = discs;
        SquareCell = square;
        Alpha = alpha;
    }

    /// <summary>The sheet is a square of this many texels on a side.</summary>
    public int Side { get; }

    /// <summary>Coverage (0 to 255) of every texel, row by row; texels outside the cells are clear.</summary>
    public byte[] Alpha { get; }

    public Cell SquareCell { get; }

    public ReadOnlySpan<Cell> Discs => _discs;

    /// <summary>The centre of a texel well inside the biggest disc: what solid fills read.</summary>
    public Vector2 SolidTexel => new(_discs[^1].X0 + 2.5f, _discs[^1].Y0 + 2.5f);

    static int CellSide(int radius) => radius + Margin + 1;

    /// <summary>The disc cell a corner of this radius on screen is drawn from (the biggest for corners larger than all).</summary>
    public Cell DiscFor(float radius)
    {
        foreach (var cell in _discs)
            if (cell.Radius >= TexelsPerPixel * radius) return cell;
        return _discs[^1];
    }

    public static ShapeSheet Build()
    {
        // The cells biggest first, shelf by shelf in the smallest square that holds them all.
        var order = Radii.Select(r => (Radius: r, Square: false)).Reverse().Append((Radius: SquareEdge, Square: true)).ToArray();
        for (int side = CellSide(Radii[^1]) + 2 * Gap; ; side += 4)
        {
            var packer = new ShelfPacker(side - Gap, side - Gap, 0, Gap);
            var places = new (int X, int Y)[order.Length];
            bool all = true;
            for (int i = 0; i < order.Length && all; i++)
            {
                int s = CellSide(order[i].Radius);
                if (packer.Place(s, s) is (int x, int y)) places[i] = (x + Gap, y + Gap);
                else all = false;
            }
            if (!all) continue;
            var alpha = new byte[side * side];
            var discs = new List<Cell>();
            Cell square = default;
            for (int i = 0; i < order.Length; i++)
            {
                // Texel 0 is one in from the cell's corner: texel -1 comes first.
                var cell = new Cell(places[i].X + 1, places[i].Y + 1, order[i].Radius, order[i].Square);
                Fill(alpha, side, cell);
                if (cell.Square) square = cell;
                else discs.Add(cell);
            }
            discs.Reverse();
            return new ShapeSheet(side, discs.ToArray(), square, alpha);
        }
    }

    static void Fill(byte[] alpha, int side, Cell cell)
    {
        int last = cell.Radius + Margin - 1;
        for (int j = -1; j <= last; j++)
            for (int i = -1; i <= last; i++)
                alpha[(cell.Y0 + j) * side + cell.X0 + i] = (byte)MathF.Round(255f * Coverage(cell, i, j));
    }

    /// <summary>
    /// How much of the cell's shape covers the centre of texel (<paramref name="i"/>, <paramref name="j"/>):
    /// a ramp <see cref="Ramp"/> texels wide centred on the edge, from the distance to the disc's centre
    /// (or, in the square cell, to each straight edge).
    /// </summary>
    public static float Coverage(Cell cell, int i, int j)
    {
        if (cell.Square) return Inside(cell.Radius - MathF.Abs(i)) * Inside(cell.Radius - MathF.Abs(j));
        return Inside(cell.Radius - MathF.Sqrt(i * i + j * j));
    }

    static float Inside(float distance) => Math.Clamp(distance / Ramp + 0.5f, 0f, 1f);

    /// <summary>
    /// One axis of a nine-slice: the four screen coordinates of a shape from <paramref name="start"/>
    /// of <paramref name="length"/> pixels whose corners reach <paramref name="radius"/> pixels along
    /// this axis, drawn from a cell whose edge lies <paramref name="cellRadius"/> texels out, and the
    /// cell's texel offset at each (from the centre of texel 0, the same both ways: the near side is
    /// the far side mirrored). The outer coordinates lie a pixel past the shape's edge (less when the
    /// cell's texels end sooner) so that the soft edge is drawn whole; the middle two are the corners'
    /// centres, where the cell's centre is read. Returns false for a shape with no size.
    /// </summary>
    public static bool Slice(float start, float length, float radius, int cellRadius, Span<float> screen, Span<float> texel)
    {
        if (length <= 0f) return false;
        float r = Math.Clamp(radius, 1e-3f, length / 2f);
        float k = cellRadius / r;                  // texels per pixel
        float e = MathF.Min(1f, (Margin - 1) / k); // the texels stop there
        screen[0] = start - e;
        screen[1] = start + r;
        screen[2] = start + length - r;
        screen[3] = start + length + e;
        texel[0] = texel[3] = (r + e) * k;
        texel[1] = texel[2] = 0f;
        return true;
    }
}
