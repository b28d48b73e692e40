using System.ComponentModel;
using System.Diagnostics;
using Raylib_cs;

namespace Upshot.Window;

/// <summary>
/// The one font the window draws text with: a TrueType font of the system (found with fontconfig),
/// rasterised at a few sizes a half-octave apart that follow the window's scale, so every label is
/// drawn from an atlas a little larger than itself (sharp, never magnified much); the atlases have
/// mipmaps so a label between sizes stays smooth. Raylib's built-in font stands in when there is no
/// such font.
/// </summary>
public sealed unsafe class FontAtlas : ITextMeasurer, IDisposable
{
    /// <summary>The rasterised sizes, in layout units: from captions up to big titles.</summary>
    public static readonly float[] TierLayoutSizes = [24f, 34f, 48f, 68f, 96f];

    const int MinPixels = 10, MaxPixels = 256;

    /// <summary>What the game writes: ASCII and a few signs (times, arrows, ellipsis, bullet).</summary>
    static readonly int[] Codepoints = BuildCodepoints();

    readonly string? _path;
    readonly Font[] _fonts = new Font[TierLayoutSizes.Length];
    readonly int[] _pixels = new int[TierLayoutSizes.Length];
    readonly bool[] _loaded = new bool[TierLayoutSizes.Length];
    float _scale;
    bool _failed;

    public FontAtlas(string? path)
    {
        _path = path;
        _failed = path == null;
    }

    public int FontGeneration { get; private set; }

    public int TierCount => TierLayoutSizes.Length;

    /// <summary>True when a TrueType font is in use (false: raylib's built-in pixel font).</summary>
    public bool IsTrueType => !_failed;

    /// <summary>Spacing between letters: TrueType advances already include it; the built-in font needs some.</summary>
    public float Spacing(float fontSize) => _failed ? fontSize / 10f : 0f;

    /// <summary>
    /// Follows the window's scale. The atlases are made again only when the scale moved far enough
    /// from the one they were made for; a small change is not worth it, the mipmaps cover it.
    /// </summary>
    public void FitScale(float layoutScale)
    {
        if (_failed) return;
        if (_scale > 0f)
        {
            float ratio = layoutScale / _scale;
            if (ratio > 0.85f && ratio < 1.18f) return;
        }
        UnloadAll();
        _scale = layoutScale;
        for (int t = 0; t < _pixels.Length; t++)
            _pixels[t] = Math.Clamp((int)MathF.Round(TierLayoutSizes[t] * layoutScale), MinPixels, MaxPixels);
        FontGeneration++;
    }

    public int TierFor(float pixelSize)
    {
        if (_failed || _scale <= 0f) return 0;
        for (int t = 0; t < _pixels.Length; t++)
            if (_pixels[t] >= pixelSize * 0.95f) return t;
        return _pixels.Length - 1;
    }

    /// <summary>The font of a tier, rasterised the first time it is asked for.</summary>
    public Font FontOf(int tier)
    {
        if (_failed || _scale <= 0f) return Raylib.GetFontDefault();
        if (!_loaded[tier]) Load(tier);
        return _failed ? Raylib.GetFontDefault() : _fonts[tier];
    }

    void Load(int tier)
    {
        var font = Raylib.LoadFontEx(_path!, _pixels[tier], Codepoints, Codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Engine.Log.Warning($"cannot load the font {_path}; using the built-in font");
            UnloadAll();
            _failed = true;
            FontGeneration++;
            return;
        }
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        _fonts[tier] = font;
        _loaded[tier] = true;
    }

    public float UnitWidth(byte[] utf8z, int byteCount, int tier)
    {
        var font = FontOf(tier);
        float size = font.BaseSize;
        if (size <= 0f) return 0f;
        fixed (byte* p = utf8z)
            return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size)).X / size;
    }

    void UnloadAll()
    {
        for (int t = 0; t < _fonts.Length; t++)
        {
            if (_loaded[t]) Raylib.UnloadFont(_fonts[t]);
            _loaded[t] = false;
        }
    }

    public void Dispose() => UnloadAll();

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        list.AddRange([0xD7, 0x2190, 0x2191, 0x2192, 0x2193, 0x2026, 0x2022, 0xB7]);
        return list.ToArray();
    }

    /// <summary>A bold sans-serif font file of the system, asked of fontconfig; null when there is none.</summary>
    public static string? FindSystemFont()
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add("sans:bold");
            using var process = Process.Start(start);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }
            string file = output.Result.Trim();
            if (process.ExitCode != 0 || file.Length == 0 || !File.Exists(file)) return null;
            // Raylib rasterises TrueType and OpenType outlines; other formats would fail to load.
            string ext = System.IO.Path.GetExtension(file).ToLowerInvariant();
            return ext is ".ttf" or ".otf" ? file : null;
        }
        catch (Win32Exception)
        {
            return null; // no fontconfig on this system
        }
    }
}
