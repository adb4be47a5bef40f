/*
 * Checks the way from downloaded bytes to a texture: the byte cap, the header check with its size
 * limits, the decoder, and the comparison of its result with the header. Picture and JpegHead make
 * the input, and a LoopbackServer delivers it while the Harness steps frames. SpyDecoder takes the
 * decoder's place to count calls or give a chosen answer, which lets a test prove that a refusal
 * came before decoding. The header tests at the end call ImageHeaders.TryRead directly, without a
 * server.
 */
using Engine.Tests.Core;
using Engine.Web;
using Xunit;

namespace Engine.Tests.Web;

/// <summary>Counts how often it is asked to decode; optionally lies about the result.</summary>
sealed class SpyDecoder(Func<ImageHeader, DecodedImage>? answer = null) : IImageDecoder
{
    /// <summary>
    /// Changed with Interlocked and read with Volatile, so the count holds even when Decode runs on
    /// a thread other than the test's.
    /// </summary>
    int _calls;
    public int Calls => Volatile.Read(ref _calls);

    public DecodedImage Decode(ReadOnlySpan<byte> data, ImageHeader header)
    {
        // Counts before answering, so a call that ends in an exception is counted as well.
        Interlocked.Increment(ref _calls);
        return answer != null ? answer(header) : new PngImageDecoder().Decode(data, header);
    }
}

public sealed class PictureDownloadTests
{
    const int Frames = 400;

    static byte[] Picture(int w, int h, byte seed = 1)
    {
        var rgba = new byte[w * h * 4];
        // The cast keeps the low byte, so the values wrap around: seed 1 gives 1, 8, 15, 22 and so
        // on. The four channels of a pixel differ, which makes swapped channels visible.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 7 + seed);
        return Png.Encode(w, h, rgba);
    }

    /// <summary>A minimal JPEG head: SOI, an APP0 segment, fill bytes, then a frame header of the given kind and size.</summary>
    static byte[] JpegHead(int width, int height, byte frameMarker = 0xC0) =>
    [
        0xFF, 0xD8,
        0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0,
        0xFF, 0xC4, 0x00, 0x04, 0x00, 0x00, // a table segment before the frame
        0xFF, 0xFF, 0xFF, frameMarker, 0x00, 0x11, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width,
        3, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1,
    ];

    [Fact]
    public void A_png_download_becomes_a_texture_of_its_own_size_and_pixels()
    {
        using var server = new LoopbackServer();
        var bytes = Picture(64, 32);
        server.Route("/icons/frog.jpg", bytes); // the name says nothing: the first bytes decide
        using var h = new Harness();

        var r = HttpService.Default.GetTexture(server.Url("/icons/frog.jpg"), 1 << 20, new PngImageDecoder());
        h.Host.StepUntil(() => r.IsDone, Frames);

        Assert.True(r.Succeeded, r.Error);
        Assert.Equal(64, r.Texture!.Width);
        Assert.Equal(32, r.Texture.Height);
        // The expected pixels come from decoding the same file with Png directly, so this compares
        // the download path with a plain decode.
        Assert.Equal(Png.Decode(bytes).Rgba, r.Texture.Rgba);
        Assert.Equal("frog.jpg", r.Texture.Name);
    }

