using System.Numerics;
using Raylib_cs;
using Upshot.Engine;
using RlColor = Raylib_cs.Color;

namespace Upshot.Window;

/// <summary>
/// Draws a frame's draw list with raylib. Every shape is made of triangles from
/// <see cref="ShapeGeometry"/>'s outlines and gets a one-pixel soft edge (a band that fades from the
/// shape's colour to clear), so tiles and rings look smooth without relying on multisampling, which
/// many drivers (and virtual screens) do not give. Buffers are kept from frame to frame.
///
/// Every shape is sent as quads textured from the white block of the font's texture, the same
/// primitive and texture the labels use, so the driver gets a whole frame in one batch and the list's
/// order (what overlaps what) is kept exactly, whatever the tree looks like.
/// </summary>
public sealed unsafe class Painter
{
    const int MaxSegments = 24;
    const int MaxPoints = 256;

    /// <summary>Width in pixels of the soft edge: one pixel gives edges that are smooth yet sharp.</summary>
    const float Feather = 1f;

    // Corners bigger than this get no more segments: the buffers are sized for it and it already looks round.
    const float MaxCornerRadius = MaxSegments * 2.5f;

    readonly FontAtlas _font;
    readonly Vector2[] _outer = new Vector2[MaxPoints];
    readonly Vector2[] _inner = new Vector2[MaxPoints];
    readonly Vector2[] _outerNormals = new Vector2[MaxPoints];
    readonly Vector2[] _innerNormals = new Vector2[MaxPoints];
    readonly Vector2[] _stretch = new Vector2[MaxPoints];

    uint _texture;
    Vector2 _white;

    public Painter(FontAtlas font) => _font = font;

