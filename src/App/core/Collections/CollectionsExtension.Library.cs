using Engine;
using Plimsa.GameUtils;

namespace Library.Extensions;

/// <summary>
/// The app's copy of <see cref="Plimsa.GameUtils.CollectionsExtension"/>: no copy and no map shuffle, a
/// random pick by index, and joining names into one text for log lines.
/// </summary>
public static class CollectionsExtension
{
    public static void EnableAll(this IEnumerable<SceneObject> objects) => CollectionCore.SetAllActive(objects, true, snapshot: true);
    public static void DisableAll(this IEnumerable<SceneObject> objects) => CollectionCore.SetAllActive(objects, false, snapshot: true);
    public static void RemoveAllNullObjects(this List<SceneObject?> list) => CollectionCore.RemoveAllNullObjects(list);
    public static void EnableAllColliders(this IEnumerable<SceneObject> objects) => CollectionCore.SetAllCollidersEnabled(objects, true, snapshot: true);
    public static void DisableAllColliders(this IEnumerable<SceneObject> objects) => CollectionCore.SetAllCollidersEnabled(objects, false, snapshot: true);
    public static void Shuffle<T>(this IList<T> list) => CollectionCore.Shuffle(list);

    /// <summary>One element chosen uniformly with the shared generator, read by index.</summary>
    public static T GetRandomElement<T>(this IList<T> list) => CollectionCore.GetRandomElement(list);

    /// <summary>The texts joined in order with the separator between neighbours.</summary>
    public static string AggregateAll(this IEnumerable<string> texts, string separator = ", ") => AggregateString(texts, separator);

    /// <summary>The sprites' names joined in order.</summary>
    public static string AggregateAll(this IEnumerable<Sprite> sprites, string separator = ", ") => AggregateAllNames(sprites, separator);

    /// <summary>The objects' names joined in order.</summary>
    public static string AggregateAll(this IEnumerable<SceneObject> objects, string separator = ", ") => AggregateAllNames(objects, separator);

    internal static string AggregateString(IEnumerable<string> texts, string separator) => CollectionCore.Join(texts, separator);

    /// <summary>Names of scene objects or sprites; for any other kind an empty text.</summary>
    internal static string AggregateAllNames<T>(IEnumerable<T> items, string separator)
    {
        var names = new List<string>();
        if (typeof(T) == typeof(SceneObject)) foreach (var i in items) names.Add(((SceneObject)(object)i!).Name);
        else if (typeof(T) == typeof(Sprite)) foreach (var i in items) names.Add(((Sprite)(object)i!).Name);
        return AggregateString(names, separator);
    }
}

/// <summary>
/// The app's copy of <see cref="Plimsa.GameUtils.DictionaryExtension"/>. It extends the concrete map type so
/// that a file importing both copies still resolves (the more specific one wins).
/// </summary>
public static class DictionaryExtension
{
    public static void AddSafe<TKey, TValue>(this Dictionary<TKey, TValue> map, TKey key, TValue value) where TKey : notnull =>
        Plimsa.GameUtils.DictionaryExtension.AddSafe(map, key, value);

    public static TValue GetSafe<TKey, TValue>(this Dictionary<TKey, TValue> map, TKey key, TValue defaultValue) where TKey : notnull =>
        Plimsa.GameUtils.DictionaryExtension.GetSafe(map, key, defaultValue);

    public static Dictionary<TKey, TValue> Shuffle<TKey, TValue>(this Dictionary<TKey, TValue> source) where TKey : notnull =>
        CollectionCore.Shuffle(source);
}
