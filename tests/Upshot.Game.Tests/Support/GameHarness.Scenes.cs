using System.Text.Json;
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

    /// <summary>The clips played since the active scene was loaded, in order.</summary>
    public string[] Sounds => Host.Sounds.Skip(Host.ActiveScene!.FirstSound).Select(s => s.Clip).ToArray();

    public string ShownText(string name) => Named(name).GetComponent<Label>()!.Text;

    /// <summary>The menu with its welcome card dismissed.</summary>
    public void OpenMenu()
    {
        StartIn(MenuScene.Name);
        this.TapControl("Introduction");
        this.WaitForUncovered();
    }

    public void WaitForAdvertisement() =>
        Assert.True(Host.RunUntil(() => AdsManager.Instance.Service!.IsReady(AdsManager.Instance.RewardedId), 3),
            $"no advertisement became ready; board: {Board}");

    /// <summary>
    /// Taps an advertisement button, keeps the card open that long, closes it and runs the frame its result
    /// arrives in, and on until the card has finished hiding (its dim takes the taps of a double click).
    /// </summary>
    public void WatchAdvertisement(string button, double seconds)
    {
        WaitForAdvertisement();
        this.WaitForUncovered(); // a box closed just before still takes the taps of its double click
        this.TapControl(button);
        Assert.True(this.IsShown(AdOverlayView.Name), "the advertisement did not open");
        Host.RunSeconds(seconds);
        this.TapControl(AdOverlayView.CloseButtonName);
        Host.Step();
        this.WaitForHidden(AdOverlayView.Name);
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
        Assert.True(AnalyticsManager.Instance.Service.IsReady, $"the analytics service never became ready; board: {Board}");
        // The saves' writer works off the frame too: the outcome of a write the start made is not
        // what a later idle frame does.
        FlushSaves();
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
}
