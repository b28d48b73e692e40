using System.Globalization;
using AdditionalLibrary;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// Fills in the menu's displays from the save files: the diamonds, the best score and the tile of the
/// highest unlocked block. During the menu the diamond label is the working count that rewards add to.
/// </summary>
public sealed class InitializeItem : Manager<InitializeItem>
{
    public Label DiamondValue = null!;
    public Label BestScoreValue = null!;
    public Image MaxBlockColor = null!;
    public Label MaxBlockValue = null!;
    public BlockDesign BlocksData = null!;

    protected override void OnEnable()
    {
        var load = new LoadData();
        var player = load.LoadPlayerData();
        var progress = load.LoadProgreesData();
        InitializePlayerData(player);
        InitializeProgressData(progress);
    }

    internal void InitializePlayerData(PlayerData data)
    {
        DiamondValue.Text = Decimal(data.diamond);
        BestScoreValue.Text = Decimal(data.bestScore);
    }

    internal void InitializeProgressData(GameProgressData data)
    {
        // An unknown number leaves the tile as the scene drew it.
        if (BlocksData.FirstWithNumber(data.LastGainedBlock) is not { } entry) return;
        MaxBlockColor.Color = entry.Color;
        MaxBlockValue.Text = entry.Abbreviation;
        MaxBlockValue.Color = entry.TextColor;
    }

    /// <summary>Adds diamonds to the number shown and saves it, keeping the saved score and best score.</summary>
    public void UpdateDiamond(int value)
    {
        var player = new LoadData().LoadPlayerData();
        // A total past the 32-bit range of the file stays at its end instead of wrapping round, as on the game screen.
        int total = UIManager.AddSaturated(int.Parse(DiamondValue.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture), value);
        DiamondValue.Text = Decimal(total);
        new SaveData().SavePlayerData(new PlayerData { score = player.score, bestScore = player.bestScore, diamond = total });
        RecordsManager.Instance.NoteDiamonds(value);
    }

    static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
