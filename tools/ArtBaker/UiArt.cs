/*
 * Draws the interface art in code and lists it in its own index.json. Bake clears the old PNGs,
 * runs the drawing steps one after another and writes the index at the end. The steps hand
 * finished bitmaps to Save, which stores the PNG and adds a row to the shared Items list. Button
 * symbols are Glyph functions drawn through GlyphLayer, so one function serves both the coloured
 * button and the plain white icon. Splash also needs the font and the emoji catalogue.
 */
using System.Text.Json;
using SkiaSharp;

namespace ArtBaker;

// The app's own interface pictures: round candy-like buttons, boxes, panels, particles,
// backgrounds and the splash logo. Soft colours and rounded shapes throughout; anything
// meant to be tinted by the app is pure white.
static class UiArt
{
    /// <summary>
    /// The parameter names become the JSON keys as they stand, so renaming one changes the format
    /// of index.json.
    /// </summary>
    sealed record Item(string file, int width, int height, string about);

    /// <summary>
    /// Draws in unit coordinates: ink adds white, cut erases. A glyph that alters a paint's stroke
    /// settings should put them back, because later strokes use the same paint.
    /// </summary>
    delegate void Glyph(SKCanvas c, SKPaint ink, SKPaint cut);

    /// <summary>
    /// Filled by Save in drawing order, which is also the order in index.json. It is static and
    /// unlocked, so the steps have to run one at a time.
    /// </summary>
    static readonly List<Item> Items = [];

