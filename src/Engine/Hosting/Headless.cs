using System.Numerics;

namespace Engine;

/// <summary>A window that cannot draw: it keeps its size and counts the frames that would have been drawn.</summary>
public sealed class HeadlessWindow : IWindow
{
    readonly DrawList _last = new();
    bool _hasLast;
    int _width, _height, _lastW, _lastH;

    public HeadlessWindow(int width = 1280, int height = 720) { _width = width; _height = height; }

    public int Width => _width;
    public int Height => _height;
    public bool CloseRequested { get; set; }
    public bool Focused { get; set; } = true;
    public bool Minimized { get; set; }
    public bool Resized => _width != _lastW || _height != _lastH;
    public int TargetFrameRate { get; private set; } = 60;
    public bool Fullscreen { get; private set; }
    public string Title { get; private set; } = "";
    public double FrameSeconds => 1.0 / 120;
    public long FramesDrawn { get; private set; }
    /// <summary>Pointer state the next frames will see, set by tests.</summary>
    public PointerState Pointer;
    readonly InputFrame _queued = new();

    /// <summary>Queues a pointer sample for the next poll, before the current state; it becomes the current state.</summary>
    public void Queue(PointerState s) { _queued.Add(s); Pointer = s; Pointer.Wheel = 0; }
    /// <summary>Queues a key press for the next poll.</summary>
    public void Queue(Key key) => _queued.Add(key);

    public void Resize(int width, int height)
    {
        _width = width; _height = height;
        // Between frames a window's new size is seen when the next frame starts; this one changes at
        // any moment, so the canvases measure again at once.
        Runtime.Current?.Renderer.CheckCanvases();
    }
    public void SetTargetFrameRate(int fps) => TargetFrameRate = fps;
    public void SetFullscreen(bool on) => Fullscreen = on;
    public void SetTitle(string title) => Title = title;
    public void PollInput(InputFrame into)
    {
        foreach (var s in _queued.Pointer) into.Add(s);
        foreach (var k in _queued.Keys) into.Add(k);
        _queued.Clear();
        into.Add(Pointer);
        Pointer.Wheel = 0;
    }

    public bool Present(DrawList list, bool force)
    {
        bool changed = force || !_hasLast || Resized || !list.SameAs(_last);
        _lastW = _width; _lastH = _height;
        if (!changed) return false;
        _last.CopyFrom(list);
        _hasLast = true;
        FramesDrawn++;
        return true;
    }

    /// <summary>
    /// Builds and keeps each frame's draw list (<see cref="LastDrawn"/>, <see cref="FramesDrawn"/>);
    /// off by default, since a headless run draws for nobody.
    /// </summary>
    public bool KeepsDrawList { get; set; }
    bool IWindow.WantsDrawList => KeepsDrawList;

    /// <summary>The last list that would have been drawn (with <see cref="KeepsDrawList"/> on).</summary>
    public DrawList LastDrawn => _last;
    public bool SaveScreenshot(string path) => false;
    public void Close() { }
}

/// <summary>Hands out texture and font ids and measures text by an average glyph width, so layout works headless.</summary>
public sealed class HeadlessGraphics : IGraphicsDevice
{
    int _next;
    readonly HashSet<int> _live = new();
    public int LiveTextures => _live.Count;
    /// <summary>Total pixels of live textures, for leak checks.</summary>
    public long LivePixels { get; private set; }
    readonly Dictionary<int, long> _sizes = new();

    public int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool smooth = true)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) throw new ArgumentException("Pixel data does not match the size.");
        int id = ++_next;
        _live.Add(id);
        _sizes[id] = (long)width * height;
        LivePixels += (long)width * height;
        return id;
    }

    public void DestroyTexture(int id)
    {
        if (_live.Remove(id) && _sizes.Remove(id, out var px)) LivePixels -= px;
    }

    public int LoadFont(string path, int baseSize, ReadOnlySpan<int> codepoints) => File.Exists(path) ? ++_next : 0;
    public Vector2 MeasureText(int fontId, string text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);

    public byte[] Resample(int width, int height, ReadOnlySpan<byte> rgba, int newWidth, int newHeight) =>
        ImageOps.ResampleBilinear(width, height, rgba, newWidth, newHeight);
}

