/*
 * Paints the board backdrops in code and hands each finished bitmap to a save callback. Bake
 * passes each scene method to One, which owns the bitmap and canvas, and the scene builds its
 * picture from the shared helpers such as Sky, Hill and Flowers. Scenes paint from back to front,
 * so the order of calls decides what covers what: sky first, then distant things, then the nearest
 * hill and what lies on it. Coordinates are pixels with y growing downwards, so a smaller height
 * is higher up. Scattered details come from Random with fixed seeds, which keeps them in the same
 * places from one bake to the next.
 */
using SkiaSharp;

namespace ArtBaker;

// Scenery behind the boards, one per kind of mini-game, in the home screen's style: a soft sky,
// round clouds, gentle hills. Everything stays pale and low in detail, and the middle band (where
// lines are drawn) is kept plain, so the boxes and the lines stand out. 1280x720; the app crops
// the sides on narrow windows, so what matters sits in the middle.
static class Backdrops
{
    const int W = 1280, H = 720;

    /// <summary>
    /// The names given to save begin with backdrops/, so save has to resolve them against the same
    /// uiDir for the pictures to land in the folder prepared here.
    /// </summary>
    public static void Bake(string uiDir, Action<SKBitmap, string, string> save)
    {
        var dir = Path.Combine(uiDir, "backdrops");
        EmojiBake.ClearPngs(dir);
        Directory.CreateDirectory(dir);
        One(save, "meadow", "board scenery for picture pairs: sky, sun, hills with round trees", Meadow);
        One(save, "rainbow", "board scenery for picture groups: sky with a pale rainbow and clouds", Rainbow);
        One(save, "seaside", "board scenery for one-to-many boards: sky, calm sea, sandy shore", Seaside);
        One(save, "forest", "board scenery for families: soft green hills with fir trees", Forest);
        One(save, "snow", "board scenery for same-picture boards: pale blue sky, snowy hills, snowflakes", Snow);
        One(save, "stars", "board scenery for turned pictures: lavender sky with stars, a moon and a planet", Stars);
        One(save, "orchard", "board scenery for halves: warm sky, hills with apple trees", Orchard);
        One(save, "mountains", "board scenery for big and small: a big and a small snowy mountain over a lake", Mountains);
        One(save, "balloons", "board scenery for numbers: sky with balloons drifting up", Balloons);
        One(save, "garden", "board scenery for letters: sky, a picket fence and flowers", Garden);
    }

    /// <summary>
    /// The canvas is disposed before save runs, so drawing is finished when the bitmap is read. The
    /// bitmap is disposed as soon as save returns, so the callback must do its work before
    /// returning and not keep the bitmap.
    /// </summary>
    static void One(Action<SKBitmap, string, string> save, string name, string about, Action<SKCanvas> draw)
    {
        using var bmp = Draw.NewBitmap(W, H);
        using (var c = new SKCanvas(bmp)) draw(c);
        save(bmp, $"backdrops/{name}.png", about + " (1280x720)");
    }

