using System.Diagnostics;
using App;
using App.Scenes;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;

namespace Bench;

/// <summary>Counts the clips made and freed on an audio output; the engine keeps no such count.</summary>
sealed class CountingAudio(IAudioOutput inner) : IAudioOutput
{
    readonly HashSet<int> _live = new();
    public IAudioOutput Inner => inner;
    public int Created { get; private set; }
    public int Destroyed { get; private set; }
    public int LiveClips => _live.Count;
    /// <summary>Voices still playing (headless output only; -1 elsewhere).</summary>
    public int PlayingVoices => inner is RecordingAudioOutput r ? r.PlayingCount : -1;

    public bool Ready => inner.Ready;
    public int CreateClip(string name, short[] samples, int channels, int sampleRate)
    {
        int id = inner.CreateClip(name, samples, channels, sampleRate);
        _live.Add(id);
        Created++;
        return id;
    }
    public void DestroyClip(int clipId)
    {
        inner.DestroyClip(clipId);
        if (_live.Remove(clipId)) Destroyed++;
    }
    public int Play(int clipId, bool loop, float volume) => inner.Play(clipId, loop, volume);
    public void Stop(int voiceId) => inner.Stop(voiceId);
    public bool IsPlaying(int voiceId) => inner.IsPlaying(voiceId);
    public void Update() => inner.Update();
}

/// <summary>A platform that passes everything through, with the audio output counted.</summary>
sealed class BenchPlatform(IPlatform inner) : IPlatform
{
    public IPlatform Inner => inner;
    public CountingAudio Audio { get; } = new(inner.Audio);
    IAudioOutput IPlatform.Audio => Audio;
    public IWindow Window => inner.Window;
    public IGraphicsDevice Graphics => inner.Graphics;
    public bool IsInteractive => inner.IsInteractive;
}

/// <summary>Counts error lines and keeps the first few.</summary>
sealed class ErrorLog : Log.ISink
{
    readonly List<string> _first = new();
    int _count;
    public int Count => Volatile.Read(ref _count);
    public IReadOnlyList<string> First { get { lock (_first) return _first.ToList(); } }
    public void Write(LogLevel level, string message)
    {
        if (level != LogLevel.Error) return;
        Interlocked.Increment(ref _count);
        lock (_first) if (_first.Count < 5) _first.Add(message);
    }
}

/// <summary>
/// One app run inside the bench process: the run-wide state reset, services set (the shipping ones
/// with a temporary data folder, or the test doubles for device, links, analytics and settings, with
/// the shipped app settings and ads), a host on the given platform, the app started.
/// </summary>
sealed class AppRun : IDisposable
{
    public GameHost Host { get; }
    public BenchPlatform Platform { get; }
    public AppBoot Boot { get; }
    public ErrorLog Errors { get; } = new();
    public long Frames { get; private set; }
    readonly string _dataDir;

    public Runtime Runtime => Host.Runtime;

    AppRun(IPlatform inner, AppOptions options, bool shippingServices)
    {
        _dataDir = Directory.CreateTempSubdirectory("bench-app-").FullName;
        options.DataDir = _dataDir;
        if (shippingServices)
        {
            // What Program does, minus the window: settings, event log and links as shipped.
            Boot = AppBoot.Configure(options);
        }
        else
        {
            AppState.Begin();
            AppServices.Device = new FakeDeviceInfo();
            AppServices.Urls = new RecordingUrlOpener();
            AppServices.Analytics = new RecordingAnalyticsSdk();
            AppServices.DataDir = _dataDir;
            AppServices.ContentDir = Path.Combine(Paths.RepoRoot, "content");
            // The shipped settings and ad network, as Program sets them.
            AppConfig.Current = AppConfig.Load(Path.Combine(AppServices.ContentDir, "config", "app.json"));
            Kestrow.Scripts.AdsSetup.UseHouseAds();
            Boot = AppBoot.WithServices(options);
        }
        Log.AddSink(Errors);
        Platform = new BenchPlatform(inner);
        Host = new GameHost(Platform);
        if (inner.Audio is RecordingAudioOutput rec) rec.Clock = () => Host.Runtime.Clock.UnscaledTime;
        Boot.Start(Host);
    }

