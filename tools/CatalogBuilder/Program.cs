/*
 * Scans the content folder, checks that lookups will be unambiguous, and writes two JSON files.
 * Build collects templates from the game names, then sprites, the atlas, the games file and audio,
 * turning each into an Asset record. Files supplies sorted relative paths, and the two Json
 * methods turn the results into text for WriteIfChanged. Any broken rule throws CatalogException,
 * which becomes one error line and exit code 1.
 */
using System.Text;
using System.Text.Json;

// Writes the asset catalogue (content/catalog.json) and the interface atlas list (content/ui/ui_atlas.json)
// from the files in the content folder and the mini-games of content/minigames.json.
// Usage: CatalogBuilder <content folder>
// The output is sorted, so running it twice gives the same bytes.

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: CatalogBuilder <content folder>");
    return 2;
}
var content = Path.GetFullPath(args[0]);
try
{
    var result = CatalogBuilder.Build(content);
    Console.WriteLine($"catalog: {result}");
    return 0;
}
catch (CatalogException ex)
{
    Console.Error.WriteLine("catalog: " + ex.Message);
    return 1;
}

sealed class CatalogException(string message) : Exception(message);

static class CatalogBuilder
{
    // Label order is the order the app's loader fills its cache in; the file keeps the same order.
    const string Templates = "GamePrefabs", Sprites = "Sprites", Atlases = "SpriteAtlas", Json = "Json", Audios = "Audios";
    /// <summary>
    /// Only the top level of these folders is read, and a sprite's address is its bare file name,
    /// so names must be unique across all of them and ui: art/counts/3_duck.png becomes "3_duck".
    /// </summary>
    static readonly string[] SpriteFolders = ["art/pictures", "art/shadows", "art/swatches", "art/counts", "art/letters"];
    const string AtlasFile = "ui/ui_atlas.json";
    const string GamesFile = "minigames.json";

    /// <summary>
    /// File is relative to the content folder. It is null for templates, which have no file there,
    /// and is then written as a JSON null.
    /// </summary>
    sealed record Asset(string Id, string Address, string Type, string Label, string? File);

