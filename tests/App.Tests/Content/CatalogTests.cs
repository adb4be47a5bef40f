/*
 * Compares the catalogue with the content directory in both directions, so an entry without its
 * file and a file without its entry both fail. ExpectedFiles builds the wanted list from the
 * directory itself, keyed by relative path, and the first test holds the catalogue's file entries
 * against it. The other tests cover what that comparison leaves out: the templates, which have no
 * file, the loader's default labels, and the atlas's own list of pictures. ContentFiles supplies
 * the catalogue, the directory and the games, and the tests only read them, so their order does
 * not matter.
 */
using System.Text.Json;
using Engine;
using Plimsa.AssetLoader;
using Xunit;

namespace App.Tests.Content;

/// <summary>The catalogue against the files on disk: nothing missing, nothing stale, every label filled.</summary>
[Collection(Beside.FilesOnly)]
public class CatalogTests
{
    static readonly string[] SpriteFolders = ["art/pictures", "art/shadows", "art/swatches", "art/counts", "art/letters"];

    /// <summary>What the catalogue must list, with the type and label each file is listed under.</summary>
    static Dictionary<string, (Type Type, string Label)> ExpectedFiles()
    {
        var root = ContentFiles.ContentDir;
        // Keys use forward slashes on every platform because they are compared ordinally with the
        // catalogue's File values: "ui\a.png" becomes "ui/a.png".
        string Rel(string f) => Path.GetRelativePath(root, f).Replace('\\', '/');
        var expected = new Dictionary<string, (Type, string)>(StringComparer.Ordinal);
        // Only files directly in these folders count; a picture in a sub-folder would be reported
        // as one the catalogue should not list.
        foreach (var folder in SpriteFolders)
            foreach (var f in Directory.EnumerateFiles(Path.Combine(root, folder), "*.png"))
                expected[Rel(f)] = (typeof(Sprite), "Sprites");
        // Unlike the art folders, ui is searched at every depth.
        foreach (var f in Directory.EnumerateFiles(Path.Combine(root, "ui"), "*.png", SearchOption.AllDirectories))
            expected[Rel(f)] = (typeof(Sprite), "Sprites");
        foreach (var f in Directory.EnumerateFiles(Path.Combine(root, "audio")).Where(f => f.EndsWith(".wav") || f.EndsWith(".ogg")))
            expected[Rel(f)] = (typeof(AudioClip), "Audios");
        // These two are expected by name, without looking at the disk.
        expected["minigames.json"] = (typeof(TextAsset), "Json");
        expected["ui/ui_atlas.json"] = (typeof(SpriteAtlas), "SpriteAtlas");
        return expected;
    }

    [Fact]
    public void The_catalogue_lists_exactly_the_content_files_under_their_type_and_label()
    {
        var expected = ExpectedFiles();
        // Templates carry no file, so they are left out here and checked in their own test.
        var listed = ContentFiles.Catalog.Locations.Where(l => l.File != null).ToList();
        var problems = new List<string>();

        foreach (var dup in listed.GroupBy(l => l.File!, StringComparer.Ordinal).Where(g => g.Count() > 1))
            problems.Add($"{dup.Key} is listed {dup.Count()} times");
        foreach (var l in listed)
        {
            // Each entry reports only the first check it fails. The labels must be exactly the one
            // expected, so an extra label fails too.
            if (!File.Exists(Path.Combine(ContentFiles.ContentDir, l.File!)))
                problems.Add($"stale entry {l.InternalId}: {l.File} is not on disk");
            else if (!expected.TryGetValue(l.File!, out var want))
                problems.Add($"{l.InternalId}: {l.File} is not a file the catalogue should list");
            else if (l.ResourceType != want.Type || !l.Labels.SequenceEqual([want.Label]))
                problems.Add($"{l.InternalId}: listed as {l.ResourceType.Name} [{string.Join(",", l.Labels)}], expected {want.Type.Name} [{want.Label}]");
        }
        var listedFiles = listed.Select(l => l.File!).ToHashSet(StringComparer.Ordinal);
        foreach (var missing in expected.Keys.Where(f => !listedFiles.Contains(f)).Order(StringComparer.Ordinal))
            problems.Add($"missing: {missing} is on disk but not in the catalogue");

        // From here on every location counts, templates included.
        foreach (var dup in ContentFiles.Catalog.Locations.GroupBy(l => l.InternalId, StringComparer.Ordinal).Where(g => g.Count() > 1))
            problems.Add($"the id {dup.Key} is used {dup.Count()} times");
        // An address may repeat across types, but each pair of type and address must be unique.
        foreach (var dup in ContentFiles.Catalog.Locations.GroupBy(l => (l.ResourceType, l.PrimaryKey)).Where(g => g.Count() > 1))
            problems.Add($"the {dup.Key.ResourceType.Name} address {dup.Key.PrimaryKey} is used {dup.Count()} times");

        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(40)));
    }

    [Fact]
    public void The_templates_are_exactly_the_mini_games()
    {
        var templates = ContentFiles.Catalog.Locations.Where(l => l.ResourceType == typeof(Template)).ToList();
        Assert.All(templates, t =>
        {
            Assert.Null(t.File);
            Assert.Equal(["GamePrefabs"], t.Labels);
            Assert.Equal($"Assets/GameTemplates/Matching/{t.PrimaryKey}.prefab", t.InternalId);
        });
        // Duplicates are kept on both sides, so a game with two templates fails as surely as one
        // with none.
        Assert.Equal(ContentFiles.Games.Select(g => g.Name).Order(StringComparer.Ordinal),
            templates.Select(t => t.PrimaryKey).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Every_label_of_the_default_map_has_assets_of_its_type()
    {
        // A label passes only if a single location has both the label and its mapped type.
        var empty = AssetLoader.DefaultLabels
            .Where(lt => !ContentFiles.Catalog.Locations.Any(l => l.ResourceType == lt.Value && l.Labels.Contains(lt.Key)))
            .Select(lt => $"{lt.Key} ({lt.Value.Name})")
            .ToList();
        Assert.True(empty.Count == 0, "labels without assets: " + string.Join(", ", empty));
    }

    [Fact]
    public void The_interface_atlas_lists_every_top_level_interface_picture()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentFiles.ContentDir, "ui/ui_atlas.json")));
        var listed = doc.RootElement.GetProperty("sprites").EnumerateArray().Select(e => e.GetString()!).ToList();
        var onDisk = Directory.EnumerateFiles(Path.Combine(ContentFiles.ContentDir, "ui"), "*.png")
            .Select(f => "ui/" + Path.GetFileName(f)).Order(StringComparer.Ordinal);
        // The atlas list is compared unsorted, so the JSON must itself be in ordinal order, where
        // "ui/B.png" comes before "ui/a.png".
        Assert.Equal(onDisk, listed);
        // The atlas keys its sprites by file name: two files of one name would hide one of them.
        Assert.Equal(listed.Count, listed.Select(Path.GetFileNameWithoutExtension).Distinct().Count());
    }
}
