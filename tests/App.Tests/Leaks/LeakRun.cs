using App.Scenes;
using Engine;
using Engine.Ads;
using Kestrow.Modules.MoreApps;
using Kestrow.Scripts;
using OrbekBase.GameTemplates.Matching.Scripts;
using Plimsa.AssetLoader;
using Xunit;

namespace App.Tests.Leaks;

/// <summary>Error lines only (a long run writes hundreds of thousands of info lines).</summary>
sealed class ErrorLines : Log.ISink
{
    readonly List<string> _lines = new();
    public void Write(LogLevel level, string message) { if (level == LogLevel.Error) lock (_lines) _lines.Add(message); }
    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToList(); } }
}

/// <summary>What the app holds at one moment: the resources a leak would pile up.</summary>
readonly record struct Holdings(int Objects, int Textures, long Pixels, int LoadsAwaitingRelease, int Routines, int Tweens)
{
    public override string ToString() =>
        $"objects {Objects}, textures {Textures} ({Pixels} px), loads awaiting release {LoadsAwaitingRelease}, routines {Routines}, tweens {Tweens}";
}

/// <summary>
/// One headless app run with the scripted player, set up as `--headless --autoplay` runs it (the
/// shipped app settings and house ads) but with recording doubles for device, links and analytics.
/// </summary>
sealed class LeakRun : IDisposable
{
    public static readonly string ContentDir = Content.ContentFiles.ContentDir;

    readonly string _dataDir;
    public HeadlessPlatform Platform { get; } = new(1280, 720);
    public GameHost Host { get; }
    public AutoPlayer Player { get; }
    public ErrorLines Errors { get; } = new();

    /// <param name="boardsGrow">
    /// Whether boards grow with the child, as on a fresh data folder. Off by default: runs that compare
    /// one board with another want each mini-game's own count on every board.
    /// </param>
    /// <param name="setUp">Runs on the fresh run before the app starts (e.g. to seed its generators).</param>
    public LeakRun(string? template, double? autoplayWrong = null, bool boardsGrow = false, Action? setUp = null)
    {
        // A fresh run: no progress (so no board sizes) from an earlier one.
        AppState.Begin();
        setUp?.Invoke();
        if (!boardsGrow) Settings.SetInt(BoardGrowth.SettingKey, 0);
        AppServices.Device = new FakeDeviceInfo();
        AppServices.Urls = new RecordingUrlOpener();
        AppServices.Analytics = new RecordingAnalyticsSdk();
        AppServices.ContentDir = ContentDir;
        _dataDir = Directory.CreateTempSubdirectory("leak-run-").FullName;
        AppServices.DataDir = _dataDir;
        AppConfig.Current = AppConfig.Load(Path.Combine(ContentDir, "config", "app.json"));
        AdsSetup.UseHouseAds();
        Log.ConsoleEnabled = false;
        Log.AddSink(Errors);

        Host = new GameHost(Platform);
        var boot = AppBoot.WithServices(new AppOptions { Headless = true, Template = template, Autoplay = true, AutoplayWrong = autoplayWrong });
        boot.Start(Host);
        Player = boot.AutoPlayer!;
    }

    public Runtime Runtime => Host.Runtime;

    /// <summary>The board of this run (the static slot may still hold a board of an earlier run).</summary>
    public MatchingMiniGame? Board => MatchingMiniGame.Instance is { } b && b.Runtime == Runtime ? b : null;

    public Holdings Take() => new(Runtime.LiveObjectCount, Platform.Graphics.LiveTextures, Platform.Graphics.LivePixels,
        AssetLoader.PendingReleaseCount, Runtime.Routines.Count, Runtime.Tweens.ActiveCount);

    /// <summary>
    /// Pictures a run keeps for good once first shown, so two moments of a run may differ by them and
    /// nothing else: the house-ad overlay keeps each creative's picture, and the interface art keeps
    /// each picture it loaded (the mini-games' box backgrounds are loaded on a mini-game's first visit).
    /// </summary>
    public static (int Textures, long Pixels) KeptForTheRun(IEnumerable<string> boxes)
    {
        var files = HouseAdCreatives.StandIns.Creatives.Select(c => c.Picture).Concat(boxes.Select(b => $"ui/{b}.png"));
        int n = 0;
        long px = 0;
        foreach (var f in files.Distinct())
        {
            Assert.True(Png.TryReadHeader(File.ReadAllBytes(Path.Combine(ContentDir, f)), out int w, out int h), $"{f} is not a PNG");
            n++;
            px += (long)w * h;
        }
        return (n, px);
    }

    /// <summary>Steps until the condition holds; false after maxFrames.</summary>
    public bool StepUntil(Func<bool> condition, long maxFrames)
    {
        for (long i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Host.Frame();
        }
        return condition();
    }

    public void Dispose()
    {
        // Everything of this run ends with it (the board's static slot included).
        foreach (var scene in new[] { Runtime.Scenes.Active, Runtime.Scenes.Survivors })
            foreach (var root in scene.RootObjects.ToArray()) SceneObject.Destroy(root);
        Host.PointerSource = () => default;
        Host.Frame();
        Host.Dispose();
        Log.RemoveSink(Errors);
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
