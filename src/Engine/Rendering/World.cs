using System.Numerics;

namespace Engine;

/// <summary>Sorting layers by name, drawn in the order they were added ("Default" first).</summary>
public static class SortingLayers
{
    static readonly List<string> Names = ["Default"];

    /// <summary>
    /// Bumped by anything that can change the order world renderers draw in: a layer defined, a
    /// renderer's or a group's layer or order, a renderer joining or leaving a group.
    /// </summary>
    internal static int OrderVersion;

    /// <summary>Sets a field that draw order depends on, noting the change when the value is new.</summary>
    internal static void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        OrderVersion++;
    }

    public static void Define(params string[] names)
    {
        OrderVersion++;
        // A new name goes right after the names listed before it, so the order given holds even when
        // some of the names were defined earlier by a shorter list.
        int at = 0;
        foreach (var n in names)
        {
            int i = Names.IndexOf(n);
            if (i >= 0) { at = Math.Max(at, i); continue; }
            Names.Insert(++at, n);
        }
    }
    /// <summary>Position of a layer in draw order; unknown names draw with "Default".</summary>
    public static int IndexOf(string name) { int i = Names.IndexOf(name); return i < 0 ? 0 : i; }
    public static IReadOnlyList<string> All => Names;
}

/// <summary>A layer name's place in draw order, remembered until the next order change.</summary>
struct LayerSlot
{
    int _index, _at;

    public int Of(string name)
    {
        // Versions start at 0, so the first look (stored version 0 with no lookup yet) is told apart by +1.
        int version = SortingLayers.OrderVersion + 1;
        if (_at != version) { _index = SortingLayers.IndexOf(name); _at = version; }
        return _index;
    }
}

/// <summary>Something drawn in the world, sorted by layer, then order, then creation.</summary>
public interface IWorldDrawable
{
    int SortKeyLayer { get; }
    int SortKeyOrder { get; }
    long SortKeySerial { get; }
    bool ShouldDraw { get; }
    void Draw(DrawList list, Camera camera);
}

/// <summary>An orthographic camera: <see cref="OrthographicSize"/> is half the visible height in world units.</summary>
public sealed class Camera : Component
{
    public float OrthographicSize = 5f;
    public Color BackgroundColor = Color.FromHex(0x87CEEB);

    public static Camera? Main
    {
        get
        {
            var rt = Runtime.Current;
            if (rt == null) return null;
            Camera? first = null;
            foreach (var c in rt.AllComponents)
            {
                if (c is not Camera cam || !cam.IsActiveAndEnabled || !cam.Created) continue;
                if (cam.SceneObject.Tag == "MainCamera") return cam;
                first ??= cam;
            }
            return first;
        }
    }

    int ScreenW => Math.Max(1, Runtime.Platform.Window.Width);
    int ScreenH => Math.Max(1, Runtime.Platform.Window.Height);
    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => ScreenH / (2f * OrthographicSize);
    public float Aspect => (float)ScreenW / ScreenH;
    /// <summary>Visible half width in world units.</summary>
    public float HalfWidth => OrthographicSize * Aspect;

    /// <summary>Screen pixels (origin top-left, y down) to world units (y up).</summary>
    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var c = Transform.Position; float k = PixelsPerUnit;
        return new Vector3(c.X + (screen.X - ScreenW / 2f) / k, c.Y - (screen.Y - ScreenH / 2f) / k, 0);
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        var c = Transform.Position; float k = PixelsPerUnit;
        return new Vector2((world.X - c.X) * k + ScreenW / 2f, ScreenH / 2f - (world.Y - c.Y) * k);
    }

    public Vector2 WorldToScreen(Vector2 world) => WorldToScreen(new Vector3(world, 0));
}

/// <summary>Base of world renderers: registers itself for drawing while enabled.</summary>
public abstract class WorldRenderer : Component, IWorldDrawable
{
    string _layerName = "Default";
    int _order;
    SortingGroup? _group;

    public string SortingLayerName
    {
        get => _layerName;
        set => SortingLayers.Change(ref _layerName, value);
    }

    public int SortingOrder
    {
        get => _order;
        set => SortingLayers.Change(ref _order, value);
    }

    /// <summary>Set by a sorting group on an ancestor, which sorts its members as one.</summary>
    internal SortingGroup? Group
    {
        get => _group;
        set => SortingLayers.Change(ref _group, value);
    }

    LayerSlot _layerSlot;

    /// <summary>This renderer's own layer's place in draw order, looked up again only after an order change.</summary>
    internal int LayerIndex => _layerSlot.Of(_layerName);

    public int SortKeyLayer => Group != null ? Group.LayerIndex : LayerIndex;
    public int SortKeyOrder => Group?.SortingOrder ?? SortingOrder;
    public long SortKeySerial => Group?.Serial ?? Serial;
    public virtual bool ShouldDraw => IsActiveAndEnabled;

    protected internal override void OnEnable() { Runtime.Renderer.Add(this); Group = GetComponentInParent<SortingGroup>(); }

