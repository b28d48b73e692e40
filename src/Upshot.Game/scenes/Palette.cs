using Upshot.Engine;

namespace Upshot.Game;

/// <summary>The block palette: the powers of two from 2 to 2^30, each with its own colour.</summary>
public static class Palette
{
    // One face colour per kind. A board holds far more than one draw window: every kind from the
    // smallest still drawn up to the highest merged so far, and retirement comes only every third unlock,
    // so at 1B the board can hold 256 to 1B at once. The faces were searched (a colour-difference
    // optimisation) so that every two kinds that can share the board that way, any two up to five apart,
    // and 2 and 1B, stay at least 10 apart in CIEDE2000 for normal eyes and for eyes that miss red, green
    // or blue; each also stands clear of the line behind it and takes a dark or a white label at a
    // contrast of at least 4.5:1. Hence the mix of light and dark tiles: lightness carries much of the
    // difference where hues fall together for a missing cone.
    static readonly string[] Faces =
    {
        "#FAFF66", "#BF5332", "#AC072E", "#8363A2", "#306BF4", "#63BFF6", "#C9CF0D", "#ADC878", "#ACA51B", "#3E0000",
        "#CC83A4", "#EEADC9", "#9CCCAB", "#18F4FF", "#7DA779", "#DDF895", "#E12B0A", "#6E0000", "#CA4758", "#976680",
        "#6D71A5", "#168460", "#C5FFD0", "#FFFF37", "#774036", "#AF0000", "#1C29FC", "#016DF8", "#43BEEE", "#DBCB02",
    };

    /// <summary>How many kinds the palette holds.</summary>
    public static int Count => Faces.Length;

    /// <summary>The label colour of light faces.</summary>
    public static readonly Color DarkText = Color.FromHex("#263238");

    /// <summary>The label of a power of two: 2 to 512, then 1K to 512K, 1M to 512M and 1B.</summary>
    public static string LabelOf(long number)
    {
        if (number >= 1L << 30 && number % (1L << 30) == 0) return number / (1L << 30) + "B";
        if (number >= 1L << 20 && number % (1L << 20) == 0) return number / (1L << 20) + "M";
        if (number >= 1L << 10 && number % (1L << 10) == 0) return number / (1L << 10) + "K";
        return number.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The label colour that reads best on a face: the dark one or white, whichever stands further from
    /// the face in contrast (as the eye sees it, by relative luminance, not by the face's raw channels).
    /// </summary>
    public static Color TextColorFor(Color face) =>
        Contrast.Ratio(face, DarkText) >= Contrast.Ratio(face, Color.White) ? DarkText : Color.White;

    public static BlockDesign Create()
    {
        var design = new BlockDesign();
        for (int i = 0; i < Faces.Length; i++)
        {
            int number = 1 << (i + 1);
            var face = Color.FromHex(Faces[i]);
            design.Datas.Add(new BlockData
            {
                Number = number,
                Color = face,
                Abbreviation = LabelOf(number),
                TextColor = TextColorFor(face),
            });
        }
        return design;
    }
}
