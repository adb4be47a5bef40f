using System.Numerics;

namespace Engine;

/// <summary>
/// Lays its active children out in a grid of equal cells, left to right and top to bottom, as many
/// columns as fit the width, centred; then sets its own height to fit the rows (so a scroll view
/// knows how far it can scroll).
/// </summary>
public sealed class GridLayoutGroup : Component
{
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    /// <summary>Padding: left, bottom, right, top.</summary>
    public Vector4 Padding;
    /// <summary>Fixed number of columns, or 0 to fit the width.</summary>
    public int ColumnCount;

    protected internal override void OnLateUpdate() => Apply();

    public int Columns
    {
        get
        {
            if (ColumnCount > 0) return ColumnCount;
            float w = RectTransform.Rect.Width - Padding.X - Padding.Z;
            return Math.Max(1, (int)((w + Spacing.X) / (CellSize.X + Spacing.X)));
        }
    }

    /// <summary>Places the children now (the frame does it after updates).</summary>
    public void Apply()
    {
        var rt = RectTransform;
        int cols = Columns;
        int n = 0;
        for (int k = 0; k < rt.ChildCount; k++) if (rt.GetChild(k).SceneObject.ActiveSelf) n++;
        int rows = (n + cols - 1) / cols;
        float height = Padding.W + Padding.Y + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        if (MathF.Abs(rt.SizeDelta.Y - height) > 0.01f && rt.AnchorMin.Y == rt.AnchorMax.Y)
            rt.SizeDelta = new Vector2(rt.SizeDelta.X, height);
        float rowWidth = cols * CellSize.X + (cols - 1) * Spacing.X;
        float left = Padding.X + (rt.Rect.Width - Padding.X - Padding.Z - rowWidth) / 2f;
        int i = 0;
        for (int k = 0; k < rt.ChildCount; k++)
        {
            var c = rt.GetChild(k);
            if (!c.SceneObject.ActiveSelf || c is not RectTransform child) continue;
            int col = i % cols, row = i / cols;
            var pos = new Vector2(left + col * (CellSize.X + Spacing.X) + CellSize.X / 2, -(Padding.W + row * (CellSize.Y + Spacing.Y) + CellSize.Y / 2));
            if (child.AnchorMin != new Vector2(0, 1) || child.AnchorMax != new Vector2(0, 1)) { child.AnchorMin = new Vector2(0, 1); child.AnchorMax = new Vector2(0, 1); }
            if (child.Pivot != new Vector2(0.5f, 0.5f)) child.Pivot = new Vector2(0.5f, 0.5f);
            if (child.SizeDelta != CellSize) child.SizeDelta = CellSize;
            if (child.AnchoredPosition != pos) child.AnchoredPosition = pos;
            i++;
        }
    }
}

