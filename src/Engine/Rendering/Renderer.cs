using System.Numerics;

namespace Engine;

/// <summary>Fades and gates a whole interface subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool BlocksRaycasts = true;
}

/// <summary>
/// Builds the frame's draw list from the rendering model: world renderers sorted by layer, order and
/// creation, then each canvas (lowest sorting order first) in hierarchy order. Never calls the backend
/// to draw; the window replays the list.
/// </summary>
public sealed class Renderer
{
    readonly Runtime _rt;
    readonly List<IWorldDrawable> _world = new();
    readonly List<Canvas> _canvases = new();
    readonly List<SpriteMask> _masks = new();
    static readonly Comparison<IWorldDrawable> WorldOrder = static (a, b) =>
    {
        int c = a.SortKeyLayer.CompareTo(b.SortKeyLayer);
        if (c != 0) return c;
        c = a.SortKeyOrder.CompareTo(b.SortKeyOrder);
        if (c != 0) return c;
        c = a.SortKeySerial.CompareTo(b.SortKeySerial);
        if (c != 0 || a is not WorldRenderer ra || b is not WorldRenderer rb) return c;
        // Members of one sorting group: by their own layer, order, then creation.
        c = ra.LayerIndex.CompareTo(rb.LayerIndex);
        if (c != 0) return c;
        c = ra.SortingOrder.CompareTo(rb.SortingOrder);
        return c != 0 ? c : ra.Serial.CompareTo(rb.Serial);
    };
    static readonly Comparison<Canvas> CanvasOrder = static (a, b) =>
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.Serial.CompareTo(b.Serial);
    };

    internal Renderer(Runtime rt) { _rt = rt; }

    public DrawList Current { get; } = new();

    internal void Add(IWorldDrawable d) { if (!_world.Contains(d)) { _world.Add(d); _worldSorted = false; } }
    internal void Remove(IWorldDrawable d) => _world.Remove(d);

    // The world list stays in order until one is added or a layer, an order or a group changes.
    bool _worldSorted;
    int _worldSortedAt;

    void SortWorld()
    {
        int version = SortingLayers.OrderVersion;
        if (_worldSorted && _worldSortedAt == version) return;
        _world.Sort(WorldOrder);
        _worldSorted = true;
        _worldSortedAt = version;
    }

    /// <summary>Has each canvas lay itself out again if the screen changed size since the last look.</summary>
    internal void CheckCanvases()
    {
        for (int i = 0; i < _canvases.Count; i++) _canvases[i].CheckScreen();
    }
    internal void AddCanvas(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);
    internal void AddMask(SpriteMask m) { if (!_masks.Contains(m)) _masks.Add(m); }
    internal void RemoveMask(SpriteMask m) => _masks.Remove(m);

    /// <summary>Extra drawing on top of everything (overlays such as ads), called in order.</summary>
    public event Action<DrawList>? Overlay;

    public DrawList Build()
    {
        var win = _rt.Platform.Window;
        var cam = Camera.Main;
        var list = Current;
        list.Clear(win.Width, win.Height, cam?.BackgroundColor ?? Color.Black);
        CheckCanvases();
        if (cam != null)
        {
            SortWorld();
            for (int i = 0; i < _masks.Count; i++) _masks[i].PrepareFrame(cam);
            for (int i = 0; i < _world.Count; i++)
            {
                var d = _world[i];
                if (!d.ShouldDraw) continue;
                // A renderer inside a sprite mask's range is clipped to the mask's box on screen.
                if (_masks.Count > 0 && d is WorldRenderer wr && SpriteMask.ClipFor(_masks, wr, out var p0, out var p1))
                {
                    ref var clip = ref list.Add(DrawKind.ClipBegin);
                    clip.P0 = p0; clip.P1 = p1;
                    d.Draw(list, cam);
                    list.Add(DrawKind.ClipEnd);
                }
                else d.Draw(list, cam);
            }
        }
        _canvases.Sort(CanvasOrder);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsActiveAndEnabled) DrawUI(list, c.SceneObject, win.Height, 1f, null);
        }
        Overlay?.Invoke(list);
        _rt.Input.DrawFocusRing(list);
        return list;
    }

    static void DrawUI(DrawList list, SceneObject o, int h, float alpha, RectangleF? clip)
    {
        if (!o.ActiveSelf || o.Destroyed) return;
        // Inside a mask, an element well clear of it is skipped with all it holds (a long scrolling
        // list costs what its visible part costs). The margin of its own size covers what sticks out
        // of it: a badge, a tilt, a pop.
        if (clip is { } cl && o.RectTransform is { } ort)
        {
            var r = ScreenRect(ort, h);
            if (r.Width > 0 && r.Height > 0 &&
                (r.XMax + r.Width < cl.X || r.X - r.Width > cl.XMax || r.YMax + r.Height < cl.Y || r.Y - r.Height > cl.YMax))
                return;
        }
        bool masked = false;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup g && g.Enabled) alpha *= g.Alpha;
        }
        if (alpha <= 0) return;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Graphic gr && gr.Enabled && !gr.Destroyed && gr.Created) gr.Draw(list, h, alpha);
            else if (c is RectMask m && m.Enabled && o.RectTransform != null)
            {
                var r = ScreenRect(o.RectTransform, h);
                ref var cmd = ref list.Add(DrawKind.ClipBegin);
                cmd.P0 = r.Min; cmd.P1 = r.Max;
                masked = true;
                clip = r;
            }
        }
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) DrawUI(list, children[i].SceneObject, h, alpha, clip);
        if (masked) list.Add(DrawKind.ClipEnd);
    }

    /// <summary>Axis-aligned screen rectangle (origin top-left) of an interface element.</summary>
    public static RectangleF ScreenRect(RectTransform rt, int screenHeight)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetWorldCorners(c);
        var lo = c[0]; var hi = c[0];
        for (int i = 1; i < 4; i++) { lo = Vector2.Min(lo, c[i]); hi = Vector2.Max(hi, c[i]); }
        return RectangleF.FromMinMax(new Vector2(lo.X, screenHeight - hi.Y), new Vector2(hi.X, screenHeight - lo.Y));
    }

    /// <summary>The topmost raycast-target graphic under a screen point, or null.</summary>
    internal SceneObject? RaycastUI(Vector2 screen)
    {
        int h = _rt.Platform.Window.Height;
        // Canvases made or re-ordered since the last draw must already be hit in drawing order.
        _canvases.Sort(CanvasOrder);
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            var hit = RaycastUI(c.SceneObject, screen, h);
            if (hit != null) return hit;
        }
        return null;
    }

    static SceneObject? RaycastUI(SceneObject o, Vector2 screen, int h)
    {
        if (!o.ActiveSelf || o.Destroyed) return null;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup { Enabled: true } g && (!g.BlocksRaycasts || g.Alpha <= 0)) return null;
            if (comps[i] is RectMask { Enabled: true } && o.RectTransform != null && !ScreenRect(o.RectTransform, h).Contains(screen)) return null;
        }
        // Later children draw on top, so they are hit first.
        var children = o.Transform.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastUI(children[i].SceneObject, screen, h);
            if (hit != null) return hit;
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic { Enabled: true, RaycastTarget: true } g && g.Created && !g.Destroyed && o.RectTransform != null
                && o.RectTransform.ContainsScreenPoint(screen, h))
                return o;
        }
        return null;
    }
}
