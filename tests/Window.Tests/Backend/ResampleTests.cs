/*
 * Checks Graphics.Resample, which takes RGBA bytes of one size and returns them at another, for
 * orientation, edge colours, texture clean-up and refused arguments. The tests build small
 * pictures whose right answer can be worked out by hand, and read the result through Pixels. A
 * window is opened each time because Resample is reached through its Graphics.
 */
using Xunit;

namespace Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class ResampleTests
{
    // 16x8: top half green, bottom-left quarter red, bottom-right quarter blue.
    static byte[] Quarters()
    {
        // Four bytes a pixel in RGBA order, rows from the top down.
        var px = new byte[16 * 8 * 4];
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 16; x++)
            {
                (byte r, byte g, byte b) = y < 4 ? ((byte)0, (byte)255, (byte)0) : x < 8 ? ((byte)255, (byte)0, (byte)0) : ((byte)0, (byte)0, (byte)255);
                int i = (y * 16 + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255;
            }
        return px;
    }

    [DisplayTheory]
    [InlineData(8, 4)]     // half size, bilinear
    [InlineData(40, 20)]   // enlarged
    [InlineData(4, 2)]     // a quarter: averaged through mipmaps
    public void Corners_keep_their_colours_the_right_way_up(int w, int h)
    {
        using var win = TestWindow.Open(320, 200);
        int textures = win.Graphics.LiveTextures;
        // Enlarging 16 to 40 puts output pixel 0 at source 0.2, before the first texel centre at
        // 0.5; a lookup that wrapped round would mix in the opposite edge.
        var out_ = win.Graphics.Resample(16, 8, Quarters(), w, h);
        Assert.Equal(w * h * 4, out_.Length);
        var px = Pixels.FromRgba(w, h, out_);
        Assert.Equal((0, 255, 0, 255), px[0, 0]);
        Assert.Equal((0, 255, 0, 255), px[w - 1, 0]);
        Assert.Equal((255, 0, 0, 255), px[0, h - 1]);
        Assert.Equal((0, 0, 255, 255), px[w - 1, h - 1]);
        // Textures made for the work must be gone again when the call returns.
        Assert.Equal(textures, win.Graphics.LiveTextures);
    }

    [DisplayFact]
    public void Transparent_pixels_do_not_tint_the_edge()
    {
        using var win = TestWindow.Open(320, 200);
        // 8x2. Row 0: transparent black, then opaque white. Row 1: transparent white, then opaque black.
        // The colour of a fully transparent pixel must not show in its neighbours either way.
        var src = new byte[8 * 2 * 4];
        for (int x = 0; x < 8; x++)
        {
            bool right = x >= 4;
            Set(src, x, 0, right ? (byte)255 : (byte)0, right ? (byte)255 : (byte)0);
            Set(src, x, 1, right ? (byte)0 : (byte)255, right ? (byte)255 : (byte)0);
        }
        var px = Pixels.FromRgba(16, 2, win.Graphics.Resample(8, 2, src, 16, 2));

        // Output pixel 7 has its centre at 7.5 / 2 = 3.75 in the source, between texel centres 3.5
        // (transparent) and 4.5 (opaque). It takes a quarter of the opaque one, so alpha is about
        // 64. Averaging colour without regard to alpha would give a grey of 64 here, not white.
        var white = px[7, 0];   // a quarter of the way into the opaque half
        Assert.InRange(white.A, 50, 80);
        Assert.True(white.R >= 250 && white.G >= 250 && white.B >= 250, $"edge of white {white} turned grey");
        var black = px[7, 1];
        Assert.InRange(black.A, 50, 80);
        Assert.True(black.R <= 5 && black.G <= 5 && black.B <= 5, $"edge of black {black} turned light");
        Assert.Equal(0, px[2, 0].A);
        Assert.Equal((255, 255, 255, 255), px[14, 0]);
        Assert.Equal((0, 0, 0, 255), px[14, 1]);

        static void Set(byte[] p, int x, int y, byte grey, byte alpha)
        {
            int i = (y * 8 + x) * 4;
            p[i] = p[i + 1] = p[i + 2] = grey;
            p[i + 3] = alpha;
        }
    }

    [DisplayFact]
    public void Too_few_bytes_are_refused()
    {
        using var win = TestWindow.Open(320, 200);
        // One byte short of 64. The next call passes all 64, so the zero width is its only fault.
        Assert.Throws<ArgumentException>(() => win.Graphics.Resample(4, 4, new byte[4 * 4 * 4 - 1], 2, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => win.Graphics.Resample(4, 4, new byte[64], 0, 2));
    }
}
