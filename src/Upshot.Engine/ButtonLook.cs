namespace Upshot.Engine;

/// <summary>
/// The look of a button in its four states. Hovered: while the pointer is over a button that can be
/// pressed its face lightens a little. Pressed: for a moment after a press that counted the
/// button shrinks a little and its face darkens. Disabled: while the button cannot be pressed its face
/// turns grey and its label and icons fade. The colours the button was built with are its normal look.
/// </summary>
public sealed class ButtonLook : Behaviour
{
    /// <summary>How long a press shows.</summary>
    public const float PressSeconds = 0.12f;

    public const float PressedScale = 0.94f;

    /// <summary>How far a hovered face goes towards white.</summary>
    public const float HoverLighten = 0.14f;

    enum State { Unset, Normal, Hovered, Pressed, Disabled }

    public Button Button = null!;
    /// <summary>The button's face.</summary>
    public Image Face = null!;
    /// <summary>The face's colour while the button cannot be pressed; the game gives it with the face.</summary>
    public Color DisabledFace;

    [RuntimeState] Color _faceColor;
    // Pairs held as objects: a list of tuples with a colour in them would be compiled afresh at every
    // start (code over value types cannot be compiled ahead of time across assemblies), a millisecond
    // of the game's first frame.
    [RuntimeState] readonly List<Tinted<Image>> _images = new();
    [RuntimeState] readonly List<Tinted<Label>> _labels = new();
    [RuntimeState] State _state;

    public bool IsPressedLook => _state == State.Pressed;
    public bool IsDisabledLook => _state == State.Disabled;
    public bool IsHoveredLook => _state == State.Hovered;

    protected override bool WantsUpdate => true;

    protected override void Awake()
    {
        _faceColor = Face.Color;
        Collect(Element);
        Apply();
    }

    void Collect(Element e)
    {
        foreach (var b in e.Behaviours)
        {
            if (b is Image image && image != Face) _images.Add(new Tinted<Image>(image, image.Color));
            else if (b is Label label) _labels.Add(new Tinted<Label>(label, label.Color));
        }
        foreach (var child in e.Children) Collect(child);
    }

    protected override void Update() => Apply();

    void Apply()
    {
        var state = !Button.Interactable ? State.Disabled
            : Host.Time - Button.PressedAt < PressSeconds ? State.Pressed
            : Button.IsPointed ? State.Hovered
            : State.Normal;
        if (state == _state) return;
        _state = state;
        float fade = state == State.Disabled ? 0.4f : 1f;
        Face.Color = state switch
        {
            State.Disabled => DisabledFace,
            State.Pressed => Color.Lerp(_faceColor, Color.Black, 0.25f).WithAlpha(_faceColor.A),
            State.Hovered => Color.Lerp(_faceColor, Color.White, HoverLighten).WithAlpha(_faceColor.A),
            _ => _faceColor,
        };
        for (int i = 0; i < _images.Count; i++) _images[i].Part.Color = _images[i].Color.WithAlpha(_images[i].Color.A * fade);
        for (int i = 0; i < _labels.Count; i++) _labels[i].Part.Color = _labels[i].Color.WithAlpha(_labels[i].Color.A * fade);
        Element.LocalScale = new System.Numerics.Vector2(state == State.Pressed ? PressedScale : 1f);
    }

    /// <summary>A part of the button with the colour it was built with.</summary>
    sealed class Tinted<T>(T part, Color color) where T : class
    {
        public readonly T Part = part;
        public readonly Color Color = color;
    }
}
