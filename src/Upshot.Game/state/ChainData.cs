namespace AdditionalLibrary;

/// <summary>
/// The chain of merges under way, saved with the board it runs on: a game closed in the middle of a
/// chain goes on with the same chain once the restored board has settled, and the records count it as
/// the one chain it is. In a file of its own, so that the records file keeps its format; empty (or
/// absent) while no chain runs. The field starts at 0, which no chain under way has, so a member missing
/// from the file reads as unusable.
/// </summary>
[Serializable]
public sealed class ChainData
{
    /// <summary>The merges the chain has made so far.</summary>
    public int merges;
}
