using Engine;

/// <summary>
/// Fits only the horizontal extent of its panel to the safe area; the vertical anchors stay. Like
/// <see cref="SafeHeightArea"/> it reports the bottom strip's height on every refresh.
/// </summary>
public sealed class SafeWidthArea : SafeBandArea
{
    private protected override void Fit(RectTransform panel, RectangleF safeArea, int width, int height) =>
        SafeAreaFit.FitWidth(panel, safeArea, width, height);
}
