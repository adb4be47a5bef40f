using Engine;
using Engine.Web;

namespace Kestrow.Modules.Misc;

/// <summary>
/// Rescales pictures to an exact size, stretched (the aspect ratio is not kept). Smooth modes draw
/// the picture into an off-screen target on the graphics processor and read it back
/// (<see cref="IGraphicsDevice.Resample"/>; without a window the device does the same on the CPU);
/// point sampling just picks the nearest pixel.
/// </summary>
public static class TextureScaler
{
    /// <summary>Rescales <paramref name="tex"/> in place to exactly width by height. Main thread.</summary>
    public static void scale(PixelTexture tex, int width, int height, FilterMode mode = FilterMode.Trilinear)
    {
        tex.FilterMode = mode;
        var pixels = Resample(tex, width, height, mode);
        tex.SetPixels(width, height, pixels);
    }

    /// <summary>The same resampling into a new picture; <paramref name="src"/> keeps its size.</summary>
    public static PixelTexture scaled(PixelTexture src, int width, int height, FilterMode mode = FilterMode.Trilinear) =>
        new(src.Name, width, height, Resample(src, width, height, mode)) { FilterMode = mode };

    static byte[] Resample(PixelTexture tex, int width, int height, FilterMode mode)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (mode == FilterMode.Point) return Nearest(tex, width, height);
        var device = Runtime.Current?.Platform.Graphics ?? throw new InvalidOperationException("No runtime is running.");
        return device.Resample(tex.Width, tex.Height, tex.Rgba, width, height);
    }

    static byte[] Nearest(PixelTexture tex, int width, int height)
    {
        var src = tex.Rgba;
        var dst = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int sy = (int)((y + 0.5) * tex.Height / height);
            for (int x = 0; x < width; x++)
            {
                int sx = (int)((x + 0.5) * tex.Width / width);
                Buffer.BlockCopy(src, (sy * tex.Width + sx) * 4, dst, (y * width + x) * 4, 4);
            }
        }
        return dst;
    }
}
