/*
 * Draws one paint splash per colour in the table and adds it to the art index. Bake goes through
 * the table, giving Splash a running seed that changes the outline and the placing of the drops.
 * No random numbers are involved, so a colour's shape depends on its position in the table.
 */
using SkiaSharp;

namespace ArtBaker;

// Paint-splash blobs for colour matching. Each colour gets a slightly different
// wobble so a board of them does not look stamped out.
static class Swatches
{
    static readonly (string Name, uint Rgb)[] Colours =
    [
        ("red", 0xE53935), ("orange", 0xFB8C00), ("yellow", 0xFDD835), ("green", 0x43A047),
        ("blue", 0x1E88E5), ("purple", 0x8E24AA), ("pink", 0xF06292), ("brown", 0x8D6E63),
        ("black", 0x2B2B33), ("white", 0xFFFFFF),
    ];

    public static void Bake(string artDir, ArtIndex index)
    {
        var dir = Path.Combine(artDir, "swatches");
        EmojiBake.ClearPngs(dir);
        Directory.CreateDirectory(dir);
        // Inserting or moving a colour changes the shapes of those after it.
        var seed = 0;
        foreach (var (name, rgb) in Colours)
        {
            var colour = Draw.Hex(rgb);
            using var bmp = Draw.NewBitmap(256, 256);
            using (var c = new SKCanvas(bmp))
                Splash(c, colour, name == "white", name == "black", seed++);
            var file = $"swatches/{name}_swatch.png";
            Draw.SavePng(bmp, Path.Combine(artDir, file));
            index.Swatches.Add(new(name, Draw.ToHex(colour), file, "drawn by ArtBaker"));
        }
    }

    static void Splash(SKCanvas c, SKColor colour, bool white, bool black, int seed)
    {
        var ph = seed * 0.9f;
        const float cx = 126, cy = 126, r = 80;
        // The three waves add up to at most 0.15, keeping the radius within 68..92. Their
        // whole-number multiples of the angle make the outline meet itself without a step after a
        // full turn.
        using var body = Draw.Blob(cx, cy, a =>
            r * (1 + 0.07f * MathF.Sin(3 * a + ph) + 0.05f * MathF.Sin(5 * a + 1.3f + ph)
                   + 0.03f * MathF.Sin(8 * a + 2.1f + 2 * ph)));
        // Two or three drops flicked off the splash.
        var drops = new List<(float X, float Y, float R)>();
        // Distances of 97.6, 101.6 and 105.6 put the drop centres beyond the body, with radii 11,
        // 8 and 5. Even with the widest outline they stay inside the 256 px tile.
        for (var i = 0; i < 3; i++)
        {
            var a = 0.6f + ph + i * 2.2f;
            var d = r * (1.22f + 0.05f * i);
            drops.Add((cx + d * MathF.Cos(a), cy + d * MathF.Sin(a), 11 - 3 * i));
        }

        // White gets a fixed grey and a thicker line so that it stands out on a pale background.
        var outline = white ? Draw.Hex(0x9A9AAE) : Draw.Shade(colour, 0.78f);
        var outlineWidth = white ? 7f : 5f;
        using var fill = Draw.Fill(colour);
        using var edge = Draw.Stroke(outline, outlineWidth);
        c.DrawPath(body, fill);
        c.DrawPath(body, edge);
        foreach (var (x, y, dr) in drops)
        {
            c.DrawCircle(x, y, dr, fill);
            c.DrawCircle(x, y, dr, edge);
        }

        // Soft shine at the upper left, kept inside the splash.
        c.Save();
        // The clip follows the wobbly body, and Restore removes it again. Shine is weaker on black
        // and fully transparent on white.
        c.ClipPath(body, SKClipOperation.Intersect, true);
        using var shine = Draw.Fill(SKColors.White.WithAlpha(white ? (byte)0 : black ? (byte)40 : (byte)70));
        c.DrawOval(new SKRect(cx - 60, cy - 66, cx + 4, cy - 24), shine);
        c.Restore();
    }
}
