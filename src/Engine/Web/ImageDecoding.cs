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
    static bool TryReadJpegSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        int pos = 2;
        while (pos < data.Length)
        {
            if (data[pos] != 0xFF) return false;
            while (pos < data.Length && data[pos] == 0xFF) pos++; // fill bytes
            if (pos >= data.Length) return false;
            int marker = data[pos++];
            if (marker == 0x01 || marker is >= 0xD0 and <= 0xD8) continue; // markers without a length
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
                return width > 0 && height > 0;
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
