using Engine;

namespace Plimsa.GameUtils;

/// <summary>
/// Shuffles, random picks, copies, bulk activation of scene objects and of their 2D colliders. Random draws
/// come from <see cref="SharedRandom"/>, except the map shuffle, which makes its own generator per call.
/// </summary>
public static class CollectionsExtension
{
    /// <summary>Activates every object, working on a snapshot of the sequence.</summary>
    public static void EnableAll(this IEnumerable<SceneObject> objects) => CollectionCore.SetAllActive(objects, true, snapshot: true);
    public static void DisableAll(this IEnumerable<SceneObject> objects) => CollectionCore.SetAllActive(objects, false, snapshot: true);

    /// <summary>A new list with the same elements in the same order (the elements are shared).</summary>
    public static List<T> Clone<T>(this IEnumerable<T> source) => new(source);

    /// <summary>Removes empty entries and destroyed objects in place; the rest keep their order.</summary>
    public static void RemoveAllNullObjects(this List<SceneObject?> list) => CollectionCore.RemoveAllNullObjects(list);

    /// <summary>Enables each object's first 2D collider; one without is logged and skipped.</summary>
    public static void EnableAllColliders(this IEnumerable<SceneObject> objects) => CollectionCore.SetAllCollidersEnabled(objects, true, snapshot: true);
    public static void DisableAllColliders(this IEnumerable<SceneObject> objects) => CollectionCore.SetAllCollidersEnabled(objects, false, snapshot: true);

    /// <summary>Shuffles in place from the back: count − 1 draws from the shared generator.</summary>
    public static void Shuffle<T>(this IList<T> list) => CollectionCore.Shuffle(list);

    /// <summary>A new map with the same pairs in a random order; the source is not changed.</summary>
    public static Dictionary<TKey, TValue> Shuffle<TKey, TValue>(this IDictionary<TKey, TValue> source) where TKey : notnull =>
        CollectionCore.Shuffle(source);

    /// <summary>One element chosen uniformly with the shared generator; an empty sequence raises.</summary>
    public static T GetRandomElement<T>(this IEnumerable<T> source) => CollectionCore.GetRandomElement(source);
}

/// <summary>Tolerant access to maps.</summary>
public static class DictionaryExtension
{
    /// <summary>Adds the pair, or overwrites the value of a key already there.</summary>
    public static void AddSafe<TKey, TValue>(this IDictionary<TKey, TValue> map, TKey key, TValue value) => map[key] = value;

    /// <summary>The value under the key, or the given default; the map is not changed.</summary>
    public static TValue GetSafe<TKey, TValue>(this IDictionary<TKey, TValue> map, TKey key, TValue defaultValue) =>
        map.TryGetValue(key, out var v) ? v : defaultValue;

    public static Dictionary<TKey, TValue> Shuffle<TKey, TValue>(this IDictionary<TKey, TValue> source) where TKey : notnull =>
        CollectionCore.Shuffle(source);
}
