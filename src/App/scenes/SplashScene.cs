/*
 * Builds the first screen in code: a camera, a canvas with the backdrop and the animated logo, a
 * SceneHandler told how long the splash lasts, and then the services that outlive the screen.
 * Prefetch names the same two pictures that Build shows, so it gains time only when called before
 * Build, and a changed picture must be changed in both. "Delete all data" loads this screen again
 * after destroying the surviving objects, which keeps the services from being doubled.
 */
using System.Numerics;
using Engine;
using Kestrow.Modules.Firebase;
using Kestrow.Modules.Firebase.Analytics;
using OrbekBase.GameTemplates.Matching.Scripts;
using static App.Scenes.Ui;

namespace App.Scenes;

/// <summary>"1_SplashScene": the friendly logo, the app-wide settings and the long-lived services.</summary>
public static class SplashScene
{
    public const string Name = ScreenNames.Splash;
    public const float SplashDuration = 2.5f;

    /// <summary>Starts decoding the splash's two large pictures, to overlap with the window opening.</summary>
    public static void Prefetch() => Texture.Prefetch(Art.ContentPath("ui/home_background.png"), Art.ContentPath("ui/splash_logo.png"));

    public static void Build(AppOptions options)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.BackgroundColor = Color.FromHex(0xFFF3D6);

        var canvas = Canvas("SplashCanvas");
        var bg = Fill("Background", canvas.Transform);
        Image(bg, Art.Ui("home_background"), preserveAspect: false).Cover = true;
        var logo = ImageAt("Logo", canvas.Transform, Art.Ui("splash_logo"), new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(900, 900));
        var anim = logo.AddComponent<Animator>();
        // The logo is fully opaque at 0.35, while it is still growing from 0.3 to full size at
        // 0.6; OutBack overshoots before settling.
        anim.AddState(new AnimationClip("PopIn", 0.9f)
            .Scale("", Ease.OutBack, K(0f, 0.3f), K(0.6f, 1f))
            .Alpha("", Ease.OutQuad, K(0f, 0f), K(0.35f, 1f)));
        anim.DefaultState = "PopIn";

        var controller = new SceneObject("SceneController");
        var handler = controller.AddComponent<SceneHandler>();
        // Both values are set after AddComponent returns, so code running inside that call cannot
        // see them yet.
        handler.currentScene = SceneHandler.Scenes.Splash;
        handler.SplashDuration = SplashDuration;

        // Services that live for the whole run; each marks its own object to survive.
        new SceneObject("FirebaseInitializer").AddComponent<FirebaseInitializer>();
        new SceneObject("AppUsageDataHandler").AddComponent<AppUsageDataHandler>();
        Kestrow.Scripts.AdsSetup.AddToSplashScene(preview: options.AdsPreview);
        Kestrow.Modules.MoreApps.MoreAppsSetup.AddToSplashScene();
        new SceneObject("AssetLoaderInitHandler").AddComponent<Plimsa.AssetLoader.AssetLoaderInitHandler>();
        new SceneObject("ProgressRecorder").AddComponent<ProgressRecorder>();
        // DataReset stops the current sender before it deletes the stored files.
        new SceneObject("EventSender").AddComponent<EventSender>();
    }
}
