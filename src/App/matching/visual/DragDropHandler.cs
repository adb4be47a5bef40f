using System.Numerics;
using Engine;

/// <summary>
/// Forwards drags on the object's 2D collider: each callback gets the object that took the press
/// (null when nothing on it handles presses) and the pointer as (screen x, screen y, 0) in pixels.
/// </summary>
public sealed class DragDropHandler : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    // Named like the engine's first-frame step, which it hides; the engine still calls that step.
    public new Action<SceneObject?, Vector3>? OnStart;
    public Action<SceneObject?, Vector3>? OnDragUpdate;
    public Action<SceneObject?, Vector3>? OnComplete;

    public void OnBeginDrag(PointerEventData e) => OnStart?.Invoke(e.PointerPress, Screen(e));
    public void OnDrag(PointerEventData e) => OnDragUpdate?.Invoke(e.PointerPress, Screen(e));
    public void OnEndDrag(PointerEventData e) => OnComplete?.Invoke(e.PointerPress, Screen(e));

    static Vector3 Screen(PointerEventData e) => new(e.Position.X, e.Position.Y, 0);
}
