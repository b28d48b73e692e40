using System.Numerics;

namespace Upshot.Engine;

/// <summary>Receives taps that land on its element (or on a child that does not handle them itself).</summary>
public interface ITapHandler
{
    void OnTap(TapEvent tap);

    /// <summary>True while a tap here would do something: the pointer shows a hand over it.</summary>
    bool CanBePressed => true;
}

/// <summary>A tap in world space, and the element that was hit first.</summary>
public readonly record struct TapEvent(Vector2 WorldPoint, Element HitElement);

/// <summary>How an image fills its rectangle.</summary>
public enum ImageShape { Rectangle, Rounded, Circle, Diamond, Outline, DashedOutline, Polygon }

/// <summary>A coloured shape filling the element's rectangle.</summary>
public sealed class Image : Behaviour
{
    public Color Color = Color.White;
    public ImageShape Shape = ImageShape.Rectangle;
    /// <summary>Corner radius as a fraction of the shorter side (rounded shapes).</summary>
    public float Roundness = 0.2f;
    /// <summary>Line width in layout units (outlines).</summary>
    public float LineWidth = 4f;

    /// <summary>
    /// The outline of a <see cref="ImageShape.Polygon"/>: a convex loop of at least three points, each
    /// a fraction of the rectangle's size from its centre, x right and y up ((-0.5, 0.5) is the top left
    /// corner). Either winding will do.
    /// </summary>
    public Vector2[]? Points;

    /// <summary>
    /// When set, a filled shape (any but the outlines) is shaded from <see cref="Color"/>
    /// at <see cref="Focus"/> to this colour at its outline, for glows and beams that fade out; the
    /// shading then is its edge, so it gets no soft edge of its own.
    /// </summary>
    public Color? RimColor;

    /// <summary>Where the shading starts, in the same fractions as <see cref="Points"/>: the centre unless moved.</summary>
    public Vector2 Focus;
}

public enum TextAlign { Left, Center, Right }

/// <summary>A line of text centred vertically in the element's rectangle.</summary>
public sealed class Label : Behaviour
{
    string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            if (_text == value) return;
            _text = value ?? "";
            Version++;
        }
    }

    public Color Color = Color.White;
    /// <summary>Font size in layout units.</summary>
    public float FontSize = 32f;
    public TextAlign Align = TextAlign.Center;
    /// <summary>When set, the text shrinks to fit the element's width.</summary>
    public bool ShrinkToFit = true;

    /// <summary>Counts text changes, so a renderer can cache what it prepared for the text.</summary>
    [RuntimeState] public int Version;
}

/// <summary>
/// A button: a tap calls <see cref="OnClick"/> while it can be pressed, and <see cref="OnRefused"/>
/// while it cannot (to say what it waits for).
/// </summary>
public sealed class Button : Behaviour, ITapHandler
{
    public bool Interactable = true;
    public Action? OnClick;
    public Action? OnRefused;

    /// <summary>Game time of the latest press that counted (-infinity before the first), for a pressed look.</summary>
    [RuntimeState] public double PressedAt = double.NegativeInfinity;

    protected override void Awake() => Element.RaycastTarget = true;

    public bool CanBePressed => Interactable;

    /// <summary>True while the pointer is over the button and a tap there would reach it.</summary>
    public bool IsPointed => Host.PointedHandler == this;

    public void OnTap(TapEvent tap)
    {
        if (!Interactable)
        {
            OnRefused?.Invoke();
            return;
        }
        PressedAt = Host.Time;
        OnClick?.Invoke();
    }
}
