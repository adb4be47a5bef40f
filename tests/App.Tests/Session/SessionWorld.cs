using System.Globalization;
using System.Numerics;
using App.Scenes;
using Engine;
using Engine.Ads;
using Kestrow.Modules.Firebase;
using Kestrow.Modules.MoreApps;
using Kestrow.Scripts;
using OrbekBase.GameTemplates.Matching.Scripts;
using Plimsa.AssetLoader;
using Xunit;

namespace App.Tests.Session;

/// <summary>A log line with the game time and frame in which it was written.</summary>
sealed record SessionLine(LogLevel Level, string Message, double Time, long Frame);

sealed class SessionLog : Log.ISink
{
    readonly List<SessionLine> _lines = new();
    readonly Dictionary<string, int> _totals = new();

    public void Write(LogLevel level, string message)
    {
        var rt = Runtime.Current;
        lock (_lines)
        {
            _lines.Add(new SessionLine(level, message, rt?.Clock.Time ?? double.NaN, rt?.Clock.FrameCount ?? -1));
            _totals[message] = _totals.GetValueOrDefault(message) + 1;
        }
    }

    /// <summary>Forgets the lines kept so far (the totals stay).</summary>
    public void Clear() { lock (_lines) _lines.Clear(); }
    /// <summary>How often a message was written since the world began, clears or not.</summary>
    public int Total(string message) { lock (_lines) return _totals.GetValueOrDefault(message); }

    public List<SessionLine> Lines { get { lock (_lines) return _lines.ToList(); } }
    public List<string> Messages(LogLevel? level = null) => Lines.Where(l => level == null || l.Level == level).Select(l => l.Message).ToList();
    public int Count(string message) => Lines.Count(l => l.Message == message);
    public SessionLine Last(string message) => Lines.Last(l => l.Message == message);
}

/// <summary>
/// What a grid of the test's own holds: the game pictures with their template addresses, the
/// other apps' pictures with their links, and the cells that show other apps.
/// </summary>
sealed record GridData(string[] Icons, string[] Templates, string[] AppPictures, string[] Links, int[] AppCells)
{
    public int Cells => Icons.Length + AppPictures.Length;

    /// <summary>Real pictures of the content, named as the catalogue names them (picture name, sprite address).</summary>
    public static readonly (string Path, string Address)[] GamePictures =
    [
        ("pictures/dog_face.", "dog_face"), ("pictures/cat_face.", "cat_face"), ("pictures/cow_face.", "cow_face"),
        ("pictures/pig_face.", "pig_face"), ("pictures/frog.", "frog"), ("pictures/koala.", "koala"),
        ("pictures/panda.", "panda"), ("pictures/monkey_face.", "monkey_face"),
    ];

    public static readonly (string Path, string Address, string Link)[] OtherApps =
    [
        ("pictures/teddy_bear.", "teddy_bear", "market://details?id=com.example.teddy"),
        ("pictures/artist_palette.", "artist_palette", "market://details?id=com.example.palette"),
        ("pictures/musical_keyboard.", "musical_keyboard", "market://details?id=com.example.keys"),
        ("pictures/rocket.", "rocket", "market://details?id=com.example.rocket"),
        ("pictures/kite.", "kite", "market://details?id=com.example.kite"),
    ];

    /// <summary>S game cells (real mini-games of the catalogue, in its order) and M other apps at the given cells.</summary>
    public static GridData Make(int games, int apps, params int[] appCells) => new(
        GamePictures.Take(games).Select(p => p.Path).ToArray(),
        GameCatalog.TemplateAddresses().Take(games).ToArray(),
        OtherApps.Take(apps).Select(a => a.Path).ToArray(),
        OtherApps.Take(apps).Select(a => a.Link).ToArray(),
        appCells);
}

