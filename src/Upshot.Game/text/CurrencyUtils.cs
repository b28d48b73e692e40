using System.Globalization;
using System.Text;

namespace Upshot.Game.Text;

/// <summary>
/// Stateless text operations for amounts of money, game currency and points: grouping, short
/// forms, rich-text tags, native digits to ASCII digits, rials to tomans, and a parser that takes a
/// formatted amount apart.
/// </summary>
/// <remarks>
/// Everything follows <see cref="CultureInfo.CurrentCulture"/>: the group separator, the minus
/// sign, the native digits and the parsing of numbers. Callers that need a fixed culture set it.
/// </remarks>
public static class CurrencyUtils
{
    // Characters that stand for the cash, gold and rank icons and the up and down markers in
    // formatted texts; they travel inside the text like any other character.
    public const char CSR_ASCII_CashSymbol = '\u007D';
    public const char CSR_ASCII_GoldSymbol = '\u007B';
    public const char CSR_ASCII_RankSymbol = '\u003C';
    public const char CSR_ASCII_IncrementSymbol = '\u2191';
    public const char CSR_ASCII_DecrementSymbol = '\u003E';

    /// <summary>Seconds per digit for counting animations of amounts.</summary>
    public const float TimePerDigitOfValueAnimation = 0.3f;

    /// <summary>Rich-text colour tag around a cash amount; one placeholder.</summary>
    /// <remarks>The colour code has five hex digits; it is left as it stands rather than guessed at.</remarks>
    public static readonly string CashColour = "<color=#FFE20>{0}</color>";

    /// <summary>Rich-text colour tag around a gold amount; one placeholder.</summary>
    public static readonly string GoldColour = "<color=#000000FF>{0}</color>";

    const string GroupedFormat = "#,###0";
    const string GoldIconFormat = "<size=140%><sprite=1></size> {0}";
    const string CashIconFormat = "<size=140%><sprite=0></size> {0}";

    const string Rial = "ریال";

    // The toman texts are stored in visual order as presentation-form letters, laid out left to
    // right, so that a renderer without right-to-left shaping still shows them correctly. They must
    // not be "repaired" into logical order.
    const string TomanFormat = "ﻥﺎﻣﻮﺗ {0:n0}";
    const string ZeroToman = "ﻥﺎﻣﻮﺗ ﺮﻔﺻ";

    const char FirstPersianDigit = '\u06F0';     // ۰ .. ۹ are U+06F0 .. U+06F9
    const char FirstArabicIndicDigit = '\u0660'; // ٠ .. ٩ are U+0660 .. U+0669
    const string PersianDigitsAndSeparator = "۰۱۲۳۴۵۶۷۸۹\u066C";
    const string AsciiDigitsAndComma = "0123456789,";

    static readonly string[] InvariantDigits = CultureInfo.InvariantCulture.NumberFormat.NativeDigits;

    public static string GetColoredCashString(string value) => string.Format(CashColour, value);

    public static string GetColoredGoldString(string value) => string.Format(GoldColour, value);

    public static string GetGoldString(int zGold) => Grouped(zGold).ToNativeNumber();

    public static string GetKeyString(int zKey) => Grouped(zKey).ToNativeNumber();

    public static string GetGoldStringWithIcon(int zGold) =>
        string.Format(GoldIconFormat, Grouped(zGold).ToNativeNumber());

    public static string GetRankPointsString(int rp, bool showSymbol, bool symbolOnRight)
    {
        if (!showSymbol) return Grouped(rp);
        string format = symbolOnRight ? "{1:#,###0}{0}" : "{0}{1:#,###0}";
        return string.Format(GroupedNumbers(), format, CSR_ASCII_RankSymbol, rp);
    }

    /// <summary>A change of rank points: up or down marker, the size of the change, then optionally the rank symbol.</summary>
    public static string GetRankPointDeltaString(int rp, bool showSymbol)
    {
        // Widened before taking the magnitude: |int.MinValue| does not fit in an int.
        long magnitude = Math.Abs((long)rp);
        // No change shows a space where the marker would be, so the number does not shift.
        char sign = rp > 0 ? CSR_ASCII_IncrementSymbol : rp < 0 ? CSR_ASCII_DecrementSymbol : ' ';
        return showSymbol
            ? string.Format(GroupedNumbers(), "{2}{1:#,###0}{0}", CSR_ASCII_RankSymbol, magnitude, sign)
            : string.Format(GroupedNumbers(), "{1}{0:#,###0}", magnitude, sign);
    }

