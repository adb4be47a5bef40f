using Engine;
using Plimsa.GameUtils;

namespace Library.Extensions;

/// <summary>
/// Searches below or above a transform: by name at any depth, by a path of names, components in
/// descendants or ancestors, and fetch-or-create of a named child with a component.
/// </summary>
public static class TransformExtension
{
    /// <summary>
    /// A descendant named <paramref name="aName"/>: at each level the direct children are tested
    /// before going deeper, and the subtrees are then searched one after the other in child order.
    /// The name may also be a slash-separated path below one level.
    /// </summary>
    public static Transform? FindDeepChild(this Transform aParent, string aName)
    {
        var parent = HierarchyWalk.Live(aParent);
        var direct = HierarchyWalk.FindChild(parent, aName);
        if (direct != null) return direct;
        foreach (var child in HierarchyWalk.Children(parent))
        {
            var found = FindDeepChild(child, aName);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Every level's first direct child named <paramref name="aName"/>, then the same for each child's
    /// subtree in child order. Later siblings with the same name are not listed, but their subtrees are searched.
    /// </summary>
    public static Transform[] FindAllDeepChildren(this Transform aParent, string aName)
    {
        var list = new List<Transform>();
        CollectNamed(HierarchyWalk.Live(aParent), aName, list);
        return list.ToArray();
    }

    static void CollectNamed(Transform parent, string name, List<Transform> into)
    {
        var direct = HierarchyWalk.FindChild(parent, name);
        if (direct != null) into.Add(direct);
        foreach (var child in HierarchyWalk.Children(parent)) CollectNamed(child, name, into);
    }

    /// <summary>The first direct child, active or not, with exactly this name.</summary>
    public static Transform? FindChildIncludingInactive(this Transform aParent, string name)
    {
        foreach (var child in HierarchyWalk.Children(HierarchyWalk.Live(aParent)))
            if (child.SceneObject.Name == name) return child;
        return null;
    }

    /// <summary>Follows the names one level at a time; null as soon as a level is missing, the start for no names.</summary>
    public static Transform? FindByHierarchy(this Transform aParent, IReadOnlyList<string> hierarchy)
    {
        Transform? cur = HierarchyWalk.Live(aParent);
        foreach (var name in hierarchy)
        {
            cur = FindChildIncludingInactive(cur, name);
            if (cur == null) return null;
        }
        return cur;
    }

    /// <summary>
    /// Finds the direct child <paramref name="childName"/> (creating it at the parent's origin when
    /// missing) and its component of kind T (adding one of kind T, or of <paramref name="defType"/>
    /// when given, when missing). True when a component was added.
    /// </summary>
    public static bool FetchComponentInChild<[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>(this Transform parent, string childName, out T? returnComponent,
        [System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type? defType = null)
        where T : Component
    {
        var p = HierarchyWalk.Live(parent);
        var child = HierarchyWalk.FindChild(p, childName);
        if (child == null)
        {
            child = new SceneObject(childName).Transform;
            child.SetParent(p, worldPositionStays: true);
            child.LocalPosition = System.Numerics.Vector3.Zero;
        }

        var existing = child.SceneObject.GetComponent<T>();
        if (existing != null)
        {
            returnComponent = existing;
            return false;
        }
        var added = child.SceneObject.AddComponent(defType ?? typeof(T));
        returnComponent = added as T;
        return true;
    }

    /// <summary>
    /// The components of kind T of <paramref name="parent"/> (when <paramref name="checkParent"/>) and of
    /// every descendant in depth-first pre-order, one per object. True when at least one was found.
    /// </summary>
    public static bool GetAllComponentsInDeepChildren<T>(this Transform parent, out T[] returnComponents, bool checkParent = true)
        where T : class
    {
        var transforms = new List<Transform>();
        HierarchyWalk.PreOrder(HierarchyWalk.Live(parent), checkParent, transforms);
        var list = new List<T>();
        foreach (var t in transforms)
            if (t.SceneObject.GetComponent<T>() is { } c) list.Add(c);
        returnComponents = list.ToArray();
        return returnComponents.Length > 0;
    }

    /// <summary>The component of kind T on this transform, else on the nearest ancestor that has one.</summary>
    public static T? GetComponentInParentRecursivly<T>(this Transform thisTransform) where T : class
    {
        for (Transform? t = HierarchyWalk.Live(thisTransform); t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<T>() is { } c) return c;
        return null;
    }

    /// <summary>
    /// Appends the components of kind T of all descendants in depth-first pre-order, leaving out each
    /// transform in <paramref name="excludeParents"/> together with its whole subtree.
    /// </summary>
    public static void GetComponentsInChildren<T>(this Transform thisTransform, Transform[] excludeParents, List<T> list)
        where T : class
    {
        foreach (var child in HierarchyWalk.Children(HierarchyWalk.Live(thisTransform)))
        {
            if (Array.IndexOf(excludeParents, child) >= 0) continue;
            if (child.SceneObject.GetComponent<T>() is { } c) list.Add(c);
            GetComponentsInChildren(child, excludeParents, list);
        }
    }
}
