using System.Text.RegularExpressions;
using App.Scenes;
using Engine;
using Plimsa.AssetLoader;
using Xunit;

namespace App.Tests.Content;

/// <summary>
/// The shipped content as the app sees it: the real catalogue, the real mini-game data, and the
/// loader's location cache rebuilt the way the loader fills it (per asset type, label by label in the
/// default order, catalogue order within a label).
/// </summary>
static class ContentFiles
{
    public static readonly string RepoRoot = FindRepoRoot();
    public static readonly string ContentDir = Path.Combine(RepoRoot, "content");
    public static readonly string CatalogPath = Path.Combine(ContentDir, "catalog.json");
    public static readonly string GamesPath = Path.Combine(ContentDir, "minigames.json");

    static readonly Lazy<AssetSystem> _catalog = new(() => AssetSystem.FromCatalog(CatalogPath, ContentDir));
    static readonly Lazy<IReadOnlyList<GameEntry>> _games = new(() => GameData.Load(GamesPath));
    static readonly Lazy<LoaderCache> _cache = new(() => new LoaderCache(Catalog.Locations));

    public static AssetSystem Catalog => _catalog.Value;
    public static IReadOnlyList<GameEntry> Games => _games.Value;
    public static LoaderCache Cache => _cache.Value;

    public static GameEntry Game(string name) =>
        Games.SingleOrDefault(g => g.Name == name) ?? throw new InvalidOperationException($"No game named {name}");

    /// <summary>A catalogue's text with every picture of a shipped game read from <paramref name="file"/> (a file that does not decode) instead.</summary>
    public static string WithPicturesOf(string catalogJson, string game, string file)
    {
        var names = Game(game).AllNames().Select(n => "art/" + n.TrimEnd('.') + ".png").ToHashSet(StringComparer.Ordinal);
        var root = System.Text.Json.Nodes.JsonNode.Parse(catalogJson)!;
        foreach (var asset in root["assets"]!.AsArray())
            if (asset!["file"]?.ToString() is { } f && names.Contains(f)) asset["file"] = file;
        return root.ToJsonString();
    }

    /// <summary>One row per game, so each game is its own test case and a failure names it.</summary>
    public static TheoryData<string> GameNames()
    {
        var data = new TheoryData<string>();
        foreach (var g in Games) data.Add(g.Name);
        return data;
    }

    static readonly Regex PictureName = new(@"^(pictures|shadows|swatches|counts|letters)/([a-z0-9_]+)\.$", RegexOptions.CultureInvariant);

    /// <summary>
    /// The file a sprite name's author meant: "pictures/dog_face." is art/pictures/dog_face.png. Null for
    /// a name not written as folder, slug and the dot before the extension.
    /// </summary>
    public static string? MeantFile(string name)
    {
        var m = PictureName.Match(name);
        return m.Success ? $"art/{m.Groups[1].Value}/{m.Groups[2].Value}.png" : null;
    }

    /// <summary>Every distinct sprite name of every game's lists (icons not counted).</summary>
    public static IEnumerable<string> AllListNames() => Games.SelectMany(g => g.AllNames()).Distinct(StringComparer.Ordinal);

    static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "MatchingGames.slnx")))
                return dir.FullName;
        throw new InvalidOperationException("The repository (MatchingGames.slnx) was not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>The loader's location cache, and its lookup: the first location whose text contains the name.</summary>
sealed class LoaderCache
{
    readonly Dictionary<Type, List<ResourceLocation>> _byType = new();

    public LoaderCache(IEnumerable<ResourceLocation> catalogue)
    {
        var all = catalogue.ToList();
        foreach (var (label, type) in AssetLoader.DefaultLabels)
        {
            var found = all.Where(l => l.ResourceType == type && l.Labels.Contains(label));
            if (!_byType.TryGetValue(type, out var list)) _byType[type] = list = new List<ResourceLocation>();
            list.AddRange(found);
        }
    }

    public IReadOnlyList<ResourceLocation> Of(Type type) => _byType.TryGetValue(type, out var l) ? l : [];

    public ResourceLocation? Resolve(Type type, string name) =>
        Of(type).FirstOrDefault(l => l.InternalId.Contains(name, StringComparison.Ordinal));
}
