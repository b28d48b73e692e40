using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// A full-screen element over everything else of its screen that takes every tap while an overlay is
/// hiding: a box that closes at once leaves its dim here to fade for <see cref="OverlayCover.FadeSeconds"/>,
/// a menu that shrinks away holds it, clear, until it is gone. So the second click of a double click on
/// a box's button lands on nothing: not on the board, not on a control, and not on the next box, which
/// the player has not seen yet.
/// </summary>
public sealed class TapGuard : Behaviour
{
    /// <summary>The fade counts down these steps of the dim's opacity.</summary>
    const int Steps = 1000;

    public Image Dim = null!;

    Color _dim;
    float _from;
    double _until;
    Action<int>? _step;
    Action? _done;

    /// <summary>True while it takes every tap.</summary>
    public bool IsHolding => Element.ActiveSelf;

    protected override void Awake()
    {
        _dim = Dim.Color;
        _step = step => Dim.Color = _dim.WithAlpha(_from * step / Steps);
        _done = () => Element.SetActive(false);
    }

    /// <summary>
    /// Takes every tap for <paramref name="seconds"/> from now (or longer, if it already holds longer), its
    /// dim fading from <paramref name="alpha"/> to nothing.
    /// </summary>
    public void Hold(float seconds, float alpha)
    {
        var host = Element.Host ?? App.Host;
        double until = Math.Max(_until, host.Time + seconds);
        _from = Math.Max(alpha, IsHolding ? Dim.Color.A : 0f);
        _until = until;
        Element.SetActive(true); // wakes it the first time
        Element.KillTweens();
        Dim.Color = _dim.WithAlpha(_from);
        Element.CountTo(Steps, 0, (float)(until - host.Time), _step!).OnComplete(_done!);
    }
}
