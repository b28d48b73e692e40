using Upshot.Engine;

namespace Upshot.Game;

/// <summary>The block palette: the powers of two from 2 to 2^30, each with its own colour.</summary>
public static class Palette
{
    // One face colour per kind, walking round the colour wheel so that equal blocks stand out. The faces
    // are set so that any two kinds that can be drawn together (up to five kinds apart, the draw window)
    // stay clearly apart in lightness or hue for eyes that miss red, green or blue as well, and so that
    // each takes a dark or a white label at a contrast of at least 4.5:1. Tiles close in hue (16 and 32,
    // 2 and 1B) differ in lightness instead.
    static readonly string[] Faces =
    {
        "#FFFF7A", "#FF8A65", "#CE3A71", "#A453B3", "#8695EA", "#4DD2FF", "#4AB2A8", "#8EC982", "#E2EE7C", "#EFA732",
        "#BD5153", "#8363BB", "#63B4F5", "#49E6F9", "#A5D285", "#FFF176", "#FF7043", "#D32C69", "#B4349F", "#5869D6",
        "#2DBEFF", "#4BAB8C", "#87C46D", "#D4E155", "#E18F01", "#D43A3B", "#7E57C2", "#689BEE", "#25C8DC", "#F0CB00",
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
