using System.Numerics;
using Engine;
using Plimsa.GameUtils;

namespace OrbekBase.GameTemplates.UtilityScripts;

/// <summary>
/// Scales a world object uniformly so that a reference size fills a share of the main camera's view,
/// blending between fitting the width (0) and the height (1), within set limits. At creation it scales,
/// then places the object with an <see cref="AnchorToSide"/> on the same object, if there is one.
/// </summary>
public sealed class AutoScale : Component
{
    internal Vector2 _size;
    internal bool _getSizeFromBoxCollider;
    internal BoxCollider2D? _boxCollider;
    internal float _matchWidthOrHeight;
    internal float _scalePercent;
    internal float _minScale = 0.25f;
    internal float _maxScale = 1f;
    internal float _scaleValue;

    /// <summary>Set once the creation step has run without an anchor to place, so an anchor added later places itself.</summary>
    internal bool CreatedWithoutAnchor { get; private set; }

    protected override void OnCreate()
    {
        Scale();
        var anchor = GetComponent<AnchorToSide>();
        if (anchor != null) anchor.Anchor();
        else CreatedWithoutAnchor = true;
    }

    void Scale()
    {
        if (_getSizeFromBoxCollider)
        {
            Transform.LocalScale = Vector3.One;
            // The collider is measured at scale 1 in a later frame; the anchor above places the object meanwhile.
            var rt = Runtime;
            rt.Post(() =>
            {
                if (!IsAlive()) return;
                var b = ColliderBounds.World(_boxCollider!);
                _size = b.Size;
                ApplyScale();
            });
            return;
        }
        ApplyScale();
    }

    void ApplyScale()
    {
        var cam = Camera.Main ?? throw new InvalidOperationException("AutoScale needs a main camera.");
        float s = cam.OrthographicSize, a = cam.Aspect;
        float w = 2 * s * a / _size.X;
        float h = 2 * s / _size.Y;
        float t = Math.Clamp(_matchWidthOrHeight, 0, 1);
        float v = _scalePercent * (w + (h - w) * t);
        // A zero size (or a view with no area) gives no scale to fit to: keep the one there is.
        if (!float.IsFinite(v)) return;
        _scaleValue = v < _minScale ? _minScale : v > _maxScale ? _maxScale : v;
        Transform.LocalScale = new Vector3(_scaleValue, _scaleValue, _scaleValue);
    }

    public float GetScaleValue() => _scaleValue;

    /// <summary>Scales again for the current view (after the window changed size).</summary>
    public void Refresh() => Scale();
}
