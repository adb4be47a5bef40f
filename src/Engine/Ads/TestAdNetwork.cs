namespace Engine.Ads;

/// <summary>
/// A network for tests: every call is recorded, and it can be told to fail loads with an error text,
/// fail shows, hold its initialisation back for ever, and report paid events. Requests made before it
/// has started are answered once it has. It never draws.
/// </summary>
public sealed class TestAdNetwork : AdNetworkBase
{
    public const string AdapterName = "test-network";

    public enum AdKind { Banner, Interstitial }

    /// <summary>One load request as the network got it.</summary>
    public sealed record LoadRecord(AdKind Kind, string AdUnitId, AdRequest Request, RequestConfiguration Configuration, double GameTime);

    readonly List<string> _calls = new();
    readonly List<LoadRecord> _loads = new();
    readonly List<TestBannerView> _banners = new();
    readonly List<TestInterstitialAd> _interstitials = new();
    readonly List<Action> _heldUntilStarted = new();
    Action<InitializationStatus>? _pendingInit;
    int _serial;

    public override string Name => "test";

    // ---- what the test tells it ----

    /// <summary>True: <see cref="Initialize"/> never finishes by itself (see <see cref="CompleteInitialization"/>).</summary>
    public bool HoldInitialization { get; set; }
    /// <summary>Not null: every load fails with this error text.</summary>
    public string? LoadError { get; set; }
    /// <summary>Not null: every interstitial show fails with this error text.</summary>
    public string? ShowError { get; set; }

    // ---- what it saw ----

    /// <summary>Every call in order, as short texts ("Initialize", "LoadInterstitialAd unit", ...).</summary>
    public IReadOnlyList<string> Calls => _calls;
    public IReadOnlyList<LoadRecord> Loads => _loads;
    public int BannerLoadCount => _loads.Count(l => l.Kind == AdKind.Banner);
    public int InterstitialLoadCount => _loads.Count(l => l.Kind == AdKind.Interstitial);
    public IReadOnlyList<TestBannerView> Banners => _banners;
    public IReadOnlyList<TestInterstitialAd> Interstitials => _interstitials;
    public TestBannerView? LastBanner => _banners.Count == 0 ? null : _banners[^1];
    public TestInterstitialAd? LastInterstitial => _interstitials.Count == 0 ? null : _interstitials[^1];
    public bool InitializeCalled { get; private set; }
    public bool IsInitialized { get; private set; }

    public override bool RaiseAdEventsOnMainThread
    {
        get => base.RaiseAdEventsOnMainThread;
        set { _calls.Add($"RaiseAdEventsOnMainThread {value}"); base.RaiseAdEventsOnMainThread = value; }
    }

    public override void SetRequestConfiguration(RequestConfiguration configuration)
    {
        base.SetRequestConfiguration(configuration);
        _calls.Add($"SetRequestConfiguration {configuration}");
    }

    public override void Initialize(Action<InitializationStatus> onComplete)
    {
        _calls.Add("Initialize");
        InitializeCalled = true;
        _pendingInit = onComplete;
        if (!HoldInitialization) CompleteInitialization();
    }

    /// <summary>Finishes a held initialisation; the callback is delivered like every other event.</summary>
    public void CompleteInitialization(AdapterState state = AdapterState.Ready)
    {
        var cb = _pendingInit ?? throw new InvalidOperationException("Initialize was not called.");
        _pendingInit = null;
        var status = InitializationStatus.Single(AdapterName, state, state == AdapterState.Ready ? "ready" : "not ready");
        Deliver(() =>
        {
            IsInitialized = true;
            cb(status);
            var held = _heldUntilStarted.ToArray();
            _heldUntilStarted.Clear();
            foreach (var a in held) a();
        });
    }

    /// <summary>Like a network that has not started yet, answers to requests wait until it has.</summary>
    internal void Answer(Action answer)
    {
        if (IsInitialized) answer();
        else _heldUntilStarted.Add(answer);
    }

