using Engine;

namespace App.Scenes;

/// <summary>Every scene of the app by name, as the build settings of an editor would list them.</summary>
public static class SceneLibrary
{
    public static void RegisterAll(Runtime rt, AppOptions options)
    {
        SortingLayers.Define("Background", "Default", "Boxes", "Lines", "Effects", "Foreground");
        rt.Scenes.Register(SplashScene.Name, () => SplashScene.Build(options));
        rt.Scenes.Register(HomeScene.Name, HomeScene.Build);
        rt.Scenes.Register(SelectionScene.Name, SelectionScene.Build);
        rt.Scenes.Register(GameScene.Name, GameScene.Build);
        rt.Scenes.Register(StickerBookScene.Name, StickerBookScene.Build);
        rt.Scenes.Register(ParentsCornerScene.Name, () => BuildOrGoHome(ParentsCornerScene.Name, ParentsCornerScene.Build));
    }

    /// <summary>
    /// Builds a grown-up's screen; one that fails to build is not worth ending the app for (the quit
    /// steps would not run): one error line, what was built is removed, and the app goes back home.
    /// </summary>
    public static void BuildOrGoHome(string name, Action build)
    {
        try { build(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"The screen {name} could not be opened ({e.GetType().Name}: {Log.OneLine(e.Message)}); back to the home screen");
            var scenes = Runtime.Current!.Scenes;
            foreach (var root in scenes.Active.RootObjects.ToList()) SceneObject.Destroy(root);
            scenes.Load(HomeScene.Name);
        }
    }
}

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

    public static string DataPath => Art.ContentPath("minigames.json");
    public static string CatalogPath => Art.ContentPath("catalog.json");

    public static IReadOnlyList<GameEntry> Games
    {
        get
        {
            if (S.Games == null || S.LoadedFrom != DataPath) { S.Games = GameData.Load(DataPath); S.LoadedFrom = DataPath; }
            return S.Games;
        }
    }

    /// <summary>Template addresses, in the order of the data file.</summary>
    public static IReadOnlyList<string> TemplateAddresses() => Games.Select(g => g.Name).ToList();

    /// <summary>The asset system over the shipped catalogue, with every mini-game's template registered.</summary>
    public static AssetSystem CreateAssetSystem()
    {
        var sys = AssetSystem.FromCatalog(CatalogPath, AppServices.ContentDir);
        foreach (var g in Games) sys.RegisterTemplate(g.Name, GameTemplates.For(g));
        return sys;
    }
}
