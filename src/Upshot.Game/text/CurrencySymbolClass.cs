namespace Upshot.Game.Text;

/// <summary>The role of a run of non-digit characters in a formatted amount.</summary>
public enum CurrencySymbolClass
{
    /// <summary>The run the text starts with, such as a leading currency sign.</summary>
    CURRENCY_SYMBOL_START = 0,

    /// <summary>The run the text ends with, such as a trailing currency sign.</summary>
    CURRENCY_SYMBOL_END = 1,

    /// <summary>A run between digit groups.</summary>
    CURRENCY_SYMBOL_THOUSANDS_SEPARATOR = 2,

    /// <summary>The run followed by exactly two digits: the cents.</summary>
    CURRENCY_SYMBOL_DECIMAL_POINT = 3,
}