    // Benches cost the frame as a window has it, draw list included.
    public static AppRun Headless(AppOptions options, bool shippingServices = false) =>
        new(new HeadlessPlatform(options.Width, options.Height) { Window = { KeepsDrawList = true } }, options, shippingServices);

    public static AppRun OnPlatform(IPlatform platform, AppOptions options, bool shippingServices = false) =>
        new(platform, options, shippingServices);

    public void Frame() { Host.Frame(); Frames++; }

    /// <summary>Runs frames until the condition holds; false if it did not within maxFrames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    public void RunFrames(int n) { for (int i = 0; i < n; i++) Frame(); }

    public string Scene => Host.Runtime.Scenes.Active.Name;

    // ---- what the benches look at, through the public surface ----

    /// <summary>The loading curtain's animator of the active screen.</summary>
    public Animator? Curtain => Component.FindFirst<SceneTransitionEventHandler>()?.GetComponent<Animator>();
    public float CurtainAlpha => Component.FindFirst<SceneTransitionEventHandler>()?.GetComponent<CanvasGroup>()?.Alpha ?? 0;

    /// <summary>An active object by name anywhere in the active scene or among the survivors.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var scene in new[] { Runtime.Scenes.Active, Runtime.Scenes.Survivors })
            foreach (var root in scene.RootObjects)
            {
                if (root.Name == name && root.IsAlive()) return root;
                if (FindDeep(root.Transform, name) is { } f) return f;
            }
        return null;
    }

    internal static SceneObject? FindDeep(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.SceneObject.Name == name && c.SceneObject.IsAlive()) return c.SceneObject;
            if (FindDeep(c, name) is { } d) return d;
        }
        return null;
    }

    /// <summary>The selection grid's buttons of mini-games that lie wholly inside the scroll view.</summary>
    public List<(string Game, SceneObject Button)> VisibleGameButtons()
    {
        var names = GameCatalog.TemplateAddresses().ToHashSet(StringComparer.Ordinal);
        var view = Find("ScrollView")?.RectTransform;
        var list = new List<(string, SceneObject)>();
        if (view == null) return list;
        int h = Platform.Window.Height;
        var viewRect = Renderer.ScreenRect(view, h);
        foreach (var label in Runtime.FindAll<Label>())
        {
            if (!names.Contains(label.Text)) continue;
            var b = label.SceneObject.Transform.Parent?.SceneObject;
            if (b?.RectTransform == null || b.GetComponent<Button>() == null) continue;
            var r = Renderer.ScreenRect(b.RectTransform, h);
            if (r.Y >= viewRect.Y && r.YMax <= viewRect.YMax) list.Add((label.Text, b));
        }
        return list;
    }

    /// <summary>The board of this run (a finished run's board stays reachable through the static slot until destroyed).</summary>
    public MatchingMiniGame? Board => MatchingMiniGame.Instance is { } b && b.Runtime == Runtime ? b : null;

    public void Dispose()
    {
        Log.RemoveSink(Errors);
        // Destroy everything so that objects of this run (the board in its static slot) end with it.
        foreach (var scene in new[] { Runtime.Scenes.Active, Runtime.Scenes.Survivors })
            foreach (var root in scene.RootObjects.ToArray()) SceneObject.Destroy(root);
        Host.PointerSource = () => default;
        Host.Frame();
        Host.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A pointer the bench moves by hand, one frame at a time (what the mouse would report).</summary>
sealed class BenchPointer
{
    readonly AppRun _run;
    public PointerState State = new() { Present = true, Position = new(20, 20) };

    public BenchPointer(AppRun run)
    {
        _run = run;
        run.Host.PointerSource = () => { var s = State; State.Wheel = 0; return s; };
    }

    public void MoveTo(SceneObject o, int frames = 6)
    {
        var start = State.Position;
        for (int i = 1; i <= frames; i++)
        {
            State.Position = System.Numerics.Vector2.Lerp(start, TestPointer.ScreenPositionOf(o), i / (float)frames);
            _run.Frame();
        }
    }

    public void Press(int frames = 4) { State.Down = true; _run.RunFrames(frames); }
    /// <summary>Lets go: the click happens in the next frame.</summary>
    public void ReleaseNextFrame() => State.Down = false;

    public void Tap(SceneObject o)
    {
        MoveTo(o);
        Press();
        ReleaseNextFrame();
        _run.RunFrames(4);
    }
}

static class Paths
{
    public static readonly string RepoRoot = Find();

    static string Find()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "MatchingGames.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("Run from inside the repository.");
    }
}

