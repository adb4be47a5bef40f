using Engine;
using Kestrow.Modules.Firebase;

namespace App;

/// <summary>Sets the app's services from the command line and starts the first scene on a host.</summary>
public sealed class AppBoot
{
    public const string Title = "Wobbo Matching Games";
    public AppOptions Options { get; }
    /// <summary>This run's services and state.</summary>
    public AppState State { get; }

    AppBoot(AppOptions options, AppState state) { Options = options; State = state; }

    /// <summary>A new run with real services: the data folder, stored settings, device, links and the event log.</summary>
    public static AppBoot Configure(AppOptions options)
    {
        var dataDir = options.ResolveDataDir();
        var dataLock = PrepareDataFolder(dataDir, options);
        var run = AppState.Begin();
        run.DataLock = dataLock;
        AppServices.DataDir = dataDir;
        AppServices.ContentDir = SystemPlaces.ContentFolder(AppContext.BaseDirectory);
        GrownUpTexts.Load();
        AppConfig.Current = AppConfig.Load(Path.Combine(AppServices.ContentDir, "config", "app.json"));
        Kestrow.Scripts.AdsSetup.UseHouseAds();
        Kestrow.Modules.MoreApps.MoreAppsSetup.UseServer(options.PromoBase, options.Offline);
        Settings.Store = new JsonSettingsStore(Path.Combine(dataDir, "settings.json"));
        Progress.Store = new JsonSettingsStore(Progress.PathIn(dataDir));
        AppServices.Device = new SystemDeviceInfo(packageId: AppConfig.Current.PackageId) { Offline = options.Offline };
        // The scripted player taps what a child taps; its links are logged, never opened.
        AppServices.Urls = options.Autoplay ? new LoggingUrlOpener() : new SystemUrlOpener();
        AppServices.Analytics = new EventLogAnalyticsSdk(dataDir);
        return new AppBoot(options, run);
    }

    /// <summary>
    /// Creates the data folder and holds its lock for the run; a folder that cannot be made or written,
    /// or one another copy of the app is using, stops the start with a message that names it.
    /// </summary>
    static DataFolderLock? PrepareDataFolder(string dataDir, AppOptions options)
    {
        string where = options.DataDir != null ? "" :
            Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg ? $" (from XDG_DATA_HOME={xdg})" : "";
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new StartupException(File.Exists(dataDir) || PathHasFile(dataDir)
                ? $"The data folder {dataDir}{where} cannot be used: a file is in the way of that folder. Choose another with --data-dir DIR."
                : $"The data folder {dataDir}{where} cannot be created ({e.Message}). Choose another with --data-dir DIR.");
        }
        if (options.ListTemplates) return null;
        // The previous run (a test process starts many) lets go of its folder before this one takes it.
        ReleaseDataFolder();
        return DataFolderLock.Acquire(dataDir);
    }

    static bool PathHasFile(string dir)
    {
        for (var d = Path.GetDirectoryName(dir); !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
            if (File.Exists(d)) return true;
        return false;
    }

    /// <summary>Lets another copy use the data folder (the end of a run, or a test that starts again).</summary>
    public static void ReleaseDataFolder()
    {
        AppState.Current.DataLock?.Dispose();
        AppState.Current.DataLock = null;
    }

    /// <summary>The mini-games' template addresses; a damaged content file stops the start with its name.</summary>
    public static IReadOnlyList<string> TemplateAddresses() => Content(Scenes.GameCatalog.DataPath, Scenes.GameCatalog.TemplateAddresses);

    static T Content<T>(string path, Func<T> load)
    {
        try { return load(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException
            or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            var what = e is FileNotFoundException or DirectoryNotFoundException ? "it is missing" : Log.OneLine(e.Message);
            throw new StartupException($"The app's content file {path} cannot be used ({what}). Reinstall the app.");
        }
    }

    /// <summary>For tests: the current run, its services already set by the caller.</summary>
    public static AppBoot WithServices(AppOptions options) => new(options, AppState.Current);

    /// <summary>Registers the scenes and opens the splash screen.</summary>
    public void Start(GameHost host)
    {
        var rt = host.Runtime;
        if (host.Platform.IsInteractive)
        {
            // Home, the grid and a board are each a tap away from the others: their pictures stay.
            host.DecodePicturesOnWorkers = true;
            host.TrimKeepsScreens = 4;
        }
        Scenes.SceneLibrary.RegisterAll(rt, Options);
        Scenes.Art.LoadFont();
        Content(Scenes.GameCatalog.DataPath, () => Scenes.GameCatalog.Games);
        AssetSystem.Current = Content(Scenes.GameCatalog.CatalogPath, Scenes.SceneLibrary.CreateAssetSystem);
        // The spoken words load in the background, which a frame waits for: not before the first one.
        var assets = AssetSystem.Current;
        host.AfterFirstFrame(() => Voice.Speech.Start(AppServices.ContentDir, assets));
        // Without a sound device the music is read to its headers when first played.
        host.AfterFirstFrame(() => { if (!host.Platform.Audio.KnownSilent) Scenes.Art.Prepare("music_home", "music_game"); });
        Engine.Screen.SafeAreaOverride = Options.SafeArea is { } sa ? new RectangleF(sa.X, sa.Y, sa.W, sa.H) : null;
        if (Options.Template != null) Scenes.TemplateLauncher.Arm(rt, Options.Template);
        if (Options.Autoplay)
        {
            AutoPlayer = new Scenes.AutoPlayer(host) { StandaloneTemplate = Options.Template != null };
            if (Options.AutoplayWrong is { } wrong) AutoPlayer.WrongChance = wrong;
        }
        rt.Scenes.LoadNow(Scenes.SplashScene.Name);
    }

    public Scenes.AutoPlayer? AutoPlayer { get; private set; }
}
