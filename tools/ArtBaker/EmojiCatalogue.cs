/*
 * Finds the SVG file for an emoji given by name. Load reads the name table into two dictionaries,
 * EmojiFor turns a name into emoji text, and SvgFor turns that text into a file name and checks
 * the disk. Resolve runs both steps over the parsed picks, and LoadSvg later opens the files it
 * found.
 */
using System.Text.Json;
using Svg.Skia;
using SkiaSharp;

namespace ArtBaker;

sealed record Picture(string Slug, string Name, string Category, bool Shadow, string CodePoints, string SvgPath);

sealed class EmojiCatalogue
{
    readonly Dictionary<string, string> _byName = new(StringComparer.Ordinal);
    /// <summary>
    /// Fallback that ignores case; the exact match in _byName goes first, so names differing only
    /// in case stay distinct.
    /// </summary>
    readonly Dictionary<string, string> _byNameFolded = new(StringComparer.OrdinalIgnoreCase);
    readonly string _svgDir;

    EmojiCatalogue(string svgDir) => _svgDir = svgDir;

    // data-by-emoji.json maps each emoji (as text) to its CLDR name.
    public static EmojiCatalogue Load(string dataPath, string svgDir)
    {
        if (!File.Exists(dataPath)) throw new BakeException($"emoji data not found: {dataPath}");
        if (!Directory.Exists(svgDir)) throw new BakeException($"svg folder not found: {svgDir}");
        var cat = new EmojiCatalogue(svgDir);
        using var doc = JsonDocument.Parse(File.ReadAllText(dataPath));
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            if (!entry.Value.TryGetProperty("name", out var n) || n.GetString() is not { } name) continue;
            // TryAdd keeps the first emoji when a name occurs again.
            cat._byName.TryAdd(name, entry.Name);
            cat._byNameFolded.TryAdd(name, entry.Name);
        }
        if (cat._byName.Count == 0) throw new BakeException($"no emoji names in {dataPath}");
        return cat;
    }

    public string? EmojiFor(string name) =>
        _byName.TryGetValue(name, out var e) ? e : _byNameFolded.TryGetValue(name, out e) ? e : null;

    // The SVG set names files by code points in hex joined by '-', leaving out the
    // variation selector FE0F unless the sequence is joined with ZWJ (200D).
    public (string CodePoints, string Path)? SvgFor(string emoji)
    {
        var cps = new List<string>();
        // Steps over both halves of a surrogate pair, so one emoji beyond the basic plane yields
        // one code point, such as 1f34e.
        for (var i = 0; i < emoji.Length; i += char.IsSurrogatePair(emoji, i) ? 2 : 1)
            cps.Add(char.ConvertToUtf32(emoji, i).ToString("x"));
        var candidates = new List<List<string>>();
        // Without a joiner the stripped form goes first: 2764 fe0f tries 2764.svg, then
        // 2764-fe0f.svg. With a joiner the full sequence goes first and the stripped one is the
        // fallback.
        if (!cps.Contains("200d")) candidates.Add(cps.Where(c => c != "fe0f").ToList());
        candidates.Add(cps);
        candidates.Add(cps.Where(c => c != "fe0f").ToList());
        foreach (var c in candidates)
        {
            var key = string.Join('-', c);
            var path = Path.Combine(_svgDir, key + ".svg");
            if (File.Exists(path)) return (key, path);
        }
        return null;
    }

    public string? SvgForName(string name) => EmojiFor(name) is { } e ? SvgFor(e)?.Path : null;

    /// <summary>
    /// Collects problems instead of throwing, so one run reports them together. A pick with a
    /// problem is left out of the result, which otherwise keeps the order of the list.
    /// </summary>
    public List<Picture> Resolve(List<Pick> picks, out List<string> problems)
    {
        problems = [];
        var result = new List<Picture>();
        foreach (var p in picks)
        {
            var emoji = EmojiFor(p.Name);
            if (emoji is null) { problems.Add($"line {p.Line}: no emoji named '{p.Name}'"); continue; }
            var svg = SvgFor(emoji);
            if (svg is null) { problems.Add($"line {p.Line}: '{p.Name}' has no picture in the svg set"); continue; }
            var slug = p.SlugOverride ?? Slugs.FromName(p.Name);
            if (!Slugs.IsWellFormed(slug)) { problems.Add($"line {p.Line}: bad slug '{slug}'"); continue; }
            result.Add(new Picture(slug, p.Name, p.Category, p.Shadow, svg.Value.CodePoints, svg.Value.Path));
        }
        return result;
    }

    /// <summary>
    /// The caller owns the picture and disposes it.
    /// </summary>
    public static SKPicture LoadSvg(string path)
    {
        var svg = new SKSvg();
        var pic = svg.Load(path) ?? throw new BakeException($"could not read svg {path}");
        // Draw.Picture divides by this width and height, so an empty picture has to stop here.
        if (pic.CullRect.Width <= 0 || pic.CullRect.Height <= 0) throw new BakeException($"empty svg {path}");
        // Keep the picture alive after the loader goes away.
        return pic;
    }
}
