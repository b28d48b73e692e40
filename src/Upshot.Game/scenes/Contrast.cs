using Upshot.Engine;

namespace Upshot.Game;

/// <summary>How far apart two colours stand for reading: the contrast ratio of their relative luminances.</summary>
public static class Contrast
{
    /// <summary>From 1 (the same luminance) to 21 (black on white).</summary>
    public static float Ratio(Color a, Color b)
    {
        float la = RelativeLuminance(a), lb = RelativeLuminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>The light a colour gives off, from 0 to 1: its channels taken out of their gamma first.</summary>
    public static float RelativeLuminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
}
