using System.Buffers.Binary;

namespace Engine.Web;

/// <summary>The picture formats a download may hold. Told apart by their first bytes, never by a name.</summary>
public enum ImageFormat { Unknown, Png, Jpeg }

/// <summary>What a picture's header says, read without decoding it.</summary>
public readonly record struct ImageHeader(ImageFormat Format, int Width, int Height)
{
    public long Pixels => (long)Width * Height;
}

/// <summary>
/// The largest picture a download may decode to. With <paramref name="DecodeAtLeast"/> set, a larger
/// picture is decoded shrunk by a whole factor that keeps both sides at least that long, so a big
/// picture meant for a small cache never sits in memory at full size.
/// </summary>
public sealed record ImageLimits(int MaxSide, long MaxPixels, int DecodeAtLeast = 0)
{
    /// <summary>The whole factor a picture of this size is shrunk by while decoding (1: full size).</summary>
    public int ShrinkFactor(ImageHeader header) =>
        DecodeAtLeast <= 0 ? 1 : Math.Max(1, Math.Min(header.Width, header.Height) / DecodeAtLeast);

    public static readonly ImageLimits Default = new(4096, 16_777_216);

    /// <summary>Null when the header fits, else why not.</summary>
    public string? Check(ImageHeader header)
    {
        if (header.Width <= 0 || header.Height <= 0) return $"picture size {header.Width}x{header.Height} is not usable";
        if (header.Width > MaxSide || header.Height > MaxSide)
            return $"picture of {header.Width}x{header.Height} is over {MaxSide} pixels a side";
        if (header.Pixels > MaxPixels) return $"picture of {header.Width}x{header.Height} is over {MaxPixels} pixels";
        return null;
    }
}

/// <summary>
/// Turns PNG or JPEG bytes into straight RGBA pixels. Called on a worker thread, only after the
/// header was read and checked against the limits. Throws <see cref="InvalidDataException"/> for
/// data it cannot decode.
/// </summary>
public interface IImageDecoder
{
    DecodedImage Decode(ReadOnlySpan<byte> data, ImageHeader header);
}

/// <summary>A decoder that can shrink while it decodes: each output pixel is the mean of a factor-by-factor block.</summary>
public interface IShrinkingImageDecoder : IImageDecoder
{
    /// <summary>Decodes to (width / factor) by (height / factor) pixels, rounded down.</summary>
    DecodedImage Decode(ReadOnlySpan<byte> data, ImageHeader header, int factor);
}

/// <summary>Our own managed PNG reader behind the decoder interface; it refuses every other format.</summary>
public sealed class PngImageDecoder : IImageDecoder
{
    public DecodedImage Decode(ReadOnlySpan<byte> data, ImageHeader header)
    {
        if (header.Format != ImageFormat.Png) throw new InvalidDataException($"{header.Format} pictures are not decoded here");
        return Png.Decode(data);
    }
}

/// <summary>
/// The decoder for downloaded pictures: PNG through our own reader (row by row when shrinking, so a
/// big picture never sits in memory at full size), JPEG through StbImageSharp's managed decoder.
/// The header has already been read and checked against the limits; the decoder's own reading of
/// the size must agree before its pixels are used.
/// </summary>
public sealed class PictureDecoder : IShrinkingImageDecoder
{
    public DecodedImage Decode(ReadOnlySpan<byte> data, ImageHeader header) => Decode(data, header, 1);

    public DecodedImage Decode(ReadOnlySpan<byte> data, ImageHeader header, int factor)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(factor, 1);
        switch (header.Format)
        {
            case ImageFormat.Png:
                return factor > 1 ? Png.DecodeShrunk(data, factor) : Png.Decode(data);
            case ImageFormat.Jpeg:
                var img = Jpeg.Decode(data, header);
                return factor > 1 ? ImageShrinker.Shrink(img.Rgba, img.Width, img.Height, factor) : img;
            default:
                throw new InvalidDataException("only PNG and JPEG pictures are decoded");
        }
    }
}

