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

    /// <summary>
    /// Longer than the pause between a shot's landing and its first examination (0.02 s), by a frame:
    /// until then nothing tells that the shot may still merge.
    /// </summary>
    public const float FirstExaminationPause = 0.05f;

    /// <summary>
    /// Seconds between the game's end and the box opening with its sound: the last shot's merges are seen
    /// first. The game is over from the start of the wait (the box takes every tap), and nothing of the
    /// decision or of the saves waits for it.
    /// </summary>
    public const float OpenDelay = 0.5f;

    /// <summary>Seconds the box's panel takes to pop in once the wait is over.</summary>
    public const float PopSeconds = 0.3f;

    /// <summary>How long the reset's own removals are told apart from others.</summary>
    public const float RemoveHoldSeconds = 1f;

    public Element GameoverBox = null!;
    public Button KeepPlayingButton = null!;
    /// <summary>Takes the last shot back from the box, at the undo's price; shown while there is a shot to take back.</summary>
    public Button UndoButton = null!;
    /// <summary>The note over the box's caption that says what a greyed keep playing needs.</summary>
    public NeedToast KeepPlayingToast = null!;
    /// <summary>The story of the game at the top of the box.</summary>
    public GameoverSummaryView Summary = null!;
    /// <summary>Where, in the box's panel, the note stands.</summary>
    public System.Numerics.Vector2 KeepPlayingToastPlace;
    public bool allBlocksRemove;
    /// <summary>The line under Keep playing: what it asks while greyed, and that it is free once it can be pressed.</summary>
    public Element? KeepPlayingNeed, KeepPlayingFree;

    /// <summary>
    /// True once keep playing put the box away over a board that is still stuck, until the board is not
    /// stuck any more: the player is then told what to do (<see cref="StuckGuide"/>).
    /// </summary>
    public bool KeptPlaying { get; private set; }

    // The blocks the reset itself destroyed. Only these skip the destroy handler's tidying: a block
    // destroyed for another reason within the same second (a merge of a block shot at once) must still
    // leave its line.
    readonly HashSet<Block> _removedByReset = new();

    /// <summary>When the latest shot landed (each landing starts a check).</summary>
    double _lastLanding = double.NegativeInfinity;

    protected override bool WantsUpdate => GameoverBox.ActiveSelf || KeptPlaying;

    protected override void Update()
    {
        // A board that takes a block again ends the stranded play on it.
        if (KeptPlaying && !IsJudging && !IsStuck()) KeptPlaying = false;
        if (!GameoverBox.ActiveSelf) return;
        GateButtons();
        // A board that is no longer stuck (a retirement freed a line, the current block was drawn again)
        // is no game over.
        if (!IsJudging && !IsStuck()) GameoverBox.SetActive(false);
    }

    /// <summary>
    /// True while the board cannot be judged yet: a power-up paid for is at work, an unlock with its
    /// boxes and retirement is under way, or blocks still fly, merge or move.
    /// </summary>
    static bool IsJudging =>
        UIButtonController.PowerupUnderWay || LevelUp.Instance.UnlockUnderWay || SpawnManager.IsBoardSettling();

    /// <summary>Every line is full and no seventh block shows the current block's number.</summary>
    public static bool IsStuck()
    {
        var lines = LinesContainer.Instance.lines;
        foreach (var line in lines)
            if (line.blocks.Count != LinesContainer.Capacity) return false;
        var current = BlockCreator.Current?.GetComponent<Block>();
        if (current == null) return false;
        foreach (var line in lines)
            if (line.blocks[LinesContainer.Capacity - 1].Label == current.Label) return false; // that line takes the shot
        return true;
    }

    /// <summary>True for a block that the reset destroyed and has already taken out of its line.</summary>
    public bool IsRemovedByReset(Block block) => allBlocksRemove && _removedByReset.Contains(block);

    /// <summary>
    /// Decides, a moment after a shot, whether the board is stuck: every line is full and no seventh
    /// block shows the current block's number. Each shot starts its own check.
    /// </summary>
    public IEnumerator<float> CheckGameIsOver()
    {
        _lastLanding = Host.Time;
        yield return CheckDelay;
        while (true)
        {
            // A power-up paid for and still at work (a hammer on its way, an exchange, a revert) or a
            // chain still running changes the board: it is judged once they are done.
            while (UIButtonController.PowerupUnderWay || (SpawnManager.IsBoardSettling() && !LevelUp.Instance.UnlockUnderWay))
                yield return 0f;
            // Never under an unlock box: the unlock (whose retirement may free a line) checks again when it is done.
            if (LevelUp.Instance.UnlockUnderWay) yield break;
            // A shot that has just landed raises no flag until its first examination, a moment later; a
            // board that has only just filled up is judged once that examination has had its say.
            if (Host.Time >= _lastLanding + FirstExaminationPause) break;
            yield return 0f;
        }
        if (IsStuck()) ShowGameover();
    }

    /// <summary>Judges the board again, as after a shot: an unlock and its retirement are done.</summary>
    public void CheckAgain() => StartRoutine(CheckGameIsOver());

    /// <summary>Keep playing asks for its diamonds; the undo, for a shot to take back and its price.</summary>
    void GateButtons()
    {
        int diamonds = UIManager.Instance.GetDiamondNumber();
        KeepPlayingButton.Interactable = diamonds >= KeepPlayingThreshold;
        // Pressable, it charges nothing: the line under its label says so rather than show a price.
        bool free = KeepPlayingButton.Interactable;
        if (KeepPlayingNeed != null && KeepPlayingNeed.ActiveSelf == free) KeepPlayingNeed.SetActive(!free);
        if (KeepPlayingFree != null && KeepPlayingFree.ActiveSelf != free) KeepPlayingFree.SetActive(free);
        bool undoable = UIButtonController.Instance.AllowRevert;
        if (UndoButton.Element.ActiveSelf != undoable) UndoButton.Element.SetActive(undoable);
        UndoButton.Interactable = undoable && diamonds >= UIManager.RevertCost && !UIButtonController.PowerupUnderWay;
    }

    void ShowGameover()
    {
        GateButtons();
        // Checks that overlap may both find the board stuck; the box opens once.
        if (GameoverBox.ActiveSelf) return;
        Summary.Show(RecordsManager.Instance.NoteGameOver(UIManager.Instance.ScoreTotal, UIManager.Instance.BestTotal));
        GameoverBox.SetActive(true);
        var panel = GameoverBox.Children[0];
        panel.LocalScale = System.Numerics.Vector2.Zero;
        panel.ScaleTo(1f, PopSeconds).SetEase(Ease.OutBounce).SetDelay(OpenDelay);
        StartRoutine(SoundAsItOpens());
    }

    IEnumerator<float> SoundAsItOpens()
    {
        yield return OpenDelay;
        if (GameoverBox.ActiveSelf) AudioManager.Instance.PlayGameoverSound();
    }

    public void KeepPlayingClicked()
    {
        if (UIManager.Instance.GetDiamondNumber() < KeepPlayingThreshold) return;
        GameoverBox.SetActive(false);
        KeptPlaying = true;
    }

    /// <summary>
    /// Undo from the box: the box goes, and the last shot is taken back as the undo button would, which
    /// leaves its line a place to shoot into.
    /// </summary>
    public void UndoClicked()
    {
        if (!UIButtonController.Instance.AllowRevert || UIManager.Instance.GetDiamondNumber() < UIManager.RevertCost) return;
        GameoverBox.SetActive(false);
        UIButtonController.Instance.ClickRevert();
    }

    /// <summary>A press on a greyed undo says what it needs and changes nothing.</summary>
    public void UndoRefused()
    {
        if (Needs.Revert(UIManager.Instance.GetDiamondNumber(), UIButtonController.Instance.AllowRevert) is Needs.Note n)
            KeepPlayingToast.Show(n.Text, n.Diamonds, KeepPlayingToastPlace);
    }

    /// <summary>A press on a greyed keep playing says what it needs and changes nothing.</summary>
    public void KeepPlayingRefused()
    {
        if (Needs.KeepPlaying(UIManager.Instance.GetDiamondNumber()) is Needs.Note n)
            KeepPlayingToast.Show(n.Text, n.Diamonds, KeepPlayingToastPlace);
    }

    public void ResetGame()
    {
        RemoveBlocksOfLines();
        new SaveData().SaveNoLinesData();
        UIManager.Instance.ResetScore();
        RecordsManager.Instance.NoteNewGame(UIManager.Instance.BestTotal);
        LevelUp.Instance.DropWaitingUnlock();
        ResetProgressData();
        // The new game's first blocks come from the lowest numbers, like every draw after it.
        BlockCreator.Instance.DrawAfresh();
        // The unlocks of the new game start again from the first one.
        LevelUp.Instance.FollowResetProgress();
        GameoverBox.SetActive(false);
        KeptPlaying = false;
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
