/*
 * Checks all inputs before drawing, because the bakers empty their output folders first. The
 * picture list is resolved against the emoji catalogue, and any problem or slug clash ends the run
 * with code 1 while the old art is still in place. After that the bakers fill one shared ArtIndex,
 * which is written once Letters has added its entries. UiArt comes last and takes no index. Exit
 * code 2 means bad arguments.
 */
using ArtBaker;

// Bakes the app's pictures: emoji pictures and what is made from them, colour swatches
// and the app's own drawn interface art. bake.sh fetches the inputs and calls this.
var opts = Options.Parse(args);
if (opts is null)
{
    Console.Error.WriteLine(
        "usage: ArtBaker --svg DIR --emoji-data data-by-emoji.json --pictures pictures.txt --content DIR");
    return 2;
}

try
{
    var catalogue = EmojiCatalogue.Load(opts.EmojiData, opts.SvgDir);
    var picks = PictureList.Parse(File.ReadAllLines(opts.PictureList));
    var resolved = catalogue.Resolve(picks, out var problems);
    // A clash is a pair, such as "duck" inside "duckling". Grouping by the inner slug gives one
    // message that lists every outer slug it occurs in.
    var clashes = Slugs.FindClashes(resolved.Select(p => p.Slug));
    foreach (var g in clashes.GroupBy(c => c.Inner))
        problems.Add($"slug '{g.Key}' sits inside {string.Join(", ", g.Select(c => c.Outer))}; " +
                     "rename one side with '=> new_slug' in the picture list");
    if (problems.Count > 0)
    {
        foreach (var p in problems) Console.Error.WriteLine("error: " + p);
        Console.Error.WriteLine($"bake stopped: {problems.Count} problem(s), nothing written");
        return 1;
    }

    var art = Path.Combine(opts.ContentDir, "art");
    var ui = Path.Combine(opts.ContentDir, "ui");
    var font = Path.Combine(opts.ContentDir, "fonts", "Quicksand-Bold.ttf");
    // Tested before EmojiBake.Pictures runs, since that call deletes the PNGs of the last bake.
    if (!File.Exists(font))
    {
        Console.Error.WriteLine($"error: font not found at {font} (bake.sh copies it there)");
        return 1;
    }

    var index = new ArtIndex();
    // Shadow and count entries also point at pictures/<slug>.png, the files this call draws.
    EmojiBake.Pictures(resolved, art, index);
    EmojiBake.Shadows(resolved, art, index);
    EmojiBake.Counts(resolved, art, index);
    Swatches.Bake(art, index);
    Letters.Bake(art, font, index);
    index.Write(Path.Combine(art, "index.json"));
    UiArt.Bake(ui, font, catalogue);

    Console.WriteLine($"pictures {index.Pictures.Count}, shadows {index.Shadows.Count}, " +
                      $"counts {index.Counts.Count}, swatches {index.Swatches.Count}, letters {index.Letters.Count}");
    foreach (var g in index.Pictures.GroupBy(p => p.Category))
        Console.WriteLine($"  {g.Key,-12} {g.Count()}");
    return 0;
}
catch (BakeException e)
{
    Console.Error.WriteLine("error: " + e.Message);
    return 1;
}

namespace ArtBaker
{
    sealed class BakeException(string message) : Exception(message);

    sealed record Options(string SvgDir, string EmojiData, string PictureList, string ContentDir)
    {
        public static Options? Parse(string[] args)
        {
            var map = new Dictionary<string, string>();
            // Arguments are read as flag and value pairs. A repeated flag keeps its last value and
            // an unknown one is ignored; an odd count returns null below.
            for (var i = 0; i + 1 < args.Length; i += 2)
                map[args[i]] = args[i + 1];
            if (args.Length % 2 != 0) return null;
            string? Get(string k) => map.TryGetValue(k, out var v) ? v : null;
            var svg = Get("--svg");
            var data = Get("--emoji-data");
            var list = Get("--pictures");
            var content = Get("--content");
            if (svg is null || data is null || list is null || content is null) return null;
            return new Options(svg, data, list, content);
        }
    }
}
