using System.Text.Json;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>The parts of the state snapshot beyond the board: the menu's displays, the overlays shown and the sounds.</summary>
static class StateExtras
{
    /// <summary>The overlays a snapshot reports when they are shown, in this order.</summary>
    static readonly string[] Overlays = ["Introduction", "RewardedPage", AdOverlayView.Name];

    public static void Write(Utf8JsonWriter w, Host host)
    {
        if (host.ActiveSceneName == MenuScene.Name && InitializeItem.HasInstance)
        {
            var item = InitializeItem.Instance;
            w.WriteString("menuDiamonds", item.DiamondValue.Text);
            w.WriteString("menuBestScore", item.BestScoreValue.Text);
            w.WriteString("menuMaxBlock", item.MaxBlockValue.Text);
        }
        w.WriteStartArray("shown");
        foreach (var name in Overlays)
            if (IsShown(host.ActiveScene?.Find(name)) || IsShown(host.Persistent.Find(name))) w.WriteStringValue(name);
        w.WriteEndArray();
        w.WriteStartArray("sounds");
        var sounds = host.Sounds;
        for (int i = host.ActiveScene?.FirstSound ?? sounds.Count; i < sounds.Count; i++) w.WriteStringValue(sounds[i].Clip);
        w.WriteEndArray();
    }

    static bool IsShown(Element? e) => e is { ActiveInHierarchy: true, IsDestroyed: false };
}