    /// <summary>
    /// Covers the full canvas, so it has to come first in a scene. The gradient ends at bottomAt,
    /// and Clamp carries the bottom colour on from there to the lower edge.
    /// </summary>
    static void Sky(SKCanvas c, uint top, uint bottom, float bottomAt = 560)
    {
        using var sky = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, bottomAt),
            [Draw.Hex(top), Draw.Hex(bottom)], SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = sky };
        c.DrawRect(0, 0, W, H, p);
    }

    /// <summary>
    /// The glow reaches 2.6 radii, about 135 pixels for a radius of 52, and fades to nothing at its
    /// rim, so no edge shows. It is painted first so that the disc stays crisp on top.
    /// </summary>
    static void Sun(SKCanvas c, float x, float y, float r, uint colour, uint glow)
    {
        using (var g = SKShader.CreateRadialGradient(new SKPoint(x, y), r * 2.6f,
                   [Draw.Hex(glow, 190), Draw.Hex(glow, 0)], SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = g, IsAntialias = true })
            c.DrawCircle(x, y, r * 2.6f, p);
        using var sun = Draw.Fill(Draw.Hex(colour));
        c.DrawCircle(x, y, r, sun);
    }

    static void Clouds(SKCanvas c, byte alpha, params (float X, float Y, float K)[] at)
    {
        using var cloud = Draw.Fill(SKColors.White.WithAlpha(alpha));
        foreach (var (x, y, k) in at) UiArt.Cloud(c, x, y, k, cloud);
    }

    // A hill whose top runs through the given heights, evenly spaced across the width.
    static void Hill(SKCanvas c, uint colour, params float[] heights)
    {
        // Five heights give a step of 1280 / 4 = 320. At least two are needed, as a single one
        // adds no curve.
        using var b = new SKPathBuilder();
        float step = W / (float)(heights.Length - 1);
        b.MoveTo(0, heights[0]);
        for (var i = 1; i < heights.Length; i++)
        {
            float x0 = (i - 1) * step, x1 = i * step;
            // Both control points sit at the middle of the step, each level with its own end
            // point. The curve is therefore flat at each given height, so neighbouring pieces join
            // without a kink and never rise above or dip below their two heights. From 520 to 470
            // over the first step, it passes 495 at x = 160.
            b.CubicTo(x0 + step * 0.5f, heights[i - 1], x1 - step * 0.5f, heights[i], x1, heights[i]);
        }
        // Closing along the bottom edge fills everything below the ridge, so a hill hides whatever
        // was painted there before.
        b.LineTo(W, H);
        b.LineTo(0, H);
        b.Close();
        using var path = b.Detach();
        using var p = Draw.Fill(Draw.Hex(colour));
        c.DrawPath(path, p);
    }

    /// <summary>
    /// Here ground is the y of the trunk's foot and k scales all sizes. The crown's top is 106 * k
    /// above the ground (70 + 36), and it is painted after the trunk to hide the trunk's upper end.
    /// </summary>
    static void RoundTree(SKCanvas c, float x, float ground, float k, uint leaves)
    {
        using var trunk = Draw.Fill(Draw.Hex(0xD9B48A));
        c.DrawRoundRect(new SKRect(x - 7 * k, ground - 50 * k, x + 7 * k, ground), 5 * k, 5 * k, trunk);
        using var crown = Draw.Fill(Draw.Hex(leaves));
        c.DrawCircle(x, ground - 70 * k, 36 * k, crown);
        c.DrawCircle(x - 24 * k, ground - 52 * k, 24 * k, crown);
        c.DrawCircle(x + 24 * k, ground - 52 * k, 24 * k, crown);
    }

    static void Fir(SKCanvas c, float x, float ground, float k, uint colour)
    {
        using var trunk = Draw.Fill(Draw.Hex(0xD9B48A));
        c.DrawRect(new SKRect(x - 6 * k, ground - 22 * k, x + 6 * k, ground), trunk);
        using var p = Draw.Fill(Draw.Hex(colour));
        for (var tier = 0; tier < 3; tier++)
        {
            // Each tier is higher and narrower than the last. In units of k above the ground, the
            // tiers span 18 to 70, 48 to 102 and 78 to 134, so each overlaps the one below by more
            // than 20 and no sky shows between them. The trunk reaches 22, just into the lowest
            // tier.
            float top = ground - (70 + tier * 32) * k, bottom = ground - (18 + tier * 30) * k, half = (46 - tier * 10) * k;
            using var tri = Poly((x, top), (x + half, bottom), (x - half, bottom));
            using var fx = SKPathEffect.CreateCorner(8 * k);
            p.PathEffect = fx;
            c.DrawPath(tri, p);
            // The paint outlives this pass of the loop but the effect does not, so it is detached
            // before being disposed.
            p.PathEffect = null;
        }
    }

    /// <summary>
    /// Joins the points in the order given and closes the shape; it needs at least one point. The
    /// caller owns the returned path and must dispose it.
    /// </summary>
    static SKPath Poly(params (float X, float Y)[] pts)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(pts[0].X, pts[0].Y);
        foreach (var (x, y) in pts.Skip(1)) b.LineTo(x, y);
        b.Close();
        return b.Detach();
    }

    static void Flowers(SKCanvas c, int seed, float fromY, float toY, int count)
    {
        // Each flower takes three random values in turn: x, y and size. Adding, removing or
        // reordering a draw moves the flowers that follow, even with the same seed.
        var rnd = new Random(seed);
        uint[] petals = [0xFFFFFF, 0xFFB3CF, 0xFFE27A, 0xC9B6FF];
        for (var i = 0; i < count; i++)
        {
            var x = rnd.NextSingle() * W;
            var y = fromY + rnd.NextSingle() * (toY - fromY);
            // Colours go round by index and not by chance, so they stay evenly mixed.
            using var p = Draw.Fill(Draw.Hex(petals[i % petals.Length], 230));
            c.DrawCircle(x, y, 4 + rnd.NextSingle() * 2, p);
            using var mid = Draw.Fill(Draw.Hex(0xFFC23D));
            c.DrawCircle(x, y, 1.6f, mid);
        }
    }

    static void Meadow(SKCanvas c)
    {
        Sky(c, 0xB5E2FF, 0xF0FAFF);
        Sun(c, 760, 92, 52, 0xFFE48A, 0xFFF4B8);
        Clouds(c, 230, (380, 120, 0.8f), (930, 170, 0.6f), (80, 80, 0.6f));
        Hill(c, 0xC8EDBA, 520, 470, 500, 455, 510);
        // The trees' feet at 500 lie below the far ridge, which is at 477.5 for x = 800, so no
        // trunk hangs in the air. The near hill starts at 590 and leaves them in view.
        foreach (var (x, k) in new[] { (410f, 0.75f), (520f, 0.55f), (800f, 0.6f), (900f, 0.8f) })
            RoundTree(c, x, 500, k, 0xA5DC95);
        Hill(c, 0xA6E09E, 620, 590, 640, 600, 615);
        // The near hill's edge is never lower than 640, so flowers from 650 down, at most 6 in
        // radius, stay on the grass.
        Flowers(c, 21, 650, 710, 44);
    }

    static void Rainbow(SKCanvas c)
    {
        Sky(c, 0xC7E6FF, 0xF6FBFF);
        uint[] bands = [0xFFC9C9, 0xFFE0B8, 0xFFF3B8, 0xD3F2C4, 0xC6E4FF, 0xDCCEFF];
        // The arcs' centre is low in the picture: the outermost band peaks at y = 700 - 560 = 140.
        float cx = 640, cy = 700, r = 560;
        foreach (var band in bands)
        {
            using var p = Draw.Stroke(Draw.Hex(band, 200), 34);
            p.StrokeCap = SKStrokeCap.Butt;
            // Starting at 180 degrees and sweeping 180 draws the upper half. The flat ends at y =
            // 700 are covered by the hill painted later.
            c.DrawArc(new SKRect(cx - r, cy - r, cx + r, cy + r), 180, 180, false, p);
            // The radius shrinks by 32 while the stroke is 34 wide, so neighbouring bands overlap
            // by 2 and leave no gap.
            r -= 32;
        }
        Clouds(c, 245, (40, 610, 1.3f), (1090, 600, 1.2f), (300, 120, 0.6f), (900, 90, 0.7f));
        Hill(c, 0xD6F0C8, 660, 640, 670, 645, 660);
    }

    static void Seaside(SKCanvas c)
    {
        // The sky reaches its bottom colour at 420, just above the horizon at 430 where the sea
        // begins.
        Sky(c, 0xBDE5FF, 0xEFF9FF, 420);
        Sun(c, 760, 100, 52, 0xFFE48A, 0xFFF4B8);
        Clouds(c, 235, (140, 120, 0.8f), (620, 80, 0.6f));
        using (var sea = SKShader.CreateLinearGradient(new SKPoint(0, 430), new SKPoint(0, 600),
                   [Draw.Hex(0xA9DDF2), Draw.Hex(0xCDEEF8)], SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = sea })
            c.DrawRect(0, 430, W, 200, p);
        using (var wave = Draw.Stroke(SKColors.White.WithAlpha(170), 5))
            foreach (var (y, shift) in new[] { (470f, 0f), (520f, 60f), (570f, 20f) })
                for (float x = -40 + shift; x < W; x += 160)
                {
                    using var b = new SKPathBuilder();
                    b.MoveTo(x, y);
                    b.CubicTo(x + 20, y - 12, x + 40, y - 12, x + 60, y);
                    using var path = b.Detach();
                    c.DrawPath(path, wave);
                }
        // A little sailboat far out.
        using (var hull = Draw.Fill(Draw.Hex(0xF5B7A6)))
        using (var sail = Draw.Fill(SKColors.White))
        {
            using var h = Poly((560, 455), (640, 455), (625, 470), (575, 470));
            c.DrawPath(h, hull);
            using var s = Poly((600, 395), (600, 450), (635, 450));
            c.DrawPath(s, sail);
        }
        Hill(c, 0xFBE9C4, 640, 615, 630, 610, 625);
        var rnd = new Random(5);
        using var shell = Draw.Fill(Draw.Hex(0xF7D3B0));
        // The sand's edge is at 640 or higher, so shells from 650 down lie wholly on it.
        for (var i = 0; i < 30; i++) c.DrawCircle(rnd.NextSingle() * W, 650 + rnd.NextSingle() * 60, 3 + rnd.NextSingle() * 2, shell);
    }

    static void Forest(SKCanvas c)
    {
        Sky(c, 0xCDEFE0, 0xF4FCF7);
        Sun(c, 640, 95, 50, 0xFFEBA0, 0xFFF6C8);
        Clouds(c, 230, (170, 150, 0.7f), (950, 130, 0.7f));
        Hill(c, 0xCFEBC4, 480, 440, 470, 430, 470);
        // As in the meadow, the feet at 480 lie on or below the far ridge, and the near hill
        // begins lower, at 580.
        foreach (var (x, k) in new[] { (390f, 0.8f), (470f, 0.6f), (560f, 0.85f), (740f, 0.7f), (830f, 0.9f), (910f, 0.6f) })
            Fir(c, x, 480, k, 0xA9D9A6);
        Hill(c, 0xB4E3AA, 600, 580, 620, 585, 600);
        Flowers(c, 8, 640, 710, 30);
    }

    static void Snow(SKCanvas c)
    {
        Sky(c, 0xD4EBFF, 0xF7FBFF);
        Clouds(c, 240, (120, 100, 0.8f), (560, 140, 0.6f), (980, 90, 0.8f));
        Hill(c, 0xE6F1FB, 500, 450, 490, 440, 500);
        foreach (var (x, k) in new[] { (440f, 0.7f), (860f, 0.8f) }) Fir(c, x, 490, k, 0xBFE0D2);
        Hill(c, 0xFFFFFF, 610, 585, 630, 590, 605);
        var rnd = new Random(12);
        using var flake = Draw.Fill(SKColors.White.WithAlpha(235));
        // White flakes would vanish against the pale sky and hills without this thin blue outline.
        using var edge = Draw.Stroke(Draw.Hex(0xC9DDF2), 1.5f);
        for (var i = 0; i < 60; i++)
        {
            float x = rnd.NextSingle() * W, y = rnd.NextSingle() * 560, r = 3 + rnd.NextSingle() * 4;
            c.DrawCircle(x, y, r, flake);
            c.DrawCircle(x, y, r, edge);
        }
    }

    static void Stars(SKCanvas c)
    {
        Sky(c, 0xE4DCFF, 0xFAF7FF);
        // A pale crescent moon.
        using (var moon = Draw.Fill(Draw.Hex(0xFFF1B3)))
            c.DrawCircle(830, 130, 56, moon);
        // The crescent is a full disc with a second one painted over its upper right. The second
        // must match the sky behind it: at y = 110 the gradient is about 0xE8E1FF, close to the
        // 0xE7E0FF used here. If the sky colours change, this one must follow.
        using (var bite = Draw.Fill(Draw.Hex(0xE7E0FF)))
            c.DrawCircle(858, 110, 49, bite);
        // A ringed planet.
        using (var planet = Draw.Fill(Draw.Hex(0xFFD3E2)))
            c.DrawCircle(450, 190, 40, planet);
        using (var ring = Draw.Stroke(Draw.Hex(0xF6B3CB), 8))
            c.DrawOval(new SKRect(392, 173, 508, 207), ring);
        var rnd = new Random(31);
        for (var i = 0; i < 40; i++)
        {
            float x = rnd.NextSingle() * W, y = rnd.NextSingle() * 620, r = 6 + rnd.NextSingle() * 9;
            using var star = Draw.Star(x, y, r, 0.5f, 5, rnd.NextSingle());
            using var p = Draw.Fill(Draw.Hex(i % 3 == 0 ? 0xFFFFFFu : 0xFFF0B0u, 220));
            // The rounding grows with the star, from 1.2 for a radius of 6 up to nearly 3 for 15,
            // so small stars keep their points.
            using var fx = SKPathEffect.CreateCorner(r * 0.2f);
            p.PathEffect = fx;
            c.DrawPath(star, p);
        }
        // Painted last, so these clouds cover any stars behind them.
        Clouds(c, 235, (60, 640, 1.2f), (540, 670, 1.0f), (1050, 640, 1.3f));
    }

    static void Orchard(SKCanvas c)
    {
        Sky(c, 0xFFE9CF, 0xFFF9F0);
        Sun(c, 640, 90, 48, 0xFFE08A, 0xFFF2C0);
        Clouds(c, 235, (200, 110, 0.7f), (1010, 140, 0.7f));
        Hill(c, 0xDDEFC0, 500, 470, 495, 460, 505);
        using var apple = Draw.Fill(Draw.Hex(0xFFB9AE));
        foreach (var (x, k) in new[] { (110f, 0.9f), (260f, 0.7f), (1020f, 0.75f), (1170f, 0.9f) })
        {
            RoundTree(c, x, 500, k, 0xBFE3A5);
            // Offsets from the trunk's foot, scaled with the tree. They are chosen to fall inside
            // the three crown circles of RoundTree, so a change to the crown needs a matching
            // change here.
            foreach (var (dx, dy) in new[] { (-18f, -78f), (14f, -64f), (-30f, -50f), (28f, -46f) })
                c.DrawCircle(x + dx * k, 500 + dy * k, 6 * k, apple);
        }
        Hill(c, 0xC6E8AE, 625, 600, 640, 605, 620);
        Flowers(c, 44, 650, 710, 30);
    }

    static void Mountains(SKCanvas c)
    {
        Sky(c, 0xCFE6FF, 0xF5FAFF);
        Clouds(c, 235, (640, 90, 0.7f), (1080, 70, 0.5f));
        // A big mountain on the left and its small self on the right, both snow-capped.
        foreach (var (x, top, half) in new[] { (220f, 170f, 300f), (1090f, 360f, 150f) })
        {
            using var rock = Draw.Fill(Draw.Hex(0xD7DCEF));
            using var m = Poly((x, top), (x + half, 560), (x - half, 560));
            c.DrawPath(m, rock);
            // The same 0.28 is used down the slope and sideways, which puts the cap's outer
            // corners exactly on the mountain's sides. For the big one, capY = 170 + 390 * 0.28 =
            // 279.2 and capHalf = 84. The two inner points give the snow a jagged lower edge.
            float capY = top + (560 - top) * 0.28f, capHalf = half * 0.28f;
            using var snow = Draw.Fill(SKColors.White);
            using var cap = Poly((x, top), (x + capHalf, capY), (x + capHalf * 0.3f, capY - 10), (x - capHalf * 0.3f, capY + 6), (x - capHalf, capY));
            c.DrawPath(cap, snow);
        }
        // The lake's top at 560 is also the mountains' base line, so they rise straight from the
        // water.
        using (var lake = Draw.Fill(Draw.Hex(0xCDEBF7)))
            c.DrawRect(0, 560, W, 60, lake);
        Hill(c, 0xCDEEC0, 630, 610, 640, 612, 628);
        Flowers(c, 17, 660, 712, 26);
    }

    static void Balloons(SKCanvas c)
    {
        Sky(c, 0xCBE8FF, 0xF6FBFF, 640);
        Clouds(c, 240, (560, 640, 1.0f), (80, 600, 1.0f), (1180, 620, 1.1f), (620, 80, 0.6f));
        var rnd = new Random(9);
        uint[] colours = [0xFFC4C4, 0xFFE2A8, 0xC8F0C0, 0xC8DEFF, 0xE6D2FF, 0xFFD0E6];
        using var thread = Draw.Stroke(Draw.Hex(0xB8C4D8), 2);
        // Only down the sides, so the middle where lines are drawn stays plain.
        for (var i = 0; i < 14; i++)
        {
            // Even balloons go left, with x from 40 to 260, and odd ones go right, from 1020 to
            // 1240. With a radius below 36, none reaches between 296 and 984.
            float x = i % 2 == 0 ? 40 + rnd.NextSingle() * 220 : 1020 + rnd.NextSingle() * 220;
            float y = 60 + rnd.NextSingle() * 460, r = 22 + rnd.NextSingle() * 14;
            using var b = new SKPathBuilder();
            // The thread starts at the lowest point of the oval, y + 1.2 * r, and ends at y + 2.8
            // * r. For y = 300 and r = 30, it runs from 336 to 384, and the control points on
            // opposite sides give it a slight S shape.
            b.MoveTo(x, y + r * 1.2f);
            b.CubicTo(x - 8, y + r * 1.8f, x + 8, y + r * 2.2f, x, y + r * 2.8f);
            using var path = b.Detach();
            c.DrawPath(path, thread);
            using var p = Draw.Fill(Draw.Hex(colours[i % colours.Length]));
            c.DrawOval(new SKRect(x - r, y - r * 1.2f, x + r, y + r * 1.2f), p);
            using var shine = Draw.Fill(SKColors.White.WithAlpha(170));
            c.DrawOval(new SKRect(x - r * 0.55f, y - r * 0.8f, x - r * 0.2f, y - r * 0.3f), shine);
        }
    }

    static void Garden(SKCanvas c)
    {
        Sky(c, 0xD2ECFF, 0xF7FCFF);
        Sun(c, 1120, 90, 46, 0xFFE48A, 0xFFF4B8);
        Clouds(c, 235, (180, 100, 0.7f), (700, 130, 0.6f));
        Hill(c, 0xD2EFC2, 560, 545, 565, 550, 560);
        // A low white picket fence along the back of the lawn.
        using (var wood = Draw.Fill(Draw.Hex(0xFFFFFF)))
        using (var edge = Draw.Stroke(Draw.Hex(0xDCE6EE), 2))
        {
            c.DrawRect(0, 560, W, 10, wood);
            c.DrawRect(0, 590, W, 10, wood);
            // Pickets are 20 wide and start every 40, leaving gaps of 20 through which the rails
            // show. The first begins at 10 and the last ends at 1270, so both margins match. They
            // are painted after the rails to stand in front of them.
            for (float x = 10; x < W; x += 40)
            {
                using var picket = Poly((x, 545), (x + 10, 535), (x + 20, 545), (x + 20, 620), (x, 620));
                c.DrawPath(picket, wood);
                c.DrawPath(picket, edge);
            }
        }
        // The front lawn comes after the fence, and its highest point, 620, is level with the
        // pickets' feet, so it does not cover them.
        Hill(c, 0xBDE8AE, 630, 620, 635, 622, 630);
        Flowers(c, 63, 640, 712, 50);
    }
}
