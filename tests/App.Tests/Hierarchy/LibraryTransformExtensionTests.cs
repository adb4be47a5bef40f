/*
 * Covers the Transform helpers that search down by name or path, gather components below or above
 * an object, and create a named child on demand. Each test builds a small tree in which different
 * search orders would give different answers, then checks which object comes back. The searches
 * differ in whether the start counts: name searches leave it out, the upward search begins with
 * it, and GetAllComponentsInDeepChildren includes it unless told otherwise.
 */
using System.Numerics;
using Engine;
using Library.Extensions;
using Xunit;
using static App.Tests.Hierarchy.HierarchyWorld;

namespace App.Tests.Hierarchy;

/// <summary>Deep find by name, find by path, components below or above, and fetch-or-create of a child.</summary>
public class LibraryTransformExtensionTests
{
    [Fact]
    public void FindDeepChild_tests_direct_children_before_going_deeper()
    {
        using var w = new HierarchyWorld();
        // R: A (A1: n), B named n: B wins, as the direct children come first.
        var r = Obj("R");
        var a = Obj("A", r);
        var deep = Obj("n", Obj("A1", a));
        var b = Obj("n", r);
        Assert.Same(b.Transform, r.Transform.FindDeepChild("n"));

        // Without B, the match two levels below A is found.
        SceneObject.Destroy(b);
        // Neither R nor A now has a direct child named n, so the search goes on to A1 and finds it
        // there.
        Assert.Same(deep.Transform, r.Transform.FindDeepChild("n"));
        Assert.Null(r.Transform.FindDeepChild("missing"));
        // The start itself is not a candidate, even when its name matches.
        Assert.Null(r.Transform.FindDeepChild("R"));
    }

    [Fact]
    public void FindDeepChild_finishes_one_subtree_before_the_next_and_accepts_a_path()
    {
        using var w = new HierarchyWorld();
        // R: A (A1 (n)), B (n): the first subtree's grandchild comes before the second subtree's child.
        var r = Obj("R");
        var a = Obj("A", r);
        var a1 = Obj("A1", a);
        var inA = Obj("n", a1);
        var b = Obj("B", r);
        Obj("n", b);
        // R's direct children A and B do not match, so A's subtree is searched to the bottom
        // first. The n under A1 is three levels down, yet it wins over the n two levels down under
        // B; a level-by-level search would return the other one.
        Assert.Same(inA.Transform, r.Transform.FindDeepChild("n"));
        // A path is resolved relative to the object being searched, so the same n can be reached
        // as "A1/n" from A.
        Assert.Same(a1.Transform, r.Transform.FindDeepChild("A/A1"));
        Assert.Same(inA.Transform, a.Transform.FindDeepChild("A1/n"));
    }

    [Fact]
    public void FindAllDeepChildren_lists_the_first_of_same_named_siblings_but_searches_all_their_subtrees()
    {
        using var w = new HierarchyWorld();
        var r = Obj("R");
        var x = Obj("n", r);
        var y = Obj("n", r);
        var z = Obj("n", y);
        var deeper = Obj("n", Obj("Q", x));
        // Among R's children only x is listed, as y has the same name and comes later. The search
        // still enters both: x leads through Q to deeper, and y leads to z, which gives x, deeper,
        // z.
        Assert.Equal([x.Transform, deeper.Transform, z.Transform], r.Transform.FindAllDeepChildren("n"));
        Assert.Empty(r.Transform.FindAllDeepChildren("R"));
    }

    [Fact]
    public void FindChildIncludingInactive_and_FindByHierarchy_follow_names_one_level_at_a_time()
    {
        using var w = new HierarchyWorld();
        var r = Obj("R");
        var a = Obj("A", r);
        a.SetActive(false);
        var b = Obj("B", a);
        Obj("A", r); // a later sibling with the same name is never chosen

        Assert.Same(a.Transform, r.Transform.FindChildIncludingInactive("A"));
        Assert.Null(r.Transform.FindChildIncludingInactive("B"));
        Assert.Null(r.Transform.FindChildIncludingInactive("A/B")); // names, not paths

        // With no names to follow, the walk ends where it began.
        Assert.Same(r.Transform, r.Transform.FindByHierarchy([]));
        Assert.Same(b.Transform, r.Transform.FindByHierarchy(["A", "B"]));
        Assert.Same(b.Transform, r.Transform.FindByHierarchy(new List<string> { "A", "B" }));
        // One missing step ends the walk with null; the names after it are not tried from an
        // earlier level.
        Assert.Null(r.Transform.FindByHierarchy(["A", "missing", "B"]));
        // B is a grandchild, so the first step from R fails.
        Assert.Null(r.Transform.FindByHierarchy(["B"]));
    }

    [Fact]
    public void FetchComponentInChild_creates_the_child_at_the_parents_origin_once_and_then_reuses_it()
    {
        using var w = new HierarchyWorld();
        var p = Obj("P");
        // An offset and scaled parent makes the placement check meaningful: a child left at world
        // zero would have local position (-1.5, 1, -1), not zero.
        p.Transform.LocalPosition = new Vector3(3, -2, 1);
        p.Transform.LocalScale = new Vector3(2, 2, 1);

        // The result says whether a component had to be added: true on this call, false on the
        // next, which finds the one already there.
        Assert.True(p.Transform.FetchComponentInChild<Marker>("Holder", out var first));
        var child = Assert.Single(p.Transform.Children);
        Assert.Equal("Holder", child.SceneObject.Name);
        Assert.Equal(Vector3.Zero, child.LocalPosition);
        Assert.Equal(p.Transform.Position, child.Position);
        Assert.Same(child.SceneObject, first!.SceneObject);

        Assert.False(p.Transform.FetchComponentInChild<Marker>("Holder", out var second));
        Assert.Same(first, second);
        Assert.Single(p.Transform.Children);
        Assert.Single(child.SceneObject.GetComponents<Marker>());
    }

