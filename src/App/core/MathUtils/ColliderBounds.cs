/*
 * Turns a collider's local shape and transform into an upright rectangle in world space. World
 * picks the case by collider type: boxes go through Around, polygons and edges through
 * AroundPoints, and circles and other kinds are worked out in place. Nothing is cached, so a moved
 * object needs a new call.
 */
using System.Numerics;
using Engine;

namespace Plimsa.GameUtils;

/// <summary>Axis-aligned world bounds of the engine's 2D colliders, from their shape and transform.</summary>
internal static class ColliderBounds
{
    public static RectangleF World(Collider2D c)
    {
        var m = c.Transform.WorldMatrix;
        switch (c)
        {
            case BoxCollider2D b:
            {
                var h = b.Size / 2;
                var lo = b.Offset - h; var hi = b.Offset + h;
                // All four corners are passed because under rotation any of them can become the
                // extreme. A 2 by 2 box turned 45 degrees spans about 2.83 on each axis.
                return Around(m, lo, hi, new Vector2(lo.X, hi.Y), new Vector2(hi.X, lo.Y));
            }
            case CircleCollider2D circle:
            {
                var centre = Vector2.Transform(circle.Offset, m);
                float r = circle.Radius * MaxScale(c.Transform);
                return RectangleF.FromMinMax(centre - new Vector2(r), centre + new Vector2(r));
            }
            case PolygonCollider2D p: return AroundPoints(m, p.Points, p.Offset, 0);
            case EdgeCollider2D e: return AroundPoints(m, e.Points, e.Offset, e.EdgeRadius * MaxScale(c.Transform));
            default:
            {
                var o = Vector2.Transform(c.Offset, m);
                return new RectangleF(o.X, o.Y, 0, 0);
            }
        }
    }

    static float MaxScale(Transform t)
    {
        // Absolute values keep a mirrored scale from giving a negative radius: (-3, 2) yields 3.
        var s = t.LossyScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
    }

    static RectangleF Around(Matrix3x2 m, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        a = Vector2.Transform(a, m); b = Vector2.Transform(b, m); c = Vector2.Transform(c, m); d = Vector2.Transform(d, m);
        return RectangleF.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    static RectangleF AroundPoints(Matrix3x2 m, Vector2[] points, Vector2 offset, float grow)
    {
        // Without this case an empty array would leave lo at MaxValue and hi at MinValue, an
        // inverted rectangle.
        if (points.Length == 0)
        {
            var o = Vector2.Transform(offset, m);
            return RectangleF.FromMinMax(o - new Vector2(grow), o + new Vector2(grow));
        }
        var lo = new Vector2(float.MaxValue); var hi = new Vector2(float.MinValue);
        foreach (var p in points)
        {
            var w = Vector2.Transform(p + offset, m);
            lo = Vector2.Min(lo, w); hi = Vector2.Max(hi, w);
        }
        return RectangleF.FromMinMax(lo - new Vector2(grow), hi + new Vector2(grow));
    }
}
