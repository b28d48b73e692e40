using System.Globalization;
using AdditionalLibrary;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// The unlocking progress of the game scene. A number above the highest one unlocked so far is shown,
/// once the board is at rest, between bursts of confetti and pays 30 diamonds; every third unlock
/// retires the smallest kind still being drawn, moving the draw window up by one palette entry.
/// </summary>
public sealed class LevelUp : Manager<LevelUp>
{
    public const int UnlockReward = 30;

    /// <summary>Every this many unlocks a kind is retired.</summary>
    public const int UnlocksPerRetirement = 3;

    /// <summary>Seconds between looks at the board while an unlock waits for it to come to rest.</summary>
    public const float ValidationInterval = 0.5f;

    public const int DiamondIconCount = 6;

    public bool checkForLevelUp;
    public Element LeftConfetti = null!;
    public Element RightConfetti = null!;
    public Element LeftConfettiPlace = null!;
    public Element RightConfettiPlace = null!;
    public Element UnlockBlockBox = null!;
    public Element AddBlockBox = null!;
    public Element DeleteBlockBox = null!;
    public BlockDesign BlockData = null!;
    public BlockCreator BlockCreator = null!;
    public Element DiamondIcon = null!;
    public Element Canvas = null!;
    public Element DiamondSection = null!;

    int _lastRewardedBlock;
    int _numOfUnlockedBlock;
    int _lastEliminatedIndex;
    List<int> _unlockedBlocks = new();

    protected override void Start()
    {
        checkForLevelUp = false;
        LoadProgressData();
        _unlockedBlocks = new List<int>();
    }

    void LoadProgressData()
    {
        var progress = new LoadData().LoadProgreesData();
        _lastRewardedBlock = progress.LastGainedBlock;
        _lastEliminatedIndex = progress.LastDeletedBlockIndex;
        _numOfUnlockedBlock = progress.NumOfGainedBlock;
    }

    /// <summary>
    /// After a game reset: the working copies follow the reset progress file, and an unlock that was
    /// still waiting for the board belongs to the old game and is dropped.
    /// </summary>
    public void FollowResetProgress()
    {
        LoadProgressData();
        if (UnlockBlockBox.ActiveSelf || DeleteBlockBox.ActiveSelf || AddBlockBox.ActiveSelf) return;
        _unlockedBlocks.Clear();
        CancelInvoke(ShowingValidation);
        checkForLevelUp = false;
    }

    /// <summary>Called after every number change with the new number and its palette entry's look (unused).</summary>
    public void CheckForReward(int value, Color color, string abbreviation, Color txtColor)
    {
        checkForLevelUp = true;
        Log.Info("last: " + _lastRewardedBlock.ToString(CultureInfo.InvariantCulture));
        if (value > _lastRewardedBlock)
        {
            LoadProgressData();
            _unlockedBlocks.Add(value);
            _numOfUnlockedBlock++;
            _lastRewardedBlock = value;
            // Each new maximum starts one more timer; the first tick at rest cancels them all.
            InvokeRepeating(ShowingValidation, ValidationInterval, ValidationInterval);
            return;
        }
        checkForLevelUp = false;
    }

    void ShowingValidation()
    {
        if (_unlockedBlocks.Count == 0 || CheckBlock.Instance.checking || MergeBlock.Instance.merging || Shift.shifting) return;
        ShowUnlockBlock(_unlockedBlocks[0]);
        _unlockedBlocks.Clear(); // later maxima of the same cascade get no box of their own
        CancelInvoke(ShowingValidation);
    }

    void ShowUnlockBlock(int value)
    {
        Instantiate(LeftConfetti, LeftConfettiPlace, LeftConfettiPlace.Position, LeftConfetti.Rotation);
        Instantiate(RightConfetti, RightConfettiPlace, RightConfettiPlace.Position, RightConfetti.Rotation);
        UnlockBlockBox.SetActive(true);
        if (BlockData.FirstWithNumber(value) is { } data) Box(UnlockBlockBox).Fill(data);
        AnalyticsManager.Instance.CreateGetNewBlockEvent(value);
    }

    static LevelupBoxData Box(Element box) => box.GetComponentInChildren<LevelupBoxData>()!;

    /// <summary>The player closes the unlock box: six diamonds fly to the counter and 30 are credited at once.</summary>
    public void ResumeUnlock()
    {
        for (int k = 1; k <= DiamondIconCount; k++)
        {
            var icon = Instantiate(DiamondIcon, Canvas, System.Numerics.Vector2.Zero, DiamondIcon.Rotation);
            icon.MoveTo(DiamondSection.Position, 1.0f).SetEase(Ease.InBounce).SetDelay(0.2f + 0.2f * k)
                .OnComplete(() => icon.ScaleTo(0f, 0.5f).OnComplete(icon.Destroy));
        }
        UpdateDiamondNumber();
        UnlockBlockBox.SetActive(false);
        if (_numOfUnlockedBlock % UnlocksPerRetirement != 0 || !CanRetire())
        {
            AddBlockBox.SetActive(false);
            checkForLevelUp = false;
            SaveProgress();
            return;
        }
        DeleteBlockBox.SetActive(true);
        Box(DeleteBlockBox).Fill(BlockData.Datas[_lastEliminatedIndex + 1]);
    }

    /// <summary>
    /// A retirement shows the kind that joins the draw, six entries above the retired one; near the end
    /// of the palette there is none, and the draw window then stays where it is.
    /// </summary>
    bool CanRetire() => _lastEliminatedIndex + BlockCreator.WindowSize + 1 < BlockData.Datas.Count;

    public void ResumeDelete()
    {
        DeleteBlockBox.SetActive(false);
        AddBlockBox.SetActive(true);
        Box(AddBlockBox).Fill(BlockData.Datas[_lastEliminatedIndex + BlockCreator.WindowSize + 1]);
    }

    public void ResumeAdd()
    {
        AddBlockBox.SetActive(false);
        DeleteBlockInLines();
    }

    void DeleteBlockInLines()
    {
        string retired = BlockData.Datas[_lastEliminatedIndex + 1].Abbreviation;
        // Destruction takes effect at the end of the frame, so this pass sees the lists unchanged.
        foreach (var line in LinesContainer.Instance.lines)
            foreach (var block in line.blocks)
                if (block.Label == retired) block.Element.Destroy();
        // Before the save: the supply still compares with, and draws from, the window saved before.
        BlockCreator.CheckCurrentAndNext();
        _lastEliminatedIndex++;
        SaveProgress();
        checkForLevelUp = false;
    }

    void SaveProgress() => new SaveData().SaveProgressData(new GameProgressData
    {
        LastGainedBlock = _lastRewardedBlock,
        LastDeletedBlockIndex = _lastEliminatedIndex,
        NumOfGainedBlock = _numOfUnlockedBlock,
    });

    void UpdateDiamondNumber() => UIManager.Instance.UpdateDiamond(UnlockReward);
}
