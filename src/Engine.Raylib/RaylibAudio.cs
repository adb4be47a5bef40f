using System.Diagnostics;
using Raylib_cs;
using RlSound = Raylib_cs.Sound;
using RlWave = Raylib_cs.Wave;

namespace Engine.RaylibBackend;

/// <summary>
/// Sound through raylib. Each voice is its own alias of the clip, so one clip can overlap itself.
/// Without a sound device every call still works and plays nothing; voices then "play" for the
/// clip's length by the clock (looping ones until stopped), so callers that wait for a sound to end
/// behave the same with and without a sound card.
/// </summary>
public sealed class RaylibAudio : IAudioOutput
{
    sealed class Clip
    {
        public RlSound Sound;
        public bool Loaded;
        public double Seconds;
        public string Name = "";
    }

    sealed class Voice
    {
        public int ClipId;
        public RlSound Alias;
        public bool Loaded;
        public bool Loop;
        public double EndsAt;   // clock time, used when there is no device
    }

    readonly Dictionary<int, Clip> _clips = new();
    readonly Dictionary<int, Voice> _voices = new();
    readonly Stopwatch _clock = Stopwatch.StartNew();
    int _nextClip = 1, _nextVoice = 1;
    bool _deviceOpened;

    bool _ready, _shutDown;

    internal RaylibAudio() { }

    /// <summary>
    /// True when a sound device is open. It opens on first use, not with the window: opening it
    /// loads the sound libraries and talks to the sound server, which the first frame need not wait for.
    /// </summary>
    public bool Ready
    {
        get
        {
            if (!_deviceOpened && !_shutDown) OpenDevice();
            return _ready;
        }
    }

    public bool KnownSilent => _deviceOpened && !_ready;
    public bool DeviceOpen => _deviceOpened && _ready;

    void OpenDevice()
    {
        _deviceOpened = true;
        if (!SoundOutputs.Possible())
        {
            Log.Warning("Audio device unavailable (no sound card or sound server on this machine); running without sound");
            return;
        }
        NativeChecks.QuietAlsa(true);
        try { Raylib.InitAudioDevice(); }
        finally { NativeChecks.QuietAlsa(false); }
        _ready = Raylib.IsAudioDeviceReady();
        if (!_ready) Log.Warning("Audio device unavailable; running without sound");
    }

    /// <summary>Voices currently playing or waiting to be cleaned up, for leak checks.</summary>
    public int LiveVoices => _voices.Count;
    /// <summary>Clips currently loaded, for leak checks.</summary>
    public int LiveClips => _clips.Count;

    public unsafe int CreateClip(string name, short[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels < 1 || channels > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "Clip must be mono or stereo");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        int frames = samples.Length / channels;
        var clip = new Clip { Name = name ?? "", Seconds = frames / (double)sampleRate };
        if (Ready && frames > 0)
        {
            fixed (short* p = samples)
            {
                // raylib converts the samples into its own buffer, so they need only stay pinned for the call.
                var wave = new RlWave { SampleCount = (uint)frames, SampleRate = (uint)sampleRate, SampleSize = 16, Channels = (uint)channels, Data = p };
                clip.Sound = Raylib.LoadSoundFromWave(wave);
            }
            clip.Loaded = Raylib.IsSoundValid(clip.Sound);
            if (!clip.Loaded) Log.Warning($"Sound {clip.Name}: could not be loaded; it will be silent");
        }
        int id = _nextClip++;
        _clips[id] = clip;
        return id;
    }

    public int CreateSilentClip(string name, int sampleCount, int channels, int sampleRate)
    {
        // With a device the clip is a real one, only quiet.
        if (Ready) return CreateClip(name, new short[sampleCount], channels, sampleRate);
        if (channels < 1 || channels > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "Clip must be mono or stereo");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        int id = _nextClip++;
        _clips[id] = new Clip { Name = name ?? "", Seconds = sampleCount / channels / (double)sampleRate };
        return id;
    }

    public void DestroyClip(int clipId)
    {
        if (!_clips.Remove(clipId, out var clip))
        {
            // After shutdown every clip is gone already; a clip that outlived its window may still say goodbye.
            if (_shutDown) return;
            Log.Warning($"DestroyClip: there is no clip {clipId}");
            return;
        }
        // Aliases share the clip's samples, so they go first.
        foreach (var (id, v) in _voices)
        {
            if (v.ClipId != clipId) continue;
            Release(v);
            _voices.Remove(id);
        }
        if (clip.Loaded) Raylib.UnloadSound(clip.Sound);
    }

    public int Play(int clipId, bool loop, float volume)
    {
        if (!_clips.TryGetValue(clipId, out var clip))
        {
            Log.Warning($"Play: there is no clip {clipId}");
            return _nextVoice++;   // a voice that has already ended
        }
        var v = new Voice { ClipId = clipId, Loop = loop, EndsAt = Now + clip.Seconds };
        if (clip.Loaded)
        {
            v.Alias = Raylib.LoadSoundAlias(clip.Sound);
            v.Loaded = Raylib.IsSoundValid(v.Alias);
            if (v.Loaded)
            {
                Raylib.SetSoundVolume(v.Alias, float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f);
                Raylib.PlaySound(v.Alias);
            }
        }
        int id = _nextVoice++;
        _voices[id] = v;
        return id;
    }

    public void Stop(int voiceId)
    {
        if (_voices.Remove(voiceId, out var v)) Release(v);
    }

    public bool IsPlaying(int voiceId)
    {
        if (!_voices.TryGetValue(voiceId, out var v)) return false;
        if (v.Loaded) return v.Loop || Raylib.IsSoundPlaying(v.Alias);
        return v.Loop || Now < v.EndsAt;
    }

    public void Update()
    {
        if (_voices.Count == 0) return;
        double now = Now;
        foreach (var (id, v) in _voices)
        {
            if (v.Loaded)
            {
                if (Raylib.IsSoundPlaying(v.Alias)) continue;
                if (v.Loop) { Raylib.PlaySound(v.Alias); continue; }
            }
            else if (v.Loop || now < v.EndsAt) continue;
            Release(v);
            _voices.Remove(id);   // removing while enumerating is allowed for Dictionary
        }
    }

    static void Release(Voice v)
    {
        if (!v.Loaded) return;
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
        v.Loaded = false;
    }

    double Now => _clock.ElapsedTicks / (double)Stopwatch.Frequency;

    internal void Shutdown()
    {
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var c in _clips.Values) if (c.Loaded) Raylib.UnloadSound(c.Sound);
        _clips.Clear();
        if (_deviceOpened && _ready) Raylib.CloseAudioDevice();
        _deviceOpened = false;
        _ready = false;
        _shutDown = true;
    }
}
