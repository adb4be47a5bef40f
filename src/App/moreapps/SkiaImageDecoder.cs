using System.Runtime.InteropServices;
using Engine;
using Engine.Web;
using SkiaSharp;

namespace Kestrow.Modules.Misc;

/// <summary>
/// Decodes downloaded PNG and JPEG pictures with SkiaSharp. The header has already been read and
/// checked against the size limits; Skia's own reading of it must agree, in format and size,
/// before a single pixel is decoded.
/// </summary>
public sealed class SkiaImageDecoder : IShrinkingImageDecoder
{
    public DecodedImage Decode(ReadOnlySpan<byte> data, ImageHeader header) => Decode(data, header, 1);

    /// <summary>
    /// Decodes shrunk by a whole factor without holding the picture at full size: PNG row by row
    /// through our own reader, JPEG through the decoder's own scaling (then averaged the rest of the way).
    /// </summary>
    public DecodedImage Decode(ReadOnlySpan<byte> data, ImageHeader header, int factor)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(factor, 1);
        if (factor > 1 && header.Format == ImageFormat.Png) return Png.DecodeShrunk(data, factor);
        var expected = header.Format switch
        {
            ImageFormat.Png => SKEncodedImageFormat.Png,
            ImageFormat.Jpeg => SKEncodedImageFormat.Jpeg,
            _ => throw new InvalidDataException("only PNG and JPEG pictures are decoded"),
        };
        using var skData = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(skData) ?? throw new InvalidDataException("the picture could not be read");
        if (codec.EncodedFormat != expected)
            throw new InvalidDataException($"the picture reads as {codec.EncodedFormat}, its first bytes said {header.Format}");
        var size = codec.Info;
        if (size.Width != header.Width || size.Height != header.Height)
            throw new InvalidDataException($"the picture reads as {size.Width}x{size.Height}, its header said {header.Width}x{header.Height}");

        // The largest of the decoder's own steps (1/8, 1/4, 1/2) that divides the factor and lands on whole blocks.
        int step = 1;
        var decodeAt = new SKSizeI(size.Width, size.Height);
        foreach (var k in new[] { 8, 4, 2 })
        {
            if (factor % k != 0) continue;
            var d = codec.GetScaledDimensions(1f / k);
            if (d.Width / (factor / k) == size.Width / factor && d.Height / (factor / k) == size.Height / factor && d.Width < size.Width)
            {
                step = k;
                decodeAt = d;
                break;
            }
        }
        var info = new SKImageInfo(decodeAt.Width, decodeAt.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = new byte[info.BytesSize];
        SKCodecResult result;
        var pin = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try { result = codec.GetPixels(info, pin.AddrOfPinnedObject()); }
        finally { pin.Free(); }
        // A cut-off download is a failure, not a half-grey picture.
        if (result != SKCodecResult.Success) throw new InvalidDataException($"the picture could not be decoded ({result})");
        int rest = factor / step;
        return rest > 1 ? ImageShrinker.Shrink(rgba, decodeAt.Width, decodeAt.Height, rest) : new DecodedImage(decodeAt.Width, decodeAt.Height, rgba);
    }
}