    [Fact]
    public void FetchComponentInChild_adds_the_given_kind_and_returns_it_only_when_it_is_a_T()
    {
        using var w = new HierarchyWorld();
        var p = Obj("P");
        var existing = Obj("Hit", p);
        existing.Transform.LocalPosition = new Vector3(5, 0, 0);

        // T is the type to look for, and the last argument names the concrete type to add. Hit
        // exists but has no collider, so the child is reused and the call still returns true.
        Assert.True(p.Transform.FetchComponentInChild<Collider2D>("Hit", out var collider, typeof(CircleCollider2D)));
        Assert.IsType<CircleCollider2D>(collider);
        Assert.Same(existing, collider!.SceneObject);
        Assert.Equal(new Vector3(5, 0, 0), existing.Transform.LocalPosition); // a found child is not moved

        // An Other is added, but it is not a Marker, so the out value is null although the call
        // returns true. A caller that passes a type must check the out value and not rely on the
        // result alone.
        Assert.True(p.Transform.FetchComponentInChild<Marker>("Other", out var none, typeof(Other)));
        Assert.Null(none);
        Assert.NotNull(p.Transform.Find("Other")!.SceneObject.GetComponent<Other>());
    }

    [Fact]
    public void GetAllComponentsInDeepChildren_collects_parent_then_descendants_in_pre_order()
    {
        using var w = new HierarchyWorld();
        var r = Obj("R"); Add<Marker>(r);
        var c = Obj("C", r); Add<Marker>(c);
        var d = Obj("D", c); Add<Marker>(d);
        // E holds two Markers but appears once in the result.
        var e = Obj("E", r); Add<Marker>(e); Add<Marker>(e); // one per object
        Obj("Plain", r);

        Assert.True(r.Transform.GetAllComponentsInDeepChildren<Marker>(out var with));
        Assert.Equal(["R", "C", "D", "E"], Names(with));
        // The parent in checkParent is the object the call starts from, so only R drops out.
        Assert.True(r.Transform.GetAllComponentsInDeepChildren<Marker>(out var without, checkParent: false));
        Assert.Equal(["C", "D", "E"], Names(without));

        // Plain has no Marker and no children. The call returns false, but the out list is empty
        // rather than null, so it can be looped over without a check.
        Assert.False(r.Transform.Find("Plain")!.GetAllComponentsInDeepChildren<Marker>(out var empty));
        Assert.NotNull(empty);
        Assert.Empty(empty);
    }

    [Fact]
    public void GetComponentInParentRecursivly_prefers_the_nearest_holder_starting_with_itself()
    {
        using var w = new HierarchyWorld();
        var top = Obj("Top"); var topMarker = Add<Marker>(top);
        var mid = Obj("Mid", top);
        var low = Obj("Low", mid); var lowMarker = Add<Marker>(low);
        var leaf = Obj("Leaf", low);

        Assert.Same(lowMarker, low.Transform.GetComponentInParentRecursivly<Marker>());
        // Leaf has no Marker, so the climb reaches Low and stops there without going on to Top.
        Assert.Same(lowMarker, leaf.Transform.GetComponentInParentRecursivly<Marker>());
        Assert.Same(topMarker, mid.Transform.GetComponentInParentRecursivly<Marker>());
        // When no object up to the root has the component, the result is null.
        Assert.Null(leaf.Transform.GetComponentInParentRecursivly<Other>());
    }

    [Fact]
    public void GetComponentsInChildren_appends_in_pre_order_and_skips_excluded_subtrees()
    {
        using var w = new HierarchyWorld();
        var r = Obj("R"); Add<Marker>(r);
        var a = Obj("A", r); Add<Marker>(a);
        Add<Marker>(Obj("A1", a));
        var c = Obj("C", r); Add<Marker>(c);
        var c1 = Obj("C1", c); Add<Marker>(c1);
        var b = Obj("B", r); Add<Marker>(b);
        var b1 = Obj("B1", b); Add<Marker>(b1);

        // The list starts with R's own Marker, to show that the call appends without clearing and
        // does not add the start object a second time.
        var list = new List<Marker> { r.GetComponent<Marker>()! };
        // Excluding C also drops C1 below it, while excluding B1 leaves its parent B in the
        // result.
        r.Transform.GetComponentsInChildren([c.Transform, b1.Transform], list);
        Assert.Equal(["R", "A", "A1", "B"], Names(list));

        var all = new List<Marker>();
        // With nothing excluded every descendant is collected, and R is still absent although it
        // has a Marker.
        r.Transform.GetComponentsInChildren([], all);
        Assert.Equal(["A", "A1", "C", "C1", "B", "B1"], Names(all));
    }

    [Fact]
    public void A_missing_or_destroyed_start_is_a_null_reference()
    {
        using var w = new HierarchyWorld();
        var r = Obj("R");
        SceneObject.Destroy(r);
        Assert.Throws<NullReferenceException>(() => r.Transform.FindDeepChild("x"));
        // An empty name list returns a live start unchanged, but a destroyed one still throws.
        Assert.Throws<NullReferenceException>(() => r.Transform.FindByHierarchy([]));
        Assert.Throws<NullReferenceException>(() => ((Transform)null!).GetAllComponentsInDeepChildren<Marker>(out _));
    }
}
