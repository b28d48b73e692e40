using System.Numerics;

namespace Upshot.Engine.Tests;

/// <summary>
/// The order of the steps inside one frame, which the game's timings rely on: starts, taps, updates,
/// routines, animations, destructions, and the scene load last.
/// </summary>
public class FrameOrderTests
{
    sealed class Probe : Behaviour, ITapHandler
    {
        public List<string> Log = null!;
        public bool Updates;
        protected override void Start() => Log.Add("start");
        protected override bool WantsUpdate => Updates;
        protected override void Update() => Log.Add("update");
        public void OnTap(TapEvent tap) => Log.Add("tap");
        protected override void OnDestroy() => Log.Add("destroy");
    }

    [Fact]
    public void One_frame_runs_starts_taps_updates_routines_animations_and_destructions_in_that_order()
    {
        var log = new List<string>();
        Probe probe = null!;
        using var t = new TestHost((s, _) =>
        {
            var e = s.AddRoot(new Element("probe", new Vector2(100, 100)) { RaycastTarget = true });
            probe = e.AddBehaviour(new Probe { Log = log, Updates = true });
        });
        t.Load();
        var e = probe.Element;
        t.Host.Tap(e.WorldCenter); // queued before the scene's first frame, delivered after its starts

        // A routine and an animation both fall due in the next frame; the animation's completion asks
        // for the element's destruction, which takes effect in that same frame, after everything else.
        IEnumerator<float> Body()
        {
            yield return 1 / 60f;
            log.Add("routine");
        }
        probe.StartRoutine(Body());
        e.MoveTo(new Vector2(10, 0), 1 / 60f).OnComplete(() =>
        {
            log.Add("animation done");
            e.Destroy();
            log.Add(e.IsDestroyed ? "destroyed at once" : "destruction waits");
        });

        t.Host.Step();
        t.Host.Step(); // the destroyed probe does nothing more
        Assert.Equal(new[] { "start", "tap", "update", "routine", "animation done", "destruction waits", "destroy" }, log);
    }

    [Fact]
    public void A_scene_load_asked_for_during_a_frame_happens_after_that_frame_s_destructions()
    {
        var log = new List<string>();
        Probe probe = null!;
        using var t = new TestHost((s, _) => probe = s.AddRoot(new Element("probe")).AddBehaviour(new Probe { Log = log }));
        t.Load();
        t.Host.Step();
        var doomed = t.Host.ActiveScene!.AddRoot(new Element("doomed"));
        doomed.AddBehaviour(new Probe { Log = log });
        t.Host.Step(); // the new object starts
        doomed.Destroy();
        t.Host.LoadScene("Menu");
        Assert.Equal("Main", t.Host.ActiveSceneName);
        t.Host.Step();
        Assert.Equal("Menu", t.Host.ActiveSceneName);
        // The object destroyed during the frame goes first; then the load destroys the rest of the scene.
        Assert.Equal(new[] { "start", "start", "destroy", "destroy" }, log);
        Assert.True(probe.IsDestroyed);
    }

    /// <summary>A behaviour that never updates: its class leaves the wish to update as it is.</summary>
    sealed class Still : Behaviour { }

    /// <summary>Writes its element's name at each update it wants.</summary>
    sealed class Named : Behaviour
    {
        public List<string> Log = null!;
        public bool Updates;
        protected override bool WantsUpdate => Updates;
        protected override void Update() => Log.Add(Element.Name);
    }

    [Fact]
    public void Updates_run_in_the_order_behaviours_woke_among_those_that_never_update_and_one_that_starts_wanting_to_late()
    {
        var log = new List<string>();
        var named = new List<Named>();
        using var t = new TestHost((s, _) =>
        {
            for (int i = 0; i < 6; i++)
            {
                var e = s.AddRoot(new Element("e" + i));
                e.AddBehaviour<Still>();
                named.Add(e.AddBehaviour(new Named { Log = log, Updates = i % 2 == 0 }));
            }
        });
        t.Load();
        for (int frame = 0; frame < 3; frame++) t.Host.Step();
        Assert.Equal(new[] { "e0", "e2", "e4" }, log.TakeLast(3));

        // One that did not want to update now does, between two that do; another goes; one more wakes.
        named[1].Updates = true;
        named[2].Element.Destroy();
        t.Host.Step();
        var late = t.Host.ActiveScene!.AddRoot(new Element("late"));
        late.AddBehaviour<Still>();
        late.AddBehaviour(new Named { Log = log, Updates = true });
        t.Host.Step(); // the late one starts
        log.Clear();
        t.Host.Step();
        Assert.Equal(new[] { "e0", "e1", "e4", "late" }, log);
    }
}
