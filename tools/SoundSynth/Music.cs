/*
 * Renders the two music loops as float sample buffers. Home and Game each create a Song with a
 * fixed number of bars, lay a tune into it through Melody, then walk the bars adding bass, chords
 * and percussion. The voice methods build each note with Synth's Tone, and Song.Play adds it into
 * the song's one buffer at a beat position. Gains here set only the balance between parts, since
 * Program later scales the finished buffer to its peak level.
 */
using static SoundSynth.Synth;

namespace SoundSynth;

// Two gentle loops at one tempo. Every sound is placed so it has died away before the
// loop ends, so each file starts and ends on silence and repeats without a seam.
sealed class Song
{
    public const int Bpm = 100;
    /// <summary>
    /// 22050 * 60 / 100 = 13230 exactly. A tempo that does not divide evenly would be truncated
    /// here and drift from BeatSeconds.
    /// </summary>
    public const int SamplesPerBeat = Rate * 60 / Bpm;
    public const double BeatSeconds = 60.0 / Bpm;

    readonly float[] _mix;

    public Song(int bars) => _mix = new float[bars * 4 * SamplesPerBeat];

    public int Bars => _mix.Length / (4 * SamplesPerBeat);

    public void Play(double beat, float[] sound, float gain)
    {
        var at = (int)Math.Round(beat * SamplesPerBeat);
        // Mix silently drops samples beyond the buffer, so an overrun has to be caught here. In an
        // 8-bar song, a sound at beat 31 has one beat left and may last 0.6 s at most.
        if (at + sound.Length > _mix.Length)
            throw new InvalidOperationException($"a sound at beat {beat} runs past the loop end");
        Mix(_mix, sound, at, gain);
    }

    /// <summary>
    /// Hands out the live buffer, not a copy, so call it after the last Play.
    /// </summary>
    public float[] Finish() => _mix;
}

static class Music
{
    /// <summary>
    /// Tones stay between 55 and 67, with some chords inverted (F is 57, 60, 65), which keeps the
    /// steps between chords small. A chord named in a song needs an entry both here and in
    /// BassNotes, or the lookup throws.
    /// </summary>
    static readonly Dictionary<string, int[]> Chords = new()
    {
        ["C"] = [60, 64, 67], ["Am"] = [57, 60, 64], ["F"] = [57, 60, 65], ["G"] = [55, 59, 62],
        ["Em"] = [55, 59, 64], ["D"] = [57, 62, 66],
    };

    // Root and fifth for the bass, in the low octave.
    static readonly Dictionary<string, (int Root, int Fifth)> BassNotes = new()
    {
        ["C"] = (48, 43), ["Am"] = (45, 40), ["F"] = (41, 48), ["G"] = (43, 50), ["Em"] = (40, 47), ["D"] = (50, 45),
    };

    static float[] SoftLead(int midi, double beats)
    {
        var dur = beats * Song.BeatSeconds;
        // One beat gives a gate of 0.52 s and a total of 0.62 s, so short notes overlap the next
        // one slightly. A one-beat note on the loop's last beat would therefore be rejected by
        // Play; the tune's closing rest avoids that.
        var gate = dur * 0.9 - 0.02;
        const double release = 0.1;
        // The vibrato is 0.4% deep at 5.5 Hz. It starts after 0.15 s and is full by 0.35 s, so the
        // attack stays steady in pitch.
        return Tone(gate + release,
            t => Hz(midi) * (1 + 0.004 * Math.Sin(2 * Math.PI * 5.5 * t) * Rise(Math.Max(0, t - 0.15), 0.2)),
            ph => Tri(ph) + 0.15 * Sine(2 * ph),
            t => Held(t, 0.015, 0.25, 0.7, gate, release));
    }

    static float[] MalletLead(int midi, double beats)
    {
        var dur = beats * Song.BeatSeconds;
        var gate = dur * 0.8 - 0.02;
        const double release = 0.08;
        var len = gate + release;
        var body = Tone(len, _ => Hz(midi), Tri, t => Held(t, 0.006, 0.18, 0.45, gate, release));
        // A sine two octaves up that dies with a 25 ms time constant, giving the strike. It is
        // rendered at the same length as the body, which the index in the loop below relies on.
        var knock = Tone(len, _ => Hz(midi) * 4, Sine, t => Perc(t, 0.001, 0.025));
        for (var i = 0; i < body.Length; i++) body[i] += 0.18f * knock[i];
        return body;
    }

    static float[] Bass(int midi, double beats)
    {
        // One beat gives 0.51 + 0.08 = 0.59 s, just inside the 0.6 s beat, so Game can place a
        // bass note on the very last beat.
        var gate = beats * Song.BeatSeconds * 0.85;
        return Tone(gate + 0.08, _ => Hz(midi), ph => Sine(ph) + 0.2 * Tri(ph),
            t => Held(t, 0.01, 0.3, 0.8, gate, 0.08));
    }

    static float[] Pluck(int[] chord)
    {
        // Truncated here but rounded in Tone, so this buffer is never longer than a note. Dividing
        // by the chord size keeps the level from growing with the number of notes.
        var o = new float[(int)(0.28 * Rate)];
        foreach (var m in chord)
        {
            var note = Tone(0.28, _ => Hz(m), Tri, t => Perc(t, 0.005, 0.09));
            for (var i = 0; i < o.Length; i++) o[i] += note[i] / chord.Length;
        }
        return o;
    }

