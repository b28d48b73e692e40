namespace Upshot.Engine;

/// <summary>
/// A scene object that is the one registered instance of its class, reached through
/// <see cref="Instance"/>. It registers as it wakes, before its own <c>Awake</c> runs: the first live
/// instance wins, and an instance destroyed with an earlier scene counts as none, so a reloaded scene's
/// manager takes the slot again. Every new host starts with all slots empty.
/// </summary>
public abstract class Manager<T> : Behaviour where T : Manager<T>
{
    static T? _instance;

    static Manager() => ManagerSlots.Add(() => _instance = null);

    /// <summary>The registered instance (null before the first one woke in this host).</summary>
    public static T Instance => _instance!;

    /// <summary>True while a live instance holds the slot.</summary>
    public static bool HasInstance => _instance is { IsDestroyed: false } i && i._element is { IsDestroyed: false };

    /// <summary>True when this object is the registered instance.</summary>
    public bool IsRegistered => ReferenceEquals(_instance, this);

    internal override void BeforeAwake() => Register(ref _instance, (T)this);

    /// <summary>
    /// True once this manager's scene is being unloaded (or the manager is gone): animations and routines
    /// stopped by the unload must not carry on with the next scene's game.
    /// </summary>
    protected bool SceneIsEnding => IsDestroyed || Element.Scene is not { IsUnloading: false };
}

/// <summary>The instance slots of every manager class, emptied when a host starts.</summary>
static class ManagerSlots
{
    static readonly List<Action> _resets = new();

    public static void Add(Action reset)
    {
        lock (_resets) _resets.Add(reset);
    }

    public static void ResetAll()
    {
        lock (_resets) foreach (var reset in _resets) reset();
    }
}
