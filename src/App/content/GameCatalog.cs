using Engine;

namespace App.Scenes;

/// <summary>The mini-games the app ships (content/minigames.json) and the asset catalogue that names them.</summary>
public static class GameCatalog
{
    static IReadOnlyList<GameEntry>? _games;
    static string? _loadedFrom;

    public static string DataPath => Path.Combine(AppServices.ContentDir, "minigames.json");
    public static string CatalogPath => Path.Combine(AppServices.ContentDir, "catalog.json");

    public static IReadOnlyList<GameEntry> Games
    {
        get
        {
            if (_games == null || _loadedFrom != DataPath) { _games = GameData.Load(DataPath); _loadedFrom = DataPath; }
            return _games;
        }
    }

    /// <summary>Template addresses, in the order of the data file.</summary>
    public static IReadOnlyList<string> TemplateAddresses() => Games.Select(g => g.Name).ToList();
}
