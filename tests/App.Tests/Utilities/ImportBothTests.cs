using Engine;
using Library.Extensions;
using Plimsa.GameUtils;
using Xunit;

namespace App.Tests.Utilities;

/// <summary>
/// Screens import both libraries (and the older global set is always in scope): every helper must still
/// resolve to one overload when called as an extension, and give the same answer as the others.
/// </summary>
public class ImportBothTests
{
    [Fact]
    public void Collection_helpers_resolve_and_behave_alike_with_both_libraries_imported()
    {
        using var w = new UtilityWorld();
        using var r = ScriptedRandom.AlwaysLowest();
        var list = new List<string> { "a", "b", "c", "d" };
        list.Shuffle();
        Assert.Equal(["b", "c", "d", "a"], list);
        Assert.Equal("b", list.GetRandomElement());
        Assert.Equal("b", list.Where(_ => true).GetRandomElement());
        Assert.Equal(list, list.Clone());
        Assert.Equal("b, c, d, a", list.AggregateAll());

        var map = new Dictionary<string, int> { ["x"] = 1 };
        map.AddSafe("x", 2);
        map.AddSafe("y", 3);
        Assert.Equal(2, map.GetSafe("x", 0));
        Assert.Equal(0, map.GetSafe("z", 0));
        IDictionary<string, int> asInterface = map;
        Assert.Equal(3, asInterface.GetSafe("y", 0));
        Assert.Equal(2, map.Shuffle().Count);

        var objects = new List<SceneObject> { new("A"), new("B") };
        objects.DisableAll();
        Assert.All(objects, o => Assert.False(o.ActiveSelf));
        objects.EnableAll();
        Assert.All(objects, o => Assert.True(o.ActiveSelf));
        var withNull = new List<SceneObject?> { objects[0], null };
        withNull.RemoveAllNullObjects();
        Assert.Single(withNull);
    }
}
