/*
 * Runs an ads handler against a test network and checks three things: the calls that reach the
 * network, the lines that are logged and the state the handler reports. Every test opens its own
 * AdsRun, starts a handler where it needs one, steps the host with RunFor or StepUntil, and then
 * reads the recorded calls, loads, banners and log. The network, the device and the handler
 * instance are reached through static members, so a test that swaps one does so after creating the
 * run and before using the handler code.
 */
using System.Numerics;
using Engine;
using Engine.Ads;
using Kestrow.Scripts;
using Xunit;

namespace App.Tests.Ads;

public sealed class AdsHandlerTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ChildDirectedTagIsSetBeforeInitialisationOnlyWhenAsked(bool childDirected)
    {
        using var run = new AdsRun();
        run.StartHandler(h => { h.isChildDirected = childDirected; h.hasInterstitialAds = true; });

        // The order matters here: the tag has to reach the network before Initialize. With false
        // the expected list is one entry shorter, because no configuration call is made at all.
        string[] expected = childDirected
            ? ["RaiseAdEventsOnMainThread True", "SetRequestConfiguration child-directed: True", "Initialize"]
            : ["RaiseAdEventsOnMainThread True", "Initialize"];
        Assert.Equal(expected, run.Network.Calls.Take(expected.Length));
        // Covers the rest of the list after the compared prefix, so a tag sent late or sent twice
        // fails too.
        Assert.DoesNotContain(run.Network.Calls.Skip(expected.Length), c => c.StartsWith("SetRequestConfiguration", StringComparison.Ordinal));

        // The global configuration applies to the later requests, which are plain default requests.
        run.StepUntil(() => run.Network.InterstitialLoadCount == 1, 1000);
        // Loads records banner and interstitial requests alike, so Single also shows that no
        // banner was requested when only interstitials are switched on.
        var load = run.Network.Loads.Single();
        // Without the setting the tag stays Unspecified; it is not turned into an explicit False.
        Assert.Equal(childDirected ? TagForChildDirectedTreatment.True : TagForChildDirectedTreatment.Unspecified,
            load.Configuration.TagForChildDirectedTreatment);
        Assert.True(load.Request.IsDefault);
    }

    /// <summary>
    /// Both adapter states must end the same way, with the handler initialised and a banner load
    /// requested. Only the status text in the log differs, so NotReady does not keep the viewers
    /// waiting.
    /// </summary>
    [Theory]
    [InlineData(AdapterState.Ready, "Google Admob Initialization Complete. Status: test-network: Ready (ready)")]
    [InlineData(AdapterState.NotReady, "Google Admob Initialization Complete. Status: test-network: NotReady (not ready)")]
    public void ViewersWaitForTheNetworkWhateverStatusItReports(AdapterState state, string logLine)
    {
        using var run = new AdsRun();
        run.Network.HoldInitialization = true;
        var handler = run.StartBoth();

        run.RunFor(20);
        handler.ShowBannerAd();
        handler.HideBannerAd();
        Assert.False(handler.IsInitialized);
        Assert.Empty(run.Network.Banners);
        Assert.DoesNotContain("Creating banner view", run.Log.Messages);
        Assert.Equal(0, run.Network.BannerLoadCount);

        // The count taken here is the index of the next line to be logged, so the status message
        // must be the first thing written after the network completes.
        int before = run.Log.Lines.Count;
        run.Network.CompleteInitialization(state);
        Assert.False(handler.IsInitialized); // delivered on a later frame, never inside the call
        run.Host.Step();
        Assert.True(handler.IsInitialized);
        Assert.Equal(logLine, run.Log.Lines[before].Message);
        Assert.Equal(LogLevel.Info, run.Log.Lines[before].Level);

        run.StepUntil(() => run.Network.BannerLoadCount == 1, 10);
        var after = run.Log.Messages.Skip(before).ToList();
        Assert.True(after.IndexOf("Creating banner view") < after.IndexOf("Loading banner ad."));
    }

    [Fact]
    public void NetworkThatNeverFinishesStartingLeavesEveryOperationWithoutEffect()
    {
        using var run = new AdsRun();
        run.Network.HoldInitialization = true;
        var handler = run.StartBoth();
        run.RunFor(600);

        handler.ShowBannerAd();
        handler.HideBannerAd();
        handler.LoadBannerAd();
        // Unlike the banner calls, this one gets as far as the viewer, which is why the state
        // checked below is Loading although no interstitial exists yet.
        handler.ShowInterstitialAd(); // asks for a load; the network holds it until it has started
        run.RunFor(60);

        Assert.False(handler.IsInitialized);
        Assert.Empty(run.Network.Banners);
        Assert.Equal(0, run.Network.BannerLoadCount);
        Assert.Empty(run.Network.Interstitials);
        Assert.Equal(AdLoadState.Loading, handler.GetComponent<InterstitialAdViewer>()!.adLoadState);
        Assert.DoesNotContain(run.Log.Messages, m => m.StartsWith("Interstitial ad loaded", StringComparison.Ordinal));
        // With no banner view there is nothing to measure, and the size is reported as zero.
        Assert.Equal(Vector2.Zero, handler.BannerSize);
    }

    [Fact]
    public void WithTheDefaultsNoViewerExistsAndEveryOperationDoesNothing()
    {
        using var run = new AdsRun();
        var handler = run.StartHandler();
        Assert.True(handler.isChildDirected && handler.useBannerTestId && handler.useInterstitialTestId);
        Assert.Equal(90f, handler.TimeBetweenInterstitialAdInSecs);
        Assert.Equal(AdPosition.Bottom, handler.bannerAdPosition);
        run.RunFor(5);

        handler.LoadBannerAd();
        handler.ShowBannerAd();
        handler.HideBannerAd();
        handler.LoadInterstitialAd();
        handler.ShowInterstitialAd();
        run.RunFor(10);

        Assert.Null(handler.GetComponent<BannerAdViewer>());
        Assert.Null(handler.GetComponent<InterstitialAdViewer>());
        // Compares the complete list, so one more recorded call from the five operations above
        // would fail. The configuration call is present because isChildDirected starts out true.
        Assert.Equal(["RaiseAdEventsOnMainThread True", "SetRequestConfiguration child-directed: True", "Initialize"], run.Network.Calls);
    }

    [Theory]
    [InlineData(true, AdsRun.BannerTestUnit, AdsRun.InterstitialTestUnit)]
    [InlineData(false, AdsRun.OwnBannerUnit, AdsRun.OwnInterstitialUnit)]
    public void TestSwitchesChooseTheUnitWhateverTheOwnUnitHolds(bool useTest, string bannerUnit, string interstitialUnit)
    {
        using var run = new AdsRun();
        // Both own units are filled in for either case, so the choice can only come from the
        // switches and not from an own unit being empty.
        var handler = run.StartBoth(h =>
        {
            h.useBannerTestId = useTest;
            h.useInterstitialTestId = useTest;
            h._bannerADUnitId = AdsRun.OwnBannerUnit;
            h._interstitialADUnitId = AdsRun.OwnInterstitialUnit;
        });
        // Waiting for the interstitial load is enough for both kinds: the banner must have been
        // created and requested by then, as the checks below read it without further steps.
        run.StepUntil(() => run.Network.InterstitialLoadCount == 1, 1000);

        Assert.Equal(bannerUnit, handler.BannerADUnitId);
        Assert.Equal(bannerUnit, run.Network.Banners.Single().AdUnitId);
        // Comparing with a one-element list checks the unit and also that exactly one load of that
        // kind was made.
        Assert.Equal([bannerUnit], run.Network.Loads.Where(l => l.Kind == TestAdNetwork.AdKind.Banner).Select(l => l.AdUnitId));
        Assert.Equal([interstitialUnit], run.Network.Loads.Where(l => l.Kind == TestAdNetwork.AdKind.Interstitial).Select(l => l.AdUnitId));
    }

    /// <summary>
    /// Columns are the setting as a number, the custom width switch, the width, the expected size
    /// and whether an error is expected. An adaptive banner takes the full width unless the switch
    /// is on, when it takes the given 320; its height is 0 in both rows. Settings 1 and 3 fall back
    /// to 320x50 and log the error.
    /// </summary>
    public static TheoryData<int, bool, int, AdSize, bool> Sizes => new()
    {
        { (int)BannerAdSizeEnum.Banner, false, 0, new AdSize(320, 50), false },
        { (int)BannerAdSizeEnum.MediumRectangle, false, 0, new AdSize(300, 250), false },
        { (int)BannerAdSizeEnum.LeaderBoard, false, 0, new AdSize(728, 90), false },
        { (int)BannerAdSizeEnum.AdaptiveBanner, false, 0, new AdSize(AdSize.FullWidth, 0, AdSizeType.AnchoredAdaptive), false },
        { (int)BannerAdSizeEnum.AdaptiveBanner, true, 320, new AdSize(320, 0, AdSizeType.AnchoredAdaptive), false },
        { 1, false, 0, new AdSize(320, 50), true },
        { 3, false, 0, new AdSize(320, 50), true },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void BannerSizeFollowsTheSetting(int setting, bool customWidth, int width, AdSize expected, bool notProper)
    {
        using var run = new AdsRun();
        run.StartHandler(h =>
        {
            h.hasBannerAds = true;
            // A cast from int to an enum is not checked at run time, so any number from the table
            // reaches the handler as it stands.
            h.bannerAdSize = (BannerAdSizeEnum)setting;
            h.bannerAdCustomWidth = customWidth;
            h.bannerAdWidth = width;
        });
        run.StepUntil(() => run.Network.Banners.Count == 1, 100);

        Assert.Equal(expected, run.Network.Banners.Single().Size);
        var errors = run.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        // The whole error list is compared: a proper size must log no error, and the fallback must
        // log its error exactly once.
        Assert.Equal(notProper ? ["Ad Size Not Proper"] : [], errors);
    }

    [Fact]
    public void BannerSizeIsTheViewsSizeInPixels()
    {
        using var run = new AdsRun(1280, 720);
        // No size is set, so the result shows the default: 640x100 pixels at two pixels per unit
        // is 320x50, the same size the Banner setting gives. Before the view exists the size is
        // zero.
        var handler = run.StartHandler(h => h.hasBannerAds = true);
        Assert.Equal(Vector2.Zero, handler.BannerSize);
        run.StepUntil(() => run.Network.Banners.Count == 1, 100);
        // 720 px high: two pixels per density-independent pixel.
        Assert.Equal(new Vector2(640, 100), handler.BannerSize);
    }

    [Fact]
    public void SecondHandlerDestroysItsObjectAndTheFirstStaysInCharge()
    {
        using var run = new AdsRun();
        var first = run.StartBoth();
        run.RunFor(3);
        // Asks for both ad kinds again, yet the missing viewer below shows that the duplicate is
        // gone before it sets any up.
        var second = run.StartBoth(scene: "next");

        Assert.Same(first, AdsHandler.Instance);
        Assert.True(first.IsAlive());
        Assert.False(second.SceneObject.IsAlive());
        Assert.Null(second.GetComponent<BannerAdViewer>());
        run.RunFor(3);
        Assert.Same(first, AdsHandler.Instance);
        // Counts only the entries equal to "Initialize"; other calls may be in the list. Two would
        // mean the second handler had started the network again.
        Assert.Single(run.Network.Calls, "Initialize");
        Assert.True(first.SceneObject.KeepsAcrossScenes);
    }

    [Fact]
    public void ReachabilityIsTheDevicesViewAndWarnsEachTimeItIsMissing()
    {
        using var run = new AdsRun();
        Assert.True(AdsHandler.IsNetworkReachable());
        Assert.Empty(run.Log.Lines);

        // Two checks give two warnings, so a caller that polls this method while offline logs a
        // line on every call.
        run.Device.NetworkReachable = false;
        Assert.False(AdsHandler.IsNetworkReachable());
        Assert.False(AdsHandler.IsNetworkReachable());
        Assert.Equal([(LogLevel.Warning, "No Internet Connection"), (LogLevel.Warning, "No Internet Connection")],
            run.Log.Lines.Select(l => (l.Level, l.Message)));
    }

    [Fact]
    public void WithoutANetworkAdsStayOffWithOneWarning()
    {
        using var run = new AdsRun();
        // Must come after the run is created and before the handler starts, since the handler is
        // to find no network. The later ShowBannerAd must not add a second warning.
        AdNetwork.Current = null;
        var handler = run.StartBoth();
        run.RunFor(30);
        handler.ShowBannerAd();
        Assert.False(handler.IsInitialized);
        Assert.Equal([(LogLevel.Warning, "No ad network is set up; ads stay off")], run.Log.Lines.Select(l => (l.Level, l.Message)));
    }

    [Fact]
    public void OfflineSystemDeviceReportsNoNetwork()
    {
        using var run = new AdsRun();
        // Puts a SystemDeviceInfo in place of the run's own device, so its Offline switch is what
        // gets tested.
        App.AppServices.Device = new SystemDeviceInfo { Offline = true };
        Assert.False(AdsHandler.IsNetworkReachable());
        Assert.Equal("No Internet Connection", run.Log.Lines.Single().Message);
    }
}
