/*
 * Runs the collection and dictionary helpers of three sets, Plimsa.GameUtils, Library.Extensions
 * and the global CustomExtensions, and pins where they agree and where they differ. The calls are
 * written with full type names because the sets share method names. ScriptedRandom replaces the
 * shared generator, recording the range of each draw and giving a chosen result, so shuffles and
 * picks can be traced exactly. Tests with scene objects open a UtilityWorld, which also collects
 * the logged errors.
 */
using Engine;
using Xunit;
using GameUtils = Plimsa.GameUtils;
using Lib = Library.Extensions;

namespace App.Tests.Utilities;

sealed class Marker : Component { }

/// <summary>Adds an object to a list when it is switched on: a sequence that grows while being walked.</summary>
sealed class GrowsList : Component
{
    /// <summary>
    /// Stays null until a test sets it, and enabling then adds nothing. The added "Late" objects
    /// carry no GrowsList, so the growth ends after one round.
    /// </summary>
    public List<SceneObject>? List;
    protected override void OnEnable() => List?.Add(new SceneObject("Late"));
}

/// <summary>Shuffles, random picks, bulk switches and map helpers of both libraries and the older global set.</summary>
public class CollectionHelperTests
{
    /// <summary>
    /// These names choose the branch in the switches below, where anything other than the first two
    /// means CustomExtensions. A misspelt name would therefore test that set without any warning.
    /// </summary>
    public static TheoryData<string> Sets => new() { "GameUtils", "Library", "Custom" };

    static void Shuffle<T>(string set, List<T> list)
    {
        switch (set)
        {
            case "GameUtils": GameUtils.CollectionsExtension.Shuffle(list); break;
            case "Library": Lib.CollectionsExtension.Shuffle(list); break;
            default: global::CustomExtensions.Shuffle(list); break;
        }
    }

    [Theory]
    [MemberData(nameof(Sets))]
    public void List_shuffle_draws_count_minus_one_times_from_the_back(string set)
    {
        using (var r = new ScriptedRandom())
        {
            var empty = new List<int>();
            var one = new List<int> { 7 };
            Shuffle(set, empty);
            Shuffle(set, one);
            // Lists of zero or one element have nothing to swap and must not use up a random
            // number.
            Assert.Empty(r.Draws);
            Assert.Equal([7], one);

            var four = new List<string> { "a", "b", "c", "d" };
            Shuffle(set, four);
            // The upper bound is exclusive: the last of four positions swaps with one of 0 to 3,
            // then the third with one of 0 to 2, then the second with 0 or 1. The first has no
            // partner left.
            Assert.Equal([(0, 4), (0, 3), (0, 2)], r.Draws);
            Assert.Equal(["a", "b", "c", "d"], four.Order());
        }
        // The highest draw is the position being filled, so each element swaps with itself and the
        // order stays.
        using (ScriptedRandom.AlwaysHighest())
        {
            var l = new List<string> { "a", "b", "c", "d" };
            Shuffle(set, l);
            Assert.Equal(["a", "b", "c", "d"], l);
        }
        // Each position swaps with index 0: a b c d becomes d b c a, then c b d a, then b c d a.
        using (ScriptedRandom.AlwaysLowest())
        {
            var l = new List<string> { "a", "b", "c", "d" };
            Shuffle(set, l);
            Assert.Equal(["b", "c", "d", "a"], l);
        }
    }

    [Fact]
    public void List_shuffle_gives_every_order_about_equally_often()
    {
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 6000; i++)
        {
            var l = new List<char> { 'a', 'b', 'c' };
            GameUtils.CollectionsExtension.Shuffle(l);
            var key = new string(l.ToArray());
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // 1000 expected each, standard deviation about 29.
        Assert.Equal(6, counts.Count);
        // The band is 150 either side of 1000, about five standard deviations, so a fair shuffle
        // practically never fails while a biased one falls outside.
        Assert.All(counts.Values, n => Assert.InRange(n, 850, 1150));
    }

