/*
 * Checks two kinds of helper: listing what sits directly under an object, and fetching a component
 * that is added when missing. The listing test compares whole sequences, so both the order and the
 * number of entries count, and it runs through the SceneObject and Transform forms alike. The
 * other test passes callbacks that count their runs, which shows when initialisation happens.
 */
using Engine;
using Library.Extensions;
using Xunit;
using static App.Tests.Hierarchy.HierarchyWorld;

namespace App.Tests.Hierarchy;

/// <summary>Children as lists, and get-or-add of a component.</summary>
public class CustomExtensionsTests
{
    [Fact]
    public void Child_objects_and_components_come_one_per_direct_child_in_order()
    {
        using var w = new HierarchyWorld();
        var p = Obj("P");
        var a = Obj("A", p); var ma = Add<Marker>(a);
        var b = Obj("B", p); b.SetActive(false);
        var c = Obj("C", p); var mc = Add<Marker>(c);
        // Sits one level too deep, so it must not show up in the lists taken from P.
        Obj("Grandchild", a);

        Assert.Equal([a, b, c], p.GetChildObjects());
        Assert.Equal([a, b, c], p.Transform.GetChildObjects());
        // Two calls give two separate lists, so changing one result does not alter the next.
        Assert.NotSame(p.GetChildObjects(), p.GetChildObjects());

        // The empty entry stays, so index k is still child k.
        Assert.Equal([ma, null, mc], p.GetChildComponents<Marker>());
        Assert.Equal([ma, null, mc], p.Transform.GetChildComponents<Marker>());
        Assert.Empty(a.Transform.GetChild(0).GetChildComponents<Marker>());
    }

    [Fact]
    public void GetOrAddComponent_initialises_only_a_new_component_and_then_returns_the_same_one()
    {
        using var w = new HierarchyWorld();
        var o = Obj("O");
        int runs = 0;
        Marker? seen = null;
        var first = o.GetOrAddComponent<Marker>(m => { runs++; seen = m; });
        var second = o.GetOrAddComponent<Marker>(m => runs++);
        Assert.Same(first, second);
        Assert.Same(first, seen);
        Assert.Equal(1, runs);
        Assert.Single(o.GetComponents<Marker>());

        // A component added by other means also counts as present, so the callback is skipped and
        // runs stays 1.
        var there = Add<Other>(o);
        Assert.Same(there, o.GetOrAddComponent<Other>(_ => runs++));
        Assert.Equal(1, runs);
    }
}
