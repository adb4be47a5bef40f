/*
 * Exercises the array-returning selections on Transform: direct or deep, optionally filtered by
 * name, layer or tag, and optionally mapped to a component. Most tests build the same hierarchy
 * with Tree and compare object names in order. The Filters table feeds short text queries to
 * Select, which turns each into one extension call. A deep selection with a filter also tests the
 * start object, while one without a filter leaves it out, and the expected arrays rest on that
 * difference.
 */
using Engine;
using Plimsa.GameUtils;
using Xunit;
using static App.Tests.Hierarchy.HierarchyWorld;

namespace App.Tests.Hierarchy;

/// <summary>Array selections of direct children or all descendants, filtered and mapped to components.</summary>
public class GameUtilsTransformExtensionTests
{
    /// <summary>
    /// R (layer UI, tag "Box", Marker)
    ///   A (layer UI, tag "Box")       A1 (tag "Box", Marker, named like B)   A2 (inactive, Marker)
    ///   B (layer Custom, Marker)
    ///   C (inactive, layer UI, tag "Box")
    /// </summary>
    static SceneObject Tree()
    {
        // Gives index 9 a name, so the same object can be selected by "Custom" and by 9.
        Layers.Define("Custom", 9);
        var r = Obj("R"); r.Layer = 5; r.Tag = "Box"; Add<Marker>(r);
        var a = Obj("A", r); a.Layer = 5; a.Tag = "Box";
        // Shares the name B with a direct child of R, so a deep search by name has two hits and a
        // direct one has only one. Its layer is not set, which is why it appears under layer 0.
        var a1 = Obj("B", a); a1.Tag = "Box"; Add<Marker>(a1);
        var a2 = Obj("A2", a); Add<Marker>(a2); a2.SetActive(false);
        var b = Obj("B", r); b.Layer = 9; Add<Marker>(b);
        var c = Obj("C", r); c.Layer = 5; c.Tag = "Box"; c.SetActive(false);
        return r;
    }

    [Fact]
    public void Direct_and_deep_selections_keep_child_order_and_include_inactive_objects()
    {
        using var w = new HierarchyWorld();
        var r = Tree().Transform;
        Assert.Equal(["A", "B", "C"], Names(r.GetChildren()));
        // Pre-order: A, then A's children B and A2, and only then R's own B and C.
        Assert.Equal(["A", "B", "A2", "B", "C"], Names(r.GetAllDeepChildren()));
        Assert.Empty(r.GetChild(1).GetChildren());
        Assert.NotSame(r.GetChildren(), r.GetChildren());
    }

    [Fact]
    public void Deep_selection_of_root_with_A_A1_and_B_is_A_A1_B_and_by_own_name_is_just_the_root()
    {
        using var w = new HierarchyWorld();
        var r = Obj("R");
        var a = Obj("A", r);
        Obj("A1", a);
        Obj("B", r);
        Assert.Equal(["A", "A1", "B"], Names(r.Transform.GetAllDeepChildren()));
        // The deep name filter tests the start, so R finds itself; the direct filter looks only at
        // children and finds nothing.
        Assert.Equal([r.Transform], r.Transform.GetAllDeepChildrenByName("R"));
        Assert.Empty(r.Transform.GetChildrenByName("R"));
    }

