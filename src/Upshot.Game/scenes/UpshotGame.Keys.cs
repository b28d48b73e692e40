using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

public static partial class UpshotGame
{
    /// <summary>
    /// The controls the Esc key presses, first come first: it closes the advertisement (as its close button
    /// does, so before the countdown ends without the reward) and the reward pages, the settings, the records or the how-to-play pages, says no to a reset
    /// question, leaves a power-up's box by its back button, resumes from the pause menu, goes home from a lost game, and otherwise
    /// opens the pause menu. Only the topmost layer's controls are reachable, so the first one found is
    /// the way back of the box on top.
    /// </summary>
    static readonly string[] EscapeControls = [AdOverlayView.CloseButtonName, "GotRewardButton", "CloseRewardButton", "SettingsCloseButton", "RecordsCloseButton", "HelpCloseButton", "NoButton", "BackButton", "ResumeButton", "GameoverHomeButton", "PauseButton"];

    /// <summary>
    /// Where the Esc key taps: the middle of the first of its controls that is shown and that a tap there
    /// would reach; null when none is (a box with no way back on top, a closing box). The key so does
    /// only what a tap on the screen could do.
    /// </summary>
    public static Vector2? EscapeTapPoint(Host host)
    {
        foreach (var name in EscapeControls)
            if (ReachablePoint(host, name) is { } point) return point;
        return null;
    }

    /// <summary>Where a tap opens the pause menu, as Esc would; null unless the pause button itself is there to take it.</summary>
    public static Vector2? PauseTapPoint(Host host) =>
        host.ActiveSceneName == GameScene.Name ? ReachablePoint(host, "PauseButton") : null;

    /// <summary>The middle of the shown control of that name when a tap there reaches it, else null.</summary>
    internal static Vector2? ReachablePoint(Host host, string name)
    {
        if (ShownElement(host, name) is not { } control) return null;
        var point = control.WorldCenter;
        for (var hit = host.HitTest(point); hit != null; hit = hit.Parent)
            if (hit == control) return point;
        return null;
    }

    /// <summary>The note that says, for a moment, what the M key did ("Sound off", "Sound on"), in each scene.</summary>
    public const string SoundNoticeName = "SoundNotice";

    /// <summary>The M key: sound off, or back on, said on the screen for a moment. False when no game runs to hear it.</summary>
    public static bool ToggleSound()
    {
        if (!SettingsManager.HasInstance) return false;
        var settings = SettingsManager.Instance;
        settings.ToggleSound();
        if (settings.Host.ActiveScene?.Find(SoundNoticeName)?.GetComponent<NeedToast>() is { } notice)
            notice.Show(settings.Sound ? "Sound on" : "Sound off", false, notice.Place);
        return true;
    }

    /// <summary>
    /// The sound notice of a scene, at <paramref name="place"/>: over every box (it takes no taps), where it
    /// covers no control or text of the screen.
    /// </summary>
    public static NeedToast SoundNotice(Element canvas, Vector2 place)
    {
        var notice = NeedToast.Build(canvas, SoundNoticeName, 44f, 26f);
        notice.Place = place;
        notice.Element.LocalPosition = place;
        return notice;
    }

    /// <summary>The F11 key (and Alt+Enter): the whole screen, or back to the window.</summary>
    public static bool ToggleFullscreen()
    {
        if (!SettingsManager.HasInstance) return false;
        SettingsManager.Instance.ToggleFullscreen();
        return true;
    }
}
