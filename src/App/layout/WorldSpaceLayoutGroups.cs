using System.Numerics;
using Engine;

namespace OrbekBase.GameTemplates.UtilityScripts;

/// <summary>
/// Lines up the children of its object in one evenly spaced row centred on it, first child on the
/// left. Realigns only when the number of children changes.
/// </summary>
public sealed class WorldSpaceHorizontalLayoutGroup : Component
{
    internal float _itemSize;
    internal int _childCount;

    protected override void OnUpdate()
    {
        if (Transform.ChildCount != _childCount) AlignItems();
    }

    public void AlignItems() => _childCount = WorldSpaceLayout.Align(Transform, _itemSize, horizontal: true);
}

/// <summary>The same as a column, first child at the bottom (y grows upwards).</summary>
public sealed class WorldSpaceVerticalLayoutGroup : Component
{
    internal float _itemSize;
    internal int _childCount;

    protected override void OnUpdate()
    {
        if (Transform.ChildCount != _childCount) AlignItems();
    }

    public void AlignItems() => _childCount = WorldSpaceLayout.Align(Transform, _itemSize, horizontal: false);
}

static class WorldSpaceLayout
{
    /// <summary>Places every child at d × i − d × (n − 1) / 2 on one axis, 0 on the others; returns n.</summary>
    public static int Align(Transform parent, float d, bool horizontal)
    {
        int n = parent.ChildCount;
        for (int i = 0; i < n; i++)
        {
            float p = d * i - d * (n - 1) * 0.5f;
            parent.GetChild(i).LocalPosition = horizontal ? new Vector3(p, 0, 0) : new Vector3(0, p, 0);
        }
        return n;
    }
}
