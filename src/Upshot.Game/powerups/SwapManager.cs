using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// The swap: the player marks two blocks, and for 170 diamonds they trade places, in one line or
/// across lines, and are examined for merges in their new places.
/// </summary>
public sealed class SwapManager : Manager<SwapManager>
{
    public const float MarkPulseScale = 0.7f;
    public const float ClosingPulseScale = 0.8f;
    public const float PulseDuration = 0.3f;
    public const float FlightDuration = 0.5f;

    public List<Block> selectedBlocks = new();
    public Element Canvas = null!;

    /// <summary>
    /// One exchange, from the second mark to its merge checks. Its steps work on the two blocks it was
    /// made with, whatever is marked meanwhile.
    /// </summary>
    sealed class Exchange(Block first, Block second)
    {
        public Block First { get; } = first;
        public Block Second { get; } = second;
        public bool Landed;
        public bool Finished;
    }

    Exchange? _exchange;

    /// <summary>True from the second mark until the exchange's merge checks have run.</summary>
    public bool IsExchanging => _exchange != null;

    /// <summary>
    /// A tap on a block in swap mode marks it. Ignored from the second mark until the exchange is over
    /// (so the exchange works on the two blocks that were marked), for the current and the next block,
    /// which stand in no line, and while the board still settles, when a block may slide or merge away
    /// under the exchange.
    /// </summary>
    public void SwapBlocks(Block block)
    {
        if (_exchange != null || FindBlockLine(block) == -1 || SpawnManager.IsBoardSettling()) return;
        if (selectedBlocks.Count == 2) selectedBlocks.Clear();
        if (selectedBlocks.Count == 1 && selectedBlocks[0] == block)
        {
            // A second tap on the marked block takes the mark back: exchanging a block with itself
            // would charge the full price for nothing.
            Unmark(block);
            selectedBlocks.Clear();
            return;
        }
        selectedBlocks.Add(block);
        block.content.dashedBorder.Element.SetActive(true);
        var exchange = selectedBlocks.Count == 2 ? new Exchange(selectedBlocks[0], selectedBlocks[1]) : null;
        _exchange = exchange;
        var content = block.content.Element;
        // A block marked anew pulses from its own size, not from wherever an earlier pulse stands.
        content.KillTweens();
        content.LocalScale = Vector2.One;
        var pulse = content.ScaleTo(block.Element.LocalScale * MarkPulseScale, PulseDuration).SetEase(Ease.InBack)
            .SetLoops(2, LoopType.Yoyo);
        // A first mark waits for the second; the second mark's pulse starts the exchange.
        if (exchange != null) pulse.OnComplete(() => StartExchange(exchange)).OnKill(() => Abandon(exchange));
    }

    void StartExchange(Exchange ex)
    {
        if (_exchange != ex) return;
        var first = ex.First;
        var second = ex.Second;
        if (FindBlockLine(first) == -1 || FindBlockLine(second) == -1)
        {
            Abandon(ex); // a marked block has left the board: nothing is exchanged and nothing charged
            return;
        }
        UIManager.Instance.UpdateDiamond(-UIManager.SwapCost);
        var last = SpawnManager.Instance.lastBlock;
        if (first == last || second == last) UIButtonController.Instance.AllowRevert = false;
        first.Element.SetParent(Canvas, worldPositionStays: true);
        second.Element.SetParent(Canvas, worldPositionStays: true);
        SwapLogical(first, second);
        // The exchange is paid for: a restart before its merge checks must still show it.
        CheckBlock.Instance.SaveLineData();
        Spin(first);
        Spin(second);
        var firstPlace = first.Element.Position;
        var secondPlace = second.Element.Position;
        first.Element.MoveTo(secondPlace, FlightDuration).SetEase(Ease.InOutSine);
        second.Element.MoveTo(firstPlace, FlightDuration).SetEase(Ease.InOutSine)
            .OnComplete(() => SwapOver(ex)).OnKill(() => SwapOver(ex));
    }

    static void Spin(Block block)
    {
        var content = block.content.Element;
        content.RotateTo(new Vector3(0f, 0f, -360f), FlightDuration, RotateMode.FullTurn)
            .OnComplete(() => content.LocalRotation = 0f);
    }

