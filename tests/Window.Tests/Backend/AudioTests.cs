/*
 * Tests playback through the real backend by steering ALSA with a config file written for each
 * test. One test names a card that cannot be opened and checks that voices still start, end and
 * stop by the clock; the other captures the output to a file and measures it. AlsaWith has to be
 * in force before the window opens, and the window has to close before ReadWhenDone and Segments
 * look at the capture. These helpers also serve the speech test.
 */
using System.Diagnostics;
using Engine;
using Xunit;

namespace Window.Tests;

/// <summary>
/// Sound with no device (forced with an ALSA setup that has no usable output) and with a real
/// device whose output is captured to a file through ALSA's file plugin.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AudioTests
{
    /// <summary>
    /// Tied to the capture format below: 48000 frames of two 16-bit channels make the 192000 bytes
    /// per second given to pv. Changing one means changing the others, or the measured times will
    /// be wrong.
    /// </summary>
    const int Rate = 48000;

    /// <summary>Everything raylib plays goes to RL_AUDIO_CAPTURE as raw 16-bit stereo at 48 kHz, paced to real time by pv.</summary>
    internal const string CaptureConfig = """
        pcm.!default {
            type plug
            slave { pcm "rl_tap" format S16_LE rate 48000 channels 2 }
        }
        pcm.rl_tap {
            type file
            slave.pcm "rl_null"
            file "|exec pv -q -L 192000 > \"${RL_AUDIO_CAPTURE}\""
            format "raw"
        }
        pcm.rl_null { type null }
        """;

    /// <summary>
    /// A flat signal has the same peak in each window, which makes levels easy to compare. 0.25 s
    /// gives 12000 samples, and level 0.3 gives the value 9830.
    /// </summary>
    static short[] Constant(double seconds, double level) =>
        Enumerable.Repeat((short)(level * short.MaxValue), (int)(Rate * seconds)).ToArray();

    internal static IDisposable AlsaWith(string dir, string config, string? capture = null)
    {
        var path = Path.Combine(dir, "asound.conf");
        File.WriteAllText(path, config);
        // A running sound server would be used before ALSA; point it nowhere.
        return NativeEnv.With(("ALSA_CONFIG_PATH", path), ("PULSE_SERVER", "unix:/nonexistent"), ("RL_AUDIO_CAPTURE", capture));
    }

    /// <summary>
    /// The condition is never true, so the run ends only when the time is up.
    /// </summary>
    static void RunFor(TestWindow w, DrawList list, double seconds) => w.RunUntil(list, () => false, seconds);

    [DisplayFact]
    public void Without_a_device_every_call_works_and_voices_follow_the_clock()
    {
        var dir = Directory.CreateTempSubdirectory("wt-audio").FullName;
        try
        {
            // Declared before the window, so it is disposed after it and the settings last as long
            // as the window does.
            using var env = AlsaWith(dir, "pcm.!default { type hw card 99 }\n");
            using var w = TestWindow.Open(320, 200);
            var audio = w.Audio;
            var list = Draw.List(320, 200);
            Assert.False(audio.Ready);

            int clip = audio.CreateClip("beep", Constant(0.25, 0.3), 1, Rate);
            int a = audio.Play(clip, loop: false, volume: 1);
            int b = audio.Play(clip, loop: false, volume: 0.5f);
            int loop = audio.Play(clip, loop: true, volume: 1);
            Assert.True(clip > 0 && a > 0 && b > 0 && loop > 0);
            Assert.Equal(3, new[] { a, b, loop }.Distinct().Count());
            Assert.True(audio.IsPlaying(a) && audio.IsPlaying(b) && audio.IsPlaying(loop));

            var sw = Stopwatch.StartNew();
            Assert.True(w.RunUntil(list, () => !audio.IsPlaying(a)));
            // The clip lasts 0.25 s. The lower bound shows that a silent voice is not ended at
            // once, the upper one that it does end in reasonable time.
            Assert.InRange(sw.Elapsed.TotalSeconds, 0.2, 1.0);
            // Voice b began together with a, so 0.3 s more is ample for it to end, while the loop
            // must outlive both.
            RunFor(w, list, 0.3);
            Assert.True(audio.IsPlaying(loop));
            Assert.False(audio.IsPlaying(b));
            Assert.Equal(1, audio.LiveVoices);   // finished voices are let go
            audio.Stop(loop);
            Assert.False(audio.IsPlaying(loop));

            int c = audio.Play(clip, loop: true, volume: 1);
            // Destroying a clip must also end the voices still playing it, even a looping one.
            audio.DestroyClip(clip);
            Assert.False(audio.IsPlaying(c));
            // An unknown clip still yields a positive voice id, but one that is not playing, so
            // callers need no special case.
            int stray = audio.Play(12345, false, 1);
            Assert.True(stray > 0);
            Assert.False(audio.IsPlaying(stray));

            Assert.Single(w.Log.Messages(LogLevel.Warning), m => m == "Audio device unavailable; running without sound");
        }
        finally { Directory.Delete(dir, true); }
    }

    [DisplayFact("pv")]
    public void With_a_device_voices_overlap_loop_and_stop()
    {
        var dir = Directory.CreateTempSubdirectory("wt-audio").FullName;
        var capture = Path.Combine(dir, "out.raw");
        try
        {
            // Leaving this block closes the window first and restores the environment second.
            // Closing the device ends the stream to pv, which the reading below waits for.
            using (AlsaWith(dir, CaptureConfig, capture))
            using (var w = TestWindow.Open(320, 200))
            {
                var audio = w.Audio;
                var list = Draw.List(320, 200);
                Assert.True(audio.Ready, "the capture device did not open: " + string.Join("; ", w.Log.Messages()));
                int clip = audio.CreateClip("level", Constant(0.3, 0.25), 1, Rate);

                int one = audio.Play(clip, false, 1);
                Assert.True(audio.IsPlaying(one));
                Assert.True(w.RunUntil(list, () => !audio.IsPlaying(one)));
                // The silence between sounds must be well over the 50 ms that Segments bridges, or
                // neighbouring sounds would merge and the count of three would fail.
                RunFor(w, list, 0.3);

                int a = audio.Play(clip, false, 1), b = audio.Play(clip, false, 1);   // same clip twice at once
                Assert.True(audio.IsPlaying(a) && audio.IsPlaying(b));
                Assert.True(w.RunUntil(list, () => !audio.IsPlaying(a) && !audio.IsPlaying(b)));
                Assert.Equal(0, audio.LiveVoices);
                RunFor(w, list, 0.3);

                int loop = audio.Play(clip, true, 1);
                RunFor(w, list, 1.0);
                Assert.True(audio.IsPlaying(loop));
                audio.Stop(loop);
                Assert.False(audio.IsPlaying(loop));
                RunFor(w, list, 0.3);
            }
            var segments = Segments(ReadWhenDone(capture));
            Assert.True(segments.Count == 3, "sound segments (start s, length s, level): " + string.Join(", ", segments));
            var (_, len1, level1) = segments[0];
            var (_, len2, level2) = segments[1];
            var (_, len3, level3) = segments[2];
            Assert.InRange(len1, 0.25, 0.4);
            Assert.InRange(len2, 0.25, 0.45);
            // Each voice plays at 0.25, so two at once should reach about 0.5, a ratio near 2.
            Assert.InRange(level2 / level1, 1.7, 2.3);   // two voices add up
            Assert.InRange(len3, 0.9, 1.3);              // looped past the clip's 0.3 s, then stopped
            Assert.InRange(level3 / level1, 0.9, 1.1);
        }
        finally { Directory.Delete(dir, true); }
    }

    internal static byte[] ReadWhenDone(string path)
    {
        // pv drains what is left after the device closes.
        long last = -1;
        // The file counts as complete when two looks 300 ms apart find the same size above zero.
        // After ten seconds it is read as it stands, and a file that never appeared makes the read
        // throw.
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 10)
        {
            Thread.Sleep(300);
            long now = File.Exists(path) ? new FileInfo(path).Length : 0;
            if (now == last && now > 0) break;
            last = now;
        }
        return File.ReadAllBytes(path);
    }

    /// <summary>Stretches of sound in 10 ms windows (gaps under 50 ms joined): start, length and median level.</summary>
    internal static List<(double Start, double Length, double Level)> Segments(byte[] raw)
    {
        // 480 frames, or 1920 bytes at 4 bytes a frame; a shorter remainder at the end of the
        // capture is left out.
        const int window = Rate / 100;
        var levels = new List<double>();
        for (int w = 0; (w + 1) * window * 4 <= raw.Length; w++)
        {
            int peak = 0;
            for (int f = 0; f < window; f++)
            {
                int i = (w * window + f) * 4;
                // Reads the left channel only. The cast to int matters because Math.Abs on the
                // short -32768 would throw an overflow.
                peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(raw, i)));
            }
            levels.Add(peak / 32768.0);
        }
        var result = new List<(double, double, double)>();
        // s is the first window of the open stretch, or -1 when there is none; quiet counts the
        // silent windows since the last loud one.
        int s = -1, quiet = 0;
        // Runs one step past the end, where loud is false, so a sound that lasts until the end of
        // the capture is closed as well.
        for (int i = 0; i <= levels.Count; i++)
        {
            bool loud = i < levels.Count && levels[i] > 0.02;
            if (loud) { if (s < 0) s = i; quiet = 0; continue; }
            if (s < 0) continue;
            if (++quiet <= 5 && i < levels.Count) continue;
            // Steps back over the silent windows to the one after the last loud one. With sound in
            // windows 10 to 39, the sixth silent window is i = 45, so end is 45 - 6 + 1 = 40 and
            // the length 0.30 s.
            int end = i - quiet + 1;
            // Silent windows inside a joined stretch are left out so they do not pull the median
            // down. The list cannot be empty, since window s itself was loud.
            var inside = levels.GetRange(s, end - s).Where(l => l > 0.02).OrderBy(l => l).ToList();
            result.Add((s / 100.0, (end - s) / 100.0, inside[inside.Count / 2]));
            s = -1; quiet = 0;
        }
        return result;
    }
}
