/*
 * Checks when behaviours wake, start, stop and go, mostly by comparing the tagged lines that
 * Recorder components write to the event list of their TestHost. Each test describes its scene in
 * the callback given to TestHost, which runs when Load is called, and then moves time on with Step
 * or RunSeconds. Load alone produces the awake and enable lines, while start lines need a Step
 * after it, so the point at which a test reads the list matters.
 */
using System.Numerics;

namespace Upshot.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Tag and Owner are set before the recorder is attached, because its lifecycle methods write
    /// through Owner and would fail on null.
    /// </summary>
    static Recorder Add(Element e, TestHost t, string tag) => e.AddBehaviour(new Recorder { Tag = tag, Owner = t });

    [Fact]
    public void Every_object_of_a_starting_scene_wakes_before_any_starts()
    {
        // The inner t is the same host, passed in by its own constructor; the outer variable is
        // not yet assigned where the callback is written.
        using var t = new TestHost((s, t) =>
        {
            var root = s.AddRoot(new Element("root"));
            Add(root, t, "a");
            var child = root.Add(new Element("child"));
            Add(child, t, "b");
            var hidden = root.Add(new Element("hidden"));
            Add(hidden, t, "c");
            // Switched off while the scene is still being built, so c must stay out of both lists
            // compared below.
            hidden.SetActive(false);
        });
        t.Load();
        // Waking goes parent first, and each object is enabled right after its own awake, not
        // after everyone's.
        Assert.Equal(new[] { "awake a", "enable a", "awake b", "enable b" }, t.Events);
        t.Host.Step();
        Assert.Equal(new[] { "awake a", "enable a", "awake b", "enable b", "start a", "start b" }, t.Events);
        t.Host.ActiveScene!.Find("hidden")!.SetActive(true);
        Assert.Equal("enable c", t.Events[^1]);
    }

    [Fact]
    public void A_copy_wakes_before_its_creator_goes_on_and_starts_on_the_next_frame()
    {
        using var t = new TestHost((s, _) => s.AddRoot(new Element("root")));
        t.Load();
        t.Host.Step();
        var template = new Element("template");
        Add(template, t, "copy");
        Assert.Empty(t.Events); // a template never runs
        var copy = Behaviour.Instantiate(template, t.Host.ActiveScene!.Roots[0]);
        Assert.Equal(new[] { "awake copy", "enable copy" }, t.Events);
        t.Host.Step();
        Assert.Equal("start copy", t.Events[^1]);
        // The copy has a Recorder of its own, although Tag and Owner carry the same values.
        Assert.NotSame(template.Behaviours[0], copy.Behaviours[0]);
    }

    [Fact]
    public void Destruction_takes_effect_at_the_end_of_the_frame_after_its_other_work()
    {
        Element? victim = null;
        using var t = new TestHost((s, t) =>
        {
            var root = s.AddRoot(new Element("root"));
            victim = root.Add(new Element("victim"));
            Add(victim, t, "victim");
            var killer = Add(root.Add(new Element("killer")), t, "killer");
            // Setting OnUpdate also makes Recorder's WantsUpdate true, which is what asks for
            // updates.
            killer.OnUpdate = k =>
            {
                // The update may run on many frames; the "asked" line doubles as the flag that
                // keeps the request to a single one.
                if (victim.IsDestroyed || t.Events.Contains("asked")) return;
                victim.Destroy();
                t.Events.Add("asked");
                t.Events.Add(victim.Parent == null ? "gone at once" : "still there");
            };
        });
        t.Load();
        t.Host.Step();
        // Skips the awake, enable and start lines of both objects, leaving what followed the
        // request within this one frame.
        Assert.Equal(new[] { "asked", "still there", "disable victim", "destroy victim" },
            t.Events.SkipWhile(e => e != "asked"));
        Assert.True(victim!.IsDestroyed);
        Assert.Null(victim.Parent);
    }

    [Fact]
    public void Routines_and_animations_die_with_their_owner()
    {
        Recorder? owner = null;
        using var t = new TestHost((s, t) => owner = Add(s.AddRoot(new Element("owner")), t, "owner"));
        t.Load();
        t.Host.Step();
        int resumed = 0;
        IEnumerator<float> Body() { yield return 0.1f; resumed++; }
        owner!.StartRoutine(Body());
        bool completed = false;
        owner.Element.MoveTo(new Vector2(100, 0), 0.2f).OnComplete(() => completed = true);
        owner.Element.Destroy();
        // One second outlasts both the 0.1 s wait and the 0.2 s move, so either would have
        // finished had it survived its owner.
        t.Host.RunSeconds(1);
        Assert.Equal(0, resumed);
        Assert.False(completed);
        Assert.Equal(0, t.Host.Routines.ActiveRoutineCount);
        Assert.Equal(0, t.Host.Tweens.ActiveCount);
    }

    [Fact]
    public void Scenes_load_by_name_or_path_at_the_end_of_the_frame_and_persistent_objects_survive()
    {
        using var t = new TestHost((s, t) =>
        {
            Add(s.AddRoot(new Element("local")), t, "local");
            var keep = s.AddRoot(new Element("keep"));
            Add(keep, t, "keep");
            s.Host.DontDestroyOnLoad(keep);
        });
        t.Load();
        // Only a request: the path finds the scene registered as "Menu", but "Main" stays active
        // until the next Step ends.
        t.Host.LoadScene("Scenes/Menu");
        Assert.Equal("Main", t.Host.ActiveSceneName);
        t.Host.Step();
        Assert.Equal("Menu", t.Host.ActiveSceneName);
        Assert.Contains("destroy local", t.Events);
        Assert.DoesNotContain("destroy keep", t.Events);
        Assert.Single(t.Host.Persistent.Roots);
        Assert.Throws<ArgumentException>(() => t.Host.LoadScene("Nowhere"));
    }

    sealed class Single : Behaviour
    {
        public static Single? Slot;
        public bool Registered;
        /// <summary>
        /// Register fills the slot and returns true for the first instance, and returns false while
        /// a live one holds it.
        /// </summary>
        protected override void Awake() => Registered = Register(ref Slot, this);
    }

    [Fact]
    public void The_first_instance_registers_and_one_destroyed_with_its_scene_counts_as_none()
    {
        // The slot is static and outlives any host, so it is emptied before the scene is built.
        Single.Slot = null;
        using var t = new TestHost((s, _) =>
        {
            s.AddRoot(new Element("one")).AddBehaviour<Single>();
            s.AddRoot(new Element("two")).AddBehaviour<Single>();
        });
        var first = t.Load().Roots[0].GetComponent<Single>()!;
        var second = t.Host.ActiveScene!.Roots[1].GetComponent<Single>()!;
        Assert.True(first.Registered);
        Assert.False(second.Registered);
        Assert.Same(first, Single.Slot);
        // Loading "Main" again destroys the first pair. Single has no code that empties Slot, so
        // the new instance registers only because a destroyed holder counts as none.
        var again = t.Load().Roots[0].GetComponent<Single>()!;
        Assert.True(again.Registered);
        Assert.Same(again, Single.Slot);
    }
}
