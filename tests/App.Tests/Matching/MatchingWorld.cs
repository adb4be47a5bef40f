using System.Globalization;
using System.Numerics;
using App;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Plimsa.AssetLoader;
using Xunit;

namespace App.Tests.Matching;

/// <summary>Writes the animation state it was played with into the world's timeline (an animation event at 0).</summary>
public sealed class PlayRecorder : Component
{
    internal List<string>? Timeline;
    public void Record(object? state) => Timeline?.Add(Name + ":" + state);
}

/// <summary>A generator that always yields the given numbers, so draws are exact.</summary>
sealed class ScriptedRandom(params int[] values) : Random
{
    int _next;
    public override int Next(int minValue, int maxValue)
    {
        if (_next >= values.Length) throw new InvalidOperationException("The scripted numbers ran out");
        int v = values[_next++];
        Assert.InRange(v, minValue, maxValue - 1);
        return v;
    }
    public override int Next(int maxValue) => Next(0, maxValue);
}

/// <summary>
/// One app run for matching tests: shared state reset, a headless host, an asset catalogue of real
/// pictures, and a board built in code the way a mini-game template is: a root with the board and a
/// generator, two columns of boxes (collider, background, picture, connector dot, animator), a
/// connector-line template, a camera and a scene controller that does nothing on its own.
/// Everything the boxes play, the board raises and the log says goes into one <see cref="Timeline"/>.
/// </summary>
sealed class MatchingWorld : IDisposable
{
    public static readonly string ContentDir = FindContentDir();

    /// <summary>Real pictures of the content folder, registered under their own names.</summary>
    public static readonly string[] Pictures =
    [
        "dog_face", "cat_face", "cow_face", "bear_face", "horse_face", "monkey_face", "mouse_face", "pig_face",
        "rabbit_face", "tiger_face", "whale_whole", "fish_blue", "duck", "frog", "koala", "panda",
        "penguin", "zebra", "giraffe", "elephant", "turtle", "banana", "carrot", "fox",
    ];

    public static readonly string[] AnimationStates =
    [
        "MatchingGameBoxDrag", "MatchingGameBoxHover", "MatchingGameBoxHoverExit",
        "MatchingGameBoxCorrect", "MatchingGameBoxWrong", "FirstTryAnim",
    ];

    public static readonly Color LineColor = new(0.2f, 0.4f, 0.9f, 1f);
    public static readonly Color HighlightColor = new(0.9f, 0.8f, 0.1f, 1f);

    public HeadlessPlatform Platform { get; }
    public GameHost Host { get; }
    public TestPointer Pointer { get; }
    public AssetSystem Assets { get; }
    public List<string> Timeline { get; } = new();
    public CapturingLogSink Logs { get; } = new();
    readonly TimelineSink _timelineSink;
    int _scenes;

    public AudioClip CorrectClip { get; } = Tone("correct");
    public AudioClip WrongClip { get; } = Tone("wrong");
    public AudioClip AllPairsClip { get; } = Tone("allpairs");

    // ---- the board placed last ----
    public MatchingMiniGame Board { get; private set; } = null!;
    public MatchingGameTypeLoader Generator { get; private set; } = null!;
    public SceneHandler Controller { get; private set; } = null!;
    public MatchingGameBox[] Left { get; private set; } = [];
    public MatchingGameBox[] Right { get; private set; } = [];
    public SceneObject Plain { get; private set; } = null!;
    public Template Connector { get; } = new("Connector", root => root.AddComponent<LineRenderer>());

    public MatchingWorld()
    {
        AppState.Begin();
        AppServices.Device = new FakeDeviceInfo();
        AppServices.Urls = new RecordingUrlOpener();
        AppServices.Analytics = new RecordingAnalyticsSdk();
        AppServices.ContentDir = ContentDir;
        Log.ConsoleEnabled = false;
        Log.AddSink(Logs);
        _timelineSink = new TimelineSink(Timeline);
        Log.AddSink(_timelineSink);

        Platform = new HeadlessPlatform(1280, 720);
        Host = new GameHost(Platform);
        Pointer = new TestPointer(Host);

        Assets = new AssetSystem(ContentDir);
        foreach (var name in Pictures)
            Assets.Add(new ResourceLocation("Assets/Art/Pictures/" + name + ".png", name, typeof(Sprite), ["Sprites"], "art/pictures/" + name + ".png"));
        // One location for every other label, so the loader's queries all find something.
        Assets.Add(new ResourceLocation("Assets/GamePrefabs/None", "None", typeof(Template), ["GamePrefabs"], null));
        Assets.Add(new ResourceLocation("Assets/SpriteAtlas/None", "NoneAtlas", typeof(SpriteAtlas), ["SpriteAtlas"], null));
        Assets.Add(new ResourceLocation("Assets/Json/None", "NoneJson", typeof(TextAsset), ["Json"], null));
        Assets.Add(new ResourceLocation("Assets/Audios/None", "NoneAudio", typeof(AudioClip), ["Audios"], null));
        AssetSystem.Current = Assets;
        AssetLoader.Init(AssetLoader.DefaultLabels);
        Host.StepUntil(() => !AssetLoader.WaitForInit.IsWaiting, 100);
        Assert.False(AssetLoader.WaitForInit.IsWaiting, "the asset loader never became ready");
        Timeline.Clear();
        Logs.Clear();
    }

