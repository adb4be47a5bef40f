using SkiaSharp;

namespace ArtBaker;

// Capital and small letters on their own tiles, in the app's rounded font: a letter's two tiles
// share a colour, and neighbouring letters of the alphabet do not.
static class Letters
{
    const int Size = EmojiBake.Size;
    // How much of the tile the taller of a letter's two shapes fills.
    const float Fill = 0.78f;

    static readonly uint[] Colours = [0xE8413C, 0x2F80ED, 0x27AE60, 0xF2994A, 0x9B51E0, 0xEB5A9B, 0x1AA7A0, 0xD4A20C];

    public static void Bake(string artDir, string fontPath, ArtIndex index)
    {
        var dir = Path.Combine(artDir, "letters");
        EmojiBake.ClearPngs(dir);
        Directory.CreateDirectory(dir);
        using var face = SKTypeface.FromFile(fontPath) ?? throw new BakeException($"cannot load font {fontPath}");
        for (var i = 0; i < 26; i++)
        {
            var upper = (char)('A' + i);
            var lower = char.ToLowerInvariant(upper);
            var colour = Draw.Hex(Colours[i % Colours.Length]);
            // One type size for both shapes, so the small letter looks small beside its capital.
            var size = FontSize(face, upper.ToString(), lower.ToString());
            foreach (var (text, kind) in new[] { (upper.ToString(), "upper"), (lower.ToString(), "lower") })
            {
                var file = $"letters/{kind}_{lower}.png";
                using var bmp = Draw.NewBitmap(Size, Size);
                using (var c = new SKCanvas(bmp)) Glyph(c, face, text, size, colour);
                Draw.SavePng(bmp, Path.Combine(artDir, file));
                index.Letters.Add(new(text, kind, file, Draw.ToHex(colour)));
            }
        }
    }

    static float FontSize(SKTypeface face, params string[] texts)
    {
        using var probe = new SKFont(face, 100);
        float tallest = 0, widest = 0;
        foreach (var t in texts)
        {
            probe.MeasureText(t, out var b);
            tallest = Math.Max(tallest, b.Height);
            widest = Math.Max(widest, b.Width);
        }
        return 100 * Fill * Size / Math.Max(tallest, widest);
    }

    // The glyph's own bounds are centred on the tile, with a white rim so it reads on any box colour.
    static void Glyph(SKCanvas c, SKTypeface face, string text, float size, SKColor colour)
    {
        using var font = new SKFont(face, size) { Edging = SKFontEdging.Antialias };
        font.MeasureText(text, out var b);
        float x = Size / 2f - b.MidX, y = Size / 2f - b.MidY;
        using var rim = new SKPaint
        {
            Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke,
            StrokeWidth = size * 0.1f, StrokeJoin = SKStrokeJoin.Round,
        };
        c.DrawText(text, x, y, SKTextAlign.Left, font, rim);
        using var fill = Draw.Fill(colour);
        c.DrawText(text, x, y, SKTextAlign.Left, font, fill);
    }
}
