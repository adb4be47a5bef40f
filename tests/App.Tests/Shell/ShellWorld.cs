using System.Globalization;
using App.Scenes;
using Engine;
using Kestrow.Modules.Firebase;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;

namespace App.Tests.Shell;

/// <summary>Log lines with the game time at which each was written.</summary>
sealed class TimedLog : Log.ISink
{
    readonly List<(LogLevel Level, string Message, double Time)> _lines = new();

    public void Write(LogLevel level, string message)
    {
        double t = Runtime.Current?.Clock.Time ?? double.NaN;
        lock (_lines) _lines.Add((level, message, t));
    }

    public IReadOnlyList<(LogLevel Level, string Message, double Time)> Lines { get { lock (_lines) return _lines.ToList(); } }
    public List<string> Messages(LogLevel? level = null) => Lines.Where(l => level == null || l.Level == level).Select(l => l.Message).ToList();
    public int Count(string message) => Lines.Count(l => l.Message == message);
    public double TimeOf(string message) => Lines.First(l => l.Message == message).Time;
    public void Clear() { lock (_lines) _lines.Clear(); }
}

/// <summary>
/// One app run for a test: every shared service and flag fresh, a headless host, the real content
/// folder, recording doubles for links, analytics and sound, and the log with game times.
/// </summary>
sealed class ShellWorld : IDisposable
{
    /// <summary>The device's local date in every test: the gate's ages are counted from 2024.</summary>
    public static readonly DateTime Today = new(2024, 6, 15, 10, 0, 0, DateTimeKind.Local);
    public static readonly string ContentDir = FindContentDir();

    public FakeDeviceInfo Device { get; }
    public RecordingUrlOpener Urls { get; }
    public RecordingAnalyticsSdk Sdk { get; }
    public TimedLog Logs { get; } = new();
    public HeadlessPlatform Platform { get; }
    public GameHost Host { get; }
    TestPointer? _pointer;
    int _scenes;

    /// <param name="store">Stored settings to start from (a second run of the app passes the first run's store).</param>
    public ShellWorld(int width = 1280, int height = 720, ISettingsStore? store = null)
    {
        AppState.Begin();
        if (store != null) Settings.Store = store;
        AppServices.Device = Device = new FakeDeviceInfo { LocalNow = Today };
        AppServices.Urls = Urls = new RecordingUrlOpener();
        AppServices.Analytics = Sdk = new RecordingAnalyticsSdk();
        AppServices.ContentDir = ContentDir;
        Log.ConsoleEnabled = false;
        Log.AddSink(Logs);
        Platform = new HeadlessPlatform(width, height);
        Host = new GameHost(Platform);
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.RemoveSink(Logs);
    }