/// <summary>
/// A vertical scroll view: its content moves inside the view by dragging, touch or the mouse wheel,
/// with inertia, and stops at the ends. <see cref="VerticalNormalizedPosition"/> is 1 at the top and 0 at the bottom.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IPointerDownHandler
{
    public RectTransform? Content;
    /// <summary>Per second, how much of the fling speed is kept (lower stops sooner).</summary>
    public float DecelerationRate = 0.135f;
    public float WheelStep = 120f;
    float _velocity;
    bool _dragging, _movedThisFrame;

    /// <summary>Content height beyond the view's height (how far it can scroll, in canvas units).</summary>
    public float ScrollRange => Content == null ? 0 : Math.Max(0, Content.Rect.Height - RectTransform.Rect.Height);

    public float VerticalNormalizedPosition
    {
        get
        {
            if (Content == null) return 1;
            float range = ScrollRange;
            return range <= 0 ? 1 : 1 - Math.Clamp(Content.AnchoredPosition.Y / range, 0, 1);
        }
        set
        {
            if (Content == null) return;
            float range = ScrollRange;
            Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, (1 - Math.Clamp(value, 0, 1)) * range);
            _velocity = 0;
        }
    }

    float CanvasScale => Transform is RectTransform ? Math.Max(1e-4f, new Vector2(Transform.WorldMatrix.M11, Transform.WorldMatrix.M12).Length()) : 1f;

    void MoveBy(float dy)
    {
        if (Content == null) return;
        float y = Math.Clamp(Content.AnchoredPosition.Y + dy, 0, ScrollRange);
        if (y != Content.AnchoredPosition.Y) Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, y);
    }

    /// <summary>
    /// Scrolls just far enough that an element of the content, with a margin round it (room for a
    /// focus ring), is wholly in view and clear of any <see cref="ViewCover"/> over the view.
    /// </summary>
    public void Reveal(RectTransform item, float margin = 0)
    {
        if (Content == null) return;
        int h = Runtime.Platform.Window.Height;
        var view = Renderer.ScreenRect(RectTransform, h);
        var r = AtRest(item, Renderer.ScreenRect(item, h));
        r = RectangleF.FromMinMax(r.Min - new Vector2(margin), r.Max + new Vector2(margin));
        float top = view.Y, bottom = view.YMax;
        // An overlay across the item's column hides that edge of the view, so the item must clear it.
        foreach (var cover in Runtime.Input.Covers)
        {
            if (!cover.IsActiveAndEnabled || cover.SceneObject.RectTransform is not { } crt) continue;
            var c = Renderer.ScreenRect(crt, h);
            if (c.XMax <= r.X || c.X >= r.XMax || c.YMax <= view.Y || c.Y >= view.YMax) continue;
            if (c.Center.Y > view.Center.Y) bottom = Math.Min(bottom, c.Y);
            else top = Math.Max(top, c.YMax);
        }
        if (bottom - top < r.Height) { top = view.Y; bottom = view.YMax; }
        view = RectangleF.FromMinMax(new Vector2(view.X, top), new Vector2(view.XMax, bottom));
        // Screen y grows downwards; raising the content (a positive move) brings lower items up.
        if (r.YMax > view.YMax) MoveBy((r.YMax - view.YMax) / CanvasScale);
        else if (r.Y < view.Y) MoveBy(-(view.Y - r.Y) / CanvasScale);
        _velocity = 0;
    }

    /// <summary>
    /// The item's screen rectangle at rest: unscaled and unturned, so a card still popping in or
    /// swinging is revealed at the size it settles to.
    /// </summary>
    static RectangleF AtRest(RectTransform item, RectangleF r)
    {
        if (item.Parent is not { } parent) return r;
        var m = parent.WorldMatrix;
        float scale = new Vector2(m.M11, m.M12).Length();
        var half = item.Rect.Size * scale / 2;
        var c = r.Center;
        return RectangleF.FromMinMax(c - half, c + half);
    }

    public void OnPointerDown(PointerEventData e) => _velocity = 0;
    public void OnBeginDrag(PointerEventData e) { _dragging = true; _velocity = 0; }

    public void OnDrag(PointerEventData e)
    {
        // The content follows the finger: screen y grows downwards, content y grows upwards
        // (towards the bottom of the list), so a finger moving up raises it.
        float dy = -e.Delta.Y / CanvasScale;
        MoveBy(dy);
        float dt = Math.Max(1e-4f, GameTime.UnscaledDeltaTime);
        _velocity = MathHelper(_velocity, dy / dt);
        _movedThisFrame = true;
    }

    static float MathHelper(float old, float now) => old * 0.5f + now * 0.5f;

    public void OnEndDrag(PointerEventData e) => _dragging = false;
    public void OnScroll(PointerEventData e) { _velocity = 0; MoveBy(-e.ScrollDelta * WheelStep); }

    protected internal override void OnLateUpdate()
    {
        if (Content == null) return;
        // Keep the content inside its range when the view or the content changes size.
        float y = Content.AnchoredPosition.Y, range = ScrollRange;
        if (y > range || y < 0) Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, Math.Clamp(y, 0, range));
        if (_dragging)
        {
            // A finger held still slows the fling down, so lifting it after a pause does not throw the list.
            if (!_movedThisFrame) _velocity = MathHelper(_velocity, 0);
            _movedThisFrame = false;
            return;
        }
        if (_velocity == 0) return;
        float dt = GameTime.UnscaledDeltaTime;
        MoveBy(_velocity * dt);
        _velocity *= MathF.Pow(DecelerationRate, dt);
        if (MathF.Abs(_velocity) < 1f || Content.AnchoredPosition.Y <= 0 || Content.AnchoredPosition.Y >= range) _velocity = 0;
    }
}
