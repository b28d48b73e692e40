using Upshot.Engine;

namespace Upshot.Game;

/// <summary>What the advertising service reports when it cannot serve a request.</summary>
public sealed class AdErrorEventArgs(string placementId, string reason) : EventArgs
{
    public string PlacementId { get; } = placementId;
    public string Reason { get; } = reason;
}

/// <summary>A rewarded advertisement has closed; <see cref="RewardEarned"/> when it was watched to the end.</summary>
public sealed class RewardedAdClosedEventArgs(string placementId, bool rewardEarned) : EventArgs
{
    public string PlacementId { get; } = placementId;
    public bool RewardEarned { get; } = rewardEarned;
}

/// <summary>Receives the advertising service's events; its handlers are called on the main thread.</summary>
public sealed class RewardedAdListener
{
    public event EventHandler<AdErrorEventArgs>? OnError;
    public event EventHandler<RewardedAdClosedEventArgs>? OnRewardedAdClosed;

    internal void RaiseError(object sender, AdErrorEventArgs e) => OnError?.Invoke(sender, e);
    internal void RaiseClosed(object sender, RewardedAdClosedEventArgs e) => OnRewardedAdClosed?.Invoke(sender, e);
}

/// <summary>
/// The game's own advertising service. It serves one kind of advertisement, a house card for the
/// game shown over the whole window, and nothing goes on the network. An advertisement is ready
/// <see cref="ReadyDelay"/> after configure and again that long after each show, as a real service
/// needs a moment to load the next one. The card counts down <see cref="AdOverlay.Countdown"/>
/// seconds; closing it after that grants the reward, closing it earlier does not. Its events reach the
/// listeners through the host's main-thread queue, at the start of the next frame, as the game relies on.
/// </summary>
public sealed class LocalAdService
{
    public const float ReadyDelay = 1f;
    public const string NotReadyReason = "no advertisement is ready";

    readonly Host _host;
    readonly Func<Element> _buildOverlay;
    readonly List<RewardedAdListener> _listeners = new();
    readonly HashSet<string> _prepared = new(StringComparer.Ordinal);
    AdOverlay? _overlay;
    double _readyAt = double.PositiveInfinity;

    /// <param name="host">The host whose window shows the advertisements.</param>
    /// <param name="buildOverlay">Builds the overlay (hidden until a show), once, at configure.</param>
    public LocalAdService(Host host, Func<Element> buildOverlay)
    {
        _host = host;
        _buildOverlay = buildOverlay;
    }

    public string? AppId { get; private set; }

    /// <summary>The overlay, once configured; it lives across scene loads.</summary>
    public AdOverlay? Overlay => _overlay;

    public bool IsShowing => _overlay is { Element.ActiveSelf: true };

    /// <summary>True when a show of the placement would open an advertisement now.</summary>
    public bool IsReady(string placementId) =>
        _overlay != null && _prepared.Contains(placementId) && !IsShowing && _host.Time + 1e-6 >= _readyAt;

    public void Configure(string appId)
    {
        if (AppId != null) return;
        AppId = appId;
        var root = _buildOverlay();
        root.SetActive(false);
        // Its backdrop and tap guard live across loads with the card, as the roots just under and over it.
        var cover = root.GetComponent<OverlayCover>();
        if (cover != null) _host.DontDestroyOnLoad(cover.Backdrop);
        _host.DontDestroyOnLoad(root);
        if (cover != null) _host.DontDestroyOnLoad(cover.Guard.Element);
        _overlay = root.GetComponent<AdOverlay>() ?? throw new InvalidOperationException("the advertisement overlay has no AdOverlay");
        _readyAt = _host.Time + ReadyDelay;
    }

    /// <summary>Starts loading advertisements for the placement; they are ready as said above.</summary>
    public void PrepareRewarded(string placementId) => _prepared.Add(placementId);

    public void AddListener(RewardedAdListener listener) => _listeners.Add(listener);

    /// <summary>Opens the advertisement, or reports an error when none is ready.</summary>
    public void Show(string placementId)
    {
        if (!IsReady(placementId))
        {
            var error = new AdErrorEventArgs(placementId, NotReadyReason);
            _host.RunOnMainThread(() => { foreach (var l in _listeners) l.RaiseError(this, error); });
            return;
        }
        _readyAt = _host.Time + ReadyDelay;
        _overlay!.Open(earned =>
        {
            var closed = new RewardedAdClosedEventArgs(placementId, earned);
            _host.RunOnMainThread(() => { foreach (var l in _listeners) l.RaiseClosed(this, closed); });
        });
    }
}
