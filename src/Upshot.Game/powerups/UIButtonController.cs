using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// The game scene's controls other than the lines: the operations that its buttons call, and whether
/// the last shot may be reverted.
/// </summary>
public sealed class UIButtonController : Manager<UIButtonController>
{
    /// <summary>Seconds a confirmation box takes to open or close.</summary>
    public const float MenuScaleDuration = 0.5f;

    public Button RevertButton = null!;
    public Element RewardedPage = null!;
    public Element SureResetMenu = null!;
    /// <summary>The pause menu; the game has none yet, and a reset then has no menu to close.</summary>
    public Element? PauseMenu;

    /// <summary>True while the last shot may be reverted: it landed and merged with nothing.</summary>
    public bool AllowRevert { get; set; }

    protected override void Awake()
    {
        RevertButton.Interactable = false;
        AllowRevert = false;
    }

    /// <summary>Asks for a rewarded advertisement without waiting for it; the reward comes later, if it is granted.</summary>
    public void AdClicked()
    {
        AudioManager.Instance.PlayTapSound();
        AdsManager.Instance.ShowRewardedAd();
        AnalyticsManager.Instance.CreateAdEvent();
    }

    /// <summary>Closes the page that thanks the player for a rewarded advertisement.</summary>
    public void GotRewardClicked() => RewardedPage.SetActive(false);

    /// <summary>Opens the reset confirmation.</summary>
    public void ResetButtonClicked()
    {
        AudioManager.Instance.PlayTapSound();
        SureResetMenu.SetActive(true);
        SureResetMenu.ScaleTo(1f, MenuScaleDuration).SetEase(Ease.OutBounce);
    }

    public void SayYesToReset()
    {
        AudioManager.Instance.PlayTapSound();
        GameoverManager.Instance.ResetGame();
        SureResetMenu.ScaleTo(0f, MenuScaleDuration).SetEase(Ease.InOutSine);
        PauseMenu?.ScaleTo(0f, MenuScaleDuration).SetEase(Ease.InOutSine);
    }

    public void SayNoToReset()
    {
        AudioManager.Instance.PlayTapSound();
        SureResetMenu.ScaleTo(0f, MenuScaleDuration).SetEase(Ease.InOutSine);
    }
}
