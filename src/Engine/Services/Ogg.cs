using NVorbis;

namespace Engine;

/// <summary>
/// OGG Vorbis reading in managed code, into the same 16-bit samples as <see cref="Wav"/>. Anything
/// that is not a whole, readable Vorbis stream throws <see cref="InvalidDataException"/>.
/// </summary>
public static class Ogg
{
    /// <summary>Longer streams are refused rather than decoded into memory (ten minutes of stereo at 48 kHz).</summary>
    public const long MaxSamples = 48_000L * 2 * 600;

    public static bool LooksLikeOgg(ReadOnlySpan<byte> data) => data.Length >= 4 && data[..4].SequenceEqual("OggS"u8);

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
