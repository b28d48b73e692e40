namespace Upshot.Game;

/// <summary>The animation durations of play, kept in one place.</summary>
public static class GameSettings
{
    /// <summary>Seconds a shot block flies up to its slot.</summary>
    public const float EnterAnimSpeed = 0.15f;

    /// <summary>Seconds a merging neighbour slides, and a line takes to close a gap.</summary>
    public const float MergeAndShiftAnimSpeed = 0.15f;

    public static GamePlaySetting Create() => new()
    {
        enterAnimSpeed = EnterAnimSpeed,
        mergeAndShiftAnimSpeed = MergeAndShiftAnimSpeed,
    };
}
