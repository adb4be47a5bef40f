using System.Numerics;

namespace Engine;

/// <summary>
/// A picture uploaded to the graphics device. Freed when the last holder releases it. A picture
/// loaded from a file may be evicted from the device while no screen draws it; it is uploaded
/// again from its file the next time something asks for its <see cref="Id"/> to draw it. With
/// <see cref="DecodesOnWorkers"/> a file is decoded on a worker thread and the picture draws nothing
/// until its pixels are ready, so a frame never waits for a decode.
/// </summary>
public sealed class Texture
{
    int _refs = 1;
    int _id;
    readonly string? _file;
    readonly bool _half;
    IGraphicsDevice? _device;
    bool _evicted;
    long _lastUse;
    Task<DecodedImage>? _decoding;

    /// <summary>
    /// When true (a window), pictures from files are decoded on worker threads and uploaded when ready;
    /// when false (headless runs, tests), at once, so every frame shows exactly what was built.
    /// </summary>
    public static bool DecodesOnWorkers { get; set; }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; }

    /// <summary>The device texture to draw with; an evicted picture is uploaded again first.</summary>
    public int Id
    {
        get
        {
            _lastUse = Volatile.Read(ref s_useClock);
            if (_decoding != null) TryUpload();
            else if (_evicted) Reload();
            return _id;
        }
    }

    public bool IsAlive => _id != 0 || _evicted || _decoding != null;

    /// <summary>True while the pixels are being decoded on a worker (it draws nothing meanwhile).</summary>
    public bool IsDecoding => _decoding != null;

    /// <summary>True while the picture is off the device, waiting to be drawn again.</summary>
    public bool IsEvicted => _evicted;

    Texture(string name, int id, int w, int h, string? file, IGraphicsDevice device, bool half = false)
    {
        Name = name; _id = id; Width = w; Height = h; _file = file; _device = device; _half = half;
        _lastUse = Volatile.Read(ref s_useClock);
        if (file != null) lock (FileBacked) FileBacked.Add(this);
    }

    /// <summary>Uploads straight RGBA8 pixels (rows top to bottom). Main thread only.</summary>
    public static Texture FromRgba(string name, int width, int height, ReadOnlySpan<byte> rgba, bool smooth = true)
    {
        var g = Runtime.Current?.Platform.Graphics ?? throw new InvalidOperationException("No runtime is running.");
        return new Texture(name, g.CreateTexture(width, height, rgba, smooth), width, height, null, g);
    }

    /// <summary>
    /// A picture decoded already (on a worker). With <see cref="DecodesOnWorkers"/> it goes to the device
    /// when first drawn, within the same per-frame upload budget as pictures from files, so a screen's
    /// worth of them arriving together holds no frame back; otherwise it is uploaded at once.
    /// </summary>
    public static Texture FromDecoded(string name, DecodedImage image)
    {
        if (!DecodesOnWorkers) return FromRgba(name, image.Width, image.Height, image.Rgba);
        var g = Runtime.Current?.Platform.Graphics ?? throw new InvalidOperationException("No runtime is running.");
        return new Texture(name, 0, image.Width, image.Height, null, g) { _decoding = Task.FromResult(image) };
    }

    /// <summary>
    /// Decodes and uploads a PNG file from disk (taking a decode <see cref="Prefetch"/> started). With
    /// <paramref name="halfSize"/> the picture is uploaded at half its width and height: for smooth,
    /// large art drawn scaled up, it looks the same and takes a quarter of the memory.
    /// </summary>
    public static Texture Load(string path, bool halfSize = false)
    {
        var g = Runtime.Current?.Platform.Graphics ?? throw new InvalidOperationException("No runtime is running.");
        var name = Path.GetFileNameWithoutExtension(path);
        var full = Path.GetFullPath(path);
        if (DecodesOnWorkers)
        {
            // The size comes from the file's header; the pixels follow from a worker.
            var pending = TakePrefetchTask(full);
            var (w, h) = pending is { IsCompletedSuccessfully: true } ? (pending.Result.Width, pending.Result.Height) : PngSize(full);
            if (halfSize && w >= 2 && h >= 2) (w, h) = (w / 2, h / 2);
            return new Texture(name, 0, w, h, full, g, halfSize) { _decoding = DecodeLater(full, halfSize, pending) };
        }
        var img = TakePrefetched(path) ?? Png.Decode(File.ReadAllBytes(path));
        if (halfSize) img = Halve(img);
        return new Texture(name, g.CreateTexture(img.Width, img.Height, img.Rgba), img.Width, img.Height, full, g, halfSize);
    }

    static Task<DecodedImage> DecodeLater(string file, bool half, Task<DecodedImage>? started = null)
    {
        var decoded = started ?? Task.Run(() => Png.Decode(File.ReadAllBytes(file)));
        return half ? decoded.ContinueWith(t => Halve(t.GetAwaiter().GetResult()), TaskScheduler.Default) : decoded;
    }

    /// <summary>Width and height from a PNG file's header, without decoding it; a file that is no PNG fails here, at once.</summary>
    internal static (int Width, int Height) PngSize(string file)
    {
        Span<byte> head = stackalloc byte[24];
        using (var f = File.OpenRead(file))
            f.ReadExactly(head);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!head[..8].SequenceEqual(signature) || !head[12..16].SequenceEqual("IHDR"u8))
            throw new InvalidDataException("not a PNG file");
        int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[16..]);
        int h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[20..]);
        if (w <= 0 || h <= 0) throw new InvalidDataException($"a PNG file of {w}x{h} pixels");
        return (w, h);
    }

    // Uploads are spread over frames: a screen's worth of large pictures at once would hold one frame back.
    const long UploadBytesPerFrame = 6 << 20;
    static long s_uploadFrame = -1, s_uploadedBytes;
    // Set for the rest of a frame whose update already took much of its time (a screen being built):
    // it uploads one picture and leaves the others to the frames after it.
    static bool s_busyFrame;

    /// <summary>Past this much work before its drawing, a frame uploads one picture at most.</summary>
    public static readonly TimeSpan BusyFrameWork = TimeSpan.FromMilliseconds(4);

    /// <summary>The host tells how long the frame worked before building its draw list; <see cref="NextFrame"/> forgets it.</summary>
    public static void WorkedBeforeDrawing(TimeSpan work) => s_busyFrame = work > BusyFrameWork;

    void TryUpload()
    {
        var t = _decoding!;
        if (!t.IsCompleted) return;
        long frame = Volatile.Read(ref s_useClock);
        if (frame != s_uploadFrame) { s_uploadFrame = frame; s_uploadedBytes = 0; }
        else if (s_busyFrame || s_uploadedBytes + (long)Width * Height * 4 > UploadBytesPerFrame) return;
        _decoding = null;
        var g = Runtime.Current?.Platform.Graphics;
        if (g == null || _refs <= 0) return;
        try
        {
            var img = t.GetAwaiter().GetResult();
            if (img.Width != Width || img.Height != Height)
                throw new InvalidDataException($"decoded {img.Width}x{img.Height}, its header says {Width}x{Height}");
            _id = g.CreateTexture(img.Width, img.Height, img.Rgba);
            _device = g;
            s_uploadedBytes += (long)Width * Height * 4;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"Picture {_file ?? Name} could not be loaded ({ex.Message}); it will draw nothing");
            lock (FileBacked) FileBacked.Remove(this);
        }
    }

    /// <summary>Each 2x2 block of pixels averaged into one (colours weighted by their opacity); an odd last row or column is dropped.</summary>
    internal static DecodedImage Halve(DecodedImage img)
    {
        int w = Math.Max(1, img.Width / 2), h = Math.Max(1, img.Height / 2);
        if (img.Width < 2 || img.Height < 2) return img;
        var src = img.Rgba;
        var dst = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int r = 0, gr = 0, b = 0, a = 0;
                for (int dy = 0; dy < 2; dy++)
                    for (int dx = 0; dx < 2; dx++)
                    {
                        int i = ((2 * y + dy) * img.Width + 2 * x + dx) * 4;
                        int pa = src[i + 3];
                        r += src[i] * pa; gr += src[i + 1] * pa; b += src[i + 2] * pa; a += pa;
                    }
                int o = (y * w + x) * 4;
                if (a > 0) { dst[o] = (byte)((r + a / 2) / a); dst[o + 1] = (byte)((gr + a / 2) / a); dst[o + 2] = (byte)((b + a / 2) / a); }
                dst[o + 3] = (byte)((a + 2) / 4);
            }
        return img with { Width = w, Height = h, Rgba = dst };
    }

    public void AddRef() { if (IsAlive) _refs++; }

    /// <summary>Drops one holder; the texture is freed when none is left.</summary>
    public void Release()
    {
        if (!IsAlive) return;
        if (--_refs > 0) return;
        if (_id != 0) Runtime.Current?.Platform.Graphics.DestroyTexture(_id);
        _id = 0;
        _evicted = false;
        _decoding = null;
        if (_file != null) lock (FileBacked) FileBacked.Remove(this);
    }

    // ---- decoding ahead: while the window opens, other cores decode the first screen's pictures

    static readonly Dictionary<string, Task<DecodedImage>> Prefetched = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts decoding these PNG files on worker threads; <see cref="Load"/> takes the result, so a
    /// screen's first frame waits only for the upload. A file never loaded is dropped by <see cref="DropPrefetched"/>.
    /// </summary>
    public static void Prefetch(params string[] paths)
    {
        lock (Prefetched)
            foreach (var p in paths)
            {
                var full = Path.GetFullPath(p);
                if (!Prefetched.ContainsKey(full)) Prefetched[full] = Task.Run(() => Png.Decode(File.ReadAllBytes(full)));
            }
    }

    public static void DropPrefetched() { lock (Prefetched) Prefetched.Clear(); }

    /// <summary>True when a decode started by <see cref="Prefetch"/> for this file has finished and waits to be taken.</summary>
    public static bool IsPrefetched(string path)
    {
        lock (Prefetched) return Prefetched.TryGetValue(Path.GetFullPath(path), out var t) && t.IsCompleted;
    }

    static DecodedImage? TakePrefetched(string path) =>
        // The same exceptions as decoding here would give (a missing file, a damaged picture).
        TakePrefetchTask(Path.GetFullPath(path))?.GetAwaiter().GetResult();

    static Task<DecodedImage>? TakePrefetchTask(string full)
    {
        lock (Prefetched)
            return Prefetched.Count > 0 && Prefetched.Remove(full, out var t) ? t : null;
    }

    // ---- eviction: pictures no screen has drawn for a while leave the device

    static readonly HashSet<Texture> FileBacked = new();
    static long s_useClock;

    /// <summary>Counts frames for <see cref="EvictUnused"/>; the host calls it once per frame.</summary>
    public static long NextFrame()
    {
        s_busyFrame = false;
        return Interlocked.Increment(ref s_useClock);
    }

    /// <summary>
    /// Takes every picture loaded from a file on this device off it when nothing asked for it since frame
    /// <paramref name="since"/>; returns how many. Pictures made from pixels in memory stay.
    /// </summary>
    public static int EvictUnused(IGraphicsDevice device, long since)
    {
        int n = 0;
        lock (FileBacked)
        {
            foreach (var t in FileBacked.ToList())
            {
                if (t._device != device) { FileBacked.Remove(t); continue; }   // a runtime that is gone
                if (t._evicted || t._id == 0 || t._decoding != null || t._lastUse >= since) continue;
                device.DestroyTexture(t._id);
                t._id = 0;
                t._evicted = true;
                n++;
            }
        }
        return n;
    }

    void Reload()
    {
        _evicted = false;
        var g = Runtime.Current?.Platform.Graphics;
        if (g == null || _file == null) return;
        if (DecodesOnWorkers)
        {
            _decoding = DecodeLater(_file, _half);
            return;
        }
        try
        {
            var img = Png.Decode(File.ReadAllBytes(_file));
            if (_half) img = Halve(img);
            if (img.Width != Width || img.Height != Height)
                throw new InvalidDataException($"now {img.Width}x{img.Height}, was {Width}x{Height}");
            _id = g.CreateTexture(img.Width, img.Height, img.Rgba);
            _device = g;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"Picture {_file} could not be loaded again ({ex.Message}); it will draw nothing");
            lock (FileBacked) FileBacked.Remove(this);
        }
    }

    public override string ToString() => $"{Name} {Width}x{Height}";
}

