using Engine;
using Library.Extensions;

namespace OrbekBase.GameUtils.Scripts;

/// <summary>
/// Treats a set of sprite renderers as one: visibility, colour, transparency, draw order and timed
/// colour and fade changes. Reads come from the first member, so the group must not be empty when read.
/// Tweens run on their own with the default easing; nothing here waits for them.
/// </summary>
public sealed class SpriteRendererGroup : Component
{
    internal SpriteRenderer[] spriteRenderers = [];
    /// <summary>Collect the members from this object and its descendants at creation, replacing the list.</summary>
    internal bool populateOnStart;

    bool _useSortingGroup;
    SortingGroup? _sortingGroup;

    protected override void OnCreate()
    {
        _sortingGroup = GetComponent<SortingGroup>();
        _useSortingGroup = _sortingGroup != null;
        if (populateOnStart) PopulateSpriteRenderersWithChildren();
    }

    /// <summary>
    /// Whether the members draw. This hides the component's own enabled flag on purpose: the group
    /// switches its members, not itself.
    /// </summary>
    public new bool Enabled
    {
        get => spriteRenderers[0].Enabled;
        set { foreach (var r in spriteRenderers) r.Enabled = value; }
    }

    public float Alpha
    {
        get => spriteRenderers[0].Color.A;
        set { foreach (var r in spriteRenderers) r.Color = r.Color.WithAlpha(value); }
    }

    public Color Color
    {
        get => spriteRenderers[0].Color;
        set { foreach (var r in spriteRenderers) r.Color = value; }
    }

    public void DoColor(Color color, float duration)
    {
        foreach (var r in spriteRenderers) r.TweenColor(color, duration);
    }

    public string SortingLayer
    {
        get => spriteRenderers[0].SortingLayerName;
        set => SetSortingLayer(value);
    }

    /// <summary>Moves every member to the layer, and the sorting group too so the whole unit moves.</summary>
    public void SetSortingLayer(string layerName)
    {
        foreach (var r in spriteRenderers) r.SortingLayerName = layerName;
        if (_useSortingGroup) _sortingGroup!.SortingLayerName = layerName;
    }

    public int SortingOrder
    {
        get => spriteRenderers[0].SortingOrder;
        set => SetSortingOrder(value);
    }

    /// <summary>Sets every member's order in layer; the sorting group's own order stays as set in the editor.</summary>
    public void SetSortingOrder(int sortingOrder)
    {
        foreach (var r in spriteRenderers) r.SortingOrder = sortingOrder;
    }

    /// <summary>The members become the renderers of this object and all its descendants, own first, then depth first.</summary>
    public void PopulateSpriteRenderersWithChildren()
    {
        Transform.GetAllComponentsInDeepChildren(out spriteRenderers);
    }

    public void FadeOut(float duration)
    {
        foreach (var r in spriteRenderers) r.TweenFade(0f, duration);
    }

    public void FadeIn(float duration)
    {
        foreach (var r in spriteRenderers) r.TweenFade(1f, duration);
    }

    /// <summary>Jumps every member to <paramref name="fromAlpha"/> at once, then fades it to <paramref name="toAlpha"/>.</summary>
    public void FadeIn(float duration, float fromAlpha, float toAlpha)
    {
        foreach (var r in spriteRenderers)
        {
            r.Color = r.Color.WithAlpha(fromAlpha);
            r.TweenFade(toAlpha, duration);
        }
    }
}
