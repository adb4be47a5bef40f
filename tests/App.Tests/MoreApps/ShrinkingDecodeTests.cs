using Engine.Web;
using Kestrow.Modules.MoreApps;
using Xunit;

namespace App.Tests.MoreApps;

/// <summary>Big pictures for the 256-pixel cache are decoded shrunk, from real PNG and JPEG files.</summary>
public class ShrinkingDecodeTests
{
    [Theory]
    [InlineData(ImageFormat.Png, 2048, 1024, 512, 256)]
    [InlineData(ImageFormat.Jpeg, 2048, 1024, 512, 256)]
    [InlineData(ImageFormat.Png, 4096, 4096, 256, 256)]
    [InlineData(ImageFormat.Png, 700, 300, 700, 300)]   // too small to shrink by a whole factor
    public void A_big_picture_is_decoded_shrunk_by_a_whole_factor_and_keeps_its_picture(ImageFormat format, int w, int h, int ow, int oh)
    {
        var bytes = MoreAppsWorld.Halves(w, h, format);

        var image = ImageHeaders.DecodeChecked(bytes, new PictureDecoder(), MoreAppsHandler.DefaultPictureLimits, out var error);

        Assert.Null(error);
        Assert.Equal((ow, oh), (image!.Width, image.Height));
        // Red on the left, blue on the right, as in the full picture (JPEG within its loss).
        var left = Pixel(image, ow / 4, oh / 2);
        var right = Pixel(image, 3 * ow / 4, oh / 2);
        Assert.True(left.R > 230 && left.B < 25, $"left {left}");
        Assert.True(right.B > 230 && right.R < 25, $"right {right}");
        Assert.Equal(255, left.A);
    }

    [Fact]
    public void A_cut_off_big_picture_is_a_failure_not_a_half_grey_picture()
    {
        var bytes = MoreAppsWorld.Halves(2048, 2048, ImageFormat.Png);
        var cut = bytes[..(bytes.Length * 2 / 3)];

        var image = ImageHeaders.DecodeChecked(cut, new PictureDecoder(), MoreAppsHandler.DefaultPictureLimits, out var error);

        Assert.Null(image);
        Assert.Contains("could not be decoded", error);
    }

    static (byte R, byte G, byte B, byte A) Pixel(Engine.DecodedImage img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return (img.Rgba[i], img.Rgba[i + 1], img.Rgba[i + 2], img.Rgba[i + 3]);
    }
}
