using System.Numerics;

namespace Engine;

/// <summary>
/// Turns the pointer's per-frame state into events on the topmost interface element or 2D collider
/// under it. Each event goes to the nearest object up the hierarchy that handles it. The object that
/// got "down" gets "up" and the drags; a click needs the release over the same click handler.
/// </summary>
public sealed partial class EventSystem
{
    /// <summary>Pixels the pointer must move while held before a drag begins.</summary>
    public float DragThreshold = 10f;

    readonly Runtime _rt;
    readonly PointerEventData _data = new();
    PointerState _last;
    SceneObject? _hover, _press, _click, _drag;
    bool _dragging, _eligibleForClick;
    Key[] _keys = new Key[16];
    int _keyCount;

    internal EventSystem(Runtime rt) { _rt = rt; }

    public PointerState LastState => _last;
    public SceneObject? Hovered => _hover;
    /// <summary>False to ignore the pointer and the keys (for example while a scene is being switched).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Keys pressed this frame, in the order they were pressed (several can arrive in one frame).</summary>
    public ReadOnlySpan<Key> KeysPressed => _keys.AsSpan(0, _keyCount);

    /// <summary>True when the key was pressed this frame.</summary>
    public bool WasPressed(Key key) => KeysPressed.Contains(key);

    /// <summary>Unscaled clock time of the last pointer movement, press, release, wheel turn or key press.</summary>
    public double LastInputTime { get; private set; }

    internal void Process(InputFrame input)
    {
        _keyCount = 0;
        foreach (var k in input.Keys)
        {
            if (_keyCount == _keys.Length) Array.Resize(ref _keys, _keys.Length * 2);
            _keys[_keyCount++] = k;
        }
        if (_keyCount > 0) LastInputTime = _rt.Clock.UnscaledTime;
        foreach (var s in input.Pointer)
        {
            if (s.Down != _last.Down || s.Position != _last.Position || s.Wheel != 0 || s.Present != _last.Present)
                LastInputTime = _rt.Clock.UnscaledTime;
            if (s.Present && (s.Down != _last.Down || s.Position != _last.Position)) PointerUsed();
            if (!Enabled) { _last = s; continue; }
            // A press or release that arrived together with a move: move first with the button as it
            // was, so a press and a release at another place in one frame still make a drag.
            if (s.Down != _last.Down && s.Position != _last.Position)
                Process(new PointerState { Position = s.Position, Down = _last.Down, Present = s.Present });
            Process(s);
        }
        if (Enabled) ProcessKeys();
    }

    void Process(PointerState s)
    {
        var prev = _last;
        _last = s;
        var hit = s.Present ? Raycast(s.Position) : null;
        _data.Position = s.Position;
        _data.Delta = s.Position - prev.Position;
        _data.PointerCurrentRaycast = hit;
        _data.ScrollDelta = s.Wheel;

        UpdateHover(hit);

        if (s.Down && !prev.Down) Press(hit, s.Position);
        else if (s.Down && prev.Down) Held(s.Position, prev.Position);
        else if (!s.Down && prev.Down) Release(hit);

        if (s.Wheel != 0 && hit != null)
        {
            var target = FindHandler<IScrollHandler>(hit);
            if (target != null) Send<IScrollHandler>(target, static (h, e) => h.OnScroll(e));
        }
    }

    void UpdateHover(SceneObject? hit)
    {
        var enterTarget = hit == null ? null : FindHandler<IPointerEnterHandler>(hit);
        var exitTarget = hit == null ? null : FindHandler<IPointerExitHandler>(hit);
        var current = exitTarget ?? enterTarget;
        if (current == _hover) return;
        if (_hover != null && _hover.IsAlive()) Send<IPointerExitHandler>(_hover, static (h, e) => h.OnPointerExit(e));
        _hover = current;
        _data.PointerEnter = current;
        if (enterTarget != null) Send<IPointerEnterHandler>(enterTarget, static (h, e) => h.OnPointerEnter(e));
    }

    void Press(SceneObject? hit, Vector2 pos)
    {
        _data.PressPosition = pos;
        _dragging = false;
        _data.Dragging = false;
        _press = hit == null ? null : FindHandler<IPointerDownHandler>(hit);
        _click = hit == null ? null : FindHandler<IPointerClickHandler>(hit);
        _drag = hit == null ? null : FindHandler<IDragHandler>(hit) ?? FindHandler<IBeginDragHandler>(hit);
        _eligibleForClick = true;
        _data.PointerPress = _press ?? _click;
        if (_press != null) Send<IPointerDownHandler>(_press, static (h, e) => h.OnPointerDown(e));
    }

    void Held(Vector2 pos, Vector2 prevPos)
    {
        if (_drag == null || !_drag.IsAlive()) return;
        if (!_dragging && Vector2.Distance(pos, _data.PressPosition) >= DragThreshold)
        {
            _dragging = true;
            _data.Dragging = true;
            Send<IBeginDragHandler>(_drag, static (h, e) => h.OnBeginDrag(e));
            // Dragging something other than what was pressed (a scroll view under a button) cancels the press.
            var pressOwner = _press ?? _click;
            if (pressOwner != null && pressOwner != _drag)
            {
                if (_press != null && _press.IsAlive()) Send<IPointerUpHandler>(_press, static (h, e) => h.OnPointerUp(e));
                _press = null;
                _eligibleForClick = false;
                _data.PointerPress = null;
            }
        }
        if (_dragging && pos != prevPos) Send<IDragHandler>(_drag, static (h, e) => h.OnDrag(e));
    }

    void Release(SceneObject? hit)
    {
        if (_press != null && _press.IsAlive()) Send<IPointerUpHandler>(_press, static (h, e) => h.OnPointerUp(e));
        var clickUnder = hit == null ? null : FindHandler<IPointerClickHandler>(hit);
        if (_eligibleForClick && _click != null && _click == clickUnder && _click.IsAlive())
        {
            // Keys carry on from what was last tapped.
            _focused = _click;
            Send<IPointerClickHandler>(_click, static (h, e) => h.OnPointerClick(e));
        }
        if (_dragging && _drag != null && _drag.IsAlive()) Send<IEndDragHandler>(_drag, static (h, e) => h.OnEndDrag(e));
        _press = _click = _drag = null;
        _dragging = false;
        _data.Dragging = false;
        _data.PointerPress = null;
    }

    static SceneObject? FindHandler<T>(SceneObject start) where T : class
    {
        for (var t = start.Transform; t != null; t = t.Parent)
        {
            var list = t.SceneObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is T && list[i].IsActiveAndEnabled) return t.SceneObject;
        }
        return null;
    }

    void Send<T>(SceneObject target, Action<T, PointerEventData> call) where T : class
    {
        var list = target.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not T h || !list[i].IsActiveAndEnabled) continue;
            try { call(h, _data); } catch (Exception ex) { Runtime.ReportException(ex, list[i]); }
        }
    }

    /// <summary>The object that would receive pointer events at a screen point.</summary>
    public SceneObject? Raycast(Vector2 screen)
    {
        var ui = _rt.Renderer.RaycastUI(screen);
        if (ui != null) return ui;
        var cam = Camera.Main;
        if (cam == null) return null;
        var w = cam.ScreenToWorld(screen);
        return _rt.Physics.OverlapPoint(new Vector2(w.X, w.Y))?.SceneObject;
    }
}
