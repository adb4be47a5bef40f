using Engine;
using Kestrow.Modules.Firebase;

namespace App;

/// <summary>Sets the app's services from the command line and starts the first scene on a host.</summary>
public sealed class AppBoot
{
    public const string Title = "Wobbo Matching Games";
    public AppOptions Options { get; }

    AppBoot(AppOptions options) { Options = options; }

    /// <summary>Real services: the data folder, stored settings, device, links and the event log.</summary>
    public static AppBoot Configure(AppOptions options)
    {
        var dataDir = options.ResolveDataDir();
        Directory.CreateDirectory(dataDir);
        AppServices.DataDir = dataDir;
        AppServices.ContentDir = Path.Combine(AppContext.BaseDirectory, "content");
        AppConfig.Current = AppConfig.Load(Path.Combine(AppServices.ContentDir, "config", "app.json"));
        Kestrow.Scripts.AdsSetup.UseHouseAds();
        Kestrow.Modules.MoreApps.MoreAppsSetup.UseServer(options.PromoBase, options.Offline);
        Settings.Store = new JsonSettingsStore(Path.Combine(dataDir, "settings.json"));
        AppServices.Device = new SystemDeviceInfo(packageId: AppConfig.Current.PackageId) { Offline = options.Offline };
        // The scripted player taps what a child taps; its links are logged, never opened.
        AppServices.Urls = options.Autoplay ? new LoggingUrlOpener() : new SystemUrlOpener();
        AppServices.Analytics = new EventLogAnalyticsSdk(dataDir);
        return new AppBoot(options);
    }

    /// <summary>For tests: services already set by the caller.</summary>
    public static AppBoot WithServices(AppOptions options) => new(options);

    /// <summary>Registers the scenes and opens the splash screen.</summary>
    public void Start(GameHost host)
    {
        var rt = host.Runtime;
        Scenes.SceneLibrary.RegisterAll(rt, Options);
        Scenes.Art.LoadFont();
        AssetSystem.Current = Scenes.GameCatalog.CreateAssetSystem();
        Voice.Speech.Start(AppServices.ContentDir, AssetSystem.Current);
        Engine.Screen.SafeAreaOverride = Options.SafeArea is { } sa ? new RectangleF(sa.X, sa.Y, sa.W, sa.H) : null;
        if (Options.Template != null) Scenes.TemplateLauncher.Arm(rt, Options.Template);
        if (Options.Autoplay) AutoPlayer = new Scenes.AutoPlayer(host) { StandaloneTemplate = Options.Template != null };
        rt.Scenes.LoadNow(Scenes.SplashScene.Name);
    }

    public Scenes.AutoPlayer? AutoPlayer { get; private set; }
}
