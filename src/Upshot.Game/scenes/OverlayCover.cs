using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// The backdrop of an overlay: a full-screen dim just under it that takes every tap the overlay's own
/// controls do not, from the moment the overlay shows until it has finished hiding. A box that hides at
/// once leaves its dim to fade for <see cref="FadeSeconds"/>, and the dim goes on taking taps until it
/// has gone, so the second click of a double click on a box's button lands on nothing. A menu that
/// grows and shrinks takes taps for as long as any of it is on screen, its dim following its scale.
/// Sits on the overlay's own element; the backdrop is a sibling drawn and hit just before it.
/// </summary>
public sealed class OverlayCover : Behaviour
{
    /// <summary>Seconds the dim of a box that hid at once takes to fade, taking taps all the while.</summary>
    public const float FadeSeconds = 0.25f;

    /// <summary>The fade counts down these steps of the dim's opacity.</summary>
    const int FadeSteps = 1000;

    public Element Backdrop = null!;
    public Image Dim = null!;

    Color _dim;
    Action<int>? _fadeStep;
    Action? _faded;

    /// <summary>True while the backdrop is up: the overlay is shown, or still hiding.</summary>
    public bool IsCovering => Backdrop.ActiveSelf;

    protected override bool WantsUpdate => true;

    protected override void Awake()
    {
        _dim = Dim.Color;
        _fadeStep = step => Dim.Color = _dim.WithAlpha(_dim.A * step / FadeSteps);
        _faded = () => Backdrop.SetActive(false);
    }

    protected override void OnEnable() => Follow();

    // Menus shown and hidden by scale stay active, so their scale is watched every frame.
    protected override void Update() => Follow();

    protected override void OnDisable()
    {
        if (Element.Scene is { IsUnloading: true } || !Backdrop.ActiveSelf) return;
        Backdrop.KillTweens();
        Backdrop.CountTo(FadeSteps, 0, FadeSeconds, _fadeStep!).OnComplete(_faded!);
    }

    void Follow()
    {
        float scale = Math.Clamp(Element.LocalScale.X, 0f, 1f);
        if (scale > 0f || Element.IsAnimating())
        {
            Backdrop.KillTweens();
            Dim.Color = _dim.WithAlpha(_dim.A * scale);
            Backdrop.SetActive(true);
        }
        else if (Backdrop.ActiveSelf && !Backdrop.IsAnimating())
            Backdrop.SetActive(false); // shrunk to nothing: nothing of it is left to hide
    }
}
