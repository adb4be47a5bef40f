using Engine;

namespace OrbekBase.GameTemplates.UtilityScripts;

/// <summary>
/// Keeps its object inside a rectangle of allowed x and y after each frame's updates, in world space or
/// relative to the parent. z is left alone.
/// </summary>
public sealed class RestrictMovement : Component
{
    public float MinimumX, MaximumX;
    public float MinimumY, MaximumY;
    public bool UseLocalPosition;
    Transform? _selfTransform;

    protected override void OnStart() => _selfTransform = Transform;

    protected override void OnLateUpdate()
    {
        var t = _selfTransform!;
        var p = UseLocalPosition ? t.LocalPosition : t.Position;
        var c = p;
        c.X = c.X < MinimumX ? MinimumX : c.X > MaximumX ? MaximumX : c.X;
        c.Y = c.Y < MinimumY ? MinimumY : c.Y > MaximumY ? MaximumY : c.Y;
        // Written back only when clamped: rewriting a world position through the parent's inverse every
        // frame would let rounding creep into an object that never left the range.
        if (c == p) return;
        if (UseLocalPosition) t.LocalPosition = c; else t.Position = c;
    }
}
