/*
 * Checks Wav.Decode from two sides: fixture files whose samples are known, and small WAV files put
 * together in memory. For the second kind, Fmt builds a format chunk and Riff joins chunks in the
 * order given, so a test controls order, padding and each header field. Good input is compared
 * sample by sample with 16-bit values. Bad input has to end in InvalidDataException, whether it is
 * a cut fixture or a row of Malformed.
 */
using System.Buffers.Binary;
using Xunit;

namespace Engine.Tests.Services;

public class WavTests
{
    // sox wrote the same 800 stereo frames at 8000 Hz in four sample formats (Fixtures/make_fixtures.py).
    static short[] Expected()
    {
        // The fixture has no header, only little-endian 16-bit values with both channels in one
        // run: 800 frames × 2 channels give 1600 samples from 3200 bytes.
        var raw = Fixtures.Bytes("ramp.expected.s16");
        var s = new short[raw.Length / 2];
        for (var i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(raw.AsSpan(i * 2));
        return s;
    }

    [Theory]
    [InlineData("ramp-s16.wav", 0)]
    [InlineData("ramp-s24.wav", 0)]  // extensible header, fact chunk
    [InlineData("ramp-f32.wav", 0)]  // float, fmt with cbSize, fact chunk
    [InlineData("ramp-u8.wav", 256)] // 8 bits keep only the top byte
    public void Files_written_by_sox_decode_to_the_samples_they_were_made_from(string file, int tolerance)
    {
        var sound = Wav.Decode(Fixtures.Bytes(file));
        var expected = Expected();

        Assert.Equal(2, sound.Channels);
        Assert.Equal(8000, sound.SampleRate);
        Assert.Equal(800, sound.Frames);
        Assert.Equal(0.1, sound.Seconds, 9);
        Assert.Equal(expected.Length, sound.Samples.Length);
        // A loop is used instead of Assert.Equal because the 8-bit file has lost its low byte and
        // may differ by up to 256. Subtracting two shorts gives an int, so Math.Abs cannot
        // overflow here.
        for (var i = 0; i < expected.Length; i++)
            if (Math.Abs(expected[i] - sound.Samples[i]) > tolerance)
                Assert.Fail($"{file}: sample {i} is {sound.Samples[i]}, expected {expected[i]}");
    }

    // RIFF header, then the given chunks in order.
    static byte[] Riff(params (string Id, byte[] Body)[] chunks)
    {
        var ms = new MemoryStream();
        ms.Write("RIFF"u8);
        // Holds the place of the RIFF size, which is known only after the last chunk has been
        // written.
        ms.Write(new byte[4]);
        ms.Write("WAVE"u8);
        foreach (var (id, body) in chunks)
        {
            ms.Write(System.Text.Encoding.ASCII.GetBytes(id));
            var size = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(size, body.Length);
            ms.Write(size);
            ms.Write(body);
            // Chunks start at even offsets, so an odd body gets a pad byte that its size field
            // does not count: "INFOabc" is announced as 7 bytes and takes up 8.
            if (body.Length % 2 == 1) ms.WriteByte(0);
        }
        var bytes = ms.ToArray();
        // The RIFF size leaves out the first 8 bytes, which are the id and the size field itself.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>
    /// Without blockAlign the frame size is computed in whole bytes. Rows with 4 or 12 bits, or
    /// with no channels, would get 0 or 1 that way, so they pass their own value and the format
    /// fault stays the one under test.
    /// </summary>
    static byte[] Fmt(int format, int channels, int rate, int bits, int? blockAlign = null)
    {
        var b = new byte[16];
        var align = blockAlign ?? channels * bits / 8;
        BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)format);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), rate * align);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(12), (ushort)align);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(14), (ushort)bits);
        return b;
    }

    [Fact]
    public void Unknown_chunks_of_odd_length_are_skipped_wherever_they_are()
    {
        byte[] samples = [0x01, 0x00, 0xFF, 0xFF, 0x00, 0x80, 0xFF, 0x7F, 0x34, 0x12];
        // The data chunk comes before "fmt ", so samples can be converted only once the later
        // chunk is known. The bodies of 7, 3 and 1 bytes make a reader that ignores padding lose
        // its place.
        var wav = Riff(("LIST", "INFOabc"u8.ToArray()), ("data", samples), ("junk", [1, 2, 3]), ("fmt ", Fmt(1, 1, 44100, 16)), ("id3 ", [9]));

        var sound = Wav.Decode(wav);

        Assert.Equal(new short[] { 1, -1, short.MinValue, short.MaxValue, 0x1234 }, sound.Samples);
        Assert.Equal((1, 44100), (sound.Channels, sound.SampleRate));
    }

    [Fact]
    public void Float_samples_are_clamped_and_a_partial_last_frame_is_dropped()
    {
        // Five 4-byte floats plus 2 stray bytes: the incomplete sixth sample must not appear in
        // the result.
        var data = new byte[4 * 5 + 2];
        float[] values = [2f, -3f, float.NaN, 0.5f, -1f];
        for (var i = 0; i < values.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(i * 4), values[i]);

        var sound = Wav.Decode(Riff(("fmt ", Fmt(3, 1, 8000, 32)), ("data", data)));

        // 2 and -3 are held at the ends of the range, NaN becomes 0, 0.5 × 32768 gives 16384, and
        // -1 lands exactly on -32768.
        Assert.Equal(new short[] { short.MaxValue, short.MinValue, 0, 16384, short.MinValue }, sound.Samples);
    }

    [Fact]
    public void Every_truncation_of_a_real_file_gives_InvalidDataException()
    {
        foreach (var file in new[] { "ramp-s16.wav", "ramp-s24.wav" })
        {
            var wav = Fixtures.Bytes(file);
            // Runs from the empty input up to one byte short of the whole file, so a chunk
            // announcing more bytes than remain has to be rejected, not shortened.
            for (var n = 0; n < wav.Length; n++)
            {
                var e = Record.Exception(() => Wav.Decode(wav.AsSpan(0, n)));
                if (e is not InvalidDataException) Assert.Fail($"{file} cut to {n} bytes: {e?.GetType().Name ?? "no exception"}");
            }
        }
    }

    /// <summary>
    /// Each row holds a label, the file and a fragment its error message must contain. The fragment
    /// ties a row to its own fault, so a file rejected for another reason fails the test.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed() => new()
    {
        { "not RIFF", "RIFX\0\0\0\0WAVEfmt "u8.ToArray(), "RIFF/WAVE" },
        { "AVI, not WAVE", "RIFF\0\0\0\0AVI LIST"u8.ToArray(), "RIFF/WAVE" },
        { "no fmt", Riff(("data", [0, 0])), "no fmt" },
        { "no data", Riff(("fmt ", Fmt(1, 1, 8000, 16))), "no data" },
        { "ADPCM", Riff(("fmt ", Fmt(2, 1, 8000, 4, 256)), ("data", [0, 0])), "format 2" },
        { "12-bit", Riff(("fmt ", Fmt(1, 1, 8000, 12, 2)), ("data", [0, 0])), "12-bit" },
        { "64-bit float", Riff(("fmt ", Fmt(3, 1, 8000, 64)), ("data", new byte[8])), "64-bit" },
        { "no channels", Riff(("fmt ", Fmt(1, 0, 8000, 16, 2)), ("data", [0, 0])), "0 channels" },
        { "rate 0", Riff(("fmt ", Fmt(1, 1, 0, 16)), ("data", [0, 0])), "sample rate 0" },
        { "block size wrong", Riff(("fmt ", Fmt(1, 2, 8000, 16, 2)), ("data", [0, 0])), "block size" },
        { "short fmt", Riff(("fmt ", new byte[10]), ("data", [0, 0])), "fewer than 16" },
        { "two data chunks", Riff(("fmt ", Fmt(1, 1, 8000, 16)), ("data", [0, 0]), ("data", [0, 0])), "more than one data" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_input_gives_a_clear_InvalidDataException(string label, byte[] wav, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => Wav.Decode(wav));
        Assert.True(e.Message.StartsWith("WAV: ") && e.Message.Contains(reason), $"{label}: {e.Message}");
    }
}