/// <summary>A rectangle of a texture with a pivot, drawn at <see cref="PixelsPerUnit"/> in the world.</summary>
public sealed class Sprite
{
    public Texture Texture { get; }
    /// <summary>Source rectangle in texture pixels, origin top-left.</summary>
    public RectangleF Rect { get; }
    /// <summary>Pivot in 0..1 of the rectangle, (0,0) bottom-left as in the world.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }
    public string Name { get; set; }

    public Sprite(Texture texture, RectangleF? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
    {
        Texture = texture;
        Rect = rect ?? new RectangleF(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = name ?? texture.Name;
    }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    public Vector4 Uv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, (Rect.X + Rect.Width) / Texture.Width, (Rect.Y + Rect.Height) / Texture.Height);

    public static Sprite Load(string path, float pixelsPerUnit = 100f, Vector4 border = default, bool halfSize = false) =>
        new(Texture.Load(path, halfSize), pixelsPerUnit: pixelsPerUnit, border: border);

    public override string ToString() => Name;
}

public readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public static RectangleF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

/// <summary>A font loaded by the graphics device.</summary>
public sealed class Font
{
    public int Id { get; }
    public string Path { get; }
    public int BaseSize { get; }
    Font(int id, string path, int size) { Id = id; Path = path; BaseSize = size; }

    /// <summary>The font labels use when they name none.</summary>
    public static Font? Default { get; set; }

    public static Font Load(string path, int baseSize = 64, string extraCharacters = "")
    {
        var g = Runtime.Current?.Platform.Graphics ?? throw new InvalidOperationException("No runtime is running.");
        int id = g.LoadFont(path, baseSize, Codepoints(extraCharacters));
        return new Font(id, path, baseSize);
    }

    /// <summary>The characters a font is loaded with: printable ASCII, Latin-1 and the extra ones.</summary>
    public static int[] Codepoints(string extraCharacters = "")
    {
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        foreach (var r in extraCharacters.EnumerateRunes()) if (!cps.Contains(r.Value)) cps.Add(r.Value);
        return cps.ToArray();
    }

    public Vector2 Measure(string text, float size) =>
        Runtime.Current?.Platform.Graphics.MeasureText(Id, text, size) ?? new Vector2(text.Length * size * 0.5f, size);
}
