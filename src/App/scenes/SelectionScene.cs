using System.Numerics;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using static App.Scenes.Ui;

namespace App.Scenes;

/// <summary>"3_SelectionScene": the scrolling grid of mini-game pictures, with a few of the maker's other apps among them.</summary>
public static class SelectionScene
{
    public const string Name = ScreenNames.Selection;

    /// <summary>The maker's other apps shown in the grid: picture and store link.</summary>
    static readonly (string Picture, string Link)[] OtherApps =
    [
        ("pictures/teddy_bear.", "market://details?id=com.wobbo.bedtimestories"),
        ("pictures/artist_palette.", "market://details?id=com.wobbo.colouring"),
        ("pictures/musical_keyboard.", "market://details?id=com.wobbo.littlepiano"),
    ];
    static readonly int[] OtherAppCells = [5, 14, 23];

    static readonly Color RatingDimmer = new(0.15f, 0.1f, 0.3f, 0.55f);

    public static void Build()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.BackgroundColor = Color.FromHex(0xDFF3FF);

        var controllerObj = new SceneObject("SceneController");
        var handler = controllerObj.AddComponent<SceneHandler>();
        controllerObj.AddComponent<Kestrow.EmailHandler>();
        handler.currentScene = SceneHandler.Scenes.Selection;
        handler.UIGenericAudio = Art.Clip("tap");
        handler.SpawnPop = Art.Clip("pop");
        handler.SpawnShake = Art.Clip("shake");
        handler.SelectAudio = Art.Clip("select");

        var music = new SceneObject("BGMHandler");
        music.AddComponent<AudioSource>().Volume = 0.6f;
        handler.BGMHandler = music;
        handler.BGMusic = Art.Clip("music_home");

        var games = GameCatalog.Games;
        handler.spritePaths = games.Select(g => g.Icon).ToArray();
        handler.templatePaths = games.Select(g => g.Name).ToArray();
        // An other-app cell is used only when the grid reaches it: with n of them placed there are
        // games + n cells, so a short list of games gets fewer (or none).
        int placed = 0;
        while (placed < OtherApps.Length && OtherAppCells[placed] < games.Count + placed + 1) placed++;
        var indices = OtherAppCells.Take(placed).ToArray();
        handler.MoreAppSpritePaths = OtherApps.Take(indices.Length).Select(a => a.Picture).ToArray();
        handler.MoreappsLinks = OtherApps.Take(indices.Length).Select(a => a.Link).ToArray();
        handler.MoreAppsIndices = indices;
        handler.buttonTemplate = ButtonTemplate;

        // The grid works in screen pixels (no scaler), as its cell size is computed from the screen width.
        var gridCanvas = SceneObject.CreateUI("GridCanvas");
        gridCanvas.AddComponent<Canvas>().SortingOrder = 0;
        var bg = Fill("Background", gridCanvas.Transform);
        Image(bg, Art.Ui("home_background"), preserveAspect: false).Cover = true;

        var gridSafe = Fill("SafeArea", gridCanvas.Transform);
        gridSafe.AddComponent<SafeArea>();
        var scrollObj = Fill("ScrollView", gridSafe.Transform);
        scrollObj.RectTransform!.Stretch(0, 0, 0, 190);
        var content = ScrollContent(scrollObj);
        var grid = content.AddComponent<GridLayoutGroup>();
        // Room at the bottom so the last row can scroll clear of the banner.
        grid.Padding = new Vector4(20, 140, 20, 20);
        handler.scrollRectPanel = scrollObj;
        handler.contentPanel = content;
        content.AddComponent<FocusStart>();

        var block = Fill("TouchBlock", gridCanvas.Transform);
        Image(block, null, Color.Clear, raycast: true);
        handler.touchBlockPanel = block;

        var topScreen = Canvas("SelectionCanvas", 10);
        var top = Fill("SafeArea", topScreen.Transform);
        top.AddComponent<SafeArea>();
        handler.BackButton = Button("BackButton", top.Transform, Art.Ui("back"), new Vector2(0, 1), new Vector2(120, -110), new Vector2(160, 160));
        handler.BackButton.AddComponent<BackAction>();
        var floating = OrbekBase.MainApp.Modules.MoreApps.Scripts.MoreAppsViews.AddFloating(top.Transform, new Vector2(1, 1), new Vector2(-20, -10), new Vector2(800, 130), cell: 90);
        // The floating panel bobs while someone is there and rests on a still screen.
        if (floating.moreAppPanel?.GetComponent<Animator>() is { } bob)
            topScreen.AddComponent<AmbientMotion>().Add(bob, "Float", new AnimationClip(AmbientMotion.RestState, 0f).Offset("", Ease.Linear, K(0f, Vector2.Zero)));
        handler.RateUsDialog = RateDialog(handler);

