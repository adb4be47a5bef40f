using System.Numerics;
using Engine;
using Engine.Ads;

namespace Kestrow.Scripts;

/// <summary>
/// The app's one advertising service: starts the ad network once per run (child-directed unless told
/// otherwise), creates the banner and interstitial viewers on its own object and offers load, show and
/// hide. Lives for the whole run on an object that survives scene switches.
/// </summary>
public sealed class AdsHandler : Component
{
    // Kept per run: a new run starts with these as they are here.
    sealed class RunState
    {
        public AdsHandler? Instance;
    }
    static RunState S => global::App.AppState.Current.Get<RunState>();

    /// <summary>The live handler, or null. A handler of an earlier, finished runtime does not count.</summary>
    public static AdsHandler? Instance
    {
        get => S.Instance != null && S.Instance.IsAlive() && S.Instance.Runtime == Engine.Runtime.Current ? S.Instance : null;
        private set => S.Instance = value;
    }

    /// <summary>True once the network reported that its start-up finished, whatever its status says.</summary>
    public bool IsInitialized { get; private set; }

    // ---- set in the scene (what an editor would hold) ----
    public bool isChildDirected = true;
    public bool hasBannerAds;
    public bool ShowBannerAtStart;
    public bool useBannerTestId = true;
    public bool showBannerRedArea;
    internal string _bannerADUnitId = "";
    // The network's test units are settings of the app, not text in code.
    internal readonly string _bannerAdTestUnitId = global::App.AppConfig.Current.AdsBannerTestUnitId;
    public AdPosition bannerAdPosition = AdPosition.Bottom;
    public BannerAdSizeEnum bannerAdSize = BannerAdSizeEnum.Banner;
    public bool bannerAdCustomWidth;
    public int bannerAdWidth;
    internal BannerAdViewer? _bannerAdViewer;
    public bool hasInterstitialAds;
    public bool useInterstitialTestId = true;
    internal string _interstitialADUnitId = "";
    internal readonly string _interstitialAdTestUnitId = global::App.AppConfig.Current.AdsInterstitialTestUnitId;
    public float TimeBetweenInterstitialAdInSecs = 90;
    internal InterstitialAdViewer? _interstitialAdViewer;
    public bool hasRewardedAds;

    public string BannerADUnitId => useBannerTestId ? _bannerAdTestUnitId : _bannerADUnitId;
    public string InterstitialADUnitId => useInterstitialTestId ? _interstitialAdTestUnitId : _interstitialADUnitId;

    public AdSize BannerAdSize
    {
        get
        {
            switch (bannerAdSize)
            {
                case BannerAdSizeEnum.Banner: return AdSize.Banner;
                case BannerAdSizeEnum.MediumRectangle: return AdSize.MediumRectangle;
                case BannerAdSizeEnum.LeaderBoard: return AdSize.Leaderboard;
                case BannerAdSizeEnum.AdaptiveBanner:
                    return AdSize.CurrentOrientationAnchoredAdaptive(bannerAdCustomWidth ? bannerAdWidth : AdSize.FullWidth);
                default:
                    Log.Error("Ad Size Not Proper");
                    return AdSize.Banner;
            }
        }
    }

    /// <summary>Width and height in screen pixels of the current banner view; zero while there is none.</summary>
    public Vector2 BannerSize =>
        _bannerAdViewer?._bannerView is { } v ? new Vector2(v.GetWidthInPixels(), v.GetHeightInPixels()) : Vector2.Zero;

    protected override void OnCreate()
    {
        if (Instance != null && Instance != this)
        {
            // The first handler stays in charge.
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.KeepAcrossSceneLoads();
        InitializeGoogleAdMob();

        // Both viewers only schedule work here: they wait until the network is ready.
        if (hasBannerAds)
        {
            _bannerAdViewer = GetComponent<BannerAdViewer>() ?? AddComponent<BannerAdViewer>();
            _bannerAdViewer.StartLoadingAndShowAd();
        }
        if (hasInterstitialAds)
        {
            _interstitialAdViewer = GetComponent<InterstitialAdViewer>() ?? AddComponent<InterstitialAdViewer>();
            _interstitialAdViewer.StartLoadingAd();
        }
    }

    protected override void OnDestroy()
    {
        if (S.Instance == this) S.Instance = null;
    }

    public void InitializeGoogleAdMob()
    {
        var network = AdNetwork.Current;
        if (network == null)
        {
            Log.Warning("No ad network is set up; ads stay off");
            return;
        }
        network.RaiseAdEventsOnMainThread = true;
        if (isChildDirected)
            network.SetRequestConfiguration(new RequestConfiguration { TagForChildDirectedTreatment = TagForChildDirectedTreatment.True });
        network.Initialize(status =>
        {
            Log.Info(string.Format("Google Admob Initialization Complete. Status: {0}", status));
            IsInitialized = true;
        });
    }

    /// <summary>The operating system's view of the network; it asks, it sends nothing.</summary>
    public static bool IsNetworkReachable()
    {
        if (global::App.AppServices.Device.NetworkReachable) return true;
        Log.Warning("No Internet Connection");
        return false;
    }

    public void LoadBannerAd()
    {
        if (hasBannerAds) _bannerAdViewer?.DestroyAndReload();
    }

    public void ShowBannerAd()
    {
        if (hasBannerAds && _bannerAdViewer?._bannerView is { } view) view.Show();
    }

    public void HideBannerAd()
    {
        if (hasBannerAds && _bannerAdViewer?._bannerView is { } view) view.Hide();
    }

    public void LoadInterstitialAd()
    {
        if (hasInterstitialAds) _interstitialAdViewer?.LoadInterstitialAd();
    }

    public void ShowInterstitialAd()
    {
        if (hasInterstitialAds) _interstitialAdViewer?.ShowInterstitialAd();
    }
}
