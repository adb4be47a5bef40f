using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RlFont = Raylib_cs.Font;
using RlImage = Raylib_cs.Image;
using RlTexture = Raylib_cs.Texture2D;
using RlRect = Raylib_cs.Rectangle;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using RlColor = Raylib_cs.Color;

namespace Engine.RaylibBackend;

/// <summary>
/// Textures, fonts and the replay of draw lists, on raylib's GL context. All calls on the main thread,
/// between <see cref="RaylibPlatform.Open"/> and Close.
/// </summary>
public sealed unsafe class RaylibGraphics : IGraphicsDevice
{
    /// <summary>raylib's built-in bitmap font; a Text command with font id 0 uses it too.</summary>
    public const int DefaultFontId = -1;

    readonly Dictionary<int, RlTexture> _textures = new();
    readonly Dictionary<int, RlFont> _fonts = new();
    int _nextTexture = 1, _nextFont = 1;
    readonly RlFont _defaultFont;
    readonly uint _whiteTexture;
    readonly Utf8Buffer _utf8 = new();

    // Clip stack for the list being replayed. Rectangles are in logical pixels, already intersected.
    ClipRect[] _clips = new ClipRect[8];
    int _clipDepth, _baseDepth;

    internal RaylibGraphics()
    {
        _defaultFont = Raylib.GetFontDefault();
        _whiteTexture = Rlgl.GetTextureIdDefault();
        // Mirrored sprites arrive with their corners in the other winding; they must not be culled.
        Rlgl.DisableBackfaceCulling();
    }

    public int LiveTextures => _textures.Count;

