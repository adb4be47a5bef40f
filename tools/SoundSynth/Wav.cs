/*
 * Converts between float samples and WAV files. Write emits a fixed 44-byte header followed by the
 * samples, while Read walks the chunks until it reaches the data and returns it as a Clip.
 */
namespace SoundSynth;

// 16-bit PCM mono WAV, the plainest format every audio loader reads.
static class Wav
{
    public static void Write(string path, float[] samples, int rate)
    {
        using var fs = File.Create(path);
        using var w = new BinaryWriter(fs);
        var dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        // Counts what follows this field: 4 bytes for WAVE, 24 for the fmt chunk, 8 for the data
        // header, then the samples.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);      // PCM
        w.Write((short)1);      // mono
        w.Write(rate);
        w.Write(rate * 2);      // bytes per second
        w.Write((short)2);      // block align
        w.Write((short)16);     // bits per sample
        w.Write("data"u8);
        w.Write(dataBytes);
        // Clamping keeps samples beyond full scale, such as 1.2, at the limit; a bare cast to
        // short would not.
        foreach (var s in samples)
            w.Write((short)Math.Clamp(MathF.Round(s * 32767f), -32768, 32767));
    }

    /// <summary>
    /// Channels is reported, not checked, and samples of a multi-channel file stay interleaved.
    /// </summary>
    public sealed record Clip(int Rate, int Channels, int Bits, short[] Samples);

    // Reads back what Write produced (and any plain PCM WAV), skipping unknown chunks.
    public static Clip Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (new string(r.ReadChars(4)) != "RIFF") throw new InvalidDataException("not a RIFF file");
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new InvalidDataException("not a WAVE file");
        // These stay zero until a fmt chunk is read, so a data chunk that comes first is rejected.
        int rate = 0, channels = 0, bits = 0;
        short format = 0;
        while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
        {
            var id = new string(r.ReadChars(4));
            // Excludes the 8-byte chunk header. Unknown chunks of odd size carry a pad byte, so a
            // size of 5 skips 6.
            var size = r.ReadInt32();
            if (id == "fmt ")
            {
                format = r.ReadInt16();
                channels = r.ReadInt16();
                rate = r.ReadInt32();
                r.ReadInt32();
                r.ReadInt16();
                bits = r.ReadInt16();
                // Skips any fmt extension; for the 16-byte form this moves nothing.
                r.BaseStream.Seek(size - 16, SeekOrigin.Current);
            }
            else if (id == "data")
            {
                if (format != 1 || bits != 16) throw new InvalidDataException($"not 16-bit PCM (format {format}, {bits} bits)");
                var samples = new short[size / 2];
                for (var i = 0; i < samples.Length; i++) samples[i] = r.ReadInt16();
                return new Clip(rate, channels, bits, samples);
            }
            else r.BaseStream.Seek(size + (size & 1), SeekOrigin.Current);
        }
        throw new InvalidDataException("no data chunk");
    }
}
