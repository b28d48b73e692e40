using Upshot.Engine;

namespace Upshot.Game;

/// <summary>The block palette: the powers of two from 2 to 2^30, each with its own colour.</summary>
public static class Palette
{
    // One face colour per kind; neighbouring kinds differ clearly in hue so that equal blocks stand out.
    static readonly string[] Faces =
    {
        "#FFD54F", "#FF8A65", "#F06292", "#BA68C8", "#7986CB", "#4FC3F7", "#4DB6AC", "#81C784", "#DCE775", "#FFB74D",
        "#E57373", "#9575CD", "#64B5F6", "#4DD0E1", "#AED581", "#FFF176", "#FF7043", "#EC407A", "#AB47BC", "#5C6BC0",
        "#29B6F6", "#26A69A", "#66BB6A", "#D4E157", "#FFA726", "#EF5350", "#7E57C2", "#42A5F5", "#26C6DA", "#FFD700",
    };

    /// <summary>How many kinds the palette holds.</summary>
    public static int Count => Faces.Length;

    static readonly Color DarkText = Color.FromHex("#263238");

    /// <summary>The label of a power of two: 2 to 512, then 1K to 512K, 1M to 512M and 1B.</summary>
    public static string LabelOf(long number)
    {
        if (number >= 1L << 30 && number % (1L << 30) == 0) return number / (1L << 30) + "B";
        if (number >= 1L << 20 && number % (1L << 20) == 0) return number / (1L << 20) + "M";
        if (number >= 1L << 10 && number % (1L << 10) == 0) return number / (1L << 10) + "K";
        return number.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A readable label colour for a face: dark on light faces, white on dark ones.</summary>
    public static Color TextColorFor(Color face) => face.Luminance > 0.55f ? DarkText : Color.White;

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
