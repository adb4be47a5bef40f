using Engine;

namespace Plimsa.GameUtils;

/// <summary>Which axes <see cref="ExtendedSafeArea"/> fits.</summary>
public enum SafeAreaType { FullScreen = 0, Width = 1, Height = 2 }

/// <summary>Fits its panel to the safe area on both axes, only the width or only the height.</summary>
public sealed class ExtendedSafeArea : Component
{
    internal SafeAreaType safeAreaType;
    RectTransform? _panel;
    internal RectangleF _lastSafeArea;

    protected override void OnCreate()
    {
        _panel = SceneObject.RectTransform;
        if (_panel == null)
        {
            Log.Error("RectTransform component is missing.");
            return;
        }
        Refresh();
    }

    protected override void OnUpdate() => Refresh();

    void Refresh()
    {
        var r = GetSafeArea();
        if (r != _lastSafeArea) ApplySafeArea(r);
    }

    void ApplySafeArea(RectangleF r)
    {
        // A minimised window has a 0x0 screen: keep the last fit rather than divide by zero.
        if (SafeAreaFit.NoScreen) return;
        // Without a panel nothing is stored, so every later refresh sees a change again (and does nothing).
        if (_panel == null) return;
        _lastSafeArea = r;
        int w = Screen.Width, h = Screen.Height;
        switch (safeAreaType)
        {
            case SafeAreaType.Height: SafeAreaFit.FitHeight(_panel, r, w, h); break;
            case SafeAreaType.Width: SafeAreaFit.FitWidth(_panel, r, w, h); break;
            default: SafeAreaFit.FitBoth(_panel, r, w, h); break;
        }
        SafeAreaFit.LogApplied(SceneObject, r, w, h);
    }

    public RectangleF GetSafeArea() => Screen.SafeArea;
}
