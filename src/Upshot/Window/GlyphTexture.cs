using System.Numerics;
using Raylib_cs;

namespace Upshot.Window;

/// <summary>
/// The texture all sizes of the font share, filled shelf by shelf (<see cref="ShelfPacker"/>), with a
/// white block in its corner that the shapes are drawn from.
/// </summary>
sealed unsafe class GlyphTexture : IDisposable
{
    const int White = 4, Gap = 2;

    public uint Id;
    public int Width, Height;
    public Vector2 WhiteUv;
    ShelfPacker _packer = null!;

    /// <summary>The smallest texture that holds all <paramref name="tiers"/> (see <see cref="ShelfPacker.SizeToHold"/>).</summary>
    public static (int Width, int Height) SizeToHold(IReadOnlyList<FontTier> tiers)
    {
        var widths = new int[tiers.Count];
        var heights = new int[tiers.Count];
        for (int i = 0; i < tiers.Count; i++)
        {
            widths[i] = tiers[i].Image.Width;
            heights[i] = tiers[i].Height;
        }
        return ShelfPacker.SizeToHold(widths, heights, White, Gap);
    }

    public static GlyphTexture Create((int Width, int Height) size)
    {
        var (w, h) = size;
        // Left undefined but for the white block: every texel a glyph is drawn from (its padding
        // included) is uploaded with its size, and nothing else is ever sampled.
        uint id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedGrayAlpha, 1);
        var white = stackalloc byte[White * White * 2];
        new Span<byte>(white, White * White * 2).Fill(255);
        Rlgl.UpdateTexture(id, 0, 0, White, White, PixelFormat.UncompressedGrayAlpha, white);
        var t = new GlyphTexture
        {
            Id = id, Width = w, Height = h, WhiteUv = new Vector2(White / 2f / w, White / 2f / h),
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
