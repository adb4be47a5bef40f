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
public sealed class SkiaImageDecoder : IImageDecoder
{
    public DecodedImage Decode(ReadOnlySpan<byte> data, ImageHeader header)
    {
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

        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = new byte[info.BytesSize];
        SKCodecResult result;
        var pin = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try { result = codec.GetPixels(info, pin.AddrOfPinnedObject()); }
        finally { pin.Free(); }
        // A cut-off download is a failure, not a half-grey picture.
        if (result != SKCodecResult.Success) throw new InvalidDataException($"the picture could not be decoded ({result})");
        return new DecodedImage(size.Width, size.Height, rgba);
    }
}
