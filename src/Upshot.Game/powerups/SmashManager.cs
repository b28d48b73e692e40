using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// The hammer: for 150 diamonds it flies from its box to the chosen block, winds up, strikes, and the
/// block is gone; its line closes the gap.
/// </summary>
public sealed class SmashManager : Manager<SmashManager>
{
    public const float HammerScale = 0.7f;
    public const float FlightDuration = 2f;
    public const float WindUpDuration = 0.5f;
    public const float StrikeDuration = 0.5f;
    public const float StrikeAngle = 45f;

    /// <summary>
    /// Where the hammer waits and strikes, from the middle of the block, in shares of the block's size:
    /// up and to the right, where its head swings in towards the block without ever lying over its label.
    /// </summary>
    public static readonly Vector2 RestOffset = new(0.7f, 0.45f);

    public Element SmashBox = null!;
    public Element SmashIcon = null!;
    public Element Canvas = null!;

    /// <summary>What one smash needs for its steps: the block, and where and how large the hammer rests.</summary>
    sealed record Smash(Block Block, Vector2 HomePosition, Vector2 HomeScale);

    Smash? _smash;

    /// <summary>True from the tap on a block until that block has been struck.</summary>
    public bool IsSmashing => _smash != null;

    /// <summary>
    /// The tap on a block in smash mode. Ignored while a smash is already under way (no tap charges twice
    /// or turns the hammer round), for the current and the next block, which stand in no line, and while
    /// the board still settles, when the block may slide away or merge before the hammer lands.
    /// </summary>
    public void SmashBlock(Block block)
    {
        if (_smash != null || !LinesContainer.Instance.HoldsBlock(block) || SpawnManager.IsBoardSettling()) return;
        var hammer = SmashIcon;
        _smash = new Smash(block, hammer.Position, hammer.LocalScale);
        if (block == SpawnManager.Instance.lastBlock) UIButtonController.Instance.AllowRevert = false;
        UIManager.Instance.UpdateDiamond(-UIManager.SmashCost);
        // Paid for, the block is as good as gone: the board is saved without it in the frame of the charge,
        // so that a quit while the hammer is on its way comes back to the board the hammer was paid for.
        block.LeaveBoard();
        CheckBlock.Instance.SaveLineData();
        hammer.SetParent(Canvas, worldPositionStays: true); // drawn above the board while it flies
        hammer.LocalScale *= HammerScale;
        hammer.KillTweens();
        var smash = _smash;
        // Beside the middle of the block (its position is its top edge), so the strike lands on it and
        // the player still reads what is being paid to remove.
        hammer.MoveTo(block.Element.WorldCenter + RestOffset * block.Element.Size * block.Element.LossyScale, FlightDuration).OnComplete(() => WindUp(smash)).OnKill(() => CutOff(smash));
    }

    // Only the turn about the axis out of the screen shows on a flat board: the wind-up straightens the
    // hammer, and the strike swings it and back.
    void WindUp(Smash smash) =>
        SmashIcon.RotateTo(new Vector3(0f, StrikeAngle, 0f), WindUpDuration)
            .OnComplete(() => Strike(smash)).OnKill(() => CutOff(smash));

    void Strike(Smash smash) =>
        SmashIcon.RotateTo(new Vector3(0f, StrikeAngle, StrikeAngle), StrikeDuration).SetLoops(2, LoopType.Yoyo)
            .OnComplete(() =>
            {
                Return(smash);
                SmashImpact.Struck(smash.Block);
                MergeFeedback.NewChain(); // what the closing gap sets off is a chain of its own
                // The board is saved once the block has left it: with nothing below it no examination
                // follows, and a restart would bring back a block that was paid to remove.
                smash.Block.DestroyAndSaveBoard();
            })
            .OnKill(() => CutOff(smash));

    /// <summary>
    /// The hammer was stopped on its way (a new game clearing the board under it): it goes back to its box,
    /// and a block still standing goes all the same, since it was paid for and is already off the saved board.
    /// </summary>
    void CutOff(Smash smash)
    {
        if (_smash != smash || SceneIsEnding) return;
        Return(smash);
        if (!smash.Block.IsDestroyed && LinesContainer.Instance.HoldsBlock(smash.Block)) smash.Block.DestroyAndSaveBoard();
    }

    /// <summary>The hammer goes back into its box, where and as large as it was at the tap, upright; play goes on.</summary>
    void Return(Smash smash)
    {
        if (_smash != smash || SceneIsEnding) return;
        _smash = null;
        var hammer = SmashIcon;
        hammer.SetParent(SmashBox, worldPositionStays: true);
        UIButtonController.Instance.ClickOver();
        hammer.Position = smash.HomePosition;
        hammer.LocalScale = smash.HomeScale;
        hammer.LocalRotation = 0f;
    }
}
