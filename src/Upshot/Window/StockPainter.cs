/*
 * Walks a frame's draw list in order, so that later commands land on top of earlier ones, and
 * issues the raylib calls for each before going on to the next. Paint works out position and
 * rotation, draws text and particles itself, and passes other commands to DrawShaded or DrawShape.
 * Where raylib has no single call for a shape, these build its points in one shared buffer, mostly
 * through ShapeGeometry. The next such shape overwrites that buffer, so an instance can serve only
 * one Paint at a time. Paint belongs inside raylib's frame drawing, since it neither begins nor
 * ends a frame.
 */
using System.Numerics;
using Raylib_cs;
using Upshot.Engine;
using RlColor = Raylib_cs.Color;

namespace Upshot.Window;

/// <summary>
/// The yardstick for <see cref="Painter"/>: the same draw list drawn the plainest way raylib offers,
/// one of its own shape calls per command (DrawRectangleRounded with its automatic corner segments,
/// DrawEllipse, DrawTriangleFan, DrawRectangleRoundedLinesEx, DrawTextEx) and no soft edges. What it
/// draws is the same picture with hard edges; what it costs is what a frame would cost a program that
/// leaves the drawing to raylib, which is the figure the game's painter is measured against.
/// </summary>
public sealed unsafe class StockPainter(FontAtlas font) : IFramePainter
{
    const int MaxPoints = 256;

    /// <summary>
    /// Corner points of the shape being drawn; only the slots written for the current shape mean
    /// anything, so a count goes with them.
    /// </summary>
    readonly Vector2[] _loop = new Vector2[MaxPoints];
    /// <summary>
    /// Points of a single dash, kept apart from _loop because the dashes are cut from the loop held
    /// there.
    /// </summary>
    readonly Vector2[] _stretch = new Vector2[MaxPoints];

