using System.Numerics;
using System.Text;
using System.Text.Json;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// The game as the app and the tests see it: a host with the game's scenes, the points a tap on a
/// line or a block goes to, and a snapshot of the state for tools and bug reports.
/// </summary>
public static partial class UpshotGame
{
    public const string Title = "Upshot";
    public const string DefaultScene = MenuScene.Name;

    /// <summary>The scenes a host of the game has, known before one is made (the command line checks its scene against them).</summary>
    public static readonly IReadOnlyList<string> SceneNames = [MenuScene.Name, GameScene.Name];

    public static Vector2 LayoutSize => Layout.CanvasSize;

    /// <summary>
    /// A host with the game's scenes registered; its managers and flags start afresh, its own. With
    /// <paramref name="writeSaves"/> false nothing is written to the data directory (to measure the game
    /// without its disk); a game played for real always saves.
    /// </summary>
    public static Host CreateHost(string dataDirectory, ulong seed = 1, IAudioOutput? audio = null, float fixedDeltaTime = 1f / 60f,
        bool writeSaves = true)
    {
        var host = new Host(new HostOptions
        {
            DataDirectory = dataDirectory,
            Seed = seed,
            Audio = audio,
            FixedDeltaTime = fixedDeltaTime,
            LayoutSize = Layout.CanvasSize,
            WriteSaves = writeSaves,
            CommitFileName = AdditionalLibrary.SaveData.CommitFile[1..],
        });
        host.RegisterScene(MenuScene.Name, MenuScene.Build);
        host.RegisterScene(GameScene.Name, GameScene.Build);
        return host;
    }

    /// <summary>
    /// The run is over (a script's end, --frames, the window closed, a signal): what the game keeps in
    /// memory for the disk, other than the saves, is written now: the analytics events that wait for
    /// their service. The app then flushes the saves.
    /// </summary>
    public static void EndRun(Host host) =>
        // The registered manager is the one that lives across scene loads.
        host.Persistent.FindBehaviour<AnalyticsManager>()?.Finish();

    internal static IReadOnlyList<Line>? Lines(Host host) =>
        host.ActiveScene?.FindBehaviour<LinesContainer>()?.lines;

    /// <summary>A point on the line's own area (its foot, below the seventh slot), or null when there is no board.</summary>
    public static Vector2? LineTapPoint(Host host, int line)
    {
        var lines = Lines(host);
        if (lines == null || line < 0 || line >= lines.Count) return null;
        var e = lines[line].Element;
        var (min, _) = e.LocalRect;
        return Vector2.Transform(new Vector2(0f, min.Y + 20f), e.WorldMatrix);
    }

    /// <summary>
    /// The line's tap point when a tap there reaches the line (or a block in it), else null: a box over
    /// the board takes the tap, and a number key must not press that box's button.
    /// </summary>
    public static Vector2? ReachableLinePoint(Host host, int line)
    {
        if (LineTapPoint(host, line) is not { } point) return null;
        var element = Lines(host)![line].Element;
        for (var hit = host.HitTest(point); hit != null; hit = hit.Parent)
            if (hit == element) return point;
        return null;
    }

    /// <summary>The centre of a block of a line, or null when there is no such block.</summary>
    public static Vector2? BlockTapPoint(Host host, int line, int index)
    {
        var lines = Lines(host);
        if (lines == null || line < 0 || line >= lines.Count) return null;
        var blocks = lines[line].blocks;
        if (index < 0 || index >= blocks.Count) return null;
        return blocks[index].Element.WorldCenter;
    }

    /// <summary>
    /// One JSON object: scene, lines (labels top first), current, next, score, best score and diamonds as
    /// shown, the power-up mode, the busy flags with the revert permission, the overlays shown, the control the keyboard focuses, the menu's
    /// displays and the sounds played since the scene began.
    /// </summary>
    public static string StateJson(Host host)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteString("scene", host.ActiveSceneName);
            w.WriteStartArray("lines");
            var lines = Lines(host);
            if (lines != null)
                foreach (var line in lines)
                {
                    w.WriteStartArray();
                    foreach (var b in line.blocks) w.WriteStringValue(b.Label);
                    w.WriteEndArray();
                }
            w.WriteEndArray();
            WriteBlock(w, "current", BlockCreator.Current);
            WriteBlock(w, "next", BlockCreator.Next);
            bool inGame = lines != null;
            WriteCounters(w, inGame);
            w.WriteString("mode", PowerupState.powerupState.ToString());
            w.WriteStartObject("flags");
            w.WriteBoolean("powerupState", PowerupState.powerupState != PowerupState.States.None);
            w.WriteBoolean("checkForLevelUp", inGame && LevelUp.Instance.checkForLevelUp);
            w.WriteBoolean("spawning", inGame && SpawnManager.Instance.spawning);
            w.WriteBoolean("creating", inGame && BlockCreator.Instance.creating);
            w.WriteBoolean("checking", inGame && CheckBlock.Instance.checking);
            w.WriteBoolean("merging", inGame && MergeBlock.Instance.merging);
            w.WriteBoolean("shifting", Shift.shifting);
            w.WriteBoolean("allowRevert", inGame && UIButtonController.Instance.AllowRevert);
            w.WriteEndObject();
            WriteShown(w, host);
            if (KeyboardFocus.HasInstance && KeyboardFocus.Instance.Focused is { } focused) w.WriteString("focus", focused.Name);
            else w.WriteNull("focus");
            if (KeyboardFocus.HasInstance && KeyboardFocus.Instance.Marked is var (markLine, markIndex))
            {
                w.WriteStartArray("marked");
                w.WriteNumberValue(markLine);
                w.WriteNumberValue(markIndex);
                w.WriteEndArray();
            }
            else w.WriteNull("marked");
            StateExtras.Write(w, host);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    static void WriteBlock(Utf8JsonWriter w, string name, Element? element)
    {
        var block = element is { IsDestroyed: false } ? element.GetComponent<Block>() : null;
        if (block == null) w.WriteNull(name);
        else w.WriteString(name, block.Label);
    }
}
