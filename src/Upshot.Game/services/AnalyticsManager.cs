using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// Records the game's analytics events: a new block unlocked, an advertisement button tapped and a
/// rewarded advertisement paid out. It lives across scene loads: the first one registers and starts
/// the service once; a copy in a scene loaded later removes itself at once.
/// </summary>
public sealed class AnalyticsManager : PersistentManager<AnalyticsManager>
{
    LocalAnalytics? _service;

    /// <summary>The analytics service, once this instance has started it.</summary>
    public LocalAnalytics? Service => _service;

    protected override void AwakeOnce()
    {
        // Made at once, so an event sent before the check completes is held by the service.
        _service = new LocalAnalytics(Host.DataDirectory);
    }

    protected override void StartOnce()
    {
        var host = Host;
        var service = _service!;
        // The check runs in the background; its completion step comes back to the main thread,
        // and runs whatever status the check reports.
        service.CheckAndFixDependencies(_ => host.RunOnMainThread(service.ObtainDefaultInstance));
    }

    /// <summary>The run ends: the events the service still holds are written now.</summary>
    public void Finish() => _service?.Finish();

    public void CreateGetNewBlockEvent(int number) =>
        _service?.LogEvent("NewBlock", new AnalyticsParameter("block_number", number));

    public void CreateAdEvent() => _service?.LogEvent("ad_clicked");

    public void CreateRewardAdEvent() => _service?.LogEvent("get_ad_reward");
}
