namespace AdditionalLibrary;

/// <summary>
/// A save file the game must not go on without: it exists but cannot be read, or it could not be moved
/// aside. Going on would mean writing over bytes the player had, so the game stops with this message,
/// which is one line meant for the player.
/// </summary>
public sealed class SaveFileException : Exception
{
    public SaveFileException(string message, Exception? inner = null) : base(message, inner) { }
}
