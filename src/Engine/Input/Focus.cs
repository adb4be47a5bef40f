using System.Numerics;

namespace Engine;

/// <summary>
/// Marks where keyboard focus starts on a screen: this object, or when it is a container (a grid's
/// content, a board's column), the first focusable object inside it in reading order.
/// </summary>
public sealed class FocusStart : Component
{
    protected internal override void OnEnable() => Runtime.Input.Register(this);
    protected internal override void OnDisable() => Runtime.Input.Unregister(this);
}

/// <summary>Marks a screen's back button: Escape or Backspace presses it while it can be reached.</summary>
public sealed class BackAction : Component
{
    /// <summary>
    /// False where Backspace has a use of its own on the screen (deleting a typed digit): then only
    /// Escape presses the button, and Backspace presses nothing under it either.
    /// </summary>
    public bool WithBackspace = true;

    protected internal override void OnEnable() => Runtime.Input.Register(this);
    protected internal override void OnDisable() => Runtime.Input.Unregister(this);
}

/// <summary>
/// Marks an overlay (a banner) that covers the edge of scroll views under it: bringing an item into
/// view keeps it clear of this object's rectangle.
/// </summary>
public sealed class ViewCover : Component
{
    protected internal override void OnEnable() => Runtime.Input.Register(this);
    protected internal override void OnDisable() => Runtime.Input.Unregister(this);
}

/// <summary>Makes an object focusable that has no click handler of its own.</summary>
public sealed class Focusable : Component { }

/// <summary>A component that can say its object takes no focus for now (a switched-off button, a matched picture).</summary>
public interface IFocusable { bool CanFocus { get; } }

/// <summary>Screen rectangles of interface elements and world objects, in pixels (origin top-left).</summary>
public static class ScreenBounds
{
    /// <summary>
    /// The object's rectangle on screen: its interface rectangle, else its box or circle collider,
    /// else its sprite. False when it has none of these (or no camera shows it).
    /// </summary>
    public static bool TryGet(SceneObject o, out RectangleF rect)
    {
        rect = default;
        if (o.RectTransform is { } r)
        {
            rect = Renderer.ScreenRect(r, o.Runtime.Platform.Window.Height);
            return true;
        }
        var cam = Camera.Main;
        if (cam == null) return false;
        var m = o.Transform.WorldMatrix;
        if (o.GetComponent<BoxCollider2D>() is { } box)
        {
            var h = box.Size / 2;
            Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
            for (int i = 0; i < 4; i++)
            {
                var corner = box.Offset + new Vector2((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y);
                var s = cam.WorldToScreen(Vector2.Transform(corner, m));
                lo = Vector2.Min(lo, s); hi = Vector2.Max(hi, s);
            }
            rect = RectangleF.FromMinMax(lo, hi);
            return true;
        }
        if (o.GetComponent<CircleCollider2D>() is { } circle)
        {
            var c = cam.WorldToScreen(Vector2.Transform(circle.Offset, m));
            float radius = circle.Radius * new Vector2(m.M11, m.M12).Length() * cam.PixelsPerUnit;
            rect = RectangleF.FromMinMax(c - new Vector2(radius), c + new Vector2(radius));
            return true;
        }
        if (o.GetComponent<SpriteRenderer>() is { Sprite: not null } sr)
        {
            var b = sr.Bounds;
            var a = cam.WorldToScreen(b.Min);
            var z = cam.WorldToScreen(b.Max);
            rect = RectangleF.FromMinMax(Vector2.Min(a, z), Vector2.Max(a, z));
            return true;
        }
        return false;
    }
}

/// <summary>
/// Keyboard and switch play: Tab, Shift+Tab and the arrow keys move a focus ring over everything a
/// tap could reach; Enter or Space press it as a tap would; Escape or Backspace press the screen's
/// back button. The ring hides while the pointer is used and comes back with the first key.
/// </summary>
public sealed partial class EventSystem
{
    /// <summary>Ring colours: a dark band outside a bright one, so it shows on light and dark backgrounds alike.</summary>
    public Color RingOuter = new(0.05f, 0.05f, 0.15f, 1f), RingInner = new(1f, 0.86f, 0.1f, 1f);
    /// <summary>Width of each band of the ring, and its gap from the object, in pixels.</summary>
    public float RingBand = 5f, RingGap = 6f;
    /// <summary>Anything covering more than this share of the window (a background, a blocker) is not focusable.</summary>
    const float MaxFocusShare = 0.6f;

