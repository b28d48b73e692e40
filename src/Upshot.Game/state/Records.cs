namespace AdditionalLibrary;

/// <summary>The player's totals. Fields start at 0 so that a member missing from the file reads as 0.</summary>
[Serializable]
public sealed class PlayerData
{
    public int score;
    public int bestScore;
    public int diamond;
}

/// <summary>The unlocking progress.</summary>
[Serializable]
public sealed class GameProgressData
{
    public int LastGainedBlock;
    public int LastDeletedBlockIndex;
    public int NumOfGainedBlock;
}

/// <summary>The formation of the board: line 0's blocks top first, then line 1's, and so on.</summary>
[Serializable]
public sealed class LineFormationData
{
    [Serializable]
    public struct Data
    {
        public int lineNum;
        public int blockValue;

        public Data(int lineNum, int blockValue)
        {
            this.lineNum = lineNum;
            this.blockValue = blockValue;
        }
    }

    public List<Data> lineData = new();
}
