using System.Numerics;
using AdditionalLibrary;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// Supplies the blocks the player shoots: the current block and, at half size, the next one, each
/// drawn at random from six consecutive palette entries starting one above the last retired kind.
/// </summary>
public sealed class BlockCreator : Manager<BlockCreator>
{
    /// <summary>How many palette entries a draw chooses from.</summary>
    public const int WindowSize = 6;

    /// <summary>The time the next block takes to slide into the current place.</summary>
    public const float ReplaceDuration = 0.2f;

    public Element blockTemplate = null!;
    public BlockDesign blocksData = null!;
    public Element currentPlace = null!;
    public Element nextPlace = null!;

    public static Element? Current;
    public static Element? Next;

    int _randomRange;
    public bool creating;

    internal static void ResetStatics()
    {
        Current = null;
        Next = null;
    }

    /// <summary>The palette index at which the draw window begins.</summary>
    public int RandomRange => _randomRange;

    protected override void Start()
    {
        UpdateRandomRange();
        GenerateCurrentBlock();
        GenerateNextBlock();
    }

    /// <summary>Reads the progress afresh, so every draw uses what is saved at that moment.</summary>
    void UpdateRandomRange() => _randomRange = new LoadData().LoadProgreesData().LastDeletedBlockIndex + 1;

    void GenerateCurrentBlock() => Current = Generate(currentPlace);

    void GenerateNextBlock()
    {
        var next = Generate(nextPlace, afterFill: e => e.LocalScale *= 0.5f);
        Next = next;
    }

    Element Generate(Element place, Action<Element>? afterFill = null)
    {
        UpdateRandomRange();
        var copy = Instantiate(blockTemplate, place, place.Position, blockTemplate.Rotation);
        copy.Pivot = new Vector2(0.5f, 0.5f);
        int index = Host.Random.Range(_randomRange, _randomRange + WindowSize);
        copy.GetComponent<Block>()!.content.Show(blocksData.Datas[index]);
        afterFill?.Invoke(copy);
        return copy;
    }

    /// <summary>After a shot: the next block slides into the current place and a new next block is drawn.</summary>
    public void ReplaceCurrentWithNext()
    {
        creating = true;
        var next = Next!;
        var current = Current!;
        next.LocalScale *= 2f;
        next.SetParent(currentPlace, worldPositionStays: true);
        // A slide cut off (the block destroyed on the way) must not leave the board refusing shots.
        next.MoveTo(current.Position, ReplaceDuration).OnComplete(() => creating = false).OnKill(() => creating = false);
        current.Destroy();
        Current = next;
        GenerateNextBlock();
    }

    /// <summary>
    /// After a retirement: a current or next block that shows the kind at the start of the window is
    /// drawn again. The window is still the one saved before the retirement, so a redraw can show that
    /// kind again.
    /// </summary>
    public void CheckCurrentAndNext()
    {
        if (Current!.GetComponent<Block>()!.Label == blocksData.Datas[_randomRange].Abbreviation)
        {
            Current.Destroy();
            GenerateCurrentBlock();
        }
        if (Next!.GetComponent<Block>()!.Label == blocksData.Datas[_randomRange].Abbreviation)
        {
            Next.Destroy();
            GenerateNextBlock();
        }
    }
}