        handler.LoadingPanel = LoadingCurtain.Build();
    }

    /// <summary>One grid button: a soft card with the picture on it; the label carries its address, unseen.</summary>
    static readonly Template ButtonTemplate = new("GridButton", root =>
    {
        root.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);
        var card = root.AddComponent<Image>();
        card.Sprite = Art.Ui("box_white");
        card.RaycastTarget = true;
        root.AddComponent<Button>();
        var icon = SceneObject.CreateUI("Icon", root.Transform);
        icon.RectTransform!.Stretch(22, 22, 22, 22);
        icon.AddComponent<Image>().RaycastTarget = false;
        var label = SceneObject.CreateUI("Label", root.Transform);
        label.RectTransform!.Stretch();
        var l = label.AddComponent<Label>();
        l.Color = Color.Clear;
    }, ui: true);

    /// <summary>Above the ad banners (the prompt's backdrop covers them) and below the grown-up gate.</summary>
    public const int RatingSortingOrder = Kestrow.Scripts.HouseAdsOverlay.CanvasSortingOrder + 1000;

    static SceneObject RateDialog(SceneHandler handler)
    {
        var canvas = Canvas("RatingCanvas", RatingSortingOrder);
        var safe = Fill("SafeArea", canvas.Transform);
        safe.AddComponent<SafeArea>();
        // Narrow enough for a portrait window (800x1280 leaves about 1130 units of width).
        var (root, panel) = Dialog.Modal("RateUsDialog", safe.Transform, RatingDimmer, new Vector2(1080, 600), new Vector4(40, 50, 40, 30), 30, cardName: "Panel");

        // The stars on a row of their own above the faces, the close button at the row's end.
        Dialog.TitleRow(panel.Transform, "Top", 160, Theme.Spacing,
            row => Panel("Spacer", row, Vector2.Zero, Vector2.Zero, new Vector2(130, 10)), 130,
            row => ImageAt("Stars", row, Art.Ui("rate"), Vector2.Zero, Vector2.Zero, new Vector2(160, 160)),
            "CloseRating", 130, out var close);
        close.AddComponent<BackAction>();
        close.GetComponent<Button>()!.OnClick.AddListener(() => root.SetActive(false));

        string[] faces = ["crying_face", "slightly_frowning_face", "neutral_face", "slightly_smiling_face", "smiling_face_with_heart_eyes"];
        Dialog.ButtonRow(panel.Transform, "Faces", 210, 28, faces.Length, 168, (i, row) =>
        {
            int rating = i + 1;
            var b = Button("Rate" + rating, row, Art.Picture("pictures/" + faces[i]), Vector2.Zero, Vector2.Zero, new Vector2(168, 168));
            b.GetComponent<Button>()!.OnClick.AddListener(() => handler.GiveRating(rating));
            b.GetComponent<Button>()!.OnClick.AddListener(() => root.SetActive(false));
            b.GetComponent<Button>()!.OnClick.AddListener(() => handler.PlaySoundOnce(handler.UIGenericAudio));
            return b;
        }, out _);
        root.SetActive(false);

        // A low rating with no address to write to only thanks the parent.
        var thanks = Panel("RatingThanks", safe.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 260));
        Dialog.Card(thanks).RaycastTarget = false;
        var thanksRow = thanks.AddComponent<HorizontalLayoutGroup>();
        thanksRow.Padding = new Vector4(40, 30, 40, 30);
        thanksRow.Spacing = 30;
        Fixed(ImageAt("Heart", thanks.Transform, Art.Picture("pictures/red_heart"), Vector2.Zero, Vector2.Zero, new Vector2(160, 160)), 160);
        Flexible(Label("Text", thanks.Transform, GrownUpTexts.Get("rating.thanks"), 72, Theme.Ink, Vector2.Zero, Vector2.Zero, new Vector2(10, 160)).SceneObject);
        thanks.SetActive(false);
        handler.RatingThanks = thanks;
        return root;
    }
}
