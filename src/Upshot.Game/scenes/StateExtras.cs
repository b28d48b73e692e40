using System.Text.Json;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>The parts of the state snapshot that the menu and the sound add: the menu's displays and the sounds.</summary>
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
        w.WriteStartArray("sounds");
        var sounds = host.Sounds;
        for (int i = host.ActiveScene?.FirstSound ?? sounds.Count; i < sounds.Count; i++) w.WriteStringValue(sounds[i].Clip);
        w.WriteEndArray();
    }
}
