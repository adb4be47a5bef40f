/*
 * Pins down when component steps run and when objects count as alive. Probe components write their
 * steps to the shared Journal as "object.step" lines, which the tests compare in order.
 * Journal.Take hands over the lines and empties the list, so each comparison covers just what
 * happened since the last one. Tests advance frames with Host.Step, which separates effects that
 * happen at once, such as create, enable and loss of liveness, from those that wait for a frame,
 * such as start, update and the end of destruction.
 */
using Xunit;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void A_components_steps_run_in_order_over_its_life()
    {
        using var h = new Harness();
        var o = new SceneObject("A");
        var p = o.AddComponent<Probe>();
        Assert.Equal(["A.Create", "A.Enable"], Journal.Take());

        h.Host.Step();
        Assert.Equal(["A.Start", "A.Update", "A.Late"], Journal.Take());
        h.Host.Step();
        Assert.Equal(["A.Update", "A.Late"], Journal.Take());

        // Inactive or disabled: no steps; back on: enable again but never a second start.
        o.SetActive(false);
        h.Host.Step();
        o.SetActive(true);
        // The object is active again here, so this disables the component through its own flag;
        // both switches must give the same Disable and Enable lines.
        p.Enabled = false;
        h.Host.Step();
        p.Enabled = true;
        h.Host.Step();
        Assert.Equal(["A.Disable", "A.Enable", "A.Disable", "A.Enable", "A.Update", "A.Late"], Journal.Take());

        SceneObject.Destroy(o);
        Assert.Empty(Journal.Lines);
        // Three frames rather than one show that Disable and Destroy are each written once and
        // that no update follows.
        h.Host.Step(3);
        Assert.Equal(["A.Disable", "A.Destroy"], Journal.Take());
    }

    [Fact]
    public void Pause_resume_and_quit_reach_only_live_active_enabled_components()
    {
        using var h = new Harness();
        new SceneObject("A").AddComponent<Probe>();
        var inactive = new SceneObject("Inactive");
        inactive.AddComponent<Probe>();
        inactive.SetActive(false);
        new SceneObject("Disabled").AddComponent<Probe>().Enabled = false;
        var dead = new SceneObject("Dead");
        dead.AddComponent<Probe>();
        // No frame is stepped after this, so the object is still waiting for its clean-up when the
        // pause arrives, and must already be passed over.
        SceneObject.Destroy(dead);
        Journal.Lines.Clear();

        h.Runtime.SetPaused(true);
        // Repeating the same state must not send a second Pause; the doubled Quit below checks the
        // same for quitting. A has not started yet, as no frame has run, but still receives all
        // three.
        h.Runtime.SetPaused(true);
        Assert.True(h.Runtime.IsPaused);
        h.Runtime.SetPaused(false);
        h.Host.Quit();
        h.Host.Quit();
        Assert.Equal(["A.Pause", "A.Resume", "A.Quit"], Journal.Take());
        Assert.True(h.Host.Finished);
    }

    [Theory]
    [InlineData("template")]
    [InlineData("scene")]
    public void Creation_waits_until_the_whole_template_or_scene_is_built(string how)
    {
        using var h = new Harness();
        // Probe adds its Note in brackets to the Create line, which shows whether the field was
        // set before creation ran.
        var inner = new Template("Badge", b => b.AddComponent<Probe>().Note = "badge");
        void Build(SceneObject root)
        {
            var p = root.AddComponent<Probe>();
            new SceneObject("Child", root.Transform).AddComponent<Probe>().Note = "child";
            // This template finishes building inside the outer build, yet its components must wait
            // for the outer one too, so "Badge(Clone).Create" comes after "built".
            inner.Instantiate(root.Transform);
            p.Note = "set after add"; // builders set fields after adding; creation must see them
            Journal.Add("built");
        }

        SceneObject root;
        if (how == "template") root = new Template("Card", Build).Instantiate();
        else
        {
            // The root is given the name a template copy would get, so one expected list serves
            // both cases.
            h.Runtime.Scenes.Register("Board", () => Build(new SceneObject("Card(Clone)")));
            h.Runtime.Scenes.LoadNow("Board");
            root = Assert.Single(h.Runtime.Scenes.Active.RootObjects);
        }

        // Each object is created and enabled before the next one, parent first and then children
        // in the order they were added.
        Assert.Equal(["built",
            "Card(Clone).Create[set after add]", "Card(Clone).Enable",
            "Child.Create[child]", "Child.Enable",
            "Badge(Clone).Create[badge]", "Badge(Clone).Enable"], Journal.Take());
        Assert.Equal("Card(Clone)", root.Name);
        Assert.NotNull(root.Transform.Find("Badge(Clone)"));
    }

    /// <summary>
    /// The cases differ in what keeps the component inactive: its own object, its parent, or a
    /// scene build that switches the object off before creation has run. Creation must wait for
    /// activation in each.
    /// </summary>
    [Theory]
    [InlineData("object")]
    [InlineData("parent")]
    [InlineData("activated inside a template build")]
    [InlineData("inactive in a scene build")]
    public void Components_of_inactive_objects_are_created_on_first_activation(string how)
    {
        using var h = new Harness();
        SceneObject toggle = null!;
        if (how == "inactive in a scene build")
        {
            h.Runtime.Scenes.Register("S", () =>
            {
                toggle = new SceneObject("A");
                toggle.AddComponent<Probe>();
                // The component was added while the object was active, but creation is held back
                // until the build ends, and by then the object is inactive.
                toggle.SetActive(false);
            });
            h.Runtime.Scenes.LoadNow("S");
        }
        else
        {
            var parent = new SceneObject("Parent");
            var o = new SceneObject("A", parent.Transform);
            toggle = how == "parent" ? parent : o;
            toggle.SetActive(false);
            o.AddComponent<Probe>();
        }

        h.Host.Step(3);
        Assert.Empty(Journal.Lines);
        Assert.Null(Component.FindFirst<Probe>());

        // The activated object lies outside the template being built; its creation must still have
        // run by the time Instantiate returns.
        if (how == "activated inside a template build") new Template("T", _ => toggle.SetActive(true)).Instantiate();
        else toggle.SetActive(true);
        Assert.Equal(["A.Create", "A.Enable"], Journal.Take());
        h.Host.Step();
        Assert.Equal(["A.Start", "A.Update", "A.Late"], Journal.Take());
    }

    [Fact]
    public void A_component_disabled_by_its_builder_is_created_but_not_enabled_or_started_until_enabled()
    {
        using var h = new Harness();
        // The flag is cleared before the delayed creation runs, so Create is written without
        // Enable, and two frames bring no Start.
        var p = new Template("T", root => root.AddComponent<Probe>().Enabled = false).Instantiate().GetComponent<Probe>()!;
        h.Host.Step(2);
        Assert.Equal(["T(Clone).Create"], Journal.Take());
        p.Enabled = true;
        h.Host.Step();
        Assert.Equal(["T(Clone).Enable", "T(Clone).Start", "T(Clone).Update", "T(Clone).Late"], Journal.Take());
    }

    [Fact]
    public void Destroy_counts_at_once_and_finishes_the_object_and_its_children_at_the_end_of_the_frame()
    {
        using var h = new Harness();
        var killer = new SceneObject("Killer").AddComponent<Probe>();
        var parent = new SceneObject("Parent");
        var pp = parent.AddComponent<Probe>();
        var child = new SceneObject("Child", parent.Transform);
        var cp = child.AddComponent<Probe>();
        // Counted with all three objects alive, so the later count must be exactly two lower, for
        // parent and child.
        int live = h.Runtime.LiveObjectCount;
        h.Host.Step();
        Journal.Lines.Clear();

        bool[] seen = [];
        List<Probe> found = [];
        killer.WhenUpdated = k =>
        {
            // Clearing the hook makes it run once; otherwise the last step would write "destroyed"
            // again.
            k.WhenUpdated = null;
            SceneObject.Destroy(parent);
            // Liveness is sampled inside the update, before the end of the frame, to show that
            // destroying the parent counts at once for the child and both components.
            seen = [parent.IsAlive(), child.IsAlive(), pp.IsAlive(), cp.IsAlive(), child.ActiveInHierarchy];
            found = h.Runtime.FindAll<Probe>();
            Journal.Add("destroyed");
        };
        h.Host.Step();

        Assert.All(seen, Assert.False);
        Assert.Equal([killer], found);
        var lines = Journal.Take();
        // Destroyed objects get no more steps in that frame; each is disabled, then destroyed, after the frame's updates.
        Assert.Equal(["Killer.Update", "destroyed", "Killer.Late"], lines.Take(3));
        // Sorting leaves the order between parent and child open; the loop below fixes just
        // Disable before Destroy within each object.
        Assert.Equal(["Child.Destroy", "Child.Disable", "Parent.Destroy", "Parent.Disable"], lines.Skip(3).Order());
        foreach (var name in new[] { "Child", "Parent" })
            Assert.True(lines.IndexOf(name + ".Disable") < lines.IndexOf(name + ".Destroy"));

        Assert.Equal(live - 2, h.Runtime.LiveObjectCount);
        Assert.DoesNotContain(parent, h.Runtime.Scenes.Active.RootObjects);
        Assert.Throws<InvalidOperationException>(() => parent.AddComponent<Probe>());
        h.Host.Step();
        Assert.Equal(["Killer.Update", "Killer.Late"], Journal.Take());
    }

    [Fact]
    public void Destroying_one_component_leaves_its_object_and_the_other_components()
    {
        using var h = new Harness();
        var o = new SceneObject("A");
        var doomed = o.AddComponent<Probe>();
        // Bare writes nothing to the journal, so the lines below come from the doomed Probe alone.
        var kept = o.AddComponent<Bare>();
        h.Host.Step();
        Journal.Lines.Clear();

        Component.Destroy(doomed);
        Assert.False(doomed.IsAlive());
        Assert.Null(o.GetComponent<Probe>());
        h.Host.Step();

        Assert.Equal(["A.Disable", "A.Destroy"], Journal.Take());
        Assert.True(o.IsAlive());
        Assert.True(kept.IsAlive());
        Assert.Equal([kept], o.Components);
    }

    [Fact]
    public void A_component_added_during_another_start_is_created_at_once_and_starts_before_its_first_update()
    {
        using var h = new Harness();
        var a = new SceneObject("A").AddComponent<Probe>();
        // B appears after the frame's starts have begun. It is created and enabled inside A.Start
        // but waits for the second frame to start, and that start comes before any update there.
        a.WhenStarted = _ => new SceneObject("B").AddComponent<Probe>();
        Journal.Lines.Clear();

        h.Host.Step(2);

        Assert.Equal(["A.Start", "B.Create", "B.Enable", "A.Update", "A.Late",
            "B.Start", "A.Update", "B.Update", "A.Late", "B.Late"], Journal.Take());
    }

    [Fact]
    public void FindFirst_gives_the_first_live_active_component_in_creation_order()
    {
        using var h = new Harness();
        Assert.Null(Component.FindFirst<Probe>());
        var first = new SceneObject("First").AddComponent<Probe>();
        var second = new SceneObject("Second").AddComponent<Probe>();
        var third = new SceneObject("Third").AddComponent<Probe>();
        Assert.Same(first, Component.FindFirst<Probe>());

        first.SceneObject.SetActive(false);
        Assert.Same(second, Component.FindFirst<Probe>());
        SceneObject.Destroy(second.SceneObject);
        Assert.Same(third, Component.FindFirst<Probe>());
        // Reactivating does not move the component to the back: the first one created is found
        // first again.
        first.SceneObject.SetActive(true);
        Assert.Same(first, Component.FindFirst<Probe>());
        Assert.Equal([first, third], h.Runtime.FindAll<Probe>());
    }

    [Fact]
    public void GetComponentInChildren_looks_depth_first_and_skips_inactive_ones_unless_asked()
    {
        using var h = new Harness();
        var root = new SceneObject("Root");
        var a = new SceneObject("A", root.Transform);
        // A1 sits one level deeper than B, so finding it first shows that the search finishes A's
        // branch before moving on to B.
        var a1 = new SceneObject("A1", a.Transform).AddComponent<Bare>();
        var b = new SceneObject("B", root.Transform).AddComponent<Bare>();

        Assert.Same(a1, root.GetComponentInChildren<Bare>());
        a.SetActive(false);
        Assert.Same(b, root.GetComponentInChildren<Bare>());
        Assert.Same(a1, root.GetComponentInChildren<Bare>(includeInactive: true));
        Assert.Equal([b], root.GetComponentsInChildren<Bare>());
        // A1's own flag is still on, but its inactive parent hides it, even when the search starts
        // at that parent.
        Assert.Null(a.GetComponentInChildren<Bare>());
    }

    [Fact]
    public void Each_placed_template_is_a_fresh_copy_named_with_Clone()
    {
        using var h = new Harness();
        var board = new SceneObject("Board");
        int builds = 0;
        // The builder runs anew for each Instantiate, so the count reaches 2 and each copy gets
        // its own Face.
        var card = new Template("Card", root =>
        {
            builds++;
            new SceneObject("Face", root.Transform).AddComponent<Bare>();
        });

        var x = card.Instantiate(board.Transform);
        var y = card.Instantiate(board.Transform);

        Assert.Equal(2, builds);
        Assert.Equal(["Card(Clone)", "Card(Clone)"], board.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.NotSame(x.Transform.Find("Face"), y.Transform.Find("Face"));
        SceneObject.Destroy(x);
        // The step lets the destruction finish, after which x is gone from the board's children
        // and y is untouched.
        h.Host.Step();
        Assert.True(y.Transform.Find("Face")!.SceneObject.IsAlive());
        Assert.Equal([y.Transform], board.Transform.Children);
    }
}
