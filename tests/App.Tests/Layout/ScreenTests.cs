using Engine;
using Xunit;

namespace App.Tests.Layout;

/// <summary>The screen's size and safe area (origin bottom-left, y up).</summary>
public class ScreenTests
{
    [Theory]
    // override (x, y, w, h) or none, expected safe area on a 1280 × 720 window
    [InlineData(null, 0f, 0f, 1280f, 720f)]
    [InlineData("0,40,1280,640", 0f, 40f, 1280f, 640f)]
    // A phone-sized rectangle on a smaller window is cut to the window.
    [InlineData("0,40,1080,1800", 0f, 40f, 1080f, 680f)]
    [InlineData("-20,-10,1400,800", 0f, 0f, 1280f, 720f)]
    // Entirely outside the window: ignored.
    [InlineData("1300,0,100,100", 0f, 0f, 1280f, 720f)]
    public void Safe_area_is_the_window_unless_overridden(string? over, float x, float y, float sw, float sh)
    {
        RectangleF? r = null;
        if (over != null)
        {
            var p = over.Split(',').Select(float.Parse).ToArray();
            r = new RectangleF(p[0], p[1], p[2], p[3]);
        }
        using var w = new LayoutWorld(1280, 720, r);
        Assert.Equal(1280, Screen.Width);
        Assert.Equal(720, Screen.Height);
        Assert.Equal(new RectangleF(x, y, sw, sh), Screen.SafeArea);
    }

    [Fact]
    public void Safe_area_follows_the_window_and_converts_to_top_left_pixels()
    {
        using var w = new LayoutWorld(1280, 720);
        w.Platform.Window.Resize(720, 1280);
        Assert.Equal(new RectangleF(0, 0, 720, 1280), Screen.SafeArea);
        // A 60-pixel bar at the bottom is the last 60 rows in top-left pixels.
        Assert.Equal(new RectangleF(0, 0, 720, 1220), Screen.ToTopLeft(new RectangleF(0, 60, 720, 1220)));
        Assert.Equal(new RectangleF(10, 1180, 100, 40), Screen.ToTopLeft(new RectangleF(10, 60, 100, 40)));
    }

    [Fact]
    public void Without_a_runtime_the_screen_has_no_size()
    {
        Assert.Null(Runtime.Current);
        Assert.Throws<InvalidOperationException>(() => Screen.Width);
    }
}