    static string FindContentDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "MatchingGames.slnx")))
                return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("The repository (MatchingGames.slnx) was not found above " + AppContext.BaseDirectory);
    }

    // ---- the whole app ----

    public string ActiveScene => Host.Runtime.Scenes.Active.Name;

    /// <summary>Boots the app as Program does (with this world's services) and runs its first frame.</summary>
    public void StartApp()
    {
        AppBoot.WithServices(new AppOptions { Headless = true }).Start(Host);
        Host.Step();
    }

    /// <summary>Boots, waits for the home screen and its opened curtain, with the analytics gateway ready.</summary>
    public void GoHome()
    {
        StartApp();
        WaitForAnalytics();
        Host.StepUntil(() => ActiveScene == HomeScene.Name, 1000);
        Host.RunFor(LoadingCurtain.FadeSeconds + 0.05);
    }

    /// <summary>
    /// The dependency check finishes on a worker thread; wait for its flag without stepping frames,
    /// so the game time a test measures is not moved by how quickly the thread pool runs.
    /// </summary>
    public void WaitForAnalytics() =>
        Assert.True(SpinWait.SpinUntil(() => FirebaseInitializer.IsInitialized, TimeSpan.FromSeconds(20)), "the analytics gateway never became ready");

    /// <summary>For a test scene: an analytics start-up object, started and finished.</summary>
    public void ReadyAnalytics()
    {
        new SceneObject("FirebaseInitializer").AddComponent<FirebaseInitializer>();
        Host.Step();
        WaitForAnalytics();
    }

    // ---- test scenes ----

    /// <summary>Builds a scene of the test's own and switches to it now (no frame is run).</summary>
    public void Load(Action build)
    {
        var name = "ShellTest" + (++_scenes).ToString(CultureInfo.InvariantCulture);
        Host.Runtime.Scenes.Register(name, build);
        Host.Runtime.Scenes.LoadNow(name);
    }

    /// <summary>A scene with only a scene controller of the given kind, started.</summary>
    public SceneHandler LoadController(SceneHandler.Scenes kind, Action<SceneHandler>? setUp = null)
    {
        SceneHandler handler = null!;
        Load(() =>
        {
            handler = new SceneObject("SceneController").AddComponent<SceneHandler>();
            handler.currentScene = kind;
            setUp?.Invoke(handler);
        });
        Host.Step();
        return handler;
    }

    // ---- finding and tapping ----

    /// <summary>An object by its path from a root ("HomeCanvas/SafeArea/MusicButton"), in the active scene or among the survivors.</summary>
    public SceneObject Find(string path)
    {
        var parts = path.Split('/', 2);
        var scenes = Host.Runtime.Scenes;
        foreach (var scene in new[] { scenes.Active, scenes.Survivors })
            foreach (var root in scene.RootObjects)
            {
                if (root.Name != parts[0] || !root.IsAlive()) continue;
                var t = parts.Length == 1 ? root.Transform : root.Transform.Find(parts[1]);
                if (t != null) return t.SceneObject;
            }
        throw new Xunit.Sdk.XunitException($"No object at '{path}' in {scenes.Active.Name}");
    }

    public T Only<T>() where T : class =>
        Component.FindFirst<T>() ?? throw new Xunit.Sdk.XunitException($"No live {typeof(T).Name}");

    /// <summary>Moves the test pointer onto the object, presses and releases (three frames).</summary>
    public void Tap(SceneObject o) => (_pointer ??= new TestPointer(Host)).Click(o);
    public void Tap(string path) => Tap(Find(path));

    /// <summary>Presses keys, one frame each, through the same input path as the window.</summary>
    public void Press(params Key[] keys) => (_pointer ??= new TestPointer(Host)).Keys(keys);

    // ---- what came out ----

    /// <summary>Each event the SDK kept as "name(param=value, ...)".</summary>
    public List<string> EventLines() => Sdk.Events.Select(Show).ToList();

    public static string Show(RecordedEvent e) =>
        e.Name + "(" + string.Join(", ", e.Parameters.Select(p => p.Name + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture))) + ")";

    public int PlayedCount(string clip) => Platform.Audio.History.Count(p => p.Clip == clip);

    /// <summary>An interface object's rectangle on screen, in pixels from the top-left.</summary>
    public RectangleF ScreenRect(SceneObject o) => Renderer.ScreenRect(o.RectTransform!, Platform.Window.Height);

    /// <summary>Whether two rectangles share more than an edge.</summary>
    public static bool Overlap(RectangleF a, RectangleF b) =>
        a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;

    // ---- the grown-up gate ----

    public GrownUpGate Gate => GrownUpGate.Obtain();

    /// <summary>Taps the year's digits on the gate's keypad (keys read 1 to 9, then 0).</summary>
    public void TypeYear(string year)
    {
        foreach (var d in year) Tap(Gate.Keys[d == '0' ? 9 : d - '1']);
    }

    /// <summary>Types a fitting year and waits for the gate to let it through and slide away.</summary>
    public void PassGate(string year = "1980")
    {
        Host.RunFor(0.4); // the card slides in
        TypeYear(year);
        Host.RunFor(OrbekBase.GameTemplates.Matching.Scripts.ParentalGateHandler.Duration + 0.5);
    }

    /// <summary>The parents' setting off: links leave the app without the gate, as the plain flows have it.</summary>
    public void LeaveWithoutAsking() => LinkDoor.AskFirst = false;
}
