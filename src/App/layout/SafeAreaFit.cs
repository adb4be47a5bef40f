using System.Globalization;
using System.Numerics;
using Engine;

/// <summary>What the safe-area fitters share: the log line and the anchor arithmetic.</summary>
internal static class SafeAreaFit
{
    /// <summary>True while the screen has no area (a minimised window).</summary>
    public static bool NoScreen => Screen.Width <= 0 || Screen.Height <= 0;

    /// <summary>Anchors covering the safe area, as fractions of the screen.</summary>
    public static (Vector2 Min, Vector2 Max) Anchors(RectangleF r, int w, int h) =>
        (new Vector2(r.X / w, r.Y / h), new Vector2((r.X + r.Width) / w, (r.Y + r.Height) / h));

    /// <summary>Sets only the horizontal anchors (x of min and max) to the safe area.</summary>
    public static void FitWidth(RectTransform panel, RectangleF r, int w, int h)
    {
        var (min, max) = Anchors(r, w, h);
        panel.AnchorMin = new Vector2(min.X, panel.AnchorMin.Y);
        panel.AnchorMax = new Vector2(max.X, panel.AnchorMax.Y);
    }

    /// <summary>Sets only the vertical anchors (y of min and max) to the safe area.</summary>
    public static void FitHeight(RectTransform panel, RectangleF r, int w, int h)
    {
        var (min, max) = Anchors(r, w, h);
        panel.AnchorMin = new Vector2(panel.AnchorMin.X, min.Y);
        panel.AnchorMax = new Vector2(panel.AnchorMax.X, max.Y);
    }

    public static void FitBoth(RectTransform panel, RectangleF r, int w, int h)
    {
        var (min, max) = Anchors(r, w, h);
        panel.AnchorMin = min;
        panel.AnchorMax = max;
    }

    public static void LogApplied(SceneObject o, RectangleF r, int w, int h) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture,
            "New safe area applied to {0}: x={1}, y={2}, w={3}, h={4} on full extents w={5}, h={6}",
            o.Name, r.X, r.Y, r.Width, r.Height, w, h));
}
