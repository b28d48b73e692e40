namespace Upshot.Engine;

/// <summary>
/// A scene object that is the one registered instance of its class, reached through
/// <see cref="Instance"/>. It registers as it wakes, before its own <c>Awake</c> runs: the first live
/// instance wins, and an instance destroyed with an earlier scene counts as none, so a reloaded scene's
/// manager takes the slot again. Every host has slots of its own, all empty when it starts.
/// </summary>
public abstract class Manager<T> : Behaviour where T : Manager<T>
{
    // One slot per host: a manager registers in its own host, and code reads the slot of the host
    // running on its thread.
    static readonly HostLocal<T?> _instance = new();

    /// <summary>The registered instance (null before the first one woke in this host).</summary>
    public static T Instance => _instance.Value!;

    /// <summary>True while a live instance holds the slot.</summary>
    public static bool HasInstance => _instance.Value is { IsDestroyed: false } i && i._element is { IsDestroyed: false };

    /// <summary>True when this object is the registered instance.</summary>
    public bool IsRegistered => ReferenceEquals(_instance.In(Host), this);

    internal override void BeforeAwake() => Register(ref _instance.In(Host), (T)this);

    /// <summary>
    /// True once this manager's scene is being unloaded (or the manager is gone): animations and routines
    /// stopped by the unload must not carry on with the next scene's game.
    /// </summary>
    protected bool SceneIsEnding => IsDestroyed || Element.Scene is not { IsUnloading: false };
}
