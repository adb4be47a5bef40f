/*
 * Checks the Ogg decoder, its header reader and the choice between Ogg and Wave, using small
 * fixture files. A good tone is measured against known pitch and loudness, then cut and damaged
 * copies are fed in, where the one accepted exception is InvalidDataException. The last test goes
 * through real files on disk, because there the file name has a say in the error message.
 */
using Xunit;

namespace Engine.Tests.Services;

public class OggTests
{
    // oggenc wrote half a second of a 440 Hz sine at -6 dBFS, mono 22050 Hz (Fixtures/make_fixtures.py).
    [Fact]
    public void A_file_written_by_oggenc_decodes_to_the_tone_it_was_made_from()
    {
        var sound = SoundFile.Decode(Fixtures.Bytes("tone-440.ogg"));

        Assert.Equal(1, sound.Channels);
        Assert.Equal(22050, sound.SampleRate);
        Assert.InRange(sound.Seconds, 0.49, 0.51);
        // Skips the first 0.1 s and takes 5512 samples, about a quarter second, so the edges of
        // the tone don't disturb the measurements.
        var middle = sound.Samples.AsSpan(2205, 22050 / 4);
        int crossings = 0;
        // Counts upward crossings, one per cycle: 440 Hz gives about 110 in 0.25 s, and 108 to 112
        // pass the range below.
        for (int i = 1; i < middle.Length; i++) if (middle[i - 1] < 0 && middle[i] >= 0) crossings++;
        Assert.InRange(crossings / 0.25, 430, 450);
        // The cast to int comes first because Math.Abs throws on short.MinValue. A peak at -6 dBFS
        // is about 0.50 of full scale.
        var peak = 0; foreach (var s in middle) peak = Math.Max(peak, Math.Abs((int)s));
        Assert.InRange(peak / (double)short.MaxValue, 0.45, 0.56);
    }

    [Fact]
    public void Broken_or_cut_files_fail_as_bad_data_and_nothing_else()
    {
        var ogg = Fixtures.Bytes("tone-440.ogg");
        var garbage = (byte[])ogg.Clone();
        for (int i = 60; i < garbage.Length; i += 7) garbage[i] ^= 0x5A;

        Assert.Throws<InvalidDataException>(() => Ogg.Decode("OggS but nothing else"u8.ToArray()));
        Assert.Throws<InvalidDataException>(() => Ogg.Decode(garbage));
        Assert.Throws<InvalidDataException>(() => Ogg.Decode(new byte[10]));
        foreach (var n in new[] { 4, 27, 58, 200, ogg.Length / 2, ogg.Length - 1 })
        {
            // A cut may still decode, so no exception is also accepted; another exception type
            // fails and names the cut.
            var e = Record.Exception(() => Ogg.Decode(ogg.AsSpan(0, n).ToArray()));
            Assert.True(e is null or InvalidDataException, $"cut at {n}: {e}");
        }
    }

    [Fact]
    public void The_headers_give_channels_rate_and_length_and_every_cut_or_damage_is_bad_data_or_a_shorter_stream()
    {
        var ogg = Fixtures.Bytes("tone-440.ogg");
        var decoded = Ogg.Decode(ogg);

        var info = Ogg.ReadInfo(ogg);

        Assert.Equal((decoded.Channels, decoded.SampleRate), (info.Channels, info.SampleRate));
        // The stream's own count; the decoder may give up to a block more.
        Assert.InRange(decoded.Samples.Length - info.Samples, 0, 2048 * info.Channels);
        for (int n = 0; n < ogg.Length; n++)
        {
            // Info is assigned only when the read succeeds, so the range check sees this cut's
            // count, not an older one.
            var e = Record.Exception(() => info = Ogg.ReadInfo(ogg.AsSpan(0, n)));
            if (e == null) Assert.InRange(info.Samples, 1, decoded.Samples.Length);
            else Assert.IsType<InvalidDataException>(e);
        }
        Assert.Throws<InvalidDataException>(() => Ogg.ReadInfo("OggS but nothing else"u8));
        Assert.Throws<InvalidDataException>(() => Ogg.ReadInfo("RIFF....WAVEfmt "u8));
    }

    [Fact]
    public void Wave_files_still_go_to_the_wave_reader()
    {
        var sound = SoundFile.Decode(Fixtures.Bytes("ramp-s16.wav"));
        Assert.Equal(800, sound.Frames);
        Assert.Throws<InvalidDataException>(() => SoundFile.Decode("RIFF...."u8.ToArray()));
    }

    [Theory]
    [InlineData("tone-440.ogg", "word.ogg", "OGG")]
    [InlineData("tone-440.ogg", "WORD.OGG", "OGG")]
    [InlineData("ramp-s16.wav", "chime.wav", "WAVE")]
    [InlineData("tone-440.ogg", "word.snd", "neither")]
    public void A_file_whose_first_bytes_are_damaged_is_reported_as_the_kind_its_name_gives(string fixture, string name, string kind)
    {
        using var dir = new TempDir();
        var bytes = Fixtures.Bytes(fixture);
        // Both variants spoil the four-byte signature, one by flipping bits and one by being too
        // short, which leaves the name to decide the kind.
        foreach (var damaged in new[] { Damage(bytes, 0, 4), bytes[..3] })
        {
            var path = dir.File(name);
            File.WriteAllBytes(path, damaged);
            var e = Assert.Throws<InvalidDataException>(() => AudioClip.Load(path));
            Assert.Contains(kind, e.Message);
            if (kind == "OGG") Assert.DoesNotContain("WAV", e.Message);
            if (kind == "WAVE") Assert.DoesNotContain("OGG", e.Message);
        }
    }

    /// <summary>
    /// XOR with a non-zero value changes each byte in the range; working on a clone keeps the
    /// caller's bytes intact for the next variant.
    /// </summary>
    static byte[] Damage(byte[] bytes, int from, int count)
    {
        var copy = (byte[])bytes.Clone();
        for (int i = from; i < from + count; i++) copy[i] ^= 0x5A;
        return copy;
    }
}
