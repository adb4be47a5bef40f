using System.Numerics;

namespace Engine;

/// <summary>A picture uploaded to the graphics device. Freed when the last holder releases it.</summary>
public sealed class Texture
{
    int _refs = 1;
    public int Id { get; private set; }
    public int Width { get; }
    public int Height { get; }
    public string Name { get; }
    public bool IsAlive => Id != 0;

    Texture(string name, int id, int w, int h) { Name = name; Id = id; Width = w; Height = h; }

    /// <summary>Uploads straight RGBA8 pixels (rows top to bottom). Main thread only.</summary>
    public static Texture FromRgba(string name, int width, int height, ReadOnlySpan<byte> rgba, bool smooth = true)
    {
        var g = Runtime.Current?.Platform.Graphics ?? throw new InvalidOperationException("No runtime is running.");
        return new Texture(name, g.CreateTexture(width, height, rgba, smooth), width, height);
    }

    /// <summary>Decodes and uploads a PNG file from disk.</summary>
    public static Texture Load(string path)
    {
        var img = Png.Decode(File.ReadAllBytes(path));
        return FromRgba(Path.GetFileNameWithoutExtension(path), img.Width, img.Height, img.Rgba);
    }

    public void AddRef() { if (Id != 0) _refs++; }

    /// <summary>Drops one holder; the texture is freed when none is left.</summary>
    public void Release()
    {
        if (Id == 0) return;
        if (--_refs > 0) return;
        Runtime.Current?.Platform.Graphics.DestroyTexture(Id);
        Id = 0;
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

    public static Sprite Load(string path, float pixelsPerUnit = 100f, Vector4 border = default) =>
        new(Texture.Load(path), pixelsPerUnit: pixelsPerUnit, border: border);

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
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        foreach (var r in extraCharacters.EnumerateRunes()) if (!cps.Contains(r.Value)) cps.Add(r.Value);
        var g = Runtime.Current?.Platform.Graphics ?? throw new InvalidOperationException("No runtime is running.");
        int id = g.LoadFont(path, baseSize, cps.ToArray());
        return new Font(id, path, baseSize);
    }

    public Vector2 Measure(string text, float size) =>
        Runtime.Current?.Platform.Graphics.MeasureText(Id, text, size) ?? new Vector2(text.Length * size * 0.5f, size);
}