    public static string GetUnformattedCashString(int zCash) => Grouped(zCash);

    public static string GetCashString(int zCash) => GetCashString((long)zCash);

    public static string GetCashString(long zCash) =>
        string.Format(CashIconFormat, Grouped(zCash).ToNativeNumber());

    public static string GetCashNavbarString(int zCash) => Grouped(zCash).ToNativeNumber();

    /// <summary>
    /// The cash symbol and the amount, shortened with "m" or "k" only when that loses nothing:
    /// 2,000,000 is 2m, but 1,500,000 stays exact as 1,500k and 1,234 is not shortened.
    /// </summary>
    public static string GetShortCashString(int zCash)
    {
        int value = zCash;
        string suffix = "";
        if (zCash >= 1_000_000 && zCash % 1_000_000 == 0)
        {
            value = zCash / 1_000_000;
            suffix = "m";
        }
        else if (zCash >= 1_000 && zCash % 1_000 == 0)
        {
            value = zCash / 1_000;
            suffix = "k";
        }
        return string.Format(GroupedNumbers(), "{0}{1:#,###0}{2}", CSR_ASCII_CashSymbol, value, suffix);
    }

    /// <summary>Gold in plain decimal: no grouping and no colour tag.</summary>
    public static string GetColouredGoldString(int zGold) => zGold.ToString(CultureInfo.CurrentCulture);

    /// <summary>The gold colour tag around <paramref name="str"/>.</summary>
    public static string GetColouredGoldString(string str) => string.Format(GoldColour, str);

    /// <summary>The cash colour tag around the cash symbol and the grouped amount.</summary>
    public static string GetColouredCashString(int zCash) =>
        string.Format(CashColour, CSR_ASCII_CashSymbol + Grouped(zCash));

    public static string FormatCurrencyNumber(int Number) => Grouped(Number);

    /// <summary>
    /// Replaces Persian digits, the current culture's native digits and Arabic-Indic digits (in
    /// that order) by the ASCII digits of the same value. Everything else, separators included,
    /// stays as it is.
    /// </summary>
    public static string ToInvarientDigitChar(string str)
    {
        for (int i = 0; i < 10; i++)
            str = str.Replace(((char)(FirstPersianDigit + i)).ToString(), InvariantDigits[i], StringComparison.Ordinal);

        string[] native = CultureInfo.CurrentCulture.NumberFormat.NativeDigits;
        for (int i = 0; i < 10; i++)
            str = str.Replace(native[i], InvariantDigits[i], StringComparison.Ordinal);

        for (int i = 0; i < 10; i++)
            str = str.Replace(((char)(FirstArabicIndicDigit + i)).ToString(), InvariantDigits[i], StringComparison.Ordinal);

        return str;
    }

    /// <summary>
    /// Replaces Persian digits by ASCII digits and the Arabic thousands separator (U+066C) by a
    /// comma. Arabic-Indic digits are left alone here; <see cref="ToInvarientDigitChar"/> is the
    /// conversion that covers them.
    /// </summary>
    public static string ConvertNumbers(string problem)
    {
        for (int p = 0; p < PersianDigitsAndSeparator.Length; p++)
            problem = problem.Replace(PersianDigitsAndSeparator[p], AsciiDigitsAndComma[p]);
        return problem;
    }

    /// <summary>The amount of a rial text, or -1 when the text is not in rials or holds no readable number.</summary>
    public static double ToCurrencyValue(string value)
    {
        if (!value.Contains(Rial, StringComparison.Ordinal)) return -1;
        return TryReadRials(value, out double rials) ? rials : -1;
    }

    /// <summary>A rial text written in tomans (a tenth of the rial amount, rounded to whole tomans).</summary>
    /// <exception cref="NotImplementedException">The text is not in rials; no other currency is converted.</exception>
    public static string ToCurrency(string value)
    {
        if (!value.Contains(Rial, StringComparison.Ordinal))
            throw new NotImplementedException($"Only amounts in rials can be written in tomans; \"{value}\" holds no rial.");
        // An unreadable rial amount is shown as "zero toman" rather than failing the whole text.
        if (!TryReadRials(value, out double rials)) return ZeroToman;
        return string.Format(CultureInfo.CurrentCulture, TomanFormat, rials / 10);
    }

