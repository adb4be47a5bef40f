/*
 * Checks how transforms in a scene hierarchy combine local and world poses, and how reparenting,
 * path lookup, activation and sibling order behave. Each test holds a Harness while it builds a
 * small tree of SceneObjects, then compares positions, matrices or parent links with figures
 * worked out by hand. The activation test also reads Journal, a static list of lines, so it has to
 * empty that before the step it measures. The last test does the same for interface elements,
 * judged by the screen rectangle the Renderer reports.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.Core;

public class TransformTests
{
    // Parent at (2, 3), turned 90 degrees counter-clockwise, scaled 2; the child starts at the root at (5, 1), turned 10.
    [Theory]
    [InlineData(true, 5f, 1f, 10f, 1f, -1f, -1.5f, -80f, 0.5f)]
    [InlineData(false, 0f, 13f, 100f, 2f, 5f, 1f, 10f, 1f)]
    public void SetParent_keeps_the_world_pose_or_the_local_one(bool keepWorld,
        float wx, float wy, float wrot, float wscale, float lx, float ly, float lrot, float lscale)
    {
        using var h = new Harness();
        var parent = new SceneObject("Parent").Transform;
        parent.LocalPosition = new Vector3(2, 3, 0);
        parent.LocalRotation = 90;
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("Child").Transform;
        child.LocalPosition = new Vector3(5, 1, 0);
        child.LocalRotation = 10;

        // With keepWorld the local pose is solved backwards: (5,1) less (2,3) is (3,-2), turned
        // back 90 degrees is (-2,-3), halved is (-1,-1.5). Without it (5,1) stays local: doubled
        // to (10,2), turned to (-2,10), moved to (0,13).
        child.SetParent(parent, keepWorld);

        Assert.Same(parent, child.Parent);
        Near.Equal(new Vector3(wx, wy, 0), child.Position);
        Near.Equal(wrot, child.Rotation);
        Near.Equal(new Vector3(wscale, wscale, 1), child.LossyScale);
        Near.Equal(new Vector3(lx, ly, 0), child.LocalPosition);
        Near.Equal(lrot, child.LocalRotation);
        Near.Equal(new Vector3(lscale, lscale, 1), child.LocalScale);
        // The world matrix agrees: it carries the child's origin and a local point to the same places.
        Near.Equal(new Vector2(wx, wy), Vector2.Transform(Vector2.Zero, child.WorldMatrix));
        var local = new Vector3(0.5f, -0.25f, 0);
        // A round trip alone would pass if both directions were wrong in the same way, so it
        // complements the fixed figures above.
        Near.Equal(local, child.InverseTransformPoint(child.TransformPoint(local)));

        // Detaching with the world pose kept must turn the world position into the local one in
        // both cases, and put the object back among the active scene's roots.
        child.SetParent(null, worldPositionStays: true);
        Near.Equal(new Vector3(wx, wy, 0), child.LocalPosition);
        Assert.Contains(child.SceneObject, h.Runtime.Scenes.Active.RootObjects);
    }

    [Fact]
    public void World_matrix_applies_scale_then_rotation_then_translation_up_the_chain()
    {
        using var h = new Harness();
        var a = new SceneObject("A").Transform;
        a.LocalPosition = new Vector3(10, 0, 0);
        a.LocalRotation = 90;
        var b = new SceneObject("B", a).Transform;
        b.LocalPosition = new Vector3(1, 0, 0);
        // The uneven scale shows the order: scaling after B's translation would give (6,1) instead
        // of (4,1).
        b.LocalScale = new Vector3(3, 1, 1);
        var c = new SceneObject("C", b).Transform;
        c.LocalPosition = new Vector3(1, 1, 0);

        // C's point (1,1) is scaled by B to (3,1), moved to (4,1), turned by A to (-1,4), moved to (9,4).
        Near.Equal(new Vector3(9, 4, 0), c.Position);
        Near.Equal(new Vector2(9, 4), Vector2.Transform(Vector2.Zero, c.WorldMatrix));
        // C's position has already been read, so a stale world value two levels down would show
        // here. With A at the origin only the turned point (-1,4) is left.
        a.LocalPosition = new Vector3(0, 0, 0);
        Near.Equal(new Vector3(-1, 4, 0), c.Position);
    }

    [Fact]
    public void A_transform_cannot_become_a_child_of_its_own_descendant()
    {
        using var h = new Harness();
        var a = new SceneObject("A");
        var b = new SceneObject("B", a.Transform);
        var c = new SceneObject("C", b.Transform);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(c.Transform));
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
        // The refused calls must leave the links as they were, with A still a root and C still
        // under B.
        Assert.Null(a.Transform.Parent);
        Assert.Same(b.Transform, c.Transform.Parent);
    }

    /// <summary>
    /// The null cases show that a path starts at a direct child, skips no level, must match to its
    /// last part and is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("Panel", "Panel")]
    [InlineData("Panel/Row/Button", "Panel/Row/Button")]
    [InlineData("Panel/Row2/Button", "Panel/Row2/Button")]
    [InlineData("Panel/Button", null)]
    [InlineData("Row/Button", null)]
    [InlineData("Panel/Row/Button/Deeper", null)]
    [InlineData("panel", null)]
    public void Find_follows_a_slash_separated_path_of_child_names(string path, string? expected)
    {
        using var h = new Harness();
        var root = new SceneObject("Root");
        var panel = new SceneObject("Panel", root.Transform);
        foreach (var rowName in new[] { "Row", "Row2" })
        {
            var row = new SceneObject(rowName, panel.Transform);
            // Passing the parent transform to the constructor attaches the button, so the new
            // object needs no variable. Both rows hold a "Button", so only the middle part of the
            // path tells them apart.
            new SceneObject("Button", row.Transform);
        }

        var found = root.Transform.Find(path);

        if (expected == null) { Assert.Null(found); return; }
        Assert.NotNull(found);
        var names = new List<string>();
        // Walks from the found transform up to the root, putting each name in front: Button, then
        // Row, then Panel gives "Panel/Row/Button". This proves which of the two buttons was
        // found.
        for (var t = found; t != root.Transform; t = t!.Parent) names.Insert(0, t!.SceneObject.Name);
        Assert.Equal(expected, string.Join("/", names));
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_and_moving_out_enables()
    {
        using var h = new Harness();
        var off = new SceneObject("Off");
        off.SetActive(false);
        var o = new SceneObject("A");
        o.AddComponent<Probe>();
        // Drops what creating the object and adding the component logged, so that only the two
        // moves are compared.
        Journal.Lines.Clear();

        o.Transform.SetParent(off.Transform);
        Assert.False(o.ActiveInHierarchy);
        // The object's own flag stays set; it is inactive only through its parent, which is why
        // moving it out is enough to enable it.
        Assert.True(o.ActiveSelf);
        o.Transform.SetParent(null);
        Assert.Equal(["A.Disable", "A.Enable"], Journal.Take());
    }

    [Fact]
    public void Sibling_order_can_be_changed_and_sets_which_child_is_found_first()
    {
        using var h = new Harness();
        var p = new SceneObject("P").Transform;
        var a = new SceneObject("X", p).Transform;
        var b = new SceneObject("X", p).Transform;
        Assert.Same(a, p.Find("X"));
        b.SetAsFirstSibling();
        Assert.Same(b, p.Find("X"));
        // Moving B to the front shifts A from index 0 to 1, and Find returns the first match in
        // this order.
        Assert.Equal([b, a], p.Children);
        Assert.Equal(1, a.SiblingIndex);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_an_interface_element_keeps_its_screen_place_or_its_layout(bool keepWorld)
    {
        using var h = new Harness();
        var canvas = Harness.AddCanvas();
        var left = SceneObject.CreateUI("Left", canvas.Transform).RectTransform!;
        left.Place(new Vector2(0.25f, 0.5f), Vector2.Zero, new Vector2(200, 200), new Vector2(0.5f, 0.5f));
        var right = SceneObject.CreateUI("Right", canvas.Transform).RectTransform!;
        right.Place(new Vector2(0.75f, 0.5f), Vector2.Zero, new Vector2(300, 300), new Vector2(0.5f, 0.5f));
        var item = SceneObject.CreateUI("Item", left).RectTransform!;
        item.Place(new Vector2(0.5f, 0.5f), new Vector2(10, 20), new Vector2(50, 50), new Vector2(0.5f, 0.5f));
        var before = Renderer.ScreenRect(item, 720);
        // The left parent's centre is at 0.25 of a 1280 wide screen, 320. Anchored y points up and
        // screen y down, hence minus 20; the 25 is half the item's size.
        Near.Equal(new RectangleF(320 + 10 - 25, 360 - 20 - 25, 50, 50), before);

        item.SetParent(right, keepWorld);

        // Kept in place on screen, or laid out the same way in the new parent (centre 960 + 10, 360 - 20).
        var expected = keepWorld ? before : new RectangleF(960 + 10 - 25, 360 - 20 - 25, 50, 50);
        Near.Equal(expected, Renderer.ScreenRect(item, 720));
        // No hidden offset is left behind: placing it afresh puts it exactly at the new parent's centre.
        item.AnchoredPosition = Vector2.Zero;
        // In the kept-in-place case the item sat at 330, which is 630 left of this parent's
        // centre, so any offset stored outside AnchoredPosition would show up here.
        Near.Equal(new RectangleF(960 - 25, 360 - 25, 50, 50), Renderer.ScreenRect(item, 720));
    }
}
