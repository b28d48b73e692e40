using System.Numerics;
using Upshot.Window;

namespace Upshot.Tests;

public class ShapeGeometryTests
{
    [Theory]
    [InlineData(10f, 20f, 100f, 60f, 12f, 8)]
    [InlineData(0f, 0f, 50f, 50f, 25f, 12)]
    [InlineData(5f, 5f, 80f, 40f, 0f, 4)]
    [InlineData(0f, 0f, 40f, 20f, 30f, 6)] // a radius beyond half the shorter side is clamped
    public void A_rounded_rectangle_loop_follows_its_outline(float x, float y, float w, float h, float radius, int segments)
    {
        var points = new Vector2[ShapeGeometry.RoundedRectPointCount(segments)];
        int n = ShapeGeometry.RoundedRect(x, y, w, h, radius, segments, points);
        Assert.Equal(points.Length, n);
        Assert.Equal(x, points.Min(p => p.X), 3);
        Assert.Equal(x + w, points.Max(p => p.X), 3);
        Assert.Equal(y, points.Min(p => p.Y), 3);
        Assert.Equal(y + h, points.Max(p => p.Y), 3);
        float r = MathF.Min(radius, MathF.Min(w, h) / 2f);
        float exact = 2f * (w + h) - 8f * r + MathF.Tau * r;
        float length = ShapeGeometry.LoopLength(points);
        Assert.InRange(length, exact * 0.99f, exact * 1.0001f);
        // Every point lies on the outline: inside the box, and on a corner's circle where it is in a corner.
        foreach (var p in points)
        {
            var c = new Vector2(Math.Clamp(p.X, x + r, x + w - r), Math.Clamp(p.Y, y + r, y + h - r));
            if (c != p) Assert.Equal(r, Vector2.Distance(p, c), 2);
        }
    }

    [Theory]
    [InlineData(400f, 12f, 8f)]
    [InlineData(437.3f, 10f, 6f)]
    [InlineData(30f, 12f, 8f)]
    public void Dashes_split_the_loop_into_equal_periods(float perimeter, float dash, float gap)
    {
        var (count, period, length) = ShapeGeometry.Dashes(perimeter, dash, gap);
        Assert.True(count >= 2);
        Assert.Equal(perimeter, count * period, 2);
        Assert.Equal(dash / (dash + gap), length / period, 3);
        Assert.InRange(period, (dash + gap) * 0.66f, (dash + gap) * 1.5f);
    }

    [Theory]
    [InlineData(0f, 30f)]
    [InlineData(95f, 130f)] // across a corner
    [InlineData(300f, 319.5f)]
    public void A_stretch_of_the_loop_is_as_long_as_asked(float from, float to)
    {
        var loop = new Vector2[ShapeGeometry.RoundedRectPointCount(6)];
        int n = ShapeGeometry.RoundedRect(0, 0, 100, 60, 10, 6, loop);
        var part = new Vector2[loop.Length + 2];
        int m = ShapeGeometry.Stretch(loop.AsSpan(0, n), from, to, part);
        float length = 0f;
        for (int i = 1; i < m; i++) length += Vector2.Distance(part[i - 1], part[i]);
        Assert.Equal(to - from, length, 2);
    }

    static readonly Vector2 Up = new(0f, 0.5f), Right = new(0.5f, 0f), DownLeft = new(-0.5f, -0.5f);

    public static TheoryData<Vector2[], string> Polygons => new()
    {
        // fractions of the rectangle from its centre (y up), and the points expected on screen,
        // clockwise on screen from the first: the rectangle is 200 x 100 at (10, 20)
        { [Up, Right, DownLeft], "110,20 210,70 10,120" },
        { [Up, DownLeft, Right], "210,70 10,120 110,20" }, // given the other way round: turned
        { [Vector2.Zero, new(0.5f, 0.5f), new(0.5f, -0.5f)], "110,70 210,20 210,120" },
    };

    [Theory]
    [MemberData(nameof(Polygons))]
    public void A_polygon_lands_in_its_rectangle_clockwise_on_screen(Vector2[] fractions, string expected)
    {
        var dest = new Vector2[8];
        int n = ShapeGeometry.Polygon(fractions, 10f, 20f, 200f, 100f, dest);
        Assert.Equal(expected, string.Join(" ", dest.Take(n).Select(p => $"{p.X:0.##},{p.Y:0.##}")));
        Assert.True(ShapeGeometry.SignedArea(dest.AsSpan(0, n)) > 0f, "the loop runs clockwise on screen");
    }

