namespace Upshot.Engine;

/// <summary>
/// The look of a button in its three states. Pressed: for a moment after a press that counted the
/// button shrinks a little and its face darkens. Disabled: while the button cannot be pressed its face
/// turns grey and its label and icons fade. The colours the button was built with are its normal look.
/// </summary>
public sealed class ButtonLook : Behaviour
{
    /// <summary>How long a press shows.</summary>
    public const float PressSeconds = 0.12f;

    public const float PressedScale = 0.94f;

    static readonly Color DisabledFace = Color.FromHex("#4A5268");

    enum State { Unset, Normal, Pressed, Disabled }

    public Button Button = null!;
    /// <summary>The button's face.</summary>
    public Image Face = null!;

    [RuntimeState] Color _faceColor;
    [RuntimeState] readonly List<(Image Image, Color Color)> _images = new();
    [RuntimeState] readonly List<(Label Label, Color Color)> _labels = new();
    [RuntimeState] State _state;

    public bool IsPressedLook => _state == State.Pressed;
    public bool IsDisabledLook => _state == State.Disabled;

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
            if (b is Image image && image != Face) _images.Add((image, image.Color));
            else if (b is Label label) _labels.Add((label, label.Color));
        }
        foreach (var child in e.Children) Collect(child);
    }

    protected override void Update() => Apply();

    void Apply()
    {
        var state = !Button.Interactable ? State.Disabled
            : Host.Time - Button.PressedAt < PressSeconds ? State.Pressed
            : State.Normal;
        if (state == _state) return;
        _state = state;
        float fade = state == State.Disabled ? 0.4f : 1f;
        Face.Color = state switch
        {
            State.Disabled => DisabledFace,
            State.Pressed => Color.Lerp(_faceColor, Color.Black, 0.25f).WithAlpha(_faceColor.A),
            _ => _faceColor,
        };
        foreach (var (image, color) in _images) image.Color = color.WithAlpha(color.A * fade);
        foreach (var (label, color) in _labels) label.Color = color.WithAlpha(color.A * fade);
        Element.LocalScale = new System.Numerics.Vector2(state == State.Pressed ? PressedScale : 1f);
    }
}