    /// <summary>Points the renderers of a subtree at the sorting group above them, after it moved in the hierarchy.</summary>
    internal static void Regroup(SceneObject o)
    {
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is WorldRenderer r && r.Created && !r.Destroyed) r.Group = r.GetComponentInParent<SortingGroup>();
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Regroup(children[i].SceneObject);
    }
    protected internal override void OnDisable() => Runtime.Renderer.Remove(this);
    public abstract void Draw(DrawList list, Camera camera);

    protected static void AddQuad(DrawList list, Camera cam, Matrix3x2 m, Vector2 min, Vector2 max, Vector4 uv, Color tint, int texture)
    {
        ref var q = ref list.Add(DrawKind.Quad);
        q.ResourceId = texture;
        q.P0 = cam.WorldToScreen(Vector2.Transform(new Vector2(min.X, max.Y), m));
        q.P1 = cam.WorldToScreen(Vector2.Transform(new Vector2(max.X, max.Y), m));
        q.P2 = cam.WorldToScreen(Vector2.Transform(new Vector2(max.X, min.Y), m));
        q.P3 = cam.WorldToScreen(Vector2.Transform(new Vector2(min.X, min.Y), m));
        q.Uv = uv;
        q.Tint = tint;
    }
}

/// <summary>Members of a sorting group sort together at the group's layer and order.</summary>
public sealed class SortingGroup : Component
{
    string _layerName = "Default";
    int _order;

    public string SortingLayerName
    {
        get => _layerName;
        set => SortingLayers.Change(ref _layerName, value);
    }

    public int SortingOrder
    {
        get => _order;
        set => SortingLayers.Change(ref _order, value);
    }

    LayerSlot _layerSlot;

    internal int LayerIndex => _layerSlot.Of(_layerName);
    protected internal override void OnEnable()
    {
        foreach (var r in SceneObject.GetComponentsInChildren<WorldRenderer>(true)) r.Group = this;
    }
    protected internal override void OnDisable()
    {
        foreach (var r in SceneObject.GetComponentsInChildren<WorldRenderer>(true)) if (r.Group == this) r.Group = null;
    }
}

public sealed class SpriteRenderer : WorldRenderer
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public bool FlipX, FlipY;
    /// <summary>When set, the sprite is stretched to this size in world units instead of its own.</summary>
    public Vector2? Size;

    public override bool ShouldDraw => base.ShouldDraw && Sprite != null && Sprite.Texture.IsAlive && Color.A > 0;

    public override void Draw(DrawList list, Camera camera)
    {
        var s = Sprite!;
        var size = Size ?? s.WorldSize;
        var min = -size * s.Pivot;
        var max = min + size;
        var uv = s.Uv;
        if (FlipX) uv = new Vector4(uv.Z, uv.Y, uv.X, uv.W);
        if (FlipY) uv = new Vector4(uv.X, uv.W, uv.Z, uv.Y);
        AddQuad(list, camera, Transform.WorldMatrix, min, max, uv, Color, s.Texture.Id);
    }

    /// <summary>World-space bounds of the drawn sprite (axis-aligned).</summary>
    public RectangleF Bounds
    {
        get
        {
            if (Sprite == null) return new RectangleF(Transform.Position.X, Transform.Position.Y, 0, 0);
            var size = Size ?? Sprite.WorldSize;
            var min = -size * Sprite.Pivot; var max = min + size;
            var m = Transform.WorldMatrix;
            Span<Vector2> pts = [Vector2.Transform(min, m), Vector2.Transform(max, m), Vector2.Transform(new Vector2(min.X, max.Y), m), Vector2.Transform(new Vector2(max.X, min.Y), m)];
            var lo = pts[0]; var hi = pts[0];
            foreach (var p in pts) { lo = Vector2.Min(lo, p); hi = Vector2.Max(hi, p); }
            return RectangleF.FromMinMax(lo, hi);
        }
    }
}

/// <summary>A polyline with round ends; width in world units.</summary>
public sealed class LineRenderer : WorldRenderer
{
    Vector3[] _points = new Vector3[2];
    public int PositionCount { get; private set; }
    public float Width = 0.075f;
    public Color Color = Color.White;
    /// <summary>Points are world positions when true, else local to this transform.</summary>
    public bool UseWorldSpace = true;

    public void SetPositionCount(int n)
    {
        if (_points.Length < n) Array.Resize(ref _points, n);
        PositionCount = n;
    }

    public void SetPosition(int index, Vector3 p)
    {
        if ((uint)index >= (uint)PositionCount) throw new ArgumentOutOfRangeException(nameof(index));
        _points[index] = p;
    }

    public Vector3 GetPosition(int index) => _points[index];

    public override bool ShouldDraw => base.ShouldDraw && PositionCount >= 2 && Color.A > 0;

    public override void Draw(DrawList list, Camera camera)
    {
        var m = Transform.WorldMatrix;
        float px = Width * camera.PixelsPerUnit;
        for (int i = 0; i + 1 < PositionCount; i++)
        {
            var a = UseWorldSpace ? new Vector2(_points[i].X, _points[i].Y) : Vector2.Transform(new Vector2(_points[i].X, _points[i].Y), m);
            var b = UseWorldSpace ? new Vector2(_points[i + 1].X, _points[i + 1].Y) : Vector2.Transform(new Vector2(_points[i + 1].X, _points[i + 1].Y), m);
            ref var l = ref list.Add(DrawKind.Line);
            l.P0 = camera.WorldToScreen(a);
            l.P1 = camera.WorldToScreen(b);
            l.Size = px;
            l.Tint = Color;
        }
    }
}
