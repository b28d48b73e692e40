using Upshot.Game.Text;

namespace Upshot.Game.Tests.Text;

public class RialTextTests
{
    const string Rial = "\u0631\u06CC\u0627\u0644";
    // The toman texts in visual order: presentation-form letters laid out left to right.
    const string Toman = "\uFEE5\uFE8E\uFEE3\uFEEE\uFE97 ";
    const string ZeroToman = "\uFEE5\uFE8E\uFEE3\uFEEE\uFE97 \uFEAE\uFED4\uFEBB";

    // expectedToman null: ToCurrency refuses the text.
    [Theory]
    [InlineData("en-US", "12,500 " + Rial, 12500, Toman + "1,250")]
    [InlineData("en-US", "\u06F1\u06F2\u066C\u06F5\u06F0\u06F0 " + Rial, 12500, Toman + "1,250")] // Persian digits and separator
    [InlineData("", Rial + " 123456", 123456, Toman + "12,346")] // 12,345.6 tomans round to whole ones
    [InlineData("en-US", "  1,000,000" + Rial + "  ", 1_000_000, Toman + "100,000")]
    [InlineData("en-US", "0 " + Rial, 0, Toman + "0")]
    [InlineData("de-DE", "12.500 " + Rial, 12500, Toman + "1.250")] // the culture decides the separator
    [InlineData("en-US", "\u0663\u0660\u0660 " + Rial, -1, ZeroToman)] // Arabic-Indic digits are not converted
    [InlineData("en-US", "abc " + Rial, -1, ZeroToman)]
    [InlineData("en-US", Rial, -1, ZeroToman)]
    [InlineData("en-US", "12,500", -1, null)]
    [InlineData("en-US", "12,500 \u0631\u064A\u0627\u0644", -1, null)] // Arabic yeh: a different word
    public void Rial_texts_give_their_amount_and_toman_text(string culture, string value, double expectedValue, string? expectedToman)
    {
        using var _ = new CultureScope(culture);

        Assert.Equal(expectedValue, CurrencyUtils.ToCurrencyValue(value));
        if (expectedToman is null)
            Assert.Throws<NotImplementedException>(() => CurrencyUtils.ToCurrency(value));
        else
            Assert.Equal(expectedToman, CurrencyUtils.ToCurrency(value));
    }
}
