/*
 * Checks how the test ad network answers: when its callbacks run, what a load or a show reports,
 * and which events are dropped. With RaiseAdEventsOnMainThread set, the network queues its
 * callbacks and the host runs them at the start of the next frame, so a test makes its calls,
 * steps _host, and then reads what the callbacks left in its local variables. xUnit makes a new
 * instance of the class for each test, so the log, the host and the network start fresh, and
 * Dispose ends the first two.
 */
using Engine.Ads;
using Engine.Tests.Services;
using Xunit;

namespace Engine.Tests.Ads;

public sealed class TestAdNetworkTests : IDisposable
{
    readonly LogCapture _log = new();
    readonly GameHost _host = new(new HeadlessPlatform(1280, 720));
    /// <summary>
    /// Setting the switch is itself recorded, which is why the network's call list starts with
    /// "RaiseAdEventsOnMainThread True".
    /// </summary>
    readonly TestAdNetwork _network = new() { RaiseAdEventsOnMainThread = true };

    public void Dispose()
    {
        // The host goes first, so the log capture is still in place for anything logged while it
        // closes.
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>Records on which frame, in which step and on which thread a callback ran.</summary>
    sealed class Probe : Component
    {
        public long UpdatedFrame = -1;
        protected internal override void OnUpdate() => UpdatedFrame = Runtime.Clock.FrameCount;
    }

    [Fact]
    public void CallbacksArriveOnTheMainThreadAtTheStartOfTheNextFrame()
    {
        var probe = new SceneObject("Probe").AddComponent<Probe>();
        _host.Step();
        long? ranAt = null;
        // -2 is neither a frame number nor the probe's own -1, so a callback that never ran can't
        // pass for one that ran before the first update.
        long updateSeen = -2;
        _network.Initialize(_ => { ranAt = _host.Runtime.Clock.FrameCount; updateSeen = probe.UpdatedFrame; });
        Assert.Null(ranAt); // never inside the call
        long frame = _host.Runtime.Clock.FrameCount;
        _host.Step();
        Assert.Equal(frame + 1, ranAt);
        Assert.Equal(frame, updateSeen); // before that frame's per-frame steps

        // Raised from another thread, still run on the main thread.
        bool? onMain = null;
        // Join waits until Deliver has returned, so a null onMain means that the callback was
        // queued, not that the thread was late.
        var worker = new Thread(() => _network.Deliver(() => onMain = _host.Runtime.IsMainThread));
        worker.Start();
        worker.Join();
        Assert.Null(onMain);
        _host.Step();
        Assert.True(onMain);
    }

    [Fact]
    public void WithoutTheMainThreadSwitchCallbacksRunAtOnce()
    {
        var network = new TestAdNetwork();
        bool done = false;
        network.Initialize(_ => done = true);
        Assert.True(done);
    }

    [Fact]
    public void HeldInitialisationHoldsTheAnswersToEveryRequest()
    {
        _network.HoldInitialization = true;
        InitializationStatus? status = null;
        _network.Initialize(s => status = s);
        var banner = _network.CreateBannerView("b", AdSize.Banner, AdPosition.Bottom);
        bool bannerLoaded = false;
        banner.OnBannerAdLoaded += () => bannerLoaded = true;
        banner.LoadAd(new AdRequest());
        IInterstitialAd? interstitial = null;
        _network.LoadInterstitialAd("i", new AdRequest(), (ad, _) => interstitial = ad);
        // 600 frames are five seconds of game time at 120 frames a second, far beyond the one or
        // two frames other tests allow for an answer.
        _host.Step(600);
        Assert.Null(status);
        Assert.False(bannerLoaded);
        Assert.Null(interstitial);
        Assert.Equal(2, _network.Loads.Count); // asked, not answered

        _network.CompleteInitialization();
        _host.Step(2);
        Assert.Equal("test-network: Ready (ready)", status!.ToString());
        Assert.True(bannerLoaded);
        Assert.NotNull(interstitial);
    }

    [Fact]
    public void LoadsFailWithTheGivenTextAndShowsFailAsTold()
    {
        _network.Initialize(_ => { });
        _network.LoadError = "No fill";
        var banner = _network.CreateBannerView("b", AdSize.Banner, AdPosition.Bottom);
        AdError? bannerError = null;
        banner.OnBannerAdLoadFailed += e => bannerError = e;
        banner.LoadAd(new AdRequest());
        (IInterstitialAd? Ad, AdError? Error) result = default;
        _network.LoadInterstitialAd("i", new AdRequest(), (ad, e) => result = (ad, e));
        _host.Step(2);
        Assert.Equal("No fill", bannerError?.ToString());
        // A null Ad is also what result starts with; the error text below is what proves that the
        // callback ran.
        Assert.Null(result.Ad);
        Assert.Equal("No fill", result.Error?.ToString());

        _network.LoadError = null;
        _network.ShowError = "Cannot show";
        _network.LoadInterstitialAd("i", new AdRequest(), (ad, e) => result = (ad, e));
        _host.Step();
        var loaded = result.Ad!;
        AdError? showError = null;
        bool opened = false;
        loaded.OnAdFullScreenContentFailed += e => showError = e;
        loaded.OnAdFullScreenContentOpened += () => opened = true;
        // CanShowAd stays true with ShowError set: the refusal arrives as an event after Show.
        Assert.True(loaded.CanShowAd());
        loaded.Show();
        _host.Step();
        Assert.Equal("Cannot show", showError?.ToString());
        Assert.False(opened);
    }

    [Fact]
    public void InterstitialShowsOnceAndReportsItsEvents()
    {
        _network.Initialize(_ => { });
        TestInterstitialAd? ad = null;
        _network.LoadInterstitialAd("i", new AdRequest(), (a, _) => ad = (TestInterstitialAd?)a);
        _host.Step(2);
        var events = new List<string>();
        ad!.OnAdFullScreenContentOpened += () => events.Add("opened");
        ad.OnAdImpressionRecorded += () => events.Add("impression");
        ad.OnAdPaid += v => events.Add($"paid {v.Value} {v.CurrencyCode}");
        ad.OnAdClicked += () => events.Add("clicked");
        ad.OnAdFullScreenContentClosed += () => events.Add("closed");
        ad.OnAdFullScreenContentFailed += e => events.Add("failed " + e);

        // These calls queue their events within one frame, and the single Step below delivers them
        // in call order. The first Show gives both "opened" and "impression"; the second gives the
        // failure. CanShowAd is already false before any of the events is delivered.
        ad.Show();
        ad.ReportPaid(1500, "EUR");
        ad.Click();
        ad.Close();
        Assert.False(ad.CanShowAd());
        ad.Show();
        _host.Step();
        Assert.Equal(["opened", "impression", "paid 1500 EUR", "clicked", "closed", "failed The ad has already been shown."], events);
    }

    [Fact]
    public void EventsOfADestroyedViewAreDropped()
    {
        _network.Initialize(_ => { });
        var banner = (TestBannerView)_network.CreateBannerView("b", AdSize.Banner, AdPosition.Bottom);
        int events = 0;
        banner.OnBannerAdLoaded += () => events++;
        banner.OnAdPaid += _ => events++;
        banner.LoadAd(new AdRequest());
        // The load's answer and this paid event are both still waiting when Destroy is called, so
        // a count of zero means that waiting callbacks are discarded too.
        banner.ReportPaid(10, "USD");
        banner.Destroy();
        _host.Step(3);
        Assert.Equal(0, events);
        Assert.False(banner.IsLoaded);
        Assert.Equal(["RaiseAdEventsOnMainThread True", "Initialize", "CreateBannerView b 320x50 Bottom", "LoadAd b", "Destroy b"], _network.Calls);
    }

    [Fact]
    public void AFaultyListenerIsReportedAndTheFrameGoesOn()
    {
        _network.Initialize(_ => throw new InvalidOperationException("listener broke"));
        bool later = false;
        // Queued behind the throwing callback and due in the same frame, so it runs only if one
        // callback's exception doesn't end the rest.
        _network.Deliver(() => later = true);
        _host.Step();
        Assert.True(later);
        Assert.Equal(["InvalidOperationException: listener broke"], _log.Errors);
    }
}
