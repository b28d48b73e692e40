using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Upshot.Engine;

/// <summary>
/// A component of an element with the usual lifecycle: <see cref="Awake"/> when it first becomes
/// active in a running scene (every object of a starting scene wakes before any starts),
/// <see cref="OnEnable"/>/<see cref="OnDisable"/> as it becomes active or inactive,
/// <see cref="Start"/> before its first frame, <see cref="Update"/> each frame, and
/// <see cref="OnDestroy"/> when its element's destruction takes effect.
/// Routines and timers started by a behaviour belong to it and stop when it is destroyed.
/// Fields marked <see cref="RuntimeStateAttribute"/> are runtime state: a copy starts them fresh.
/// </summary>
[DynamicallyAccessedMembers(CopiedMembers)]
public abstract class Behaviour
{
    /// <summary>What a copy of an element reads and makes of its behaviours: kept for every subclass in a trimmed build.</summary>
    internal const DynamicallyAccessedMemberTypes CopiedMembers =
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.NonPublicConstructors |
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    [RuntimeState] internal Element? _element;
    [RuntimeState] internal bool _awoken;
    [RuntimeState] internal bool _started;
    [RuntimeState] internal bool _enabled;
    [RuntimeState] internal bool _destroyed;
    [RuntimeState] internal bool _inStartQueue;
    [RuntimeState] internal bool _neverUpdates;

    public Element Element => _element ?? throw new InvalidOperationException($"{GetType().Name} is not on an element");

    /// <summary>True once the element's destruction has taken effect (the object lives on as a record).</summary>
    public bool IsDestroyed => _destroyed;

    public Host Host => _element?.Host ?? App.Host;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>True for behaviours whose <see cref="Update"/> does work; others are skipped each frame.</summary>
    /// <remarks>
    /// This base form is only ever run for a class that does not override it, and so never updates:
    /// it says so, and the host stops asking (a scene holds a few hundred behaviours, a few dozen of
    /// which update). An override must not call it.
    /// </remarks>
    protected virtual bool WantsUpdate
    {
        get
        {
            _neverUpdates = true;
            return false;
        }
    }

    /// <summary>Runs as the behaviour wakes, before <see cref="Awake"/>; managers register themselves here.</summary>
    internal virtual void BeforeAwake() { }

    internal void CallAwake()
    {
        BeforeAwake();
        Awake();
    }
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal bool CallWantsUpdate => WantsUpdate;

    /// <summary>Runs the routine at once up to its first wait. Each yielded value is a wait in seconds (0: next frame).</summary>
    public Routine StartRoutine(IEnumerator<float> routine) => Host.Routines.Start(this, routine);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds and then every <paramref name="interval"/> seconds.</summary>
    public RepeatingTimer InvokeRepeating(Action action, float delay, float interval) =>
        Host.Routines.StartRepeating(this, action, delay, interval);

    /// <summary>Cancels every repeating timer of this behaviour that calls <paramref name="action"/>.</summary>
    public void CancelInvoke(Action action) => Host.Routines.CancelRepeating(this, action);

    /// <summary>Cancels every repeating timer of this behaviour.</summary>
    public void CancelInvoke() => Host.Routines.CancelRepeating(this, null);

    public T? GetComponent<T>() where T : class => Element.GetComponent<T>();

    /// <summary>
    /// The usual "one registered instance" rule: the candidate takes the slot unless a live instance holds it.
    /// An instance whose element was destroyed (with an earlier scene) counts as none.
    /// </summary>
    public static bool Register<T>(ref T? slot, T candidate) where T : Behaviour
    {
        if (slot != null && !slot.IsDestroyed && slot._element != null && !slot._element.IsDestroyed) return false;
        slot = candidate;
        return true;
    }

    /// <summary>Copies <paramref name="template"/> (with its behaviours) as a child of <paramref name="parent"/>.</summary>
    public static Element Instantiate(Element template, Element? parent, Vector2? worldPosition = null, float? worldRotation = null) =>
        Copier.Instantiate(template, parent, worldPosition, worldRotation);

    public static Element Instantiate(Behaviour template, Element? parent, Vector2? worldPosition = null, float? worldRotation = null) =>
        Copier.Instantiate(template.Element, parent, worldPosition, worldRotation);
}
