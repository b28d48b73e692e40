using System.Numerics;
using Raylib_cs;

namespace Upshot.Window;

/// <summary>
/// The texture all sizes of the font share, filled shelf by shelf (<see cref="ShelfPacker"/>), with the
/// shapes' soft corners (<see cref="ShapeSheet"/>) in its top left corner: the shapes are drawn from them.
/// </summary>
sealed unsafe class GlyphTexture : IDisposable
{
    const int Gap = 2;

    /// <summary>The soft corners, made once: the same bytes go into every texture the font makes.</summary>
    public static readonly ShapeSheet Sheet = ShapeSheet.Build();

    static int White => Sheet.Side;

    public uint Id;
    public int Width, Height;
    public Vector2 WhiteUv;
    ShelfPacker _packer = null!;

    /// <summary>The smallest texture that holds all <paramref name="tiers"/> (see <see cref="ShelfPacker.SizeToHold"/>).</summary>
    public static (int Width, int Height) SizeToHold(IReadOnlyList<FontTier> tiers) =>
        ShelfPacker.SizeToHold(tiers.Select(t => (t.Image.Width, t.Height)).ToList(), White, Gap);

    public static GlyphTexture Create((int Width, int Height) size)
    {
        var (w, h) = size;
        // Left undefined but for the soft corners: every texel a glyph is drawn from (its padding
        // included) is uploaded with its size, and nothing else is ever sampled.
        uint id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedGrayAlpha, 1);
        var sheet = Sheet.Alpha;
        var texels = new byte[sheet.Length * 2];
        for (int i = 0; i < sheet.Length; i++)
        {
            texels[2 * i] = 255;
            texels[2 * i + 1] = sheet[i];
        }
        fixed (byte* p = texels)
            Rlgl.UpdateTexture(id, 0, 0, Sheet.Side, Sheet.Side, PixelFormat.UncompressedGrayAlpha, p);
        var solid = Sheet.SolidTexel;
        var t = new GlyphTexture
        {
            Id = id, Width = w, Height = h, WhiteUv = new Vector2(solid.X / w, solid.Y / h),
            _packer = new ShelfPacker(w, h, White, Gap),
        };
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        return t;
    }

    public Texture2D Texture => new() { Id = Id, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };

    /// <summary>Uploads a size's glyphs to the next free place; false when the texture is full.</summary>
    public bool TryPlace(FontTier tier)
    {
        int w = tier.Image.Width, h = tier.Height;
        if (_packer.Place(w, h) is not var (x, y)) return false;
        Rlgl.UpdateTexture(Id, x, y, w, h, PixelFormat.UncompressedGrayAlpha, tier.Image.Data);
        tier.MoveTo(Texture, x, y);
        return true;
    }

    public void Dispose() => Rlgl.UnloadTexture(Id);
}
