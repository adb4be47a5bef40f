using Engine;
using Plimsa.GameUtils;

/// <summary>
/// The older set of collection helpers, in the global namespace. The same algorithms as
/// <see cref="CollectionsExtension"/>, except that the bulk operations walk the given sequence directly.
/// Being global, these win over the namespaced copies wherever both would fit.
/// </summary>
public static class CustomExtensions
{
    public static void EnableAll(this IEnumerable<SceneObject> objects) => CollectionCore.SetAllActive(objects, true, snapshot: false);
    public static void DisableAll(this IEnumerable<SceneObject> objects) => CollectionCore.SetAllActive(objects, false, snapshot: false);

    /// <summary>Appends each direct child's first T, in child order (an empty entry where a child has none).</summary>
    public static void AddAllChildComponents<T>(this List<T?> list, SceneObject sceneObject) where T : class =>
        CollectionCore.AddAllChildComponents(list, sceneObject?.Transform);

    public static void AddAllChildComponents<T>(this List<T?> list, Transform transform) where T : class =>
        CollectionCore.AddAllChildComponents(list, transform);

    public static void RemoveAllNullObjects(this List<SceneObject?> list) => CollectionCore.RemoveAllNullObjects(list);
    public static void EnableAllColliders(this IEnumerable<SceneObject> objects) => CollectionCore.SetAllCollidersEnabled(objects, true, snapshot: false);
    public static void DisableAllColliders(this IEnumerable<SceneObject> objects) => CollectionCore.SetAllCollidersEnabled(objects, false, snapshot: false);
    public static void Shuffle<T>(this IList<T> list) => CollectionCore.Shuffle(list);

    /// <summary>A shuffled copy of the sequence; the source is not changed.</summary>
    public static List<T> ShuffleAndReturn<T>(this IEnumerable<T> source)
    {
        var copy = new List<T>(source);
        CollectionCore.Shuffle(copy);
        return copy;
    }

    public static Dictionary<TKey, TValue> Shuffle<TKey, TValue>(this IDictionary<TKey, TValue> source) where TKey : notnull =>
        CollectionCore.Shuffle(source);
}