    public static string Build(string content)
    {
        if (!Directory.Exists(content)) throw new CatalogException($"no content folder at {content}");

        // GameNames runs here at once, though the Select is lazy, so a bad games file stops the
        // build before anything is written.
        var templates = GameNames(content)
            .Select(n => new Asset($"Assets/GameTemplates/Matching/{n}.prefab", n, "Template", Templates, null));

        var sprites = new List<Asset>();
        foreach (var folder in SpriteFolders)
            foreach (var rel in Files(content, folder, "*.png", recursive: false))
                sprites.Add(new Asset("Assets/Sprites/" + rel, Path.GetFileNameWithoutExtension(rel), "Sprite", Sprites, rel));
        foreach (var rel in Files(content, "ui", "*.png", recursive: true))
        {
            // "ui/icons/play.png" is addressed "icons/play" so it does not share "play" with ui/play.png.
            var address = rel["ui/".Length..^".png".Length];
            sprites.Add(new Asset("Assets/Sprites/" + rel, address, "Sprite", Sprites, rel));
        }
        // Addresses are compared by exact case, and only the first one used twice is reported,
        // with the files that share it.
        var clash = sprites.GroupBy(s => s.Address, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (clash != null)
            throw new CatalogException($"sprite address \"{clash.Key}\" is used by {string.Join(" and ", clash.Select(s => s.File))}");

        // The atlas holds the top-level interface pictures; an atlas keys its sprites by file name,
        // so the white glyphs of ui/icons (same names) stay out of it.
        var atlasSprites = Files(content, "ui", "*.png", recursive: false);
        if (atlasSprites.Count == 0) throw new CatalogException("content/ui holds no pictures for the atlas");
        WriteIfChanged(Path.Combine(content, AtlasFile), AtlasJson(atlasSprites));
        // The atlas entry's file is the JSON list of sprites written just above, not a picture.
        var atlas = new Asset("Assets/SpriteAtlas/ui.spriteatlas", "ui", "SpriteAtlas", Atlases, AtlasFile);

        var json = new Asset("Assets/Json/" + GamesFile, Path.GetFileNameWithoutExtension(GamesFile), "TextAsset", Json, GamesFile);

        // Effects are WAV; the music loops ship as OGG Vorbis.
        var audio = Files(content, "audio", "*.wav", recursive: false).Concat(Files(content, "audio", "*.ogg", recursive: false))
            .Select(rel => new Asset("Assets/Audios/" + rel["audio/".Length..], Path.GetFileNameWithoutExtension(rel), "AudioClip", Audios, rel))
            .ToList();
        // Files already throws when the audio folder is missing; this catches a folder that has no
        // WAV or OGG in it.
        if (audio.Count == 0) throw new CatalogException("content/audio holds no sounds");

        // Groups go in by label order and each is sorted by id. Sprites and audio need this second
        // sort because they join several separately sorted lists.
        var all = new List<Asset>();
        all.AddRange(templates.OrderBy(a => a.Id, StringComparer.Ordinal));
        all.AddRange(sprites.OrderBy(a => a.Id, StringComparer.Ordinal));
        all.Add(atlas);
        all.Add(json);
        all.AddRange(audio.OrderBy(a => a.Id, StringComparer.Ordinal));

        WriteIfChanged(Path.Combine(content, "catalog.json"), CatalogJson(all));
        // GroupBy keeps the order of first appearance, so the summary follows label order, as in
        // "3 GamePrefabs, 120 Sprites".
        return string.Join(", ", all.GroupBy(a => a.Label).Select(g => $"{g.Count()} {g.Key}"));
    }

    static List<string> GameNames(string content)
    {
        var path = Path.Combine(content, GamesFile);
        if (!File.Exists(path)) throw new CatalogException($"{path} is missing");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(path)); }
        catch (JsonException ex) { throw new CatalogException($"{path}: not valid JSON ({ex.Message})"); }
        using (doc)
        {
            if (!doc.RootElement.TryGetProperty("games", out var games) || games.ValueKind != JsonValueKind.Array)
                throw new CatalogException($"{path}: no \"games\" list");
            var names = new List<string>();
            foreach (var g in games.EnumerateArray())
            {
                // A missing or non-text name becomes "", so the next test reports it.
                var name = g.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
                // All is true for an empty string, hence the separate length test. names.Count is
                // the zero-based position of the entry being read.
                if (name.Length == 0 || !name.All(char.IsAsciiLetter))
                    throw new CatalogException($"{path}: game {names.Count} has no name of letters only (\"{name}\")");
                // The check below skips an entry by reference, not by value, so a repeated name
                // held in a separate string still counts as a clash.
                names.Add(name);
            }
            // Templates are found by substring of their location, so no name may sit inside another.
            foreach (var a in names)
                foreach (var b in names)
                    if (!ReferenceEquals(a, b) && b.Contains(a, StringComparison.Ordinal))
                        throw new CatalogException($"{path}: the game name \"{a}\" occurs inside \"{b}\"");
            return names;
        }
    }

    /// <summary>Paths relative to the content folder, with forward slashes, sorted.</summary>
    static List<string> Files(string content, string folder, string pattern, bool recursive)
    {
        var dir = Path.Combine(content, folder);
        if (!Directory.Exists(dir)) throw new CatalogException($"{dir} is missing");
        // Separators are unified before the sort, so the order is the same whichever slash the
        // platform uses.
        return Directory.EnumerateFiles(dir, pattern, recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly)
            .Select(f => Path.GetRelativePath(content, f).Replace('\\', '/'))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();
    }

    static string AtlasJson(List<string> files)
    {
        var sb = new StringBuilder("{\n  \"sprites\": [\n");
        // Each entry but the last is followed by a comma, as JSON allows no trailing one.
        for (int i = 0; i < files.Count; i++)
            sb.Append("    ").Append(Quote(files[i])).Append(i < files.Count - 1 ? ",\n" : "\n");
        return sb.Append("  ]\n}\n").ToString();
    }

    static string CatalogJson(List<Asset> assets)
    {
        // Laid out by hand with one asset per line, so a changed asset shows as one changed line.
        var sb = new StringBuilder("{\n  \"assets\": [\n");
        for (int i = 0; i < assets.Count; i++)
        {
            var a = assets[i];
            sb.Append("    {\"id\": ").Append(Quote(a.Id))
              .Append(", \"address\": ").Append(Quote(a.Address))
              .Append(", \"type\": ").Append(Quote(a.Type))
              .Append(", \"labels\": [").Append(Quote(a.Label)).Append(']')
              .Append(", \"file\": ").Append(a.File == null ? "null" : Quote(a.File))
              .Append(i < assets.Count - 1 ? "},\n" : "}\n");
        }
        return sb.Append("  ]\n}\n").ToString();
    }

    static string Quote(string s) => JsonSerializer.Serialize(s);

    static void WriteIfChanged(string path, string text)
    {
        var bytes = new UTF8Encoding(false).GetBytes(text);
        // Identical bytes leave the file untouched, so its modification time does not change.
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        File.WriteAllBytes(path, bytes);
    }
}
