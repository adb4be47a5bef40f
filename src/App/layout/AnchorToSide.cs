using System.Numerics;
using Engine;
using Plimsa.GameUtils;

namespace OrbekBase.GameTemplates.UtilityScripts;

/// <summary>
/// Places a world object at a side, corner or the centre of the main camera's view (the camera is
/// expected at the origin), plus an offset, optionally keeping the object's own box inside the view.
/// </summary>
public sealed class AnchorToSide : Component
{
    public enum AnchorX { Left = 0, Center = 1, Right = 2 }
    public enum AnchorY { Top = 0, Middle = 1, Bottom = 2 }

    internal AnchorX _anchorX = AnchorX.Center;
    internal AnchorY _anchorY = AnchorY.Middle;
    internal Vector2 _offset;
    internal bool _useBoxColliderForOffset;
    internal BoxCollider2D? _boxCollider;

    protected override void OnCreate()
    {
        // An AutoScale on the same object places it once it has scaled, unless it was created before this anchor existed.
        var scale = GetComponent<AutoScale>();
        if (scale == null || scale.CreatedWithoutAnchor) Anchor();
    }

    public void Anchor()
    {
        var cam = Camera.Main ?? throw new InvalidOperationException("AnchorToSide needs a main camera.");
        float hw = 2 * cam.OrthographicSize * cam.Aspect * 0.5f;
        float hh = 2 * cam.OrthographicSize * 0.5f;
        float ex = 0, ey = 0;
        if (_useBoxColliderForOffset)
        {
            // World bounds, multiplied by the local scale once more.
            var b = ColliderBounds.World(_boxCollider!);
            var ls = Transform.LocalScale;
            ex = ls.X * (b.Width * 0.5f);
            ey = ls.Y * (b.Height * 0.5f);
        }
        float x = _anchorX switch
        {
            AnchorX.Left => ex + (_offset.X - hw),
            AnchorX.Center => _offset.X,
            AnchorX.Right => hw + _offset.X - ex,
            _ => throw new ArgumentOutOfRangeException(nameof(_anchorX), _anchorX, "Unknown horizontal anchor."),
        };
        float y = _anchorY switch
        {
            AnchorY.Top => hh + _offset.Y - ey,
            AnchorY.Middle => _offset.Y,
            AnchorY.Bottom => ey + (_offset.Y - hh),
            _ => throw new ArgumentOutOfRangeException(nameof(_anchorY), _anchorY, "Unknown vertical anchor."),
        };
        Transform.Position = new Vector3(x, y, Transform.Position.Z);
    }

    public void Anchor(AnchorX anchorX, AnchorY anchorY, Vector2 offset)
    {
        _anchorX = anchorX; _anchorY = anchorY; _offset = offset;
        _useBoxColliderForOffset = false;
        Anchor();
    }

    public void Anchor(AnchorX anchorX, AnchorY anchorY, Vector2 offset, BoxCollider2D boxCollider)
    {
        _anchorX = anchorX; _anchorY = anchorY; _offset = offset; _boxCollider = boxCollider;
        _useBoxColliderForOffset = true;
        Anchor();
    }
}
