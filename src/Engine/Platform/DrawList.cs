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

    /// <summary>
    /// The parts of the screen that differ between <paramref name="shown"/> and this list, when they can
    /// be bounded: both lists have the same size, background and commands in the same order, and every
    /// command that differs is a quad or a line (its box covers where it was and where it is now). Boxes
    /// that touch are joined; past <paramref name="most"/> boxes, all are joined into one. False means the
    /// whole screen is to be drawn again; true with no boxes means nothing differs.
    /// </summary>
    public bool TryGetChangedAreas(DrawList shown, List<RectangleF> areas, int most = 4)
    {
        areas.Clear();
        if (Count != shown.Count || Width != shown.Width || Height != shown.Height || Background != shown.Background) return false;
        var a = Items; var b = shown.Items;
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i].Equals(b[i])) continue;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            if (a[i].Kind != b[i].Kind || !Bounds(in a[i], ref x0, ref y0, ref x1, ref y1) || !Bounds(in b[i], ref x0, ref y0, ref x1, ref y1))
                return false;
            // Smoothed edges and filtered pictures reach a pixel past their corners.
            x0 = MathF.Max(0, MathF.Floor(x0) - 2); y0 = MathF.Max(0, MathF.Floor(y0) - 2);
            x1 = MathF.Min(Width, MathF.Ceiling(x1) + 2); y1 = MathF.Min(Height, MathF.Ceiling(y1) + 2);
            if (x1 > x0 && y1 > y0) Join(areas, new RectangleF(x0, y0, x1 - x0, y1 - y0));
        }
        if (areas.Count > most)
        {
            var all = areas[0];
            foreach (var r in areas) all = Union(all, r);
            areas.Clear();
            areas.Add(all);
        }
        return true;
    }

    static void Join(List<RectangleF> areas, RectangleF r)
    {
        for (int k = 0; k < areas.Count; k++)
        {
            var o = areas[k];
            if (r.X > o.XMax || o.X > r.XMax || r.Y > o.YMax || o.Y > r.YMax) continue;
            areas.RemoveAt(k);
            Join(areas, Union(o, r));   // the bigger box may now touch another
            return;
        }
        areas.Add(r);
    }

    static RectangleF Union(RectangleF a, RectangleF b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new RectangleF(x0, y0, MathF.Max(a.XMax, b.XMax) - x0, MathF.Max(a.YMax, b.YMax) - y0);
    }

    static bool Bounds(in DrawCommand c, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        switch (c.Kind)
        {
            case DrawKind.Quad:
                Grow(c.P0, 0, ref x0, ref y0, ref x1, ref y1); Grow(c.P1, 0, ref x0, ref y0, ref x1, ref y1);
                Grow(c.P2, 0, ref x0, ref y0, ref x1, ref y1); Grow(c.P3, 0, ref x0, ref y0, ref x1, ref y1);
                return true;
            case DrawKind.Line:
                float r = MathF.Abs(c.Size) / 2 + 1;
                Grow(c.P0, r, ref x0, ref y0, ref x1, ref y1); Grow(c.P1, r, ref x0, ref y0, ref x1, ref y1);
                return true;
            default:
                return false;   // text and clips: no cheap bound
        }
    }

    static void Grow(Vector2 p, float r, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) { x0 = y0 = float.MinValue / 4; x1 = y1 = float.MaxValue / 4; return; }
        x0 = MathF.Min(x0, p.X - r); y0 = MathF.Min(y0, p.Y - r);
        x1 = MathF.Max(x1, p.X + r); y1 = MathF.Max(y1, p.Y + r);
    }

    public void CopyFrom(DrawList other)
    {
        if (_items.Length < other.Count) _items = new DrawCommand[other._items.Length];
        other.Items.CopyTo(_items);
        Count = other.Count; Width = other.Width; Height = other.Height; Background = other.Background;
    }
}