    readonly List<FocusStart> _starts = new();
    readonly List<BackAction> _backs = new();
    /// <summary>A focusable object: its rectangle, whether a tap reaches it now, and the scroll view it sits in (whose rectangle places it in reading order).</summary>
    struct Candidate
    {
        public SceneObject Object;
        public RectangleF Rect, Anchor;
        public bool Direct;
        public ScrollView? Group;
    }

    readonly List<Candidate> _candidates = new();
    readonly HashSet<SceneObject> _seen = new();
    SceneObject? _focused;
    Scene? _focusScene;
    // Focus was put on the first object because no start point could be reached yet (a curtain, an intro).
    bool _fallback;

    /// <summary>The object keyboard focus is on, or null.</summary>
    public SceneObject? Focused => _focused != null && _focused.IsAlive() && _focused.ActiveInHierarchy ? _focused : null;
    /// <summary>True while the ring is shown (after a key, until the pointer is used).</summary>
    public bool FocusRingVisible { get; private set; }

    internal void Register(FocusStart s) { if (!_starts.Contains(s)) _starts.Add(s); }
    internal void Unregister(FocusStart s) => _starts.Remove(s);
    readonly List<ViewCover> _covers = new();
    internal void Register(ViewCover c) { if (!_covers.Contains(c)) _covers.Add(c); }
    internal void Unregister(ViewCover c) => _covers.Remove(c);
    internal IReadOnlyList<ViewCover> Covers => _covers;
    internal void Register(BackAction b) { if (!_backs.Contains(b)) _backs.Add(b); }
    internal void Unregister(BackAction b) => _backs.Remove(b);

    /// <summary>Moves focus to an object (shown when the ring is).</summary>
    public void SetFocus(SceneObject? o) { _focused = o; _fallback = false; }

    void ProcessKeys()
    {
        // A new screen starts from its own start point.
        if (_rt.Scenes.Active != _focusScene) { _focusScene = _rt.Scenes.Active; _focused = null; }
        foreach (var key in KeysPressed)
        {
            switch (key)
            {
                case Key.Tab or Key.BackTab or Key.Left or Key.Right or Key.Up or Key.Down:
                    // The first key shows where focus is; the next ones move it.
                    if (!FocusRingVisible || !StillReachable(_focused)) { FocusRingVisible = true; EnsureFocus(); }
                    else Move(key);
                    break;
                case Key.Enter or Key.Space:
                    FocusRingVisible = true;
                    if (!StillReachable(_focused)) EnsureFocus();
                    if (_focused != null) Activate(_focused);
                    break;
                case Key.Escape or Key.Back:
                    for (int i = _backs.Count - 1; i >= 0; i--)
                    {
                        var b = _backs[i].SceneObject;
                        if (!_backs[i].IsActiveAndEnabled || !Reachable(b, out _, out _)) continue;
                        if (key == Key.Escape || _backs[i].WithBackspace) Activate(b);
                        break;
                    }
                    break;
            }
        }
        if (!FocusRingVisible) return;
        // While shown, the ring leaves what can no longer be reached (a page closed, a curtain came down),
        // and goes to the start point as soon as that can be reached.
        if (!StillReachable(_focused)) EnsureFocus();
        else if (_fallback)
        {
            Gather();
            if (FromStarts() is { } start) { _focused = start; _fallback = false; Reveal(start); }
        }
    }

    void PointerUsed() => FocusRingVisible = false;

    bool StillReachable(SceneObject? o) => o != null && o.IsAlive() && o.ActiveInHierarchy && IsFocusable(o) && Reachable(o, out _, out _);

    void EnsureFocus()
    {
        if (StillReachable(_focused)) return;
        _focused = null;
        _fallback = false;
        Gather();
        if (_candidates.Count == 0) return;
        _focused = FromStarts();
        if (_focused == null) { _focused = _candidates[0].Object; _fallback = true; }
        Reveal(_focused);
    }

    /// <summary>The object the latest reachable start point names, from the gathered candidates.</summary>
    SceneObject? FromStarts()
    {
        for (int i = _starts.Count - 1; i >= 0; i--)
        {
            if (!_starts[i].IsActiveAndEnabled) continue;
            var root = _starts[i].SceneObject;
            // Prefer what is in view now over what a scroll would bring in.
            foreach (var c in _candidates) if (c.Direct && IsUnder(c.Object, root)) return c.Object;
            foreach (var c in _candidates) if (IsUnder(c.Object, root)) return c.Object;
        }
        return null;
    }