    string? _spoiltDir;

    /// <summary>
    /// Registers <paramref name="name"/> as a picture whose file is real but spoilt (it is found and
    /// does not decode), and lets the loader see it. The file goes with the world.
    /// </summary>
    public void AddSpoiltPicture(string name)
    {
        _spoiltDir ??= Directory.CreateTempSubdirectory("broken-picture-").FullName;
        var broken = Path.Combine(_spoiltDir, name + ".png");
        File.WriteAllBytes(broken, App.Tests.Hostile.BadPictures.Spoilt(ContentDir));
        Assets.Add(new ResourceLocation("Assets/Art/Pictures/" + name + ".png", name, typeof(Sprite), ["Sprites"], broken));
        AssetLoader.Init(AssetLoader.DefaultLabels);
        Host.StepUntil(() => !AssetLoader.WaitForInit.IsWaiting, 100);
    }

    public void Dispose()
    {
        Host.Dispose();
        if (_spoiltDir != null) Directory.Delete(_spoiltDir, true);
        Log.RemoveSink(Logs);
        Log.RemoveSink(_timelineSink);
    }

    static string FindContentDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "MatchingGames.slnx")))
                return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("The repository (MatchingGames.slnx) was not found above " + AppContext.BaseDirectory);
    }

    static AudioClip Tone(string name) => new(name, new short[4410], 1, 44100); // 0.1 s

    sealed class TimelineSink(List<string> timeline) : Log.ISink
    {
        public void Write(LogLevel level, string message) { lock (timeline) timeline.Add("log:" + message); }
    }

    /// <summary>
    /// Places a new board of <paramref name="pairs"/> boxes per column in a fresh scene (the previous
    /// one goes, as when a level is replaced) and runs no frame. The generator is added by
    /// <paramref name="addGenerator"/> on the board's object; with none, a <see cref="MatchingGameTypeSame"/>
    /// over the first eight pictures.
    /// </summary>
    public void PlaceBoard(int pairs = 4, Func<SceneObject, MatchingGameTypeLoader>? addGenerator = null,
        bool withClips = true, Action<MatchingMiniGame>? wire = null, bool firstTry = false)
    {
        addGenerator ??= root =>
        {
            var g = root.AddComponent<MatchingGameTypeSame>();
            g.spritePaths = Pictures[..8];
            return g;
        };
        var name = "MatchingTest" + (++_scenes).ToString(CultureInfo.InvariantCulture);
        Host.Runtime.Scenes.Register(name, () => Build(pairs, addGenerator, withClips, wire, firstTry));
        Host.Runtime.Scenes.LoadNow(name);
    }

    /// <summary>Places a board and runs frames until its generator has filled it.</summary>
    public void PlaceFilledBoard(int pairs = 4, Func<SceneObject, MatchingGameTypeLoader>? addGenerator = null,
        bool withClips = true, Action<MatchingMiniGame>? wire = null, bool firstTry = false)
    {
        PlaceBoard(pairs, addGenerator, withClips, wire, firstTry);
        WaitUntilLoaded();
    }

    public void WaitUntilLoaded()
    {
        Host.StepUntil(() => Board.AllDataLoaded, 2000);
        Assert.True(Board.AllDataLoaded, "the board was never filled");
        Host.Step(); // the boxes' hint check sees the filled board
    }

    void Build(int pairs, Func<SceneObject, MatchingGameTypeLoader> addGenerator, bool withClips, Action<MatchingMiniGame>? wire, bool firstTry)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().OrthographicSize = 5;

        var controllerObject = new SceneObject("SceneHandler");
        Controller = controllerObject.AddComponent<SceneHandler>();
        Controller.currentScene = SceneHandler.Scenes.Test;
        Controller.HighLightLineColor = HighlightColor;
        // The hint plays only where a test asks for it, so other timelines stay short.
        Controller.isFirstTry = firstTry;

        Plain = new SceneObject("Plain");
        Plain.Transform.LocalPosition = new Vector3(0, -4.4f, 0);
        Plain.AddComponent<BoxCollider2D>();

        var root = new SceneObject("Board");
        Board = root.AddComponent<MatchingMiniGame>();
        Generator = addGenerator(root);
        Board.connectorTemplate = Connector;
        Board.lineColor = LineColor;
        if (withClips)
        {
            Board.correctPairMatchedClip = CorrectClip;
            Board.wrongPairMatchedClip = WrongClip;
            Board.allPairsMatchedClip = AllPairsClip;
        }
        // Listeners wired in the template, before anything of the board runs.
        Board.correctPairMatchedEvent.AddListener(() => Timeline.Add("event:correct"));
        Board.wrongPairMatchedEvent.AddListener(() => Timeline.Add("event:wrong"));
        Board.allPairsMatchedEvent.AddListener(() => Timeline.Add("event:all"));
        wire?.Invoke(Board);

        var bg = BoxBackground;
        Generator._boxBGSprite = bg;
        Left = new MatchingGameBox[pairs];
        Right = new MatchingGameBox[pairs];
        for (int k = 0; k < pairs; k++)
        {
            float y = ((pairs - 1) / 2f - k) * 1.5f;
            Left[k] = MakeBox(root, "L" + k, new Vector3(-3, y, 0), dotX: 0.8f);
            Right[k] = MakeBox(root, "R" + k, new Vector3(3, y, 0), dotX: -0.8f);
        }
        Board.leftColumnTransforms = Left.Select(b => b.SceneObject.Transform).ToArray();
        Board.rightColumnTransforms = Right.Select(b => b.SceneObject.Transform).ToArray();
    }

    static Sprite? _bg;
    /// <summary>A plain background picture made in code (the generator's base puts it into every box).</summary>
    public static Sprite BoxBackground => _bg ??= MakeBackground();
    static Sprite MakeBackground()
    {
        var rgba = new byte[4 * 4 * 4];
        Array.Fill(rgba, (byte)255);
        return new Sprite(Texture.FromRgba("box_bg", 4, 4, rgba), name: "box_bg");
    }

    MatchingGameBox MakeBox(SceneObject root, string name, Vector3 at, float dotX)
    {
        var o = new SceneObject(name, root.Transform);
        o.Transform.LocalPosition = at;
        o.AddComponent<BoxCollider2D>().Size = new Vector2(1.2f, 1.2f);
        var background = o.AddComponent<SpriteRenderer>();
        var picture = new SceneObject(name + " picture", o.Transform).AddComponent<SpriteRenderer>();
        var dot = new SceneObject(name + " dot", o.Transform);
        dot.Transform.LocalPosition = new Vector3(dotX, 0, 0);
        dot.AddComponent<SpriteRenderer>();
        var animator = o.AddComponent<Animator>();
        foreach (var s in AnimationStates) animator.AddState(new AnimationClip(s, 0.2f).Event(0, "Record", s));
        o.AddComponent<PlayRecorder>().Timeline = Timeline;

        var box = o.AddComponent<MatchingGameBox>();
        box.connectorTransform = dot.Transform;
        box.animator = animator;
        box.spriteRenderer = picture;
        box.boxSpriteRenderer = background;
        return box;
    }

    // ---- reading the board ----

    public static Color DotColor(MatchingGameBox b) => b.connectorTransform!.SceneObject.GetComponent<SpriteRenderer>()!.Color;
    public static Vector3 DotPosition(MatchingGameBox b) => b.connectorTransform!.Position;
    public static string? PictureOf(MatchingGameBox b) => b.spriteRenderer!.Sprite?.Name;
    public string?[] LeftPictures => Left.Select(PictureOf).ToArray();
    public string?[] RightPictures => Right.Select(PictureOf).ToArray();

    /// <summary>The connector lines that exist under the board now.</summary>
    public List<LineRenderer> Lines() =>
        Board.SceneObject.Transform.Children.Select(c => c.SceneObject.GetComponent<LineRenderer>())
            .Where(l => l != null && l.IsAlive()).Select(l => l!).ToList();

    /// <summary>The timeline without log lines, except those listed (exactly, or by a prefix ending in "*").</summary>
    public List<string> Story(params string[] logLines) =>
        Timeline.Where(e => !e.StartsWith("log:", StringComparison.Ordinal) || logLines.Any(l => Matches(e[4..], l))).ToList();

    /// <summary>Only the board's events and the listed log lines.</summary>
    public List<string> Events(params string[] logLines) =>
        Story(logLines).Where(e => e.StartsWith("event:", StringComparison.Ordinal) || e.StartsWith("log:", StringComparison.Ordinal)).ToList();

    static bool Matches(string line, string pattern) =>
        pattern.EndsWith('*') ? line.StartsWith(pattern[..^1], StringComparison.Ordinal) : line == pattern;

    public List<string> Plays(MatchingGameBox b) =>
        Timeline.Where(e => e.StartsWith(b.SceneObject.Name + ":", StringComparison.Ordinal)).Select(e => e[(e.IndexOf(':') + 1)..]).ToList();

    public List<string> Played => Platform.Audio.History.Select(p => p.Clip).ToList();

    public static Vector2 ScreenOf(float x, float y) => Camera.Main!.WorldToScreen(new Vector2(x, y));

    /// <summary>Drags from one box to another as a child would and lets go there.</summary>
    public void Match(MatchingGameBox from, MatchingGameBox to) => Pointer.Drag(from.SceneObject, to.SceneObject, 6);
}
