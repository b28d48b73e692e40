namespace AdditionalLibrary;

/// <summary>
/// The player's records over every game, and what the summary of the game in progress needs, in a file
/// of their own so that the other save files keep their formats. Fields start at 0 (and false), so a
/// member missing from the file reads as nothing counted yet.
/// </summary>
[Serializable]
public sealed class RecordsData
{
    /// <summary>Games that ended: at their game over, or at a new game started after at least one shot.</summary>
    public int gamesPlayed;
    public int bestScore;
    /// <summary>The highest number a block has shown on the board in any game (its palette <c>Number</c>).</summary>
    public int highestBlock;
    /// <summary>The most merges one shot (or one power-up) has set off.</summary>
    public int longestChain;
    /// <summary>Number changes made by merging, the doubling of a full line's seventh block included.</summary>
    public int merges;
    /// <summary>Diamonds received: unlock rewards and advertisements; spending does not lower it.</summary>
    public int diamondsEarned;
    /// <summary>Hints shown.</summary>
    public int hints;
    /// <summary>The game in progress, kept so that its summary survives a quit and a restart.</summary>
    public GameRecord game = new();

    [Serializable]
    public sealed class GameRecord
    {
        /// <summary>The highest number a block has shown on the board in this game.</summary>
        public int highestBlock;
        /// <summary>The best score when this game began: a final score above it is a new best.</summary>
        public int bestAtStart;
        /// <summary>A shot has been taken in this game: a new game started now counts it as played.</summary>
        public bool shot;
        /// <summary>This game has been counted in <see cref="gamesPlayed"/> (at its first game over).</summary>
        public bool counted;
    }
}
