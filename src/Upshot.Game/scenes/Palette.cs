using Upshot.Engine;

namespace Upshot.Game;

/// <summary>The block palette: the powers of two from 2 to 2^30, each with its own colour.</summary>
public static class Palette
{
    // One face colour per kind, walking round the colour wheel so that equal blocks stand out. The faces
    // are set so that any two kinds that can be drawn together (up to five kinds apart, the draw window)
    // stay clearly apart in lightness or hue for eyes that miss red, green or blue as well, and so that
    // each takes a dark or a white label at a contrast of at least 4.5:1. Tiles close in hue (16 and 32,
    // 2 and 4) differ in lightness instead.
    static readonly string[] Faces =
    {
        "#E2BE5B", "#C99172", "#F9699B", "#A453B3", "#8996E0", "#6DCFFE", "#4CADA4", "#8BC987", "#E1EB7B", "#EEA52F",
        "#BD5153", "#8363BB", "#62AFEF", "#4EE0F2", "#AED287", "#FFF176", "#FA7447", "#D82A6C", "#AB378F", "#5C6BC0",
        "#3CC2FF", "#4AAA9A", "#8DC395", "#DCE862", "#EC9F02", "#FD6C63", "#7E57C2", "#42A5F5", "#14D6EC", "#FFE919",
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
