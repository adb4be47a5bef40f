using System.Numerics;
using Engine;
using Kestrow;
using OrbekBase.GameTemplates.Matching.Scripts;
using Plimsa.GameUtils;
using static App.Scenes.Ui;

namespace App.Scenes;

/// <summary>"2_HomeScene": the big play button, music, sound and rate-us switches, and the parents' corner behind the grown-up gate.</summary>
public static class HomeScene
{
    public const string Name = "2_HomeScene";

    public static void Build()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.BackgroundColor = Color.FromHex(0xBFE8FF);

        var controllerObj = new SceneObject("SceneController");
        var handler = controllerObj.AddComponent<SceneHandler>();
        controllerObj.AddComponent<EmailHandler>();
        handler.currentScene = SceneHandler.Scenes.Home;
        handler.UIGenericAudio = Art.Clip("tap");

        var music = new SceneObject("BGMHandler");
        music.AddComponent<AudioSource>().Volume = 0.6f;
        handler.BGMHandler = music;
        handler.BGMusic = Art.Clip("music_home");

        var screen = Canvas("HomeCanvas");
        var bg = Fill("Background", screen.Transform);
        Image(bg, Art.Ui("home_background"), preserveAspect: false).Cover = true;
        // Everything a child touches keeps clear of a phone's notch and bars.
        var canvas = Fill("SafeArea", screen.Transform);
        canvas.AddComponent<SafeArea>();

        var title = Panel("Title", canvas.Transform, new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(640, 320), new Vector2(0.5f, 1f));
        Image(title, Art.Ui("splash_logo"));

        var ambient = screen.AddComponent<AmbientMotion>();
        AddFriends(canvas.Transform, ambient);

        var play = Button("PlayButton", canvas.Transform, Art.Ui("play"), new Vector2(0.5f, 0.34f), Vector2.Zero, new Vector2(360, 360));
        play.AddComponent<FocusStart>();
        play.GetComponent<Button>()!.OnClick.AddListener(handler.StartGame);
        play.GetComponent<Button>()!.OnClick.AddListener(() => handler.PlaySoundOnce(handler.UIGenericAudio));
        var pulse = play.AddComponent<Animator>();
        pulse.AddState(new AnimationClip("Pulse", 1.6f, loop: true).Scale("", Ease.InOutSine, K(0f, 1f), K(0.8f, 1.07f), K(1.6f, 1f)));
        pulse.DefaultState = "Pulse";
        ambient.Add(pulse, "Pulse", new AnimationClip(AmbientMotion.RestState, 0f).Scale("", Ease.Linear, K(0f, 1f)));

        var musicOn = Art.Ui("music_on"); var musicOff = Art.Ui("music_off");
        var soundOn = Art.Ui("sound_on"); var soundOff = Art.Ui("sound_off");
        handler.EnabledSprites = [musicOn, soundOn];
        handler.DisabledSprites = [musicOff, soundOff];
        handler.BGMButton = Button("MusicButton", canvas.Transform, musicOn, new Vector2(0, 0), new Vector2(140, 140), new Vector2(190, 190));
        handler.SFXButton = Button("SoundButton", canvas.Transform, soundOn, new Vector2(0, 0), new Vector2(350, 140), new Vector2(190, 190));
        handler.RateUsButton = Button("RateUsButton", canvas.Transform, Art.Ui("rate"), new Vector2(1, 0), new Vector2(-140, 140), new Vector2(190, 190));
        // The maker's other apps, a scrolling strip on the right.
        OrbekBase.MainApp.Modules.MoreApps.Scripts.MoreAppsViews.AddStrip(canvas.Transform, new Vector2(1, 0.5f), new Vector2(-30, 100), new Vector2(220, 360));
        var settingsButton = Button("SettingsButton", canvas.Transform, Art.Ui("settings"), new Vector2(1, 1), new Vector2(-130, -130), new Vector2(170, 170));

        BuildSettings(handler, settingsButton);

