namespace AdditionalLibrary;

/// <summary>
/// An unlock the player has reached but not yet finished: its box still to be shown or closed, or its
/// retirement still to come. It lives in a file of its own, so that a game closed at any moment of the
/// unlock shows its box again at the next start, and it belongs to the progress file it was made
/// against: once the progress records the unlock (<see cref="GameProgressData.NumOfGainedBlock"/> has
/// reached <see cref="numOfGainedBlock"/>), the record is spent.
/// </summary>
[Serializable]
public sealed class UnlockData
{
    /// <summary>Reached, not yet paid: the unlock box is to be shown (again).</summary>
    public const int Waiting = 0;

    /// <summary>The reward is being credited; <see cref="diamond"/> holds the diamonds before it.</summary>
    public const int Paying = 1;

    /// <summary>Paid; the retirement's boxes and the removal are to come.</summary>
    public const int Retiring = 2;

    /// <summary>The number the unlock box presents: the first new highest number of its chain.</summary>
    public int unlockedBlock;

    /// <summary>The highest number reached meanwhile (a chain can pass the presented one).</summary>
    public int lastGainedBlock;

    /// <summary>How many unlocks are completed once this one is.</summary>
    public int numOfGainedBlock;

    public int stage;

    /// <summary>While paying: the diamonds the player held before the reward.</summary>
    public int diamond;
}
