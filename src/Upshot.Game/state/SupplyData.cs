namespace AdditionalLibrary;

/// <summary>
/// The block supply: the numbers (palette <c>Number</c>) of the current and the next block, kept so
/// that leaving the game and coming back shows the same two blocks instead of drawing them again.
/// Fields start at 0, which no palette entry has, so a member missing from the file reads as unusable.
/// </summary>
[Serializable]
public sealed class SupplyData
{
    public int current;
    public int next;
}
