using System.Text.Json;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>The parts of the state snapshot that the menu, the sound and the settings add: the menu's displays, the sounds and the settings.</summary>
static class StateExtras
{
    public static void Write(Utf8JsonWriter w, Host host)
    {
        if (host.ActiveSceneName == MenuScene.Name && InitializeItem.HasInstance)
        {
            var item = InitializeItem.Instance;
            w.WriteString("menuDiamonds", item.DiamondValue.Text);
            w.WriteString("menuBestScore", item.BestScoreValue.Text);
            w.WriteString("menuMaxBlock", item.MaxBlockValue.Text);
        }
        if (host.ActiveSceneName == GameScene.Name && HintManager.HasInstance)
        {
            if (HintManager.Instance.ShownLine is int line) w.WriteNumber("hint", line);
            else w.WriteNull("hint");
        }
        RecordsState.Write(w, host);
        // The line that says the saves are failing, while it shows.
        if (SaveNotice.HasInstance && SaveNotice.Instance.Shown is string notice) w.WriteString("saveNotice", notice);
        else w.WriteNull("saveNotice");
        // The how-to-play page shown, 1 for the first, while the pages are open.
        if (UpshotGame.ShownElement(host, HelpPageView.Name)?.GetComponent<HelpPage>() is { } help) w.WriteNumber("helpPage", help.Index + 1);
        w.WriteStartArray("sounds");
        var sounds = host.Sounds;
        for (int i = host.ActiveScene?.FirstSound ?? sounds.Count; i < sounds.Count; i++) w.WriteStringValue(sounds[i].Clip);
        w.WriteEndArray();
        // The rate each of those sounds played at, in the same order: a chain's merges climb.
        w.WriteStartArray("soundPitches");
        for (int i = host.ActiveScene?.FirstSound ?? sounds.Count; i < sounds.Count; i++) w.WriteNumberValue(MathF.Round(sounds[i].Pitch, 4));
        w.WriteEndArray();
        if (SettingsManager.HasInstance)
        {
            var settings = SettingsManager.Instance;
            w.WriteStartObject("settings");
            w.WriteBoolean("sound", settings.Sound);
            w.WriteNumber("volume", settings.Volume);
            w.WriteBoolean("fullscreen", settings.Fullscreen);
            w.WriteEndObject();
        }
    }
}
