using Engine;

/// <summary>
/// Shared by the fitters that fit one axis of their panel to the safe area and report the height of
/// the unsafe strip at the bottom of the screen on every refresh, changed or not.
/// </summary>
public abstract class SafeBandArea : Component
{
    RectTransform? _panel;
    internal RectangleF _lastSafeArea;
    internal float _bottomMargin;

    /// <summary>Called with the bottom margin (pixels) at creation and on every frame.</summary>
    public Action<float>? OnBottomMarginChanged { get; set; }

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
        OnBottomMarginChanged?.Invoke(_bottomMargin);
    }

    void ApplySafeArea(RectangleF r)
    {
        // A minimised window has a 0x0 screen: keep the last fit rather than divide by zero.
        if (SafeAreaFit.NoScreen) return;
        _lastSafeArea = r;
        _bottomMargin = r.Y;
        int w = Screen.Width, h = Screen.Height;
        Fit(_panel!, r, w, h);
        SafeAreaFit.LogApplied(SceneObject, r, w, h);
    }

    /// <summary>Fits the panel's one axis to the safe area.</summary>
    private protected abstract void Fit(RectTransform panel, RectangleF safeArea, int width, int height);

    public RectangleF GetSafeArea() => Screen.SafeArea;
}
