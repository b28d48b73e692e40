using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// A short note near a greyed button, saying what a press on it needs ("Needs 150" and a diamond): it
/// shows at once, holds a moment and fades away. It takes no taps, so the button under it stays reachable.
/// </summary>
public sealed class NeedToast : Behaviour
{
    public const float HoldSeconds = 1.2f;
    public const float FadeSeconds = 0.4f;

    const float Padding = 18f;
    const float DiamondGap = 8f;
    // About the advance of a glyph of the game's font, in ems, to size the box around the text.
    const float GlyphEms = 0.52f;

    /// <summary>The note's height and text size: a slim one fits the gap between two rows of controls.</summary>
    public float Height = 50f;
    public float FontSize = 26f;
    float DiamondHeight => FontSize;
    float GlyphWidth => FontSize * GlyphEms;

    public Image Face = null!;
    public Label Text = null!;
    public Image Diamond = null!;
    /// <summary>The narrowest the note gets.</summary>
    public float MinWidth;
    /// <summary>Where the note stands when it is always shown in one place.</summary>
    public Vector2 Place;
    /// <summary>A text the note takes the place of: hidden while the note shows and fades, so neither prints through the other.</summary>
    public Element? Replaces;

    [RuntimeState] double _shownAt;
    Color _face, _text, _diamond;

    protected override bool WantsUpdate => true;

    /// <summary>Shows the note centred at <paramref name="at"/>, with the diamond after the text when it names a number of diamonds.</summary>
    public void Show(string text, bool diamonds, Vector2 at)
    {
        Element.LocalPosition = at;
        Text.Text = text;
        float textWidth = text.Length * GlyphWidth;
        float content = textWidth + (diamonds ? DiamondGap + DiamondHeight * 0.8f : 0f);
        float width = Math.Max(content + 2f * Padding, MinWidth);
        Element.Size = new Vector2(width, Height);
        Face.Element.Size = Element.Size;
        Text.Element.Size = new Vector2(textWidth, Height - 12f);
        Text.FontSize = FontSize;
        Diamond.Element.Size = new Vector2(DiamondHeight * 0.8f, DiamondHeight);
        // The text and its diamond stay together in the middle of a wider note.
        Text.Element.LocalPosition = new Vector2(-content / 2f + textWidth / 2f, 0f);
        Diamond.Element.LocalPosition = new Vector2(content / 2f - DiamondHeight * 0.4f, 0f);
        Diamond.Element.SetActive(diamonds);
        _shownAt = Host.Time;
        Element.SetActive(true);
        Replaces?.SetActive(false);
        Apply(1f);
    }

    /// <summary>True while the note shows.</summary>
    public bool IsShowing => Element.ActiveSelf;

    protected override void Update()
    {
        double age = Host.Time - _shownAt;
        if (age >= HoldSeconds + FadeSeconds)
        {
            Element.SetActive(false);
            Replaces?.SetActive(true);
            return;
        }
        Apply(age <= HoldSeconds ? 1f : 1f - (float)((age - HoldSeconds) / FadeSeconds));
    }

    void Apply(float opacity)
    {
        Face.Color = _face.WithAlpha(_face.A * opacity);
        Text.Color = _text.WithAlpha(_text.A * opacity);
        Diamond.Color = _diamond.WithAlpha(_diamond.A * opacity);
    }

    /// <summary>A hidden note in <paramref name="parent"/>; add it after the buttons it speaks for, so it lies over them.</summary>
    public static NeedToast Build(Element parent, string name, float height = 50f, float fontSize = 26f)
    {
        var e = parent.Add(new Element(name, new Vector2(200f, height)));
        var toast = e.AddBehaviour<NeedToast>();
        toast.Height = height;
        toast.FontSize = fontSize;
        toast.Face = Controls.Shape(e, "Face", Vector2.Zero, new Vector2(200f, height), Color.FromHex("#0E1320"), ImageShape.Rounded, 0.45f);
        toast.Text = Controls.Text(e, "Text", "", Vector2.Zero, new Vector2(160f, height - 12f), fontSize);
        toast.Diamond = Controls.DiamondSign(e, Vector2.Zero, fontSize);
        toast._face = toast.Face.Color;
        toast._text = toast.Text.Color;
        toast._diamond = toast.Diamond.Color;
        e.SetActive(false);
        return toast;
    }
}
