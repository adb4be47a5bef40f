using static SoundSynth.Synth;

namespace SoundSynth;

// Short interface sounds. All soft-edged and mid-pitched: nothing shrill, nothing that
// could startle a small child.
static class Effects
{
    // A soft click/pop: a sine that drops in pitch very fast.
    public static float[] Tap()
    {
        var body = Tone(0.11, t => 520 + 420 * Math.Exp(-t / 0.012), Sine, t => Perc(t, 0.002, 0.022));
        var click = Shape(BandPass(Noise(0.02, 1), _ => 2500, 1.2), t => Perc(t, 0.0005, 0.003));
        return Mix(0.11, (0, body, 1f), (0, click, 0.25f));
    }

    // A little wooden knock for keypad keys.
    public static float[] KeyTap()
    {
        var wood = Tone(0.09, _ => 1180, ph => Sine(ph) + 0.35 * Sine(2.76 * ph), t => Perc(t, 0.001, 0.014));
        var low = Tone(0.09, t => 420 + 200 * Math.Exp(-t / 0.01), Sine, t => Perc(t, 0.001, 0.02));
        var click = Shape(BandPass(Noise(0.015, 2), _ => 3000, 1.5), t => Perc(t, 0.0005, 0.002));
        return Mix(0.09, (0, wood, 0.7f), (0, low, 0.6f), (0, click, 0.2f));
    }

    static float[] Bell(double seconds, double f, double tau) =>
        Tone(seconds, _ => f, ph => Sine(ph) + 0.3 * Sine(2 * ph) + 0.12 * Sine(3.01 * ph), t => Perc(t, 0.004, tau));

    // Two rising notes: "yes, this one".
    public static float[] Select() => Mix(0.5,
        (0.0, Bell(0.3, Hz(79), 0.08), 0.8f),
        (0.1, Bell(0.4, Hz(84), 0.12), 1f));

    // A bubble: pitch sweeps up as it pops.
    public static float[] Pop()
    {
        var body = Tone(0.17, t => 260 * Math.Pow(1100.0 / 260, Math.Min(1, t / 0.06)), Sine, t => Perc(t, 0.003, 0.04));
        return Mix(0.17, (0, body, 1f));
    }

    // A soft rattle: short grains of filtered noise, like beads in a little box.
    public static float[] Shake()
    {
        const double len = 0.55;
        var rnd = new Random(3);
        var o = new float[(int)(len * Rate)];
        for (var t = 0.01; t < len - 0.06; t += 1.0 / 15 + rnd.NextDouble() * 0.012)
        {
            var grain = Shape(BandPass(Noise(0.05, rnd.Next()), _ => 2600 + rnd.NextDouble() * 500, 2.0),
                x => Perc(x, 0.002, 0.011));
            var swell = Math.Sin(Math.PI * t / len);
            Mix(o, grain, (int)(t * Rate), (float)(0.4 + 0.6 * swell));
        }
        var hush = Shape(BandPass(Noise(len, 4), _ => 1800, 0.8), x => 0.12 * Math.Pow(Math.Sin(Math.PI * x / len), 2));
        Mix(o, hush, 0, 1f);
        FadeTail(o, 0.005);
        return o;
    }

    // Bright, happy: a major arpeggio going up.
    public static float[] Correct() => Mix(0.95,
        (0.00, Bell(0.45, Hz(72), 0.14), 0.7f),
        (0.08, Bell(0.45, Hz(76), 0.14), 0.75f),
        (0.16, Bell(0.45, Hz(79), 0.16), 0.8f),
        (0.24, Bell(0.70, Hz(84), 0.24), 1f));

    // A soft low "boing": the pitch wobbles and sinks a little. Friendly, not a buzzer.
    public static float[] Wrong()
    {
        const double len = 0.55;
        var tone = Tone(len,
            t => (150 + 110 * Math.Exp(-t / 0.1)) * (1 + 0.08 * Math.Exp(-t / 0.25) * Math.Sin(2 * Math.PI * 7 * t)),
            ph => Sine(ph) + 0.25 * Tri(2 * ph),
            t => Perc(t, 0.01, 0.16));
        return Mix(len, (0, tone, 1f));
    }

    // The whole board is done: a short rising fanfare into a held chord, with sparkles.
    public static float[] AllMatched()
    {
        float[] Horn(double seconds, int midi, double gate) =>
            Tone(seconds, t => Hz(midi) * (1 + 0.004 * Math.Sin(2 * Math.PI * 5.5 * t) * Rise(t, 0.2)),
                Brass, t => Held(t, 0.02, 0.2, 0.75, gate, 0.09));
        var parts = new List<(double, float[], float)>
        {
            (0.00, Horn(0.24, 67, 0.12), 0.7f),
            (0.13, Horn(0.24, 72, 0.12), 0.75f),
            (0.26, Horn(0.24, 76, 0.12), 0.8f),
            (0.39, Horn(0.24, 79, 0.12), 0.85f),
        };
        foreach (var m in new[] { 60, 64, 67, 72 })
            parts.Add((0.54, Horn(1.0, m, 0.85), m == 72 ? 0.7f : 0.45f));
        var sparkle = new[] { 84, 88, 91, 96, 91, 96 };
        for (var i = 0; i < sparkle.Length; i++)
            parts.Add((0.6 + i * 0.11, Bell(0.4, Hz(sparkle[i]), 0.09), 0.25f));
        return Mix(1.6, [.. parts]);
    }

    // A home animal hops when tapped: a springy "boing" that bounces upwards, then a little bell.
    public static float[] Hop()
    {
        const double len = 0.42;
        var spring = Tone(0.3, t => 330 * Math.Pow(2, Math.Min(1, t / 0.12)) * (1 + 0.05 * Math.Sin(2 * Math.PI * 16 * t)),
            ph => Sine(ph) + 0.2 * Tri(2 * ph), t => Perc(t, 0.004, 0.09));
        return Mix(len, (0, spring, 0.9f), (0.14, Bell(0.28, Hz(84), 0.08), 0.45f));
    }

    // Air moving past: noise through a band that sweeps up and back down.
    public static float[] Whoosh()
    {
        const double len = 0.8;
        var swept = BandPass(Noise(len, 5), t => 350 + 2300 * Math.Pow(Math.Sin(Math.PI * t / len), 1.5), 1.6);
        return Shape(swept, t => Math.Pow(Math.Sin(Math.PI * t / len), 2));
    }
}
