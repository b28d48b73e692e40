using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// The service objects every scene holds: its own sound player and frame-rate target, and the three
/// services that live across scene loads (the settings, analytics and advertisements) (whichever scene comes first keeps its copies; the copies of
/// a later scene remove themselves).
/// </summary>
static class ServiceObjects
{
    public const string AppId = "upshot-local";
    public const string RewardedId = "rewarded";
    /// <summary>Diamonds paid for one advertisement watched to the end.</summary>
    public const int RewardedAdGiftValue = 50;

    public static void Add(Scene scene)
    {
        var audio = scene.AddRoot(new Element("AudioManager"));
        audio.AddBehaviour<AudioSource>();
        var sounds = GameSounds.Shared;
        scene.Host.Audio.Prepare(sounds.All);
        var manager = audio.AddBehaviour<AudioManager>();
        manager.ShootSound = sounds.Shoot;
        manager.MergeSound = sounds.Merge;
        manager.TapSound = sounds.Tap;
        manager.PowerupSound = sounds.Powerup;
        manager.IntroSound = sounds.Intro;
        manager.GameoverSound = sounds.Gameover;
        audio.AddBehaviour<TargetFramerate>();

        // Each on a root of its own: a manager that lives on takes its whole root along.
        scene.AddRoot(new Element("SettingsManager")).AddBehaviour<SettingsManager>();
        scene.AddRoot(new Element("AnalyticsManager")).AddBehaviour<AnalyticsManager>();
        scene.AddRoot(new Element("KeyboardFocus")).AddBehaviour<KeyboardFocus>();
        scene.AddRoot(new Element("RecordsManager")).AddBehaviour<RecordsManager>();
        var ads = scene.AddRoot(new Element("AdsManager")).AddBehaviour<AdsManager>();
        ads.AppId = AppId;
        ads.RewardedId = RewardedId;
        ads.RewardedAdGiftValue = RewardedAdGiftValue;
        ads.OverlayBuilder = AdOverlayView.Build;
        // Last, so that it lies over every other object that lives across scene loads.
        SaveNotice.Build(scene);
    }
}