        handler.LoadingPanel = LoadingCurtain.Build();
    }

    /// <summary>A few animal friends that bob gently around the play button.</summary>
    static void AddFriends(Transform parent, AmbientMotion ambient)
    {
        (string pic, Vector2 anchor, Vector2 pos, float size, float period)[] friends =
        [
            ("pictures/monkey_face", new Vector2(0.5f, 0.34f), new Vector2(-430, 70), 220, 2.4f),
            ("pictures/rabbit_face", new Vector2(0.5f, 0.34f), new Vector2(430, 80), 220, 2.9f),
            ("pictures/frog", new Vector2(0.5f, 0.34f), new Vector2(-250, -150), 150, 2.1f),
            ("pictures/front_facing_baby_chick", new Vector2(0.5f, 0.34f), new Vector2(250, -160), 150, 2.6f),
        ];
        var hop = Art.Clip("hop");
        foreach (var f in friends)
        {
            // The friend bobs; its picture, a child, hops when tapped, so the two motions never fight.
            var o = Panel("Friend", parent, f.anchor, f.pos, new Vector2(f.size, f.size));
            var picture = Fill(HomeFriend.PicturePath, o.Transform);
            Image(picture, Art.Picture(f.pic), raycast: true);
            var friend = o.AddComponent<HomeFriend>();
            friend.PictureName = f.pic[(f.pic.LastIndexOf('/') + 1)..];
            friend.HopClip = hop;
            var anim = o.AddComponent<Animator>();
            anim.AddState(new AnimationClip(AmbientMotion.RestState, 0f)
                .Offset(HomeFriend.PicturePath, Ease.Linear, K(0f, Vector2.Zero)).Scale(HomeFriend.PicturePath, Ease.Linear, K(0f, 1f)));
            anim.AddState(new AnimationClip(HomeFriend.HopState, 0.55f)
                .Offset(HomeFriend.PicturePath, Ease.InOutSine, K(0f, Vector2.Zero), K(0.2f, new Vector2(0, 0.45f * f.size)),
                    K(0.38f, Vector2.Zero), K(0.46f, new Vector2(0, 0.08f * f.size)), K(0.55f, Vector2.Zero))
                .Scale(HomeFriend.PicturePath, Ease.InOutSine, K(0f, 1f), K(0.2f, 1.12f), K(0.38f, 0.94f), K(0.55f, 1f)));
            anim.DefaultState = AmbientMotion.RestState;
            friend.Animator = anim;
            var floating = o.AddComponent<FloatingEffectUI>();
            floating.amplitude = 22f;
            floating.speed = 2 * MathF.PI / f.period;
            floating.startTime = f.period * 0.37f;
            ambient.AddFloating(floating);
        }
    }

    static void BuildSettings(SceneHandler handler, SceneObject settingsButton)
    {
        // The settings are the parents' corner, a screen of its own behind the grown-up gate.
        settingsButton.GetComponent<Button>()!.OnClick.AddListener(() => GrownUpGate.Obtain().Ask(ParentsCornerScene.Open));
        settingsButton.GetComponent<Button>()!.OnClick.AddListener(() => handler.PlaySoundOnce(handler.UIGenericAudio));
    }
}

/// <summary>
/// An animal friend of the home screen: a tap makes its picture hop, with a cheerful sound when sound
/// effects are on. Knows which animal it is, by its picture's name.
/// </summary>
public sealed class HomeFriend : Component, IPointerClickHandler
{
    internal const string PicturePath = "Picture";
    internal const string HopState = "Hop";

    /// <summary>The picture's name without its folder, e.g. "monkey_face".</summary>
    public string PictureName { get; internal set; } = "";
    internal AudioClip? HopClip;
    internal Animator? Animator;

    /// <summary>Called after every tap, once the hop has started.</summary>
    public Action<HomeFriend>? OnTapped;

    public void OnPointerClick(PointerEventData e) => Hop();

    /// <summary>Hops (again from the start if it is in the air) and plays the hop sound.</summary>
    public void Hop()
    {
        Animator?.Play(HopState);
        FindFirst<SceneHandler>()?.PlaySoundOnce(HopClip);
        App.Voice.Speech.SayPicture(PictureName);
        OnTapped?.Invoke(this);
    }
}

