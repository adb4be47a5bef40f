using System.Numerics;
using Engine;

/// <summary>
/// Instead of moving anchors, grows its panel on one side by the size of the unsafe strip of a screen
/// edge (in canvas units). Every fit starts again from the size the panel had at creation.
/// </summary>
public sealed class DirectionalSafeArea : Component
{
    /// <summary>Which side grows. Top grows by the bottom strip and Bottom by the top strip (as the panels are laid out).</summary>
    public enum Type { Top = 0, Bottom = 1, Left = 2, Right = 3 }

    internal Type type;
    RectTransform? _panel;
    internal float _offset;
    internal RectangleF _lastSafeArea;
    internal Vector2 _orginalPanelSize;

    protected override void OnCreate()
    {
        var scaler = GetComponentInParent<CanvasScaler>()
            ?? throw new InvalidOperationException($"'{SceneObject.Name}' needs a canvas scaler on itself or an ancestor.");
        var panel = RectTransform;
        float rx = scaler.ReferenceResolution.X, ry = scaler.ReferenceResolution.Y, m = scaler.Match;
        // A linear blend of the two scale factors, taken once with the screen size of now.
        _offset = (1 - m) * (Screen.Width / rx) + m * (Screen.Height / ry);
        _panel = panel;
        _orginalPanelSize = panel.SizeDelta;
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
        int w = Screen.Width, h = Screen.Height;
        var size = _orginalPanelSize;
        switch (type)
        {
            case Type.Top: size.Y += r.Y / _offset; break;
            case Type.Bottom: size.Y += (h - (r.Height + r.Y)) / _offset; break;
            case Type.Left: size.X += r.X / _offset; break;
            case Type.Right: size.X += (w - (r.Width + r.X)) / _offset; break;
        }
        _panel!.SizeDelta = size;
    }

    public RectangleF GetSafeArea() => Screen.SafeArea;
}