    void Move(Key key)
    {
        Gather();
        if (_candidates.Count == 0) return;
        int at = -1;
        for (int i = 0; i < _candidates.Count; i++) if (_candidates[i].Object == _focused) at = i;
        SceneObject next;
        if (key is Key.Tab or Key.BackTab)
        {
            int n = _candidates.Count;
            next = _candidates[at < 0 ? 0 : (at + (key == Key.Tab ? 1 : n - 1)) % n].Object;
        }
        else
        {
            if (at < 0) { next = _candidates[0].Object; }
            else
            {
                var from = _candidates[at].Rect.Center;
                var dir = key switch { Key.Left => new Vector2(-1, 0), Key.Right => new Vector2(1, 0), Key.Up => new Vector2(0, -1), _ => new Vector2(0, 1) };
                float best = float.MaxValue;
                next = _focused!;
                foreach (var c in _candidates)
                {
                    if (c.Object == _focused) continue;
                    var d = c.Rect.Center - from;
                    float along = Vector2.Dot(d, dir);
                    if (along <= 1f) continue;
                    float across = MathF.Abs(dir.X * d.Y - dir.Y * d.X);
                    // Straight ahead counts most; what lies off to the side counts as further away.
                    float score = along + 2f * across;
                    if (score < best) { best = score; next = c.Object; }
                }
            }
        }
        _focused = next;
        _fallback = false;
        Reveal(next);
    }

    /// <summary>Presses an object as a tap on it would: down, up, click.</summary>
    void Activate(SceneObject o)
    {
        var centre = ScreenBounds.TryGet(o, out var r) ? r.Center : _last.Position;
        _data.Position = centre;
        _data.PressPosition = centre;
        _data.Delta = Vector2.Zero;
        _data.Dragging = false;
        _data.PointerCurrentRaycast = o;
        var down = FindHandler<IPointerDownHandler>(o);
        var click = FindHandler<IPointerClickHandler>(o);
        _data.PointerPress = down ?? click;
        if (down != null) Send<IPointerDownHandler>(down, static (h, e) => h.OnPointerDown(e));
        if (down != null && down.IsAlive()) Send<IPointerUpHandler>(down, static (h, e) => h.OnPointerUp(e));
        if (click != null && click.IsAlive()) Send<IPointerClickHandler>(click, static (h, e) => h.OnPointerClick(e));
        _data.PointerPress = null;
    }

