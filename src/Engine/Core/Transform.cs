using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation (degrees about the axis out of the screen) and scale, relative to the parent,
/// with ordered children. The world matrix is kept until this transform or an ancestor changes.
/// </summary>
public class Transform
{
    internal readonly List<Transform> ChildList = new();
    Transform? _parent;
    Vector3 _localPosition;
    float _localRotation;
    Vector3 _localScale = Vector3.One;

    public SceneObject SceneObject { get; }

    internal Transform(SceneObject owner) { SceneObject = owner; }

    public Transform? Parent => _parent;
    public int ChildCount => ChildList.Count;
    public Transform GetChild(int index) => ChildList[index];
    public IReadOnlyList<Transform> Children => ChildList;
    public int SiblingIndex => _parent == null ? SceneObject.RootIndex() : _parent.ChildList.IndexOf(this);

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Changed(); } }
    /// <summary>Rotation in degrees, counter-clockwise as seen on screen (world y points up).</summary>
    public float LocalRotation { get => _localRotation; set { _localRotation = value; Changed(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Changed(); } }

    /// <summary>Bumped whenever this transform or an ancestor changes; lets caches know they are stale.</summary>
    internal int Version;

    protected internal void Changed()
    {
        Version++;
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].Changed();
    }

    /// <summary>The local 2D matrix: scale, then rotate, then translate.</summary>
    public virtual Matrix3x2 LocalMatrix => Compose(_localScale.X, _localScale.Y, _localRotation, _localPosition.X, _localPosition.Y);

    /// <summary>
    /// Scale, then rotate (degrees), then translate, as the product of the three matrices gives it, with
    /// the rotation's sine and cosine taken only when there is a rotation.
    /// </summary>
    internal static Matrix3x2 Compose(float sx, float sy, float degrees, float tx, float ty)
    {
        var (s, c) = degrees == 0 ? (0f, 1f) : SinCos(degrees * (MathF.PI / 180f));
        return new Matrix3x2(sx * c, sx * s, -sy * s, sy * c, tx, ty);
    }

    /// <summary>
    /// What <see cref="Matrix3x2.CreateRotation(float)"/> takes: exact values within a thousandth of a
    /// degree of a quarter turn. The angle is brought into one turn only when it lies outside it,
    /// which the usual small angles never do.
    /// </summary>
    internal static (float Sin, float Cos) SinCos(float radians)
    {
        if (radians > MathF.PI || radians < -MathF.PI) radians = MathF.IEEERemainder(radians, MathF.PI * 2);
        const float epsilon = 0.001f * MathF.PI / 180f;
        if (radians > -epsilon && radians < epsilon) return (0, 1);
        if (radians > MathF.PI / 2 - epsilon && radians < MathF.PI / 2 + epsilon) return (1, 0);
        if (radians < -MathF.PI + epsilon || radians > MathF.PI - epsilon) return (0, -1);
        if (radians > -MathF.PI / 2 - epsilon && radians < -MathF.PI / 2 + epsilon) return (-1, 0);
        return (MathF.Sin(radians), MathF.Cos(radians));
    }

    Matrix3x2 _world;
    int _worldVersion = -1;

    public Matrix3x2 WorldMatrix
    {
        get
        {
            if (_worldVersion != Version)
            {
                _world = _parent == null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;
                _worldVersion = Version;
            }
            return _world;
        }
    }

    public Vector3 Position
    {
        get
        {
            if (_parent == null) return _localPosition;
            var p = Vector2.Transform(new Vector2(_localPosition.X, _localPosition.Y), _parent.WorldMatrix);
            return new Vector3(p, _parent.Position.Z + _localPosition.Z);
        }
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            Matrix3x2.Invert(_parent.WorldMatrix, out var inv);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(p, value.Z - _parent.Position.Z);
        }
    }

    public float Rotation
    {
        get => _parent == null ? _localRotation : _localRotation + _parent.Rotation;
        set => LocalRotation = _parent == null ? value : value - _parent.Rotation;
    }

    /// <summary>Product of the scales up the hierarchy (ignores skew from rotated, unevenly scaled parents).</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector2.Transform(new Vector2(local.X, local.Y), WorldMatrix);
        return new Vector3(p, Position.Z + local.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix3x2.Invert(WorldMatrix, out var inv);
        var p = Vector2.Transform(new Vector2(world.X, world.Y), inv);
        return new Vector3(p, world.Z - Position.Z);
    }

    /// <summary>Moves this transform under a new parent (null for the scene root).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented to its own descendant.");
        bool wasActive = SceneObject.ActiveInHierarchy;
        Vector3 worldPos = Position; float worldRot = Rotation; Vector3 worldScale = LossyScale;
        Vector2 worldPivot = Vector2.Transform(Vector2.Zero, WorldMatrix);

        if (_parent != null) _parent.ChildList.Remove(this);
        else SceneObject.DetachFromRoots();
        _parent = parent;
        if (parent != null) { parent.ChildList.Add(this); SceneObject.SceneRef = parent.SceneObject.SceneRef; }
        else SceneObject.AttachToRoots();

        if (worldPositionStays)
        {
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            // An interface element's place comes from its layout, so it keeps its place through its anchored position.
            if (this is RectTransform rt) rt.MovePivotTo(worldPivot);
            else Position = worldPos;
        }
        Changed();
        OnParentChanged();
        WorldRenderer.Regroup(SceneObject);
        SceneObject.HierarchyActivationChanged(wasActive);
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    protected virtual void OnParentChanged() { }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent.ChildList.Remove(this);
        _parent.ChildList.Insert(Math.Clamp(index, 0, _parent.ChildList.Count), this);
        Changed();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of names, e.g. "Panel/Button".</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            if (cur == null) return null;
            Transform? next = null;
            foreach (var c in cur.ChildList) if (c.SceneObject.Name == part) { next = c; break; }
            cur = next;
        }
        return cur;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p._parent) if (p == other) return true;
        return false;
    }
}
