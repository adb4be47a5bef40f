using Engine;
using Xunit;

namespace App.Tests.Content;

/// <summary>The music loops ship as OGG Vorbis and still loop without a seam.</summary>
[Collection(Beside.FilesOnly)]
public class MusicFileTests
{
    [Theory]
    [InlineData("music_home", 8)]
    [InlineData("music_game", 12)]
    public void A_music_loop_is_OGG_of_whole_bars_that_starts_and_ends_at_rest(string name, int bars)
    {
        var dir = Path.Combine(ContentFiles.ContentDir, "audio");
        Assert.False(File.Exists(Path.Combine(dir, name + ".wav")), "the WAV is not shipped beside the OGG");
        var bytes = File.ReadAllBytes(Path.Combine(dir, name + ".ogg"));
        Assert.True(Ogg.LooksLikeOgg(bytes));

        var sound = Ogg.Decode(bytes);

        Assert.Equal((1, 22050), (sound.Channels, sound.SampleRate));
        // 100 bpm, four beats a bar: 2.4 s a bar, to the sample, or the loop drifts at every repeat.
        Assert.Equal(bars * 52_920, sound.Samples.Length);
        var s = sound.Samples;
        Assert.True(Math.Abs((int)s[0]) < 330 && Math.Abs((int)s[^1]) < 330, $"ends at {s[0]} and {s[^1]}: the seam clicks");
        double rms = Math.Sqrt(s.Average(x => (double)x * x)) / short.MaxValue;
        Assert.True(rms > 0.01, $"rms {rms:0.000}: nearly silent");
    }
}