    /// <summary>Puts each block into the other's slot (the same list when both stand in one line).</summary>
    void SwapLogical(Block first, Block second)
    {
        int firstLine = FindBlockLine(first), secondLine = FindBlockLine(second);
        int firstIndex = FindBlockIndex(firstLine, first), secondIndex = FindBlockIndex(secondLine, second);
        var lines = LinesContainer.Instance.lines;
        lines[firstLine].blocks[firstIndex] = second;
        lines[secondLine].blocks[secondIndex] = first;
        first.SetLineNum(secondLine);
        second.SetLineNum(firstLine);
    }

    void SwapOver(Exchange ex)
    {
        if (ex.Landed || SceneIsEnding) return;
        ex.Landed = true;
        ClosingPulse(ex.First, null);
        ClosingPulse(ex.Second, ex);
        Settle(ex.First);
        Settle(ex.Second);
        UIButtonController.Instance.ClickOver();
    }

    void ClosingPulse(Block block, Exchange? last)
    {
        if (block.IsDestroyed) { if (last != null) FinishExchange(last); return; }
        var content = block.content.Element;
        var pulse = content.ScaleTo(content.LocalScale * ClosingPulseScale, PulseDuration).SetEase(Ease.InBack)
            .SetLoops(2, LoopType.Yoyo);
        // A shot may merge a pulsing block away; the other block is still examined and unmarked.
        if (last != null) pulse.OnComplete(() => FinishExchange(last)).OnKill(() => FinishExchange(last));
    }

    /// <summary>Back under the line that now holds it, in the slot of its index.</summary>
    void Settle(Block block)
    {
        int lineNum = FindBlockLine(block);
        if (lineNum == -1 || block.IsDestroyed) return;
        var line = LinesContainer.Instance.lines[lineNum];
        var e = block.Element;
        e.SetParent(line.Element, worldPositionStays: true);
        e.LocalPosition = new Vector2(0f, line.SlotTop(FindBlockIndex(lineNum, block), e.Size.Y));
    }

    void FinishExchange(Exchange ex)
    {
        if (ex.Finished || SceneIsEnding) return;
        ex.Finished = true;
        if (_exchange == ex) _exchange = null;
        HideBorder(ex.First);
        HideBorder(ex.Second);
        CheckAround(ex.First, ex.Second);
        UIManager.Instance.CheckPowerupButton();
    }

    /// <summary>The first-marked block is examined first; a block that stands in no line by then is passed over.</summary>
    void CheckAround(Block first, Block second)
    {
        MergeFeedback.NewChain();
        CheckBlock.Instance.Check(FindBlockLine(first), first);
        CheckBlock.Instance.Check(FindBlockLine(second), second);
    }

    /// <summary>An exchange that cannot go on: the marks go, nothing is charged, and play goes on.</summary>
    void Abandon(Exchange ex)
    {
        if (_exchange != ex || SceneIsEnding) return;
        _exchange = null;
        ex.Finished = true;
        HideBorder(ex.First);
        HideBorder(ex.Second);
        selectedBlocks.Clear();
        UIButtonController.Instance.ClickOver();
    }

    static void Unmark(Block block)
    {
        if (block.IsDestroyed) return;
        var content = block.content.Element;
        content.KillTweens();
        content.LocalScale = Vector2.One;
        HideBorder(block);
    }

    static void HideBorder(Block block)
    {
        if (!block.IsDestroyed) block.content.dashedBorder.Element.SetActive(false);
    }

    /// <summary>The index of the line whose list holds the block (the last such line), or -1.</summary>
    public int FindBlockLine(Block block)
    {
        int found = -1;
        var lines = LinesContainer.Instance.lines;
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].blocks.Contains(block)) found = i;
        return found;
    }

    /// <summary>The index of the block in line <paramref name="lineNum"/>, or -1 when that line does not hold it.</summary>
    public int FindBlockIndex(int lineNum, Block block) => CheckBlock.Instance.GetIndexOfBlock(lineNum, block);
}
