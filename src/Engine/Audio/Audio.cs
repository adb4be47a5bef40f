namespace Engine;

/// <summary>
/// Decoded sound, uploaded to the audio output on first use. A clip loaded from a file keeps no
/// samples once uploaded (the output holds its own copy); it decodes the file again if it has to
/// upload once more. A clip made from a file's headers alone is decoded on a worker once a device
/// is known to be open, and never without one; a play asked for meanwhile waits for it.
/// </summary>
public sealed class AudioClip
{
    short[]? _samples;
    int _sampleCount;
    readonly string? _file;
    // False until the file was decoded once: till then the length is the headers' count.
    bool _decoded = true;
    // True while a worker decodes the file.
    bool _decoding;
    int _id;
    IAudioOutput? _owner;
    public string Name { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    public double Length => _sampleCount / (double)Math.Max(1, Channels * SampleRate);

    public AudioClip(string name, short[] samples, int channels, int sampleRate) : this(name, samples, channels, sampleRate, null) { }

    AudioClip(string name, short[] samples, int channels, int sampleRate, string? file)
    {
        Name = name; _samples = samples; _sampleCount = samples.Length; Channels = channels; SampleRate = sampleRate; _file = file;
    }

    public static AudioClip Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Without a sound device only the length matters, and an OGG file's headers give it.
        if (Runtime.Current?.Platform.Audio is { KnownSilent: true } && Ogg.LooksLikeOgg(bytes))
            return FromHeaders(Path.GetFileNameWithoutExtension(path), Ogg.ReadInfo(bytes), path);
        return Load(path, SoundFile.Decode(bytes, path));
    }

    /// <summary>A clip of <paramref name="path"/> whose samples were decoded already (on a worker, say).</summary>
    public static AudioClip Load(string path, DecodedSound decoded) => FromFile(Path.GetFileNameWithoutExtension(path), decoded, path);

    /// <summary>A clip decoded from <paramref name="path"/>, which it reads again if it must upload once more.</summary>
    internal static AudioClip FromFile(string name, DecodedSound sound, string path)
    {
        var clip = new AudioClip(name, sound.Samples, sound.Channels, sound.SampleRate, Path.GetFullPath(path));
        // Without a sound device nothing is copied, so the samples can go now rather than at the first play.
        if (Runtime.Current?.Platform.Audio is { KnownSilent: true } silent) clip.IdFor(silent);
        return clip;
    }

    /// <summary>A clip of a file known by its headers only; nothing is decoded until a device plays it.</summary>
    internal static AudioClip FromHeaders(string name, SoundInfo info, string path) =>
        new(name, [], info.Channels, info.SampleRate, Path.GetFullPath(path))
        {
            _samples = null, _sampleCount = (int)info.Samples, _decoded = false,
        };

    /// <summary>True once the file's samples were decoded (a clip made from samples always is).</summary>
    public bool Decoded => _decoded;

    /// <summary>True while a worker decodes the clip's file.</summary>
    public bool Decoding => _decoding;

    /// <summary>True while the clip holds its decoded samples (a clip from a file drops them once uploaded).</summary>
    public bool HoldsSamples => _samples != null;

    /// <summary>Frees the clip's copy in the audio output (voices playing it stop); a later play uploads it again.</summary>
    internal void Release()
    {
        if (_id != 0 && _owner != null) _owner.DestroyClip(_id);
        _id = 0; _owner = null;
    }

    internal int IdFor(IAudioOutput output)
    {
        if (_id == 0 || _owner != output)
        {
            // Without a device only the length matters: a clip not yet decoded stays so.
            _id = _samples == null && !_decoded && (output.KnownSilent || !output.Ready)
                ? output.CreateSilentClip(Name, _sampleCount, Channels, SampleRate)
                : output.CreateClip(Name, _samples ?? Decode(), Channels, SampleRate);
            _owner = output;
            if (_file != null) _samples = null;
        }
        return _id;
    }

    /// <summary>
    /// Whether a play on <paramref name="output"/> has to wait for a decode: the one running, or one
    /// started now for a clip known by its headers alone on an output with a device.
    /// </summary>
    internal bool WaitsForDecode(IAudioOutput output, Runtime rt)
    {
        if (_decoding) return true;
        if (_decoded || _samples != null || _file == null || (_id != 0 && _owner == output)) return false;
        if (output.KnownSilent || !output.Ready) return false;
        DecodeInBackground(rt);
        return true;
    }

    /// <summary>Decodes a clip known by its headers alone on a worker; the samples wait for its first play.</summary>
    internal void DecodeInBackground(Runtime rt)
    {
        if (_decoding || _decoded || _samples != null || _file == null || _id != 0) return;
        _decoding = true;
        var file = _file;
        rt.RunInBackground(() => Read(file), read =>
        {
            _decoding = false;
            // Made silent meanwhile (the output found no device): the samples are not needed.
            if (_decoded || _id != 0) return;
            _samples = Accept(read);
        });
    }

    short[] Decode() => Accept(Read(_file!));

