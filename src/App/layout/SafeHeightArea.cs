using Engine;

/// <summary>
/// Fits only the vertical extent of its panel to the safe area; the horizontal anchors stay. Reports the
/// height of the unsafe strip at the bottom of the screen on every refresh, changed or not.
/// </summary>
public sealed class SafeHeightArea : SafeBandArea
{
    private protected override void Fit(RectTransform panel, RectangleF safeArea, int width, int height) =>
        SafeAreaFit.FitHeight(panel, safeArea, width, height);
}
