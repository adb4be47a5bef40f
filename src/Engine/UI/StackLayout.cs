using System.Numerics;

namespace Engine;

/// <summary>How a child of a row or column wants to be sized; without one it keeps its own size.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>Size along the row or column; 0 keeps the child's own size.</summary>
    public float Preferred;
    /// <summary>Share of the room left over after the fixed children (0: none).</summary>
    public float Flexible;
    /// <summary>Keep the child's own size across the row or column (centred) instead of filling it.</summary>
    public bool KeepCrossSize;
}

/// <summary>
/// Places its active children one after another with <see cref="Spacing"/> between them: top to
/// bottom in a column, left to right in a row. Each child fills the cross direction (inside the
/// padding) unless its <see cref="LayoutElement"/> says otherwise, so a new child can never land on
/// another. With <see cref="FitContent"/> the group sets its own length to what its children need
/// (for a scroll view's content).
/// </summary>
public abstract class StackLayoutGroup : Component
{
    public float Spacing;
    /// <summary>Padding: left, bottom, right, top.</summary>
    public Vector4 Padding;
    public bool FitContent;
    /// <summary>Where the children sit along the group when they do not fill it: 0 start, 0.5 middle, 1 end.</summary>
    public float Align;

    protected abstract bool Vertical { get; }

    protected internal override void OnLateUpdate() => Apply();

    // What the last layout was made from; while it all holds, the children are where it put them.
    readonly List<(RectTransform Rt, LayoutElement? El)> _children = new();
    readonly List<(Transform T, bool Active, int Version, float Preferred, float Flexible, bool Keep)> _seen = new();
    (int Version, float Spacing, Vector4 Padding, bool Fit, float Align, int Count) _seenSelf = (-1, 0, default, false, 0, -1);

    /// <summary>
    /// Places the children, and lays out child groups after them, when anything the layout depends on
    /// has changed since it last ran (this group's rectangle or settings, a child's size, order,
    /// activity or layout element); otherwise there is nothing to move.
    /// </summary>
    public void Apply()
    {
        var rt = RectTransform;
        // Children that size themselves to their content measure first, so this group places them right.
        for (int k = 0; k < rt.ChildCount; k++)
        {
            var c = rt.GetChild(k);
            if (c.SceneObject.ActiveSelf && c is RectTransform) ApplyGroups(c.SceneObject, fitOnly: true);
        }
        if (!Changed()) return;
        Layout();
        for (int i = 0; i < _children.Count; i++) ApplyGroups(_children[i].Rt.SceneObject, fitOnly: false);
        Remember();
    }

    static void ApplyGroups(SceneObject o, bool fitOnly)
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is StackLayoutGroup { Destroyed: false } group && (!fitOnly || group.FitContent)) group.Apply();
    }

    bool Changed()
    {
        var rt = RectTransform;
        if (_seenSelf != (rt.Version, Spacing, Padding, FitContent, Align, rt.ChildCount)) return true;
        for (int k = 0; k < rt.ChildCount; k++)
        {
            var c = rt.GetChild(k);
            var el = c.SceneObject.GetComponent<LayoutElement>();
            if (_seen[k] != (c, c.SceneObject.ActiveSelf, c.Version, el?.Preferred ?? 0, el?.Flexible ?? 0, el?.KeepCrossSize ?? false)) return true;
        }
        return false;
    }

    void Remember()
    {
        var rt = RectTransform;
        _seenSelf = (rt.Version, Spacing, Padding, FitContent, Align, rt.ChildCount);
        _seen.Clear();
        for (int k = 0; k < rt.ChildCount; k++)
        {
            var c = rt.GetChild(k);
            var el = c.SceneObject.GetComponent<LayoutElement>();
            _seen.Add((c, c.SceneObject.ActiveSelf, c.Version, el?.Preferred ?? 0, el?.Flexible ?? 0, el?.KeepCrossSize ?? false));
        }
    }

    void Layout()
    {
        var rt = RectTransform;
        var children = _children;
        children.Clear();
        for (int k = 0; k < rt.ChildCount; k++)
        {
            var c = rt.GetChild(k);
            if (!c.SceneObject.ActiveSelf || c is not RectTransform child) continue;
            children.Add((child, c.SceneObject.GetComponent<LayoutElement>()));
        }

        float padStart = Vertical ? Padding.W : Padding.X, padEnd = Vertical ? Padding.Y : Padding.Z;
        float crossStart = Vertical ? Padding.X : Padding.W, crossEnd = Vertical ? Padding.Z : Padding.Y;

        float fixedTotal = 0, weights = 0;
        foreach (var (c, el) in children)
        {
            if (el is { Flexible: > 0 }) weights += el.Flexible;
            else fixedTotal += MainOf(c, el);
        }
        float gaps = Math.Max(0, children.Count - 1) * Spacing;
        if (FitContent && weights == 0)
        {
            float need = padStart + padEnd + fixedTotal + gaps;
            bool pinned = Vertical ? rt.AnchorMin.Y == rt.AnchorMax.Y : rt.AnchorMin.X == rt.AnchorMax.X;
            var size = rt.SizeDelta;
            float now = Vertical ? size.Y : size.X;
            if (pinned && MathF.Abs(now - need) > 0.01f)
                rt.SizeDelta = Vertical ? new Vector2(size.X, need) : new Vector2(need, size.Y);
        }

        var rect = rt.Rect;
        float length = Vertical ? rect.Height : rect.Width;
        float cross = (Vertical ? rect.Width : rect.Height) - crossStart - crossEnd;
        float room = Math.Max(0, length - padStart - padEnd - fixedTotal - gaps);
        float used = fixedTotal + gaps + (weights > 0 ? room : 0);
        float at = padStart + (weights > 0 ? 0 : Math.Max(0, length - padStart - padEnd - used) * Math.Clamp(Align, 0, 1));

        foreach (var (c, el) in children)
        {
            float main = el is { Flexible: > 0 } ? room * el.Flexible / weights : MainOf(c, el);
            float own = Vertical ? c.SizeDelta.X : c.SizeDelta.Y;
            float across = el is { KeepCrossSize: true } ? own : cross;
            float crossAt = crossStart + (cross - across) / 2;
            // Children are placed from the group's top-left corner: x grows right, y grows up.
            var pos = Vertical ? new Vector2(crossAt, -at) : new Vector2(at, -crossAt);
            var sizeNow = Vertical ? new Vector2(across, main) : new Vector2(main, across);
            if (c.AnchorMin != new Vector2(0, 1) || c.AnchorMax != new Vector2(0, 1)) { c.AnchorMin = new Vector2(0, 1); c.AnchorMax = new Vector2(0, 1); }
            if (c.Pivot != new Vector2(0, 1)) c.Pivot = new Vector2(0, 1);
            if (c.SizeDelta != sizeNow) c.SizeDelta = sizeNow;
            if (c.AnchoredPosition != pos) c.AnchoredPosition = pos;
            at += main + Spacing;
        }
    }

    float MainOf(RectTransform c, LayoutElement? el) =>
        el is { Preferred: > 0 } ? el.Preferred : Vertical ? c.SizeDelta.Y : c.SizeDelta.X;
}

/// <summary>Children top to bottom.</summary>
public sealed class VerticalLayoutGroup : StackLayoutGroup
{
    protected override bool Vertical => true;
}

/// <summary>Children left to right.</summary>
public sealed class HorizontalLayoutGroup : StackLayoutGroup
{
    protected override bool Vertical => false;
}
