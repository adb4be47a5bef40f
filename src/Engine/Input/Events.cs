using System.Numerics;

namespace Engine;

/// <summary>What a pointer handler is told. Positions are screen pixels, origin top-left.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The object that received "down" (its handler), while the pointer is held.</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The object under the pointer when the event was raised.</summary>
    public SceneObject? PointerCurrentRaycast { get; internal set; }
    public SceneObject? PointerEnter { get; internal set; }
    public bool Dragging { get; internal set; }
    public float ScrollDelta { get; internal set; }
    /// <summary>World position under the pointer for the main camera (y up).</summary>
    public Vector3 WorldPosition => Camera.Main?.ScreenToWorld(Position) ?? Vector3.Zero;
}

public interface IEventHandler { }
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData e); }

/// <summary>A clickable interface element with a pressed look; listeners run in the order added.</summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerExitHandler, IPointerEnterHandler, IFocusable
{
    public ClickEvent OnClick { get; } = new();
    public Graphic? TargetGraphic;
    public Color PressedTint = new(0.78f, 0.78f, 0.85f, 1f);
    public Color DisabledTint = new(0.6f, 0.6f, 0.6f, 0.6f);
    bool _interactable = true, _pressed, _inside;

    public bool Interactable { get => _interactable; set { _interactable = value; Refresh(); } }
    bool IFocusable.CanFocus => _interactable;

    protected internal override void OnCreate() { TargetGraphic ??= GetComponent<Graphic>(); Refresh(); }
    protected internal override void OnDisable() { _pressed = false; Refresh(); }

    void Refresh()
    {
        if (TargetGraphic == null) return;
        TargetGraphic.StateTint = !_interactable ? DisabledTint : _pressed && _inside ? PressedTint : Color.White;
    }

    public void OnPointerDown(PointerEventData e) { if (!_interactable) return; _pressed = true; _inside = true; Refresh(); }
    public void OnPointerUp(PointerEventData e) { _pressed = false; Refresh(); }
    public void OnPointerEnter(PointerEventData e) { _inside = true; Refresh(); }
    public void OnPointerExit(PointerEventData e) { _inside = false; Refresh(); }

    public void OnPointerClick(PointerEventData e)
    {
        if (!_interactable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }

    /// <summary>Runs the click listeners as a tap would.</summary>
    public void Press() { if (_interactable && IsActiveAndEnabled) OnClick.Invoke(); }
}
