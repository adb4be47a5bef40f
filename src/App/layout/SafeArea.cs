using Engine;

/// <summary>
/// Fits its interface panel to the screen's safe area on both axes: at creation, and again whenever the
/// safe area changes (a rotation, a resized window). The panel's parent should cover the whole screen.
/// </summary>
public sealed class SafeArea : Component
{
    RectTransform? _panel;
    internal RectangleF _lastSafeArea;

    /// <summary>Called with each newly applied safe area, before the panel changes.</summary>
    public Action<RectangleF>? OnSafeAreaChanged;

    protected override void OnCreate()
    {
        _panel = RectTransform;
        Refresh();
    }

    protected override void OnUpdate() => Refresh();

    void Refresh()
    {
        if (_panel == null) return;
        var r = GetSafeArea();
        if (r != _lastSafeArea) ApplySafeArea(r);
    }

    void ApplySafeArea(RectangleF r)
    {
        // A minimised window has a 0x0 screen: keep the last fit rather than divide by zero.
        if (SafeAreaFit.NoScreen) return;
        _lastSafeArea = r;
        OnSafeAreaChanged?.Invoke(r);
        int w = Screen.Width, h = Screen.Height;
        SafeAreaFit.FitBoth(_panel!, r, w, h);
        SafeAreaFit.LogApplied(SceneObject, r, w, h);
    }

    public RectangleF GetSafeArea() => Screen.SafeArea;
}
