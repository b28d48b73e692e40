using System.Numerics;
using Raylib_cs;
using Upshot.Engine;
using RlColor = Raylib_cs.Color;

namespace Upshot.Window;

/// <summary>
/// Draws a frame's draw list with raylib, every edge soft (a one-pixel fade from the shape's colour to
/// clear), so tiles and rings look smooth without relying on multisampling, which many drivers (and
/// virtual screens) do not give. Buffers are kept from frame to frame.
///
/// Rounded rectangles, circles and plain rectangles, which are most of a frame, are nine textured quads
/// each: their corners come from soft-edged quarter discs drawn once into a texture of the painter's
/// own (<see cref="ShapeSheet"/>), and their sides and middle stretch the cell's straight edge and
/// centre. That is fewer vertices than raylib's own hard-edged DrawRectangleRounded. The texture is
/// read without filtering, which is what keeps a software rasteriser's cost per pixel down to what
/// raylib's own shapes cost. Particles (confetti, sparks) are plain quads: they are small and move too
/// fast for a soft edge to show. Other shapes (diamonds, polygons, outlines and shaded fills) are made
/// of triangles from <see cref="ShapeGeometry"/>'s outlines, with the soft edge as a band of their own,
/// read from a solid texel of the same texture.
///
/// A rounded rectangle, disc or rectangle drawn upright in the same place and size as the frame before
/// (a tile at rest, a button) is one quad instead, from a mask of its own made at its size, one texel to
/// a pixel (<see cref="ShapeMasks"/>): a software rasteriser's frame costs mostly by the triangles it sets
/// up, and a board of tiles at rest is drawn with a ninth of them.
///
/// Every shape is sent as quads, the primitive the labels use, so shapes in a row go to the driver as
/// one batch and the list's order (what overlaps what) is kept exactly, whatever the tree looks like.
/// Where no texture of its own can be made, the painter draws every shape as triangles from the white
/// block of the font's texture, as one batch with the labels.
/// </summary>
public sealed unsafe class Painter : IFramePainter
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

    /// <summary>Shapes smaller than this on both sides are drawn without a soft band: it would only blur them.</summary>
    const float SmallShape = 3f;

    uint _texture;
    Vector2 _white;
    ShapeSheet? _sheet;

    // Whole shapes that stay put, one quad each (see ShapeMasks); the texture is made when the first
    // mask is, and only where the painter has a texture of its own for the corners.
    ShapeMasks? _masks;
    Texture2D _maskTexture;
    byte[]? _maskTexels, _maskAlpha;
    bool _masksFailed;
    bool _turned;

    // What later opaque shapes hide, left undrawn (see Occlusion); only where the painter has its own
    // corners, whose middles are solid for certain.
    readonly Occlusion _occlusion = new();
    readonly Occlusion.Rect[] _pieces = new Occlusion.Rect[Occlusion.MaxPieces];
    int _index;

    /// <param name="savings">Whether shapes at rest are drawn from masks and what opaque shapes hide is left out; without, every shape is drawn whole (the same picture, for comparing).</param>
    public Painter(FontAtlas font, bool savings = true)
    {
        _font = font;
        _savings = savings;
    }

    readonly bool _savings;

    // The soft corners' texture, made at the first frame (a texture needs the window's graphics
    // context) and kept for the life of the window; 0 until made, or when it could not be.
    uint _sheetTexture;
    Texture2D _sheetTexture2D;
    bool _sheetTried;

    void TakeTexture()
    {
        if (!_sheetTried) LoadSheet();
        if (_sheetTexture != 0)
        {
            _texture = _sheetTexture;
            _white = CornerSheet.SolidTexel / CornerSheet.Side;
            _sheet = CornerSheet;
            return;
        }
        (_texture, _white) = _font.ShapeTexel;
        _sheet = null;
    }

    /// <summary>The soft corners, made once for every window, and their texels: white with the corners' cover as alpha.</summary>
    static readonly ShapeSheet CornerSheet = ShapeSheet.Build();
    static readonly byte[] CornerTexels = WhiteWithAlpha(CornerSheet.Alpha, new byte[CornerSheet.Alpha.Length * 4]);

    /// <summary>
    /// Makes the soft corners' texels now, on the calling thread; a window calls it on a thread of its
    /// own while it opens, so that the first frame only uploads them.
    /// </summary>
    public static void PrepareCorners() => _ = CornerTexels.Length;

    /// <summary>Writes white texels with <paramref name="alpha"/> as their cover into <paramref name="texels"/> (four bytes each) and returns them.</summary>
    static byte[] WhiteWithAlpha(ReadOnlySpan<byte> alpha, byte[] texels)
    {
        for (int i = 0; i < alpha.Length; i++)
        {
            texels[4 * i] = texels[4 * i + 1] = texels[4 * i + 2] = 255;
            texels[4 * i + 3] = alpha[i];
        }
        return texels;
    }

    void LoadSheet()
    {
        _sheetTried = true;
        fixed (byte* p = CornerTexels)
            _sheetTexture = Rlgl.LoadTexture(p, CornerSheet.Side, CornerSheet.Side, PixelFormat.UncompressedR8G8B8A8, 1);
        if (_sheetTexture == 0) return;
        _sheetTexture2D = new Texture2D { Id = _sheetTexture, Width = CornerSheet.Side, Height = CornerSheet.Side, Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8 };
        // Texel by texel: the soft edges are in the texels (see ShapeSheet).
        Raylib.SetTextureFilter(_sheetTexture2D, TextureFilter.Point);
    }

    public void Paint(ReadOnlySpan<DrawCommand> commands)
    {
        TakeTexture();
        KeepMasksFitting();
        _masks?.BeginFrame();
        _occlusion.Plan(_sheet != null && _savings ? commands : default);
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            if (_occlusion.Hidden(i, c)) continue;
            _index = i;
            bool turned = c.Rotation != 0f;
            _turned = turned;
            Vector2 o = c.Origin;
            if (turned)
            {
                Rlgl.PushMatrix();
                Rlgl.Translatef(o.X, o.Y, 0f);
                Rlgl.Rotatef(c.Rotation, 0f, 0f, 1f);
                o = Vector2.Zero;
            }
            var color = ToRaylib(c.Color);
            float x = o.X + c.X, y = o.Y + c.Y;
            switch (c.Kind)
            {
                case DrawKind.Text:
                    // Whole pixels keep upright glyphs as sharp as the atlas made them.
                    DrawText(c, turned ? new Vector2(x, y) : new Vector2(MathF.Round(x), MathF.Round(y)), color);
                    // Without a texture of its own the shapes share the font's, which a label may make
                    // (its first) or make anew (a size that did not fit): they go on with the one there is now.
                    if (_sheet == null) TakeTexture();
                    break;
                case DrawKind.Particle:
                    if (c.Width > 0f && c.Height > 0f) FillPlain(x, y, c.Width, c.Height, color);
                    break;
                default:
                    if (c.Shaded) DrawShaded(c, x, y, color, ToRaylib(c.RimColor));
                    else DrawShape(c, x, y, color);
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

    static RlColor ToRaylib(Rgba c) => new(c.R, c.G, c.B, c.A);

    void DrawShape(in DrawCommand c, float x, float y, RlColor color)
    {
        float w = c.Width, h = c.Height, radius = c.Radius, line = c.LineWidth;
        if (w <= 0f || h <= 0f) return;
        switch (c.Shape)
        {
            case ImageShape.Rectangle:
                FillRect(x, y, w, h, color);
                break;
            case ImageShape.Rounded:
                FillRounded(x, y, w, h, radius, color);
                break;
            case ImageShape.Circle:
                if (MathF.Abs(w - h) < 0.125f && DrawMask(x, y, w, h, w / 2f, color)) break;
                if (_sheet is { } sheet)
                {
                    float rx = w / 2f, ry = h / 2f;
                    NineSlice(x, y, w, h, rx, ry, sheet.DiscFor(MathF.Max(rx, ry)), color);
                }
                else FillConvex(ConvexLoop(c, x, y), color);
                break;
            case ImageShape.Diamond:
            case ImageShape.Polygon:
                FillConvex(ConvexLoop(c, x, y), color);
                break;
            case ImageShape.Outline:
                StrokeRounded(x, y, w, h, radius, line, color);
                break;
            case ImageShape.DashedOutline:
                StrokeDashed(x, y, w, h, radius, line, color);
                break;
        }
    }

    /// <summary>
    /// The outline of a filled shape other than a rounded rectangle, in pixels, clockwise on screen;
    /// empty for a polygon with no points.
    /// </summary>
    ReadOnlySpan<Vector2> ConvexLoop(in DrawCommand c, float x, float y)
    {
        float w = c.Width, h = c.Height;
        switch (c.Shape)
        {
            case ImageShape.Circle:
                return _outer.AsSpan(0, ShapeGeometry.Ellipse(new Vector2(x + w / 2f, y + h / 2f), w / 2f, h / 2f, _outer));
            case ImageShape.Diamond:
                _outer[0] = new Vector2(x + w / 2f, y);
                _outer[1] = new Vector2(x + w, y + h / 2f);
                _outer[2] = new Vector2(x + w / 2f, y + h);
                _outer[3] = new Vector2(x, y + h / 2f);
                return _outer.AsSpan(0, 4);
            case ImageShape.Polygon:
                return c.Points is { } points ? _outer.AsSpan(0, ShapeGeometry.Polygon(points, x, y, w, h, _outer)) : default;
            default:
                _outer[0] = new Vector2(x, y);
                _outer[1] = new Vector2(x + w, y);
                _outer[2] = new Vector2(x + w, y + h);
                _outer[3] = new Vector2(x, y + h);
                return _outer.AsSpan(0, 4);
        }
    }

    /// <summary>
    /// A filled shape shaded from <paramref name="color"/> at its focus to <paramref name="rim"/> at its
    /// outline: a fan of triangles from the focus, one to each edge. The shading is its edge; an edge
    /// that runs through the focus has nothing to shade and is left out.
    /// </summary>
    void DrawShaded(in DrawCommand c, float x, float y, RlColor color, RlColor rim)
    {
        if (c.Width <= 0f || c.Height <= 0f || c.Shape is ImageShape.Outline or ImageShape.DashedOutline) return;
        // A rounded rectangle is shaded as its plain outline loop.
        var loop = c.Shape == ImageShape.Rounded
            ? _outer.AsSpan(0, ShapeGeometry.RoundedRect(x, y, c.Width, c.Height, c.Radius,
                ShapeGeometry.CornerSegments(MathF.Min(c.Radius, MaxCornerRadius)), _outer))
            : ConvexLoop(c, x, y);
        int n = loop.Length;
        if (n < 3) return;
        var focus = ShapeGeometry.FractionToScreen(c.Focus, x, y, c.Width, c.Height);
        Begin(n * 4);
        for (int i = 0; i < n; i++)
        {
            var a = loop[i];
            var b = loop[(i + 1) % n];
            if (Vector2.DistanceSquared(a, focus) < 1e-6f || Vector2.DistanceSquared(b, focus) < 1e-6f) continue;
            Vertex(focus, color); Vertex(b, rim); Vertex(a, rim); Vertex(a, rim);
        }
        Rlgl.End();
    }

    // ----- fills -----

    void FillRect(float x, float y, float w, float h, RlColor color)
    {
        if (DrawMask(x, y, w, h, 0f, color)) return;
        if (_sheet is { } sheet)
        {
            NineSlice(x, y, w, h, ShapeSheet.SquareCorner, ShapeSheet.SquareCorner, sheet.SquareCell, color);
            return;
        }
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
        if (DrawMask(x, y, w, h, radius, color)) return;
        if (_sheet is { } sheet)
        {
            float rr = Math.Clamp(radius, 0f, MathF.Min(w, h) / 2f);
            NineSlice(x, y, w, h, rr, rr, sheet.DiscFor(rr), color);
            return;
        }
        int segments = ShapeGeometry.CornerSegments(MathF.Min(radius, MaxCornerRadius));
        int n = ShapeGeometry.RoundedRect(x, y, w, h, radius, segments, _outer);
        var loop = _outer.AsSpan(0, n);
        var normals = _outerNormals.AsSpan(0, n);
        ShapeGeometry.OutwardNormals(loop, normals);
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

    /// <summary>
    /// A shape whose corners are quarters of the cell's shape stretched to <paramref name="rx"/> by
    /// <paramref name="ry"/> pixels: a 4 by 4 lattice of points, up to nine quads (a side or a middle of
    /// no width is left out), the soft edge included. Each quad is one call of raylib's, which lays its
    /// four corners out in native code: a call per corner would cost the frame more than the drawing.
    /// A quad on the near side reads the cell mirrored (a negative source width or height).
    /// </summary>
    void NineSlice(float x, float y, float w, float h, float rx, float ry, ShapeSheet.Cell cell, RlColor color)
    {
        Span<float> sx = stackalloc float[4], tx = stackalloc float[4], sy = stackalloc float[4], ty = stackalloc float[4];
        if (!ShapeSheet.Slice(x, w, rx, cell.Radius, sx, tx) || !ShapeSheet.Slice(y, h, ry, cell.Radius, sy, ty)) return;
        float cu = cell.X0 + 0.5f, cv = cell.Y0 + 0.5f;
        for (int row = 0; row < 3; row++)
        {
            float height = sy[row + 1] - sy[row];
            if (height < 1e-3f) continue;
            // Rows run from the outside in (top), along the middle, or from the middle out (bottom).
            var (v, dv) = row == 0 ? (cv, -ty[0]) : row == 1 ? (cv, 0f) : (cv, ty[3]);
            for (int col = 0; col < 3; col++)
            {
                float width = sx[col + 1] - sx[col];
                if (width < 1e-3f) continue;
                var (u, du) = col == 0 ? (cu, -tx[0]) : col == 1 ? (cu, 0f) : (cu, tx[3]);
                if (row == 1 && col == 1 && !_turned)
                {
                    // The solid middle: only what no later opaque shape covers.
                    int n = _occlusion.Visible(_index, new Occlusion.Rect(sx[1], sy[1], sx[2], sy[2]), _pieces);
                    if (n >= 0)
                    {
                        for (int k = 0; k < n; k++)
                        {
                            var p = _pieces[k];
                            Raylib.DrawTexturePro(_sheetTexture2D, new Rectangle(u, v, 0f, 0f), new Rectangle(p.X0, p.Y0, p.X1 - p.X0, p.Y1 - p.Y0),
                                Vector2.Zero, 0f, color);
                        }
                        continue;
                    }
                }
                Raylib.DrawTexturePro(_sheetTexture2D, new Rectangle(u, v, du, dv), new Rectangle(sx[col], sy[row], width, height),
                    Vector2.Zero, 0f, color);
            }
        }
        // The other shapes draw from the solid texel set once in Begin.
        Rlgl.TexCoord2f(_white.X, _white.Y);
    }

    /// <summary>
    /// An upright shape drawn as one quad from its mask, made now if this is the second frame running
    /// it is drawn; false when it is drawn another way this frame (turned, moving, too big, or no
    /// texture of the painter's own).
    /// </summary>
    bool DrawMask(float x, float y, float w, float h, float radius, RlColor color)
    {
        if (_turned || _sheet == null || _masksFailed || !_savings) return false;
        if (!ShapeMasks.KeyOf(x, y, w, h, radius, out var key, out int left, out int top)) return false;
        _masks ??= new ShapeMasks(MaskSide());
        if (!_masks.TryGet(key, out var place, out bool fresh)) return false;
        if (fresh && !Upload(key, place)) return false;
        Raylib.DrawTexturePro(_maskTexture, new Rectangle(place.U, place.V, place.Width, place.Height),
            new Rectangle(left, top, place.Width, place.Height), Vector2.Zero, 0f, color);
        Rlgl.TexCoord2f(_white.X, _white.Y);
        return true;
    }

    /// <summary>The side of the masks' texture for the window's size: a big window's tiles are four times the texels.</summary>
    static int MaskSide() => Raylib.GetScreenWidth() * Raylib.GetScreenHeight() > 1_200_000 ? 2048 : 1024;

    /// <summary>
    /// A window grown past what the masks' texture was made for gets a bigger one, before the frame
    /// draws anything (the last frame's quads are drawn by now).
    /// </summary>
    void KeepMasksFitting()
    {
        if (_masks == null || _masks.Side >= MaskSide()) return;
        if (_maskTexture.Id != 0) Rlgl.UnloadTexture(_maskTexture.Id);
        _maskTexture = default;
        _masks = null;
    }

    bool Upload(ShapeMasks.Key key, ShapeMasks.Place place)
    {
        if (_maskTexture.Id == 0)
        {
            int side = _masks!.Side;
            uint id = Rlgl.LoadTexture(null, side, side, PixelFormat.UncompressedR8G8B8A8, 1);
            if (id == 0)
            {
                _masksFailed = true;
                return false;
            }
            _maskTexture = new Texture2D { Id = id, Width = side, Height = side, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // One texel to a pixel, read as it is.
            Raylib.SetTextureFilter(_maskTexture, TextureFilter.Point);
            _maskTexels = new byte[ShapeMasks.MaxTexels * 4];
            _maskAlpha = new byte[ShapeMasks.MaxTexels];
        }
        var alpha = _maskAlpha!.AsSpan(0, place.Width * place.Height);
        ShapeMasks.Fill(key, alpha);
        fixed (byte* p = WhiteWithAlpha(alpha, _maskTexels!))
            Rlgl.UpdateTexture(_maskTexture.Id, place.U, place.V, place.Width, place.Height, PixelFormat.UncompressedR8G8B8A8, p);
        return true;
    }

    /// <summary>A rectangle with hard edges: one quad.</summary>
    void FillPlain(float x, float y, float w, float h, RlColor color)
    {
        Begin(4);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Vertex2f(x, y);
        Rlgl.Vertex2f(x, y + h);
        Rlgl.Vertex2f(x + w, y + h);
        Rlgl.Vertex2f(x + w, y);
        Rlgl.End();
    }

    static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RlColor color)
    {
        Vertex(a, color); Vertex(b, color); Vertex(c, color); Vertex(d, color);
    }

    /// <summary>A convex loop filled solid, with its soft edge straddling the outline.</summary>
    void FillConvex(ReadOnlySpan<Vector2> loop, RlColor color)
    {
        int n = loop.Length;
        if (n < 3) return;
        if (IsSmall(loop))
        {
            FillFan(loop, color);
            return;
        }
        var normals = _outerNormals.AsSpan(0, n);
        ShapeGeometry.OutwardNormals(loop, normals);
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

    static bool IsSmall(ReadOnlySpan<Vector2> loop)
    {
        Vector2 min = loop[0], max = loop[0];
        foreach (var p in loop)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return max.X - min.X < SmallShape && max.Y - min.Y < SmallShape;
    }

    /// <summary>A convex loop filled solid with hard edges: a fan from its first point, two triangles to a quad.</summary>
    void FillFan(ReadOnlySpan<Vector2> loop, RlColor color)
    {
        int n = loop.Length;
        Begin(2 * n);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 1; i + 1 < n; i += 2)
        {
            var a = loop[0];
            var b = loop[i];
            var c = loop[i + 1];
            var d = i + 2 < n ? loop[i + 2] : c;
            Rlgl.Vertex2f(a.X, a.Y); Rlgl.Vertex2f(b.X, b.Y); Rlgl.Vertex2f(c.X, c.Y); Rlgl.Vertex2f(d.X, d.Y);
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
        ShapeGeometry.OutwardNormals(outer, no);
        ShapeGeometry.OutwardNormals(inner, ni);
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
            var normal = ShapeGeometry.JoinNormal(points, i);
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
}
