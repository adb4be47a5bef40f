using Engine;

namespace Plimsa.GameUtils;

/// <summary>
/// The walks that all hierarchy helpers share. A destroyed object counts as absent at once, so it
/// is never listed or entered even while it still sits in its parent's child list until the frame ends.
/// </summary>
internal static class HierarchyWalk
{
    /// <summary>The start of a search; an absent one is the caller's mistake.</summary>
    internal static Transform Live(Transform? start) =>
        start != null && start.SceneObject.IsAlive()
            ? start
            : throw new NullReferenceException(start == null
                ? "The transform to search from is missing."
                : $"The transform to search from ('{start.SceneObject.Name}') was destroyed.");

    internal static SceneObject Live(SceneObject? start) =>
        start != null && start.IsAlive()
            ? start
            : throw new NullReferenceException(start == null
                ? "The scene object is missing."
                : $"The scene object '{start.Name}' was destroyed.");

    /// <summary>Direct children in child order, inactive ones included.</summary>
    internal static List<Transform> Children(Transform parent)
    {
        var list = new List<Transform>(parent.ChildCount);
        foreach (var c in parent.Children) if (c.SceneObject.IsAlive()) list.Add(c);
        return list;
    }

    /// <summary>Depth-first pre-order: a child, its descendants, then the next child.</summary>
    internal static void PreOrder(Transform start, bool includeStart, List<Transform> into)
    {
        if (includeStart) into.Add(start);
        foreach (var c in start.Children)
            if (c.SceneObject.IsAlive()) PreOrder(c, true, into);
    }

    /// <summary>
    /// The first direct child with that name; a slash-separated path goes down one level per name.
    /// </summary>
    internal static Transform? FindChild(Transform parent, string path)
    {
        Transform? cur = parent;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in cur.Children)
                if (c.SceneObject.IsAlive() && c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }
}
