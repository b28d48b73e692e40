using Raylib_cs;

namespace Upshot.Window;

/// <summary>One rasterised size: its glyphs, their rectangles in the shared texture, and its own atlas image.</summary>
sealed unsafe class FontTier : IDisposable
{
    const int GlyphPadding = 4;

    /// <summary>The characters drawn: ASCII and a few signs (times, arrows, ellipsis, bullet).</summary>
    static readonly int[] Codepoints = BuildCodepoints();

    public Font Font;
    public Image Image;
    public Rectangle[] LocalRecs = [];
    /// <summary>The rows of <see cref="Image"/> that hold glyphs.</summary>
    public int Height;

    /// <summary>Rasterises the glyphs at one size. Touches no graphics state, so it may run on any thread.</summary>
    public static FontTier? Rasterise(byte* file, int fileSize, int pixels)
    {
        GlyphInfo* glyphs;
        fixed (int* cps = Codepoints)
            glyphs = Raylib.LoadFontData(file, fileSize, pixels, cps, Codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, pixels, GlyphPadding, 0);
        // The glyphs' own images were only needed to fill the atlas.
        for (int i = 0; i < Codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        if (image.Data == null || recs == null)
        {
            Raylib.UnloadFontData(glyphs, Codepoints.Length);
            if (recs != null) Raylib.MemFree(recs);
            Raylib.UnloadImage(image);
            return null;
        }
        var tier = new FontTier { Image = image, LocalRecs = new Rectangle[Codepoints.Length] };
        float bottom = 0f;
        for (int i = 0; i < Codepoints.Length; i++)
        {
            tier.LocalRecs[i] = recs[i];
            bottom = MathF.Max(bottom, recs[i].Y + recs[i].Height);
        }
        // The atlas image is a power of two high; the rows below the last glyph are left out.
        tier.Height = Math.Min(image.Height, (int)MathF.Ceiling(bottom) + GlyphPadding);
        tier.Font = new Font
        {
            BaseSize = pixels,
            GlyphCount = Codepoints.Length,
            GlyphPadding = GlyphPadding,
            Glyphs = glyphs,
            Recs = recs,
        };
        return tier;
    }

    /// <summary>Points the glyph rectangles at where the atlas image sits in the shared texture.</summary>
    public void MoveTo(Texture2D texture, int x, int y)
    {
        Font.Texture = texture;
        for (int i = 0; i < LocalRecs.Length; i++)
        {
            var r = LocalRecs[i];
            Font.Recs[i] = new Rectangle(r.X + x, r.Y + y, r.Width, r.Height);
        }
    }

    public void Dispose()
    {
        // Not UnloadFont: that would also unload the texture, which the other sizes share.
        if (Font.Glyphs != null) Raylib.UnloadFontData(Font.Glyphs, Font.GlyphCount);
        if (Font.Recs != null) Raylib.MemFree(Font.Recs);
        Raylib.UnloadImage(Image);
        Font = default;
        Image = default;
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        list.AddRange([0xD7, 0x2190, 0x2191, 0x2192, 0x2193, 0x2026, 0x2022, 0xB7]);
        return list.ToArray();
    }
}