/// <summary>
/// One app run for the session tests: every shared flag and service fresh, a headless host, the
/// shipped content and asset catalogue, the test ad network behind the app's own ads service,
/// analytics that are ready at once, and a log with game times and frames.
/// The app's game scene is used as it ships; the grid scene is built here so its data can be chosen.
/// </summary>
sealed class SessionWorld : IDisposable
{
    public const string BannerUnit = "session-banner-unit";
    public const string InterstitialUnit = "session-interstitial-unit";
    public const string InterstitialAsked = "Inside ShowInterstitialAd";
    /// <summary>How long the grid's own curtain takes to close.</summary>
    public const float CloseSeconds = 0.25f;
    public const double Frame = GameHost.FixedStep;

    public static readonly string ContentDir = FindContentDir();

    public SessionLog Logs { get; } = new();
    public RecordingAnalyticsSdk Sdk { get; } = new();
    public RecordingUrlOpener Urls { get; } = new();
    public FakeDeviceInfo Device { get; } = new();
    public TestAdNetwork Network { get; } = new();
    public HeadlessPlatform Platform { get; }
    public GameHost Host { get; }
    /// <summary>The app's data folder for this run (stored files of the other-apps list and storage).</summary>
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "session-tests-" + Guid.NewGuid().ToString("N"));
    readonly bool _console;
    TestPointer? _pointer;

    public SessionWorld(bool startServices = true)
    {
        AppState.Begin();
        AppServices.Device = Device;
        AppServices.Urls = Urls;
        AppServices.Analytics = Sdk;
        AppServices.ContentDir = ContentDir;
        Directory.CreateDirectory(DataDir);
        AppServices.DataDir = DataDir;
        // No request of the other-apps list leaves the machine: the app behaves as without a network.
        MoreAppsSetup.UseServer(null, offline: true);
        AppConfig.Current = new AppConfig
        {
            AdsBannerTestUnitId = BannerUnit,
            AdsInterstitialTestUnitId = InterstitialUnit,
            AdsUseTestUnits = true,
        };
        AdNetwork.Current = Network;
        _console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        Log.AddSink(Logs);
        Platform = new HeadlessPlatform(1280, 720);
        Host = new GameHost(Platform);
        if (startServices) StartServices();
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.RemoveSink(Logs);
        Log.ConsoleEnabled = _console;
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }

    static string FindContentDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "MatchingGames.slnx")))
                return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("The repository (MatchingGames.slnx) was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The long-lived services as the splash screen makes them (analytics, ads, asset loader), over
    /// the shipped catalogue; returns when the loader knows its locations and the banner view exists.
    /// </summary>
    void StartServices()
    {
        AssetSystem.Current = SceneLibrary.CreateAssetSystem();
        Host.Runtime.Scenes.Register("SessionStart", () =>
        {
            new SceneObject("FirebaseInitializer").AddComponent<FirebaseInitializer>();
            AdsSetup.AddToSplashScene();
            new SceneObject("AssetLoaderInitHandler").AddComponent<AssetLoaderInitHandler>();
        });
        Host.Runtime.Scenes.LoadNow("SessionStart");
        Host.Step();
        // The dependency check ends on a worker thread; wait for it without running frames.
        Assert.True(SpinWait.SpinUntil(() => FirebaseInitializer.IsInitialized, TimeSpan.FromSeconds(20)), "analytics never became ready");
        Host.StepUntil(() => !AssetLoader.WaitForInit.IsWaiting && Network.LastBanner != null && !Network.LastBanner.IsVisible, 600);
        Logs.Clear();
    }

    /// <summary>Starts the whole app as Program does, on the app's own ads network's units that always fill.</summary>
    public AppBoot StartWholeAppWithHouseAds(bool autoplay)
    {
        AppConfig.Current = new AppConfig
        {
            AdsBannerTestUnitId = "house-banner-test",
            AdsInterstitialTestUnitId = "house-interstitial-test",
            AdsUseTestUnits = true,
        };
        AdsSetup.UseHouseAds();
        var boot = AppBoot.WithServices(new AppOptions { Headless = true, Autoplay = autoplay });
        boot.Start(Host);
        return boot;
    }

    // ---- scenes ----

    public string Active => Host.Runtime.Scenes.Active.Name;
    public SceneHandler Handler => Component.FindFirst<SceneHandler>() ?? throw new Xunit.Sdk.XunitException("No scene controller in " + Active);

    /// <summary>The app's game screen under its own name.</summary>
    public void UseGameScene() => Host.Runtime.Scenes.Register(GameScene.Name, GameScene.Build);

    /// <summary>A grid of the test's own under the selection screen's name.</summary>
    public void UseGrid(GridData data, bool curtainReportsEnd = true) =>
        Host.Runtime.Scenes.Register(SelectionScene.Name, () => BuildGrid(data, curtainReportsEnd));

    /// <summary>A home screen with only its controller and a curtain.</summary>
    public void UseHome(bool curtainReportsEnd = true) => Host.Runtime.Scenes.Register(HomeScene.Name, () =>
    {
        var h = new SceneObject("SceneController").AddComponent<SceneHandler>();
        h.currentScene = SceneHandler.Scenes.Home;
        h.LoadingPanel = Curtain(curtainReportsEnd);
    });

    /// <summary>Switches to a registered scene now and runs its first frame.</summary>
    public void Open(string scene)
    {
        Host.Runtime.Scenes.LoadNow(scene);
        Host.Step();
    }

    public void WaitForScene(string scene, int maxFrames = 2000) => Host.StepUntil(() => Active == scene, maxFrames);

    int _gridsDone;

    /// <summary>Frames until the grid of this visit has said "done" (it reveals itself in that frame).</summary>
    public SessionLine WaitForGrid()
    {
        int before = _gridsDone;
        Host.StepUntil(() => Logs.Total("done") > before, 2000);
        _gridsDone = Logs.Total("done");
        return Logs.Last("done");
    }

    /// <summary>Frames until the game screen's board is filled and the controller has revealed it.</summary>
    public MatchingMiniGame WaitForBoard(int maxFrames = 3000)
    {
        Host.StepUntil(() => MatchingMiniGame.Instance is { AllDataLoaded: true } && !SceneHandler.isLoading && CurtainState == "Reveal", maxFrames);
        return MatchingMiniGame.Instance!;
    }

    public string? CurtainState => Handler.LoadingPanel?.GetComponent<Animator>()?.CurrentState;

    /// <summary>Matches every pair of the board by dragging each left box onto its partner.</summary>
    public void WinBoard()
    {
        var board = MatchingMiniGame.Instance ?? throw new Xunit.Sdk.XunitException("No board to play");
        // The curtain takes touches until its reveal has faded it out.
        Host.StepUntil(() => Handler.LoadingPanel?.GetComponent<CanvasGroup>() is not { } g || g.Alpha <= 0, 240);
        _pointer ??= new TestPointer(Host);
        foreach (var left in board.LeftColumnBoxes.ToArray())
        {
            var partner = board.RightColumnBoxes.First(b => b.id == left.id);
            _pointer.Drag(left.SceneObject, partner.SceneObject, 6);
            Host.Step(2);
        }
        Assert.Equal(board.TotalNumberOfPairs, board.NumberOfPairsMatched);
    }

    public void PressBack() => Handler.BackButton!.GetComponent<Button>()!.Press();

    // ---- what came out ----

    /// <summary>The events of the run as "name(param=value, ...)", without the user type every event leads with.</summary>
    public List<string> Events() => Sdk.Events.Select(Show).ToList();

    public static string Show(RecordedEvent e) =>
        e.Name + "(" + string.Join(", ", e.Parameters.Where(p => p.Name != "user_type")
            .Select(p => p.Name + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture))) + ")";

    public int InterstitialRequests => Logs.Count(InterstitialAsked);
    public int BannerShows => Network.Calls.Count(c => c == "Show " + BannerUnit);
    public int BannerHides => Network.Calls.Count(c => c == "Hide " + BannerUnit);
    public bool BannerVisible => Network.LastBanner?.IsVisible == true;
    public int Played(string clip) => Platform.Audio.History.Count(p => p.Clip == clip);

    // ---- the grid scene ----

    /// <summary>A grid button as the app's: a card that starts small, a picture child and an unseen label.</summary>
    public const float TemplateScale = 0.01f;
    static readonly Template ButtonTemplate = new("GridButton", root =>
    {
        root.Transform.LocalScale = new Vector3(TemplateScale, TemplateScale, 1);
        root.AddComponent<Image>().RaycastTarget = true;
        root.AddComponent<Button>();
        var icon = SceneObject.CreateUI("Icon", root.Transform);
        icon.RectTransform!.Stretch(10, 10, 10, 10);
        icon.AddComponent<Image>().RaycastTarget = false;
        var label = SceneObject.CreateUI("Label", root.Transform);
        label.RectTransform!.Stretch();
        label.AddComponent<Label>().Color = Color.Clear;
    }, ui: true);

    static void BuildGrid(GridData data, bool curtainReportsEnd)
    {
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var h = new SceneObject("SceneController").AddComponent<SceneHandler>();
        h.currentScene = SceneHandler.Scenes.Selection;
        h.UIGenericAudio = Art.Clip("tap");
        h.SpawnPop = Art.Clip("pop");
        h.SpawnShake = Art.Clip("shake");
        h.SelectAudio = Art.Clip("select");
        h.spritePaths = data.Icons;
        h.templatePaths = data.Templates;
        h.MoreAppSpritePaths = data.AppPictures;
        h.MoreappsLinks = data.Links;
        h.MoreAppsIndices = data.AppCells;
        h.buttonTemplate = ButtonTemplate;

        var canvas = SceneObject.CreateUI("GridCanvas");
        canvas.AddComponent<Canvas>();
        var view = SceneObject.CreateUI("ScrollView", canvas.Transform);
        view.RectTransform!.Stretch(0, 0, 0, 150);
        view.AddComponent<Image>().RaycastTarget = true;
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollView>();
        var content = SceneObject.CreateUI("Content", view.Transform);
        var crt = content.RectTransform!;
        crt.AnchorMin = new Vector2(0, 1); crt.AnchorMax = new Vector2(1, 1); crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = new Vector2(0, 100);
        content.AddComponent<GridLayoutGroup>();
        scroll.Content = crt;
        h.scrollRectPanel = view;
        h.contentPanel = content;

        var block = SceneObject.CreateUI("TouchBlock", canvas.Transform);
        block.RectTransform!.Stretch();
        block.AddComponent<Image>().RaycastTarget = true;
        h.touchBlockPanel = block;

        var back = SceneObject.CreateUI("BackButton", canvas.Transform);
        back.RectTransform!.Place(new Vector2(0, 1), new Vector2(80, -80), new Vector2(120, 120));
        back.AddComponent<Image>().RaycastTarget = true;
        back.AddComponent<Button>();
        h.BackButton = back;

        var rate = SceneObject.CreateUI("RateUsDialog", canvas.Transform);
        rate.RectTransform!.Stretch();
        rate.SetActive(false);
        h.RateUsDialog = rate;

        h.LoadingPanel = Curtain(curtainReportsEnd);
    }

    /// <summary>
    /// A loading curtain with the three states; "Close" reports its end through an animation event,
    /// unless told not to (a curtain whose closing never reports).
    /// </summary>
    public static SceneObject Curtain(bool reportsEnd)
    {
        var panel = new SceneObject("Curtain");
        panel.AddComponent<SceneTransitionEventHandler>();
        var anim = panel.AddComponent<Animator>();
        anim.AddState(new AnimationClip("Reveal", 0.2f));
        anim.AddState(new AnimationClip("loading_2", 1f, loop: true));
        var close = new AnimationClip("Close", CloseSeconds);
        if (reportsEnd) close.Event(CloseSeconds, nameof(SceneTransitionEventHandler.OnLoadingAnimationComplete));
        anim.AddState(close);
        return panel;
    }

    /// <summary>The grid's buttons in cell order: label text and the sprite address of the picture.</summary>
    public static List<(string Label, string? Picture)> Cells() => SceneHandler.buttons.Select(b =>
        (b!.GetComponentInChildren<Label>(true)!.Text, b.Transform.Find("Icon")!.SceneObject.GetComponent<Image>()!.Sprite?.Name)).ToList();

    public float ViewPosition => Handler.scrollRectPanel!.GetComponent<ScrollView>()!.VerticalNormalizedPosition;
}
