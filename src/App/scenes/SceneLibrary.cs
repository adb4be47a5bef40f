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
    }
}

/// <summary>The mini-games the app ships.</summary>
public static class GameCatalog
{
    public static IReadOnlyList<string> TemplateAddresses() => [];
}
