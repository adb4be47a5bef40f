/*
 * Runs libjpeg-written fixtures through ImageHeaders.DecodeChecked, which returns a picture, or
 * null with a reason in error. The tests share one decoder and the default limits; one test
 * narrows a copy of those limits to ask for a smaller picture. Colours are sampled at points well
 * inside each area, since lossy coding blurs the borders.
 */
using System.Buffers.Binary;
using Engine.Tests.Services;
using Engine.Web;
using Xunit;

namespace Engine.Tests.Web;

/// <summary>
/// JPEG pictures written by libjpeg (Fixtures/make_jpegs.sh): 64x48, left half red, right half blue,
/// a green band across rows 16-31.
/// </summary>
public class JpegTests
{
    static readonly PictureDecoder Decoder = new();
    static readonly ImageLimits Limits = ImageLimits.Default;

    [Theory]
    [InlineData("halves.jpg", false)]
    [InlineData("halves-progressive.jpg", false)]
    [InlineData("halves-grey.jpg", true)]
    public void A_real_JPEG_decodes_to_its_size_and_colours(string name, bool grey)
    {
        var image = ImageHeaders.DecodeChecked(Fixtures.Bytes(name), Decoder, Limits, out var error);

        Assert.Null(error);
        Assert.Equal((64, 48), (image!.Width, image.Height));
        // Within the loss of the encoding; grey pictures keep each colour's brightness.
        (byte R, byte G, byte B)[] expected = grey
            ? [(83, 83, 83), (44, 44, 44), (117, 117, 117)]
            : [(230, 20, 20), (20, 20, 230), (0, 200, 0)];
        (int X, int Y)[] at = [(12, 6), (52, 42), (32, 24)];
        // Grey values are the weighted brightness of the colours: red (230, 20, 20) gives
        // 0.299*230 + 0.587*20 + 0.114*20, about 83. The third point, row 24, lies in the green
        // band.
        for (int k = 0; k < at.Length; k++)
        {
            // Four bytes per pixel, row by row: point (12, 6) starts at (6*64 + 12)*4 = 1584.
            int i = (at[k].Y * 64 + at[k].X) * 4;
            var got = (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2]);
            Assert.True(Math.Abs(got.Item1 - expected[k].R) <= 12 && Math.Abs(got.Item2 - expected[k].G) <= 12 && Math.Abs(got.Item3 - expected[k].B) <= 12,
                $"{name} at {at[k]}: {got}, expected about {expected[k]}");
            Assert.Equal(255, image.Rgba[i + 3]);
        }
    }

    [Theory]
    [InlineData("halves.jpg")]
    [InlineData("halves-progressive.jpg")]
    public void Every_cut_off_JPEG_is_refused_with_a_reason_never_a_part_grey_picture(string name)
    {
        var jpeg = Fixtures.Bytes(name);
        // Runs from the empty input to a file lacking just its last byte.
        for (int n = 0; n < jpeg.Length; n++)
        {
            var image = ImageHeaders.DecodeChecked(jpeg.AsSpan(0, n), Decoder, Limits, out var error);
            Assert.True(image == null, $"{name} cut to {n} of {jpeg.Length} bytes decoded");
            Assert.False(string.IsNullOrEmpty(error), $"{name} cut to {n} bytes: no reason");
        }
    }

    [Fact]
    public void Damaged_bytes_anywhere_give_a_picture_of_the_header_size_or_a_reason()
    {
        var jpeg = Fixtures.Bytes("halves.jpg");
        // Starts at 2 to keep the two-byte start marker, then damages one byte per round.
        for (int i = 2; i < jpeg.Length; i++)
        {
            var bad = (byte[])jpeg.Clone();
            bad[i] ^= 0x5A;
            var image = ImageHeaders.DecodeChecked(bad, Decoder, Limits, out var error);
            // Damage can hit the size fields themselves, so the picture is compared with the
            // damaged header, not with 64x48.
            if (image == null) Assert.False(string.IsNullOrEmpty(error), $"byte {i}: no reason");
            else if (ImageHeaders.TryRead(bad, out var header))
                Assert.Equal((header.Width, header.Height, header.Width * header.Height * 4), (image.Width, image.Height, image.Rgba.Length));
        }
    }

    [Fact]
    public void An_oversized_JPEG_is_refused_from_its_header_before_any_decoding()
    {
        var jpeg = Fixtures.Bytes("halves.jpg");
        // FF C0 opens the baseline frame header: marker, two bytes of length, one of precision,
        // then height at +5 and width at +7, both big-endian.
        int sof = jpeg.AsSpan().IndexOf([(byte)0xFF, (byte)0xC0]);
        BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(sof + 5), 5000); // height
        BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(sof + 7), 5000); // width
        var before = GC.GetAllocatedBytesForCurrentThread();

        var image = ImageHeaders.DecodeChecked(jpeg, Decoder, Limits, out var error);

        Assert.Null(image);
        Assert.Equal("picture of 5000x5000 is over 4096 pixels a side", error);
        // A 5000x5000 RGBA picture would need 100,000,000 bytes, far above this bound. The counter
        // covers the current thread only.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 100_000, "nothing the size of the picture was allocated");
    }

    [Fact]
    public void A_JPEG_meant_for_a_small_cache_is_decoded_shrunk_and_keeps_its_picture()
    {
        var image = ImageHeaders.DecodeChecked(Fixtures.Bytes("halves.jpg"), Decoder, Limits with { DecodeAtLeast = 24 }, out var error);

        Assert.Null(error);
        Assert.Equal((32, 24), (image!.Width, image.Height));
        // Points (4, 2) and (28, 22) in the 32-wide picture match (8, 4) and (56, 44) at full
        // size, both outside the green band.
        int left = (2 * 32 + 4) * 4, right = (22 * 32 + 28) * 4;
        Assert.True(image.Rgba[left] > 200 && image.Rgba[left + 2] < 50, "left stays red");
        Assert.True(image.Rgba[right + 2] > 200 && image.Rgba[right] < 50, "right stays blue");
    }
}
