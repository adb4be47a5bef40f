using System.Numerics;

namespace Engine;

public enum DrawKind : byte
{
    /// <summary>A textured quad given by its four corners in screen pixels.</summary>
    Quad,
    /// <summary>A thick line from P0 to P1 with round ends; Thickness in pixels.</summary>
    Line,
    /// <summary>Text at P0 (top-left, before rotation about P0), FontSize in pixels, Rotation in degrees.</summary>
    Text,
    /// <summary>Start clipping to the axis-aligned rectangle P0 (top-left) .. P1 (bottom-right).</summary>
    ClipBegin,
    /// <summary>End the innermost clip.</summary>
    ClipEnd,
}

/// <summary>
/// One drawing command in screen pixels (origin top-left, y down). The model builds the list,
/// the backend only replays it, so the model never calls the backend.
/// </summary>
public struct DrawCommand : IEquatable<DrawCommand>
{
    public DrawKind Kind;
    /// <summary>Texture id (Quad) or font id (Text); 0 means none (a Quad then draws a plain colour).</summary>
    public int ResourceId;
    /// <summary>Quad corners: P0 top-left, P1 top-right, P2 bottom-right, P3 bottom-left. Line: P0, P1. Text: P0. Clip: P0, P1.</summary>
    public Vector2 P0, P1, P2, P3;
    /// <summary>Quad: normalised texture coordinates of the source rectangle (u0, v0, u1, v1).</summary>
    public Vector4 Uv;
    public Color Tint;
    /// <summary>Line thickness in pixels, or text size in pixels.</summary>
    public float Size;
    /// <summary>Text rotation in degrees, clockwise, about P0.</summary>
    public float Rotation;
    /// <summary>Text to draw (Text only).</summary>
    public string? Text;

    public bool Equals(DrawCommand o) =>
        Kind == o.Kind && ResourceId == o.ResourceId && P0 == o.P0 && P1 == o.P1 && P2 == o.P2 && P3 == o.P3 &&
        Uv == o.Uv && Tint == o.Tint && Size == o.Size && Rotation == o.Rotation &&
        string.Equals(Text, o.Text, StringComparison.Ordinal);
    public override bool Equals(object? obj) => obj is DrawCommand c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(Kind, ResourceId, P0, P2, Tint);
}

/// <summary>
/// The frame's drawing, rebuilt every frame into reused storage (no allocation in steady state).
/// </summary>
public sealed class DrawList
{
    DrawCommand[] _items = new DrawCommand[256];
    public int Count { get; private set; }
    public Color Background;
    public int Width, Height;

    public ReadOnlySpan<DrawCommand> Items => new(_items, 0, Count);

    public void Clear(int width, int height, Color background)
    {
        Count = 0; Width = width; Height = height; Background = background;
    }

    public ref DrawCommand Add(DrawKind kind)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var c = ref _items[Count++];
        c = default;
        c.Kind = kind;
        return ref c;
    }

    /// <summary>True when both lists would paint the same picture.</summary>
    public bool SameAs(DrawList other)
    {
        if (Count != other.Count || Width != other.Width || Height != other.Height || Background != other.Background) return false;
        var a = Items; var b = other.Items;
        for (int i = 0; i < a.Length; i++) if (!a[i].Equals(b[i])) return false;
        return true;
    }

    public void CopyFrom(DrawList other)
    {
        if (_items.Length < other.Count) _items = new DrawCommand[other._items.Length];
        other.Items.CopyTo(_items);
        Count = other.Count; Width = other.Width; Height = other.Height; Background = other.Background;
    }
}
