using System.Globalization;
using AdditionalLibrary;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// The game screen's score, best score and diamonds. Their labels are the working store of the three
/// values while the scene runs: every operation reads a value by parsing its label and sets it by
/// writing the label, and the player file is written from the labels.
/// </summary>
public sealed class UIManager : Manager<UIManager>
{
    public const int SmashCost = 150;
    public const int SwapCost = 170;
    public const int RevertCost = 50;

    /// <summary>Seconds the score takes to count up to its new value.</summary>
    public const float ScoreCountDuration = 0.25f;

    public Label Score = null!;
    public Label BestScore = null!;
    public Label Diamond = null!;
    public Button RevertButton = null!;
    public Button SmashButton = null!;
    public Button SwapButton = null!;
    public Element RewardedPage = null!;

    Tween? _count;
    int _countTarget;

    protected override bool WantsUpdate => true;

    protected override void Start()
    {
        UpdatePlayerData(new LoadData().LoadPlayerData());
        CheckPowerupButton();
    }

    protected override void Update() => CheckPowerupButton();

    static int ValueOf(Label label) => int.Parse(label.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    static void Show(Label label, int value) => label.Text = value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Adds without wrapping: the files hold 32-bit numbers, and a total past their range stays at the
    /// largest (or smallest) one instead of turning negative.
    /// </summary>
    public static int AddSaturated(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>
    /// The score as it truly stands: while a count runs the label shows one of its passing steps, so
    /// the count's end value is the total.
    /// </summary>
    int ScoreValue => _count is { IsActive: true } ? _countTarget : ValueOf(Score);

    /// <summary>
    /// The best score as it truly stands: the label rises only when a count ends, but a total above it
    /// is already the best.
    /// </summary>
    int BestValue => Math.Max(ValueOf(BestScore), ScoreValue);

    public void UpdatePlayerData(PlayerData data)
    {
        Show(Score, data.score);
        Show(BestScore, data.bestScore);
        Show(Diamond, data.diamond);
    }

    public void UpdateScore(int score)
    {
        // A count that starts while another runs starts from the true total, so no addition is lost;
        // the earlier count stops, and this one's end raises the best score and saves.
        int old = ScoreValue;
        int total = AddSaturated(old, score);
        _count?.Kill();
        Show(Score, total);
        _countTarget = total;
        _count = Score.Element.CountTo(old, total, ScoreCountDuration, step => Show(Score, step))
            .OnComplete(() =>
            {
                UpdateBestScore();
                SaveScore();
            });
        // The file follows the total at once: the count is only what the label shows, and a player who
        // leaves (or whose game is killed) before it ends keeps the points of the board that was saved.
        SaveScore();
        RecordsManager.Instance.NoteScore(total);
    }

    public void UpdateBestScore()
    {
        if (ScoreValue > ValueOf(BestScore)) Show(BestScore, ScoreValue);
    }

    public void SaveScore()
    {
        int best = new LoadData().LoadPlayerData().bestScore;
        int shown = BestValue;
        if (best < shown) best = shown; // the stored best score is never lowered
        new SaveData().SavePlayerData(new PlayerData { score = ScoreValue, bestScore = best, diamond = ValueOf(Diamond) });
    }

    public void ResetScore()
    {
        // A count cut short by the reset still raises the best score it was counting towards.
        UpdateBestScore();
        _count?.Kill();
        Show(Score, 0);
        SaveScore();
    }

    /// <summary>Adds <paramref name="value"/> diamonds (negative to spend), saves, and re-gates the power-ups.</summary>
    public void UpdateDiamond(int value)
    {
        int total = AddSaturated(ValueOf(Diamond), value);
        Show(Diamond, total);
        new SaveData().SavePlayerData(new PlayerData { score = ScoreValue, bestScore = BestValue, diamond = total });
        RecordsManager.Instance.NoteDiamonds(value);
        CheckPowerupButton();
    }

    public int GetDiamondNumber() => ValueOf(Diamond);

    /// <summary>The score as it truly stands, also while its count runs.</summary>
    public int ScoreTotal => ScoreValue;

    /// <summary>The best score as it truly stands, also while a count raises it.</summary>
    public int BestTotal => BestValue;

    public bool GetBlocksNumber()
    {
        int count = 0;
        foreach (var line in LinesContainer.Instance.lines) count += line.blocks.Count;
        return count > 0;
    }

    public void CheckPowerupButton()
    {
        // One power-up at a time: a second one pressed while the first still runs would end the first's
        // mode under it (a revert ending the hammer's mode) or take hold of its blocks.
        bool free = !UIButtonController.PowerupUnderWay;
        // On an empty board the revert button keeps whatever state it had.
        if (GetBlocksNumber())
            RevertButton.Interactable = free && UIButtonController.Instance.AllowRevert && GetDiamondNumber() >= RevertCost;
        SmashButton.Interactable = free && GetDiamondNumber() >= SmashCost;
        SwapButton.Interactable = free && GetDiamondNumber() > SwapCost;
    }

    public void EnableRewardePage() => RewardedPage.SetActive(true);
}
