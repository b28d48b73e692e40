using Upshot.Engine;

namespace Upshot.Game.Text;

/// <summary>Text helpers used by the number formatting.</summary>
public static class TextExtensions
{
    /// <summary>
    /// Meant to write a number in the player's native digits. How (and whether) to show native
    /// digits is not decided yet, so numbers pass through unchanged; each call leaves a "TODO" line
    /// in the error log so that every text that would need it stays easy to find.
    /// </summary>
    public static string ToNativeNumber(this string inputNumber)
    {
        Log.Error("TODO");
        return inputNumber;
    }
}
