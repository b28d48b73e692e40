using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// The settings panel, the same in the menu and in the pause menu: a sound switch, the volume in steps
/// with a button down and a button up, a fullscreen switch, the keys that do the same, and a button
/// that closes it. An overlay like the others, over everything built before it.
/// </summary>
static class SettingsPanelView
{
    public const string Name = "SettingsPanel";

    static readonly Color SwitchColor = Color.FromHex("#3A4663");
    static readonly Color KnobColor = Color.FromHex("#F2F5FA");
    static readonly Color StepColor = Color.FromHex("#3F7FE0");
    static readonly Color DoneColor = Color.FromHex("#3FA45B");
    static readonly Color GearColor = Color.FromHex("#3A4663");

    static readonly Vector2 SwitchSize = new(190f, 88f);
    static readonly Vector2 StepSize = new(80f, 80f);
    /// <summary>Where the row captions start, and the middle of the switches; the rows end 30 units inside the panel.</summary>
    const float CaptionX = -280f;
    const float ControlX = 185f;

    /// <summary>Builds the panel, hidden, and makes <paramref name="opener"/> open it.</summary>
    public static Element Build(Element canvas, Button opener)
    {
        var (overlay, panel) = Controls.Overlay(canvas, Name, new Vector2(620f, 720f), "Settings");
        var view = overlay.AddBehaviour<SettingsView>();

        Caption(panel, "SoundCaption", "Sound", 170f);
        (view.SoundKnob, view.SoundState) = Switch(panel, "SoundButton", 170f, view.SoundClicked);

        Caption(panel, "VolumeCaption", "Volume", 40f);
        view.VolumeDownButton = Step(panel, "VolumeDownButton", new Vector2(ControlX - 155f, 40f), view.VolumeDownClicked, plus: false);
        view.VolumeUpButton = Step(panel, "VolumeUpButton", new Vector2(ControlX + 55f, 40f), view.VolumeUpClicked, plus: true);
        var steps = new Image[AdditionalLibrary.SettingsData.MaxVolume];
        for (int i = 0; i < steps.Length; i++)
        {
            // Bars that grow from soft to loud, as a volume is drawn everywhere.
            float height = 24f + 10f * i; // 24 to 64, on one baseline
            steps[i] = Controls.Shape(panel, "VolumeStep" + (i + 1), new Vector2(ControlX - 50f + (i - 2) * 24f, 40f - 32f + height / 2f),
                new Vector2(18f, height), Controls.CaptionColor, ImageShape.Rounded, 0.4f);
        }
        view.VolumeSteps = steps;

        Caption(panel, "FullscreenCaption", "Fullscreen", -90f);
        (view.FullscreenKnob, view.FullscreenState) = Switch(panel, "FullscreenButton", -90f, view.FullscreenClicked);

        // Every key the game answers, so that a player without a pointer finds them where the settings are.
        // Three short lines rather than two long ones, so that they need not shrink in a small window.
        KeysHint(panel, "KeysHint", "Tab or arrows move, Enter or Space press", -156f);
        KeysHint(panel, "KeysHintBoard", "Esc back, 1 to 5 shoot, S smash, W swap", -190f);
        KeysHint(panel, "KeysHintMore", "U undo, H hint, M sound, F11 fullscreen", -224f);
        Controls.TextButton(panel, "SettingsCloseButton", "Done", new Vector2(0f, -296f), new Vector2(300f, 96f), DoneColor, view.CloseClicked);
        view.Panel = overlay;
        opener.OnClick = view.Open;
        return overlay;
    }

    /// <summary>The round gear button that opens the panel.</summary>
    public static Button Gear(Element parent, Vector2 position, float side, Action? onClick)
    {
        var button = Controls.Button(parent, "SettingsButton", position, new Vector2(side, side), GearColor, onClick);
        button.Element.GetComponent<Image>()!.Shape = ImageShape.Circle;
        Pictures.Gear(button.Element, side * 0.62f, Controls.TextColor, GearColor);
        return button;
    }

    static void KeysHint(Element panel, string name, string text, float y) =>
        Controls.Text(panel, name, text, new Vector2(0f, y), new Vector2(560f, 34f), Layout.CaptionText, Controls.CaptionColor);

    static void Caption(Element panel, string name, string text, float y) =>
        Controls.Text(panel, name, text, new Vector2(CaptionX + 110f, y), new Vector2(220f, 50f), 38f, align: TextAlign.Left);

    /// <summary>A switch: a track with a knob that sits right for on and left for off, and the word for its state.</summary>
    static (Element Knob, Label State) Switch(Element panel, string name, float y, Action onClick)
    {
        var button = Controls.Button(panel, name, new Vector2(ControlX, y), SwitchSize, SwitchColor, onClick).Element;
        button.GetComponent<Image>()!.Roundness = 1f;
        var knob = Controls.Shape(button, "Knob", Vector2.Zero, new Vector2(68f, 68f), KnobColor, ImageShape.Circle).Element;
        var state = Controls.Text(button, "State", "", Vector2.Zero, new Vector2(96f, 44f), 32f);
        return (knob, state);
    }

    /// <summary>A volume button with a minus or a plus drawn as bars (a glyph would sit off centre in some fonts).</summary>
    static Button Step(Element panel, string name, Vector2 position, Action onClick, bool plus)
    {
        var button = Controls.Button(panel, name, position, StepSize, StepColor, onClick);
        Controls.Shape(button.Element, "Across", Vector2.Zero, new Vector2(40f, 10f), Controls.TextColor, ImageShape.Rounded, 0.5f);
        if (plus) Controls.Shape(button.Element, "Up", Vector2.Zero, new Vector2(10f, 40f), Controls.TextColor, ImageShape.Rounded, 0.5f);
        return button;
    }
}
