using System.Globalization;
using Upshot.Game.Text;

namespace Upshot.Game.Tests.Text;

public class DigitConversionTests
{
    // Persian digits are U+06F0..U+06F9, Arabic-Indic digits U+0660..U+0669, and U+066C is the
    // Arabic thousands separator; they are written as escapes so that the expected texts do not
    // depend on how an editor shows them.
    const string Persian = "\u06F0\u06F1\u06F2\u06F3\u06F4\u06F5\u06F6\u06F7\u06F8\u06F9";
    const string ArabicIndic = "\u0660\u0661\u0662\u0663\u0664\u0665\u0666\u0667\u0668\u0669";

    [Theory]
    [InlineData(Persian, "0123456789", "0123456789")]
    [InlineData(ArabicIndic, "0123456789", ArabicIndic)]
    [InlineData("\u06F1\u06629", "129", "1\u06629")] // mixed Persian, Arabic-Indic and ASCII
    [InlineData("\u06F1\u06F2\u066C\u06F5\u06F0\u06F0", "12\u066C500", "12,500")]
    [InlineData("\u0661\u066C\u0662", "1\u066C2", "\u0661,\u0662")]
    [InlineData("$ 4.50 abc", "$ 4.50 abc", "$ 4.50 abc")]
    [InlineData("", "", "")]
    public void Native_digits_become_ascii(string input, string invariantDigits, string convertedNumbers)
    {
        using var _ = new CultureScope("");
        Assert.Equal(invariantDigits, CurrencyUtils.ToInvarientDigitChar(input));
        Assert.Equal(convertedNumbers, CurrencyUtils.ConvertNumbers(input));
    }

    [Fact]
    public void ToInvarientDigitChar_also_converts_the_current_cultures_native_digits()
    {
        // Devanagari digits are neither Persian nor Arabic-Indic, so only the culture's own
        // native digits can account for them.
        var culture = new CultureInfo("en-US");
        culture.NumberFormat.NativeDigits =
            ["\u0966", "\u0967", "\u0968", "\u0969", "\u096A", "\u096B", "\u096C", "\u096D", "\u096E", "\u096F"];
        const string devanagari = "\u0967\u0968\u0969\u0966";

        using (new CultureScope(culture))
            Assert.Equal("1230", CurrencyUtils.ToInvarientDigitChar(devanagari));
        using (new CultureScope(""))
            Assert.Equal(devanagari, CurrencyUtils.ToInvarientDigitChar(devanagari));
    }
}
