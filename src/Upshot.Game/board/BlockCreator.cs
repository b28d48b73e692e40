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

    // The blocks on show belong to the running host, as the manager does.
    static readonly HostLocal<Element?> _current = new();
    static readonly HostLocal<Element?> _next = new();

    public static Element? Current
    {
        get => _current.Value;
        set => _current.Value = value;
    }

    public static Element? Next
    {
        get => _next.Value;
        set => _next.Value = value;
    }

    int _randomRange;
    public bool creating;

    /// <summary>The palette index at which the draw window begins.</summary>
    public int RandomRange => _randomRange;

    /// <summary>
    /// The two blocks the player last saw come back (leaving and returning is no free redraw); without a
    /// usable kept supply both are drawn afresh, and kept.
    /// </summary>
    protected override void Start()
    {
        UpdateRandomRange();
        if (new LoadData().LoadSupplyData(IsDrawable) is { } kept)
        {
            Current = Create(currentPlace, blocksData.FirstWithNumber(kept.current)!);
            Next = Create(nextPlace, blocksData.FirstWithNumber(kept.next)!, half: true);
            return;
        }
        GenerateCurrentBlock();
        GenerateNextBlock();
        SaveSupply();
    }

    /// <summary>
    /// Whether kept blocks are ones the supply could show now: both from the draw window, or the kind the
    /// window has just let go of, which the redraw after a retirement still draws from.
    /// </summary>
    bool IsDrawable(SupplyData supply) => Drawable(supply.current) && Drawable(supply.next);

    bool Drawable(int number)
    {
        var entry = blocksData.FirstWithNumber(number);
        int index = entry == null ? -1 : blocksData.Datas.IndexOf(entry);
        return index >= 0 && index >= _randomRange - 1 && index < _randomRange + WindowSize;
    }

    /// <summary>Keeps the current and the next block in their file, after every change of either.</summary>
    public void SaveSupply() => SaveSupply(Current!.GetComponent<Block>()!.Label, Next!.GetComponent<Block>()!.Label);

    /// <summary>Keeps a supply about to be shown (a revert's, from the moment it is paid): the blocks of these labels.</summary>
    public void SaveSupply(string currentLabel, string nextLabel) =>
        new SaveData().SaveSupplyData(new SupplyData { current = NumberOf(currentLabel), next = NumberOf(nextLabel) });

    int NumberOf(string label) => blocksData.FirstWithLabel(label)?.Number ?? 0;

    /// <summary>
    /// A new game: both blocks are drawn afresh from the window of the progress just reset, not kept from
    /// the game that ended. The two blocks stay and take new faces: destroying a supply block is how a
    /// landed shot says it has landed, and a new game must not say that for a shot still in the air.
    /// </summary>
    public void DrawAfresh()
    {
        Redraw(Current!);
        Redraw(Next!);
        SaveSupply();
    }

    void Redraw(Element block)
    {
        UpdateRandomRange();
        int index = Host.Random.Range(_randomRange, _randomRange + WindowSize);
        block.GetComponent<Block>()!.content.Show(blocksData.Datas[index]);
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

    /// <summary>A supply block with a given face, made as a draw makes it.</summary>
    Element Create(Element place, BlockData face, bool half = false)
    {
        var copy = Instantiate(blockTemplate, place, place.Position, blockTemplate.Rotation);
        copy.Pivot = new Vector2(0.5f, 0.5f);
        copy.GetComponent<Block>()!.content.Show(face);
        if (half) copy.LocalScale *= 0.5f;
        return copy;
    }

    /// <summary>
    /// After a shot: the next block slides into the current place and a new next block is drawn. The
    /// caller saves the supply in the frame in which the board takes the shot block (a normal shot at its
    /// first examination, a special one at once).
    /// </summary>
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
        bool redrawn = false;
        if (Current!.GetComponent<Block>()!.Label == blocksData.Datas[_randomRange].Abbreviation)
        {
            Current.Destroy();
            GenerateCurrentBlock();
            redrawn = true;
        }
        if (Next!.GetComponent<Block>()!.Label == blocksData.Datas[_randomRange].Abbreviation)
        {
            Next.Destroy();
            GenerateNextBlock();
            redrawn = true;
        }
        if (redrawn) SaveSupply();
    }
}
