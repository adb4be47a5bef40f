using System.Numerics;

namespace Engine;

/// <summary>
/// A transform laid out in its parent's rectangle: anchors (0..1 of the parent), a pivot (0..1 of
/// itself), an anchored position and a size delta, in canvas units with y up. Its local position
/// follows from the layout; rotation and scale apply about the pivot.
/// </summary>
public sealed class RectTransform : Transform
{
    Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition, _sizeDelta = new(100, 100);

    internal RectTransform(SceneObject owner) : base(owner) { }

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Changed(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Changed(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; Changed(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Changed(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Changed(); } }

    /// <summary>Set by a canvas on its own root: the canvas rectangle size and scale to screen pixels.</summary>
    internal Canvas? RootCanvas
    {
        get => _rootCanvas;
        set { _rootCanvas = value; Changed(); }
    }
    Canvas? _rootCanvas;

    // The size and the pivot's place in the parent, kept until this rectangle or an ancestor changes.
    Vector2 _size, _pivotInParent;
    int _sizeVersion = -1;

    /// <summary>Stretches to fill the parent, with optional insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One;
        _anchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        Changed();
    }

    /// <summary>Anchors at one point of the parent with a fixed size.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        _anchorMin = anchor; _anchorMax = anchor; _pivot = pivot ?? anchor;
        _anchoredPosition = position; _sizeDelta = size;
        Changed();
    }

    /// <summary>The parent's rectangle in its own local space (origin at its pivot).</summary>
    static RectangleF ParentRect(Transform? parent) => parent is RectTransform prt ? prt.Rect : new RectangleF(0, 0, 0, 0);

    /// <summary>This rectangle in local space: origin at the pivot.</summary>
    public RectangleF Rect
    {
        get
        {
            var size = ComputeSize(out _);
            return new RectangleF(-size.X * _pivot.X, -size.Y * _pivot.Y, size.X, size.Y);
        }
    }

    Vector2 ComputeSize(out Vector2 pivotInParent)
    {
        _rootCanvas?.CheckScreen();
        if (_sizeVersion != Version)
        {
            _size = Measure(out _pivotInParent);
            _sizeVersion = Version;
        }
        pivotInParent = _pivotInParent;
        return _size;
    }

    Vector2 Measure(out Vector2 pivotInParent)
    {
        if (_rootCanvas != null)
        {
            pivotInParent = Vector2.Zero;
            return _rootCanvas.CanvasSize;
        }
        var pr = ParentRect(Parent);
        var refMin = pr.Min + pr.Size * _anchorMin;
        var refMax = pr.Min + pr.Size * _anchorMax;
        var offMin = _anchoredPosition - _sizeDelta * _pivot;
        var offMax = _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        var min = refMin + offMin;
        var max = refMax + offMax;
        var size = max - min;
        pivotInParent = min + size * _pivot;
        return size;
    }

    /// <summary>Shifts the anchored position so the pivot lands on a world point.</summary>
    internal void MovePivotTo(Vector2 world)
    {
        if (!Matrix3x2.Invert(Parent?.WorldMatrix ?? Matrix3x2.Identity, out var inv)) return;
        var now = Vector2.Transform(Vector2.Zero, WorldMatrix);
        AnchoredPosition += Vector2.Transform(world, inv) - Vector2.Transform(now, inv);
    }

    /// <summary>Pivot position in the parent's local space.</summary>
    public Vector2 LocalPivotPosition { get { ComputeSize(out var p); return p; } }

    public override Matrix3x2 LocalMatrix
    {
        get
        {
            if (_rootCanvas != null) { _rootCanvas.CheckScreen(); return _rootCanvas.RootMatrix; }
            ComputeSize(out var p);
            var s = LocalScale;
            var extra = LocalPosition; // animations may nudge a UI element by its local position
            return Compose(s.X, s.Y, LocalRotation, p.X + extra.X, p.Y + extra.Y);
        }
    }

    /// <summary>The four corners in canvas space with y up, as screen pixels from the bottom-left.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = Rect; var m = WorldMatrix;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    /// <summary>Whether a screen point (pixels, origin top-left) falls inside this rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen, int screenHeight)
    {
        var up = new Vector2(screen.X, screenHeight - screen.Y);
        if (!Matrix3x2.Invert(WorldMatrix, out var inv)) return false;
        return Rect.Contains(Vector2.Transform(up, inv));
    }
}
