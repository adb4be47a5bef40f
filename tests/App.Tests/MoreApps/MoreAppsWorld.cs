using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Web;
using Kestrow;
using Kestrow.Modules.Firebase;
using Kestrow.Modules.MoreApps;
using OrbekBase.GameTemplates.Matching.Scripts;
using Plimsa.GameUtils;
using Xunit;

namespace App.Tests.MoreApps;

/// <summary>A resource store holding exactly what a test puts in it, and the names it was asked for.</summary>
sealed class MemoryResourceStore : IResourceStore
{
    public Dictionary<string, string> Texts { get; } = new();
    public List<string> Asked { get; } = new();

    public string? LoadText(string name)
    {
        Asked.Add(name);
        return Texts.TryGetValue(name, out var t) ? t : null;
    }
}

/// <summary>
/// App starts for the other-apps tests: a temp root holding the data folder and an empty package
/// folder, a loopback server standing in for the other-apps server, fresh stored settings, and
/// the service in a scene of its own. <see cref="Restart"/> starts the app again on the same disk
/// and settings, as the next launch would.
/// </summary>
sealed class MoreAppsWorld : IDisposable
{
    public const string VersionPath = "/promo/versionInfo/Wobbo-matchinggames_Android.txt";
    public const string JsonPath = "/promo/Json/Wobbo-matchinggames_Android.json";
    public static readonly string RepoContent = Shell.ShellWorld.ContentDir;

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "moreapps-tests-" + Guid.NewGuid().ToString("N"));
    public string DataDir => Path.Combine(Root, "data");
    public string PackageDir => Path.Combine(Root, "package", "Storage");
    public string StorageDir => Path.Combine(DataDir, "Storage");
    public string CacheDir => Path.Combine(StorageDir, "MoreApps");
    public string CataloguePath => Path.Combine(CacheDir, "Wobbo-matchinggames_Android.json");

    public LoopbackServer Server { get; } = new();
    public ISettingsStore Store { get; } = new MemorySettingsStore();
    public CapturingLogSink Logs { get; } = new();
    public RecordingUrlOpener Urls { get; } = new();
    public RecordingAnalyticsSdk Sdk { get; } = new();
    public MemoryResourceStore Resources { get; } = new();
    public GameHost Host { get; private set; } = null!;
    public HeadlessPlatform Platform { get; private set; } = null!;
    readonly bool _shippedCopy;
    int _scenes;

    /// <param name="shippedCopy">Use the real package folder and built-in resources instead of empty ones.</param>
    public MoreAppsWorld(bool shippedCopy = false, int width = 1280, int height = 720)
    {
        _shippedCopy = shippedCopy;
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(PackageDir);
        Log.ConsoleEnabled = false;
        Log.AddSink(Logs);
        NewRun(width, height);
    }

    public string BaseUrl => Server.Url("/promo");
    public string Url(string path) => Server.Url(path);

    void NewRun(int width, int height)
    {
        AppState.Begin();
        Settings.Store = Store;
        AppServices.DataDir = DataDir;
        AppServices.ContentDir = RepoContent;
        AppServices.Urls = Urls;
        AppServices.Analytics = Sdk;
        AppConfig.Current = new AppConfig { PromoBase = BaseUrl };
        if (!_shippedCopy)
        {
            StorageManager.InternalLocation = PackageDir + "/";
            StorageManager.Resources = Resources;
        }
        Platform = new HeadlessPlatform(width, height);
        Host = new GameHost(Platform);
    }

    /// <summary>The parents' setting off: links leave without the grown-up gate, as the plain flows have it.</summary>
    public void LeaveWithoutAsking() => LinkDoor.AskFirst = false;

    /// <summary>The next launch of the app: same disk, same stored settings, same server.</summary>
    public void Restart()
    {
        Host.Dispose();
        Server.ClearRequests();
        Logs.Clear();
        NewRun(Platform.Window.Width, Platform.Window.Height);
    }

    public void Dispose()
    {
        Host.Dispose();
        Server.Dispose();
        Log.RemoveSink(Logs);
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // ---- the app ----

    /// <summary>Builds a scene of the test's own and switches to it now.</summary>
    public void Load(Action build)
    {
        var name = "MoreAppsTest" + (++_scenes).ToString(CultureInfo.InvariantCulture);
        Host.Runtime.Scenes.Register(name, build);
        Host.Runtime.Scenes.LoadNow(name);
    }

    /// <summary>A splash-like scene holding only the service, and its first frame.</summary>
    public MoreAppsHandler StartService()
    {
        MoreAppsHandler handler = null!;
        Load(() => handler = MoreAppsSetup.AddToSplashScene());
        Host.Step();
        return handler;
    }

    /// <summary>Starts the service and runs until its check (and any download) has ended.</summary>
    public MoreAppsHandler Sync()
    {
        var handler = StartService();
        Settle();
        return handler;
    }

    /// <summary>Runs frames until no routine is left running.</summary>
    public void Settle(int maxFrames = 2000) => Host.StepUntil(() => Host.Runtime.Routines.Count == 0, maxFrames);

    /// <summary>The analytics gateway, started and ready.</summary>
    public void ReadyAnalytics()
    {
        new SceneObject("FirebaseInitializer").AddComponent<FirebaseInitializer>();
        Host.Step();
        Assert.True(SpinWait.SpinUntil(() => FirebaseInitializer.IsInitialized, TimeSpan.FromSeconds(20)), "the analytics gateway never became ready");
    }

    // ---- the server ----

    public void ServeVersion(string version) => Server.Route(VersionPath, version);
    public void ServeCatalogue(string json) => Server.Route(JsonPath, json);

    /// <summary>Serves a catalogue of the given picture paths (each with its picture) and the version.</summary>
    public string ServeApps(string version, params string[] picturePaths)
    {
        ServeVersion(version);
        for (int i = 0; i < picturePaths.Length; i++) Server.Route(picturePaths[i], Picture(20 + i, 10 + i, (byte)(i * 40)));
        var json = Catalogue(picturePaths.Select(p => Url(p)).ToArray());
        ServeCatalogue(json);
        return json;
    }

    public static string StoreLink(int i) => "market://details?id=com.wobbo.app" + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>A catalogue listing the picture links in order, app i linking to <see cref="StoreLink"/>(i).</summary>
    public static string Catalogue(params string[] imageLinks) => JsonSerializer.Serialize(new
    {
        moreApps = imageLinks.Select((l, i) => new { imageLink = l, storeLink = StoreLink(i), campaignParameter = "c" + i, appleAppId = i }).ToArray(),
    });

    public List<string> Requested => Server.Requests.ToList();
    public int PictureRequests => Requested.Count(p => p != VersionPath && p != JsonPath);

    // ---- pictures ----

    public static byte[] Picture(int w, int h, byte shade = 0)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            rgba[i * 4] = (byte)(shade + i);
            rgba[i * 4 + 1] = 200;
            rgba[i * 4 + 2] = shade;
            rgba[i * 4 + 3] = 255;
        }
        return Png.Encode(w, h, rgba);
    }

    /// <summary>A JPEG whose left half is red and right half blue.</summary>
    public static byte[] HalvesJpeg(int w, int h) => Halves(w, h, ImageFormat.Jpeg);

    /// <summary>A picture whose left half is red and right half blue, in the given format.</summary>
    public static byte[] Halves(int w, int h, ImageFormat format)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                bool left = x < w / 2;
                rgba[i] = left ? (byte)255 : (byte)0;
                rgba[i + 2] = left ? (byte)0 : (byte)255;
                rgba[i + 3] = 255;
            }
        if (format == ImageFormat.Png) return Png.Encode(w, h, rgba);
        if (format != ImageFormat.Jpeg) throw new ArgumentOutOfRangeException(nameof(format), format, "PNG or JPEG");
        using var jpeg = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, jpeg, 90);
        return jpeg.ToArray();
    }

    // ---- the disk ----

    /// <summary>Every file under the temp root, as paths relative to it with "/".</summary>
    public SortedSet<string> FilesUnderRoot() =>
        new(Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Root, f).Replace('\\', '/')), StringComparer.Ordinal);

    public string[] CachedPictures() =>
        Directory.Exists(CacheDir)
            ? Directory.GetFiles(CacheDir).Select(f => Path.GetFileName(f)).Where(n => n != "Wobbo-matchinggames_Android.json").Order(StringComparer.Ordinal).ToArray()
            : [];

    public List<string> Info => Logs.Messages(LogLevel.Info).ToList();

    public static string Utf8(byte[] b) => Encoding.UTF8.GetString(b);
}
