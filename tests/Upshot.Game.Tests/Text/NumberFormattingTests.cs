/*
 * Checks the texts CurrencyUtils makes from amounts: digit grouping, short forms, icon and colour
 * tags, and rank points. The main theory finds its method by name in Operations, calls it under
 * the row's culture, then compares both the text and the lines left in the error log. The
 * remaining theories call CurrencyUtils directly because their arguments are not a single number.
 * Culture matters wherever a number is grouped, so those tests set it through a CultureScope
 * first.
 */
using Upshot.Engine;
using Upshot.Game.Text;

namespace Upshot.Game.Tests.Text;

public class NumberFormattingTests
{
    /// <summary>
    /// Attribute rows can hold only constants, not delegates, so each row names its operation and
    /// this table turns the name into a call. All values travel as long to cover both integer
    /// sizes. The checked casts make a row that is too large for an int operation throw instead of
    /// wrapping to another number. The "(int)" and "(long)" in the keys tell overloads apart.
    /// </summary>
    static readonly Dictionary<string, Func<long, string>> Operations = new()
    {
        ["FormatCurrencyNumber"] = v => CurrencyUtils.FormatCurrencyNumber(checked((int)v)),
        ["GetUnformattedCashString"] = v => CurrencyUtils.GetUnformattedCashString(checked((int)v)),
        ["GetGoldString"] = v => CurrencyUtils.GetGoldString(checked((int)v)),
        ["GetKeyString"] = v => CurrencyUtils.GetKeyString(checked((int)v)),
        ["GetCashNavbarString"] = v => CurrencyUtils.GetCashNavbarString(checked((int)v)),
        ["GetGoldStringWithIcon"] = v => CurrencyUtils.GetGoldStringWithIcon(checked((int)v)),
        ["GetCashString(int)"] = v => CurrencyUtils.GetCashString(checked((int)v)),
        ["GetCashString(long)"] = v => CurrencyUtils.GetCashString(v),
        ["GetShortCashString"] = v => CurrencyUtils.GetShortCashString(checked((int)v)),
        ["GetColouredGoldString(int)"] = v => CurrencyUtils.GetColouredGoldString(checked((int)v)),
        ["GetColouredCashString"] = v => CurrencyUtils.GetColouredCashString(checked((int)v)),
    };

    // The last column is how many "TODO" lines the call leaves in the error log: the operations
    // that hand their number to ToNativeNumber leave one, the others none.
    [Theory]
    [InlineData("FormatCurrencyNumber", 0, "en-US", "0", 0)]
    [InlineData("FormatCurrencyNumber", 7, "en-US", "7", 0)]
    [InlineData("FormatCurrencyNumber", 1_000_000, "en-US", "1,000,000", 0)]
    [InlineData("FormatCurrencyNumber", -5, "en-US", "-5", 0)]
    [InlineData("FormatCurrencyNumber", -1_234_567, "", "-1,234,567", 0)]
    [InlineData("FormatCurrencyNumber", 1_000_000, "de-DE", "1.000.000", 0)]
    [InlineData("FormatCurrencyNumber", 1_000_000, "hi-IN", "1,000,000", 0)] // threes, not 10,00,000
    [InlineData("GetUnformattedCashString", 1234, "en-US", "1,234", 0)]
    [InlineData("GetGoldString", 1234, "en-US", "1,234", 1)]
    [InlineData("GetKeyString", 0, "en-US", "0", 1)]
    [InlineData("GetCashNavbarString", 1_000_000, "de-DE", "1.000.000", 1)]
    [InlineData("GetGoldStringWithIcon", 1234, "en-US", "<size=140%><sprite=1></size> 1,234", 1)]
    [InlineData("GetCashString(int)", 1234, "en-US", "<size=140%><sprite=0></size> 1,234", 1)]
    [InlineData("GetCashString(long)", 5_000_000_000, "en-US", "<size=140%><sprite=0></size> 5,000,000,000", 1)]
    [InlineData("GetShortCashString", 0, "en-US", "}0", 0)]
    [InlineData("GetShortCashString", 999, "en-US", "}999", 0)]
    [InlineData("GetShortCashString", 1000, "en-US", "}1k", 0)]
    [InlineData("GetShortCashString", 1234, "en-US", "}1,234", 0)]
    [InlineData("GetShortCashString", 1_001_000, "en-US", "}1,001k", 0)]
    [InlineData("GetShortCashString", 1_500_000, "en-US", "}1,500k", 0)]
    [InlineData("GetShortCashString", 1_500_000, "de-DE", "}1.500k", 0)]
    [InlineData("GetShortCashString", 2_000_000, "en-US", "}2m", 0)]
    [InlineData("GetShortCashString", -2_000_000, "en-US", "}-2,000,000", 0)]
    [InlineData("GetColouredGoldString(int)", 1_234_567, "en-US", "1234567", 0)]
    [InlineData("GetColouredGoldString(int)", -5, "en-US", "-5", 0)]
    [InlineData("GetColouredCashString", 1234, "en-US", "<color=#FFE20>}1,234</color>", 0)]
    [InlineData("GetColouredCashString", 0, "en-US", "<color=#FFE20>}0</color>", 0)]
    public void Amounts_are_grouped_shortened_and_tagged(string operation, long value, string culture, string expected, int todoLines)
    {
        using var _ = new CultureScope(culture);
        // The log is shared and keeps earlier lines, so it is emptied just before the call whose
        // lines are counted.
        Log.Clear();

        // The short form is used only for whole units: 1,000 gives "1k" and 2,000,000 gives "2m",
        // but 1,234 is written out. 1,500,000 is not a whole number of millions, so it falls back
        // to thousands as "1,500k". Negative amounts are not shortened.
        string text = Operations[operation](value);

        Assert.Equal(expected, text);
        // The whole list is compared, so an unexpected error line fails the row too; a count of 0
        // demands an empty log.
        Assert.Equal(Enumerable.Repeat("TODO", todoLines), Log.Lines(LogLevel.Error));
    }

