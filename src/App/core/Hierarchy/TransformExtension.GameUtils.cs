using Engine;

namespace Plimsa.GameUtils;

/// <summary>
/// Selections below a transform: its direct children, or all its descendants in depth-first
/// pre-order, optionally filtered by name, layer or tag and optionally mapped to a component kind
/// (objects without that component are left out). Every call returns a new array.
/// The unfiltered deep selection leaves the start out; the filtered ones test the start too.
/// </summary>
public static class TransformExtension
{
    // ---- direct children ----

    public static Transform[] GetChildren(this Transform transform) =>
        HierarchyWalk.Children(HierarchyWalk.Live(transform)).ToArray();

    public static Transform[] GetChildrenByName(this Transform transform, string name) =>
        Where(HierarchyWalk.Children(HierarchyWalk.Live(transform)), ByName(name));

    public static Transform[] GetChildrenByLayer(this Transform transform, string layerName) =>
        GetChildrenByLayer(transform, Layers.NameToLayer(layerName));

    public static Transform[] GetChildrenByLayer(this Transform transform, int layerIndex) =>
        Where(HierarchyWalk.Children(HierarchyWalk.Live(transform)), ByLayer(layerIndex));

    public static Transform[] GetChildrenByTag(this Transform transform, string tagName) =>
        Where(HierarchyWalk.Children(HierarchyWalk.Live(transform)), ByTag(tagName));

    // ---- all descendants ----

    public static Transform[] GetAllDeepChildren(this Transform transform) =>
        FindAllDeepChildren(transform).Skip(1).ToArray();

    public static Transform[] GetAllDeepChildrenByName(this Transform transform, string name) =>
        Where(FindAllDeepChildren(transform), ByName(name));

    public static Transform[] GetAllDeepChildrenByLayer(this Transform transform, string layerName) =>
        GetAllDeepChildrenByLayer(transform, Layers.NameToLayer(layerName));

    public static Transform[] GetAllDeepChildrenByLayer(this Transform transform, int layerIndex) =>
        Where(FindAllDeepChildren(transform), ByLayer(layerIndex));

    public static Transform[] GetAllDeepChildrenByTag(this Transform transform, string tagName) =>
        Where(FindAllDeepChildren(transform), ByTag(tagName));

    // ---- the same selections mapped to components ----

    public static T[] GetChildrenComponent<T>(this Transform transform) where T : class =>
        FilterChildrenWithComponent<T>(GetChildren(transform));

    public static T[] GetChildrenComponentByName<T>(this Transform transform, string name) where T : class =>
        FilterChildrenWithComponent<T>(GetChildrenByName(transform, name));

    public static T[] GetChildrenComponentByLayer<T>(this Transform transform, string layerName) where T : class =>
        FilterChildrenWithComponent<T>(GetChildrenByLayer(transform, layerName));

    public static T[] GetChildrenComponentByLayer<T>(this Transform transform, int layerIndex) where T : class =>
        FilterChildrenWithComponent<T>(GetChildrenByLayer(transform, layerIndex));

    public static T[] GetChildrenComponentByTag<T>(this Transform transform, string tagName) where T : class =>
        FilterChildrenWithComponent<T>(GetChildrenByTag(transform, tagName));

    public static T[] GetAllDeepChildrenComponent<T>(this Transform transform) where T : class =>
        FilterChildrenWithComponent<T>(GetAllDeepChildren(transform));

    public static T[] GetAllDeepChildrenComponentByName<T>(this Transform transform, string name) where T : class =>
        FilterChildrenWithComponent<T>(GetAllDeepChildrenByName(transform, name));

    public static T[] GetAllDeepChildrenComponentByLayer<T>(this Transform transform, string layerName) where T : class =>
        FilterChildrenWithComponent<T>(GetAllDeepChildrenByLayer(transform, layerName));

    public static T[] GetAllDeepChildrenComponentByLayer<T>(this Transform transform, int layerIndex) where T : class =>
        FilterChildrenWithComponent<T>(GetAllDeepChildrenByLayer(transform, layerIndex));

    public static T[] GetAllDeepChildrenComponentByTag<T>(this Transform transform, string tagName) where T : class =>
        FilterChildrenWithComponent<T>(GetAllDeepChildrenByTag(transform, tagName));

    // ---- helpers ----

    /// <summary>The start first, then every descendant in depth-first pre-order.</summary>
    static List<Transform> FindAllDeepChildren(Transform transform)
    {
        var list = new List<Transform>();
        HierarchyWalk.PreOrder(HierarchyWalk.Live(transform), includeStart: true, list);
        return list;
    }

    /// <summary>Each transform's first component of kind T, in order; transforms without one are skipped.</summary>
    static T[] FilterChildrenWithComponent<T>(Transform[] transforms) where T : class
    {
        var list = new List<T>(transforms.Length);
        foreach (var t in transforms)
            if (t.SceneObject.GetComponent<T>() is { } c) list.Add(c);
        return list.ToArray();
    }

    static Func<Transform, bool> ByName(string name) => t => t.SceneObject.Name == name;

    // An unknown layer name arrives here as −1 and must select nothing.
    static Func<Transform, bool> ByLayer(int layerIndex) => t => layerIndex >= 0 && t.SceneObject.Layer == layerIndex;

    static Func<Transform, bool> ByTag(string tagName) => t => t.SceneObject.Tag == tagName;

    static Transform[] Where(List<Transform> transforms, Func<Transform, bool> keep)
    {
        var list = new List<Transform>();
        foreach (var t in transforms) if (keep(t)) list.Add(t);
        return list.ToArray();
    }
}
