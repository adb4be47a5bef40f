using Engine;

namespace OrbekBase.GameTemplates.UtilityScripts;

/// <summary>
/// Keeps the sprite mask on its object masking exactly one target renderer's sorting slot: after each
/// frame's updates the mask's range becomes the target's layer, back order = target order − 1, front order =
/// target order, so the mask follows every change of the target's sorting in the same frame.
/// </summary>
public sealed class SpriteMaskManager : Component
{
    internal SpriteRenderer? _maskTarget;
    SpriteMask? _spriteMask;
    bool _reportedNoTarget;

    protected override void OnCreate()
    {
        _spriteMask = GetComponent<SpriteMask>()
            ?? throw new InvalidOperationException($"'{SceneObject.Name}' has no sprite mask.");
        _spriteMask.IsCustomRangeActive = true;
    }

    protected override void OnLateUpdate()
    {
        if (_spriteMask == null) return;
        if (_maskTarget == null)
        {
            if (!_reportedNoTarget) Log.Error($"SpriteMaskManager on '{SceneObject.Name}' has no target renderer.");
            _reportedNoTarget = true;
            return;
        }
        var layer = _maskTarget.SortingLayerName;
        int order = _maskTarget.SortingOrder;
        _spriteMask.FrontSortingLayerName = layer;
        _spriteMask.BackSortingLayerName = layer;
        _spriteMask.FrontSortingOrder = order;
        _spriteMask.BackSortingOrder = order - 1;
    }
}
