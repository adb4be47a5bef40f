using App;
using Engine;
using Engine.Ads;
using Kestrow.Scripts;

namespace App.Tests.Ads;

/// <summary>A log line with the game time and frame at which it was written.</summary>
sealed record TimedLine(double Time, long Frame, LogLevel Level, string Message);

/// <summary>Keeps every log line with its game time, so delays can be read off the log.</summary>
sealed class TimedLogSink : Log.ISink
{
    readonly List<TimedLine> _lines = new();
    public void Write(LogLevel level, string message)
    {
        var rt = Runtime.Current;
        _lines.Add(new TimedLine(rt?.Clock.Time ?? 0, rt?.Clock.FrameCount ?? 0, level, message));
    }
    public IReadOnlyList<TimedLine> Lines => _lines;
    public IReadOnlyList<string> Messages => _lines.Select(l => l.Message).ToList();
    public IEnumerable<TimedLine> Where(string message) => _lines.Where(l => l.Message == message);
    public IEnumerable<TimedLine> StartingWith(string prefix) => _lines.Where(l => l.Message.StartsWith(prefix, StringComparison.Ordinal));
    public void Clear() => _lines.Clear();
}

/// <summary>
/// A headless run with the test network: fresh static state, a captured log and a scene that holds
/// an <see cref="AdsHandler"/> whose settings the test chooses before its creation step runs.
/// </summary>
sealed class AdsRun : IDisposable
{
    public const string BannerTestUnit = "test-banner-unit";
    public const string InterstitialTestUnit = "test-interstitial-unit";
    public const string OwnBannerUnit = "own-banner-unit";
    public const string OwnInterstitialUnit = "own-interstitial-unit";

    readonly bool _console;
    public TimedLogSink Log { get; } = new();
    public TestAdNetwork Network { get; } = new();
    public FakeDeviceInfo Device { get; } = new();
    public RecordingUrlOpener Urls { get; } = new();
    public GameHost Host { get; }

    public AdsRun(int width = 1280, int height = 720, IAdNetwork? network = null)
    {
        _console = Engine.Log.ConsoleEnabled;
        Engine.Log.ConsoleEnabled = false;
        Engine.Log.AddSink(Log);
        AppState.Begin();
        AppServices.Device = Device;
        AppServices.Urls = Urls;
        AppServices.ContentDir = ContentDir;
        AppConfig.Current = new AppConfig
        {
            AdsBannerTestUnitId = BannerTestUnit,
            AdsInterstitialTestUnitId = InterstitialTestUnit,
            AdsBannerUnitId = OwnBannerUnit,
            AdsInterstitialUnitId = OwnInterstitialUnit,
        };
        AdNetwork.Current = network ?? Network;
        // The ads' tests read what would be drawn (texts, the focus ring).
        Host = new GameHost(new HeadlessPlatform(width, height) { Window = { KeepsDrawList = true } });
    }

    /// <summary>The shipped content folder, copied beside the app.</summary>
    public static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    public double Time => Host.Runtime.Clock.Time;

    /// <summary>Loads a scene holding a handler configured by <paramref name="configure"/> (before its creation step).</summary>
    public AdsHandler StartHandler(Action<AdsHandler>? configure = null, string scene = "ads")
    {
        AdsHandler handler = null!;
        Host.Runtime.Scenes.Register(scene, () =>
        {
            var obj = new SceneObject("AdsHandler");
            handler = obj.AddComponent<AdsHandler>();
            configure?.Invoke(handler);
        });
        Host.Runtime.Scenes.LoadNow(scene);
        return handler;
    }

    /// <summary>Handler with both ad kinds on.</summary>
    public AdsHandler StartBoth(Action<AdsHandler>? more = null, string scene = "ads") => StartHandler(h =>
    {
        h.hasBannerAds = true;
        h.hasInterstitialAds = true;
        more?.Invoke(h);
    }, scene);

    public void RunFor(double seconds) => Host.RunFor(seconds);
    public int StepUntil(Func<bool> condition, int maxFrames = 10_000) => Host.StepUntil(condition, maxFrames);

    public void Dispose()
    {
        Host.Dispose();
        Engine.Log.RemoveSink(Log);
        Engine.Log.ConsoleEnabled = _console;
    }
}
