using Engine;

/// <summary>Forwards clicks on the object's 2D collider to <see cref="OnClick"/>, with this object.</summary>
public sealed class ClickHandler : Component, IPointerClickHandler
{
    public Action<SceneObject>? OnClick;
    Collider2D? _collider2D;

    protected override void OnCreate() => _collider2D = GetComponent<Collider2D>();

    public void OnPointerClick(PointerEventData e) => OnClick?.Invoke(SceneObject);

    public void EnableClick() => SetCollider(true);

    /// <summary>Switches the collider off, so the object gets no pointer events at all.</summary>
    public void DisableClick() => SetCollider(false);

    void SetCollider(bool on)
    {
        // Code may add the collider after this handler; look again rather than fail.
        _collider2D ??= GetComponent<Collider2D>();
        if (_collider2D != null) _collider2D.Enabled = on;
    }
}
