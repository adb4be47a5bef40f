using System.Numerics;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using static App.Scenes.Ui;

namespace App.Scenes;

/// <summary>"4_GameScene": the chosen mini-game's board under gameHandle, the back button, the curtain and the victory effect.</summary>
public static class GameScene
{
    public const string Name = ScreenNames.Game;
    public const float OrthographicSize = 2.6f;

    public static void Build()
    {
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = OrthographicSize;
        cam.BackgroundColor = Color.FromHex(0xFFF4D6);

        var controllerObj = new SceneObject("SceneController");
        var handler = controllerObj.AddComponent<SceneHandler>();
        controllerObj.AddComponent<Kestrow.EmailHandler>();
        handler.currentScene = SceneHandler.Scenes.Game;
        handler.UIGenericAudio = Art.Clip("tap");
        handler.HighLightLineColor = Color.FromHex(0xFFD166);

        var music = new SceneObject("BGMHandler");
        music.AddComponent<AudioSource>().Volume = 0.45f;
        handler.BGMHandler = music;
        handler.BGMusic = Art.Clip("music_game");

        handler.gameHandle = new SceneObject("GameHandle");
        handler.victoryParticleSystem = Victory();
        handler.victoryFriend = VictoryFriend.Build(OrthographicSize, HomeScene.Friends.Select(f => f.pic), HomeScene.FriendClip);

        var screen = Canvas("GameCanvas", 10);
        var canvas = Fill("SafeArea", screen.Transform);
        canvas.AddComponent<SafeArea>();
        handler.LoadingPanel = LoadingCurtain.Build();
        // Above the curtain, so a board that is slow or fails to come never leaves a child without a way out.
        var over = Fill("BackArea", Canvas("BackCanvas", 101).Transform);
        over.AddComponent<SafeArea>();
        // Tucked into the corner so the board's left column can stand beside it rather than below it.
        handler.BackButton = Button("BackButton", over.Transform, Art.Ui("back"), new Vector2(0, 1), new Vector2(28, -28), new Vector2(170, 170));
        handler.BackButton.AddComponent<BackAction>();
    }

    /// <summary>Stars and confetti bursting up from below the board, shown between a won level and the next.</summary>
    static SceneObject Victory()
    {
        var o = new SceneObject("VictoryParticles");
        o.Transform.LocalPosition = new Vector3(0, -OrthographicSize - 0.3f, 0);
        var ps = o.AddComponent<ParticleSystem>();
        ps.Sprites = [Art.Ui("particle_star"), Art.Ui("particle_confetti_rect"), Art.Ui("particle_confetti_circle"), Art.Ui("particle_sparkle")];
        ps.Colors = [Color.FromHex(0xFF6B6B), Color.FromHex(0xFFD166), Color.FromHex(0x06D6A0), Color.FromHex(0x4CC9F0), Color.FromHex(0xB388FF), Color.FromHex(0xFF9F1C)];
        ps.Burst = 70; ps.Rate = 30; ps.Duration = 4f;
        ps.MinSpeed = 4.5f; ps.MaxSpeed = 7.5f; ps.Direction = 90; ps.Spread = 35;
        ps.Gravity = new Vector2(0, -4.5f);
        ps.MinSize = 0.12f; ps.MaxSize = 0.3f;
        ps.MinLife = 1.6f; ps.MaxLife = 2.8f;
        ps.EmitArea = new Vector2(4.5f, 0.1f);
        ps.SortingLayerName = "Effects";
        o.SetActive(false);
        return o;
    }
}
