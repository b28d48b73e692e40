using AdditionalLibrary;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// Ends a game when the current block fits nowhere, lets the player keep playing with enough diamonds,
/// and resets the game: an empty board, a score of 0 and the progress of a new player.
/// </summary>
public sealed class GameoverManager : Manager<GameoverManager>
{
    /// <summary>Diamonds a player must hold to keep playing; nothing is charged.</summary>
    public const int KeepPlayingThreshold = 150;

    /// <summary>Seconds after a shot before the board is judged.</summary>
    public const float CheckDelay = 0.8f;

    /// <summary>How long the reset's own removals are told apart from others.</summary>
    public const float RemoveHoldSeconds = 1f;

    public Element GameoverBox = null!;
    public Button KeepPlayingButton = null!;
    public bool allBlocksRemove;

    // The blocks the reset itself destroyed. Only these skip the destroy handler's tidying: a block
    // destroyed for another reason within the same second (a merge of a block shot at once) must still
    // leave its line.
    readonly HashSet<Block> _removedByReset = new();

    protected override bool WantsUpdate => GameoverBox.ActiveSelf;

    protected override void Update() =>
        KeepPlayingButton.Interactable = UIManager.Instance.GetDiamondNumber() >= KeepPlayingThreshold;

    /// <summary>True for a block that the reset destroyed and has already taken out of its line.</summary>
    public bool IsRemovedByReset(Block block) => allBlocksRemove && _removedByReset.Contains(block);

    /// <summary>
    /// Decides, a moment after a shot, whether the board is stuck: every line is full and no seventh
    /// block shows the current block's number. Each shot starts its own check.
    /// </summary>
    public IEnumerator<float> CheckGameIsOver()
    {
        yield return CheckDelay;
        // A power-up paid for and still at work (a hammer on its way, an exchange, a revert) changes the
        // board: it is judged once the power-up is done.
        while (UIButtonController.PowerupUnderWay) yield return 0f;
        var lines = LinesContainer.Instance.lines;
        foreach (var line in lines)
            if (line.blocks.Count != LinesContainer.Capacity) yield break;
        var current = BlockCreator.Current?.GetComponent<Block>();
        if (current == null) yield break;
        foreach (var line in lines)
            if (line.blocks[LinesContainer.Capacity - 1].Label == current.Label) yield break; // that line takes the shot
        ShowGameover();
    }

    void ShowGameover()
    {
        GameoverBox.SetActive(true);
        KeepPlayingButton.Interactable = UIManager.Instance.GetDiamondNumber() >= KeepPlayingThreshold;
        GameoverBox.Children[0].ScaleTo(1f, 0.3f).SetEase(Ease.OutBounce);
    }

    public void KeepPlayingClicked()
    {
        if (UIManager.Instance.GetDiamondNumber() >= KeepPlayingThreshold) GameoverBox.SetActive(false);
    }

    public void ResetGame()
    {
        RemoveBlocksOfLines();
        new SaveData().SaveNoLinesData();
        UIManager.Instance.ResetScore();
        ResetProgressData();
        // The new game's first blocks come from the lowest numbers, like every draw after it.
        BlockCreator.Instance.DrawAfresh();
        // The unlocks of the new game start again from the first one.
        LevelUp.Instance.FollowResetProgress();
        GameoverBox.SetActive(false);
    }

    public void RemoveBlocksOfLines()
    {
        allBlocksRemove = true;
        _removedByReset.Clear();
        var lines = LinesContainer.Instance.lines;
        foreach (var line in lines)
            foreach (var block in line.blocks)
            {
                _removedByReset.Add(block);
                block.Element.Destroy();
            }
        foreach (var line in lines) line.blocks.Clear();
        StartRoutine(FinishRemove());
    }

    IEnumerator<float> FinishRemove()
    {
        yield return RemoveHoldSeconds;
        allBlocksRemove = false;
        _removedByReset.Clear();
    }

    public void ResetProgressData() => new SaveData().SaveProgressData(LoadData.DefaultProgress());
}