/// <summary>JPEG reading through StbImageSharp, with the checks it does not make itself.</summary>
public static class Jpeg
{
    /// <summary>
    /// Straight RGBA pixels of a baseline or progressive JPEG. Throws <see cref="InvalidDataException"/>
    /// for a cut-off file (the decoder would fill the missing part with grey), a size that is not the
    /// header's, or data the decoder refuses.
    /// </summary>
    public static DecodedImage Decode(ReadOnlySpan<byte> data, ImageHeader header)
    {
        if (!HasEnd(data)) throw new InvalidDataException("the picture ends before its last scan is complete");
        StbImageSharp.ImageResult result;
        try { result = StbImageSharp.ImageResult.FromMemory(data.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder throws plain exceptions with its reason; to callers they all mean "bad file".
            throw new InvalidDataException($"the picture could not be read ({e.Message})", e);
        }
        if (result.Width != header.Width || result.Height != header.Height)
            throw new InvalidDataException($"the picture reads as {result.Width}x{result.Height}, its header said {header.Width}x{header.Height}");
        if (result.Data.LongLength != (long)result.Width * result.Height * 4)
            throw new InvalidDataException("the picture decoded to fewer pixels than its size");
        return new DecodedImage(result.Width, result.Height, result.Data);
    }

    /// <summary>
    /// True when an end-of-image marker follows the first scan. Inside scan data 0xFF is always
    /// followed by 0x00 or a restart marker, so 0xFF 0xD9 there is the real end.
    /// </summary>
    static bool HasEnd(ReadOnlySpan<byte> data)
    {
        int scan = ImageHeaders.FirstScan(data);
        return scan >= 0 && data[scan..].IndexOf([(byte)0xFF, (byte)0xD9]) >= 0;
    }
}

public static class ImageHeaders
{
    static ReadOnlySpan<byte> PngSignature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Reads the format and size from the first bytes; false when they are neither a PNG nor a JPEG header.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out ImageHeader header)
    {
        header = default;
        if (data.StartsWith(PngSignature))
        {
            if (!Png.TryReadHeader(data, out var w, out var h)) return false;
            header = new ImageHeader(ImageFormat.Png, w, h);
            return true;
        }
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF)
        {
            if (!TryReadJpegSize(data, out var w, out var h)) return false;
            header = new ImageHeader(ImageFormat.Jpeg, w, h);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Walks the JPEG segments up to the first frame header and reads its size. Every step moves
    /// forward through the data, so the walk ends within its length.
    /// </summary>
    static bool TryReadJpegSize(ReadOnlySpan<byte> data, out int width, out int height) =>
        WalkJpeg(data, out width, out height, out _, untilScan: false);

    /// <summary>Where the first scan's header starts (its 0xFF), or -1 when the segments before it do not read.</summary>
    internal static int FirstScan(ReadOnlySpan<byte> data) => WalkJpeg(data, out _, out _, out var scan, untilScan: true) ? scan : -1;

    static bool WalkJpeg(ReadOnlySpan<byte> data, out int width, out int height, out int scan, bool untilScan)
    {
        width = height = 0;
        scan = -1;
        int pos = 2;
        while (pos < data.Length)
        {
            if (data[pos] != 0xFF) return false;
            int start = pos;
            while (pos < data.Length && data[pos] == 0xFF) pos++; // fill bytes
            if (pos >= data.Length) return false;
            int marker = data[pos++];
            if (marker == 0x01 || marker is >= 0xD0 and <= 0xD8) continue; // markers without a length
            if (untilScan && marker == 0xDA && width > 0) { scan = start; return true; }
            if (marker is 0xD9 or 0xDA) return false; // image end or scan data before any frame header
            if (data.Length - pos < 2) return false;
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[pos..]);
            if (length < 2 || length > data.Length - pos) return false;
            bool frame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (frame)
            {
                if (length < 8) return false;
                height = BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 3)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 5)..]);
                if (width <= 0 || height <= 0) return false;
                if (!untilScan) return true;
            }
            pos += length;
        }
        return false;
    }

    /// <summary>
    /// Recognises, checks and decodes a downloaded picture; null with the reason when it is not a
    /// PNG or JPEG, is larger than the limits allow (known from its header, before any decoding),
    /// or does not decode to the size its header promised.
    /// </summary>
    public static DecodedImage? DecodeChecked(ReadOnlySpan<byte> data, IImageDecoder decoder, ImageLimits limits, out string? error)
    {
        if (!TryRead(data, out var header))
        {
            // A PNG whose header our reader refuses (damaged, or too many pixels) is not called "not a PNG".
            error = data.StartsWith(PngSignature) ? "PNG picture whose header is damaged or too large to read" : "not a PNG or JPEG picture";
            return null;
        }
        error = limits.Check(header);
        if (error != null) return null;
        int factor = decoder is IShrinkingImageDecoder ? limits.ShrinkFactor(header) : 1;
        int w = header.Width / factor, h = header.Height / factor;
        DecodedImage img;
        try { img = factor > 1 ? ((IShrinkingImageDecoder)decoder).Decode(data, header, factor) : decoder.Decode(data, header); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or NotSupportedException or OutOfMemoryException)
        {
            error = $"{header.Format} picture could not be decoded: {e.Message}";
            return null;
        }
        if (img.Width != w || img.Height != h || img.Rgba.Length != (long)img.Width * img.Height * 4)
        {
            error = $"picture decoded to {img.Width}x{img.Height}, its header said {header.Width}x{header.Height}" + (factor > 1 ? $" (shrunk by {factor})" : "");
            return null;
        }
        return img;
    }
}