    /// <summary>
    /// Each row pairs a query with the expected names in result order. Names alone cannot tell the
    /// two B objects apart, so read them by position: in "deep layer 0" the B is A's child, as R's
    /// own B is on layer 9.
    /// </summary>
    public static TheoryData<string, string[]> Filters => new()
    {
        // direct children
        { "name B", ["B"] },
        { "layer UI", ["A", "C"] },
        { "layer 9", ["B"] },
        { "layer Custom", ["B"] },
        { "layer Nope", [] },
        { "tag Box", ["A", "C"] },
        { "tag box", [] },
        // deep, the start included when it matches
        { "deep name B", ["B", "B"] },
        { "deep layer UI", ["R", "A", "C"] },
        { "deep layer 0", ["B", "A2"] },
        { "deep layer Nope", [] },
        { "deep tag Box", ["R", "A", "B", "C"] },
        { "deep tag Untagged", ["A2", "B"] },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void Filters_select_by_name_layer_or_tag(string query, string[] expected)
    {
        using var w = new HierarchyWorld();
        Assert.Equal(expected, Names(Select(Tree().Transform, query)));
    }

    static Transform[] Select(Transform r, string query)
    {
        // Splitting on spaces means a name, layer or tag in a query cannot contain one. "deep name
        // B" gives kind "name" and arg "B" from parts 1 and 2; "layer 9" takes them from parts 0
        // and 1.
        var parts = query.Split(' ');
        bool deep = parts[0] == "deep";
        string kind = parts[deep ? 1 : 0], arg = parts[deep ? 2 : 1];
        // A layer argument that parses as a number goes to the index overload, so "9" and "Custom"
        // reach B by different routes. The last arm takes every remaining pair, so a new kind
        // needs its own arm above it.
        return (kind, deep) switch
        {
            ("name", false) => r.GetChildrenByName(arg),
            ("name", true) => r.GetAllDeepChildrenByName(arg),
            ("layer", false) => int.TryParse(arg, out var i) ? r.GetChildrenByLayer(i) : r.GetChildrenByLayer(arg),
            ("layer", true) => int.TryParse(arg, out var j) ? r.GetAllDeepChildrenByLayer(j) : r.GetAllDeepChildrenByLayer(arg),
            ("tag", false) => r.GetChildrenByTag(arg),
            _ => r.GetAllDeepChildrenByTag(arg),
        };
    }

    [Fact]
    public void Component_mapping_skips_objects_without_the_component_and_keeps_order()
    {
        using var w = new HierarchyWorld();
        var p = Obj("P");
        Add<Marker>(Obj("First", p));
        Add<Other>(Obj("Middle", p));
        Add<Marker>(Obj("Last", p));
        // Middle holds only Other, so it is dropped and leaves no null gap; the result index is
        // therefore not the child index.
        var markers = p.Transform.GetChildrenComponent<Marker>();
        Assert.Equal(["First", "Last"], Names(markers));
        Assert.IsType<Marker[]>(markers);

        var r = Tree().Transform;
        Assert.Equal(["B", "A2", "B"], Names(r.GetAllDeepChildrenComponent<Marker>()));          // start left out
        // Tag "Box" matches R, A, A's child B, and C, but only R and that B hold a Marker.
        Assert.Equal(["R", "B"], Names(r.GetAllDeepChildrenComponentByTag<Marker>("Box")));       // start tested
        Assert.Equal(["B", "B"], Names(r.GetAllDeepChildrenComponentByName<Marker>("B")));
        // R, A and C are on layer 5, and of these only R has a Marker.
        Assert.Equal(["R"], Names(r.GetAllDeepChildrenComponentByLayer<Marker>("UI")));
        Assert.Equal(["B", "A2"], Names(r.GetAllDeepChildrenComponentByLayer<Marker>(0)));
        Assert.Equal(["B"], Names(r.GetChildrenComponentByName<Marker>("B")));
        Assert.Equal(["B"], Names(r.GetChildrenComponentByLayer<Marker>("Custom")));
        Assert.Equal(["B"], Names(r.GetChildrenComponentByLayer<Marker>(9)));
        // The direct children tagged "Box" are A and C, and neither has a Marker.
        Assert.Empty(r.GetChildrenComponentByTag<Marker>("Box"));
        Assert.Equal(["B"], Names(r.GetChildrenComponent<Marker>()));
    }

    [Fact]
    public void A_destroyed_child_is_absent_at_once()
    {
        using var w = new HierarchyWorld();
        var r = Tree();
        // Removes A together with its children B and A2. No frame is run before the checks, so the
        // selections must already leave them out.
        SceneObject.Destroy(r.Transform.GetChild(0).SceneObject);
        Assert.Equal(["B", "C"], Names(r.Transform.GetChildren()));
        Assert.Equal(["B", "C"], Names(r.Transform.GetAllDeepChildren()));
        Assert.Equal(["B"], Names(r.Transform.GetAllDeepChildrenComponent<Marker>()));
    }

    [Fact]
    public void A_missing_or_destroyed_start_is_a_null_reference()
    {
        using var w = new HierarchyWorld();
        var r = Tree();
        SceneObject.Destroy(r);
        // The lambda covers reading r.Transform as well as the extension call, so the exception
        // may come from either.
        Assert.Throws<NullReferenceException>(() => r.Transform.GetChildren());
        Assert.Throws<NullReferenceException>(() => r.Transform.GetAllDeepChildrenByTag("Box"));
        // Calling an extension method on null is legal in C#, so here the exception has to arise
        // inside the method.
        Assert.Throws<NullReferenceException>(() => ((Transform)null!).GetAllDeepChildren());
    }
}