/// <summary>An audio output that plays nothing and records what was asked, with the time it was asked.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    public sealed record Played(string Clip, bool Loop, float Volume, double At, int Voice);
    readonly Dictionary<int, (string Name, double Seconds)> _clips = new();
    readonly Dictionary<int, (double Start, double Seconds, bool Loop)> _voices = new();
    readonly List<Played> _played = new();
    int _next;

    /// <summary>Time source for "is it still playing"; the host points it at the game clock.</summary>
    public Func<double> Clock { get; set; } = () => 0;
    public bool Ready => true;
    /// <summary>Stands for a machine without sound: clips are still made and timed, but need no samples.</summary>
    public bool KnownSilent { get; set; }
    /// <summary>A recording output stands for a machine with sound unless it is told it has none.</summary>
    public bool DeviceOpen => !KnownSilent;
    public IReadOnlyList<Played> History => _played;
    public void ClearHistory() => _played.Clear();

    public int CreateClip(string name, short[] samples, int channels, int sampleRate)
    {
        int id = ++_next;
        _clips[id] = (name, samples.Length / (double)Math.Max(1, channels * sampleRate));
        return id;
    }

    public void DestroyClip(int clipId) => _clips.Remove(clipId);

    /// <summary>Names of the clips made and not destroyed, for leak checks.</summary>
    public IEnumerable<string> LiveClipNames => _clips.Values.Select(c => c.Name);

    public int Play(int clipId, bool loop, float volume)
    {
        int id = ++_next;
        var clip = _clips.TryGetValue(clipId, out var c) ? c : ("?", 0);
        _voices[id] = (Clock(), clip.Item2, loop);
        _played.Add(new Played(clip.Item1, loop, volume, Clock(), id));
        return id;
    }

    public void Stop(int voiceId) => _voices.Remove(voiceId);

    public bool IsPlaying(int voiceId) =>
        _voices.TryGetValue(voiceId, out var v) && (v.Loop || Clock() < v.Start + v.Seconds);

    public int PlayingCount { get { int n = 0; foreach (var k in _voices.Keys) if (IsPlaying(k)) n++; return n; } }

    public void Update()
    {
        List<int>? done = null;
        foreach (var (k, v) in _voices) if (!v.Loop && Clock() >= v.Start + v.Seconds) (done ??= new()).Add(k);
        if (done != null) foreach (var k in done) _voices.Remove(k);
    }
}

public sealed class HeadlessPlatform : IPlatform
{
    public HeadlessPlatform(int width = 1280, int height = 720)
    {
        Window = new HeadlessWindow(width, height);
    }
    public HeadlessWindow Window { get; }
    IWindow IPlatform.Window => Window;
    public HeadlessGraphics Graphics { get; } = new();
    IGraphicsDevice IPlatform.Graphics => Graphics;
    public RecordingAudioOutput Audio { get; } = new();
    IAudioOutput IPlatform.Audio => Audio;
    public bool IsInteractive => false;
}

public static class ImageOps
{
    /// <summary>Bilinear resample of straight RGBA8 pixels; the CPU twin of the window's GPU resample.</summary>
    public static byte[] ResampleBilinear(int w, int h, ReadOnlySpan<byte> src, int nw, int nh)
    {
        if (w <= 0 || h <= 0 || nw <= 0 || nh <= 0) throw new ArgumentException("Sizes must be positive.");
        var dst = new byte[nw * nh * 4];
        float sx = (float)w / nw, sy = (float)h / nh;
        for (int y = 0; y < nh; y++)
        {
            float fy = Math.Clamp((y + 0.5f) * sy - 0.5f, 0, h - 1);
            int y0 = (int)fy, y1 = Math.Min(y0 + 1, h - 1); float ty = fy - y0;
            for (int x = 0; x < nw; x++)
            {
                float fx = Math.Clamp((x + 0.5f) * sx - 0.5f, 0, w - 1);
                int x0 = (int)fx, x1 = Math.Min(x0 + 1, w - 1); float tx = fx - x0;
                for (int c = 0; c < 4; c++)
                {
                    float a = src[(y0 * w + x0) * 4 + c] * (1 - tx) + src[(y0 * w + x1) * 4 + c] * tx;
                    float b = src[(y1 * w + x0) * 4 + c] * (1 - tx) + src[(y1 * w + x1) * 4 + c] * tx;
                    dst[(y * nw + x) * 4 + c] = (byte)Math.Clamp((int)MathF.Round(a * (1 - ty) + b * ty), 0, 255);
                }
            }
        }
        return dst;
    }
}