    public static void Bake(string uiDir, string fontPath, EmojiCatalogue emoji)
    {
        // Keeps a second call in the same process from listing the pictures twice.
        Items.Clear();
        EmojiBake.ClearPngs(uiDir);
        // ClearPngs does not look into subfolders, so the icons need their own call.
        EmojiBake.ClearPngs(Path.Combine(uiDir, "icons"));
        // Creates uiDir as well when it is missing, since parent folders are made along the way.
        Directory.CreateDirectory(Path.Combine(uiDir, "icons"));
        using var face = SKTypeface.FromFile(fontPath) ?? throw new BakeException($"cannot load font {fontPath}");

        Buttons(uiDir);
        Boxes(uiDir);
        Panels(uiDir);
        Dots(uiDir);
        Particles(uiDir);
        Keys(uiDir);
        Curtain(uiDir);
        HomeBackground(uiDir);
        // Passes Save as a callback, so these pictures get the same index rows as the ones drawn
        // here.
        Backdrops.Bake(uiDir, (bmp, file, about) => Save(bmp, uiDir, file, about));
        Splash(uiDir, face, emoji);

        // Comes last because Items is complete only now; if a step throws, no new index is
        // written.
        File.WriteAllText(Path.Combine(uiDir, "index.json"),
            JsonSerializer.Serialize(Items, new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    /// <summary>
    /// Width and height come from the bitmap itself, so the index cannot disagree with the image.
    /// </summary>
    static void Save(SKBitmap bmp, string uiDir, string file, string about)
    {
        Draw.SavePng(bmp, Path.Combine(uiDir, file));
        Items.Add(new Item(file, bmp.Width, bmp.Height, about));
    }

    // ---------- buttons and their glyphs ----------

    static readonly SKColor OffGrey = Draw.Hex(0xB4B7C8);

    static void Buttons(string uiDir)
    {
        // One row yields two images, the coloured button and its icon. The lambdas fit NoteGlyph,
        // which takes no cut paint, to the Glyph signature, and music_off adds a slash on top of
        // the same note.
        var buttons = new (string Name, uint Colour, int Size, Glyph Glyph, string About)[]
        {
            ("play", 0x58C46B, 512, PlayGlyph, "big round green play button"),
            ("settings", 0x7E9CE0, 256, GearGlyph, "settings (gear)"),
            ("music_on", 0xA98BF2, 256, (c, i, x) => NoteGlyph(c, i), "music is on"),
            ("music_off", 0xB4B7C8, 256, (c, i, x) => { NoteGlyph(c, i); Slash(c, i, x); }, "music is off"),
            ("sound_on", 0xFFAA4C, 256, SpeakerOnGlyph, "sound effects are on"),
            ("sound_off", 0xB4B7C8, 256, SpeakerOffGlyph, "sound effects are off"),
            ("rate", 0xFFC23D, 256, StarGlyph, "rate the app (star)"),
            ("back", 0x55B4EE, 256, BackGlyph, "go back (arrow)"),
            ("close", 0xFF7D86, 256, CloseGlyph, "close (cross)"),
            ("mail", 0x4CC3B5, 256, MailGlyph, "write to us (envelope)"),
            ("home", 0xF28DBE, 256, HomeGlyph, "go home (house)"),
        };
        foreach (var (name, rgb, size, glyph, about) in buttons)
        {
            using (var bmp = Draw.NewBitmap(size, size))
            {
                using (var c = new SKCanvas(bmp)) RoundButton(c, size, Draw.Hex(rgb), glyph);
                Save(bmp, uiDir, name + ".png", about + "; round button");
            }
            // Icons are 256 px whatever the button's size, so the 512 px play button has a 256 px
            // icon too.
            using (var bmp = Draw.NewBitmap(256, 256))
            {
                // Zero offset and no shadow: the symbol stays centred in the tile, and pure white
                // is what tinting needs.
                using (var c = new SKCanvas(bmp)) GlyphLayer(c, 256, 0, glyph, false);
                Save(bmp, uiDir, $"icons/{name}.png", about + "; white glyph only, for tinting");
            }
        }
    }

    static void RoundButton(SKCanvas c, float s, SKColor colour, Glyph glyph)
    {
        // For a 256 px button the radius is 112.6 and the centre is at y 124.2, a little above the
        // middle to leave room for the rim below.
        float cx = s / 2, r = s * 0.44f, cy = s * 0.485f;
        // Drawn first and 3% lower, so the face covers all but a darker crescent at the bottom
        // that gives the button thickness.
        using (var rim = Draw.Fill(Draw.Shade(colour, 0.8f)))
            c.DrawCircle(cx, cy + s * 0.03f, r, rim);
        // The gradient runs from the top of the face to its bottom, lighter above, to suggest
        // light from overhead.
        using (var faceShader = SKShader.CreateLinearGradient(new SKPoint(0, cy - r), new SKPoint(0, cy + r),
                   [Draw.Mix(colour, SKColors.White, 0.22f), colour], SKShaderTileMode.Clamp))
        using (var facePaint = new SKPaint { Shader = faceShader, IsAntialias = true })
            c.DrawCircle(cx, cy, r, facePaint);
        using (var shine = Draw.Fill(SKColors.White.WithAlpha(56)))
            c.DrawOval(new SKRect(s * 0.28f, s * 0.11f, s * 0.72f, s * 0.31f), shine);
        // Moves the glyph from the middle of the tile to the middle of the face: 124.2 - 128 is
        // about -3.8 px for a 256 px button.
        GlyphLayer(c, s, cy - s / 2, glyph, true);
    }

    // Glyphs are drawn in a 0..1 square on their own layer, so "cut" strokes can punch
    // clean holes through the white whatever lies underneath.
    static void GlyphLayer(SKCanvas c, float s, float dy, Glyph glyph, bool withShadow)
    {
        using var layerPaint = new SKPaint();
        // As the filter sits on the layer's paint, it acts on the finished glyph at Restore. The
        // shadow therefore follows the cut-out shape, and overlapping strokes do not shade one
        // another.
        if (withShadow)
            layerPaint.ImageFilter = SKImageFilter.CreateDropShadow(0, s * 0.012f, s * 0.01f, s * 0.01f,
                new SKColor(0, 0, 40, 60));
        c.SaveLayer(layerPaint);
        // Moving before scaling keeps dy in pixels; the other way round it would be multiplied by
        // s.
        c.Translate(0, dy);
        c.Scale(s);
        using var ink = new SKPaint { Color = SKColors.White, IsAntialias = true };
        // Clear sets the covered pixels to transparent whatever the paint's colour. Without the
        // layer it would erase the button face too.
        using var cut = new SKPaint { BlendMode = SKBlendMode.Clear, IsAntialias = true };
        glyph(c, ink, cut);
        // Puts the layer onto the canvas and also undoes the move and the scaling.
        c.Restore();
    }

    /// <summary>
    /// Joins the points in the order given and closes the outline. Needs at least one point, and
    /// the caller disposes the path.
    /// </summary>
    static SKPath Poly(params (float X, float Y)[] pts)
    {
        using var p = new SKPathBuilder();
        p.MoveTo(pts[0].X, pts[0].Y);
        foreach (var (x, y) in pts.Skip(1)) p.LineTo(x, y);
        p.Close();
        return p.Detach();
    }

    /// <summary>
    /// Fills a path with its corners rounded. The corner size is in the path's own units, so 0.05
    /// in a glyph comes to 12.8 px at 256, while particles pass pixels directly.
    /// </summary>
    static void FillRounded(SKCanvas c, SKPath path, SKPaint ink, float corner)
    {
        using var fx = SKPathEffect.CreateCorner(corner);
        var old = ink.PathEffect;
        ink.PathEffect = fx;
        ink.Style = SKPaintStyle.Fill;
        c.DrawPath(path, ink);
        // Put back before fx is disposed, so later draws with this paint neither round their
        // corners nor refer to a disposed effect. Style stays at Fill.
        ink.PathEffect = old;
    }

    /// <summary>
    /// Strokes an open line through the points with round ends and joins. It works with ink and cut
    /// alike, since blend mode and colour are left alone.
    /// </summary>
    static void Line(SKCanvas c, SKPaint p, float w, params (float X, float Y)[] pts)
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(pts[0].X, pts[0].Y);
        foreach (var (x, y) in pts.Skip(1)) builder.LineTo(x, y);
        using var path = builder.Detach();
        // Glyphs mix fills and strokes with one paint, so the four stroke settings are saved here
        // and restored after drawing.
        var (style, width, cap, join) = (p.Style, p.StrokeWidth, p.StrokeCap, p.StrokeJoin);
        p.Style = SKPaintStyle.Stroke;
        p.StrokeWidth = w;
        p.StrokeCap = SKStrokeCap.Round;
        p.StrokeJoin = SKStrokeJoin.Round;
        c.DrawPath(path, p);
        (p.Style, p.StrokeWidth, p.StrokeCap, p.StrokeJoin) = (style, width, cap, join);
    }

    static void PlayGlyph(SKCanvas c, SKPaint ink, SKPaint cut)
    {
        // The corners average x 0.515, so the triangle's weight is near the middle although its
        // bounding box, 0.40 to 0.745, sits to the right.
        using var tri = Poly((0.40f, 0.29f), (0.40f, 0.71f), (0.745f, 0.50f));
        FillRounded(c, tri, ink, 0.05f);
    }

    static void GearGlyph(SKCanvas c, SKPaint ink, SKPaint cut)
    {
        const int teeth = 8;
        const float tip = 0.275f, root = 0.205f;
        var pts = new List<(float, float)>();
        for (var i = 0; i < teeth; i++)
        {
            var a = i * 2 * MathF.PI / teeth;
            var step = 2 * MathF.PI / teeth;
            // Four corners per tooth, with angles as fractions of the 45 degree step: the tip
            // spans 7.65 degrees to either side and the root 13.5. A straight edge joins one
            // tooth's root to the next.
            foreach (var (da, rr) in new[] { (-0.30f, root), (-0.17f, tip), (0.17f, tip), (0.30f, root) })
                pts.Add((0.5f + rr * MathF.Cos(a + da * step), 0.5f + rr * MathF.Sin(a + da * step)));
        }
        using var gear = Poly([.. pts]);
        FillRounded(c, gear, ink, 0.025f);
        // Has to follow the fill, as it erases the axle hole from it.
        c.DrawCircle(0.5f, 0.5f, 0.085f, cut);
    }

    static void NoteGlyph(SKCanvas c, SKPaint ink)
    {
        c.Save();
        c.Translate(-0.02f, 0.03f);
        foreach (var (hx, hy) in new[] { (0.38f, 0.67f), (0.64f, 0.61f) })
        {
            c.Save();
            // The tilt applies to the note head alone; Restore removes it before the upright stem
            // is drawn.
            c.RotateDegrees(-20, hx, hy);
            c.DrawOval(new SKRect(hx - 0.08f, hy - 0.06f, hx + 0.08f, hy + 0.06f), ink);
            c.Restore();
            c.DrawRect(new SKRect(hx + 0.035f, hy - 0.37f, hx + 0.08f, hy), ink);
        }
        // Runs from the left edge of the first stem, x 0.415, to the right edge of the second, x
        // 0.72. The stem tops at y 0.30 and 0.24 lie inside the beam, which hides their square
        // ends.
        using var beam = Poly((0.415f, 0.27f), (0.72f, 0.21f), (0.72f, 0.30f), (0.415f, 0.36f));
        FillRounded(c, beam, ink, 0.012f);
        c.Restore();
    }

    static void Slash(SKCanvas c, SKPaint ink, SKPaint cut)
    {
        // The wider erasing stroke goes first, leaving a clear gap of 0.0425 on both sides of the
        // white bar. Drawn second, it would wipe the bar out.
        Line(c, cut, 0.15f, (0.25f, 0.25f), (0.75f, 0.75f));
        Line(c, ink, 0.065f, (0.25f, 0.25f), (0.75f, 0.75f));
    }

    static void Speaker(SKCanvas c, SKPaint ink)
    {
        using var body = Poly((0.22f, 0.41f), (0.33f, 0.41f), (0.50f, 0.26f), (0.50f, 0.74f), (0.33f, 0.59f), (0.22f, 0.59f));
        FillRounded(c, body, ink, 0.03f);
    }

    static void SpeakerOnGlyph(SKCanvas c, SKPaint ink, SKPaint cut)
    {
        c.Save();
        // Shifts speaker and waves together, so their spacing stays the same while the whole
        // symbol is balanced in the square.
        c.Translate(0.02f, 0);
        Speaker(c, ink);
        foreach (var r in new[] { 0.10f, 0.195f })
        {
            using var arcBuilder = new SKPathBuilder();
            // Angles start at the right and grow clockwise, so -50 with a sweep of 100 opens
            // evenly above and below the horizontal. Both arcs share the centre 0.5, 0.5.
            arcBuilder.AddArc(new SKRect(0.5f - r, 0.5f - r, 0.5f + r, 0.5f + r), -50, 100);
            using var arc = arcBuilder.Detach();
            // Restored after each arc, so the paint leaves this glyph with the stroke settings it
            // came with.
            var old = (ink.Style, ink.StrokeWidth, ink.StrokeCap);
            ink.Style = SKPaintStyle.Stroke;
            ink.StrokeWidth = 0.058f;
            ink.StrokeCap = SKStrokeCap.Round;
            c.DrawPath(arc, ink);
            (ink.Style, ink.StrokeWidth, ink.StrokeCap) = old;
        }
        c.Restore();
    }

    static void SpeakerOffGlyph(SKCanvas c, SKPaint ink, SKPaint cut)
    {
        c.Save();
        c.Translate(0.01f, 0);
        Speaker(c, ink);
        Line(c, ink, 0.06f, (0.59f, 0.42f), (0.75f, 0.58f));
        Line(c, ink, 0.06f, (0.75f, 0.42f), (0.59f, 0.58f));
        c.Restore();
    }

    static void StarGlyph(SKCanvas c, SKPaint ink, SKPaint cut)
    {
        // A five-point star reaches 0.30 above its centre but only about 0.24 below. Placing the
        // centre at 0.525 makes it span roughly 0.225 to 0.77, close to the middle.
        using var star = Draw.Star(0.5f, 0.525f, 0.30f, 0.5f);
        FillRounded(c, star, ink, 0.04f);
    }

    static void BackGlyph(SKCanvas c, SKPaint ink, SKPaint cut)
    {
        // The shaft stops at 0.31, just short of the head's tip at 0.29; the round ends overlap
        // there, so no gap shows.
        Line(c, ink, 0.09f, (0.71f, 0.5f), (0.31f, 0.5f));
        Line(c, ink, 0.09f, (0.48f, 0.32f), (0.29f, 0.5f), (0.48f, 0.68f));
    }

    static void CloseGlyph(SKCanvas c, SKPaint ink, SKPaint cut)
    {
        Line(c, ink, 0.095f, (0.35f, 0.35f), (0.65f, 0.65f));
        Line(c, ink, 0.095f, (0.65f, 0.35f), (0.35f, 0.65f));
    }

    static void MailGlyph(SKCanvas c, SKPaint ink, SKPaint cut)
    {
        c.DrawRoundRect(new SKRect(0.23f, 0.31f, 0.77f, 0.69f), 0.05f, 0.05f, ink);
        // Erases a V from the white envelope to mark the flap, so whatever is under the layer
        // shows through as the fold.
        Line(c, cut, 0.045f, (0.28f, 0.37f), (0.5f, 0.53f), (0.72f, 0.37f));
    }

    static void HomeGlyph(SKCanvas c, SKPaint ink, SKPaint cut)
    {
        using var house = Poly((0.5f, 0.24f), (0.77f, 0.48f), (0.69f, 0.48f), (0.69f, 0.74f),
            (0.31f, 0.74f), (0.31f, 0.48f), (0.23f, 0.48f));
        FillRounded(c, house, ink, 0.03f);
        // The door reaches to 0.76, past the wall's bottom edge at 0.74, so it opens downwards
        // instead of leaving a white sill.
        c.DrawRoundRect(new SKRect(0.44f, 0.57f, 0.56f, 0.76f), 0.03f, 0.03f, cut);
    }

    // ---------- boxes, panels, keys ----------

    static void Boxes(string uiDir)
    {
        var tints = new (string Name, uint Fill, uint Border)[]
        {
            ("white", 0xFFFFFF, 0xBFD4F2), ("pink", 0xFFEAF1, 0xF5A9C4), ("blue", 0xE6F2FF, 0x9FC6F2),
            ("yellow", 0xFFF6D9, 0xF2D06E), ("green", 0xE7F8E6, 0xA3D9A0), ("lilac", 0xF1EAFF, 0xC4B0F0),
        };
        foreach (var (name, fill, border) in tints)
        {
            using var bmp = Draw.NewBitmap(256, 256);
            using (var c = new SKCanvas(bmp))
            {
                // The 8 px border is centred on this edge and adds 4 px outside it. With the lip
                // moved down by 7 the drawing ends at y 253, still inside the 256 px tile.
                var face = new SKRect(8, 6, 248, 242);
                // SKRect is a struct, so moving lip leaves face where it is.
                var lip = face;
                lip.Offset(0, 7);
                using var lipPaint = Draw.Fill(Draw.Shade(Draw.Hex(border), 0.9f));
                c.DrawRoundRect(lip, 44, 44, lipPaint);
                // Fill and edge share one colour; the stroke makes the lip as wide as the bordered
                // face, so it shows evenly below.
                using var lipEdge = Draw.Stroke(Draw.Shade(Draw.Hex(border), 0.9f), 8);
                c.DrawRoundRect(lip, 44, 44, lipEdge);
                using var facePaint = Draw.Fill(Draw.Hex(fill));
                c.DrawRoundRect(face, 44, 44, facePaint);
                using var edge = Draw.Stroke(Draw.Hex(border), 8);
                c.DrawRoundRect(face, 44, 44, edge);
            }
            Save(bmp, uiDir, $"box_{name}.png", $"picture box background, {name} with a soft border");
        }
    }

    static void Panels(string uiDir)
    {
        using (var bmp = Draw.NewBitmap(128, 128))
        {
            using (var c = new SKCanvas(bmp))
            {
                using var fill = Draw.Fill(SKColors.White);
                // Inset 2 plus radius 30 puts the end of the curve 32 px from the tile's edge,
                // which matches the 32 px slice corners. Changing either number breaks that match.
                c.DrawRoundRect(new SKRect(2, 2, 126, 126), 30, 30, fill);
                using var edge = Draw.Stroke(Draw.Hex(0xD5DCEB), 3);
                c.DrawRoundRect(new SKRect(2, 2, 126, 126), 30, 30, edge);
            }
            Save(bmp, uiDir, "panel.png", "rounded panel for 9-slice: 32 px corners, white with a light grey edge");
        }
        using (var bmp = Draw.NewBitmap(128, 128))
        {
            using (var c = new SKCanvas(bmp))
            using (var fill = Draw.Fill(SKColors.White))
                c.DrawRoundRect(new SKRect(0, 0, 128, 128), 32, 32, fill);
            Save(bmp, uiDir, "panel_plain.png", "rounded panel for 9-slice: 32 px corners, plain white for tinting");
        }
    }

    static void Keys(string uiDir)
    {
        foreach (var pressed in new[] { false, true })
        {
            using var bmp = Draw.NewBitmap(256, 256);
            using (var c = new SKCanvas(bmp))
            {
                // The visible height of the lip. A pressed key has its face 10 px lower, top at 18
                // instead of 8, while the lip's bottom stays at 248 in both states, so the key
                // does not jump when the images are swapped.
                var drop = pressed ? 4f : 14f;
                var face = new SKRect(8, 8 + (14 - drop), 248, 234 + (14 - drop));
                var lip = face;
                lip.Offset(0, drop);
                using var lipPaint = Draw.Fill(Draw.Hex(0xC6CFE4));
                c.DrawRoundRect(lip, 48, 48, lipPaint);
                using var shader = SKShader.CreateLinearGradient(new SKPoint(0, face.Top), new SKPoint(0, face.Bottom),
                    [SKColors.White, Draw.Hex(pressed ? 0xE9EEF8u : 0xF2F5FBu)], SKShaderTileMode.Clamp);
                using var facePaint = new SKPaint { Shader = shader, IsAntialias = true };
                c.DrawRoundRect(face, 48, 48, facePaint);
                using var edge = Draw.Stroke(Draw.Hex(0xD9E0EE), 3);
                c.DrawRoundRect(face, 48, 48, edge);
            }
            Save(bmp, uiDir, pressed ? "key_pressed.png" : "key.png",
                pressed ? "keypad key background, pressed down" : "keypad key background (rounded square)");
        }
    }

    // ---------- small white shapes for tinting ----------

    static void Dots(string uiDir)
    {
        using (var bmp = Draw.NewBitmap(64, 64))
        {
            using (var c = new SKCanvas(bmp))
            using (var p = Draw.Fill(SKColors.White))
                c.DrawCircle(32, 32, 28, p);
            Save(bmp, uiDir, "dot.png", "connector dot, white for tinting");
        }
        using (var bmp = Draw.NewBitmap(64, 64))
        {
            // A 6 px stroke at radius 27 covers 24 to 30, so the ring overlaps the rim of the
            // radius 28 dot and reaches slightly past it.
            using (var c = new SKCanvas(bmp))
            using (var p = Draw.Stroke(SKColors.White, 6))
                c.DrawCircle(32, 32, 27, p);
            Save(bmp, uiDir, "dot_ring.png", "ring around a connector dot, white for tinting");
        }
        using (var bmp = Draw.NewBitmap(32, 32))
        {
            using (var c = new SKCanvas(bmp))
            using (var p = Draw.Fill(SKColors.White))
                c.DrawCircle(16, 16, 15.5f, p);
            Save(bmp, uiDir, "line_cap.png", "round line cap, white for tinting (diameter = line width)");
        }
    }

    static void Particles(string uiDir)
    {
        // Supplies the common 64 px tile and white paint, so a particle below consists of just its
        // file name, text and shape.
        void One(string file, string about, Action<SKCanvas, SKPaint> draw)
        {
            using var bmp = Draw.NewBitmap(64, 64);
            using (var c = new SKCanvas(bmp))
            using (var p = Draw.Fill(SKColors.White))
                draw(c, p);
            Save(bmp, uiDir, file, about);
        }
        One("particle_star.png", "star particle, white for tinting", (c, p) =>
        {
            // Centred at y 34 because a five-point star reaches less far down than up; it covers
            // about 4 to 58.
            using var star = Draw.Star(32, 34, 30, 0.5f);
            FillRounded(c, star, p, 4);
        });
        One("particle_sparkle.png", "four-point sparkle particle, white for tinting", (c, p) =>
        {
            // A small inner radius and four points give thin rays. This shape is symmetric, so it
            // is centred at 32.
            using var star = Draw.Star(32, 32, 30, 0.3f, 4);
            FillRounded(c, star, p, 2);
        });
        One("particle_confetti_rect.png", "confetti strip, white for tinting",
            (c, p) => c.DrawRoundRect(new SKRect(21, 8, 43, 56), 5, 5, p));
        One("particle_confetti_circle.png", "confetti disc, white for tinting",
            (c, p) => c.DrawCircle(32, 32, 24, p));
    }

    // ---------- patterns and backgrounds ----------

    static void Curtain(string uiDir)
    {
        const int s = 512;
        // A fixed seed makes repeated bakes draw the same pattern. The numbers are taken in order,
        // so adding a call or changing a count shifts those that follow.
        var rnd = new Random(2024);
        var stars = new List<(float X, float Y, float R, float Turn, byte A)>();
        for (var i = 0; i < 26; i++)
            stars.Add((rnd.NextSingle() * s, rnd.NextSingle() * s, 10 + rnd.NextSingle() * 20,
                rnd.NextSingle() * 1.2f, (byte)(70 + rnd.Next(80))));
        var dots = new List<(float X, float Y, float R)>();
        for (var i = 0; i < 30; i++)
            dots.Add((rnd.NextSingle() * s, rnd.NextSingle() * s, 2.5f + rnd.NextSingle() * 3));

        void Pattern(SKCanvas c)
        {
            // Drawn at every wrap offset so the tile repeats without seams.
            foreach (var ox in new[] { -s, 0, s })
            foreach (var oy in new[] { -s, 0, s })
            {
                // A star at x 500 with radius 20 runs 8 px past the right edge; its copy at offset
                // -512 is centred at -12 and fills those 8 px on the left. Radii stay far below
                // the tile size, so the nearest neighbours are enough.
                foreach (var (x, y, r, turn, a) in stars)
                {
                    using var path = Draw.Star(x + ox, y + oy, r, 0.5f, 5, turn);
                    using var p = Draw.Fill(SKColors.White.WithAlpha(a));
                    // Corner rounding grows with the star, so small and large ones keep the same
                    // look.
                    FillRounded(c, path, p, r * 0.18f);
                }
                using var dp = Draw.Fill(SKColors.White.WithAlpha(110));
                foreach (var (x, y, r) in dots) c.DrawCircle(x + ox, y + oy, r, dp);
            }
        }

        using (var bmp = Draw.NewBitmap(s, s))
        {
            using (var c = new SKCanvas(bmp))
            {
                c.Clear(Draw.Hex(0x9DB6F2));
                Pattern(c);
            }
            Save(bmp, uiDir, "curtain.png", "curtain / loading panel: soft stars on periwinkle, tiles seamlessly");
        }
        // Uses the same lists as the tile above, so the stars fall in the same places in both
        // images.
        using (var bmp = Draw.NewBitmap(s, s))
        {
            using (var c = new SKCanvas(bmp)) Pattern(c);
            Save(bmp, uiDir, "curtain_stars.png", "the curtain's stars alone on transparent, tiles seamlessly; lay over any colour");
        }
    }

    /// <summary>
    /// Three circles over a rounded base. The point x, y is the centre of the left circle rather
    /// than of the cloud, which reaches from x - 46k to x + 154k and up to y - 80k.
    /// </summary>
    internal static void Cloud(SKCanvas c, float x, float y, float k, SKPaint p)
    {
        c.DrawCircle(x, y, 46 * k, p);
        c.DrawCircle(x + 52 * k, y - 22 * k, 58 * k, p);
        c.DrawCircle(x + 110 * k, y, 44 * k, p);
        c.DrawRoundRect(new SKRect(x - 20 * k, y - 10 * k, x + 130 * k, y + 44 * k), 27 * k, 27 * k, p);
    }

    static void HomeBackground(string uiDir)
    {
        const int w = 1280, h = 720;
        using var bmp = Draw.NewBitmap(w, h);
        // Painted from back to front: sky, sun, clouds, far hill, near hill, flowers. A later
        // layer covers the earlier ones.
        using (var c = new SKCanvas(bmp))
        {
            using (var sky = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 560),
                       [Draw.Hex(0x9FD6FF), Draw.Hex(0xE8F7FF)], SKShaderTileMode.Clamp))
            using (var p = new SKPaint { Shader = sky })
                c.DrawRect(0, 0, w, h, p);

            // The glow fades to zero alpha at 190 px, the same radius as the circle, so no edge is
            // visible around it.
            using (var glow = SKShader.CreateRadialGradient(new SKPoint(1090, 130), 190,
                       [Draw.Hex(0xFFF4B8, 200), Draw.Hex(0xFFF4B8, 0)], SKShaderTileMode.Clamp))
            using (var p = new SKPaint { Shader = glow, IsAntialias = true })
                c.DrawCircle(1090, 130, 190, p);
            using (var sun = Draw.Fill(Draw.Hex(0xFFE07A)))
                c.DrawCircle(1090, 130, 70, sun);

            using (var cloud = Draw.Fill(SKColors.White.WithAlpha(235)))
            {
                Cloud(c, 150, 150, 1.0f, cloud);
                Cloud(c, 560, 95, 0.75f, cloud);
                Cloud(c, 820, 250, 0.6f, cloud);
            }

            using (var farEdge = new SKPathBuilder())
            {
                // The curve forms the skyline, and the two bottom corners close it into a fillable
                // area. The control points around 620, 490 lie nearly in line with it, which keeps
                // the join smooth.
                farEdge.MoveTo(0, 500);
                farEdge.CubicTo(220, 400, 420, 410, 620, 490);
                farEdge.CubicTo(820, 560, 1040, 390, 1280, 450);
                farEdge.LineTo(1280, 720);
                farEdge.LineTo(0, 720);
                farEdge.Close();
                using var far = farEdge.Detach();
                using var p = Draw.Fill(Draw.Hex(0xB8E6AA));
                c.DrawPath(far, p);
            }
            using (var nearEdge = new SKPathBuilder())
            {
                // Built like the far hill but lower, so a strip of the far one stays visible
                // behind it.
                nearEdge.MoveTo(0, 600);
                nearEdge.CubicTo(260, 520, 520, 540, 760, 610);
                nearEdge.CubicTo(960, 660, 1120, 560, 1280, 580);
                nearEdge.LineTo(1280, 720);
                nearEdge.LineTo(0, 720);
                nearEdge.Close();
                using var near = nearEdge.Detach();
                using var p = Draw.Fill(Draw.Hex(0x8FD68A));
                c.DrawPath(near, p);
            }

            // A scatter of tiny flowers on the front hill.
            var rnd = new Random(11);
            uint[] petals = [0xFFFFFF, 0xFFB3CF, 0xFFE27A];
            for (var i = 0; i < 40; i++)
            {
                var x = rnd.NextSingle() * w;
                // Gives y from 650 to 710. The hill's edge dips to about 624 at its lowest, so the
                // flowers stay on the grass.
                var y = 650 + rnd.NextSingle() * 60;
                // Petal colours go round in turn by index, which spreads the three evenly, while
                // position and size are random.
                using var p = Draw.Fill(Draw.Hex(petals[i % petals.Length], 230));
                c.DrawCircle(x, y, 4 + rnd.NextSingle() * 2, p);
                using var mid = Draw.Fill(Draw.Hex(0xFFC23D));
                c.DrawCircle(x, y, 1.6f, mid);
            }
        }
        Save(bmp, uiDir, "home_background.png", "home screen background: soft sky, sun, clouds and hills (1280x720)");
    }

