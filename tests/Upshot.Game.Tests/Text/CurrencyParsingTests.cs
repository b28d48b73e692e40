/*
 * Checks how ParseCurrencyString takes a formatted amount apart into digits, symbols and value,
 * and what it does with text that holds no digit. Each row of Amounts pairs a culture and a text
 * with an Expected record; the theory sets the culture, parses the text and compares the result
 * field by field. Several texts appear under two cultures with the same expectation, so the text
 * itself, not the current culture, must decide which separator is the decimal point.
 */
using Upshot.Game.Text;
using static Upshot.Game.Text.CurrencySymbolClass;

namespace Upshot.Game.Tests.Text;

public class CurrencyParsingTests
{
    /// <summary>
    /// Symbols, Classes and Offsets are parallel, one entry per run of non-digits. An offset counts
    /// the digits before its run: in "$1,234.56" the "$" has 0, the "," has 1 and the "." has 4.
    /// The string parts default to empty, so a row names only those it expects to find.
    /// </summary>
    public sealed record Expected(
        string Digits,
        string[] Symbols,
        CurrencySymbolClass[] Classes,
        int[] Offsets,
        double Value,
        string Prefix = "",
        string Suffix = "",
        string Thousands = "",
        string Decimal = "");

    public static TheoryData<string, string, Expected> Amounts => new()
    {
        { "en-US", "$1,234.56", new("123456", ["$", ",", "."],
            [CURRENCY_SYMBOL_START, CURRENCY_SYMBOL_THOUSANDS_SEPARATOR, CURRENCY_SYMBOL_DECIMAL_POINT],
            [0, 1, 4], 1234.56, Prefix: "$", Thousands: ",", Decimal: ".") },
        { "de-DE", "$1,234.56", new("123456", ["$", ",", "."],
            [CURRENCY_SYMBOL_START, CURRENCY_SYMBOL_THOUSANDS_SEPARATOR, CURRENCY_SYMBOL_DECIMAL_POINT],
            [0, 1, 4], 1234.56, Prefix: "$", Thousands: ",", Decimal: ".") },
        { "en-US", "1.234,56 \u20AC", new("123456", [".", ",", " \u20AC"],
            [CURRENCY_SYMBOL_THOUSANDS_SEPARATOR, CURRENCY_SYMBOL_DECIMAL_POINT, CURRENCY_SYMBOL_END],
            [1, 4, 6], 1234.56, Suffix: " \u20AC", Thousands: ".", Decimal: ",") },
        { "de-DE", "1.234,56 \u20AC", new("123456", [".", ",", " \u20AC"],
            [CURRENCY_SYMBOL_THOUSANDS_SEPARATOR, CURRENCY_SYMBOL_DECIMAL_POINT, CURRENCY_SYMBOL_END],
            [1, 4, 6], 1234.56, Suffix: " \u20AC", Thousands: ".", Decimal: ",") },
        { "", "12,50", new("1250", [","], [CURRENCY_SYMBOL_DECIMAL_POINT], [2], 12.5, Decimal: ",") },
        { "de-DE", "12,50", new("1250", [","], [CURRENCY_SYMBOL_DECIMAL_POINT], [2], 12.5, Decimal: ",") },
        // Only exactly two trailing digits make a decimal point; one is taken as grouping.
        { "en-US", "1.5", new("15", ["."], [CURRENCY_SYMBOL_THOUSANDS_SEPARATOR], [1], 15, Thousands: ".") },
        { "en-US", "1,000,000", new("1000000", [",", ","],
            [CURRENCY_SYMBOL_THOUSANDS_SEPARATOR, CURRENCY_SYMBOL_THOUSANDS_SEPARATOR], [1, 4], 1_000_000, Thousands: ",") },
        { "en-US", "42", new("42", [], [], [], 42) },
        // Classes go by the run's text, first rule first: the closing "$" is also what the text
        // starts with, so it is a prefix too and no suffix is found.
        { "en-US", "$12$", new("12", ["$", "$"], [CURRENCY_SYMBOL_START, CURRENCY_SYMBOL_START], [0, 2], 12, Prefix: "$") },
        // Persian digits are converted before the scan; the Arabic separators stay runs.
        { "en-US", "\u06F1\u066C\u06F2\u06F3\u06F4\u066B\u06F5\u06F6", new("123456", ["\u066C", "\u066B"],
            [CURRENCY_SYMBOL_THOUSANDS_SEPARATOR, CURRENCY_SYMBOL_DECIMAL_POINT],
            [1, 4], 1234.56, Thousands: "\u066C", Decimal: "\u066B") },
    };

    [Theory]
    [MemberData(nameof(Amounts))]
    public void Formatted_amounts_are_taken_apart(string culture, string value, Expected expected)
    {
        using var _ = new CultureScope(culture);

        CurrencyStringInfo info = CurrencyUtils.ParseCurrencyString(value);

        // The result keeps the text after digit conversion, so in the Persian row originalString
        // differs from the input.
        Assert.Equal(CurrencyUtils.ToInvarientDigitChar(value), info.originalString);
        Assert.Equal(expected.Digits, info.digits);
        Assert.Equal(expected.Symbols, info.symbols);
        Assert.Equal(expected.Classes, info.symbolClasses);
        Assert.Equal(expected.Offsets, info.symbolDigitOffsets);
        // The 9 is a number of decimal places, which leaves room for rounding in the double.
        Assert.Equal(expected.Value, info.currencyValue, 9);
        Assert.Equal(expected.Prefix, info.prefix);
        Assert.Equal(expected.Suffix, info.suffix);
        Assert.Equal(expected.Thousands, info.thousandsSeperator);
        Assert.Equal(expected.Decimal, info.decimalSeperator);
    }

    /// <summary>
    /// Symbols and separators alone are refused like the empty text: without a digit there is no
    /// value to give, so the parser throws instead of returning zero.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("$")]
    [InlineData("\u20AC -,")]
    public void A_text_without_digits_is_no_amount(string value)
    {
        using var _ = new CultureScope("en-US");
        var error = Assert.Throws<FormatException>(() => CurrencyUtils.ParseCurrencyString(value));
        Assert.Contains("no digit", error.Message);
    }
}
