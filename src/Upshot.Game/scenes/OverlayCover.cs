using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// The backdrop of an overlay: a full-screen dim just under it that takes every tap the overlay's own
/// controls do not, for as long as any of the overlay is on screen (a menu that grows or shrinks is
/// smaller than the screen), its dim following the overlay's scale. When the overlay hides, the screen's
/// <see cref="TapGuard"/> takes over: a box that hides at once leaves its dim there to fade for
/// <see cref="FadeSeconds"/>, a menu that shrinks away is guarded until it is gone (<see cref="Closing"/>).
/// Sits on the overlay's own element; the backdrop is a sibling drawn and hit just before it.
/// </summary>
public sealed class OverlayCover : Behaviour
{
    /// <summary>Seconds the dim of a box that hid at once takes to fade, taking every tap meanwhile.</summary>
    public const float FadeSeconds = 0.25f;

    public Element Backdrop = null!;
    public Image Dim = null!;
    /// <summary>Over everything of the overlay's screen; set when the screen is built.</summary>
    public TapGuard Guard = null!;
    /// <summary>
    /// When set, the dim follows this element's scale (a panel that pops in later) rather than the
    /// overlay's, while the backdrop still takes every tap from the moment the overlay shows.
    /// </summary>
    public Element? DimFollows;

    Color _dim;

    /// <summary>True while the overlay is shown or still hiding: a tap beneath it reaches nothing.</summary>
    public bool IsCovering => Backdrop.ActiveSelf || Guard.IsHolding;

    protected override bool WantsUpdate => true;

    protected override void Awake() => _dim = Dim.Color;

    protected override void OnEnable() => Follow();

    // Menus shown and hidden by scale stay active, so their scale is followed every frame.
    protected override void Update() => Follow();

    protected override void OnDisable()
    {
        if (Element.Scene is { IsUnloading: true } || !Backdrop.ActiveSelf) return;
        Guard.Hold(FadeSeconds, Dim.Color.A);
        Backdrop.SetActive(false);
    }

    /// <summary>
    /// The overlay has been asked to grow open: its backdrop takes every tap from now, before its first
    /// frame of growth, so a second click one frame later cannot press the opener again.
    /// </summary>
    public void Opening()
    {
        if (Backdrop.ActiveSelf) return;
        Dim.Color = _dim.WithAlpha(0f);
        Backdrop.SetActive(true);
    }

    /// <summary>The overlay starts shrinking away over <paramref name="seconds"/>: nothing is pressed until it is gone, its own buttons included.</summary>
    public void Closing(float seconds) => Guard.Hold(seconds, 0f);

    void Follow()
    {
        float scale = Math.Clamp(Element.LocalScale.X, 0f, 1f);
        bool shown = scale > 0f || Element.IsAnimating();
        float dim = DimFollows == null ? scale : Math.Clamp(DimFollows.LocalScale.X, 0f, 1f);
        if (shown) Dim.Color = _dim.WithAlpha(_dim.A * dim);
        if (shown != Backdrop.ActiveSelf) Backdrop.SetActive(shown);
    }

    /// <summary>Hands every overlay under <paramref name="root"/> the guard, which is made the last (topmost) child of <paramref name="root"/>.</summary>
    public static void GuardAll(Element root)
    {
        var guard = Controls.Guard(root);
        Give(root, guard);
    }

    public static void Give(Element e, TapGuard guard)
    {
        if (e.GetComponent<OverlayCover>() is { } cover) cover.Guard = guard;
        foreach (var child in e.Children) Give(child, guard);
    }
}