    // ---------- splash logo ----------

    static void Splash(string uiDir, SKTypeface face, EmojiCatalogue emoji)
    {
        const int w = 1024, h = 512;
        using var bmp = Draw.NewBitmap(w, h);
        using (var c = new SKCanvas(bmp))
        {
            // Two dots joined by a line: what every board in the app is about.
            const float y = 172, lx = 392, rx = 632;
            // Lies 6 px lower and is slightly wider than the line, so a soft rim shows beneath it.
            using (var shadow = Draw.Stroke(new SKColor(0, 0, 40, 40), 24))
                c.DrawLine(lx, y + 6, rx, y + 6, shadow);
            using (var line = Draw.Stroke(Draw.Hex(0xFFC23D), 22))
                c.DrawLine(lx, y, rx, y, line);
            // The dots come after the line to cover its round ends.
            foreach (var (x, rgb) in new[] { (lx, 0xFF7D86u), (rx, 0x4CC3B5u) })
            {
                using var fill = Draw.Fill(Draw.Hex(rgb));
                using var ring = Draw.Stroke(SKColors.White, 9);
                c.DrawCircle(x, y, 38, fill);
                c.DrawCircle(x, y, 38, ring);
            }

            (string Name, float X, float Y, float S)[] friends =
            [
                ("dog face", 228, 178, 170), ("cat face", 796, 178, 170), ("baby chick", 512, 84, 104),
                ("rabbit face", 72, 110, 104), ("panda", 952, 110, 104),
            ];
            foreach (var (name, fx, fy, fs) in friends)
            {
                // These names are fixed here and not taken from the picture list, so the checks in
                // Program do not cover them; a missing one stops the bake at this point.
                var svg = emoji.SvgForName(name) ?? throw new BakeException($"splash wants emoji '{name}'");
                using var pic = EmojiCatalogue.LoadSvg(svg);
                Draw.Picture(c, pic, new SKRect(fx - fs / 2, fy - fs / 2, fx + fs / 2, fy + fs / 2));
            }

            // Five colours for the five letters of the first title, so none repeats; the second
            // title uses a single colour throughout.
            uint[] letters = [0xFF6F7D, 0xFFA53D, 0x58C46B, 0x55B4EE, 0xA98BF2];
            Title(c, face, "Wobbo", 150, 392, letters);
            Title(c, face, "Matching Games", 72, 482, [0x5A5F8C]);
        }
        Save(bmp, uiDir, "splash_logo.png", "splash logo: animals around two joined dots and the app's name (1024x512)");
    }

