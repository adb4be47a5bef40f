using System.Numerics;

namespace Engine;

/// <summary>
/// Limits world renderers to the area of its sprite. It draws nothing itself. With
/// <see cref="IsCustomRangeActive"/> on it clips every world renderer whose own sorting (layer, then order)
/// lies above the back bound and at or below the front bound; with it off it clips nothing (there are no
/// per-renderer mask settings). A mask under a sorting group only clips members of that group; a mask
/// outside any group clips matching renderers anywhere.
///
/// The clip is the axis-aligned bounds of the mask's sprite on screen (a rotated mask clips to the box
/// around it, and transparent parts of the sprite do not cut anything). A renderer inside several masks is
/// clipped to the box around all of them.
/// </summary>
public sealed class SpriteMask : Component
{
    public Sprite? Sprite;
    public bool IsCustomRangeActive;
    public string FrontSortingLayerName = "Default";
    public int FrontSortingOrder;
    public string BackSortingLayerName = "Default";
    public int BackSortingOrder;

    // Worked out once per frame by the renderer, before the world is drawn.
    bool _frameActive;
    SortingGroup? _frameGroup;
    int _frontLayer, _backLayer;
    Vector2 _screenMin, _screenMax;

    protected internal override void OnEnable() => Runtime.Renderer.AddMask(this);
    protected internal override void OnDisable() => Runtime.Renderer.RemoveMask(this);

    /// <summary>World-space bounds of the mask's sprite (axis-aligned); empty at its position without a sprite.</summary>
    public RectangleF Bounds
    {
        get
        {
            if (Sprite == null) return new RectangleF(Transform.Position.X, Transform.Position.Y, 0, 0);
            var size = Sprite.WorldSize;
            var min = -size * Sprite.Pivot; var max = min + size;
            var m = Transform.WorldMatrix;
            var a = Vector2.Transform(min, m); var b = Vector2.Transform(max, m);
            var c = Vector2.Transform(new Vector2(min.X, max.Y), m); var d = Vector2.Transform(new Vector2(max.X, min.Y), m);
            var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return RectangleF.FromMinMax(lo, hi);
        }
    }

    /// <summary>Whether a renderer's own sorting falls in the range (back exclusive, front inclusive).</summary>
    public bool InRange(WorldRenderer renderer) =>
        InRange(renderer, SortingLayers.IndexOf(BackSortingLayerName), SortingLayers.IndexOf(FrontSortingLayerName));

    bool InRange(WorldRenderer r, int backLayer, int frontLayer)
    {
        int layer = SortingLayers.IndexOf(r.SortingLayerName);
        return Compare(layer, r.SortingOrder, backLayer, BackSortingOrder) > 0
            && Compare(layer, r.SortingOrder, frontLayer, FrontSortingOrder) <= 0;
    }

    static int Compare(int layerA, int orderA, int layerB, int orderB)
    {
        int c = layerA.CompareTo(layerB);
        return c != 0 ? c : orderA.CompareTo(orderB);
    }

    internal void PrepareFrame(Camera camera)
    {
        _frameActive = IsCustomRangeActive && Sprite != null && IsActiveAndEnabled;
        if (!_frameActive) return;
        var g = GetComponentInParent<SortingGroup>();
        _frameGroup = g != null && g.IsActiveAndEnabled ? g : null;
        _frontLayer = SortingLayers.IndexOf(FrontSortingLayerName);
        _backLayer = SortingLayers.IndexOf(BackSortingLayerName);
        var b = Bounds;
        // World y up becomes screen y down: the top-left corner on screen is (min x, max y) in the world.
        var p0 = camera.WorldToScreen(new Vector2(b.X, b.YMax));
        var p1 = camera.WorldToScreen(new Vector2(b.XMax, b.Y));
        _screenMin = Vector2.Min(p0, p1);
        _screenMax = Vector2.Max(p0, p1);
    }

    bool Clips(WorldRenderer r)
    {
        if (!_frameActive) return false;
        if (_frameGroup != null && r.Group != _frameGroup) return false;
        return InRange(r, _backLayer, _frontLayer);
    }

    /// <summary>The screen clip (top-left, bottom-right) for a renderer, if any prepared mask covers it.</summary>
    internal static bool ClipFor(List<SpriteMask> masks, WorldRenderer r, out Vector2 topLeft, out Vector2 bottomRight)
    {
        bool any = false;
        topLeft = default; bottomRight = default;
        for (int i = 0; i < masks.Count; i++)
        {
            var m = masks[i];
            if (!m.Clips(r)) continue;
            if (!any) { topLeft = m._screenMin; bottomRight = m._screenMax; any = true; }
            else { topLeft = Vector2.Min(topLeft, m._screenMin); bottomRight = Vector2.Max(bottomRight, m._screenMax); }
        }
        return any;
    }
}
