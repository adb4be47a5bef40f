using Engine;
using Plimsa.GameUtils;

namespace Library.Extensions;

/// <summary>Children's objects and components as new lists, and get-or-add of a component.</summary>
public static class CustomExtensions
{
    public static List<SceneObject> GetChildObjects(this SceneObject sceneObject) =>
        FetchChildObjects(HierarchyWalk.Live(sceneObject).Transform);

    public static List<SceneObject> GetChildObjects(this Transform transform) =>
        FetchChildObjects(HierarchyWalk.Live(transform));

    /// <summary>One entry per direct child, null where that child has no T.</summary>
    public static List<T?> GetChildComponents<T>(this SceneObject sceneObject) where T : class =>
        FetchChildComponents<T>(HierarchyWalk.Live(sceneObject).Transform);

    /// <summary>One entry per direct child, null where that child has no T.</summary>
    public static List<T?> GetChildComponents<T>(this Transform transform) where T : class =>
        FetchChildComponents<T>(HierarchyWalk.Live(transform));

    /// <summary>
    /// The object's component of kind T; when it has none, adds one and hands it to
    /// <paramref name="initializer"/> first. The initializer never sees a component that was already there.
    /// </summary>
    public static T GetOrAddComponent<T>(this SceneObject sceneObject, Action<T>? initializer = null) where T : Component, new()
    {
        var o = HierarchyWalk.Live(sceneObject);
        var existing = o.GetComponent<T>();
        if (existing != null) return existing;
        var added = o.AddComponent<T>();
        initializer?.Invoke(added);
        return added;
    }

    static List<SceneObject> FetchChildObjects(Transform transform)
    {
        var list = new List<SceneObject>(transform.ChildCount);
        foreach (var c in HierarchyWalk.Children(transform)) list.Add(c.SceneObject);
        return list;
    }

    static List<T?> FetchChildComponents<T>(Transform transform) where T : class
    {
        var list = new List<T?>(transform.ChildCount);
        foreach (var c in HierarchyWalk.Children(transform)) list.Add(c.SceneObject.GetComponent<T>());
        return list;
    }
}
