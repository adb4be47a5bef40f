/*
 * Turns interface elements into draw commands appended to a DrawList. A concrete Graphic's Draw
 * multiplies its colour, state tint and inherited alpha, takes its rectangle from RectTransform
 * and its matrix from Transform, and converts points from y up to the y-down screen through Flip.
 * Image adds one quad, or up to nine for a sliced sprite, while Label adds one text command per
 * line. ClickEvent stands apart from drawing: it keeps a listener list and calls it in order.
 */
using System.Numerics;

namespace Engine;

/// <summary>A drawable interface element; a raycast target receives pointer events.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;
    /// <summary>Multiplied into the colour by a button's pressed or disabled look.</summary>
    public Color StateTint = Color.White;

    public abstract void Draw(DrawList list, int screenHeight, float alpha);

    /// <summary>Adds a quad for a rectangle of this element's local space.</summary>
    protected void AddQuad(DrawList list, int screenHeight, Matrix3x2 m, Vector2 min, Vector2 max, Vector4 uv, Color tint, int texture)
    {
        ref var q = ref list.Add(DrawKind.Quad);
        q.ResourceId = texture;
        // Corners go top-left, top-right, bottom-right, bottom-left as seen before rotation. Each
        // is transformed on its own, so a rotated element stays rotated instead of becoming its
        // bounding box.
        q.P0 = Flip(Vector2.Transform(new Vector2(min.X, max.Y), m), screenHeight);
        q.P1 = Flip(Vector2.Transform(new Vector2(max.X, max.Y), m), screenHeight);
        q.P2 = Flip(Vector2.Transform(new Vector2(max.X, min.Y), m), screenHeight);
        q.P3 = Flip(Vector2.Transform(new Vector2(min.X, min.Y), m), screenHeight);
        q.Uv = uv;
        q.Tint = tint;
    }

    /// <summary>
    /// Turns y up into y down: with a height of 1080, y 1000 becomes 80.
    /// </summary>
    protected static Vector2 Flip(Vector2 p, int h) => new(p.X, h - p.Y);
}

public enum ImageType { Simple, Sliced }

/// <summary>A sprite (or a plain colour when none) filling its rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public bool PreserveAspect;
    /// <summary>Fills the rectangle keeping the picture's shape, cropping what does not fit (backgrounds).</summary>
    public bool Cover;
    public ImageType Type = ImageType.Simple;
    /// <summary>Scales the nine-slice borders (canvas units per sprite pixel).</summary>
    public float SliceScale = 1f;

    public override void Draw(DrawList list, int screenHeight, float alpha)
    {
        var tint = Color * StateTint; tint.A *= alpha;
        if (tint.A <= 0) return;
        var r = RectTransform.Rect;
        var m = Transform.WorldMatrix;
        if (Sprite == null || !Sprite.Texture.IsAlive)
        {
            // Only a missing sprite means a plain colour fill. A sprite whose texture is no longer
            // alive draws nothing.
            if (Sprite != null) return;
            AddQuad(list, screenHeight, m, r.Min, r.Max, default, tint, 0);
            return;
        }
        var min = r.Min; var max = r.Max;
        if (PreserveAspect)
        {
            // Fits the sprite inside the rectangle, centred: a 200x100 sprite in a 100x100
            // rectangle has sa 2 and ra 1, so it is drawn 100x50.
            float sa = Sprite.Rect.Width / Sprite.Rect.Height, ra = r.Width / r.Height;
            var c = r.Center;
            var size = sa > ra ? new Vector2(r.Width, r.Width / sa) : new Vector2(r.Height * sa, r.Height);
            min = c - size / 2; max = c + size / 2;
        }
        // Slicing takes precedence over Cover, and a sliced image without borders falls through to
        // the other two cases. The size checks keep CoverUv from dividing by zero.
        if (Type == ImageType.Sliced && Sprite.Border != default) DrawSliced(list, screenHeight, m, min, max, tint);
        else if (Cover && r.Width > 0 && r.Height > 0) AddQuad(list, screenHeight, m, min, max, CoverUv(r), tint, Sprite.Texture.Id);
        else AddQuad(list, screenHeight, m, min, max, Sprite.Uv, tint, Sprite.Texture.Id);
    }

    Vector4 CoverUv(RectangleF r)
    {
        var uv = Sprite!.Uv;
        float sa = Sprite.Rect.Width / Sprite.Rect.Height, ra = r.Width / r.Height;
        float du = uv.Z - uv.X, dv = uv.W - uv.Y;
        // Crops the longer direction equally at both ends. For sa 2 and ra 1, keep is 0.5 and a
        // quarter of the width is cut from each side.
        if (sa > ra) { float keep = ra / sa, cut = du * (1 - keep) / 2; return new Vector4(uv.X + cut, uv.Y, uv.Z - cut, uv.W); }
        else { float keep = sa / ra, cut = dv * (1 - keep) / 2; return new Vector4(uv.X, uv.Y + cut, uv.Z, uv.W - cut); }
    }

    void DrawSliced(DrawList list, int h, Matrix3x2 m, Vector2 min, Vector2 max, Color tint)
    {
        var s = Sprite!; var b = s.Border; var tex = s.Texture;
        float l = b.X * SliceScale, bo = b.Y * SliceScale, ri = b.Z * SliceScale, t = b.W * SliceScale;
        // Shrink the borders evenly when the rectangle is smaller than both borders together.
        float fx = Math.Min(1f, (max.X - min.X) / Math.Max(1e-3f, l + ri)), fy = Math.Min(1f, (max.Y - min.Y) / Math.Max(1e-3f, bo + t));
        // Borders of 30 and 30 in a width of 40 give fx 2/3, so each becomes 20 and no width is
        // left for the middle.
        l *= fx; ri *= fx; bo *= fy; t *= fy;
        Span<float> xs = [min.X, min.X + l, max.X - ri, max.X];
        Span<float> ys = [min.Y, min.Y + bo, max.Y - t, max.Y];
        float u0 = s.Rect.X / tex.Width, u3 = s.Rect.XMax / tex.Width;
        float v0 = s.Rect.YMax / tex.Height, v3 = s.Rect.Y / tex.Height; // v runs top-down in the texture
        // Texture cuts use the unscaled border, so SliceScale and shrinking resize the border's
        // picture rather than crop it.
        Span<float> us = [u0, u0 + b.X / tex.Width, u3 - b.Z / tex.Width, u3];
        Span<float> vs = [v0, v0 - b.Y / tex.Height, v3 + b.W / tex.Height, v3];
        for (int yi = 0; yi < 3; yi++)
            for (int xi = 0; xi < 3; xi++)
            {
                // Skips cells with no area, such as the column of a zero border or a middle
                // squeezed out by shrinking.
                if (xs[xi + 1] <= xs[xi] || ys[yi + 1] <= ys[yi]) continue;
                AddQuad(list, h, m, new Vector2(xs[xi], ys[yi]), new Vector2(xs[xi + 1], ys[yi + 1]),
                    new Vector4(us[xi], vs[yi + 1], us[xi + 1], vs[yi]), tint, tex.Id);
            }
    }
}