    public void Paint(ReadOnlySpan<DrawCommand> commands)
    {
        (_texture, _white) = _font.ShapeTexel;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            bool turned = c.Rotation != 0f;
            Vector2 o = c.Origin;
            if (turned)
            {
                Rlgl.PushMatrix();
                Rlgl.Translatef(o.X, o.Y, 0f);
                Rlgl.Rotatef(c.Rotation, 0f, 0f, 1f);
                o = Vector2.Zero;
            }
            var color = new RlColor(c.Color.R, c.Color.G, c.Color.B, c.Color.A);
            float x = o.X + c.X, y = o.Y + c.Y;
            switch (c.Kind)
            {
                case DrawKind.Text:
                    // Whole pixels keep upright glyphs as sharp as the atlas made them.
                    DrawText(c, turned ? new Vector2(x, y) : new Vector2(MathF.Round(x), MathF.Round(y)), color);
                    break;
                case DrawKind.Particle:
                    FillRect(x, y, c.Width, c.Height, color);
                    break;
                default:
                    DrawShape(c.Shape, x, y, c.Width, c.Height, c.Radius, c.LineWidth, color);
                    break;
            }
            if (turned) Rlgl.PopMatrix();
        }
    }

    void DrawText(in DrawCommand c, Vector2 position, RlColor color)
    {
        var text = c.Text!;
        fixed (byte* p = text.Utf8)
            Raylib.DrawTextEx(_font.FontOf(c.FontTier), (sbyte*)p, position, c.FontSize, _font.Spacing(c.FontSize), color);
    }

    void DrawShape(ImageShape shape, float x, float y, float w, float h, float radius, float line, RlColor color)
    {
        if (w <= 0f || h <= 0f) return;
        switch (shape)
        {
            case ImageShape.Rectangle:
                FillRect(x, y, w, h, color);
                break;
            case ImageShape.Rounded:
                FillRounded(x, y, w, h, radius, color);
                break;
            case ImageShape.Circle:
                FillConvex(_outer.AsSpan(0, Ellipse(new Vector2(x + w / 2f, y + h / 2f), w / 2f, h / 2f, _outer)), color);
                break;
            case ImageShape.Diamond:
                _outer[0] = new Vector2(x + w / 2f, y);
                _outer[1] = new Vector2(x + w, y + h / 2f);
                _outer[2] = new Vector2(x + w / 2f, y + h);
                _outer[3] = new Vector2(x, y + h / 2f);
                FillConvex(_outer.AsSpan(0, 4), color);
                break;
            case ImageShape.Outline:
                StrokeRounded(x, y, w, h, radius, line, color);
                break;
            case ImageShape.DashedOutline:
                StrokeDashed(x, y, w, h, radius, line, color);
                break;
            case ImageShape.Hammer:
                DrawHammer(x, y, w, h, color);
                break;
            case ImageShape.Rays:
                DrawRays(x, y, w, h, color);
                break;
        }
    }

    // ----- fills -----

    void FillRect(float x, float y, float w, float h, RlColor color)
    {
        _outer[0] = new Vector2(x, y);
        _outer[1] = new Vector2(x + w, y);
        _outer[2] = new Vector2(x + w, y + h);
        _outer[3] = new Vector2(x, y + h);
        FillConvex(_outer.AsSpan(0, 4), color);
    }

    void FillRounded(float x, float y, float w, float h, float radius, RlColor color)
    {
        if (radius < 0.5f)
        {
            FillRect(x, y, w, h, color);
            return;
        }
        int segments = ShapeGeometry.CornerSegments(MathF.Min(radius, MaxCornerRadius));
        int n = ShapeGeometry.RoundedRect(x, y, w, h, radius, segments, _outer);
        var loop = _outer.AsSpan(0, n);
        var normals = _outerNormals.AsSpan(0, n);
        OutwardNormals(loop, normals);
        const float f = Feather / 2f;
        var inner = _inner.AsSpan(0, n);
        for (int i = 0; i < n; i++) inner[i] = loop[i] - normals[i] * f;

        // The body in small pieces: a fan in each corner about the corner's centre and three
        // rectangles between them. A fan from the middle would be all long slivers, which a software
        // rasteriser has to sort into many screen tiles each.
        float r = Math.Clamp(radius, 0f, MathF.Min(w, h) / 2f);
        Span<Vector2> centres = stackalloc Vector2[4]
        {
            new(x + w - r, y + r), new(x + w - r, y + h - r), new(x + r, y + h - r), new(x + r, y + r),
        };
        int per = segments + 1;
        var clear = Clear(color);
        Begin(16 * ((segments + 2) / 2) + 20 + 4 * n);
        for (int corner = 0; corner < 4; corner++)
        {
            int first = corner * per;
            for (int j = 0; j < segments; j += 2)
            {
                var a = inner[first + j];
                var b = inner[first + j + 1];
                var d = j + 2 <= segments ? inner[first + j + 2] : b;
                Vertex(centres[corner], color); Vertex(a, color); Vertex(b, color); Vertex(d, color);
            }
        }
        int last = per - 1;
        // Corner k runs from point k*per to k*per + last; the straight edges join one corner's last point to the next one's first.
        // Neighbouring pieces share whole edges, corner to corner: an edge that ends in the middle of
        // another piece's edge (a T-junction) leaves a column of pixels that neither piece covers.
        Quad(inner[3 * per + last], inner[0], centres[0], centres[3], color);        // the middle, top strip
        Quad(centres[3], centres[0], centres[1], centres[2], color);                 // the middle, between the corners
        Quad(centres[2], centres[1], inner[per + last], inner[2 * per], color);      // the middle, bottom strip
        Quad(centres[0], inner[last], inner[per], centres[1], color);                // the right side
        Quad(inner[3 * per], centres[3], centres[2], inner[2 * per + last], color);  // the left side
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Band(inner[i], inner[j], color, loop[i] + normals[i] * f, loop[j] + normals[j] * f, clear);
        }
        Rlgl.End();
    }

    static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RlColor color)
    {
        Vertex(a, color); Vertex(b, color); Vertex(c, color); Vertex(d, color);
    }

    static int Ellipse(Vector2 centre, float rx, float ry, Span<Vector2> dest)
    {
        int segments = Math.Clamp((int)MathF.Ceiling(MathF.Max(rx, ry) * 0.75f), 24, dest.Length);
        for (int i = 0; i < segments; i++)
        {
            float a = i * (MathF.Tau / segments);
            dest[i] = centre + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
        }
        return segments;
    }

    /// <summary>A convex loop filled solid, with its soft edge straddling the outline.</summary>
    void FillConvex(ReadOnlySpan<Vector2> loop, RlColor color)
    {
        int n = loop.Length;
        if (n < 3) return;
        var normals = _outerNormals.AsSpan(0, n);
        OutwardNormals(loop, normals);
        Vector2 centre = Vector2.Zero;
        for (int i = 0; i < n; i++) centre += loop[i];
        centre /= n;
        var clear = Clear(color);
        const float h = Feather / 2f;
        Begin(n * 6 + 4);
        // The body: a fan from the centre, two of its triangles to a quad.
        for (int i = 0; i < n; i += 2)
        {
            var a0 = loop[i] - normals[i] * h;
            int j = (i + 1) % n, k = (i + 2) % n;
            var a1 = loop[j] - normals[j] * h;
            var a2 = i + 2 <= n ? loop[k] - normals[k] * h : a1;
            Vertex(centre, color); Vertex(a2, color); Vertex(a1, color); Vertex(a0, color);
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Band(loop[i] - normals[i] * h, loop[j] - normals[j] * h, color, loop[i] + normals[i] * h, loop[j] + normals[j] * h, clear);
        }
        Rlgl.End();
    }

    /// <summary>Starts quads from the white block of the shared texture, room made for <paramref name="vertices"/>.</summary>
    void Begin(int vertices)
    {
        Rlgl.CheckRenderBatchLimit(vertices);
        Rlgl.SetTexture(_texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.TexCoord2f(_white.X, _white.Y);
    }

    // ----- outlines -----

    /// <summary>A band of width <paramref name="line"/> just inside the rounded rectangle's edge.</summary>
    void StrokeRounded(float x, float y, float w, float h, float radius, float line, RlColor color)
    {
        float t = Math.Clamp(line, Feather, MathF.Min(w, h) / 2f);
        float r = Math.Clamp(radius, 0f, MathF.Min(w, h) / 2f);
        if (w - 2f * t < Feather || h - 2f * t < Feather)
        {
            FillRounded(x, y, w, h, r, color); // a ring with no hole left
            return;
        }
        int segments = ShapeGeometry.CornerSegments(MathF.Min(MathF.Max(r, 1f), MaxCornerRadius));
        int n = ShapeGeometry.RoundedRect(x, y, w, h, r, segments, _outer);
        // The inner edge keeps the corners' centres, so the band is as wide at the corners as on the sides.
        ShapeGeometry.RoundedRect(x + t, y + t, w - 2f * t, h - 2f * t, MathF.Max(r - t, 0f), segments, _inner);
        var outer = _outer.AsSpan(0, n);
        var inner = _inner.AsSpan(0, n);
        var no = _outerNormals.AsSpan(0, n);
        var ni = _innerNormals.AsSpan(0, n);
        OutwardNormals(outer, no);
        OutwardNormals(inner, ni);
        var clear = Clear(color);
        const float f = Feather / 2f;
        Begin(n * 12);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var oi = outer[i] - no[i] * f;
            var oj = outer[j] - no[j] * f;
            var ii = inner[i] + ni[i] * f;
            var ij = inner[j] + ni[j] * f;
            Band(oi, oj, color, ii, ij, color);
            Band(oi, oj, color, outer[i] + no[i] * f, outer[j] + no[j] * f, clear);
            Band(ii, ij, color, inner[i] - ni[i] * f, inner[j] - ni[j] * f, clear);
        }
        Rlgl.End();
    }

    /// <summary>Even dashes along the middle of the band that <see cref="StrokeRounded"/> fills.</summary>
    void StrokeDashed(float x, float y, float w, float h, float radius, float line, RlColor color)
    {
        float t = Math.Clamp(line, Feather, MathF.Min(w, h) / 2f);
        float half = t / 2f;
        float r = Math.Clamp(radius, 0f, MathF.Min(w, h) / 2f);
        int segments = ShapeGeometry.CornerSegments(MathF.Min(MathF.Max(r, 1f), MaxCornerRadius));
        int n = ShapeGeometry.RoundedRect(x + half, y + half, w - t, h - t, MathF.Max(r - half, 0f), segments, _outer);
        var loop = _outer.AsSpan(0, n);
        float perimeter = ShapeGeometry.LoopLength(loop);
        var (count, period, dash) = ShapeGeometry.Dashes(perimeter, MathF.Max(3f * t, 6f), MathF.Max(2f * t, 4f));
        for (int d = 0; d < count; d++)
        {
            float from = d * period;
            int m = ShapeGeometry.Stretch(loop, from, from + dash, _stretch);
            ThickPolyline(_stretch.AsSpan(0, m), t, color);
        }
    }

    /// <summary>An open polyline drawn as a band of width <paramref name="width"/> with mitred joins and soft sides.</summary>
    void ThickPolyline(ReadOnlySpan<Vector2> points, float width, RlColor color)
    {
        if (points.Length < 2) return;
        float body = MathF.Max(width / 2f - Feather / 2f, 0f);
        float edge = width / 2f + Feather / 2f;
        var clear = Clear(color);
        Begin(points.Length * 12);
        Vector2 pl = default, pr = default, plf = default, prf = default;
        for (int i = 0; i < points.Length; i++)
        {
            var normal = JoinNormal(points, i);
            var l = points[i] + normal * body;
            var r = points[i] - normal * body;
            var lf = points[i] + normal * edge;
            var rf = points[i] - normal * edge;
            if (i > 0)
            {
                Band(pl, l, color, pr, r, color);
                Band(pl, l, color, plf, lf, clear);
                Band(pr, r, color, prf, rf, clear);
            }
            (pl, pr, plf, prf) = (l, r, lf, rf);
        }
        Rlgl.End();
    }

    /// <summary>The side normal of an open polyline at point <paramref name="i"/>, mitred at bends.</summary>
    static Vector2 JoinNormal(ReadOnlySpan<Vector2> p, int i)
    {
        var n0 = i > 0 ? EdgeNormal(p[i - 1], p[i]) : Vector2.Zero;
        var n1 = i < p.Length - 1 ? EdgeNormal(p[i], p[i + 1]) : Vector2.Zero;
        return Mitre(n0, n1);
    }

    /// <summary>
    /// Outward normals of a closed loop, mitred so that an offset along them keeps every edge
    /// parallel. Repeated points (the corners of a loop with no rounding) take their neighbours'.
    /// </summary>
    static void OutwardNormals(ReadOnlySpan<Vector2> loop, Span<Vector2> normals)
    {
        int n = loop.Length;
        float area = 0f;
        for (int i = 0; i < n; i++)
        {
            var a = loop[i];
            var b = loop[(i + 1) % n];
            area += a.X * b.Y - b.X * a.Y;
        }
        float side = area >= 0f ? 1f : -1f;
        for (int i = 0; i < n; i++)
        {
            int prev = i, next = i;
            for (int k = 1; k < n; k++)
            {
                prev = (i - k + n) % n;
                if (Vector2.DistanceSquared(loop[prev], loop[i]) > 1e-8f) break;
            }
            for (int k = 1; k < n; k++)
            {
                next = (i + k) % n;
                if (Vector2.DistanceSquared(loop[next], loop[i]) > 1e-8f) break;
            }
            normals[i] = Mitre(EdgeNormal(loop[prev], loop[i]) * side, EdgeNormal(loop[i], loop[next]) * side);
        }
    }

    /// <summary>The right-hand normal of an edge (outward for a loop of positive area), or zero for a point.</summary>
    static Vector2 EdgeNormal(Vector2 a, Vector2 b)
    {
        var d = b - a;
        float len = d.Length();
        return len < 1e-5f ? Vector2.Zero : new Vector2(d.Y, -d.X) / len;
    }

    static Vector2 Mitre(Vector2 n0, Vector2 n1)
    {
        if (n0 == Vector2.Zero) return n1;
        if (n1 == Vector2.Zero) return n0;
        var mid = n0 + n1;
        float len = mid.Length();
        if (len < 1e-5f) return n1;
        mid /= len;
        // Longer at a bend so both edges stay parallel to the path; capped for very sharp bends.
        return mid / MathF.Max(Vector2.Dot(mid, n1), 0.5f);
    }

    /// <summary>The quad between edge (a0, a1) in colour <paramref name="a"/> and edge (b0, b1) in colour <paramref name="b"/>.</summary>
    static void Band(Vector2 a0, Vector2 a1, RlColor a, Vector2 b0, Vector2 b1, RlColor b)
    {
        Vertex(a0, a); Vertex(a1, a); Vertex(b1, b); Vertex(b0, b);
    }

    static void Vertex(Vector2 p, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    static RlColor Clear(RlColor c) => new(c.R, c.G, c.B, (byte)0);

    // ----- decorations -----

    /// <summary>
    /// A hammer glyph filling the shorter side: a rounded head with a collar on a pill-shaped handle,
    /// tilted as if about to strike. The handle is a shade darker than the head.
    /// </summary>
    void DrawHammer(float x, float y, float w, float h, RlColor color)
    {
        float s = MathF.Min(w, h);
        var centre = new Vector2(x + w / 2f, y + h / 2f);
        const float tilt = 35f * MathF.PI / 180f; // clockwise on screen: the head leans to the right
        FillTurnedRounded(centre, tilt, new Vector2(0f, 0.13f) * s, new Vector2(0.14f, 0.68f) * s, 0.07f * s, Shade(color, 0.72f));
        FillTurnedRounded(centre, tilt, new Vector2(0f, -0.24f) * s, new Vector2(0.64f, 0.26f) * s, 0.06f * s, color);
        FillTurnedRounded(centre, tilt, new Vector2(0f, -0.24f) * s, new Vector2(0.18f, 0.31f) * s, 0.04f * s, Shade(color, 0.85f));
        // The striking face: a lighter cap on the right end of the head.
        FillTurnedRounded(centre, tilt, new Vector2(0.27f, -0.24f) * s, new Vector2(0.08f, 0.29f) * s, 0.03f * s, Shade(color, 1.15f));
    }

    /// <summary>A rounded rectangle of <paramref name="size"/> centred at <paramref name="offset"/> from <paramref name="pivot"/>, turned about the pivot.</summary>
    void FillTurnedRounded(Vector2 pivot, float angle, Vector2 offset, Vector2 size, float radius, RlColor color)
    {
        int n = ShapeGeometry.RoundedRect(offset.X - size.X / 2f, offset.Y - size.Y / 2f, size.X, size.Y, radius,
            ShapeGeometry.CornerSegments(MathF.Min(radius, MaxCornerRadius)), _inner);
        var turn = Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(pivot);
        for (int i = 0; i < n; i++) _inner[i] = Vector2.Transform(_inner[i], turn);
        FillConvex(_inner.AsSpan(0, n), color);
    }

    /// <summary>Light beams around the centre: wedges that fade out towards their tips, over a soft glow.</summary>
    void DrawRays(float x, float y, float w, float h, RlColor color)
    {
        const int beams = 12;
        var centre = new Vector2(x + w / 2f, y + h / 2f);
        float reach = MathF.Min(w, h) / 2f;
        var clear = Clear(color);
        float halfWidth = MathF.PI / beams * 0.42f;
        Begin(beams * 4);
        for (int i = 0; i < beams; i++)
        {
            float a = i * (MathF.Tau / beams);
            var left = centre + new Vector2(MathF.Cos(a - halfWidth), MathF.Sin(a - halfWidth)) * reach;
            var right = centre + new Vector2(MathF.Cos(a + halfWidth), MathF.Sin(a + halfWidth)) * reach;
            Vertex(centre, color); Vertex(right, clear); Vertex(left, clear); Vertex(left, clear);
        }
        Rlgl.End();
        // The glow: brightest in the middle, gone at its rim.
        var glow = new RlColor(color.R, color.G, color.B, (byte)(color.A * 0.6f));
        int n = Ellipse(centre, reach * 0.45f, reach * 0.45f, _outer);
        Begin(n * 4);
        for (int i = 0; i < n; i++)
        {
            Vertex(centre, glow); Vertex(_outer[(i + 1) % n], clear); Vertex(_outer[i], clear); Vertex(_outer[i], clear);
        }
        Rlgl.End();
    }

    static RlColor Shade(RlColor c, float factor)
    {
        static byte C(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
        return new RlColor(C(c.R * factor), C(c.G * factor), C(c.B * factor), c.A);
    }
}
