/*
 * Run loads each sound listed in Sounds.All and passes the clip to Problems, which measures it
 * against its SoundSpec. Faults are collected as text prefixed with the file name, and an empty
 * list means everything passed. A missing or malformed file is reported and skipped, so the rest
 * are still checked.
 */
namespace SoundSynth;

// Reads every file back from disk and checks it is real sound of the right shape.
static class Check
{
    public static List<string> Run(string dir)
    {
        var problems = new List<string>();
        foreach (var spec in Sounds.All)
        {
            var path = Path.Combine(dir, spec.File);
            if (!File.Exists(path)) { problems.Add($"{spec.File}: missing"); continue; }
            Wav.Clip clip;
            try { clip = Wav.Read(path); }
            catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
            {
                problems.Add($"{spec.File}: unreadable ({e.Message})");
                continue;
            }
            problems.AddRange(Problems(spec, clip).Select(p => $"{spec.File}: {p}"));
        }
        return problems;
    }

    public static IEnumerable<string> Problems(SoundSpec spec, Wav.Clip clip)
    {
        if (clip.Channels != 1) yield return $"{clip.Channels} channels, want mono";
        if (clip.Rate is not (22050 or 44100)) yield return $"rate {clip.Rate}, want 22050 or 44100";
        var s = clip.Samples;
        // Max and Average below throw on an empty sequence, so checking ends here.
        if (s.Length == 0) { yield return "no samples"; yield break; }

        var seconds = (double)s.Length / clip.Rate;
        if (seconds < spec.MinSeconds || seconds > spec.MaxSeconds)
            yield return $"{seconds:0.000} s long, want {spec.MinSeconds}..{spec.MaxSeconds} s";

        // Widening to int matters for -32768, whose absolute value does not fit in 16 bits.
        var peak = s.Max(v => Math.Abs((int)v)) / 32768.0;
        var rms = Math.Sqrt(s.Average(v => (double)v * v)) / 32768.0;
        // The floor keeps the logarithm finite: pure silence gives -180 dB, while a peak of 0.5
        // gives about -6 dB.
        var peakDb = 20 * Math.Log10(Math.Max(peak, 1e-9));
        var rmsDb = 20 * Math.Log10(Math.Max(rms, 1e-9));
        if (rmsDb < -45) yield return $"nearly silent (RMS {rmsDb:0.0} dBFS)";
        if (Math.Abs(peakDb - spec.PeakDb) > 1) yield return $"peak {peakDb:0.0} dBFS, want about {spec.PeakDb} dBFS";

        if (!spec.Loop) yield break;
        if (Math.Abs((int)s[0]) > 1 || Math.Abs((int)s[^1]) > 1)
            yield return $"loop does not start and end at zero (first {s[0]}, last {s[^1]})";
        // Samples in one bar of four beats: at 22050 Hz and 120 bpm that is 44100.
        var bar = 4 * clip.Rate * 60 / Song.Bpm;
        if (s.Length % bar != 0) yield return $"{s.Length} samples is not a whole number of bars at {Song.Bpm} bpm";
        // Music should keep going: no gap of more than half a second anywhere.
        var quiet = 0;
        var longest = 0;
        foreach (var v in s)
        {
            // Length of the current run of near-zero samples; a louder one resets it.
            quiet = Math.Abs((int)v) < 16 ? quiet + 1 : 0;
            longest = Math.Max(longest, quiet);
        }
        if (longest > clip.Rate / 2) yield return $"a silent gap of {(double)longest / clip.Rate:0.00} s";
    }
}
