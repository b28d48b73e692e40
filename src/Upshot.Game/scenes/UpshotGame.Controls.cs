using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Upshot.Engine;

namespace Upshot.Game;

public static partial class UpshotGame
{
    /// <summary>The controls a script can tap by name (<c>tap element NAME</c>).</summary>
    public static readonly IReadOnlyList<string> ControlNames =
    [
        "SmashButton", "SwapButton", "RevertButton", "KeepPlayingButton", "NewGameButton", "GameoverUndoButton", "GameoverAdButton", "GameoverHomeButton", "YesButton", "NoButton",
        "UnlockButton", "DeleteButton", "AddButton", "GotRewardButton", "AdButton",
        "PlayButton", "MenuAdButton", "CloseRewardButton", "Introduction", AdOverlayView.CloseButtonName,
        "BackButton", "PauseButton", "ResumeButton", "HomeButton", "ResetButton",
        "SettingsButton", "SoundButton", "VolumeUpButton", "VolumeDownButton", "FullscreenButton", "SettingsCloseButton",
        "RecordsButton", "RecordsCloseButton",
        "HelpButton", "HelpBackButton", "HelpNextButton", "HelpCloseButton",
        GameHints.ButtonName,
    ];

    /// <summary>The overlays a state snapshot lists under <c>shown</c> while they are open.</summary>
    public static readonly IReadOnlyList<string> OverlayNames =
    [
        "UnlockBlockBox", "DeleteBlockBox", "AddBlockBox", "GameoverBox", "SureResetMenu", "RewardedPage",
        "Introduction", AdOverlayView.Name,
        "PauseMenu", "SmashBox", "SwapBox", "DisablePanel", SettingsPanelView.Name,
        RecordsPageView.Name,
        HelpPageView.Name,
    ];

    /// <summary>
    /// The element of that name that is shown (active, and not scaled to nothing), or null when there is
    /// none. What lives across scene loads (the advertisement) lies over the active scene and is looked at first.
    /// </summary>
    public static Element? ShownElement(Host host, string name)
    {
        foreach (var root in host.Persistent.Roots)
            if (root.FindShown(name) is { } found) return found;
        if (host.ActiveScene == null) return null;
        foreach (var root in host.ActiveScene.Roots)
            if (root.FindShown(name) is { } found) return found;
        return null;
    }

    /// <summary>The centre of the shown control of that name, or null when it is not shown.</summary>
    public static Vector2? ElementTapPoint(Host host, string name) => ShownElement(host, name)?.WorldCenter;

    static void WriteCounters(Utf8JsonWriter w, bool inGame)
    {
        if (!inGame || !UIManager.HasInstance) return;
        // The labels are the working store; a count that runs shows its passing step.
        WriteNumber(w, "score", UIManager.Instance.Score);
        WriteNumber(w, "bestScore", UIManager.Instance.BestScore);
        WriteNumber(w, "diamonds", UIManager.Instance.Diamond);
    }

    static void WriteNumber(Utf8JsonWriter w, string name, Label label)
    {
        if (long.TryParse(label.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) w.WriteNumber(name, value);
        else w.WriteString(name, label.Text);
    }

    static void WriteShown(Utf8JsonWriter w, Host host)
    {
        w.WriteStartArray("shown");
        foreach (var name in OverlayNames)
            if (ShownElement(host, name) != null) w.WriteStringValue(name);
        w.WriteEndArray();
    }
}
