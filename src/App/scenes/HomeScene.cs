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
    public const string Name = ScreenNames.Home;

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

        var play = Button("PlayButton", canvas.Transform, Art.Ui("play"), new Vector2(0.5f, 0.34f), Vector2.Zero, new Vector2(PlaySize, PlaySize));
        play.AddComponent<FocusStart>();
        play.GetComponent<Button>()!.OnClick.AddListener(handler.StartGame);
        play.GetComponent<Button>()!.OnClick.AddListener(() => handler.PlaySoundOnce(handler.UIGenericAudio));
        var pulse = play.AddComponent<Animator>();
        pulse.AddState(new AnimationClip("Pulse", 1.6f, loop: true).Scale("", Ease.InOutSine, K(0f, 1f), K(0.8f, PlayPulse), K(1.6f, 1f)));
        pulse.DefaultState = "Pulse";
        ambient.Add(pulse, "Pulse", new AnimationClip(AmbientMotion.RestState, 0f).Scale("", Ease.Linear, K(0f, 1f)));

        var musicOn = Art.Ui("music_on"); var musicOff = Art.Ui("music_off");
        var soundOn = Art.Ui("sound_on"); var soundOff = Art.Ui("sound_off");
        handler.EnabledSprites = [musicOn, soundOn];
        handler.DisabledSprites = [musicOff, soundOff];
        handler.BGMButton = Button("MusicButton", canvas.Transform, musicOn, new Vector2(0, 0), new Vector2(140, CornerButtonInset), new Vector2(CornerButtonSize, CornerButtonSize));
        handler.SFXButton = Button("SoundButton", canvas.Transform, soundOn, new Vector2(0, 0), new Vector2(350, CornerButtonInset), new Vector2(CornerButtonSize, CornerButtonSize));
        handler.RateUsButton = Button("RateUsButton", canvas.Transform, Art.Ui("rate"), new Vector2(1, 0), new Vector2(-140, CornerButtonInset), new Vector2(CornerButtonSize, CornerButtonSize));
        // The maker's other apps, a scrolling strip on the right.
        var strip = OrbekBase.MainApp.Modules.MoreApps.Scripts.MoreAppsViews.AddStrip(canvas.Transform, new Vector2(1, 0.5f), new Vector2(-30, 100), new Vector2(220, 360));
        AddFriends(canvas.Transform, ambient, strip.RectTransform);
        var settingsButton = Button("SettingsButton", canvas.Transform, Art.Ui("settings"), new Vector2(1, 1), new Vector2(-130, -130), new Vector2(170, 170));

        BuildSettings(handler, settingsButton);
        AddStickerBook(canvas.Transform, handler);

        handler.LoadingPanel = LoadingCurtain.Build();
    }

    // The corner buttons: their outer corner this far from the window's corner, this size.
    const float CornerButtonInset = 140, CornerButtonSize = 190;
    const float PlaySize = 360, PlayPulse = 1.07f;
    const float FriendBob = 22f, FriendGap = 40f, FriendSpacing = 30f;

    /// <summary>The home screen's animal friends (they also come to cheer a finished board), with their size and bob period.</summary>
    internal static readonly (string pic, float size, float period)[] Friends =
    [
        ("pictures/monkey_face", 220, 2.4f), ("pictures/frog", 150, 2.1f),
        ("pictures/front_facing_baby_chick", 150, 2.6f), ("pictures/rabbit_face", 220, 2.9f),
    ];

    /// <summary>The friends' own sound, as they hop.</summary>
    internal const string FriendClip = "hop";

    /// <summary>
    /// A few animal friends that bob gently beside the play button, in a row standing above the
    /// corner buttons; the row narrows to keep clear of the other-apps strip and the window's edges,
    /// so a tap on an animal never lands on a button at any window shape.
    /// </summary>
    static void AddFriends(Transform parent, AmbientMotion ambient, RectTransform strip)
    {
        var friends = Friends;
        float bottom = CornerButtonInset + CornerButtonSize + FriendBob + 24;
        float height = friends.Max(f => f.size);
        var row = Panel("Friends", parent, new Vector2(0.5f, 0), new Vector2(0, bottom), new Vector2(0, height), new Vector2(0.5f, 0));
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = FriendSpacing;
        var fit = row.AddComponent<FriendRowFit>();
        fit.Bob = FriendBob;
        fit.KeepClearOf.Add(strip);
        var hop = Art.Clip(FriendClip);
        for (int i = 0; i < friends.Length; i++)
        {
            if (i == friends.Length / 2)
            {
                // Room for the play button at its largest, between the two halves of the row.
                var room = SceneObject.CreateUI("PlayRoom", row.Transform);
                room.RectTransform!.SizeDelta = new Vector2(PlaySize * PlayPulse + 2 * (FriendGap - FriendSpacing), 1);
                fit.Fixed.Add(room.RectTransform);
            }
            var f = friends[i];
            // The row places the slot; the friend inside it bobs and its picture hops when tapped,
            // so the layout and the two motions never fight.
            var slot = SceneObject.CreateUI("FriendSlot", row.Transform);
            slot.RectTransform!.SizeDelta = new Vector2(f.size, f.size);
            slot.AddComponent<LayoutElement>().KeepCrossSize = true;
            fit.Slots.Add((slot.RectTransform, f.size));
            AddFriend(slot.Transform, f.pic, f.size, f.period, hop, ambient);
        }
    }

    static void AddFriend(Transform slot, string pic, float size, float period, AudioClip? hop, AmbientMotion ambient)
    {
        var o = Fill("Friend", slot);
        var picture = Fill(HomeFriend.PicturePath, o.Transform);
        Image(picture, Art.Picture(pic), raycast: true);
        var friend = o.AddComponent<HomeFriend>();
        friend.PictureName = pic[(pic.LastIndexOf('/') + 1)..];
        friend.HopClip = hop;
        friend.Animator = AddHop(o, size);
        var floating = o.AddComponent<FloatingEffectUI>();
        floating.amplitude = FriendBob;
        floating.speed = 2 * MathF.PI / period;
        floating.startTime = period * 0.37f;
        ambient.AddFloating(floating);
    }

    /// <summary>A resting pose and a hop for the "Picture" child of an object <paramref name="size"/> high.</summary>
    internal static Animator AddHop(SceneObject o, float size)
    {
        var anim = o.AddComponent<Animator>();
        anim.AddState(new AnimationClip(AmbientMotion.RestState, 0f)
            .Offset(HomeFriend.PicturePath, Ease.Linear, K(0f, Vector2.Zero)).Scale(HomeFriend.PicturePath, Ease.Linear, K(0f, 1f)));
        anim.AddState(new AnimationClip(HomeFriend.HopState, 0.55f)
            .Offset(HomeFriend.PicturePath, Ease.InOutSine, K(0f, Vector2.Zero), K(0.2f, new Vector2(0, 0.45f * size)),
                K(0.38f, Vector2.Zero), K(0.46f, new Vector2(0, 0.08f * size)), K(0.55f, Vector2.Zero))
            .Scale(HomeFriend.PicturePath, Ease.InOutSine, K(0f, 1f), K(0.2f, 1.12f), K(0.38f, 0.94f), K(0.55f, 1f)));
        anim.DefaultState = AmbientMotion.RestState;
        return anim;
    }

    /// <summary>
    /// The sticker book's button beside the rate-us button, in the row of corner buttons (a top corner
    /// would meet the title on a tall window); new stickers fly into it.
    /// </summary>
    static void AddStickerBook(Transform canvas, SceneHandler handler)
    {
        // The picture is a child of the button, so it can hop as a sticker lands.
        var book = Panel(StickerBookButton, canvas, new Vector2(1, 0), new Vector2(-350, CornerButtonInset), new Vector2(CornerButtonSize, CornerButtonSize));
        Image(Fill(HomeFriend.PicturePath, book.Transform), Art.Picture("pictures/notebook_with_decorative_cover"), raycast: true);
        var button = book.AddComponent<Button>();
        button.OnClick.AddListener(StickerBookScene.Open);
        button.OnClick.AddListener(() => handler.PlaySoundOnce(handler.UIGenericAudio));
        var flight = book.AddComponent<StickerFlight>();
        flight.Bounce = AddHop(book, 60);
        flight.Landing = Art.Clip("pop");
    }

    public const string StickerBookButton = "StickerBookButton";

    static void BuildSettings(SceneHandler handler, SceneObject settingsButton)
    {
        // The settings are the parents' corner, a screen of its own behind the grown-up gate.
        settingsButton.GetComponent<Button>()!.OnClick.AddListener(() => GrownUpGate.Obtain().Ask(ParentsCornerScene.Open));
        settingsButton.GetComponent<Button>()!.OnClick.AddListener(() => handler.PlaySoundOnce(handler.UIGenericAudio));
    }
}

