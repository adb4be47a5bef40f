using System.Numerics;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using static App.Scenes.Ui;

namespace App.Scenes;

/// <summary>
/// The full-screen loading curtain of every screen: "Reveal" fades it away, "loading_2" keeps it
/// shown with a turning star, "Close" fades it in and reports its end through an animation event.
/// </summary>
public static class LoadingCurtain
{
    public const float FadeSeconds = 0.45f;

    public static SceneObject Build(bool startsShown = true)
    {
        var canvas = Canvas("LoadingCanvas", 100);
        var panel = Fill("LoadingPanel", canvas.Transform);
        var group = panel.AddComponent<CanvasGroup>();
        group.Alpha = startsShown ? 1 : 0;
        var bg = Image(panel, Art.Ui("curtain"), preserveAspect: false, raycast: true);
        bg.Color = Color.White;
        var star = ImageAt("Spinner", panel.Transform, Art.Ui("particle_star"), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 180), Color.FromHex(0xFFF4B0));
        panel.AddComponent<SceneTransitionEventHandler>();

        var anim = panel.AddComponent<Animator>();
        anim.AddState(new AnimationClip("Reveal", FadeSeconds).Alpha("", Ease.InOutQuad, K(0f, 1f), K(FadeSeconds, 0f)));
        anim.AddState(new AnimationClip("loading_2", 1.2f, loop: true)
            .Alpha("", Ease.Linear, K(0f, 1f), K(1.2f, 1f))
            .Rotation("Spinner", Ease.Linear, K(0f, 0f), K(1.2f, -360f))
            .Scale("Spinner", Ease.InOutSine, K(0f, 1f), K(0.6f, 1.15f), K(1.2f, 1f)));
        anim.AddState(new AnimationClip("Close", FadeSeconds)
            .Alpha("", Ease.InOutQuad, K(0f, 0f), K(FadeSeconds, 1f))
            .Event(FadeSeconds, nameof(SceneTransitionEventHandler.OnLoadingAnimationComplete)));
        return panel;
    }
}