    /// <summary>
    /// Pitch drops from 125 Hz towards 45 Hz. The three drums are rendered once and reused for each
    /// hit, which works because Play only reads the sound it is given.
    /// </summary>
    static readonly float[] Kick = Tone(0.3, t => 45 + 80 * Math.Exp(-t / 0.03), Sine, t => Perc(t, 0.002, 0.08));
    static readonly float[] Hat = Shape(HighPass(Noise(0.08, 21), 5000), t => Perc(t, 0.001, 0.015));
    static readonly float[] Clap = Shape(BandPass(Noise(0.15, 22), _ => 1500, 1.0), t => Perc(t, 0.002, 0.045));

    static void Melody(Song song, IEnumerable<(int Midi, double Beats)> notes, Func<int, double, float[]> voice, float gain)
    {
        var beat = 0.0;
        foreach (var (midi, beats) in notes)
        {
            // Midi 0 is a rest: nothing is played, but the beat still advances.
            if (midi > 0) song.Play(beat, voice(midi, beats), gain);
            beat += beats;
        }
        // Catches a tune that is too short as well as one that is too long; Play alone would miss
        // the former.
        if (Math.Abs(beat - song.Bars * 4) > 1e-9)
            throw new InvalidOperationException($"melody lasts {beat} beats, the loop {song.Bars * 4}");
    }

    // Calm and warm, for the home screen: C major, quarter notes, light percussion.
    public static float[] Home()
    {
        var song = new Song(8);
        (int, double)[] tune =
        [
            (76, 1), (79, 1), (76, 1), (72, 1),
            (69, 1), (72, 1), (76, 2),
            (77, 1), (76, 1), (74, 1), (72, 1),
            (74, 2), (71, 1), (74, 1),
            (76, 1), (79, 1), (84, 1), (79, 1),
            (81, 1.5), (79, 0.5), (76, 2),
            (77, 1), (74, 1), (79, 1), (74, 1),
            (72, 2.5), (0, 1.5),
        ];
        Melody(song, tune, SoftLead, 0.5f);

        string[][] halves =
        [
            ["C", "C"], ["Am", "Am"], ["F", "F"], ["G", "G"], ["C", "C"], ["Am", "Am"], ["F", "G"], ["C", "C"],
        ];
        for (var bar = 0; bar < halves.Length; bar++)
        {
            var b0 = bar * 4;
            var (first, second) = (halves[bar][0], halves[bar][1]);
            song.Play(b0, Bass(BassNotes[first].Root, 2), 0.45f);
            // A bar on one chord moves from root to fifth (C: 48, 43), while a split bar moves to
            // the new root (F to G: 41, 43).
            song.Play(b0 + 2, Bass(first == second ? BassNotes[first].Fifth : BassNotes[second].Root, 2), 0.45f);
            song.Play(b0 + 1, Pluck(Chords[first]), 0.2f);
            song.Play(b0 + 3, Pluck(Chords[second]), 0.2f);
            song.Play(b0, Kick, 0.3f);
            song.Play(b0 + 2, Kick, 0.22f);
            foreach (var off in new[] { 0.5, 1.5, 2.5, 3.5 }) song.Play(b0 + off, Hat, 0.05f);
        }
        return song.Finish();
    }

    // Brighter and bouncier, for play: G major, eighth notes, walking bass, claps.
    public static float[] Game()
    {
        var song = new Song(12);
        (int, double)[] tune =
        [
            (67, .5), (71, .5), (74, .5), (71, .5), (74, 1), (79, 1),
            (76, .5), (74, .5), (72, .5), (76, .5), (79, 2),
            (78, .5), (76, .5), (74, .5), (72, .5), (69, 1), (74, 1),
            (71, 1), (67, 1), (71, .5), (74, .5), (79, 1),
            (76, .5), (79, .5), (83, .5), (79, .5), (76, 1), (71, 1),
            (72, .5), (76, .5), (79, .5), (76, .5), (72, 1), (76, 1),
            (74, .5), (78, .5), (81, .5), (78, .5), (74, 1), (69, 1),
            (71, 2), (74, 1), (79, 1),
            (79, .5), (76, .5), (72, .5), (76, .5), (79, 1), (84, 1),
            (83, .5), (81, .5), (78, .5), (74, .5), (81, 2),
            (79, .5), (78, .5), (76, .5), (74, .5), (71, 1), (74, 1),
            (67, 2.5), (0, 1.5),
        ];
        Melody(song, tune, MalletLead, 0.55f);

        string[] bars = ["G", "C", "D", "G", "Em", "C", "D", "G", "C", "D", "G", "G"];
        // One chord per bar, and the count must match the Song's 12. An extra bar makes Play
        // throw, but a missing one just leaves the backing silent.
        for (var bar = 0; bar < bars.Length; bar++)
        {
            var b0 = bar * 4;
            var (root, fifth) = BassNotes[bars[bar]];
            // For G this walks 43, 50, 55, 50.
            int[] walk = [root, fifth, root + 12, fifth];
            for (var i = 0; i < 4; i++) song.Play(b0 + i, Bass(walk[i], 1), 0.4f);
            foreach (var off in new[] { 0.5, 1.5, 2.5, 3.5 }) song.Play(b0 + off, Pluck(Chords[bars[bar]]), 0.16f);
            song.Play(b0, Kick, 0.3f);
            song.Play(b0 + 2, Kick, 0.25f);
            song.Play(b0 + 1, Clap, 0.1f);
            song.Play(b0 + 3, Clap, 0.1f);
            // Odd steps are the off-beats and get the louder hat.
            for (var e = 0; e < 8; e++) song.Play(b0 + e * 0.5, Hat, e % 2 == 1 ? 0.06f : 0.035f);
        }
        return song.Finish();
    }
}