static class Stats
{
    public static double Median(IEnumerable<double> xs) => Percentile(xs, 50);

    public static double Percentile(IEnumerable<double> xs, double p)
    {
        var a = xs.OrderBy(x => x).ToArray();
        if (a.Length == 0) return double.NaN;
        int i = (int)Math.Clamp(Math.Ceiling(p / 100.0 * a.Length) - 1, 0, a.Length - 1);
        return a[i];
    }

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}

/// <summary>CPU time of a process from /proc (user plus system).</summary>
static class ProcessCpu
{
    public static double Seconds(int pid) => Parse(File.ReadAllText($"/proc/{pid}/stat"));
    public static double SelfSeconds() => Parse(File.ReadAllText("/proc/self/stat"));

    static double Parse(string stat)
    {
        var parts = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        double ticks = double.Parse(parts[11], System.Globalization.CultureInfo.InvariantCulture) +
                       double.Parse(parts[12], System.Globalization.CultureInfo.InvariantCulture);
        return ticks / 100.0;
    }

    public static bool DisplayAvailable() => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}

/// <summary>
/// Plays every board of a run through the pointer, as a child would: one wrong drag first (its line
/// springs back), then each left box to its partner. Unlike the app's scripted player it makes no
/// random taps (one can land on the back button and leave the mini-game), so every run plays the same.
/// </summary>
sealed class BoardPlayer
{
    readonly AppRun _run;
    readonly IEnumerator<PointerState> _script;
    PointerState _state = new() { Present = true, Position = new(20, 20) };
    public int BoardsWon { get; private set; }

    public BoardPlayer(AppRun run)
    {
        _run = run;
        _script = Script().GetEnumerator();
        run.Host.PointerSource = () => { _script.MoveNext(); return _state; };
    }

    IEnumerable<PointerState> Script()
    {
        MatchingMiniGame? played = null;
        while (true)
        {
            var board = _run.Board;
            if (board == null || board == played || !Internals.AllDataLoaded(board) || _run.CurtainAlpha > 0.01f)
            {
                yield return _state;
                continue;
            }
            var lefts = Internals.LeftBoxes(board);
            var rights = Internals.RightBoxes(board);
            if (lefts.Length > 1)
                foreach (var s in Drag(lefts[0].SceneObject, rights.First(r => r.id != lefts[0].id).SceneObject)) yield return s;
            foreach (var l in lefts)
            {
                var partner = rights.FirstOrDefault(r => r.id == l.id);
                if (partner == null || !board.IsAlive()) break;
                foreach (var s in Drag(l.SceneObject, partner.SceneObject)) yield return s;
            }
            played = board;
            if (Internals.PairsMatched(board) >= Internals.TotalPairs(board)) BoardsWon++;
        }
    }

    IEnumerable<PointerState> Drag(SceneObject from, SceneObject to)
    {
        foreach (var s in MoveTo(from, 6)) yield return s;
        _state.Down = true;
        yield return _state;
        yield return _state;
        foreach (var s in MoveTo(to, 14)) yield return s;
        _state.Down = false;
        for (int i = 0; i < 12; i++) yield return _state;
    }

    IEnumerable<PointerState> MoveTo(SceneObject target, int frames)
    {
        var start = _state.Position;
        for (int i = 1; i <= frames && target.IsAlive(); i++)
        {
            _state.Position = System.Numerics.Vector2.Lerp(start, TestPointer.ScreenPositionOf(target), i / (float)frames);
            yield return _state;
        }
    }
}
