using System.Buffers.Binary;

namespace Engine;

/// <summary>Decoded sound: 16-bit samples, channels interleaved.</summary>
public sealed record DecodedSound(short[] Samples, int Channels, int SampleRate)
{
    public int Frames => Samples.Length / Channels;
    public double Seconds => (double)Frames / SampleRate;
}

/// <summary>
/// WAVE reading in managed code: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, plain or in
/// the extensible header, all turned into 16-bit samples. Unknown chunks are skipped; anything
/// malformed throws <see cref="InvalidDataException"/>.
/// </summary>
public static class Wav
{
    const int FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public static bool LooksLikeWav(ReadOnlySpan<byte> data) => data.Length >= 4 && data[..4].SequenceEqual("RIFF"u8);

    public static DecodedSound Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw Bad("not a WAVE file (RIFF/WAVE header missing)");

        int format = 0, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        var sawFormat = false;
        int dataOffset = -1, dataLength = 0;

        // The RIFF size is often wrong in files written by streaming tools; walk the chunks to the end instead.
        var pos = 12;
        while (data.Length - pos >= 8)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..]);
            var bodyStart = pos + 8;
            var remaining = data.Length - bodyStart;
            if (size > (uint)remaining)
                throw Bad($"truncated: chunk '{Name(id)}' claims {size} bytes but only {remaining} remain");
            var body = data.Slice(bodyStart, (int)size);

            if (id.SequenceEqual("fmt "u8))
            {
                if (sawFormat) throw Bad("more than one fmt chunk");
                if (size < 16) throw Bad($"fmt chunk has {size} bytes, fewer than 16");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                var rawRate = BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(body[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format == FormatExtensible)
                {
                    // cbSize, valid bits, channel mask, then the sub-format GUID whose first two bytes are the format.
                    if (size < 40) throw Bad($"extensible fmt chunk has {size} bytes, fewer than 40");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                }
                if (channels is < 1 or > 32) throw Bad($"{channels} channels");
                if (rawRate is < 1 or > 1_000_000) throw Bad($"sample rate {rawRate}");
                rate = (int)rawRate;
                var supported = format switch
                {
                    FormatPcm => bits is 8 or 16 or 24 or 32,
                    FormatFloat => bits == 32,
                    _ => false,
                };
                if (!supported) throw Bad(format is FormatPcm or FormatFloat
                    ? $"{bits}-bit {(format == FormatPcm ? "PCM" : "float")} samples are not supported"
                    : $"sample format {format} is not supported (only PCM and 32-bit float)");
                if (blockAlign != channels * (bits / 8)) throw Bad($"block size {blockAlign} does not match {channels} channels of {bits} bits");
                sawFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (dataOffset >= 0) throw Bad("more than one data chunk");
                dataOffset = bodyStart;
                dataLength = (int)size;
            }

            pos = bodyStart + (int)size + (int)(size & 1); // chunks are padded to even length
        }

        if (!sawFormat) throw Bad("no fmt chunk");
        if (dataOffset < 0) throw Bad("no data chunk");

        var bytesPerSample = bits / 8;
        var frames = dataLength / blockAlign; // a partial frame at the end is dropped
        var samples = new short[frames * channels];
        var src = data.Slice(dataOffset, frames * blockAlign);
        for (var i = 0; i < samples.Length; i++)
        {
            var s = src.Slice(i * bytesPerSample, bytesPerSample);
            samples[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (short)((s[0] - 128) << 8),
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s),
                (FormatPcm, 24) => (short)(s[1] | (s[2] << 8)),
                (FormatPcm, 32) => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16),
                _ => FromFloat(BinaryPrimitives.ReadSingleLittleEndian(s)),
            };
        }
        return new DecodedSound(samples, channels, rate);
    }

    // Same scale as 16-bit to float converters use (x / 32768), so such files convert back exactly.
    static short FromFloat(float f)
    {
        if (float.IsNaN(f)) return 0;
        return (short)Math.Clamp(MathF.Round(f * 32768f), short.MinValue, short.MaxValue);
    }

    static string Name(ReadOnlySpan<byte> id)
    {
        Span<char> c = stackalloc char[4];
        for (var i = 0; i < 4; i++) c[i] = id[i] is >= 32 and < 127 ? (char)id[i] : '?';
        return new string(c);
    }

    static InvalidDataException Bad(string why) => new($"WAV: {why}");
}
