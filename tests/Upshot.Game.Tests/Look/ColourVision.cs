using Upshot.Engine;

namespace Upshot.Game.Tests;

/// <summary>
/// The arithmetic of how colours are seen, written out from the published formulas so that the tests
/// judge the palette on their own: relative luminance and the contrast ratio of two colours, the
/// simulation of eyes that lack one kind of cone (full protanopia, deuteranopia and tritanopia, the
/// physiologically based 3 × 3 matrices at severity 1.0, applied to linear RGB), and colour differences
/// in CIE Lab under the CIEDE2000 formula.
/// </summary>
public static class ColourVision
{
    public enum Vision { Normal, Protanopia, Deuteranopia, Tritanopia }

    static readonly double[,] Identity = { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } };
    static readonly double[,] Protan =
    {
        { 0.152286, 1.052583, -0.204868 },
        { 0.114503, 0.786281, 0.099216 },
        { -0.003882, -0.048116, 1.051998 },
    };
    static readonly double[,] Deutan =
    {
        { 0.367322, 0.860646, -0.227968 },
        { 0.280085, 0.672501, 0.047413 },
        { -0.011820, 0.042940, 0.968881 },
    };
    static readonly double[,] Tritan =
    {
        { 1.255528, -0.076749, -0.178779 },
        { -0.078411, 0.930809, 0.147602 },
        { 0.004733, 0.691367, 0.303900 },
    };

    public static double[,] MatrixOf(Vision v) => v switch
    {
        Vision.Protanopia => Protan,
        Vision.Deuteranopia => Deutan,
        Vision.Tritanopia => Tritan,
        _ => Identity,
    };

    /// <summary>An sRGB channel (0 to 1) as linear light.</summary>
    public static double Linear(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);

    /// <summary>The colour's channels as the 0-255 bytes a window shows, in linear light.</summary>
    public static (double R, double G, double B) LinearOf(Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        return (Linear(r / 255.0), Linear(g / 255.0), Linear(b / 255.0));
    }

    public static double RelativeLuminance(Color c)
    {
        var (r, g, b) = LinearOf(c);
        return 0.2126 * r + 0.7152 * g + 0.0722 * b;
    }

    public static double ContrastRatio(Color a, Color b)
    {
        double la = RelativeLuminance(a), lb = RelativeLuminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>The colour as seen with <paramref name="vision"/>, in linear RGB, clamped to what a screen shows.</summary>
    public static (double R, double G, double B) Seen(Color c, Vision vision)
    {
        var (r, g, b) = LinearOf(c);
        var m = MatrixOf(vision);
        static double Clamp(double v) => Math.Clamp(v, 0.0, 1.0);
        return (Clamp(m[0, 0] * r + m[0, 1] * g + m[0, 2] * b),
            Clamp(m[1, 0] * r + m[1, 1] * g + m[1, 2] * b),
            Clamp(m[2, 0] * r + m[2, 1] * g + m[2, 2] * b));
    }

    /// <summary>Linear sRGB to CIE Lab, white point D65.</summary>
    public static (double L, double A, double B) Lab((double R, double G, double B) rgb)
    {
        var (r, g, b) = rgb;
        double x = 0.4124564 * r + 0.3575761 * g + 0.1804375 * b;
        double y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * b;
        double z = 0.0193339 * r + 0.1191920 * g + 0.9503041 * b;
        const double d = 6.0 / 29.0;
        static double F(double t) => t > d * d * d ? Math.Cbrt(t) : t / (3 * d * d) + 4.0 / 29.0;
        double fx = F(x / 0.95047), fy = F(y / 1.0), fz = F(z / 1.08883);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    /// <summary>How far apart two colours look with <paramref name="vision"/>: CIEDE2000 between their simulated Lab values.</summary>
    public static double Difference(Color a, Color b, Vision vision) => DeltaE2000(Lab(Seen(a, vision)), Lab(Seen(b, vision)));

    public static double DeltaE2000((double L, double A, double B) one, (double L, double A, double B) two)
    {
        static double Rad(double deg) => deg * Math.PI / 180.0;
        static double Deg(double rad) => rad * 180.0 / Math.PI;
        var (l1, a1, b1) = one;
        var (l2, a2, b2) = two;
        double c1 = Math.Sqrt(a1 * a1 + b1 * b1), c2 = Math.Sqrt(a2 * a2 + b2 * b2);
        double cMean7 = Math.Pow((c1 + c2) / 2, 7);
        double g = 0.5 * (1 - Math.Sqrt(cMean7 / (cMean7 + Math.Pow(25, 7))));
        double a1p = (1 + g) * a1, a2p = (1 + g) * a2;
        double c1p = Math.Sqrt(a1p * a1p + b1 * b1), c2p = Math.Sqrt(a2p * a2p + b2 * b2);
        static double Hue(double b, double a) => b == 0 && a == 0 ? 0 : (Deg(Math.Atan2(b, a)) + 360) % 360;
        double h1p = Hue(b1, a1p), h2p = Hue(b2, a2p);

        double dL = l2 - l1, dC = c2p - c1p;
        double dh = 0;
        if (c1p * c2p != 0)
        {
            dh = h2p - h1p;
            if (dh > 180) dh -= 360;
            else if (dh < -180) dh += 360;
        }
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));

        double lMean = (l1 + l2) / 2, cMeanP = (c1p + c2p) / 2;
        double hMean = h1p + h2p;
        if (c1p * c2p != 0)
        {
            if (Math.Abs(h1p - h2p) <= 180) hMean = (h1p + h2p) / 2;
            else hMean = h1p + h2p < 360 ? (h1p + h2p + 360) / 2 : (h1p + h2p - 360) / 2;
        }
        double t = 1 - 0.17 * Math.Cos(Rad(hMean - 30)) + 0.24 * Math.Cos(Rad(2 * hMean)) + 0.32 * Math.Cos(Rad(3 * hMean + 6))
            - 0.20 * Math.Cos(Rad(4 * hMean - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        double cMeanP7 = Math.Pow(cMeanP, 7);
        double rC = 2 * Math.Sqrt(cMeanP7 / (cMeanP7 + Math.Pow(25, 7)));
        double sL = 1 + 0.015 * (lMean - 50) * (lMean - 50) / Math.Sqrt(20 + (lMean - 50) * (lMean - 50));
        double sC = 1 + 0.045 * cMeanP;
        double sH = 1 + 0.015 * cMeanP * t;
        double rT = -Math.Sin(Rad(2 * dTheta)) * rC;
        return Math.Sqrt(Math.Pow(dL / sL, 2) + Math.Pow(dC / sC, 2) + Math.Pow(dH / sH, 2) + rT * (dC / sC) * (dH / sH));
    }
}