    static bool IsFocusable(SceneObject o)
    {
        bool any = false;
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is IFocusable { CanFocus: false }) return false;
            if (c is IPointerClickHandler or Focusable) any = true;
        }
        return any;
    }

    /// <summary>
    /// True when a tap at the object's centre would reach it, or when it sits in a scroll view that
    /// can be reached and would bring it into view (<paramref name="direct"/> false).
    /// </summary>
    bool Reachable(SceneObject o, out RectangleF rect, out bool direct) => Reachable(o, out rect, out direct, out _);

    bool Reachable(SceneObject o, out RectangleF rect, out bool direct, out ScrollView? group)
    {
        direct = false;
        group = ScrollViewOf(o);
        if (!ScreenBounds.TryGet(o, out rect)) return false;
        var win = _rt.Platform.Window;
        if (rect.Width * rect.Height > MaxFocusShare * win.Width * win.Height) return false;
        var c = rect.Center;
        if (c.X >= 0 && c.Y >= 0 && c.X < win.Width && c.Y < win.Height && Raycast(c) is { } hit && IsUnder(hit, o))
            return direct = true;
        if (group == null) return false;
        var vr = Renderer.ScreenRect(group.RectTransform, win.Height);
        return Raycast(vr.Center) is { } viewHit && IsUnder(viewHit, group.SceneObject);
    }

    static ScrollView? ScrollViewOf(SceneObject o)
    {
        if (o.RectTransform == null) return null;
        for (var t = o.Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<ScrollView>() is { IsActiveAndEnabled: true } view) return view;
        return null;
    }

    static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null; t = t.Parent) if (t.SceneObject == root) return true;
        return false;
    }

    /// <summary>
    /// Everything focusable that a tap could reach, in reading order: rows top to bottom, each left to
    /// right. What sits in a scroll view takes the view's place in that order and keeps its own order
    /// inside it, so scrolling an item into view does not change where Tab goes next.
    /// </summary>
    void Gather()
    {
        _candidates.Clear();
        _seen.Clear();
        var all = _rt.AllComponents;
        int h = _rt.Platform.Window.Height;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c is not (IPointerClickHandler or Focusable) || !c.Created || !c.IsActiveAndEnabled) continue;
            var o = c.SceneObject;
            if (!_seen.Add(o) || !IsFocusable(o) || !Reachable(o, out var rect, out bool direct, out var group)) continue;
            var anchor = group == null ? rect : Renderer.ScreenRect(group.RectTransform, h);
            _candidates.Add(new Candidate { Object = o, Rect = rect, Anchor = anchor, Direct = direct, Group = group });
        }
        _candidates.Sort(ByAnchorTop);
        // Rows: what lies within half the first one's height of a row's first belongs to that row.
        for (int start = 0; start < _candidates.Count;)
        {
            var first = _candidates[start].Anchor;
            int end = start + 1;
            while (end < _candidates.Count && _candidates[end].Anchor.Center.Y - first.Center.Y < first.Height / 2) end++;
            _candidates.Sort(start, end - start, InRow);
            start = end;
        }
    }

    static readonly Comparison<Candidate> ByAnchorTop = static (a, b) =>
    {
        int c = a.Anchor.Center.Y.CompareTo(b.Anchor.Center.Y);
        return c != 0 ? c : a.Anchor.Center.X.CompareTo(b.Anchor.Center.X);
    };

    static readonly Comparer<Candidate> InRow = Comparer<Candidate>.Create(static (a, b) =>
    {
        if (a.Group != null && a.Group == b.Group)
        {
            // Inside one scroll view: its own rows, then left to right.
            float dy = a.Rect.Center.Y - b.Rect.Center.Y;
            if (MathF.Abs(dy) > Math.Min(a.Rect.Height, b.Rect.Height) / 2) return dy < 0 ? -1 : 1;
            return a.Rect.Center.X.CompareTo(b.Rect.Center.X);
        }
        int c = a.Anchor.Center.X.CompareTo(b.Anchor.Center.X);
        if (c != 0) return c;
        return (a.Group?.Serial ?? 0).CompareTo(b.Group?.Serial ?? 0);
    });

    /// <summary>Scrolls an object inside a scroll view into view.</summary>
    void Reveal(SceneObject? o)
    {
        if (o?.RectTransform == null) return;
        for (var t = o.Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<ScrollView>() is { IsActiveAndEnabled: true } view) { view.Reveal(o.RectTransform, RingGap + RingBand); return; }
    }

    /// <summary>Draws the ring around the focused object, on top of everything.</summary>
    internal void DrawFocusRing(DrawList list)
    {
        if (!FocusRingVisible || Focused is not { } o || !ScreenBounds.TryGet(o, out var r)) return;
        r = WithCaptions(o, r);
        float g = RingGap + RingBand, edge = RingBand * 1.5f;
        // Kept wholly inside the window, so an object at the edge still shows its whole ring.
        var lo = Vector2.Max(new Vector2(r.X - g, r.Y - g), new Vector2(edge));
        var hi = Vector2.Min(new Vector2(r.XMax + g, r.YMax + g), new Vector2(list.Width - edge, list.Height - edge));
        Outline(list, lo, hi, RingBand * 3, RingOuter);
        Outline(list, lo, hi, RingBand, RingInner);
    }

    /// <summary>The object's rectangle grown over the shown labels inside it (a caption under a button), so the ring goes round them, not over them.</summary>
    RectangleF WithCaptions(SceneObject o, RectangleF r)
    {
        int h = o.Runtime.Platform.Window.Height;
        // One list kept for it: the ring is drawn every frame while it shows.
        o.GetComponentsInChildren(_captions);
        foreach (var label in _captions)
        {
            if (!label.IsActiveAndEnabled || string.IsNullOrEmpty(label.Text) || label.Color.A <= 0 || label.SceneObject.RectTransform is not { } lrt) continue;
            var l = Renderer.ScreenRect(lrt, h);
            r = RectangleF.FromMinMax(Vector2.Min(r.Min, l.Min), Vector2.Max(r.Max, l.Max));
        }
        _captions.Clear();
        return r;
    }

    readonly List<Label> _captions = new();

    static void Outline(DrawList list, Vector2 lo, Vector2 hi, float width, Color colour)
    {
        Line(list, lo, new Vector2(hi.X, lo.Y), width, colour);
        Line(list, new Vector2(hi.X, lo.Y), hi, width, colour);
        Line(list, hi, new Vector2(lo.X, hi.Y), width, colour);
        Line(list, new Vector2(lo.X, hi.Y), lo, width, colour);
    }

    static void Line(DrawList list, Vector2 a, Vector2 b, float width, Color colour)
    {
        ref var c = ref list.Add(DrawKind.Line);
        c.P0 = a; c.P1 = b; c.Size = width; c.Tint = colour;
    }
}
