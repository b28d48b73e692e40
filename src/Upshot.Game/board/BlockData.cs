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
}

/// <summary>Animation durations in seconds.</summary>
public sealed class GamePlaySetting
{
    /// <summary>The flight of a shot block; the base of a new block's waits.</summary>
    public float enterAnimSpeed;

    /// <summary>Merge moves and gap-closing moves; the base of the wait before a re-check.</summary>
    public float mergeAndShiftAnimSpeed;
}
