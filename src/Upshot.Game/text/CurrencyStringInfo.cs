namespace Upshot.Game.Text;

/// <summary>
/// A formatted amount taken apart by <see cref="CurrencyUtils.ParseCurrencyString"/>: its digits,
/// the non-digit runs between them with their roles, and the amount they make.
/// </summary>
public class CurrencyStringInfo
{
    /// <summary>The input after its Persian, native and Arabic-Indic digits became ASCII digits.</summary>
    public string originalString = "";

    /// <summary>Every ASCII digit of the input, in order.</summary>
    public string digits = "";

    /// <summary>The runs of non-digit characters, in order.</summary>
    public List<string> symbols = new();

    /// <summary>The role of each run; parallel to <see cref="symbols"/>.</summary>
    public List<CurrencySymbolClass> symbolClasses = new();

    /// <summary>For each run, how many digits come before it; parallel to <see cref="symbols"/>.</summary>
    public List<int> symbolDigitOffsets = new();

    /// <summary>The amount.</summary>
    public double currencyValue;

    /// <summary>The last run classed as thousands separator, or empty.</summary>
    public string thousandsSeperator = "";

    /// <summary>The last run classed as decimal point, or empty.</summary>
    public string decimalSeperator = "";

    /// <summary>The last run classed as start, or empty.</summary>
    public string prefix = "";

    /// <summary>The last run classed as end, or empty.</summary>
    public string suffix = "";
}