    public void Paint(ReadOnlySpan<DrawCommand> commands)
    {
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            bool turned = c.Rotation != 0f;
            Vector2 o = c.Origin;
            if (turned)
            {
                // The matrix carries the origin while the shape is turned, so o drops to zero and
                // coordinates become offsets from the pivot. With origin (100, 50) and X = -10, x
                // is -10 here but 90 when not turned. The rotation is in degrees.
                Rlgl.PushMatrix();
                Rlgl.Translatef(o.X, o.Y, 0f);
                Rlgl.Rotatef(c.Rotation, 0f, 0f, 1f);
                o = Vector2.Zero;
            }
            var color = new RlColor(c.Color.R, c.Color.G, c.Color.B, c.Color.A);
            float x = o.X + c.X, y = o.Y + c.Y;
            if (c.Kind == DrawKind.Text)
            {
                var text = c.Text!;
                // Upright text is put on whole pixels so its glyphs stay sharp; turned text keeps
                // its fractions, as rounding in the rotated frame would not align it with the
                // screen.
                var position = turned ? new Vector2(x, y) : new Vector2(MathF.Round(x), MathF.Round(y));
                // DrawTextEx reads up to a zero byte, so the UTF-8 bytes must end in one.
                fixed (byte* p = text.Utf8)
                    Raylib.DrawTextEx(font.FontOf(c.FontTier), (sbyte*)p, position, c.FontSize, font.Spacing(c.FontSize), color);
            }
            else if (c.Width > 0f && c.Height > 0f)
            {
                if (c.Kind == DrawKind.Particle) Raylib.DrawRectangleRec(new Rectangle(x, y, c.Width, c.Height), color);
                else if (c.Shaded) DrawShaded(c, x, y, color, new RlColor(c.RimColor.R, c.RimColor.G, c.RimColor.B, c.RimColor.A));
                else DrawShape(c, x, y, color);
            }
            // Each push needs its pop, or this rotation would carry over to the commands after it.
            if (turned) Rlgl.PopMatrix();
        }
    }

    /// <summary>
    /// Raylib takes rounding as a share of half the shorter side, not as a radius: 100 x 40 with
    /// radius 10 gives 20 / 40 = 0.5. Larger radii stop at 1, fully round ends.
    /// </summary>
    static float Roundness(float w, float h, float radius) => Math.Clamp(2f * radius / MathF.Min(w, h), 0f, 1f);

    void DrawShape(in DrawCommand c, float x, float y, RlColor color)
    {
        float w = c.Width, h = c.Height;
        var rect = new Rectangle(x, y, w, h);
        switch (c.Shape)
        {
            case ImageShape.Rectangle:
                Raylib.DrawRectangleRec(rect, color);
                break;
            case ImageShape.Rounded:
                Raylib.DrawRectangleRounded(rect, Roundness(w, h, c.Radius), 0, color);
                break;
            case ImageShape.Circle:
                // DrawEllipse takes a whole-number centre, so equal sides go to DrawCircleV, which
                // keeps the fraction.
                if (MathF.Abs(w - h) < 0.01f) Raylib.DrawCircleV(new Vector2(x + w / 2f, y + h / 2f), w / 2f, color);
                else Raylib.DrawEllipse((int)(x + w / 2f), (int)(y + h / 2f), w / 2f, h / 2f, color);
                break;
            case ImageShape.Diamond:
                // The fan's hub comes first, then the corners counter-clockwise on screen (top,
                // left, bottom, right), the order raylib needs to show the triangles; the top is
                // repeated to close the last one.
                _loop[0] = new Vector2(x + w / 2f, y + h / 2f);
                _loop[1] = new Vector2(x + w / 2f, y);
                _loop[2] = new Vector2(x, y + h / 2f);
                _loop[3] = new Vector2(x + w / 2f, y + h);
                _loop[4] = new Vector2(x + w, y + h / 2f);
                _loop[5] = _loop[1];
                Fan(6, color);
                break;
            case ImageShape.Polygon:
                if (c.Points is not { } points) break;
                // The span leaves out the first slot, for the hub, and the last, for the repeated
                // first point. Four corners thus make a fan of 6.
                int n = ShapeGeometry.Polygon(points, x, y, w, h, _loop.AsSpan(1, MaxPoints - 2));
                if (n < 3) break;
                _loop[0] = ShapeGeometry.FractionToScreen(Vector2.Zero, x, y, w, h);
                _loop[n + 1] = _loop[1];
                Fan(n + 2, color);
                break;
            case ImageShape.Outline:
            {
                // raylib draws its line outside the rectangle; the game's outline lies just inside it.
                float t = Math.Clamp(c.LineWidth, 1f, MathF.Min(w, h) / 2f);
                var inside = new Rectangle(x + t, y + t, w - 2f * t, h - 2f * t);
                Raylib.DrawRectangleRoundedLinesEx(inside, Roundness(inside.Width, inside.Height, MathF.Max(c.Radius - t, 0f)), 0, t, color);
                break;
            }
            case ImageShape.DashedOutline:
                Dashed(x, y, w, h, c.Radius, c.LineWidth, color);
                break;
        }
    }

    void Fan(int count, RlColor color)
    {
        fixed (Vector2* p = _loop) Raylib.DrawTriangleFan(p, count, color);
    }

    /// <summary>Even dashes along the band just inside the edge, each a line of raylib's.</summary>
    void Dashed(float x, float y, float w, float h, float radius, float line, RlColor color)
    {
        float t = Math.Clamp(line, 1f, MathF.Min(w, h) / 2f);
        float half = t / 2f;
        float r = Math.Clamp(radius, 0f, MathF.Min(w, h) / 2f);
        int segments = ShapeGeometry.CornerSegments(MathF.Max(r, 1f));
        // The loop is the middle of the band, half a line in from the edge, because DrawLineEx
        // spreads its thickness to both sides. A line of 4 on 100 x 40 follows a 96 x 36 loop.
        int n = ShapeGeometry.RoundedRect(x + half, y + half, w - t, h - t, MathF.Max(r - half, 0f), segments, _loop);
        var loop = _loop.AsSpan(0, n);
        // The lengths asked for grow with the line, 12 and 8 for a thickness of 4; below 2 the
        // floors of 6 and 4 take over.
        var (count, period, dash) = ShapeGeometry.Dashes(ShapeGeometry.LoopLength(loop), MathF.Max(3f * t, 6f), MathF.Max(2f * t, 4f));
        for (int d = 0; d < count; d++)
        {
            int m = ShapeGeometry.Stretch(loop, d * period, d * period + dash, _stretch);
            // A dash that bends round a corner comes back as several points and is drawn piece by
            // piece.
            for (int k = 0; k + 1 < m; k++) Raylib.DrawLineEx(_stretch[k], _stretch[k + 1], t, color);
        }
    }

    /// <summary>A shape shaded from its focus to its rim: triangles with a colour at each corner, as raylib's own gradients are drawn.</summary>
    void DrawShaded(in DrawCommand c, float x, float y, RlColor color, RlColor rim)
    {
        float w = c.Width, h = c.Height;
        int n;
        switch (c.Shape)
        {
            case ImageShape.Circle:
                if (MathF.Abs(w - h) < 0.01f && c.Focus == Vector2.Zero)
                {
                    // Only a round shape with its focus in the middle fits raylib's own gradient;
                    // others get the triangles below.
                    Raylib.DrawCircleGradient((int)(x + w / 2f), (int)(y + h / 2f), w / 2f, color, rim);
                    return;
                }
                n = ShapeGeometry.Ellipse(new Vector2(x + w / 2f, y + h / 2f), w / 2f, h / 2f, _loop.AsSpan(0, 36));
                break;
            case ImageShape.Rounded:
                n = ShapeGeometry.RoundedRect(x, y, w, h, c.Radius, Math.Min(ShapeGeometry.CornerSegments(c.Radius), 8), _loop);
                break;
            case ImageShape.Polygon when c.Points is { } points:
                n = ShapeGeometry.Polygon(points, x, y, w, h, _loop);
                break;
            case ImageShape.Diamond:
                _loop[0] = new Vector2(x + w / 2f, y);
                _loop[1] = new Vector2(x + w, y + h / 2f);
                _loop[2] = new Vector2(x + w / 2f, y + h);
                _loop[3] = new Vector2(x, y + h / 2f);
                n = 4;
                break;
            case ImageShape.Rectangle:
                _loop[0] = new Vector2(x, y);
                _loop[1] = new Vector2(x + w, y);
                _loop[2] = new Vector2(x + w, y + h);
                _loop[3] = new Vector2(x, y + h);
                n = 4;
                break;
            default:
                // Outlines, and a polygon without points, have no shaded form and draw nothing.
                return;
        }
        if (n < 3) return;
        var focus = ShapeGeometry.FractionToScreen(c.Focus, x, y, w, h);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < n; i++)
        {
            var a = _loop[i];
            // The remainder joins the last point to the first. The pair is emitted as b then a,
            // which turns the clockwise corners listed above into counter-clockwise triangles.
            var b = _loop[(i + 1) % n];
            Rlgl.Color4ub(color.R, color.G, color.B, color.A); Rlgl.Vertex2f(focus.X, focus.Y);
            // The rim colour stays current for both outer vertices, so it is set once.
            Rlgl.Color4ub(rim.R, rim.G, rim.B, rim.A); Rlgl.Vertex2f(b.X, b.Y);
            Rlgl.Vertex2f(a.X, a.Y);
        }
        Rlgl.End();
    }
}
