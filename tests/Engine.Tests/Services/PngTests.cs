/*
 * Checks the PNG decoder and encoder against files from other tools, hand-built images and
 * deliberate damage. Fixture files are compared with the pixels of their source, and a separate
 * check proves that the set covers the format's variants. FilterBytes inflates image data with the
 * platform's ZLibStream, so it does not depend on the decoder being tested. Build, Chunk and Zlib
 * assemble small files, valid or malformed, for the tests on error messages, checksums and
 * headers. Bad input must always surface as InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Xunit;

namespace Engine.Tests.Services;

public class PngTests
{
    // Written by ImageMagick and re-filtered by optipng (see Fixtures/make_fixtures.py); each comes with
    // the pixels its source held. Name: colour type, bit depth, then what else it exercises.
    static readonly string[] FixtureList =
    [
        "rgba8-filter0", "rgba8-filter1", "rgba8-filter2", "rgba8-filter3", "rgba8-filter4", "rgba8-adam7",
        "rgb8", "rgb8-trns", "rgb16", "rgba16",
        "grey1", "grey2", "grey4", "grey8", "grey16", "grey8-trns", "grey1-adam7", "grey2-adam7",
        "greyalpha8", "greyalpha16",
        "palette1", "palette2", "palette4", "palette4-adam7", "palette8-trns",
    ];

    /// <summary>
    /// Gives every fixture its own test case, so a failure names the file.
    /// </summary>
    public static TheoryData<string> FixtureNames => new(FixtureList);

    [Theory]
    [MemberData(nameof(FixtureNames))]
    public void Files_from_a_real_encoder_decode_to_the_pixels_they_were_made_from(string name)
    {
        var png = Fixtures.Bytes(name + ".png");
        var expected = Fixtures.Bytes(name + ".expected.rgba");

        var image = Png.Decode(png);

        // Neither side is a multiple of 8, so rows of small samples end in a partly used byte: 13
        // one-bit samples take two bytes and leave three bits over.
        Assert.Equal((13, 7), (image.Width, image.Height));
        Assert.True(Png.TryReadHeader(png, out var w, out var h));
        Assert.Equal((13, 7), (w, h));
        // Compares pixel by pixel to report a position: i = 60 is pixel 15, which is (2,1). The
        // length check afterwards catches extra bytes.
        for (var i = 0; i < expected.Length; i += 4)
        {
            if (!expected.AsSpan(i, 4).SequenceEqual(image.Rgba.AsSpan(i, 4)))
                Assert.Fail($"{name}: pixel ({i / 4 % 13},{i / 4 / 13}) is {Hex(image.Rgba, i)}, expected {Hex(expected, i)}");
        }
        Assert.Equal(expected.Length, image.Rgba.Length);
    }

    static string Hex(byte[] b, int i) => Convert.ToHexString(b, i, 4);

    [Fact]
    public void The_fixtures_cover_every_colour_type_depth_filter_and_interlace()
    {
        var seen = new HashSet<string>();
        foreach (var name in FixtureList)
        {
            var png = Fixtures.Bytes(name + ".png");
            // The signature takes 8 bytes and the chunk's length and type another 8, so the IHDR
            // body starts at 16. After two 4-byte sizes come depth at 24 and colour type at 25,
            // with interlace at 28.
            int depth = png[24], colour = png[25], interlace = png[28];
            seen.Add($"c{colour}d{depth}");
            if (interlace == 1) seen.Add("adam7");
            // Interlaced files hold seven passes with rows of different lengths, which FilterBytes
            // cannot step through.
            if (interlace == 0)
                foreach (var f in FilterBytes(png, 13, 7)) seen.Add($"f{f}");
        }
        string[] wanted = ["c0d1", "c0d2", "c0d4", "c0d8", "c0d16", "c2d8", "c2d16", "c3d1", "c3d2", "c3d4", "c3d8",
            "c4d8", "c4d16", "c6d8", "c6d16", "f0", "f1", "f2", "f3", "f4", "adam7"];
        // What is left after Except is the list of variants that no fixture covers, and the
        // failure message shows it.
        Assert.Empty(wanted.Except(seen));
    }

    // The filter byte of each row of a non-interlaced PNG, read with an independent inflater.
    static byte[] FilterBytes(byte[] png, int width, int height)
    {
        // One zlib stream may be split over several IDAT chunks, so their bodies are joined before
        // inflating.
        var idat = new MemoryStream();
        for (var pos = 8; pos < png.Length;)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            if (Encoding.ASCII.GetString(png, pos + 4, 4) == "IDAT") idat.Write(png, pos + 8, len);
            // A chunk is its body plus 12 bytes: length, type and checksum at 4 each.
            pos += 12 + len;
        }
        // Writing left the position at the end; without the rewind the inflater would find nothing
        // to read.
        idat.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        int depth = png[24], colour = png[25];
        // A palette image stores one index per pixel, so it counts as one channel.
        var channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Bits are rounded up to whole bytes, plus one for the filter: 13 pixels of RGBA at 8 bits
        // give 53, and of grey at 1 bit give 3.
        var stride = (width * channels * depth + 7) / 8 + 1;
        // GetBuffer may return more than was written, but only the first byte of each of the
        // height rows is read.
        return Enumerable.Range(0, height).Select(y => raw.GetBuffer()[y * stride]).ToArray();
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(13, 7)]
    [InlineData(300, 9)]
    [InlineData(2, 700)]
    public void Encoded_images_decode_to_the_same_pixels(int width, int height)
    {
        // The seed depends on the size alone, so a failing case repeats exactly.
        var rnd = new Random(width * 1000 + height);
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width * 4; x++)
                // Sparse dots (no filter wins), smooth ramps (Sub wins) and plain noise.
                rgba[y * width * 4 + x] = (y % 3) switch
                {
                    0 => (byte)(rnd.Next(10) == 0 ? 1 : 0),
                    1 => (byte)(x * 3 + y),
                    _ => (byte)rnd.Next(256),
                };

        var png = Png.Encode(width, height, rgba);
        var back = Png.Decode(png);

        Assert.Equal((width, height), (back.Width, back.Height));
        Assert.Equal(rgba, back.Rgba);
        // The encoder writes 8-bit RGBA: colour type 6, depth 8.
        Assert.Equal((6, 8), (png[25], png[24]));
        // Both None and Sub must occur and no other filter. The very narrow or tiny cases are left
        // out because a few bytes per row need not favour either.
        if (width > 2 && height > 2) Assert.Equal(new HashSet<byte> { 0, 1 }, FilterBytes(png, width, height).ToHashSet());
    }

    [Fact]
    public void The_checksum_matches_the_standard_check_value()
    {
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));
        // With no input the starting value and the final inversion cancel out to zero.
        Assert.Equal(0u, Crc32.Compute([]));
    }

    [Fact]
    public void Encode_refuses_bad_sizes()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Png.Encode(0, 1, []));
        // One past the largest side, with a buffer of the right size, so that only the width can
        // be the cause.
        Assert.Throws<ArgumentOutOfRangeException>(() => Png.Encode(16385, 1, new byte[16385 * 4]));
        // A 2x2 image needs 16 bytes; this is one short.
        Assert.Throws<ArgumentException>(() => Png.Encode(2, 2, new byte[15]));
    }

    [Fact]
    public void Every_truncation_of_a_real_file_gives_InvalidDataException()
    {
        foreach (var name in new[] { "rgba8-filter4", "palette2", "grey2-adam7" })
        {
            var png = Fixtures.Bytes(name + ".png");
            // Stops before the full length, so every case lacks at least one byte. Even a cut
            // inside the closing IEND chunk has to be refused.
            for (var n = 0; n < png.Length; n++)
            {
                var e = Record.Exception(() => Png.Decode(png.AsSpan(0, n)));
                if (e is not InvalidDataException) Assert.Fail($"{name} cut to {n} bytes: {e?.GetType().Name ?? "no exception"}");
            }
        }
    }

    [Fact]
    public void Damaged_bytes_anywhere_give_InvalidDataException_or_a_picture_never_another_failure()
    {
        var png = Fixtures.Bytes("palette4-adam7.png");
        var failures = 0;
        for (var i = 0; i < png.Length; i++)
        {
            // Flips the lowest bit, the highest bit and all bits of the byte in turn.
            foreach (var flip in new byte[] { 0x01, 0x80, 0xFF })
            {
                var bad = (byte[])png.Clone();
                bad[i] ^= flip;
                try
                {
                    var img = Png.Decode(bad);
                    // If the damage goes unnoticed, the result must still have a buffer that fits
                    // its size. Any exception other than InvalidDataException escapes the catch
                    // and fails the test.
                    Assert.Equal(img.Width * img.Height * 4, img.Rgba.Length);
                }
                catch (InvalidDataException) { failures++; }
            }
        }
        // There are three attempts per byte, so more than a third of them have to be refused.
        Assert.True(failures > png.Length, "the checksums catch most damage");
    }

    // A PNG put together by hand: IHDR from the arguments, then the given chunks, then IEND.
    static byte[] Build(uint width, uint height, byte depth, byte colour, byte interlace = 0, params (string Type, byte[] Body)[] chunks)
    {
        var ms = new MemoryStream();
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Bytes 10 and 11, the compression and filter methods, stay at zero, the only value the
        // format defines.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = depth;
        ihdr[9] = colour;
        ihdr[12] = interlace;
        Chunk(ms, "IHDR", ihdr);
        foreach (var (type, body) in chunks) Chunk(ms, type, body);
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes one chunk with a correct checksum, so malformed cases are refused for their content
    /// and not for a bad CRC.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(body);
        var crc = new byte[4];
        // The checksum covers the type and the body but not the length, hence the slice from 4.
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.Compute([.. head.AsSpan(4), .. body]));
        s.Write(crc);
    }

    static byte[] Zlib(byte[] raw)
    {
        var ms = new MemoryStream();
        // The stream must be disposed before ToArray, since that writes the last block and
        // checksum; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }

    // 2x2 grey8: two rows, each a filter byte and two samples.
    static readonly byte[] Grey2x2 = Zlib([0, 10, 20, 0, 30, 40]);

    /// <summary>
    /// Each row is a label, the file's bytes and a part of the expected message. Some rows break
    /// one limit while keeping another: 16384 square has allowed sides but too many pixels, and
    /// 16000 by 4000 at 8 bytes a pixel claims 512 MB from a few bytes of data. The palette index
    /// row has two colours (6 bytes) while its samples start at 10.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed() => new()
    {
        { "not a PNG", "GIF89a............................"u8.ToArray(), "signature" },
        { "zero width", Build(0, 5, 8, 0, 0, ("IDAT", Grey2x2)), "no pixels" },
        { "too wide", Build(16385, 1, 8, 0, 0, ("IDAT", Grey2x2)), "limit" },
        { "100000 square", Build(100000, 100000, 8, 6, 0, ("IDAT", Grey2x2)), "limit" },
        { "too many pixels", Build(16384, 16384, 8, 6, 0, ("IDAT", Grey2x2)), "limit" },
        { "within limits but tiny data", Build(16000, 4000, 16, 6, 0, ("IDAT", Grey2x2)), "cannot hold" },
        { "RGB at 4 bits", Build(2, 2, 4, 2, 0, ("IDAT", Grey2x2)), "bit depth 4" },
        { "palette at 16 bits", Build(2, 2, 16, 3, 0, ("IDAT", Grey2x2)), "bit depth 16" },
        { "colour type 5", Build(2, 2, 8, 5, 0, ("IDAT", Grey2x2)), "colour type 5" },
        { "interlace 2", Build(2, 2, 8, 0, 2, ("IDAT", Grey2x2)), "interlace" },
        { "no image data", Build(2, 2, 8, 0), "no image data" },
        { "palette missing", Build(2, 2, 8, 3, 0, ("IDAT", Grey2x2)), "PLTE" },
        { "palette index past the end", Build(2, 2, 8, 3, 0, ("PLTE", new byte[6]), ("IDAT", Grey2x2)), "palette index" },
        { "palette of 2.5 entries", Build(2, 2, 8, 3, 0, ("PLTE", new byte[7]), ("IDAT", Grey2x2)), "PLTE" },
        { "palette in a grey image", Build(2, 2, 8, 0, 0, ("PLTE", new byte[6]), ("IDAT", Grey2x2)), "PLTE" },
        { "unknown filter", Build(2, 2, 8, 0, 0, ("IDAT", Zlib([0, 1, 2, 7, 3, 4]))), "filter 7" },
        { "image data too short", Build(2, 2, 8, 0, 0, ("IDAT", Zlib([0, 1, 2, 0]))), "ends early" },
        { "image data not zlib", Build(2, 2, 8, 0, 0, ("IDAT", [0x78, 0x9C, 0xFF, 0xFF, 0xFF, 0xFF, 0x00])), "damaged" },
        { "unknown critical chunk", Build(2, 2, 8, 0, 0, ("ABCD", [1]), ("IDAT", Grey2x2)), "critical chunk ABCD" },
        { "grey tRNS of wrong size", Build(2, 2, 8, 0, 0, ("tRNS", [1]), ("IDAT", Grey2x2)), "tRNS" },
        { "second IHDR", Build(2, 2, 8, 0, 0, ("IHDR", new byte[13]), ("IDAT", Grey2x2)), "IHDR" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_input_gives_a_clear_InvalidDataException(string label, byte[] png, string reason)
    {
        // The counter covers the current thread only, so the measurement relies on Decode doing
        // its work on the calling thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => Png.Decode(png));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains(reason, e.Message);
        Assert.StartsWith("PNG: ", e.Message);
        // Refused before the picture is allocated: far below the size any of these headers claim.
        Assert.True(allocated < 1_000_000, $"{label}: {allocated} bytes allocated");
    }

    [Fact]
    public void A_damaged_checksum_fails_a_required_chunk_and_skips_an_optional_one()
    {
        var good = Build(2, 2, 8, 0, 0, ("tEXt", "Comment\0hi"u8.ToArray()), ("IDAT", Grey2x2));
        // Signature 8, IHDR chunk 25 (12 + 13), length and type 8, body 10: the checksum starts at
        // offset 51.
        var textCrc = 8 + 25 + 8 + 10; // after the tEXt body
        var badText = (byte[])good.Clone();
        badText[textCrc] ^= 1;
        // Grey is copied into red, green and blue, so every fourth byte gives back the samples.
        // The picture is intact although the text chunk is damaged.
        Assert.Equal([10, 20, 30, 40], Png.Decode(badText).Rgba.Where((_, i) => i % 4 == 0));

        var badHeader = (byte[])good.Clone();
        // The IHDR body starts at 16 and is 13 long, so its checksum begins at 29.
        badHeader[29] ^= 1; // IHDR checksum
        Assert.Contains("checksum", Assert.Throws<InvalidDataException>(() => Png.Decode(badHeader)).Message);
        Assert.False(Png.TryReadHeader(badHeader, out _, out _));
    }

    [Fact]
    public void TryReadHeader_reads_the_size_only_from_a_usable_header()
    {
        // Build adds no IDAT here, so the size must be readable from the header without image
        // data.
        Assert.True(Png.TryReadHeader(Build(640, 480, 8, 6), out var w, out var h));
        Assert.Equal((640, 480), (w, h));
        Assert.False(Png.TryReadHeader(Build(100000, 100000, 8, 6), out w, out h));
        // A refusal resets the out values, which still held 640 and 480 from the call before.
        Assert.Equal((0, 0), (w, h));
        Assert.False(Png.TryReadHeader(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, out _, out _));
    }
}