    // Centred text, each letter in the next colour, with a white outline and soft shadow.
    static void Title(SKCanvas c, SKTypeface face, string text, float size, float baseline, uint[] colours)
    {
        using var font = new SKFont(face, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        // Letters are placed one by one (so each can take its own colour), and the
        // shadow and outline follow the same placing.
        var advances = text.Select(ch => font.MeasureText(ch.ToString())).ToArray();
        // Centres the text using the sum of the letter widths: a total of 600 starts at x 212. The
        // 1024 must match the width of the splash bitmap.
        var x0 = (1024 - advances.Sum()) / 2;
        using var shadow = new SKPaint
        {
            Color = new SKColor(0, 0, 40, 60), IsAntialias = true, Style = SKPaintStyle.Stroke,
            StrokeWidth = size * 0.12f, StrokeJoin = SKStrokeJoin.Round,
            MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, size * 0.04f),
        };
        using var outline = new SKPaint
        {
            Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke,
            StrokeWidth = size * 0.12f, StrokeJoin = SKStrokeJoin.Round,
        };
        // Gives draw the letter, its left edge and a colour number. Spaces move x along but leave
        // k alone, so they do not use up a colour.
        void EachLetter(Action<string, float, int> draw)
        {
            var x = x0;
            var k = 0;
            for (var i = 0; i < text.Length; i++)
            {
                draw(text[i].ToString(), x, k);
                x += advances[i];
                if (text[i] != ' ') k++;
            }
        }
        // Three full passes, shadow, outline, then fill. Finishing one letter at a time would let
        // the next letter's wide outline cover part of the one before.
        EachLetter((s, x, _) => c.DrawText(s, x, baseline + size * 0.05f, SKTextAlign.Left, font, shadow));
        EachLetter((s, x, _) => c.DrawText(s, x, baseline, SKTextAlign.Left, font, outline));
        EachLetter((s, x, k) =>
        {
            // The remainder starts the colours again when the text has more letters than there are
            // colours.
            using var fill = Draw.Fill(Draw.Hex(colours[k % colours.Length]));
            c.DrawText(s, x, baseline, SKTextAlign.Left, font, fill);
        });
    }
}