    // Runs on a worker as well as on the main thread: it only reads the file.
    static object Read(string file)
    {
        try { return SoundFile.Decode(File.ReadAllBytes(file), file); }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException) { return ex; }
    }

    short[] Accept(object read)
    {
        if (read is DecodedSound s)
        {
            if (!_decoded && s.Channels == Channels && s.SampleRate == SampleRate)
            {
                // The headers' count may be a few samples short of what the decoder gives.
                _decoded = true;
                _sampleCount = s.Samples.Length;
                return s.Samples;
            }
            if (s.Samples.Length == _sampleCount && s.Channels == Channels && s.SampleRate == SampleRate) return s.Samples;
            Log.Warning($"Sound {_file} changed since it was loaded; it will be silent");
        }
        else if (read is Exception ex)
            Log.Warning($"Sound {_file} could not be {(_decoded ? "loaded again" : "decoded")} ({ex.Message}); it will be silent");
        return new short[_sampleCount];
    }

    public override string ToString() => Name;
}

/// <summary>Plays clips: one main voice (Clip, Loop, Play, Stop) plus any number of one-shots.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool Loop;
    public float Volume = 1f;
    public bool PlayOnEnable;
    int _voice;
    double _delayedAt = -1;
    // When (in wall-clock seconds) a play was asked for that waits for its clip's decode: the child hears real time.
    double _waitingSince = -1;
    static double WallClock => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    /// <summary>
    /// How late, in seconds, a play that waited for its clip's decode may still start: a word said a
    /// few frames late is fine, one said long after the tap that asked for it is not.
    /// </summary>
    public const double MaxWaitForDecode = 0.5;

    IAudioOutput Output => Runtime.Platform.Audio;

    public bool IsPlaying => _delayedAt >= 0 || _waitingSince >= 0 || (_voice != 0 && Output.IsPlaying(_voice));

    protected internal override void OnEnable() { if (PlayOnEnable) Play(); }
    protected internal override void OnDisable() { Stop(); }
    protected internal override void OnDestroy() { Stop(); }

    public void Play()
    {
        Stop();
        if (Clip == null) return;
        if (Clip.WaitsForDecode(Output, Runtime))
        {
            _waitingSince = WallClock;
            Runtime.Audio.Track(this);
            return;
        }
        _voice = Output.Play(Clip.IdFor(Output), Loop, Volume);
    }

    /// <summary>Plays the main clip after a delay in seconds of game time (replacing what plays now).</summary>
    public void PlayDelayed(float seconds)
    {
        Stop();
        if (Clip == null) return;
        _delayedAt = Runtime.Clock.Time + seconds;
        Runtime.Audio.Track(this);
    }

    public void Stop()
    {
        _delayedAt = -1;
        _waitingSince = -1;
        if (_voice != 0) { Output.Stop(_voice); _voice = 0; }
    }

    /// <summary>Plays a clip once over whatever plays now; does not touch the main voice. A clip still being decoded is left out.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled || clip.WaitsForDecode(Output, Runtime)) return;
        Output.Play(clip.IdFor(Output), false, Volume * volumeScale);
    }

    internal bool TickDelayed(double now)
    {
        if (_waitingSince >= 0) return TickWaiting(WallClock);
        if (_delayedAt < 0) return false;
        if (!IsAlive()) return false;
        if (now + 1e-6 < _delayedAt) return true;
        _delayedAt = -1;
        if (Clip == null || !IsActiveAndEnabled) return false;
        // Its moment came before its decode finished: it waits for it as a play now would.
        if (Clip.WaitsForDecode(Output, Runtime)) { _waitingSince = WallClock; return true; }
        _voice = Output.Play(Clip.IdFor(Output), Loop, Volume);
        return false;
    }

    bool TickWaiting(double now)
    {
        if (!IsAlive() || Clip == null) { _waitingSince = -1; return false; }
        bool late = now - _waitingSince > MaxWaitForDecode + 1e-6;
        if (Clip.Decoding && !late) return true;
        _waitingSince = -1;
        if (Clip.Decoding) Log.Info($"Sound {Clip.Name} was not decoded in time; it is left out");
        else if (!late && IsActiveAndEnabled) _voice = Output.Play(Clip.IdFor(Output), Loop, Volume);
        return false;
    }
}

/// <summary>Starts delayed sounds and lets the output do its per-frame work.</summary>
public sealed class AudioSystem
{
    readonly Runtime _rt;
    readonly List<AudioSource> _delayed = new();
    // Clips known by their headers, to decode on workers as soon as the output has a device.
    readonly List<AudioClip> _ahead = new();
    internal AudioSystem(Runtime rt) { _rt = rt; }
    internal void Track(AudioSource s) { if (!_delayed.Contains(s)) _delayed.Add(s); }

    /// <summary>
    /// Decodes a clip on a worker before its first play: now when the output has a device, once it
    /// opens one otherwise, and never on an output known to have none.
    /// </summary>
    public void DecodeAhead(AudioClip clip)
    {
        var output = _rt.Platform.Audio;
        if (clip.Decoded || output.KnownSilent) return;
        if (output.DeviceOpen) clip.DecodeInBackground(_rt);
        else _ahead.Add(clip);
    }

    internal void Tick()
    {
        if (_ahead.Count > 0) StartDecodesAhead();
        for (int i = _delayed.Count - 1; i >= 0; i--)
            if (!_delayed[i].TickDelayed(_rt.Clock.Time)) _delayed.RemoveAt(i);
        _rt.Platform.Audio.Update();
    }

    void StartDecodesAhead()
    {
        var output = _rt.Platform.Audio;
        if (output.KnownSilent) { _ahead.Clear(); return; }
        if (!output.DeviceOpen) return;
        foreach (var c in _ahead) c.DecodeInBackground(_rt);
        _ahead.Clear();
    }
}
