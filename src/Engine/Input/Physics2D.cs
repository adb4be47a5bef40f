/*
 * Answers which colliders lie under a world point. A collider joins the runtime's PhysicsWorld
 * when enabled and leaves it when disabled, so queries walk only that list. Each test carries the
 * point into the collider's local space and hands it to the shape's ContainsLocal. PhysicsWorld
 * then returns either the hit with the highest sort key or all hits, and Physics2D forwards to the
 * current runtime's world.
 */
using System.Numerics;

namespace Engine;

/// <summary>Base of 2D colliders; point tests happen in the collider's local space.</summary>
public abstract class Collider2D : Component
{
    public Vector2 Offset;

    protected internal override void OnEnable() => Runtime.Physics.Add(this);
    protected internal override void OnDisable() => Runtime.Physics.Remove(this);

    public bool OverlapPoint(Vector2 world)
    {
        if (!IsActiveAndEnabled) return false;
        // A transform scaled to zero on an axis has no inverse, so its collider is never hit.
        // Offset is subtracted after the inverse, so it scales and turns with the object.
        if (!Matrix3x2.Invert(Transform.WorldMatrix, out var inv)) return false;
        return ContainsLocal(Vector2.Transform(world, inv) - Offset);
    }

    protected abstract bool ContainsLocal(Vector2 p);
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size = Vector2.One;
    protected override bool ContainsLocal(Vector2 p) => MathF.Abs(p.X) <= Size.X / 2 && MathF.Abs(p.Y) <= Size.Y / 2;
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius = 0.5f;
    protected override bool ContainsLocal(Vector2 p) => p.LengthSquared() <= Radius * Radius;
}

public sealed class PolygonCollider2D : Collider2D
{
    public Vector2[] Points = [];
    protected override bool ContainsLocal(Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = Points.Length - 1; i < Points.Length; j = i++)
        {
            var a = Points[i]; var b = Points[j];
            // Each edge crossed to the right of p flips the result. The first test skips
            // horizontal edges, so the division is never by zero. In the square (0,0) to (2,2), p
            // (1,1) crosses only the edge at x = 2: inside.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}

/// <summary>A polyline; a point within <see cref="EdgeRadius"/> of it overlaps.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    public Vector2[] Points = [];
    public float EdgeRadius;
    protected override bool ContainsLocal(Vector2 p)
    {
        for (int i = 0; i + 1 < Points.Length; i++)
        {
            var a = Points[i]; var ab = Points[i + 1] - a;
            // Nearest point on the segment, as a fraction of it; a zero-length segment would
            // otherwise give 0/0. From (0,0) to (4,0), p (5,1) gives 20/16, clamped to 1.
            float t = ab.LengthSquared() == 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            // The small slack absorbs rounding, so a zero EdgeRadius can still match points on the
            // line.
            if (Vector2.Distance(p, a + ab * t) <= EdgeRadius + 1e-5f) return true;
        }
        return false;
    }
}

/// <summary>The colliders of the running scenes.</summary>
public sealed class PhysicsWorld
{
    readonly List<Collider2D> _colliders = new();
    internal void Add(Collider2D c) { if (!_colliders.Contains(c)) _colliders.Add(c); }
    internal void Remove(Collider2D c) => _colliders.Remove(c);

    /// <summary>
    /// The topmost collider at a world point: the one whose object draws highest (sorting layer, then
    /// order), later-created winning ties.
    /// </summary>
    public Collider2D? OverlapPoint(Vector2 world)
    {
        Collider2D? best = null; (int, int, long) bestKey = default;
        foreach (var c in _colliders)
        {
            if (!c.OverlapPoint(world)) continue;
            var key = SortKey(c);
            // The null test matters: the default key (0, 0, 0) would beat negative layers and
            // colliders without a renderer.
            if (best == null || key.CompareTo(bestKey) > 0) { best = c; bestKey = key; }
        }
        return best;
    }

    /// <summary>
    /// Hits come in the order they were registered, not in drawing order.
    /// </summary>
    public List<Collider2D> OverlapPointAll(Vector2 world)
    {
        var list = new List<Collider2D>();
        foreach (var c in _colliders) if (c.OverlapPoint(world)) list.Add(c);
        return list;
    }

    static (int, int, long) SortKey(Collider2D c)
    {
        var r = c.GetComponent<WorldRenderer>();
        // Without a renderer a collider ranks lowest, and Serial decides among such colliders.
        return r == null ? (int.MinValue, int.MinValue, c.Serial) : (r.SortKeyLayer, r.SortKeyOrder, c.Serial);
    }
}

/// <summary>2D point queries against the running scenes.</summary>
public static class Physics2D
{
    static PhysicsWorld W => Runtime.Current?.Physics ?? throw new InvalidOperationException("No runtime is running.");
    public static Collider2D? OverlapPoint(Vector2 point) => W.OverlapPoint(point);
    public static List<Collider2D> OverlapPointAll(Vector2 point) => W.OverlapPointAll(point);
}
