using Upshot.Window;

namespace Upshot.Tests;

/// <summary>
/// The soft corners the painter draws its rounded rectangles, circles and rectangles from: read texel by
/// texel as a window reads them, every shape's edge lies on its outline and is about a pixel soft.
/// </summary>
public class ShapeSheetTests
{
    static readonly ShapeSheet Sheet = ShapeSheet.Build();

    /// <summary>What a pixel whose centre lies <paramref name="along"/> pixels from the shape's start shows, as the window reads it: the texel nearest the interpolated texel position, in column 0 of the cell (a straight side).</summary>
    static float SideCoverage(ShapeSheet.Cell cell, float start, float length, float radius, float along)
    {
        Span<float> screen = stackalloc float[4], texel = stackalloc float[4];
        Assert.True(ShapeSheet.Slice(start, length, radius, cell.Radius, screen, texel));
        if (along < screen[0] || along > screen[3]) return 0f; // outside the quads: nothing drawn
        int k = along < screen[1] ? 0 : along < screen[2] ? 1 : 2;
        float t = texel[k] + (texel[k + 1] - texel[k]) * (along - screen[k]) / MathF.Max(screen[k + 1] - screen[k], 1e-6f);
        int row = (int)MathF.Floor(cell.Y0 + 0.5f + t);
        Assert.InRange(row, cell.Y0 - 1, cell.Y0 + cell.Radius + ShapeSheet.Margin - 1); // never reads past its cell
        return Sheet.Alpha[row * Sheet.Side + cell.X0] / 255f;
    }

    public static TheoryData<float, float, float> Shapes => new()
    {
        // start, length, corner radius on screen (pixels)
        { 10f, 80f, 12f },     // a tile at 540x960
        { 51f, 127f, 17.3f },  // a tile at 1080x1920
        { 3.25f, 40f, 20f },   // a pill: the radius is half the side
        { 0.5f, 300f, 45f },   // a box
        { 7f, 30f, 1.5f },     // a corner of hardly more than a pixel
        { 100f, 900f, 150f },  // a corner bigger than twice the biggest cell: drawn magnified
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_rounded_shape_s_side_is_solid_inside_clear_outside_and_half_covered_on_its_outline(float start, float length, float radius)
    {
        var cell = Sheet.DiscFor(radius);
        float end = start + length;
        // Both ends of the axis, a step at a time across the edge.
        foreach (var (edge, outward) in new[] { (start, -1f), (end, 1f) })
        {
            Assert.InRange(SideCoverage(cell, start, length, radius, edge), 0.3f, 0.7f);
            // The soft edge reaches at most 0.6 pixels each way (a ramp of 2.4 texels at 2 or more texels
            // a pixel), plus a quarter of a pixel where a pixel reads the nearest texel; more when magnified.
            float soft = radius > 128f ? 1.2f : 0.9f;
            Assert.Equal(1f, SideCoverage(cell, start, length, radius, edge - outward * soft));
            Assert.Equal(1f, SideCoverage(cell, start, length, radius, edge - outward * MathF.Min(length / 2f, 5f)));
            Assert.Equal(0f, SideCoverage(cell, start, length, radius, edge + outward * soft));
            Assert.Equal(0f, SideCoverage(cell, start, length, radius, edge + outward * 3f));
        }
        // The middle of the shape is solid.
        Assert.Equal(1f, SideCoverage(cell, start, length, radius, start + length / 2f));
    }

    [Fact]
    public void A_plain_rectangle_on_pixel_borders_is_as_sharp_as_the_pixels_and_a_pixel_soft_between_them()
    {
        var cell = Sheet.SquareCell;
        // Pixel centres half a pixel inside and outside an edge on a pixel's border: full and clear.
        Assert.True(SideCoverage(cell, 20f, 60f, ShapeSheet.SquareCorner, 20.5f) >= 0.9f);
        Assert.True(SideCoverage(cell, 20f, 60f, ShapeSheet.SquareCorner, 19.5f) <= 0.1f);
        Assert.True(SideCoverage(cell, 20f, 60f, ShapeSheet.SquareCorner, 79.5f) >= 0.9f);
        Assert.True(SideCoverage(cell, 20f, 60f, ShapeSheet.SquareCorner, 80.5f) <= 0.1f);
        // An edge through the middle of a pixel covers about half of it.
        Assert.InRange(SideCoverage(cell, 20.5f, 60f, ShapeSheet.SquareCorner, 20.5f), 0.3f, 0.7f);
    }

    [Theory]
    [InlineData(12f)]
    [InlineData(17.3f)]
    [InlineData(45f)]
    [InlineData(3f)]
    public void A_corner_follows_its_circle(float radius)
    {
        var cell = Sheet.DiscFor(radius);
        // Corners are drawn at two to three texels a pixel, so neither blurred nor much sharpened.
        Assert.InRange(cell.Radius / radius, 2f, 2.9f);
        float k = cell.Radius / radius;
        // Along the diagonal from the corner's centre, as a pixel there reads the cell.
        foreach (float d in new[] { 0f, radius - 1f, radius, radius + 1f, radius + 2f })
        {
            float t = d * k / MathF.Sqrt(2f);
            int i = (int)MathF.Floor(0.5f + t);
            float seen = Sheet.Alpha[(cell.Y0 + i) * Sheet.Side + cell.X0 + i] / 255f;
            // A pixel on the diagonal reads texels a diagonal step apart, so the edge is placed to within a pixel.
            if (d <= radius - 1f) Assert.Equal(1f, seen);
            else if (d >= radius + 1f) Assert.Equal(0f, seen);
            else Assert.InRange(seen, 0.25f, 0.75f);
        }
    }

    [Fact]
    public void Cells_never_overlap_and_their_mirror_texel_matches_the_first_one_out()
    {
        var cells = Sheet.Discs.ToArray().Append(Sheet.SquareCell).ToArray();
        Assert.Equal(ShapeSheet.Radii.Length + 1, cells.Length);
        var taken = new bool[Sheet.Side * Sheet.Side];
        foreach (var cell in cells)
        {
            int last = cell.Radius + ShapeSheet.Margin - 1;
            // A gap of clear texels all round, so that no reading runs into a neighbour.
            for (int j = -1 - ShapeSheet.Gap; j <= last + ShapeSheet.Gap; j++)
                for (int i = -1 - ShapeSheet.Gap; i <= last + ShapeSheet.Gap; i++)
                {
                    int x = cell.X0 + i, y = cell.Y0 + j;
                    Assert.InRange(x, 0, Sheet.Side - 1);
                    Assert.InRange(y, 0, Sheet.Side - 1);
                    bool inside = i >= -1 && i <= last && j >= -1 && j <= last;
                    if (inside) Assert.False(taken[y * Sheet.Side + x], $"cell {cell} overlaps another at ({x}, {y})");
                    if (inside) taken[y * Sheet.Side + x] = true;
                }
            for (int j = 0; j <= last; j++)
                Assert.Equal(Sheet.Alpha[(cell.Y0 + j) * Sheet.Side + cell.X0 + 1], Sheet.Alpha[(cell.Y0 + j) * Sheet.Side + cell.X0 - 1]);
            // The last texels of a cell are clear: its shape ends inside it.
            Assert.Equal(0, Sheet.Alpha[(cell.Y0 + last) * Sheet.Side + cell.X0]);
        }
        // Solid fills read a texel whose neighbours are all solid.
        var solid = Sheet.SolidTexel;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
                Assert.Equal(255, Sheet.Alpha[((int)solid.Y + dy) * Sheet.Side + (int)solid.X + dx]);
    }
}
