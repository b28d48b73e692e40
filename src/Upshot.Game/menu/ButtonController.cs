using Upshot.Engine;

namespace Upshot.Game;

/// <summary>The menu's buttons: play, watch an advertisement for diamonds, and the reward page.</summary>
public sealed class ButtonController : Manager<ButtonController>
{
    public Element RewardedPage = null!;

    /// <summary>Opens the game.</summary>
    public void PlayClicked()
    {
        AudioManager.Instance.PlayTapSound();
        Host.LoadScene(GameScene.Name);
    }

    /// <summary>Asks for a rewarded advertisement without waiting for it; the reward comes later, if it is granted.</summary>
    public void AdClicked()
    {
        AudioManager.Instance.PlayTapSound();
        AdsManager.Instance.ShowRewardedAd();
        AnalyticsManager.Instance.CreateAdEvent();
    }

    public void EnableRewardedPage() => RewardedPage.SetActive(true);

    public void DisableRewardedPage() => RewardedPage.SetActive(false);
}