    public int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool smooth = true)
    {
        CheckPixels(width, height, rgba);
        var tex = Upload(width, height, rgba);
        int id = _nextTexture++;
        if (tex.Id == 0) Log.Error($"Could not upload a {width}x{height} texture; it will draw nothing");
        else
        {
            Raylib.SetTextureFilter(tex, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            // Clamp so a smooth sprite's edge does not pick up the opposite edge.
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        }
        _textures[id] = tex;
        return id;
    }

    public void DestroyTexture(int id)
    {
        if (_textures.Remove(id, out var tex))
        {
            if (tex.Id != 0) Rlgl.UnloadTexture(tex.Id);
        }
        else Log.Warning($"DestroyTexture: there is no texture {id}");
    }

    public int LoadFont(string path, int baseSize, ReadOnlySpan<int> codepoints)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            Log.Warning($"RlFont file not found: {path}");
            return 0;
        }
        if (baseSize <= 0)
        {
            Log.Warning($"RlFont {path}: base size must be above 0, got {baseSize}");
            return 0;
        }
        var key = PreparedKey(path, baseSize, codepoints);
        Task<Rastered>? early;
        lock (Prepared) Prepared.Remove(key, out early);
        Rastered r;
        try { r = early?.Result ?? Raster(path, baseSize, codepoints.ToArray()); }
        catch (AggregateException) { r = Raster(path, baseSize, codepoints.ToArray()); }   // the early try failed: once more here
        if (r.Error != null)
        {
            Log.Warning(r.Error);
            return 0;
        }
        var font = r.Font;
        if (r.Atlas.Data != null)
        {
            font.Texture = Raylib.LoadTextureFromImage(r.Atlas);
            Raylib.UnloadImage(r.Atlas);
        }
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Glyphs == null)
        {
            if (font.Glyphs != null || font.Texture.Id != 0) Raylib.UnloadFont(font);
            Log.Warning($"Could not load font {path} (not a font file?)");
            return 0;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        ReportMissingGlyphs(path, font);
        // Text is drawn from the atlas on the device; the glyphs' own bitmaps raylib keeps are not needed.
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
        int id = _nextFont++;
        _fonts[id] = font;
        return id;
    }

    // Fonts put on the CPU ahead of time (see PrepareFont), by what LoadFont will be asked for.
    static readonly Dictionary<string, Task<Rastered>> Prepared = new();

    /// <summary>Fonts prepared and not yet loaded, for tests.</summary>
    internal static int PreparedWaiting { get { lock (Prepared) return Prepared.Count; } }

    readonly record struct Rastered(RlFont Font, RlImage Atlas, string? Error);

    static string PreparedKey(string path, int baseSize, ReadOnlySpan<int> codepoints) =>
        $"{Path.GetFullPath(path)}|{baseSize}|{string.Join(',', codepoints.ToArray())}";

    /// <summary>
    /// Draws a font's glyphs and packs its atlas on a worker, so a later <see cref="LoadFont"/> with the
    /// same arguments only has to upload it: that work need not wait for the window to open.
    /// </summary>
    public static void PrepareFont(string path, int baseSize, int[] codepoints)
    {
        if (string.IsNullOrEmpty(path) || baseSize <= 0) return;
        var key = PreparedKey(path, baseSize, codepoints);
        lock (Prepared) Prepared.TryAdd(key, Task.Run(() => Raster(path, baseSize, codepoints)));
    }

    // The CPU part of loading a font: read, draw the glyphs, pack them into an atlas image.
    static Rastered Raster(string path, int baseSize, int[] codepoints)
    {
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Rastered(default, default, $"Could not read font {path}: {e.Message}");
        }
        // The glyph reader trusts its input, so only data that starts like a TrueType or OpenType font reaches it.
        if (!LooksLikeFont(file)) return new Rastered(default, default, $"Could not load font {path} (not a font file?)");
        var font = RasterAtlas(file, baseSize, codepoints, out var atlas);
        return new Rastered(font, atlas, null);
    }

    static bool LooksLikeFont(byte[] f) =>
        f.Length >= 12 && ((f[0] == 0 && f[1] == 1 && f[2] == 0 && f[3] == 0) ||
                           f.AsSpan(0, 4).SequenceEqual("true"u8) || f.AsSpan(0, 4).SequenceEqual("OTTO"u8));

    // What raylib's own loader does, except that the atlas keeps only the rows its glyphs use: the
    // square it packs into is often half empty, and on the device that half costs as much as the rest.
    static RlFont RasterAtlas(byte[] file, int baseSize, int[] codepoints, out RlImage atlas)
    {
        const int padding = 4;
        atlas = default;
        var font = new RlFont { BaseSize = baseSize, GlyphCount = codepoints.Length > 0 ? codepoints.Length : 95, GlyphPadding = padding };
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            font.Glyphs = Raylib.LoadFontData(data, file.Length, baseSize, codepoints.Length == 0 ? null : cps, font.GlyphCount, FontType.Default);
        if (font.Glyphs == null) return font;
        RlRect* recs = null;
        atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, baseSize, padding, 0);
        font.Recs = recs;
        if (atlas.Data == null || recs == null) return font;
        float used = 0;
        for (int i = 0; i < font.GlyphCount; i++) used = MathF.Max(used, recs[i].Y + recs[i].Height);
        int height = Math.Min(atlas.Height, (int)MathF.Ceiling(used) + padding);
        fixed (RlImage* a = &atlas)
            if (height > 0 && height < atlas.Height) Raylib.ImageCrop(a, new RlRect(0, 0, atlas.Width, height));
        return font;
    }

    // A glyph the file lacks loads as an empty image and would be silently invisible.
    static void ReportMissingGlyphs(string path, RlFont font)
    {
        int missing = 0, first = 0;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            if (g.Image.Width > 0 && g.Image.Height > 0) continue;
            if (g.Value < 0x110000 && Rune.IsValid(g.Value) && Rune.IsWhiteSpace(new Rune(g.Value))) continue;
            if (missing++ == 0) first = g.Value;
        }
        if (missing > 0)
            Log.Warning($"RlFont {Path.GetFileName(path)} has no glyph for {missing} of {font.GlyphCount} characters (first U+{first:X4}); they will not show");
    }

    public Vector2 MeasureText(int fontId, string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || !(fontSize > 0)) return Vector2.Zero;
        var font = FontFor(fontId, out bool builtIn);
        return Raylib.MeasureTextEx(font, _utf8.Encode(text), fontSize, Spacing(builtIn, fontSize));
    }

    public byte[] Resample(int width, int height, ReadOnlySpan<byte> rgba, int newWidth, int newHeight)
    {
        CheckPixels(width, height, rgba);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(newWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(newHeight);

        // Filter premultiplied colour so transparent pixels do not bleed dark fringes into the edges.
        var premultiplied = new byte[width * height * 4];
        Premultiply(rgba[..premultiplied.Length], premultiplied);
        var tex = Upload(width, height, premultiplied);
        if (tex.Id == 0) throw new InvalidOperationException($"Could not upload a {width}x{height} image for resampling");
        var rt = Raylib.LoadRenderTexture(newWidth, newHeight);
        try
        {
            if (rt.Id == 0) throw new InvalidOperationException($"Could not create a {newWidth}x{newHeight} render target");
            if (newWidth * 2 < width || newHeight * 2 < height)
            {
                // Plain bilinear skips source pixels when shrinking more than 2x; mipmaps average them.
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            }
            else Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);

            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);   // over a clear target this is a straight copy
            Raylib.DrawTexturePro(tex, new RlRect(0, 0, width, height), new RlRect(0, 0, newWidth, newHeight),
                Vector2.Zero, 0, new RlColor(255, 255, 255, 255));
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();

            var result = ReadBack(rt, newWidth, newHeight);
            Unpremultiply(result);
            return result;
        }
        finally
        {
            if (rt.Id != 0) Raylib.UnloadRenderTexture(rt);
            Rlgl.UnloadTexture(tex.Id);
        }
    }

    /// <summary>Reads a render target as RGBA rows top to bottom (GL reads bottom-up).</summary>
    internal static byte[] ReadBack(RlRenderTexture rt, int width, int height)
    {
        var img = Raylib.LoadImageFromTexture(rt.Texture);
        try
        {
            if (img.Data == null) throw new InvalidOperationException("Could not read the render target back");
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageFlipVertical(ref img);
            var bytes = new byte[width * height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        finally { Raylib.UnloadImage(img); }
    }

    static void CheckPixels(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        long need = (long)width * height * 4;
        if (rgba.Length < need)
            throw new ArgumentException($"A {width}x{height} image needs {need} bytes of RGBA, got {rgba.Length}", nameof(rgba));
    }

    static RlTexture Upload(int width, int height, ReadOnlySpan<byte> rgba)
    {
        uint id;
        fixed (byte* p = rgba) id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        return new RlTexture { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    static void Premultiply(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        for (int i = 0; i < src.Length; i += 4)
        {
            int a = src[i + 3];
            dst[i] = (byte)((src[i] * a + 127) / 255);
            dst[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
            dst[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
            dst[i + 3] = (byte)a;
        }
    }

    static void Unpremultiply(Span<byte> px)
    {
        for (int i = 0; i < px.Length; i += 4)
        {
            int a = px[i + 3];
            if (a == 255) continue;
            if (a == 0) { px[i] = px[i + 1] = px[i + 2] = 0; continue; }
            px[i] = (byte)Math.Min(255, (px[i] * 255 + a / 2) / a);
            px[i + 1] = (byte)Math.Min(255, (px[i + 1] * 255 + a / 2) / a);
            px[i + 2] = (byte)Math.Min(255, (px[i + 2] * 255 + a / 2) / a);
        }
    }

    RlFont FontFor(int id, out bool builtIn)
    {
        if (id > 0 && _fonts.TryGetValue(id, out var f)) { builtIn = false; return f; }
        builtIn = true;
        return _defaultFont;
    }

    // The built-in bitmap font has no side bearings, so it gets raylib's usual size/10.
    static float Spacing(bool builtIn, float fontSize) => builtIn ? fontSize / 10f : fontSize / 20f;

    static RlColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>Replays a list into the current target (the window or a render texture), in logical pixels.</summary>
    internal void Replay(DrawList list) => Replay(list, null);

    /// <summary>Replays the list drawing only inside <paramref name="only"/> (logical pixels), when given.</summary>
    internal void Replay(DrawList list, RectangleF? only, Color? clear = null)
    {
        _clipDepth = 0;
        _baseDepth = 0;
        if (only is { } o)
        {
            _clips[0] = new ClipRect((int)MathF.Floor(o.X), (int)MathF.Floor(o.Y), (int)MathF.Ceiling(o.XMax), (int)MathF.Ceiling(o.YMax));
            _clipDepth = _baseDepth = 1;
            SetScissor(_clips[0]);
            // The background as a plain quad the scissor keeps in: the driver draws it like every other
            // quad, where a clipped clear would take a path of its own.
            if (clear is { } bg)
            {
                var fill = new DrawCommand { Kind = DrawKind.Quad, Tint = bg with { A = 1 } };
                fill.P0 = new Vector2(o.X, o.Y); fill.P1 = new Vector2(o.XMax, o.Y);
                fill.P2 = new Vector2(o.XMax, o.YMax); fill.P3 = new Vector2(o.X, o.YMax);
                DrawQuad(in fill);
            }
        }
        var items = list.Items;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var c = ref items[i];
            switch (c.Kind)
            {
                case DrawKind.Quad: DrawQuad(in c); break;
                case DrawKind.Line: DrawLine(in c); break;
                case DrawKind.Text: DrawText(in c); break;
                case DrawKind.ClipBegin: PushClip(in c); break;
                case DrawKind.ClipEnd: PopClip(); break;
            }
        }
        if (_clipDepth > 0)
        {
            _clipDepth = _baseDepth = 0;
            Raylib.EndScissorMode();
        }
    }

    void DrawQuad(in DrawCommand c)
    {
        uint tex;
        float u0 = c.Uv.X, v0 = c.Uv.Y, u1 = c.Uv.Z, v1 = c.Uv.W;
        if (c.ResourceId == 0) { tex = _whiteTexture; u0 = v0 = u1 = v1 = 0; }
        else if (_textures.TryGetValue(c.ResourceId, out var t) && t.Id != 0) tex = t.Id;
        else return;   // destroyed or failed texture: draw nothing rather than whatever reuses its GL id

        Rlgl.CheckRenderBatchLimit(4);
        // Set the texture every time: rlgl keeps the previous one for consecutive quads otherwise.
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.Tint.R8, c.Tint.G8, c.Tint.B8, c.Tint.A8);
        // raylib's own sprite order: top-left, bottom-left, bottom-right, top-right.
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(c.P0.X, c.P0.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(c.P3.X, c.P3.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(c.P2.X, c.P2.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(c.P1.X, c.P1.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // A capsule drawn as one triangle fan around its centre, so a see-through line does not
    // darken where the caps would overlap the body.
    void DrawLine(in DrawCommand c)
    {
        float r = c.Size * 0.5f;
        if (!(r > 0)) return;
        Vector2 a = c.P0, b = c.P1, d = b - a;
        float len = d.Length();
        Vector2 dir = len > 1e-4f ? d / len : new Vector2(1, 0);
        Vector2 n = new(-dir.Y, dir.X);
        int seg = Math.Clamp((int)MathF.Ceiling(r * 0.75f) + 3, 4, 32);   // per half circle
        Vector2 centre = (a + b) * 0.5f;

        Rlgl.CheckRenderBatchLimit(3 * (2 * seg + 2));
        Rlgl.SetTexture(_whiteTexture);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.Tint.R8, c.Tint.G8, c.Tint.B8, c.Tint.A8);
        Vector2 start = b + n * r, prev = start;
        float step = MathF.PI / seg;
        for (int k = 1; k <= seg; k++)
        {
            var (s, co) = MathF.SinCos(step * k);
            var p = b + (n * co + dir * s) * r;
            Triangle(centre, prev, p);
            prev = p;
        }
        var q = a - n * r;
        Triangle(centre, prev, q);
        prev = q;
        for (int k = 1; k <= seg; k++)
        {
            var (s, co) = MathF.SinCos(step * k);
            var p = a - (n * co + dir * s) * r;
            Triangle(centre, prev, p);
            prev = p;
        }
        Triangle(centre, prev, start);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Triangle(Vector2 a, Vector2 b, Vector2 c)
    {
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(c.X, c.Y);
    }

    void DrawText(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || !(c.Size > 0)) return;
        var font = FontFor(c.ResourceId, out bool builtIn);
        Raylib.DrawTextPro(font, _utf8.Encode(c.Text), c.P0, Vector2.Zero, c.Rotation, c.Size,
            Spacing(builtIn, c.Size), ToRl(c.Tint));
    }

    void PushClip(in DrawCommand c)
    {
        var r = new ClipRect(
            (int)MathF.Round(MathF.Min(c.P0.X, c.P1.X)), (int)MathF.Round(MathF.Min(c.P0.Y, c.P1.Y)),
            (int)MathF.Round(MathF.Max(c.P0.X, c.P1.X)), (int)MathF.Round(MathF.Max(c.P0.Y, c.P1.Y)));
        if (_clipDepth > 0)
        {
            var o = _clips[_clipDepth - 1];
            r = new ClipRect(Math.Max(r.X0, o.X0), Math.Max(r.Y0, o.Y0), Math.Min(r.X1, o.X1), Math.Min(r.Y1, o.Y1));
        }
        if (_clipDepth == _clips.Length) Array.Resize(ref _clips, _clips.Length * 2);
        _clips[_clipDepth++] = r;
        SetScissor(r);
    }

    void PopClip()
    {
        if (_clipDepth == _baseDepth) return;   // unbalanced end: nothing to undo
        _clipDepth--;
        if (_clipDepth > 0) SetScissor(_clips[_clipDepth - 1]);
        else Raylib.EndScissorMode();
    }

    // raylib turns the rectangle into framebuffer pixels itself, for the window (high DPI included,
    // also after a resize) and for render textures alike.
    static void SetScissor(ClipRect r) =>
        Raylib.BeginScissorMode(r.X0, r.Y0, Math.Max(0, r.X1 - r.X0), Math.Max(0, r.Y1 - r.Y0));

    internal void Shutdown()
    {
        foreach (var t in _textures.Values) if (t.Id != 0) Rlgl.UnloadTexture(t.Id);
        _textures.Clear();
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        _fonts.Clear();
    }

    readonly record struct ClipRect(int X0, int Y0, int X1, int Y1);

    /// <summary>A reused, pinned buffer for handing strings to raylib as UTF-8 without allocating per frame.</summary>
    sealed class Utf8Buffer
    {
        byte[] _buf = GC.AllocateArray<byte>(256, pinned: true);

        public sbyte* Encode(string text)
        {
            int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
            if (max > _buf.Length) _buf = GC.AllocateArray<byte>(Math.Max(max, _buf.Length * 2), pinned: true);
            int n = Encoding.UTF8.GetBytes(text.AsSpan(), _buf.AsSpan());
            _buf[n] = 0;
            return (sbyte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(_buf));
        }
    }
}
