using Engine;
using Engine.Ads;

namespace Kestrow.Scripts;

/// <summary>The ad units the house-ad network serves; the test units always fill.</summary>
public sealed record HouseAdUnits(string Banner, string Interstitial, string BannerTest, string InterstitialTest)
{
    public static HouseAdUnits FromConfig(global::App.AppConfig config) =>
        new(config.AdsBannerUnitId, config.AdsInterstitialUnitId, config.AdsBannerTestUnitId, config.AdsInterstitialTestUnitId);
}

/// <summary>
/// The network the app uses: it serves only the maker's own creatives, marked as ads, and tracks
/// nothing (no request leaves the device, impressions and clicks are only reported to the app).
/// Banners are drawn at their size and position over every scene; an interstitial covers the window
/// until its close button is pressed. A tap opens the creative's link only after the grown-up gate.
/// </summary>
public sealed class HouseAdNetwork : AdNetworkBase
{
    public const string AdapterName = "house-ads";

    int _next, _serial;

    public HouseAdNetwork(HouseAdUnits units, IHouseAdCreativeSource? creatives = null)
    {
        Units = units;
        Creatives = creatives ?? HouseAdCreatives.StandIns;
    }

    public override string Name => "house";
    public HouseAdUnits Units { get; }
    /// <summary>Swappable, so a cross-promotion cache can feed the network later.</summary>
    public IHouseAdCreativeSource Creatives { get; set; }

    public override void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        int n = Creatives.Creatives.Count;
        var status = InitializationStatus.Single(AdapterName, AdapterState.Ready, $"{n} creative{(n == 1 ? "" : "s")} on this device");
        Deliver(() => onComplete(status));
    }

    public override IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) =>
        new HouseBannerView(this, adUnitId, size, position);

    public override void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        if (!TryFill(adUnitId, banner: false, out var creative, out var error))
        {
            Deliver(() => onLoaded(null, error));
            return;
        }
        var ad = new HouseInterstitialAd(this, adUnitId, creative!, NextResponse(creative!));
        Deliver(() => onLoaded(ad, null));
    }

    /// <summary>Picks the next creative for a unit, or says why there is none.</summary>
    internal bool TryFill(string adUnitId, bool banner, out HouseAdCreative? creative, out AdError? error)
    {
        creative = null;
        error = null;
        string own = banner ? Units.Banner : Units.Interstitial;
        string test = banner ? Units.BannerTest : Units.InterstitialTest;
        bool isTest = !string.IsNullOrEmpty(adUnitId) && adUnitId == test;
        if (string.IsNullOrEmpty(adUnitId) || (adUnitId != own && !isTest))
        {
            error = new AdError(AdError.InvalidRequest, $"Ad unit '{adUnitId}' is not a {(banner ? "banner" : "interstitial")} unit of this network");
            return false;
        }
        var list = Creatives.Creatives;
        if (list.Count == 0)
        {
            if (!isTest)
            {
                error = new AdError(AdError.NoFill, "No fill: there is no creative to show");
                return false;
            }
            // Test units always fill, with a plain panel when there is nothing else.
            creative = new HouseAdCreative("", "Test ad", "");
            return true;
        }
        creative = list[_next++ % list.Count];
        return true;
    }

    internal ResponseInfo NextResponse(HouseAdCreative creative) =>
        new($"house-{++_serial}", AdapterName, $"Creative: {creative.Title}");
}

/// <summary>A banner of the house-ad network, drawn by the overlay once loaded and while shown.</summary>
public sealed class HouseBannerView : BannerViewBase
{
    readonly HouseAdNetwork _network;
    bool _impressionDue;

    internal HouseBannerView(HouseAdNetwork network, string adUnitId, AdSize size, AdPosition position)
        : base(network, adUnitId, size, position) { _network = network; }

    /// <summary>The creative on show, once a load was delivered.</summary>
    public HouseAdCreative? Creative { get; private set; }
    internal SceneObject? Panel;

    public override void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        BeginLoad();
        RemovePanel();
        if (!_network.TryFill(AdUnitId, banner: true, out var creative, out var error))
        {
            RaiseLoadFailed(error!);
            return;
        }
        RaiseLoaded(_network.NextResponse(creative!), () =>
        {
            Creative = creative;
            _impressionDue = true;
            Panel = HouseAdsOverlay.Obtain().AddBanner(this);
            Refresh();
        });
    }

    protected override void VisibilityChanged() => Refresh();
    protected override void Destroyed() => RemovePanel();

    void Refresh()
    {
        if (Panel == null || !Panel.IsAlive()) return;
        Panel.SetActive(IsVisible && IsLoaded);
        if (IsVisible && IsLoaded && _impressionDue)
        {
            _impressionDue = false;
            RaiseImpressionRecorded();
        }
    }

    void RemovePanel()
    {
        if (Panel != null && Panel.IsAlive()) HouseAdsOverlay.Current?.RemoveBanner(this);
        Panel = null;
        Creative = null;
    }

    /// <summary>A tap on the banner: reported, then the gate; the store page opens only past it.</summary>
    internal void Tapped()
    {
        if (IsDestroyed || Creative == null) return;
        RaiseClicked();
        var overlay = HouseAdsOverlay.Obtain();
        if (!overlay.CanAskGrownUp(Creative.StoreLink)) return;
        RaiseFullScreenContentOpened();
        overlay.AskGrownUpThenOpen(Creative.StoreLink, RaiseFullScreenContentClosed);
    }
}

/// <summary>An interstitial of the house-ad network: shown once, until its close button is pressed.</summary>
public sealed class HouseInterstitialAd : InterstitialAdBase
{
    internal HouseInterstitialAd(HouseAdNetwork network, string adUnitId, HouseAdCreative creative, ResponseInfo response)
        : base(network, adUnitId, response) { Creative = creative; }

    public HouseAdCreative Creative { get; }
    internal SceneObject? Panel;

    public override void Show()
    {
        if (IsDestroyed) { RaiseFullScreenContentFailed(new AdError(AdError.NotReady, "The ad was destroyed")); return; }
        if (WasShown) { RaiseFullScreenContentFailed(new AdError(AdError.AlreadyShown, "The ad has already been shown")); return; }
        var overlay = HouseAdsOverlay.Obtain();
        if (overlay.ShowingInterstitial)
        {
            RaiseFullScreenContentFailed(new AdError(AdError.NotReady, "Another ad is on screen"));
            return;
        }
        WasShown = true;
        IsShowing = true;
        Panel = overlay.ShowInterstitial(this);
        RaiseFullScreenContentOpened();
        RaiseImpressionRecorded();
    }

    /// <summary>The close button.</summary>
    internal void Close()
    {
        if (!IsShowing) return;
        IsShowing = false;
        HouseAdsOverlay.Current?.HideInterstitial(this);
        Panel = null;
        RaiseFullScreenContentClosed();
    }

    internal void Tapped()
    {
        if (!IsShowing) return;
        RaiseClicked();
        var overlay = HouseAdsOverlay.Obtain();
        if (overlay.CanAskGrownUp(Creative.StoreLink)) overlay.AskGrownUpThenOpen(Creative.StoreLink, null);
    }

    protected override void Destroyed()
    {
        HouseAdsOverlay.Current?.HideInterstitial(this);
        Panel = null;
    }
}
