using System.Text.Json;
using AdditionalLibrary;
using Upshot.Engine;

namespace Upshot.Game.Tests;

/// <summary>The menu, the overlays, the services and the sounds, as a test reaches them.</summary>
public sealed partial class GameHarness
{
    /// <summary>Loads a scene by name and runs its first frame.</summary>
    public void StartIn(string scene)
    {
        Host.LoadSceneNow(scene);
        Host.Step();
    }

    /// <summary>The element of that name in the active scene or among the objects that live across loads.</summary>
    public Element Named(string name) =>
        Host.ActiveScene?.Find(name) ?? Host.Persistent.Find(name) ?? throw new ArgumentException($"no element named {name} in {Host.ActiveSceneName}");

    public bool IsShown(string name) => Named(name).ActiveInHierarchy;

    /// <summary>Taps the centre of a shown element, through the same hit-testing as a click, and runs that frame.</summary>
    public void Tap(string name)
    {
        var element = Named(name);
        Assert.True(element.ActiveInHierarchy, $"{name} is not shown, so it cannot be tapped");
        TapElement(element);
        Host.Step();
    }

    /// <summary>The clips played since the active scene was loaded, in order.</summary>
    public string[] Sounds => Host.Sounds.Skip(Host.ActiveScene!.FirstSound).Select(s => s.Clip).ToArray();

    public string ShownText(string name) => Named(name).GetComponent<Label>()!.Text;

    /// <summary>The menu with its welcome card dismissed.</summary>
    public void OpenMenu()
    {
        StartIn(MenuScene.Name);
        Tap("Introduction");
    }

    public void WaitForAdvertisement() =>
        Assert.True(Host.RunUntil(() => AdsManager.Instance.Service!.IsReady(AdsManager.Instance.RewardedId), 3),
            $"no advertisement became ready; board: {BoardOrNone}");

    /// <summary>Taps an advertisement button, keeps the card open that long, closes it and runs the frame its result arrives in.</summary>
    public void WatchAdvertisement(string button, double seconds)
    {
        WaitForAdvertisement();
        Tap(button);
        Assert.True(IsShown(AdOverlayView.Name), "the advertisement did not open");
        Host.RunSeconds(seconds);
        Tap(AdOverlayView.CloseButtonName);
        Host.Step();
    }

    /// <summary>
    /// Steps until the analytics service is ready. Its check runs on another thread, so the bound is
    /// wall-clock time: the fixed clock of a test outruns any thread.
    /// </summary>
    public void WaitForAnalytics()
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!AnalyticsManager.Instance.Service!.IsReady && DateTime.UtcNow < deadline)
        {
            Host.Step();
            if (!AnalyticsManager.Instance.Service.IsReady) Thread.Sleep(1);
        }
        Assert.True(AnalyticsManager.Instance.Service.IsReady, $"the analytics service never became ready; board: {BoardOrNone}");
    }

    /// <summary>The events in the analytics file, each as its name and its parameters.</summary>
    public List<(string Event, Dictionary<string, long> Parameters)> AnalyticsEvents()
    {
        var path = PathOf("/" + LocalAnalytics.FileName);
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Select(line =>
        {
            var e = JsonDocument.Parse(line).RootElement;
            var parameters = e.GetProperty("parameters").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt64());
            return (e.GetProperty("event").GetString()!, parameters);
        }).ToList();
    }

    public string[] AnalyticsNames() => AnalyticsEvents().Select(e => e.Event).ToArray();

    string BoardOrNone => LinesContainer.HasInstance && !LinesContainer.Instance.IsDestroyed ? Board : "(no board in " + Host.ActiveSceneName + ")";

    public static string PlayerJson(int score, int bestScore, int diamond) =>
        SaveJson.Write(new PlayerData { score = score, bestScore = bestScore, diamond = diamond });

    public static string ProgressJson(int lastGained, int lastDeleted = -1, int gained = 0) =>
        SaveJson.Write(new GameProgressData { LastGainedBlock = lastGained, LastDeletedBlockIndex = lastDeleted, NumOfGainedBlock = gained });
}
