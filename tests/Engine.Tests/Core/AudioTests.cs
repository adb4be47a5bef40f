/*
 * Checks how AudioSource and AudioClip drive the audio output, on a headless host that steps 1/120
 * of a second per frame. Each test makes a Harness, plays through a source, steps frames and then
 * reads the recording output: History lists the plays that were started, PlayingCount the voices
 * still running and LiveClipNames the clips the output holds. The first class covers timing,
 * volume and the source's life; the second covers when a clip's samples are decoded, dropped and
 * fetched again. Sounds end by game time, so clip lengths and delays are turned into frame counts.
 */
using Xunit;

namespace Engine.Tests.Core;

public class AudioTests
{
    /// <summary>Silence of the given length at 48 kHz mono.</summary>
    static AudioClip Clip(string name, double seconds) => new(name, new short[(int)(48000 * seconds)], 1, 48000);

    /// <summary>
    /// Sets the clip but starts nothing, so a test's History holds only the plays it asks for
    /// itself.
    /// </summary>
    static AudioSource Source(AudioClip clip)
    {
        var s = new SceneObject("Speaker").AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    [Fact]
    public void Play_records_the_clip_at_the_game_time_and_plays_for_the_clips_length()
    {
        using var h = new Harness();
        var source = Source(Clip("pop", 0.1));
        source.Volume = 0.8f;
        // Ten frames go by first so that the recorded time is not zero: the play must be stamped
        // 10/120 s.
        h.Host.Step(10);

        source.Play();

        var played = Assert.Single(h.Audio.History);
        Assert.Equal(("pop", false, 0.8f), (played.Clip, played.Loop, played.Volume));
        Assert.Equal(10 / 120.0, played.At, 9);
        // 0.1 s is 12 frames. The sound must still play after 11 and be over after 13, which
        // leaves rounding at the exact end out of the test.
        h.Host.Step(11);
        Assert.True(source.IsPlaying);
        h.Host.Step(2);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_plays_until_stopped_and_play_again_replaces_the_voice()
    {
        using var h = new Harness();
        var source = Source(Clip("music", 0.5));
        source.Loop = true;
        source.Play();
        // 240 frames are 2 s, four times the clip's 0.5 s, so only looping can keep it playing.
        h.Host.Step(240);
        Assert.True(source.IsPlaying);

        source.Play();
        // Both plays stay in History, but the second stopped the first voice, so one is left
        // running.
        Assert.Equal(1, h.Audio.PlayingCount);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, h.Audio.PlayingCount);
        Assert.Equal(2, h.Audio.History.Count);
    }

    /// <summary>
    /// The frame count is the delay times 120, rounded up and at least one: 0.25 gives 30, while
    /// 0.004 is 0.48 of a frame and gives 1. A delay of zero also waits for the next frame. As a
    /// float, 0.3 is slightly more than 0.3, yet it must still give 36 and not slip to 37.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.004f, 1)]
    [InlineData(0.25f, 30)]
    [InlineData(0.3f, 36)]
    [InlineData(0.5f, 60)]
    public void PlayDelayed_starts_in_the_first_frame_that_reaches_the_delay(float delay, int frames)
    {
        using var h = new Harness();
        var source = Source(Clip("chime", 1));
        h.Host.Step(10);

        source.PlayDelayed(delay);
        Assert.True(source.IsPlaying); // counts as playing while it waits
        int took = h.Host.StepUntil(() => h.Audio.History.Count > 0, 200);

        Assert.Equal(frames, took);
        // The delay counts from the call at frame 10, so 0.25 s gives a start at 40/120 s.
        Assert.Equal((10 + frames) / 120.0, h.Audio.History[0].At, 9);
        Assert.Equal(1, h.Audio.PlayingCount);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void A_delayed_sound_that_is_stopped_or_whose_source_goes_never_plays(string how)
    {
        using var h = new Harness();
        var source = Source(Clip("chime", 1));
        source.PlayDelayed(0.25f);
        // The sound is due after 30 frames. It is cut off after 10, and the 60 frames stepped
        // afterwards go well past the due time.
        h.Host.Step(10);

        switch (how)
        {
            case "stop": source.Stop(); break;
            case "deactivate": source.SceneObject.SetActive(false); break;
            case "destroy": SceneObject.Destroy(source.SceneObject); break;
        }
        h.Host.Step(60);

        Assert.Empty(h.Audio.History);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void One_shots_play_over_the_main_voice_at_a_scaled_volume_and_only_from_active_sources()
    {
        using var h = new Harness();
        var source = Source(Clip("music", 2));
        var tap = Clip("tap", 0.05);
        source.Volume = 0.5f;
        source.Play();

        // A one-shot's volume is the source's volume times the scale given: 0.5 * 0.5 is 0.25, and
        // with no scale given it stays 0.5. A null clip adds nothing to History.
        source.PlayOneShot(tap, 0.5f);
        source.PlayOneShot(tap);
        source.PlayOneShot(null);

        Assert.Equal([("music", 0.5f), ("tap", 0.25f), ("tap", 0.5f)], h.Audio.History.Select(p => (p.Clip, p.Volume)));
        Assert.True(source.IsPlaying);
        Assert.Equal(3, h.Audio.PlayingCount);
        // A tap lasts 0.05 s, or 6 frames, so after 12 both taps have ended and only the 2 s music
        // is left.
        h.Host.Step(12);
        Assert.Equal(1, h.Audio.PlayingCount);

        source.SceneObject.SetActive(false); // disabling stops the main voice too
        source.PlayOneShot(tap);
        // Still the music and two taps: the tap asked of the inactive source was ignored.
        Assert.Equal(3, h.Audio.History.Count);
        Assert.Equal(0, h.Audio.PlayingCount);
    }

    [Fact]
    public void A_source_set_to_play_on_enable_starts_each_time_it_is_switched_on()
    {
        using var h = new Harness();
        // The builder sets the clip and the flag before the component is first enabled, so making
        // the object is enough to start the sound once.
        var source = new Template("Jingle", root =>
        {
            var s = root.AddComponent<AudioSource>();
            s.Clip = Clip("jingle", 0.5);
            s.PlayOnEnable = true;
        }).Instantiate().GetComponent<AudioSource>()!;
        Assert.Single(h.Audio.History);

        source.Enabled = false;
        Assert.False(source.IsPlaying);
        // The gap gives the second play its own time, 5/120 s, apart from the first at zero.
        h.Host.Step(5);
        source.Enabled = true;
        Assert.Equal(2, h.Audio.History.Count);
        Assert.Equal(5 / 120.0, h.Audio.History[1].At, 9);
    }
}

/// <summary>A clip loaded from a file keeps no samples once the output has its copy, and decodes the file again when it must upload again.</summary>
public class AudioClipFileTests
{
    /// <summary>
    /// Each case pairs what happens to the file between the two plays with the warning the second
    /// play must log; null means none.
    /// </summary>
    [Theory]
    [InlineData("unchanged", null)]
    [InlineData("deleted", "could not be loaded again")]
    [InlineData("replaced by another sound", "changed since it was loaded")]
    public void A_file_clip_drops_its_samples_after_upload_and_reloads_them_from_the_file(string change, string? warning)
    {
        using var dir = new Engine.Tests.Services.TempDir();
        var file = dir.File("ramp.wav");
        // Works on a copy, because the test deletes or overwrites the file and other tests read
        // the same fixture.
        File.Copy(Engine.Tests.Services.Fixtures.PathOf("ramp-s16.wav"), file);
        using var h = new Harness();
        var clip = AudioClip.Load(file);
        double length = clip.Length;
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = clip;

        // The first play uploads the clip to the output, and from then on the clip itself holds no
        // samples.
        source.Play();
        Assert.False(clip.HoldsSamples);
        Assert.Equal(length, clip.Length);
        Assert.Contains("ramp", h.Audio.LiveClipNames);

        // The board that used it is gone: the output's copy is freed, a later play uploads again.
        clip.Release();
        Assert.DoesNotContain("ramp", h.Audio.LiveClipNames);
        if (change == "deleted") File.Delete(file);
        if (change == "replaced by another sound") File.Copy(Engine.Tests.Services.Fixtures.PathOf("tone-440.ogg"), file, overwrite: true);
        // Only warnings from the second play, which has to read the file again, should count
        // below.
        h.Logs.Clear();
        source.Play();

        Assert.Contains("ramp", h.Audio.LiveClipNames);
        // The length stays the one measured at load, even if the file is gone or now holds another
        // sound.
        Assert.Equal(length, clip.Length);
        Assert.True(source.IsPlaying, "plays (silent when the file is gone) for the clip's length");
        if (warning == null) Assert.Empty(h.Warnings);
        else Assert.Contains(warning, Assert.Single(h.Warnings));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_sound_device_a_file_clip_lets_its_samples_go_before_its_first_play(bool silent)
    {
        using var dir = new Engine.Tests.Services.TempDir();
        var file = dir.File("ramp.wav");
        File.Copy(Engine.Tests.Services.Fixtures.PathOf("ramp-s16.wav"), file);
        using var h = new Harness();
        h.Audio.KnownSilent = silent;
        var clip = AudioClip.Load(file);
        // A silent output lets the samples go at load. Otherwise they are held until the first
        // play uploads them, so in both cases the file can be deleted now.
        Assert.Equal(!silent, clip.HoldsSamples);

        File.Delete(file);   // a later play must not need the file again
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Empty(h.Warnings);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_sound_device_an_ogg_file_is_read_to_its_headers_and_never_decoded(bool silent)
    {
        using var dir = new Engine.Tests.Services.TempDir();
        var file = dir.File("tone.ogg");
        File.Copy(Engine.Tests.Services.Fixtures.PathOf("tone-440.ogg"), file);
        using var h = new Harness();
        h.Audio.KnownSilent = silent;
        var clip = AudioClip.Load(file);
        var info = Ogg.ReadInfo(File.ReadAllBytes(file));
        // Samples counts the values of all channels together, so it is divided by the channels as
        // well as the rate: 96000 values in stereo at 48000 Hz would be 1 s.
        Assert.Equal(info.Samples / (double)(info.Channels * info.SampleRate), clip.Length, 2);

        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        Assert.True(source.IsPlaying);
        // A clip loaded directly is decoded by the play itself when there is something to hear. A
        // silent output still registers the clip and runs its length without decoding.
        Assert.Equal(!silent, clip.Decoded);
        Assert.Contains("tone", h.Audio.LiveClipNames);
        Assert.Empty(h.Warnings);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_loaded_ogg_clip_is_decoded_on_a_worker_and_a_play_asked_for_meanwhile_starts_when_it_is_ready(bool silent)
    {
        using var dir = new Engine.Tests.Services.TempDir();
        File.Copy(Engine.Tests.Services.Fixtures.PathOf("tone-440.ogg"), dir.File("tone.ogg"));
        using var h = new Harness();
        h.Audio.KnownSilent = silent;
        var assets = new AssetSystem(dir.Path);
        assets.Add(new ResourceLocation("tone", "tone", typeof(AudioClip), ["voice"], "tone.ogg"));
        var load = assets.LoadAssetAsync<AudioClip>("tone");
        h.Host.StepUntil(() => load.IsDone, 600);
        var clip = load.Result!;
        // Its samples come back from the worker on a later frame at the earliest, so nothing is decoded yet.
        Assert.False(clip.Decoded);

        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        // The source counts as playing even while its clip is still waiting to be decoded.
        Assert.True(source.IsPlaying);
        if (silent)
        {
            // Nothing to hear, so nothing to decode: the clip plays (silently) at once.
            Assert.Single(h.Audio.History);
            Assert.False(clip.Decoded);
            return;
        }
        // The frame that asked did not decode it: the play waits for the worker.
        Assert.Empty(h.Audio.History);
        // The worker does not run in step with game frames, so the test steps until the play
        // appears instead of a fixed number of frames.
        h.Host.StepUntil(() => h.Audio.History.Count > 0, 600);
        Assert.True(clip.Decoded);
        var played = Assert.Single(h.Audio.History);
        Assert.Equal("tone", played.Clip);
        Assert.True(source.IsPlaying);
        Assert.Empty(h.Warnings);
    }

    [Fact]
    public void A_clip_made_from_samples_keeps_them_to_upload_again()
    {
        using var h = new Harness();
        var clip = new AudioClip("made", new short[4800], 1, 48000);
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        clip.Release();
        // These samples have no file to come back from, so Release frees only the output's copy;
        // the second play uploads from the ones kept here.
        Assert.True(clip.HoldsSamples);
        source.Play();
        Assert.Contains("made", h.Audio.LiveClipNames);
    }
}