    public override IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        _calls.Add($"CreateBannerView {adUnitId} {size} {position}");
        var v = new TestBannerView(this, adUnitId, size, position);
        _banners.Add(v);
        return v;
    }

    public override void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded)
    {
        _calls.Add($"LoadInterstitialAd {adUnitId}");
        _loads.Add(new LoadRecord(AdKind.Interstitial, adUnitId, request, RequestConfiguration, Now));
        var error = CurrentLoadError;
        Answer(() =>
        {
            if (error != null)
            {
                Deliver(() => onLoaded(null, error));
                return;
            }
            var ad = new TestInterstitialAd(this, adUnitId, NextResponse());
            _interstitials.Add(ad);
            Deliver(() => onLoaded(ad, null));
        });
    }

    internal void BannerLoadRequested(TestBannerView view, AdRequest request)
    {
        _calls.Add($"LoadAd {view.AdUnitId}");
        _loads.Add(new LoadRecord(AdKind.Banner, view.AdUnitId, request, RequestConfiguration, Now));
    }

    internal void Note(string call) => _calls.Add(call);

    internal ResponseInfo NextResponse() => new($"test-{++_serial}", AdapterName);

    internal AdError? CurrentLoadError => LoadError is { } e ? new AdError(AdError.NoFill, e) : null;
    internal AdError? CurrentShowError => ShowError is { } e ? new AdError(AdError.InternalError, e) : null;
}

/// <summary>A banner of the test network; a test raises its events by hand.</summary>
public sealed class TestBannerView : BannerViewBase
{
    readonly TestAdNetwork _network;

    internal TestBannerView(TestAdNetwork network, string adUnitId, AdSize size, AdPosition position)
        : base(network, adUnitId, size, position) { _network = network; }

    public int LoadRequests { get; private set; }

    public override void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        LoadRequests++;
        BeginLoad();
        _network.BannerLoadRequested(this, request);
        var error = _network.CurrentLoadError;
        _network.Answer(() =>
        {
            if (error != null) RaiseLoadFailed(error);
            else RaiseLoaded(_network.NextResponse());
        });
    }

    protected override void VisibilityChanged() => _network.Note(IsVisible ? $"Show {AdUnitId}" : $"Hide {AdUnitId}");
    protected override void Destroyed() => _network.Note($"Destroy {AdUnitId}");

    public void ReportPaid(long valueMicros, string currencyCode) => RaisePaid(new AdValue(valueMicros, currencyCode));
    public void RecordImpression() => RaiseImpressionRecorded();
    public void Click() => RaiseClicked();
    public void OpenFullScreenContent() => RaiseFullScreenContentOpened();
    public void CloseFullScreenContent() => RaiseFullScreenContentClosed();
}

/// <summary>An interstitial of the test network. A shown ad stays on screen until <see cref="Close"/>.</summary>
public sealed class TestInterstitialAd : InterstitialAdBase
{
    readonly TestAdNetwork _network;

    internal TestInterstitialAd(TestAdNetwork network, string adUnitId, ResponseInfo response)
        : base(network, adUnitId, response) { _network = network; }

    public int ShowRequests { get; private set; }

    public override void Show()
    {
        ShowRequests++;
        _network.Note($"ShowInterstitial {AdUnitId}");
        if (IsDestroyed) return;
        if (_network.CurrentShowError is { } error) { RaiseFullScreenContentFailed(error); return; }
        if (WasShown) { RaiseFullScreenContentFailed(new AdError(AdError.AlreadyShown, "The ad has already been shown.")); return; }
        WasShown = true;
        IsShowing = true;
        RaiseFullScreenContentOpened();
        RaiseImpressionRecorded();
    }

    /// <summary>The grown-up closes the ad.</summary>
    public void Close()
    {
        if (!IsShowing || IsDestroyed) return;
        IsShowing = false;
        RaiseFullScreenContentClosed();
    }

    public void ReportPaid(long valueMicros, string currencyCode) => RaisePaid(new AdValue(valueMicros, currencyCode));
    public void Click() => RaiseClicked();
}