/// <summary>
/// The order matters: Label.Draw reads the column as value % 3 and the row as value / 3, so
/// MiddleRight (5) is column 2, row 1.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label in its rectangle. Lines split at '\n'; shrinks to fit the width when asked.</summary>
public sealed class Label : Graphic
{
    public string Text = "";
    public Font? Font;
    public float FontSize = 48;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool ShrinkToFit = true;

    public Label() { RaycastTarget = false; }

    public override void Draw(DrawList list, int screenHeight, float alpha)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var tint = Color * StateTint; tint.A *= alpha;
        if (tint.A <= 0) return;
        var font = Font ?? Font.Default;
        int fontId = font?.Id ?? 0;
        var r = RectTransform.Rect;
        var m = Transform.WorldMatrix;
        // Text is drawn from a point, size and angle rather than four corners, so both are
        // recovered from the matrix's transformed x axis.
        float scale = new Vector2(m.M11, m.M12).Length();
        float rotation = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        float size = FontSize;
        var g = Runtime.Platform.Graphics;

        int lines = 1;
        foreach (var ch in Text) if (ch == '\n') lines++;
        if (ShrinkToFit)
        {
            float widest = 0;
            foreach (var line in Lines()) widest = Math.Max(widest, g.MeasureText(fontId, line, size).X);
            // A widest line of 400 in a width of 300 takes size 48 to 36. The height check then
            // uses that reduced size and can only lower it further.
            if (widest > r.Width && widest > 0) size *= r.Width / widest;
            if (size * lines > r.Height && r.Height > 0) size = r.Height / lines;
        }
        float blockH = size * lines;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float top = row switch { 0 => r.YMax, 1 => r.Center.Y + blockH / 2, _ => r.Y + blockH };
        int i = 0;
        foreach (var line in Lines())
        {
            // Measured again because the size may have shrunk, and per line so that each aligns on
            // its own.
            float w = g.MeasureText(fontId, line, size).X;
            float x = col switch { 0 => r.X, 1 => r.Center.X - w / 2, _ => r.XMax - w };
            var p = Flip(Vector2.Transform(new Vector2(x, top - i * size), m), screenHeight);
            ref var c = ref list.Add(DrawKind.Text);
            c.ResourceId = fontId;
            c.P0 = p;
            c.Size = size * scale;
            // Flipping y reverses the direction of turning, hence the minus.
            c.Rotation = -rotation;
            c.Text = line;
            c.Tint = tint;
            i++;
        }
    }

    string[]? _lines;
    string? _linesOf;
    string[] Lines()
    {
        // Strings are immutable, so the same reference means the same lines and the split can be
        // reused between calls and frames.
        if (!ReferenceEquals(_linesOf, Text)) { _lines = Text.Split('\n'); _linesOf = Text; }
        return _lines!;
    }
}

/// <summary>Clips the drawing and the pointer hits of its children to its rectangle (axis-aligned).</summary>
public sealed class RectMask : Component { }

/// <summary>An event without arguments to which code adds listeners; they run in the order added.</summary>
public sealed class ClickEvent
{
    readonly List<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        // Iterates over a copy, so listeners may add or remove others while running; such changes
        // take effect from the next Invoke.
        foreach (var l in _listeners.ToArray())
        {
            // A listener that throws is reported and the remaining ones still run.
            try { l(); } catch (Exception ex) { Runtime.ReportException(ex, null); }
        }
    }
}