    /// <summary>
    /// Takes a formatted amount apart: its digits, the non-digit runs between them with the role of
    /// each, and the amount. A run is the prefix when the text starts with it, else the suffix when
    /// the text ends with it, else the decimal point when exactly two digits follow it, else a
    /// thousands separator; the first rule that fits decides.
    /// </summary>
    /// <exception cref="FormatException">The text holds no digit.</exception>
    public static CurrencyStringInfo ParseCurrencyString(string value)
    {
        value = ToInvarientDigitChar(value);
        var info = new CurrencyStringInfo { originalString = value };

        var digits = new StringBuilder();
        var run = new StringBuilder();
        bool inDigits = true;
        foreach (char c in value)
        {
            if (c is >= '0' and <= '9')
            {
                if (!inDigits && run.Length > 0)
                {
                    info.symbols.Add(run.ToString());
                    info.symbolDigitOffsets.Add(digits.Length);
                }
                inDigits = true;
                digits.Append(c);
            }
            else
            {
                if (inDigits) run.Clear();
                run.Append(c);
                inDigits = false;
            }
        }
        if (!inDigits)
        {
            info.symbols.Add(run.ToString());
            info.symbolDigitOffsets.Add(digits.Length);
        }
        info.digits = digits.ToString();

        for (int j = 0; j < info.symbols.Count; j++)
        {
            string symbol = info.symbols[j];
            CurrencySymbolClass role;
            // Ordinal: a culture-aware comparison would let ignorable characters match anything.
            if (value.StartsWith(symbol, StringComparison.Ordinal))
            {
                info.prefix = symbol;
                role = CurrencySymbolClass.CURRENCY_SYMBOL_START;
            }
            else if (value.EndsWith(symbol, StringComparison.Ordinal))
            {
                info.suffix = symbol;
                role = CurrencySymbolClass.CURRENCY_SYMBOL_END;
            }
            else if (info.digits.Length - info.symbolDigitOffsets[j] == 2)
            {
                info.decimalSeperator = symbol;
                role = CurrencySymbolClass.CURRENCY_SYMBOL_DECIMAL_POINT;
            }
            else
            {
                info.thousandsSeperator = symbol;
                role = CurrencySymbolClass.CURRENCY_SYMBOL_THOUSANDS_SEPARATOR;
            }
            info.symbolClasses.Add(role);
        }

        info.currencyValue = ReadAmount(info, value);
        return info;
    }

    // The digit text holds only ASCII digits, plus a decimal point before the last two when the
    // amount has cents. That point means "decimal point", so it is written as the current
    // culture's decimal separator and the text is read in the current culture: a bare "." would
    // be read as a group separator in cultures such as de-DE and turn 1234.56 into 123456.
    static double ReadAmount(CurrencyStringInfo info, string value)
    {
        if (info.digits.Length == 0)
            throw new FormatException($"\"{value}\" holds no digit, so it is no amount.");

        NumberFormatInfo numbers = CultureInfo.CurrentCulture.NumberFormat;
        string number = info.decimalSeperator.Length > 0
            ? info.digits.Insert(info.digits.Length - 2, numbers.NumberDecimalSeparator)
            : info.digits;
        if (!double.TryParse(number, NumberStyles.AllowDecimalPoint, numbers, out double amount))
            throw new FormatException($"The digits \"{number}\" of \"{value}\" cannot be read as a number.");
        return amount;
    }

    // Rials are read in the current culture with surrounding white space and group separators
    // allowed; ConvertNumbers has already turned Persian digits and the Arabic separator to ASCII.
    static bool TryReadRials(string value, out double rials) =>
        double.TryParse(
            ConvertNumbers(value.Replace(Rial, "", StringComparison.Ordinal)),
            NumberStyles.Float | NumberStyles.AllowThousands,
            CultureInfo.CurrentCulture,
            out rials);

    static string Grouped(long value) => value.ToString(GroupedFormat, GroupedNumbers());

    // "#,###0" groups in threes with the culture's separator and minus sign. Some cultures group
    // differently (hi-IN writes 10,00,000); amounts are always grouped in threes, so such a
    // culture's group sizes are overridden on a copy.
    static NumberFormatInfo GroupedNumbers()
    {
        NumberFormatInfo numbers = CultureInfo.CurrentCulture.NumberFormat;
        if (numbers.NumberGroupSizes is [3]) return numbers;
        var threes = (NumberFormatInfo)numbers.Clone();
        threes.NumberGroupSizes = [3];
        return threes;
    }
}
