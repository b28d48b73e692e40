namespace AdditionalLibrary;

/// <summary>
/// Whether the player has been through the "How to play" pages, so that the menu shows them by itself
/// once, on the first start, and never again. A file of its own, so that the other saves keep their
/// formats; no file (or a member missing from it) means not yet seen.
/// </summary>
[Serializable]
public sealed class HelpData
{
    public bool seen;
}
