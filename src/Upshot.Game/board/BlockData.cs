using Upshot.Engine;

namespace Upshot.Game;

/// <summary>One palette entry: a block number with its label and colours.</summary>
[Serializable]
public sealed class BlockData
{
    public int Number;
    public Color Color;
    public string Abbreviation = "";
    public Color TextColor;

    public override string ToString() => $"{Abbreviation} ({Number})";
}

/// <summary>The palette: every block number in ascending order, indexed from 0.</summary>
public sealed class BlockDesign
{
    public List<BlockData> Datas = new();

    /// <summary>
    /// The entry a number change starts from: the last entry that shows <paramref name="label"/>, or null.
    /// Labels are unique in the game's palette, so this differs from <see cref="FirstWithLabel"/> only
    /// for a palette that repeats a label.
    /// </summary>
    public BlockData? LastWithLabel(string label)
    {
        for (int i = Datas.Count - 1; i >= 0; i--)
            if (Datas[i].Abbreviation == label) return Datas[i];
        return null;
    }

    /// <summary>The entry a save records for a block: the first entry that shows <paramref name="label"/>, or null.</summary>
    public BlockData? FirstWithLabel(string label)
    {
        for (int i = 0; i < Datas.Count; i++)
            if (Datas[i].Abbreviation == label) return Datas[i];
        return null;
    }

    /// <summary>The index of the first entry that shows <paramref name="label"/>, or -1.</summary>
    public int IndexOfLabel(string label)
    {
        for (int i = 0; i < Datas.Count; i++)
            if (Datas[i].Abbreviation == label) return i;
        return -1;
    }

    /// <summary>
    /// The entry the unlock box shows for a number: it is filled from every entry with that number in
    /// turn, so the last one is what stays. Null when no entry has it.
    /// </summary>
    public BlockData? LastWithNumber(long number)
    {
        for (int i = Datas.Count - 1; i >= 0; i--)
            if (Datas[i].Number == number) return Datas[i];
        return null;
    }

    /// <summary>The entry a restore and a number change take for a number: the first with it, or null.</summary>
    public BlockData? FirstWithNumber(long number)
    {
        for (int i = 0; i < Datas.Count; i++)
            if (Datas[i].Number == number) return Datas[i];
        return null;
    }
}

/// <summary>Animation durations in seconds.</summary>
public sealed class GamePlaySetting
{
    /// <summary>The flight of a shot block; the base of a new block's waits.</summary>
    public float enterAnimSpeed;

    /// <summary>Merge moves and gap-closing moves; the base of the wait before a re-check.</summary>
    public float mergeAndShiftAnimSpeed;
}
