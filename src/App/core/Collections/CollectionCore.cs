using Engine;

namespace Plimsa.GameUtils;

/// <summary>The one implementation behind the collection helpers of both libraries and the older set.</summary>
internal static class CollectionCore
{
    /// <summary>Fisher–Yates from the back: count − 1 draws from the shared generator, bounds count down to 2.</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = SharedRandom.Range(0, n) % n;
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    /// <summary>
    /// A new map with the same pairs in a random order: each pair draws a sort key from a generator made for
    /// this call alone, and a stable sort keeps pairs with equal keys in their source order.
    /// </summary>
    public static Dictionary<TKey, TValue> Shuffle<TKey, TValue>(IEnumerable<KeyValuePair<TKey, TValue>> source) where TKey : notnull
    {
        var random = new Random();
        var keyed = new List<(int Key, KeyValuePair<TKey, TValue> Pair)>();
        foreach (var pair in source) keyed.Add((random.Next(), pair));
        var result = new Dictionary<TKey, TValue>(keyed.Count);
        foreach (var (_, pair) in keyed.OrderBy(k => k.Key)) result.Add(pair.Key, pair.Value);
        return result;
    }

    public static T GetRandomElement<T>(IEnumerable<T> source)
    {
        if (source is IList<T> list) return GetRandomElement(list);
        int c = source.Count();
        int i = SharedRandom.Range(0, c);
        if (c == 0) throw new IndexOutOfRangeException("There is no element to pick: the sequence is empty.");
        return source.ElementAt(i);
    }

    public static T GetRandomElement<T>(IList<T> list)
    {
        int i = SharedRandom.Range(0, list.Count);
        if (list.Count == 0) throw new IndexOutOfRangeException("There is no element to pick: the list is empty.");
        return list[i];
    }

    /// <summary>Sets the active flag of every object; on a snapshot of the sequence when asked.</summary>
    public static void SetAllActive(IEnumerable<SceneObject> objects, bool active, bool snapshot)
    {
        if (snapshot) objects = new List<SceneObject>(objects);
        foreach (var o in objects) o.SetActive(active);
    }

    /// <summary>Switches each object's first 2D collider; an object without one is logged and skipped.</summary>
    public static void SetAllCollidersEnabled(IEnumerable<SceneObject> objects, bool enabled, bool snapshot)
    {
        if (snapshot) objects = new List<SceneObject>(objects);
        foreach (var o in objects)
        {
            try
            {
                var collider = o.GetComponent<Collider2D>()
                    ?? throw new InvalidOperationException($"'{o.Name}' has no 2D collider.");
                collider.Enabled = enabled;
            }
            catch (Exception ex)
            {
                Log.Error($"CustomExtensions: GameObject = {o?.Name ?? "null"}\n{ex.GetType().FullName}: {ex.Message}");
            }
        }
    }

    public static void RemoveAllNullObjects(List<SceneObject?> list) => list.RemoveAll(o => o == null || !o.IsAlive());

    /// <summary>One entry per direct child (empty where the child has no T); a failure is logged and ends the loop.</summary>
    public static void AddAllChildComponents<T>(List<T?> list, Transform? transform) where T : class
    {
        try
        {
            ArgumentNullException.ThrowIfNull(list);
            ArgumentNullException.ThrowIfNull(transform);
            for (int i = 0; i < transform.ChildCount; i++) list.Add(transform.GetChild(i).SceneObject.GetComponent<T>());
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
        }
    }

    public static string Join(IEnumerable<string> texts, string separator) => string.Join(separator, texts);
}
