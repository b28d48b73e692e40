using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// Rewarded advertisements for diamonds, from the menu and from the game. It lives across scene loads:
/// the first one registers and configures the advertising service once; a copy in a scene loaded later
/// removes itself at once. A granted reward shows the active scene's reward page and adds
/// <see cref="RewardedAdGiftValue"/> diamonds through that scene's display, which saves them.
/// </summary>
public sealed class AdsManager : PersistentManager<AdsManager>
{
    public string AppId = "";
    public string RewardedId = "";
    public int RewardedAdGiftValue;
    /// <summary>Builds the advertisement overlay of the service; set by the scene.</summary>
    public Func<Element> OverlayBuilder = null!;
    RewardedAdListener? _listener;
    LocalAdService? _service;

    /// <summary>The advertising service, once this instance has started it.</summary>
    public LocalAdService? Service => _service;

    protected override void AwakeOnce()
    {
        _service = new LocalAdService(Host, OverlayBuilder);
        _service.Configure(AppId);
        _service.PrepareRewarded(RewardedId);
        _listener = new RewardedAdListener();
        _listener.OnError += OnError;
        _listener.OnRewardedAdClosed += OnRewardedAdClosed;
        _service.AddListener(_listener);
    }

    /// <summary>Asks the service to show the rewarded advertisement; the reward, if any, arrives later.</summary>
    public void ShowRewardedAd() => _service?.Show(RewardedId);

    public void OnError(object? sender, AdErrorEventArgs e) => Log.Warning(e.Reason);

    public void OnRewardedAdClosed(object? sender, RewardedAdClosedEventArgs reward)
    {
        if (!reward.RewardEarned) return;
        // The displays are those of the scene active when the reward arrives.
        if (Host.ActiveSceneName == GameScene.Name)
        {
            UIManager.Instance.EnableRewardePage();
            UIManager.Instance.UpdateDiamond(RewardedAdGiftValue);
        }
        else if (Host.ActiveSceneName == MenuScene.Name)
        {
            ButtonController.Instance.EnableRewardedPage();
            InitializeItem.Instance.UpdateDiamond(RewardedAdGiftValue);
        }
        AnalyticsManager.Instance.CreateRewardAdEvent();
    }
}