    /// <summary>
    /// The sizes sit on either side of one limit at a time: 4097 is one over the side limit, while
    /// 10 × 10 is within 100 a side but its 100 pixels exceed 50. The JPEG row has no image data at
    /// all, since the header must be enough to refuse it.
    /// </summary>
    public static TheoryData<string, byte[], ImageLimits, string> Refused => new()
    {
        { "too wide", Picture(5000, 1), ImageLimits.Default, "over 4096 pixels a side" },
        { "too tall", Picture(1, 4097), ImageLimits.Default, "over 4096 pixels a side" },
        { "too many pixels", Picture(10, 10), new ImageLimits(100, 50), "over 50 pixels" },
        { "jpeg too wide", JpegHead(8192, 16), ImageLimits.Default, "over 4096 pixels a side" },
        { "not a picture", "<html>hello</html>"u8.ToArray(), ImageLimits.Default, "not a PNG or JPEG picture" },
        { "gif", "GIF89a\x01\x00\x01\x00"u8.ToArray(), ImageLimits.Default, "not a PNG or JPEG picture" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_picture_is_refused_from_its_first_bytes_before_any_decoding(string what, byte[] body, ImageLimits limits, string error)
    {
        using var server = new LoopbackServer();
        server.Route("/p", body);
        using var h = new Harness();
        var spy = new SpyDecoder();

        var r = HttpService.Default.GetTexture(server.Url("/p"), 1 << 20, spy, limits);
        h.Host.StepUntil(() => r.IsDone, Frames);

        Assert.False(r.Succeeded, what);
        Assert.Contains(error, r.Error);
        Assert.Null(r.Texture);
        // The spy would decode for real if asked, so a count of zero shows that the header alone
        // settled the matter.
        Assert.Equal(0, spy.Calls);
    }

    [Fact]
    public void A_picture_over_the_byte_cap_is_never_decoded()
    {
        using var server = new LoopbackServer();
        // 300 pixels a side is well within the default side limit, which leaves the cap of 1000
        // bytes as the reason for refusal.
        server.Route("/big.png", Picture(300, 300));
        using var h = new Harness();
        var spy = new SpyDecoder();

        var r = HttpService.Default.GetTexture(server.Url("/big.png"), 1000, spy);
        h.Host.StepUntil(() => r.IsDone, Frames);

        Assert.False(r.Succeeded);
        Assert.Contains("over the limit of 1000", r.Error);
        Assert.Equal(0, spy.Calls);
    }

    [Fact]
    public void A_decoder_that_fails_or_disagrees_with_the_header_fails_the_request()
    {
        using var server = new LoopbackServer();
        server.Route("/a.png", Picture(8, 8));
        using var h = new Harness();

        // 64 bytes are right for 4 × 4 pixels of 4 bytes, so the result is consistent in itself
        // and only contradicts the 8x8 in the header.
        var wrongSize = HttpService.Default.GetTexture(server.Url("/a.png"), 1 << 20,
            new SpyDecoder(_ => new DecodedImage(4, 4, new byte[64])));
        var throws = HttpService.Default.GetTexture(server.Url("/a.png"), 1 << 20,
            new SpyDecoder(_ => throw new InvalidDataException("broken")));
        // Both requests are under way together, so the wait has to cover both before either is
        // checked.
        h.Host.StepUntil(() => wrongSize.IsDone && throws.IsDone, Frames);

        Assert.False(wrongSize.Succeeded);
        Assert.Equal("picture decoded to 4x4, its header said 8x8", wrongSize.Error);
        Assert.False(throws.Succeeded);
        Assert.Equal("Png picture could not be decoded: broken", throws.Error);
    }

    /// <summary>
    /// The JPEG rows make the reader pass an APP0 segment, a C4 table segment and fill bytes before
    /// the size. C4 lies between the frame markers C0 and C2 but is no frame. Sizes are stored high
    /// byte first, so 1024 is 04 00.
    /// </summary>
    public static TheoryData<string, byte[], ImageFormat, int, int> Headers => new()
    {
        { "png", Picture(33, 17), ImageFormat.Png, 33, 17 },
        { "baseline jpeg", JpegHead(1024, 512), ImageFormat.Jpeg, 1024, 512 },
        { "progressive jpeg", JpegHead(640, 480, 0xC2), ImageFormat.Jpeg, 640, 480 },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void Headers_give_format_and_size(string what, byte[] data, ImageFormat format, int w, int h)
    {
        Assert.True(ImageHeaders.TryRead(data, out var header), what);
        Assert.Equal(new ImageHeader(format, w, h), header);
    }

    /// <summary>
    /// The cut at 40 bytes comes after height and width, which end at byte 37. The frame segment
    /// announces 17 bytes from offset 30 and so would need 47; a readable size is not enough if its
    /// segment is incomplete.
    /// </summary>
    public static TheoryData<string, byte[]> BadHeaders => new()
    {
        { "empty", [] },
        { "jpeg start only", [0xFF, 0xD8, 0xFF] },
        { "jpeg cut inside the frame header", JpegHead(100, 100)[..40] },
        { "jpeg scan before any frame", [0xFF, 0xD8, 0xFF, 0xDA, 0x00, 0x02] },
        { "jpeg segment longer than the data", [0xFF, 0xD8, 0xFF, 0xE1, 0xFF, 0xFF, 1, 2, 3] },
        { "jpeg of zero height", JpegHead(100, 0) },
        { "png signature only", Picture(2, 2)[..8] },
    };

    [Theory]
    [MemberData(nameof(BadHeaders))]
    public void Broken_headers_are_not_pictures(string what, byte[] data)
    {
        // Broken data is reported by the return value: an exception from TryRead would fail the
        // test too.
        Assert.False(ImageHeaders.TryRead(data, out _), what);
    }
}