    /// <summary>
    /// These operations take text that is already formatted and wrap it unchanged, even when it is
    /// empty, so no culture is set.
    /// </summary>
    [Theory]
    [InlineData("GetColoredCashString", "}1,234", "<color=#FFE20>}1,234</color>")]
    [InlineData("GetColoredGoldString", "50", "<color=#000000FF>50</color>")]
    [InlineData("GetColouredGoldString(str)", "50", "<color=#000000FF>50</color>")]
    [InlineData("GetColouredGoldString(str)", "", "<color=#000000FF></color>")]
    public void Colour_tags_wrap_the_given_text(string operation, string value, string expected)
    {
        string text = operation switch
        {
            "GetColoredCashString" => CurrencyUtils.GetColoredCashString(value),
            "GetColoredGoldString" => CurrencyUtils.GetColoredGoldString(value),
            "GetColouredGoldString(str)" => CurrencyUtils.GetColouredGoldString(value),
            _ => throw new ArgumentOutOfRangeException(nameof(operation)),
        };
        Assert.Equal(expected, text);
    }

    /// <summary>
    /// The side matters only when the symbol is shown: both rows for 1234 with showSymbol false
    /// give the same text. For a negative number the symbol on the right follows the digits and the
    /// minus stays in front.
    /// </summary>
    [Theory]
    [InlineData(1234, false, false, "1,234")]
    [InlineData(1234, false, true, "1,234")]
    [InlineData(1234, true, true, "1,234<")]
    [InlineData(1234, true, false, "<1,234")]
    [InlineData(0, true, false, "<0")]
    [InlineData(-5, true, true, "-5<")]
    public void Rank_points_carry_the_symbol_on_the_chosen_side(int rp, bool showSymbol, bool symbolOnRight, string expected)
    {
        using var _ = new CultureScope("en-US");
        Assert.Equal(expected, CurrencyUtils.GetRankPointsString(rp, showSymbol, symbolOnRight));
    }

    /// <summary>
    /// The marker replaces the sign, so -7 gives "&gt;7" with no minus, and zero gets a space as
    /// its marker. The int.MinValue row guards the magnitude: 2,147,483,648 does not fit in an int,
    /// and negating the value as an int would overflow.
    /// </summary>
    [Theory]
    [InlineData(0, false, " 0")]
    [InlineData(0, true, " 0<")]
    [InlineData(1500, false, "\u21911,500")]
    [InlineData(1500, true, "\u21911,500<")]
    [InlineData(-7, false, ">7")]
    [InlineData(-1500, true, ">1,500<")]
    [InlineData(int.MinValue, false, ">2,147,483,648")]
    public void Rank_delta_shows_marker_then_magnitude(int rp, bool showSymbol, string expected)
    {
        using var _ = new CultureScope("en-US");
        Assert.Equal(expected, CurrencyUtils.GetRankPointDeltaString(rp, showSymbol));
    }
}
