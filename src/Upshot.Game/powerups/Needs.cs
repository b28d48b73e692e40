using System.Globalization;

namespace Upshot.Game;

/// <summary>
/// What a greyed button waits for, as its note says it. Null when the diamonds are there and the button
/// is only closed for a moment (another power-up at work): then a press says nothing.
/// </summary>
public static class Needs
{
    /// <summary>A note, and whether a diamond follows its text.</summary>
    public readonly record struct Note(string Text, bool Diamonds);

    // The swap asks for more diamonds than its price (the gate is "more than"), the others for their price.
    public static Note? Swap(int diamonds) => diamonds > UIManager.SwapCost ? null : new Note("Needs more than " + Number(UIManager.SwapCost), true);

    public static Note? Smash(int diamonds) => AtLeast(diamonds, UIManager.SmashCost);

    /// <summary>An undo needs its price and a shot to take back.</summary>
    public static Note? Revert(int diamonds, bool somethingToUndo) =>
        AtLeast(diamonds, UIManager.RevertCost) ?? (somethingToUndo ? null : new Note("Nothing to undo", false));

    /// <summary>Keep playing charges nothing: it only asks that the player holds this many.</summary>
    public static Note? KeepPlaying(int diamonds) => AtLeast(diamonds, GameoverManager.KeepPlayingThreshold);

    static Note? AtLeast(int diamonds, int needed) => diamonds >= needed ? null : new Note("Needs " + Number(needed), true);

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
