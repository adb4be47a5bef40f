using Engine;

namespace Plimsa.GameUtils
{
    /// <summary>Copying a 2D collider's shape and testing two colliders' boxes for overlap.</summary>
    public static class Collider2DExtension
    {
        /// <summary>
        /// Copies the shape value of a box (size), polygon (points) or circle (radius) source, nothing of
        /// other kinds, then the offset of any kind. The destination must be of the source's kind.
        /// </summary>
        public static void CopyFrom(this Collider2D destCollider, Collider2D sourceCollider)
        {
            switch (sourceCollider)
            {
                case BoxCollider2D box: ((BoxCollider2D)destCollider).Size = box.Size; break;
                case PolygonCollider2D polygon: ((PolygonCollider2D)destCollider).Points = (System.Numerics.Vector2[])polygon.Points.Clone(); break;
                case CircleCollider2D circle: ((CircleCollider2D)destCollider).Radius = circle.Radius; break;
            }
            destCollider.Offset = sourceCollider.Offset;
        }

        /// <summary>
        /// Whether the world boxes of the two colliders overlap or touch, with this collider's depth taken as
        /// −999..999 (the other's depth is its object's z).
        /// </summary>
        public static bool IsOverlapping(this Collider2D thisCollider, Collider2D otherCollider)
        {
            var a = ColliderBounds.World(thisCollider);
            var b = ColliderBounds.World(otherCollider);
            float z = otherCollider.Transform.Position.Z;
            return a.X <= b.XMax && b.X <= a.XMax && a.Y <= b.YMax && b.Y <= a.YMax && z >= -999f && z <= 999f;
        }
    }
}

namespace Library.Extensions
{
    /// <summary>The app's copy of <see cref="Plimsa.GameUtils.Collider2DExtension"/>.</summary>
    public static class Collider2DExtension
    {
        // Generic in the destination so that, with both copies imported, one overload is always the better one.
        public static void CopyFrom<TCollider>(this TCollider destCollider, Collider2D sourceCollider) where TCollider : Collider2D =>
            Plimsa.GameUtils.Collider2DExtension.CopyFrom(destCollider, sourceCollider);

        public static bool IsOverlapping<TCollider>(this TCollider thisCollider, Collider2D otherCollider) where TCollider : Collider2D =>
            Plimsa.GameUtils.Collider2DExtension.IsOverlapping(thisCollider, otherCollider);
    }
}
