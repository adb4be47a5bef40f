namespace SoundSynth;

// Small building blocks: oscillators (phase in cycles), envelopes, noise and filters.
static class Synth
{
    public const int Rate = 22050;

    public static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    public static double Sine(double ph) => Math.Sin(2 * Math.PI * ph);

    // A triangle built from its first odd harmonics: no aliasing, and rounder than the
    // sharp-cornered wave, which suits small ears and small speakers.
    public static double Tri(double ph) =>
        0.8106 * (Math.Sin(2 * Math.PI * ph) - Math.Sin(6 * Math.PI * ph) / 9
                  + Math.Sin(10 * Math.PI * ph) / 25 - Math.Sin(14 * Math.PI * ph) / 49);

    // A mellow brass-like tone: a few harmonics falling off quickly.
    public static double Brass(double ph)
    {
        var s = 0.0;
        for (var k = 1; k <= 6; k++) s += Math.Sin(2 * Math.PI * k * ph) / Math.Pow(k, 1.6);
        return s * 0.62;
    }

    // Smooth rise from 0 to 1 over `a` seconds (no click at the start).
    public static double Rise(double t, double a) => t >= a ? 1 : Math.Pow(Math.Sin(Math.PI / 2 * t / a), 2);

    // Percussive: quick rise, then exponential fall.
    public static double Perc(double t, double attack, double tau) =>
        t < attack ? Rise(t, attack) : Math.Exp(-(t - attack) / tau);

    // Held note: rises, settles to `sustain`, and after `gate` seconds falls to 0 over `release`.
    public static double Held(double t, double attack, double decayTau, double sustain, double gate, double release)
    {
        double level(double x) => Rise(x, attack) * (sustain + (1 - sustain) * Math.Exp(-Math.Max(0, x - attack) / decayTau));
        if (t <= gate) return level(t);
        var r = (t - gate) / release;
        return r >= 1 ? 0 : level(gate) * Math.Pow(Math.Cos(Math.PI / 2 * r), 2);
    }

    // Renders `seconds` of sound: timbre(phase) * envelope(t), with the frequency free to
    // change over time. The last 2 ms always fade to zero so pieces never end on a click.
    public static float[] Tone(double seconds, Func<double, double> freqAt, Func<double, double> timbre,
        Func<double, double> env)
    {
        var n = (int)Math.Round(seconds * Rate);
        var o = new float[n];
        var ph = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Rate;
            o[i] = (float)(timbre(ph) * env(t));
            ph += freqAt(t) / Rate;
        }
        FadeTail(o, 0.002);
        return o;
    }

    public static float[] Noise(double seconds, int seed)
    {
        var rnd = new Random(seed);
        var o = new float[(int)Math.Round(seconds * Rate)];
        for (var i = 0; i < o.Length; i++) o[i] = (float)(rnd.NextDouble() * 2 - 1);
        return o;
    }

    // State-variable band-pass with a centre that can move over time.
    public static float[] BandPass(float[] x, Func<double, double> centreAt, double q)
    {
        var o = new float[x.Length];
        double low = 0, band = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var fc = Math.Min(centreAt((double)i / Rate), Rate / 6.0);
            var f = 2 * Math.Sin(Math.PI * fc / Rate);
            low += f * band;
            var high = x[i] - low - band / q;
            band += f * high;
            o[i] = (float)band;
        }
        return o;
    }

    public static float[] HighPass(float[] x, double cutoff)
    {
        var o = new float[x.Length];
        var a = Math.Exp(-2 * Math.PI * cutoff / Rate);
        double prevX = 0, prevY = 0;
        for (var i = 0; i < x.Length; i++)
        {
            prevY = a * (prevY + x[i] - prevX);
            prevX = x[i];
            o[i] = (float)prevY;
        }
        return o;
    }

    public static float[] Shape(float[] x, Func<double, double> env)
    {
        var o = new float[x.Length];
        for (var i = 0; i < x.Length; i++) o[i] = (float)(x[i] * env((double)i / Rate));
        FadeTail(o, 0.002);
        return o;
    }

    public static void FadeTail(float[] x, double seconds)
    {
        var n = Math.Min(x.Length, (int)(seconds * Rate));
        for (var i = 0; i < n; i++) x[x.Length - 1 - i] *= (float)i / n;
    }

    public static void Mix(float[] into, float[] sound, int at, float gain)
    {
        for (var i = 0; i < sound.Length && at + i < into.Length; i++)
            if (at + i >= 0) into[at + i] += sound[i] * gain;
    }

    public static float[] Mix(double seconds, params (double At, float[] Sound, float Gain)[] parts)
    {
        var o = new float[(int)Math.Round(seconds * Rate)];
        foreach (var (at, s, g) in parts) Mix(o, s, (int)Math.Round(at * Rate), g);
        return o;
    }

    // Scales so the loudest sample sits at `peakDb` dBFS.
    public static float[] Normalise(float[] x, double peakDb)
    {
        var peak = x.Max(v => Math.Abs(v));
        if (peak <= 0) throw new InvalidOperationException("silent sound cannot be normalised");
        var k = (float)(Math.Pow(10, peakDb / 20) / peak);
        return x.Select(v => v * k).ToArray();
    }
}
