using SkiaSharp;

namespace ArtBaker;

static class EmojiBake
{
    public const int Size = 256;
    const float Margin = 4; // keeps anti-aliased edges off the tile border

    // A soft dark blue-black rather than pure black: reads as a shadow, not a hole.
    static readonly SKColor ShadowColour = Draw.Hex(0x202040);

    // Pictures shown as "how many": these read well when small and repeated.
    static readonly string[] CountSlugs =
    [
        "red_apple", "yellow_star", "soccer_ball", "banana", "strawberry",
        "party_balloon", "duck", "blossom_flower", "red_heart", "automobile_side",
    ];

    /// <summary>
    /// Removes PNGs left by an earlier bake, so dropped or renamed pictures do not linger.
    /// Subfolders are not searched, and a missing folder counts as already empty.
    /// </summary>
    public static void ClearPngs(string dir)
    {
        if (!Directory.Exists(dir)) return;
        foreach (var f in Directory.GetFiles(dir, "*.png")) File.Delete(f);
    }

    public static void Pictures(List<Picture> pictures, string artDir, ArtIndex index)
    {
        var dir = Path.Combine(artDir, "pictures");
        ClearPngs(dir);
        Directory.CreateDirectory(dir);
        // Iterations share no canvas or bitmap and write to different files, which relies on slugs
        // being unique; Program stops on duplicates before this runs.
        Parallel.ForEach(pictures, p =>
        {
            using var pic = EmojiCatalogue.LoadSvg(p.SvgPath);
            using var bmp = Draw.NewBitmap(Size, Size);
            using (var c = new SKCanvas(bmp))
                Draw.Picture(c, pic, new SKRect(Margin, Margin, Size - Margin, Size - Margin));
            Draw.SavePng(bmp, Path.Combine(dir, p.Slug + ".png"));
        });
        // Index entries are added after the parallel part because the list is shared, and so that
        // they follow the picture list's order rather than the order in which threads finish.
        foreach (var p in pictures)
            index.Pictures.Add(new(p.Slug, p.CodePoints, p.Name, p.Category, $"pictures/{p.Slug}.png"));
    }

    public static void Shadows(List<Picture> pictures, string artDir, ArtIndex index)
    {
        var dir = Path.Combine(artDir, "shadows");
        ClearPngs(dir);
        Directory.CreateDirectory(dir);
        var chosen = pictures.Where(p => p.Shadow).ToList();
        Parallel.ForEach(chosen, p =>
        {
            using var pic = EmojiCatalogue.LoadSvg(p.SvgPath);
            using var bmp = Draw.NewBitmap(Size, Size);
            // SrcIn keeps the picture's alpha and replaces its colour, so soft edges survive in
            // the silhouette.
            using (var c = new SKCanvas(bmp))
            using (var paint = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(ShadowColour, SKBlendMode.SrcIn) })
                Draw.Picture(c, pic, new SKRect(Margin, Margin, Size - Margin, Size - Margin), paint);
            Draw.SavePng(bmp, Path.Combine(dir, p.Slug + "_shadow.png"));
        });
        foreach (var p in chosen)
            index.Shadows.Add(new(p.Slug, $"shadows/{p.Slug}_shadow.png", $"pictures/{p.Slug}.png", Draw.ToHex(ShadowColour)));
    }

    /// <summary>Amount tiles go up to ten, so a numeral from 1 to 10 has its amount.</summary>
    public const int MostCopies = 10;

    // Where the copies sit on the tile for each amount: centre x, centre y, size.
    static (float X, float Y, float S)[] Layout(int n) => n switch
    {
        1 => [(128, 128, 180)],
        2 => [(68, 128, 114), (188, 128, 114)],
        3 => [(128, 68, 104), (66, 184, 104), (190, 184, 104)],
        4 => [(70, 70, 104), (186, 70, 104), (70, 186, 104), (186, 186, 104)],
        // As on a die, each copy as big as the corners allow without touching the middle one.
        5 => [(56, 56, 100), (200, 56, 100), (128, 128, 100), (56, 200, 100), (200, 200, 100)],
        // Past five, rows a child counts along: never more than four in a row.
        6 => Rows(3, 3),
        7 => Rows(4, 3),
        8 => Rows(4, 4),
        9 => Rows(3, 3, 3),
        10 => Rows(4, 3, 3),
        _ => throw new ArgumentOutOfRangeException(nameof(n)),
    };

    public static void Counts(List<Picture> pictures, string artDir, ArtIndex index)
    {
        var dir = Path.Combine(artDir, "counts");
        ClearPngs(dir);
        Directory.CreateDirectory(dir);
        var bySlug = pictures.ToDictionary(p => p.Slug);
        foreach (var slug in CountSlugs)
        {
            if (!bySlug.TryGetValue(slug, out var p))
                throw new BakeException($"amount tiles want picture '{slug}', which is not in the list");
            using var pic = EmojiCatalogue.LoadSvg(p.SvgPath);
            for (var n = 1; n <= MostCopies; n++)
            {
                using var bmp = Draw.NewBitmap(Size, Size);
                using (var c = new SKCanvas(bmp))
                    foreach (var (x, y, s) in Layout(n))
                        Draw.Picture(c, pic, new SKRect(x - s / 2, y - s / 2, x + s / 2, y + s / 2));
                var file = $"counts/{n}_{slug}.png";
                Draw.SavePng(bmp, Path.Combine(artDir, file));
                index.Counts.Add(new(n, slug, file, $"pictures/{slug}.png"));
            }
        }
    }

    // Rows of copies centred on the tile, each copy as big as the longest row and the row count allow.
    static (float X, float Y, float S)[] Rows(params int[] rows)
    {
        float inner = Size - 2 * Margin;
        float cell = inner / Math.Max(rows.Max(), rows.Length);
        float s = cell * 0.92f, top = (Size - cell * rows.Length) / 2;
        var at = new List<(float, float, float)>();
        for (var r = 0; r < rows.Length; r++)
        {
            float left = (Size - cell * rows[r]) / 2, y = top + cell * (r + 0.5f);
            for (var i = 0; i < rows[r]; i++) at.Add((left + cell * (i + 0.5f), y, s));
        }
        return at.ToArray();
    }
}
