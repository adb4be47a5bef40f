/*
 * Shared drawing helpers for the baker: transparent bitmaps, PNG output, paints, colour arithmetic
 * and closed paths. A typical caller makes a bitmap, draws on it through its own canvas, then
 * passes it to SavePng. The class keeps no state, and the bitmaps, paints and paths it returns
 * belong to the caller, who disposes them.
 */
using SkiaSharp;

namespace ArtBaker;

static class Draw
{
    public static SKBitmap NewBitmap(int w, int h)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        bmp.Erase(SKColors.Transparent);
        return bmp;
    }

    // Highest zlib level and every row filter: slower to bake, smaller to ship.
    public static void SavePng(SKBitmap bmp, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var pix = bmp.PeekPixels();
        // Encoding finishes before File.Create truncates the target, so a failed encode leaves an
        // existing file as it was.
        using var data = pix.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
                         ?? throw new BakeException($"png encode failed for {path}");
        using var fs = File.Create(path);
        data.SaveTo(fs);
    }

    // Draws an SVG picture scaled to fill dest, optionally through a paint (for silhouettes).
    public static void Picture(SKCanvas c, SKPicture pic, SKRect dest, SKPaint? paint = null)
    {
        var src = pic.CullRect;
        // Scales about the origin, then moves the scaled top-left corner onto dest. A 128-wide
        // source starting at 0 and drawn into 4..252 gets scale 1.9375 and offset 4. Source width
        // and height must not be zero.
        var m = SKMatrix.CreateScaleTranslation(dest.Width / src.Width, dest.Height / src.Height,
            dest.Left - src.Left * dest.Width / src.Width, dest.Top - src.Top * dest.Height / src.Height);
        c.DrawPicture(pic, in m, paint);
    }

    public static SKPaint Fill(SKColor colour) => new() { Color = colour, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor colour, float width) => new()
    {
        Color = colour, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// Takes 0xRRGGBB; the byte casts drop the higher bits, so 0x202040 gives 32, 32, 64.
    /// </summary>
    public static SKColor Hex(uint rgb, byte alpha = 255) =>
        new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    /// <summary>
    /// A factor above 1 lightens and below 1 darkens; clamping comes before the cast so a bright
    /// channel stops at 255 instead of wrapping.
    /// </summary>
    public static SKColor Shade(SKColor c, float f) =>
        new((byte)Math.Clamp(c.Red * f, 0, 255), (byte)Math.Clamp(c.Green * f, 0, 255),
            (byte)Math.Clamp(c.Blue * f, 0, 255), c.Alpha);

    /// <summary>
    /// Blends alpha as well as colour. Expects t in 0..1, where 0 gives a and 1 gives b.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) =>
        new((byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
            (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static string ToHex(SKColor c) => $"#{c.Red:X2}{c.Green:X2}{c.Blue:X2}";

    // A star with n points, centre (cx, cy), outer radius r, inner radius r * inner.
    public static SKPath Star(float cx, float cy, float r, float inner = 0.5f, int n = 5, float turn = 0)
    {
        using var path = new SKPathBuilder();
        for (var i = 0; i < n * 2; i++)
        {
            // Starts at -90 degrees, which is straight up because y grows downwards. Five points
            // make ten corners 36 degrees apart, even ones outer and odd ones inner.
            var a = -MathF.PI / 2 + turn + i * MathF.PI / n;
            var rr = i % 2 == 0 ? r : r * inner;
            var p = new SKPoint(cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a));
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        return path.Detach();
    }

    // A closed wobbly round shape through many points (radius as a function of angle).
    public static SKPath Blob(float cx, float cy, Func<float, float> radius, int steps = 360)
    {
        using var path = new SKPathBuilder();
        for (var i = 0; i < steps; i++)
        {
            var a = i * 2 * MathF.PI / steps;
            var r = radius(a);
            var p = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        return path.Detach();
    }
}
