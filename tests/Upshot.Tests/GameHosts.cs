using System.Numerics;
using System.Text.Json;
using Upshot.Engine;
using Upshot.Game;

namespace Upshot.Tests;

/// <summary>Hosts for in-process tests: the real game, or a small scene built by the test.</summary>
public static class GameHosts
{
    public const ulong Seed = 7;

    public static Host Game(TempDir dir, ulong seed = Seed)
    {
        var host = UpshotGame.CreateHost(dir.Path, seed, null, Program.FixedStep);
        host.LoadSceneNow(GameScene.Name);
        return host;
    }

    public static Host Custom(TempDir dir, Action<Scene> build)
    {
        var host = new Host(new HostOptions { DataDirectory = dir.Path, LayoutSize = UpshotGame.LayoutSize });
        host.RegisterScene("Test", build);
        host.LoadSceneNow("Test");
        return host;
    }

    /// <summary>
    /// Steps until the analytics service, whose check runs on a thread of its own, is ready and has
    /// written the events it held: on a busy machine that can take longer than any fixed number of
    /// frames, and the writing is not what an idle frame costs.
    /// </summary>
    public static void WaitForAnalytics(Host host)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!AnalyticsManager.Instance.Service!.IsReady && DateTime.UtcNow < deadline)
        {
            host.Step();
            if (!AnalyticsManager.Instance.Service.IsReady) Thread.Sleep(1);
        }
        Assert.True(AnalyticsManager.Instance.Service.IsReady, "the analytics service never became ready");
        // The saves' writer works off the frame too: the outcome of a write the start made is not
        // what a later idle frame does.
        host.Saves.Flush();
        host.Step();
    }

    /// <summary>Plays a script the way both runners do: actions at each frame boundary, then a step.</summary>
    public static void Play(Host host, string script, TextWriter? warnings = null)
    {
        var parsed = ScriptParser.Parse(script, "test");
        Assert.Null(parsed.Error);
        var player = new ScriptPlayer(parsed.Actions, host, warnings ?? TextWriter.Null);
        while (!player.Finished)
        {
            player.NextFrame();
            host.Step(host.FixedDeltaTime);
        }
    }

    public static string[][] Lines(Host host) =>
        JsonDocument.Parse(UpshotGame.StateJson(host)).RootElement.GetProperty("lines").EnumerateArray()
            .Select(line => line.EnumerateArray().Select(b => b.GetString()!).ToArray()).ToArray();

    public static string? Field(string stateJson, string name) =>
        JsonDocument.Parse(stateJson).RootElement.GetProperty(name).GetString();

    public static Element Box(Element parent, string name, Vector2 position, Vector2 size, string hex, ImageShape shape = ImageShape.Rectangle)
    {
        var e = parent.Add(new Element(name, size) { LocalPosition = position });
        var image = e.AddBehaviour<Image>();
        image.Color = Color.FromHex(hex);
        image.Shape = shape;
        return e;
    }
}