    [Fact]
    public void ShuffleAndReturn_shuffles_a_copy_and_leaves_the_source()
    {
        using var r = ScriptedRandom.AlwaysLowest();
        IEnumerable<int> source = [1, 2, 3, 4];
        var copy = source.ShuffleAndReturn();
        Assert.Equal([1, 2, 3, 4], source);
        // The same lowest-draw trace as for the list shuffle, with three draws for four elements,
        // but applied to the copy.
        Assert.Equal([2, 3, 4, 1], copy);
        Assert.Equal(3, r.Draws.Count);
    }

    [Theory]
    [MemberData(nameof(Sets))]
    public void Map_shuffle_returns_a_new_map_with_the_same_pairs_and_never_draws_from_the_shared_generator(string set)
    {
        using var r = new ScriptedRandom();
        var source = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2, ["c"] = 3 };
        var orders = new HashSet<string>();
        for (int i = 0; i < 300; i++)
        {
            var shuffled = set switch
            {
                "GameUtils" => GameUtils.CollectionsExtension.Shuffle(source),
                "Library" => Lib.DictionaryExtension.Shuffle(source),
                _ => global::CustomExtensions.Shuffle(source),
            };
            Assert.NotSame(source, shuffled);
            // Both sides are sorted by key because only the pairs must match; the order is what
            // the shuffle changes.
            Assert.Equal(source.OrderBy(p => p.Key), shuffled.OrderBy(p => p.Key));
            orders.Add(string.Concat(shuffled.Keys));
        }
        Assert.Equal(["a", "b", "c"], source.Keys);
        // Three keys have six orders. With a fair shuffle, the chance that a given one is missing
        // after 300 rounds is (5/6)^300, about 10^-24.
        Assert.Equal(6, orders.Count);
        // The order changed although the scripted generator was never asked, so these shuffles
        // take their randomness from elsewhere and cannot be steered by it.
        Assert.Empty(r.Draws);
        Assert.Equal(3, GameUtils.DictionaryExtension.Shuffle(source).Count);
    }

    /// <summary>
    /// A sequence without a count or an index, to show that picking also works on something that
    /// can only be walked.
    /// </summary>
    static IEnumerable<string> Lazy() { yield return "x"; yield return "y"; yield return "z"; }

    [Fact]
    public void GetRandomElement_picks_the_drawn_position()
    {
        // For the range (0, 3) this gives 3 - 2 = 1, the middle element.
        using var r = new ScriptedRandom((min, max) => max - 2);
        Assert.Equal("y", GameUtils.CollectionsExtension.GetRandomElement(Lazy()));
        Assert.Equal("y", Lib.CollectionsExtension.GetRandomElement(new List<string> { "x", "y", "z" }));
        Assert.Equal([(0, 3), (0, 3)], r.Draws);

        using var lowest = ScriptedRandom.AlwaysLowest();
        Assert.Equal(42, GameUtils.CollectionsExtension.GetRandomElement(new[] { 42 }));
        // Assert.Throws accepts only the exact type, so the ArgumentOutOfRangeException that a
        // List gives for a bad index would fail here.
        Assert.Throws<IndexOutOfRangeException>(() => GameUtils.CollectionsExtension.GetRandomElement(Enumerable.Empty<int>()));
        Assert.Throws<IndexOutOfRangeException>(() => Lib.CollectionsExtension.GetRandomElement(new List<int>()));
    }

    [Fact]
    public void Clone_makes_a_new_list_sharing_the_elements()
    {
        var a = new object(); var b = new object();
        var source = new List<object> { a, b };
        var copy = GameUtils.CollectionsExtension.Clone(source);
        Assert.NotSame(source, copy);
        // The list is new but its elements are the same objects, so changing an element shows
        // through both lists.
        Assert.Same(a, copy[0]);
        Assert.Same(b, copy[1]);
    }

    [Fact]
    public void AddSafe_overwrites_or_adds_and_GetSafe_never_adds()
    {
        foreach (var lib in new[] { true, false })
        {
            var map = new Dictionary<string, int> { ["a"] = 1 };
            if (lib) { Lib.DictionaryExtension.AddSafe(map, "a", 5); Lib.DictionaryExtension.AddSafe(map, "b", 2); }
            else { GameUtils.DictionaryExtension.AddSafe(map, "a", 5); GameUtils.DictionaryExtension.AddSafe(map, "b", 2); }
            Assert.Equal(new Dictionary<string, int> { ["a"] = 5, ["b"] = 2 }, map);

            int got = lib ? Lib.DictionaryExtension.GetSafe(map, "zz", -1) : GameUtils.DictionaryExtension.GetSafe(map, "zz", -1);
            // The fallback is returned without being stored, as the ContainsKey check below
            // confirms.
            Assert.Equal(-1, got);
            Assert.Equal(5, lib ? Lib.DictionaryExtension.GetSafe(map, "a", -1) : GameUtils.DictionaryExtension.GetSafe(map, "a", -1));
            Assert.False(map.ContainsKey("zz"));
            Assert.Throws<ArgumentNullException>(() => GameUtils.DictionaryExtension.AddSafe(map, null!, 1));
        }
    }

    [Fact]
    public void Bulk_activation_of_the_libraries_works_on_a_snapshot_the_older_set_on_the_sequence()
    {
        using var w = new UtilityWorld();
        var objects = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            var o = new SceneObject($"O{i}");
            // Switched off before the component is added, so that OnEnable first runs when
            // EnableAll switches the object on.
            o.SetActive(false);
            o.AddComponent<GrowsList>().List = objects;
            objects.Add(o);
        }
        GameUtils.CollectionsExtension.EnableAll(objects);
        Assert.All(objects.Take(3), o => Assert.True(o.ActiveSelf));
        // Three objects each added one while being switched on, 3 + 3 = 6. Walking the live list
        // would have thrown at the first addition.
        Assert.Equal(6, objects.Count);

        GameUtils.CollectionsExtension.DisableAll(objects);
        Assert.All(objects, o => Assert.False(o.ActiveSelf));
        // Passes a separate list of two, but the objects still append to the original one.
        Lib.CollectionsExtension.EnableAll(objects.Take(2).ToList());
        Assert.True(objects[1].ActiveSelf);

        // Walking the list itself while it grows fails.
        objects[1].SetActive(false);
        // Enabling an object adds to the very list being walked, and the List enumerator throws
        // when it next moves on.
        Assert.Throws<InvalidOperationException>(() => global::CustomExtensions.EnableAll(objects));

        // A missing entry fails the call; the ones before it keep their new state.
        var withHole = new List<SceneObject> { objects[3], null!, objects[4] };
        // Entries 3 and 4 are "Late" objects that DisableAll switched off and the broken walk
        // above did not reach, so both start inactive here.
        Assert.Throws<NullReferenceException>(() => global::CustomExtensions.EnableAll(withHole));
        Assert.True(objects[3].ActiveSelf);
        Assert.False(objects[4].ActiveSelf);
    }

    [Theory]
    [InlineData("GameUtils", true)]
    [InlineData("Library", false)]
    [InlineData("Custom", true)]
    [InlineData("Custom", false)]
    public void Collider_switch_logs_an_object_without_a_collider_and_goes_on(string set, bool enable)
    {
        using var w = new UtilityWorld();
        var a = new SceneObject("A"); var ca = a.AddComponent<BoxCollider2D>();
        var b = new SceneObject("B");
        var c = new SceneObject("C"); var cc = c.AddComponent<CircleCollider2D>();
        // Both colliders start in the opposite state, so a call that did nothing would fail the
        // checks. B, without a collider, stands between them to show that C is still reached.
        ca.Enabled = cc.Enabled = !enable;
        var all = new[] { a, b, c };
        // The default branch takes every pair not listed, so a new data row needs its own case
        // here.
        switch (set, enable)
        {
            case ("GameUtils", true): GameUtils.CollectionsExtension.EnableAllColliders(all); break;
            case ("Library", false): Lib.CollectionsExtension.DisableAllColliders(all); break;
            case ("Custom", true): global::CustomExtensions.EnableAllColliders(all); break;
            default: global::CustomExtensions.DisableAllColliders(all); break;
        }
        Assert.Equal(enable, ca.Enabled);
        Assert.Equal(enable, cc.Enabled);
        var error = Assert.Single(w.Errors());
        // The prefix is the same whichever set made the call.
        Assert.StartsWith("CustomExtensions: GameObject = B\n", error);
        Assert.Contains("no 2D collider", error);
    }

    [Fact]
    public void AddAllChildComponents_appends_one_entry_per_child_and_logs_a_failure()
    {
        using var w = new UtilityWorld();
        var parent = new SceneObject("P");
        var m0 = new SceneObject("C0", parent.Transform).AddComponent<Marker>();
        new SceneObject("C1", parent.Transform);
        var m2 = new SceneObject("C2", parent.Transform).AddComponent<Marker>();

        var list = new List<Marker?> { m2 };
        list.AddAllChildComponents(parent);
        // The list already held m2, which is kept and then added again: entries are appended
        // without a check for duplicates. C1 has no Marker and leaves a null, so positions still
        // match the children.
        Assert.Equal([m2, m0, null, m2], list);
        list.AddAllChildComponents(parent.Transform);
        // 4 entries plus 3 more from the overload that takes a Transform.
        Assert.Equal(7, list.Count);
        Assert.Empty(w.Errors());

        list.AddAllChildComponents((SceneObject)null!);
        ((List<Marker?>)null!).AddAllChildComponents(parent);
        Assert.Equal(7, list.Count);
        // A null parent and a null list are each logged once and do not throw.
        Assert.Equal(2, w.Errors().Count);
    }

    [Fact]
    public void RemoveAllNullObjects_drops_empty_and_destroyed_entries_in_order()
    {
        using var w = new UtilityWorld();
        var a = new SceneObject("a"); var gone = new SceneObject("gone"); var b = new SceneObject("b");
        SceneObject.Destroy(gone);
        foreach (var set in new[] { 0, 1, 2 })
        {
            // The destroyed object is still a non-null reference, so a plain null check would keep
            // it. Each set gets a fresh list because the call changes it in place.
            var list = new List<SceneObject?> { a, gone, b, null };
            if (set == 0) GameUtils.CollectionsExtension.RemoveAllNullObjects(list);
            else if (set == 1) Lib.CollectionsExtension.RemoveAllNullObjects(list);
            else global::CustomExtensions.RemoveAllNullObjects(list);
            Assert.Equal([a, b], list);
        }
    }

    [Fact]
    public void AggregateAll_joins_texts_and_names()
    {
        using var w = new UtilityWorld();
        Assert.Equal("a, b, c", Lib.CollectionsExtension.AggregateAll(new[] { "a", "b", "c" }));
        // An empty sequence gives empty text, which a bare Aggregate without a seed would answer
        // with an exception.
        Assert.Equal("", Lib.CollectionsExtension.AggregateAll(Array.Empty<string>()));
        Assert.Equal("one", Lib.CollectionsExtension.AggregateAll(new[] { "one" }, "|"));
        Assert.Equal("Box|Ball", Lib.CollectionsExtension.AggregateAll(new[] { new SceneObject("Box"), new SceneObject("Ball") }, "|"));
        var tex = Texture.FromRgba("t", 1, 1, new byte[4]);
        Assert.Equal("cat; dog", Lib.CollectionsExtension.AggregateAll(new[] { new Sprite(tex, name: "cat"), new Sprite(tex, name: "dog") }, "; "));
        // Numbers have no name to join, and the result is empty text, without even a separator for
        // the two elements.
        Assert.Equal("", Lib.CollectionsExtension.AggregateAllNames(new[] { 1, 2 }, ", "));
    }
}
