namespace Engine.Web;

/// <summary>How a picture is sampled when it is resized.</summary>
public enum FilterMode { Point, Bilinear, Trilinear }

/// <summary>
/// A picture held as pixels on the main side, as a download delivers it: it can be resized,
/// rescaled, encoded and uploaded. Straight RGBA8, rows top to bottom.
/// </summary>
public sealed class PixelTexture
{
    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Rgba { get; private set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public PixelTexture(string name, int width, int height, byte[]? rgba = null)
    {
        CheckSize(width, height);
        if (rgba != null && rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"expected {(long)width * height * 4} bytes for {width}x{height}, got {rgba.Length}", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        Rgba = rgba ?? new byte[width * height * 4];
    }

    public static PixelTexture FromImage(string name, DecodedImage image) => new(name, image.Width, image.Height, image.Rgba);

    /// <summary>Changes the size; the old pixels are dropped and every pixel becomes transparent black.</summary>
    public void Resize(int width, int height)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        Rgba = new byte[width * height * 4];
    }

    /// <summary>Replaces size and pixels at once.</summary>
    public void SetPixels(int width, int height, byte[] rgba)
    {
        CheckSize(width, height);
        if (rgba.Length != (long)width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public byte[] EncodeToPng() => Png.Encode(Width, Height, Rgba);

    /// <summary>Uploads the pixels to the graphics device (main thread).</summary>
    public Texture Upload(bool smooth = true) => Texture.FromRgba(Name, Width, Height, Rgba, smooth && FilterMode != FilterMode.Point);

    static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > Png.MaxPixels)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} is not a usable picture size");
    }

    public override string ToString() => $"{Name} {Width}x{Height}";
}
