/*
 * Checks element trees and the tools around them: copying a template, world positions under a
 * changing parent or pivot, tap routing, finding a shown element, and replacing or moving aside a
 * data file. The tests that need a live scene pass a builder to TestHost; it runs when the scene
 * loads, so anything it assigns is null until Load returns. Taps are sent through the host and
 * their effects are read after a Step. The file test and the FindShown test use no host, working
 * on a temporary directory and on a bare tree.
 */
using System.Numerics;

namespace Upshot.Engine.Tests;

public class SceneTreeTests
{
    /// <summary>
    /// Counts the taps that reach it, so a test can tell which element handled a tap and that
    /// nothing above it handled the same one again.
    /// </summary>
    sealed class Tapped : Behaviour, ITapHandler
    {
        public int Count;
        public void OnTap(TapEvent tap) => Count++;
    }

    /// <summary>
    /// Has one field for each case a copy must tell apart: a reference into the template, one out
    /// of it, a list its initializer makes, a list left null, an array, and plain values.
    /// </summary>
    sealed class Holder : Behaviour
    {
        public Element? Inside;
        public Element? Outside;
        public List<Element> Items = new();
        public List<Element>? Unmade;
        public Element[] Pair = new Element[2];
        /// <summary>
        /// The template sets this to 5, yet the copy must show -1, the initializer's value: a field
        /// marked RuntimeState is not carried over.
        /// </summary>
        [RuntimeState] public int Runtime = -1;
        public int Setting;
    }

    [Fact]
    public void A_copy_points_inner_references_at_its_own_parts_and_shares_the_rest()
    {
        // Never added to the template, so a copy has no counterpart for it and must keep this same
        // object.
        var outside = new Element("outside");
        var template = new Element("t");
        var inner = template.Add(new Element("inner"));
        var holder = template.AddBehaviour(new Holder { Inside = inner, Outside = outside, Setting = 7, Runtime = 5 });
        holder.Items.Add(inner);
        holder.Unmade = [outside, inner];
        holder.Pair[0] = inner;
        holder.Pair[1] = outside;
        using var t = new TestHost((s, _) => s.AddRoot(new Element("root")));
        t.Load();
        var copy = Behaviour.Instantiate(template, t.Host.ActiveScene!.Roots[0]);
        var h = copy.GetComponent<Holder>()!;
        Assert.Same(copy.Children[0], h.Inside);
        Assert.Same(outside, h.Outside);
        Assert.NotSame(holder.Items, h.Items);
        Assert.Same(copy.Children[0], h.Items[0]);
        Assert.Single(h.Items);
        // A list the copy's constructor did not make, and an array, are new ones with the same references remapped.
        Assert.NotSame(holder.Unmade, h.Unmade);
        Assert.Equal([outside, copy.Children[0]], h.Unmade!);
        Assert.NotSame(holder.Pair, h.Pair);
        Assert.Equal([copy.Children[0], outside], h.Pair);
        // The template's own array must still name its own parts; remapping in place would have
        // changed it.
        Assert.Equal([inner, outside], holder.Pair);
        Assert.Equal(7, h.Setting);
        Assert.Equal(-1, h.Runtime);
    }

    [Fact]
    public void Re_parenting_keeps_the_world_position_and_children_follow_their_parent_s_rectangle()
    {
        using var t = new TestHost((s, _) =>
        {
            // With scale 2 at (50, 20), the child's local (5, 5) lands at 50 + 2·5 = 60 and 20 +
            // 2·5 = 30.
            var a = s.AddRoot(new Element("a", new Vector2(100, 100)) { LocalPosition = new Vector2(50, 20), LocalScale = new Vector2(2, 2) });
            a.Add(new Element("child", new Vector2(10, 10)) { LocalPosition = new Vector2(5, 5) });
            s.AddRoot(new Element("b", new Vector2(100, 100)) { LocalPosition = new Vector2(-30, 0) });
        });
        var scene = t.Load();
        var child = scene.Find("child")!;
        Assert.Equal(new Vector2(60, 30), child.Position);
        child.SetParent(scene.Find("b"));
        Assert.Equal(new Vector2(60, 30), child.Position);
        // The new parent is unscaled, so the child takes over the factor 2 it had from the old one
        // and keeps its world size.
        Assert.Equal(new Vector2(2, 2), child.LocalScale);

        // A top-centre pivot keeps the element's position at its top edge; its child stays on the rectangle.
        var block = scene.Find("a")!;
        var centreBefore = block.WorldCenter;
        var grandchild = block.Add(new Element("g", new Vector2(10, 10)));
        Assert.Equal(centreBefore, grandchild.Position);
        block.Pivot = new Vector2(0.5f, 1f);
        Assert.Equal(block.WorldCenter, grandchild.Position);
        // The height of 100 at scale 2 is 200 in the world, so with the pivot on the top edge the
        // centre lies half of that, 100, below the position.
        Assert.Equal(block.Position.Y - 100, block.WorldCenter.Y, 3);
    }