/// <summary>
/// On the home screen, the stickers earned since the last visit fly one by one from the middle of the
/// screen into the sticker book's button, which gives a little hop as each lands. Then it stops, and
/// the stickers count as seen.
/// </summary>
public sealed class StickerFlight : Component
{
    public const float PopSeconds = 0.35f, HoldSeconds = 0.45f, FlySeconds = 0.7f;
    const float StartSize = 320;
    internal Animator? Bounce;
    internal AudioClip? Landing;

    /// <summary>The sticker in the air now, if any.</summary>
    internal SceneObject? Flying { get; private set; }
    public bool Done { get; private set; }

    protected override void OnStart()
    {
        var unseen = App.Stickers.Unseen();
        if (unseen.Count == 0) { Done = true; return; }
        foreach (var name in unseen) App.Voice.BoardVoice.Hold(this, "pictures/" + name + ".");
        StartRoutine(Fly(unseen));
    }

    System.Collections.IEnumerator Fly(IReadOnlyList<string> stickers)
    {
        // Wait for the curtain to open, so the child sees the whole flight.
        float wait = LoadingCurtain.FadeSeconds + 0.2f;
        while (wait > 0) { wait -= GameTime.DeltaTime; yield return null; }
        var rt = RectTransform;
        foreach (var name in stickers)
        {
            var o = SceneObject.CreateUI("FlyingSticker", Transform);
            var sprite = Art.Picture("pictures/" + name);
            Ui.Image(o, sprite);
            var frt = o.RectTransform!;
            frt.AnchorMin = frt.AnchorMax = new Vector2(0.5f, 0.5f);
            Flying = o;
            // From the middle of the screen, in the button's own units.
            int h = Runtime.Platform.Window.Height;
            var me = Renderer.ScreenRect(rt, h);
            float ppu = me.Width / Math.Max(1, rt.Rect.Width);
            var centre = new Vector2(Runtime.Platform.Window.Width / 2f, h / 2f);
            var start = new Vector2(centre.X - me.Center.X, me.Center.Y - centre.Y) / ppu;
            for (float t = 0; t < PopSeconds + HoldSeconds + FlySeconds; t += GameTime.DeltaTime)
            {
                float size, p;
                Vector2 at;
                if (t < PopSeconds) { p = t / PopSeconds; size = StartSize * (1.15f * p - 0.15f * p * p); at = start; }
                else if (t < PopSeconds + HoldSeconds) { size = StartSize; at = start; }
                else
                {
                    p = (t - PopSeconds - HoldSeconds) / FlySeconds;
                    float e = p * p * (3 - 2 * p);
                    size = StartSize + (rt.Rect.Width * 0.8f - StartSize) * e;
                    at = start * (1 - e) + new Vector2(0, 0.25f * StartSize * MathF.Sin(MathF.PI * e));
                }
                frt.SizeDelta = new Vector2(size, size);
                frt.AnchoredPosition = at;
                yield return null;
            }
            SceneObject.Destroy(o);
            Flying = null;
            Bounce?.Play(HomeFriend.HopState);
            FindFirst<SceneHandler>()?.PlaySoundOnce(Landing);
            App.Voice.Speech.SayPicture(name);
            float rest = 0.5f;
            while (rest > 0) { rest -= GameTime.DeltaTime; yield return null; }
        }
        App.Stickers.MarkSeen();
        Done = true;
    }
}