    [Fact]
    public void A_polygon_with_more_points_than_room_is_cut_to_the_room()
    {
        var dest = new Vector2[2];
        Assert.Equal(2, ShapeGeometry.Polygon([Up, Right, DownLeft], 0f, 0f, 10f, 10f, dest));
    }

    [Theory]
    [InlineData(10f, 10f, 24)]   // small: the least points
    [InlineData(40f, 20f, 30)]   // three points for every four pixels of the longer radius
    [InlineData(1000f, 10f, 64)] // as many as there is room for
    public void An_ellipse_loop_lies_on_the_ellipse_clockwise_on_screen(float rx, float ry, int points)
    {
        var dest = new Vector2[64];
        var centre = new Vector2(100f, 50f);
        int n = ShapeGeometry.Ellipse(centre, rx, ry, dest);
        Assert.Equal(points, n);
        Assert.Equal(centre + new Vector2(rx, 0f), dest[0]);
        foreach (var p in dest.Take(n))
        {
            var d = p - centre;
            Assert.Equal(1f, d.X * d.X / (rx * rx) + d.Y * d.Y / (ry * ry), 3);
        }
        Assert.True(ShapeGeometry.SignedArea(dest.AsSpan(0, n)) > 0f);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]  // the other way round: the normals still point out
    [InlineData(false, true)]  // a corner given twice takes its neighbours' normal
    public void Outward_normals_offset_a_square_to_a_larger_square(bool reversed, bool repeated)
    {
        var loop = new List<Vector2> { new(0, 0), new(10, 0), new(10, 10), new(0, 10) };
        if (repeated) loop.Insert(2, new Vector2(10, 0));
        if (reversed) loop.Reverse();
        var normals = new Vector2[loop.Count];
        ShapeGeometry.OutwardNormals(loop.ToArray(), normals);
        // Offset by 2 along the mitred normals, every corner moves 2 out on both axes: the edges stay parallel.
        for (int i = 0; i < loop.Count; i++)
        {
            var moved = loop[i] + normals[i] * 2f;
            Assert.Equal(loop[i].X == 0 ? -2f : 12f, moved.X, 4);
            Assert.Equal(loop[i].Y == 0 ? -2f : 12f, moved.Y, 4);
        }
    }

    [Theory]
    // edge normals meeting, and the offset direction expected
    [InlineData(0f, -1f, 0f, -1f, 0f, -1f)]       // a straight line: the normal itself
    [InlineData(0f, -1f, 1f, 0f, 1f, -1f)]        // a right angle: along the bisector, long enough to keep both edges parallel
    [InlineData(0f, -1f, 0.6f, 0.8f, 1.8974f, -0.6325f)] // a bend sharper than 120 degrees: the bisector, capped at twice its length
    [InlineData(0f, 0f, 1f, 0f, 1f, 0f)]          // an end of a line: the one normal there is
    public void A_mitre_keeps_offset_edges_parallel_up_to_a_cap(float ax, float ay, float bx, float by, float ex, float ey)
    {
        var m = ShapeGeometry.Mitre(new Vector2(ax, ay), new Vector2(bx, by));
        Assert.Equal(ex, m.X, 3);
        Assert.Equal(ey, m.Y, 3);
    }

    [Fact]
    public void A_polyline_is_offset_to_the_right_of_its_direction_and_mitred_at_its_bend()
    {
        Vector2[] path = [new(0, 0), new(10, 0), new(10, 10)];
        Assert.Equal(new Vector2(0, -1), ShapeGeometry.JoinNormal(path, 0));
        Assert.Equal(new Vector2(1, -1), ShapeGeometry.JoinNormal(path, 1));
        Assert.Equal(new Vector2(1, 0), ShapeGeometry.JoinNormal(path, 2));
        Assert.Equal(Vector2.Zero, ShapeGeometry.EdgeNormal(new Vector2(3, 3), new Vector2(3, 3)));
    }
}
