using System.Numerics;
using Engine;

namespace OrbekBase.GameTemplates.Matching.Scripts;

/// <summary>
/// Hears a press on empty space while a picture is lifted, so the board can put it down. It covers
/// exactly the places where nothing that takes pointer input is (a matched box takes none any more),
/// and sorts above everything, so it never takes a press from a box or a button; it is switched on
/// only while a picture is lifted. A press handler, not a click handler: the keyboard focus never
/// lands on it.
/// </summary>
public sealed class BoardTapCatcher : Collider2D, IPointerDownHandler
{
    internal MatchingMiniGame? Board;
    bool _asking;

    protected override bool ContainsLocal(Vector2 p)
    {
        if (_asking) return false;
        var world = Vector2.Transform(p + Offset, Transform.WorldMatrix);
        _asking = true;
        try
        {
            foreach (var c in Physics2D.OverlapPointAll(world))
                if (TakesInput(c.SceneObject)) return false;
            return true;
        }
        finally { _asking = false; }
    }

    /// <summary>Whether the object or one above it has an enabled pointer handler, as the event system looks for one.</summary>
    static bool TakesInput(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
                if (c is IEventHandler && c.IsActiveAndEnabled) return true;
        return false;
    }

    public void OnPointerDown(PointerEventData e) => Board?.PutDown();
}
