/*
 * Lists each sound with its output name, generator, length limits and target peak. Under --out,
 * Program goes through All in order, calls Make, normalises to PeakDb and writes File into the
 * output directory.
 */
namespace SoundSynth;

// What content/audio/ holds, and the limits each file must keep to.
sealed record SoundSpec(string File, Func<float[]> Make, double MinSeconds, double MaxSeconds, double PeakDb, bool Loop);

static class Sounds
{
    /// <summary>
    /// As amplitudes, -6 dB is about 0.50 of full scale and -12 dB about 0.25, so music peaks at
    /// half the level of effects.
    /// </summary>
    public const double EffectPeakDb = -6;
    public const double MusicPeakDb = -12;

    /// <summary>
    /// Game's 12 bars last 28.8 s; a thirteenth would make 31.2 s and pass its 30 s maximum.
    /// </summary>
    public static readonly SoundSpec[] All =
    [
        new("tap.wav", Effects.Tap, 0.05, 0.25, EffectPeakDb, false),
        new("key_tap.wav", Effects.KeyTap, 0.04, 0.2, EffectPeakDb, false),
        new("select.wav", Effects.Select, 0.25, 0.8, EffectPeakDb, false),
        new("pop.wav", Effects.Pop, 0.08, 0.4, EffectPeakDb, false),
        new("shake.wav", Effects.Shake, 0.3, 1.0, EffectPeakDb, false),
        new("correct.wav", Effects.Correct, 0.5, 1.5, EffectPeakDb, false),
        new("wrong.wav", Effects.Wrong, 0.3, 1.0, EffectPeakDb, false),
        new("all_matched.wav", Effects.AllMatched, 1.2, 2.0, EffectPeakDb, false),
        new("hop.wav", Effects.Hop, 0.2, 0.7, EffectPeakDb, false),
        new("whoosh.wav", Effects.Whoosh, 0.4, 1.2, EffectPeakDb, false),
        new("music_home.wav", Music.Home, 16, 30, MusicPeakDb, true),
        new("music_game.wav", Music.Game, 16, 30, MusicPeakDb, true),
    ];
}
