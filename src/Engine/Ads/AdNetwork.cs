namespace Engine.Ads;

/// <summary>
/// An ad network as the app sees it: start-up, the global request configuration, banner views and
/// interstitial loads. Callbacks and ad events arrive on the main thread once
/// <see cref="RaiseAdEventsOnMainThread"/> is set.
/// </summary>
public interface IAdNetwork
{
    string Name { get; }
    /// <summary>True: every callback and ad event runs on the main thread, at the fixed point of a later frame.</summary>
    bool RaiseAdEventsOnMainThread { get; set; }
    /// <summary>The configuration that applies to every request made after it was set.</summary>
    RequestConfiguration RequestConfiguration { get; }
    void SetRequestConfiguration(RequestConfiguration configuration);
    /// <summary>Starts the network; the callback gets the status once start-up has finished.</summary>
    void Initialize(Action<InitializationStatus> onComplete);
    IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);
    /// <summary>Loads an interstitial; the callback gets the ad, or an error.</summary>
    void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded);
}

/// <summary>A banner placed on the screen. It draws once loaded, while shown.</summary>
public interface IBannerView
{
    event Action? OnBannerAdLoaded;
    event Action<AdError>? OnBannerAdLoadFailed;
    event Action<AdValue>? OnAdPaid;
    event Action? OnAdImpressionRecorded;
    event Action? OnAdClicked;
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;

    string AdUnitId { get; }
    AdSize Size { get; }
    AdPosition Position { get; }
    bool IsVisible { get; }
    bool IsDestroyed { get; }

    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
    float GetWidthInPixels();
    float GetHeightInPixels();
    ResponseInfo? GetResponseInfo();
}

/// <summary>A loaded full-screen ad; shown once.</summary>
public interface IInterstitialAd
{
    event Action<AdValue>? OnAdPaid;
    event Action? OnAdImpressionRecorded;
    event Action? OnAdClicked;
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    event Action<AdError>? OnAdFullScreenContentFailed;

    string AdUnitId { get; }
    bool IsDestroyed { get; }

    bool CanShowAd();
    void Show();
    void Destroy();
    ResponseInfo? GetResponseInfo();
}

/// <summary>The network the app uses; set once by the app at start (tests set their own).</summary>
public static class AdNetwork
{
    public static IAdNetwork? Current { get; set; }
}

/// <summary>What both networks share: the main-thread switch, the global configuration and event delivery.</summary>
public abstract class AdNetworkBase : IAdNetwork
{
    public abstract string Name { get; }
    public virtual bool RaiseAdEventsOnMainThread { get; set; }
    public RequestConfiguration RequestConfiguration { get; private set; } = new();

    public virtual void SetRequestConfiguration(RequestConfiguration configuration) =>
        RequestConfiguration = configuration ?? throw new ArgumentNullException(nameof(configuration));

    public abstract void Initialize(Action<InitializationStatus> onComplete);
    public abstract IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);
    public abstract void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded);

    /// <summary>
    /// Hands a callback to the app: posted to the main thread (so it runs at the fixed point of the next
    /// frame, never inside the call that caused it) when asked for, else run at once.
    /// </summary>
    public void Deliver(Action callback)
    {
        var rt = Runtime.Current;
        if (RaiseAdEventsOnMainThread && rt != null) rt.Post(() => Run(callback));
        else Run(callback);
    }

    static void Run(Action callback)
    {
        try { callback(); }
        catch (Exception ex) { Runtime.ReportException(ex, null); }
    }

    /// <summary>Game time now, or 0 without a runtime.</summary>
    protected static double Now => Runtime.Current?.Clock.Time ?? 0;

    /// <summary>The window size the network lays banners out in.</summary>
    public static (int Width, int Height) WindowSize
    {
        get
        {
            var w = Runtime.Current?.Platform.Window;
            return w == null ? (1280, 720) : (Math.Max(1, w.Width), Math.Max(1, w.Height));
        }
    }
}

/// <summary>
/// The events and state of a banner view. Events of a destroyed view are dropped, as a network
/// forgets a view once it is destroyed.
/// </summary>
public abstract class BannerViewBase : IBannerView
{
    protected BannerViewBase(AdNetworkBase network, string adUnitId, AdSize size, AdPosition position)
    {
        Network = network;
        AdUnitId = adUnitId ?? "";
        Size = size;
        Position = position;
    }

