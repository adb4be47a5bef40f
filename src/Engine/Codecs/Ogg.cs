using System.Buffers.Binary;
using NVorbis;

namespace Engine;

/// <summary>What a sound file's headers say, read without decoding it: samples counted over all channels.</summary>
public readonly record struct SoundInfo(long Samples, int Channels, int SampleRate);

/// <summary>
/// OGG Vorbis reading in managed code, into the same 16-bit samples as <see cref="Wav"/>. Anything
/// that is not a whole, readable Vorbis stream throws <see cref="InvalidDataException"/>.
/// </summary>
public static class Ogg
{
    /// <summary>Longer streams are refused rather than decoded into memory (ten minutes of stereo at 48 kHz).</summary>
    public const long MaxSamples = 48_000L * 2 * 600;

    public static bool LooksLikeOgg(ReadOnlySpan<byte> data) => data.Length >= 4 && data[..4].SequenceEqual("OggS"u8);

    /// <summary>
    /// Channels, rate and length from the first page's identification header and the last page's
    /// position, without setting up the decoder (which costs about as much as decoding a short clip).
    /// The length is the stream's own count; the decoder may give a few samples more.
    /// </summary>
    public static SoundInfo ReadInfo(ReadOnlySpan<byte> data)
    {
        if (!LooksLikeOgg(data)) throw new InvalidDataException("not an OGG file (OggS header missing)");
        // Page header: 27 bytes, then one length byte per segment; the first packet opens the first page.
        if (data.Length < 28 || data.Length < 27 + data[26] + 30) throw new InvalidDataException("broken OGG Vorbis stream (first page cut off)");
        var id = data[(27 + data[26])..];
        if (id[0] != 1 || !id[1..7].SequenceEqual("vorbis"u8)) throw new InvalidDataException("broken OGG Vorbis stream (no identification header)");
        int channels = id[11];
        long rate = BinaryPrimitives.ReadUInt32LittleEndian(id[12..]);
        if (channels is < 1 or > 8) throw new InvalidDataException($"{channels} channels");
        if (rate is < 1 or > 384_000) throw new InvalidDataException($"sample rate {rate}");
        uint serial = BinaryPrimitives.ReadUInt32LittleEndian(data[14..]);
        long frames = -1;
        for (int at = data.Length - 27; at >= 0 && frames < 0; at--)
        {
            at = data[..(at + 4)].LastIndexOf("OggS"u8);
            if (at < 0 || data.Length - at < 27) break;
            if (BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 14)..]) == serial)
                frames = BinaryPrimitives.ReadInt64LittleEndian(data[(at + 6)..]);
        }
        if (frames <= 0) throw new InvalidDataException("no audio in the stream");
        if (frames > MaxSamples / channels) throw new InvalidDataException("longer than ten minutes");
        return new SoundInfo(frames * channels, channels, (int)rate);
    }

    public static DecodedSound Decode(byte[] data)
    {
        if (!LooksLikeOgg(data)) throw new InvalidDataException("not an OGG file (OggS header missing)");
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            int channels = reader.Channels, rate = reader.SampleRate;
            if (channels is < 1 or > 8) throw new InvalidDataException($"{channels} channels");
            if (rate is < 1 or > 384_000) throw new InvalidDataException($"sample rate {rate}");

            var samples = new List<short>(capacity: (int)Math.Clamp(reader.TotalSamples * channels, 0, 1 << 22));
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                if (samples.Count + (long)read > MaxSamples) throw new InvalidDataException("longer than ten minutes");
                for (int i = 0; i < read; i++)
                    samples.Add((short)Math.Round(Math.Clamp(buffer[i], -1f, 1f) * short.MaxValue));
            }
            if (samples.Count == 0) throw new InvalidDataException("no audio in the stream");
            return new DecodedSound(samples.ToArray(), channels, rate);
        }
        catch (InvalidDataException) { throw; }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The reader throws many kinds for broken streams; to callers they all mean "bad file".
            throw new InvalidDataException($"broken OGG Vorbis stream ({ex.GetType().Name}: {ex.Message})", ex);
        }
    }
}

/// <summary>
/// A sound file of either kind the engine reads, told apart by its first bytes; when those are
/// damaged, by the file's name, so a broken OGG is reported as a broken OGG.
/// </summary>
public static class SoundFile
{
    public static DecodedSound Decode(byte[] data, string? path = null)
    {
        if (Ogg.LooksLikeOgg(data)) return Ogg.Decode(data);
        if (Wav.LooksLikeWav(data)) return Wav.Decode(data);
        var ext = Path.GetExtension(path ?? "");
        if (ext.Equals(".ogg", StringComparison.OrdinalIgnoreCase)) return Ogg.Decode(data);
        if (ext.Equals(".wav", StringComparison.OrdinalIgnoreCase) || path == null) return Wav.Decode(data);
        throw new InvalidDataException("neither a WAV file (RIFF/WAVE header) nor an OGG file (OggS header)");
    }
}
