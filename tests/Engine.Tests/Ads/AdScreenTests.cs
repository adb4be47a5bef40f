/*
 * Checks the arithmetic that turns an ad size in dp into pixels and places it on the window.
 * Density comes from the window's shorter side, ResolvePixels uses it to scale a size, and
 * PlacePixels puts a pixel size at a named position, within a safe area if one is given. All are
 * plain calculations, so no window or ad is needed.
 */
using System.Numerics;
using Engine.Ads;
using Xunit;

namespace Engine.Tests.Ads;

public sealed class AdScreenTests
{
    /// <summary>
    /// The density is the shorter side divided by 360: 720 / 360 = 2. For 300 x 200 that would be
    /// 0.56, which is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 1f)]
    [InlineData(1280, 720, 2f)]
    [InlineData(1920, 1080, 3f)]
    [InlineData(720, 1280, 2f)] // portrait: the shorter side counts
    [InlineData(300, 200, 1f)] // never below one pixel per dp
    public void DensityFollowsTheShorterSide(int width, int height, float density) =>
        Assert.Equal(density, AdScreen.Density(width, height));

    [Fact]
    public void StandardSizesAndTheFullWidthMarker()
    {
        Assert.Equal((320, 50), (AdSize.Banner.Width, AdSize.Banner.Height));
        Assert.Equal((300, 250), (AdSize.MediumRectangle.Width, AdSize.MediumRectangle.Height));
        Assert.Equal((728, 90), (AdSize.Leaderboard.Width, AdSize.Leaderboard.Height));
        // -1 is a marker and not a width, so it must be recognised before any scaling.
        Assert.Equal(-1, AdSize.FullWidth);
        var adaptive = AdSize.CurrentOrientationAnchoredAdaptive(AdSize.FullWidth);
        Assert.True(adaptive.IsFullWidth);
        Assert.Equal(AdSizeType.AnchoredAdaptive, adaptive.Type);
        Assert.Equal("adaptive full width", adaptive.ToString());
        Assert.Equal("320x50", AdSize.Banner.ToString());
    }

    /// <summary>
    /// At 1280 x 720 the density is 2, so the window is 640 dp wide; 15 % is 96 dp, capped to 72,
    /// which makes 144 pixels. An adaptive width of 320 dp gives 48 dp by the same rule but 50 is
    /// expected, so there is a least height too. A width of 2000 dp on 720 x 360 is cut to 720, and
    /// its 108 dp of height to 72.
    /// </summary>
    public static TheoryData<AdSize, int, int, Vector2> Pixels => new()
    {
        { AdSize.Banner, 1280, 720, new Vector2(640, 100) },
        { AdSize.MediumRectangle, 800, 360, new Vector2(300, 250) },
        // Full width: the whole window; height 15 % of the width in dp, capped in landscape.
        { AdSize.CurrentOrientationAnchoredAdaptive(AdSize.FullWidth), 1280, 720, new Vector2(1280, 72 * 2) },
        { AdSize.CurrentOrientationAnchoredAdaptive(AdSize.FullWidth), 360, 640, new Vector2(360, 54) },
        // A standard banner on a portrait window stays narrower than the window.
        { AdSize.Banner, 800, 1280, new Vector2(320 * 800 / 360f, 50 * 800 / 360f) },
        { AdSize.CurrentOrientationAnchoredAdaptive(320), 1280, 720, new Vector2(640, 50 * 2) },
        // Wider than the screen: as wide as the screen.
        { AdSize.CurrentOrientationAnchoredAdaptive(2000), 720, 360, new Vector2(720, 72) },
    };

    [Theory]
    [MemberData(nameof(Pixels))]
    public void SizesResolveToPixels(AdSize size, int w, int h, Vector2 expected)
    {
        var px = AdScreen.ResolvePixels(size, w, h);
        // Compared to three decimals, because a density such as 800 / 360 has no exact value.
        Assert.Equal(expected.X, px.X, 3);
        Assert.Equal(expected.Y, px.Y, 3);
    }

    /// <summary>
    /// For a 640 x 100 banner on 1280 x 720, the centred x is (1280 - 640) / 2 = 320 and the right
    /// one 640; the bottom y is 720 - 100 = 620 and the centred one 310.
    /// </summary>
    [Theory]
    [InlineData(AdPosition.Bottom, 320, 620)]
    [InlineData(AdPosition.Top, 320, 0)]
    [InlineData(AdPosition.TopLeft, 0, 0)]
    [InlineData(AdPosition.TopRight, 640, 0)]
    [InlineData(AdPosition.BottomLeft, 0, 620)]
    [InlineData(AdPosition.BottomRight, 640, 620)]
    [InlineData(AdPosition.Center, 320, 310)]
    public void PositionsPlaceTheBannerOnTheWindow(AdPosition position, float x, float y)
    {
        var r = AdScreen.PlacePixels(new Vector2(640, 100), position, 1280, 720);
        Assert.Equal(new RectangleF(x, y, 640, 100), r);
    }

    [Fact]
    public void A_banner_keeps_inside_the_safe_area()
    {
        // The area ends at x = 1190 and y = 672, so the bottom banner sits at 672 - 100 = 572. It
        // leaves 90 on both sides, so the centred x stays 320, while the left position moves from
        // 0 to 90.
        var safe = new RectangleF(90, 0, 1100, 672);
        Assert.Equal(new RectangleF(320, 572, 640, 100), AdScreen.PlacePixels(new Vector2(640, 100), AdPosition.Bottom, 1280, 720, safe));
        Assert.Equal(new RectangleF(90, 0, 640, 100), AdScreen.PlacePixels(new Vector2(640, 100), AdPosition.TopLeft, 1280, 720, safe));
    }
}
