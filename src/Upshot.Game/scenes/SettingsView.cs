using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// The settings panel at work: its buttons change the settings at once, and while it is open it shows
/// them as they are, also after a key changed one (M, F11).
/// </summary>
public sealed class SettingsView : Behaviour
{
    /// <summary>How far the knob of a switch sits from its middle, to the right for on.</summary>
    const float KnobOffset = 52f;

    public Element Panel = null!;
    public Element SoundKnob = null!;
    public Label SoundState = null!;
    public Element FullscreenKnob = null!;
    public Label FullscreenState = null!;
    public Button VolumeDownButton = null!;
    public Button VolumeUpButton = null!;
    /// <summary>One bar per volume step, softest first.</summary>
    public Image[] VolumeSteps = null!;

    [RuntimeState] int _shownVersion = -1;

    static readonly Color LitColor = Controls.DiamondColor;
    static readonly Color MutedColor = Controls.CaptionColor;
    static readonly Color UnlitColor = Controls.DisabledColor;

    // Only while it is open: a closed panel is inactive and costs nothing.
    protected override bool WantsUpdate => true;

    protected override void OnEnable() => Show();

    protected override void Update()
    {
        if (SettingsManager.HasInstance && SettingsManager.Instance.Version != _shownVersion) Show();
    }

    public void Open()
    {
        AudioManager.Instance.PlayTapSound();
        Panel.SetActive(true);
    }

    public void SoundClicked()
    {
        SettingsManager.Instance.ToggleSound();
        // After the change, so that switching the sound on is heard and switching it off is not.
        AudioManager.Instance.PlayTapSound();
    }

    public void VolumeUpClicked()
    {
        SettingsManager.Instance.VolumeUp();
        AudioManager.Instance.PlayTapSound(); // at the new volume, so the player hears the step
    }

    public void VolumeDownClicked()
    {
        SettingsManager.Instance.VolumeDown();
        AudioManager.Instance.PlayTapSound();
    }

    public void FullscreenClicked()
    {
        AudioManager.Instance.PlayTapSound();
        SettingsManager.Instance.ToggleFullscreen();
    }

    public void CloseClicked()
    {
        AudioManager.Instance.PlayTapSound();
        Panel.SetActive(false);
    }

    void Show()
    {
        if (!SettingsManager.HasInstance) return;
        var settings = SettingsManager.Instance;
        _shownVersion = settings.Version;
        ShowSwitch(SoundKnob, SoundState, settings.Sound);
        ShowSwitch(FullscreenKnob, FullscreenState, settings.Fullscreen);
        for (int i = 0; i < VolumeSteps.Length; i++)
            VolumeSteps[i].Color = i < settings.Volume ? settings.Sound ? LitColor : MutedColor : UnlitColor;
        VolumeDownButton.Interactable = settings.Volume > AdditionalLibrary.SettingsData.MinVolume;
        VolumeUpButton.Interactable = settings.Volume < AdditionalLibrary.SettingsData.MaxVolume;
    }

    /// <summary>The knob on the side of the state, the word for it on the other side.</summary>
    static void ShowSwitch(Element knob, Label state, bool on)
    {
        knob.LocalPosition = new System.Numerics.Vector2(on ? KnobOffset : -KnobOffset, 0f);
        state.Text = on ? "ON" : "OFF";
        state.Element.LocalPosition = new System.Numerics.Vector2(on ? -36f : 36f, 0f);
    }
}