    [Fact]
    public void A_tap_goes_to_the_topmost_target_and_bubbles_up_to_the_nearest_handler()
    {
        Tapped? back = null, front = null;
        Element? frontChild = null, shrunk = null, hidden = null;
        using var t = new TestHost((s, _) =>
        {
            var root = s.AddRoot(new Element("root", new Vector2(400, 400)));
            var b = root.Add(new Element("back", new Vector2(400, 400)) { RaycastTarget = true });
            back = b.AddBehaviour<Tapped>();
            var f = root.Add(new Element("front", new Vector2(100, 100)) { RaycastTarget = true });
            front = f.AddBehaviour<Tapped>();
            frontChild = f.Add(new Element("label", new Vector2(50, 50)) { RaycastTarget = true });
            // This element and the hidden one are added last and cover the whole root, so they
            // would take both taps if zero scale or inactivity did not rule them out.
            shrunk = root.Add(new Element("shrunk", new Vector2(400, 400)) { RaycastTarget = true, LocalScale = Vector2.Zero });
            shrunk.AddBehaviour<Tapped>();
            hidden = root.Add(new Element("hidden", new Vector2(400, 400)) { RaycastTarget = true });
            hidden.AddBehaviour<Tapped>();
            hidden.SetActive(false);
        });
        t.Load();
        t.Host.Step();
        t.Host.Tap(new Vector2(0, 0));    // on the child of the front element: bubbles to front
        t.Host.Tap(new Vector2(150, 150)); // only the back element
        t.Host.Step();
        Assert.Equal(1, front!.Count);
        Assert.Equal(1, back!.Count);
        // The hit test names the topmost target itself, the label, though it has no handler;
        // bubbling belongs to the tap alone.
        Assert.Same(frontChild, t.Host.HitTest(new Vector2(0, 0)));
        Assert.Equal(0, shrunk!.GetComponent<Tapped>()!.Count);
        Assert.Equal(0, hidden!.GetComponent<Tapped>()!.Count);
    }

    [Fact]
    public void A_button_that_cannot_be_pressed_swallows_the_tap()
    {
        int clicks = 0;
        Button? button = null;
        using var t = new TestHost((s, _) =>
        {
            var root = s.AddRoot(new Element("root", new Vector2(400, 400)) { RaycastTarget = true });
            // A handler behind the button: its count of 0 at the end shows that neither the
            // pressed nor the refused tap went on upwards.
            root.AddBehaviour<Tapped>();
            button = root.Add(new Element("button", new Vector2(100, 100))).AddBehaviour(new Button { OnClick = () => clicks++ });
        });
        var scene = t.Load();
        t.Host.Tap(Vector2.Zero);
        t.Host.Step();
        button!.Interactable = false;
        t.Host.Tap(Vector2.Zero);
        t.Host.Step();
        Assert.Equal(1, clicks);
        Assert.Equal(0, scene.Roots[0].GetComponent<Tapped>()!.Count);
    }

    [Fact]
    public void A_write_leaves_no_temporary_file_and_a_file_moved_aside_never_overwrites_an_earlier_one()
    {
        var dir = Path.Combine(Path.GetTempPath(), "upshot-files-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = dir + "/Save.json";
            // The long text goes first so that a write over it in place would leave its tail after
            // the "{}".
            DataFiles.WriteAllText(path, new string('x', 5000));
            DataFiles.WriteAllText(path, "{}");
            Assert.Equal("{}", File.ReadAllText(path));
            Assert.Single(Directory.GetFiles(dir));
            Assert.Equal(path + ".corrupt", DataFiles.MoveAside(path));
            File.WriteAllText(path, "again");
            // The plain .corrupt name is taken by now, so a number is added, and the first file
            // set aside keeps its "{}".
            Assert.Equal(path + ".corrupt.1", DataFiles.MoveAside(path));
            Assert.Equal("{}", File.ReadAllText(path + ".corrupt"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("", "first")] // both shown: the first depth first
    [InlineData("box inactive", "second")]
    [InlineData("first inactive", "second")]
    [InlineData("first scaled to nothing", "second")]
    [InlineData("box scaled flat", "second")]
    [InlineData("first and second hidden", null)]
    [InlineData("root inactive", null)]
    public void Find_shown_takes_the_first_element_of_the_name_whose_every_element_above_is_shown(string hide, string? found)
    {
        // Two elements share the name "button", one under box and one under other; depth first,
        // the one under box comes first.
        var root = new Element("root");
        var box = root.Add(new Element("box"));
        var first = box.Add(new Element("button"));
        var other = root.Add(new Element("other"));
        var second = other.Add(new Element("button"));
        first.Add(new Element("label"));
        // Each case text must match one of these strings exactly; one that matches none, like the
        // empty one, hides nothing.
        if (hide == "box inactive") box.SetActive(false);
        if (hide == "first inactive") first.SetActive(false);
        if (hide == "first scaled to nothing") first.LocalScale = Vector2.Zero;
        // One zero axis is enough to hide an element and what is below it.
        if (hide == "box scaled flat") box.LocalScale = new Vector2(1, 0);
        // The two are hidden in different ways, the first by itself and the second through its
        // parent, so no candidate is left and the result is null.
        if (hide == "first and second hidden") { first.SetActive(false); other.LocalScale = new Vector2(0, 1); }
        if (hide == "root inactive") root.SetActive(false);
        var hit = root.FindShown("button");
        var expected = found switch { "first" => first, "second" => second, _ => null };
        Assert.Same(expected, hit);
    }
}
