using Engine;

namespace App.Scenes;

/// <summary>The mini-games the app ships (content/minigames.json) and the asset catalogue that names them.</summary>
public static class GameCatalog
{
    // Kept per run: a new run starts with these as they are here.
    sealed class RunState
    {
        public IReadOnlyList<GameEntry>? Games;
        public string? LoadedFrom;
    }
    static RunState S => global::App.AppState.Current.Get<RunState>();

    public static string DataPath => Path.Combine(AppServices.ContentDir, "minigames.json");
    public static string CatalogPath => Path.Combine(AppServices.ContentDir, "catalog.json");

    public static IReadOnlyList<GameEntry> Games
    {
        get
        {
            var s = S;
            if (s.Games == null || s.LoadedFrom != DataPath) { s.Games = GameData.Load(DataPath); s.LoadedFrom = DataPath; }
            return s.Games;
        }
    }

    /// <summary>Template addresses, in the order of the data file.</summary>
    public static IReadOnlyList<string> TemplateAddresses() => Games.Select(g => g.Name).ToList();
}