    protected AdNetworkBase Network { get; }

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    /// <summary>A new view is shown until told otherwise.</summary>
    public bool IsVisible { get; private set; } = true;
    public bool IsDestroyed { get; private set; }
    /// <summary>True between a delivered load and the next load request.</summary>
    public bool IsLoaded { get; private set; }
    ResponseInfo? _response;

    public abstract void LoadAd(AdRequest request);

    public void Show()
    {
        if (IsDestroyed) return;
        IsVisible = true;
        VisibilityChanged();
    }

    public void Hide()
    {
        if (IsDestroyed) return;
        IsVisible = false;
        VisibilityChanged();
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        IsLoaded = false;
        Destroyed();
    }

    protected virtual void VisibilityChanged() { }
    protected virtual void Destroyed() { }

    public float GetWidthInPixels() { var (w, h) = AdNetworkBase.WindowSize; return AdScreen.ResolvePixels(Size, w, h).X; }
    public float GetHeightInPixels() { var (w, h) = AdNetworkBase.WindowSize; return AdScreen.ResolvePixels(Size, w, h).Y; }
    public ResponseInfo? GetResponseInfo() => _response;

    /// <summary>Marks the view as waiting for a new ad (called when a load request arrives).</summary>
    protected void BeginLoad() { IsLoaded = false; _response = null; }

    protected void RaiseLoaded(ResponseInfo response, Action? onDelivered = null) => Network.Deliver(() =>
    {
        if (IsDestroyed) return;
        _response = response;
        IsLoaded = true;
        onDelivered?.Invoke();
        OnBannerAdLoaded?.Invoke();
    });

    protected void RaiseLoadFailed(AdError error) => Network.Deliver(() => { if (!IsDestroyed) OnBannerAdLoadFailed?.Invoke(error); });
    protected void RaisePaid(AdValue value) => Network.Deliver(() => { if (!IsDestroyed) OnAdPaid?.Invoke(value); });
    protected void RaiseImpressionRecorded() => Network.Deliver(() => { if (!IsDestroyed) OnAdImpressionRecorded?.Invoke(); });
    protected void RaiseClicked() => Network.Deliver(() => { if (!IsDestroyed) OnAdClicked?.Invoke(); });
    protected void RaiseFullScreenContentOpened() => Network.Deliver(() => { if (!IsDestroyed) OnAdFullScreenContentOpened?.Invoke(); });
    protected void RaiseFullScreenContentClosed() => Network.Deliver(() => { if (!IsDestroyed) OnAdFullScreenContentClosed?.Invoke(); });
}

/// <summary>The events and state of an interstitial. An interstitial shows once; events after its destruction are dropped.</summary>
public abstract class InterstitialAdBase : IInterstitialAd
{
    protected InterstitialAdBase(AdNetworkBase network, string adUnitId, ResponseInfo response)
    {
        Network = network;
        AdUnitId = adUnitId ?? "";
        _response = response;
    }

    protected AdNetworkBase Network { get; }
    readonly ResponseInfo _response;

    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    public string AdUnitId { get; }
    public bool IsDestroyed { get; private set; }
    /// <summary>Set by the first show request that was accepted.</summary>
    public bool WasShown { get; protected set; }
    /// <summary>On screen: between an accepted show and its close.</summary>
    public bool IsShowing { get; protected set; }

    public virtual bool CanShowAd() => !IsDestroyed && !WasShown;
    public abstract void Show();

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        IsShowing = false;
        Destroyed();
    }

    protected virtual void Destroyed() { }
    public ResponseInfo? GetResponseInfo() => _response;

    protected void RaisePaid(AdValue value) => Network.Deliver(() => { if (!IsDestroyed) OnAdPaid?.Invoke(value); });
    protected void RaiseImpressionRecorded() => Network.Deliver(() => { if (!IsDestroyed) OnAdImpressionRecorded?.Invoke(); });
    protected void RaiseClicked() => Network.Deliver(() => { if (!IsDestroyed) OnAdClicked?.Invoke(); });
    protected void RaiseFullScreenContentOpened() => Network.Deliver(() => { if (!IsDestroyed) OnAdFullScreenContentOpened?.Invoke(); });
    protected void RaiseFullScreenContentClosed() => Network.Deliver(() => { if (!IsDestroyed) OnAdFullScreenContentClosed?.Invoke(); });
    protected void RaiseFullScreenContentFailed(AdError error) => Network.Deliver(() => { if (!IsDestroyed) OnAdFullScreenContentFailed?.Invoke(error); });
}
