using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;

namespace App.Scenes;

/// <summary>
/// --template NAME: once the home screen is up after the splash, opens the game screen on that
/// mini-game, as a grid button does.
/// </summary>
public static class TemplateLauncher
{
    public static void Arm(Runtime rt, string template)
    {
        void OnLoaded(Scene s)
        {
            if (s.Name != HomeScene.Name) return;
            rt.Scenes.SceneLoaded -= OnLoaded;
            var runner = new SceneObject("TemplateLauncher").AddComponent<LaunchOnStart>();
            runner.Template = template;
        }
        rt.Scenes.SceneLoaded += OnLoaded;
    }

    sealed class LaunchOnStart : Component
    {
        internal string Template = "";
        protected override void OnStart()
        {
            SceneHandler.currentLevelAddressable = Template;
            Runtime.Scenes.Load(GameScene.Name);
        }
    }
}
