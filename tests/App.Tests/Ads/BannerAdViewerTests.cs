/*
 * Drives the banner viewer through its handler against a scripted ad network in a headless host.
 * Each test builds an AdsRun, starts a handler with banners on, advances game time frame by frame,
 * then reads the outcome from the captured log and from the network's lists of loads and banner
 * views. Requests and their results fall on different frames, so the point at which a test stops
 * stepping decides what it may see. AdsRun swaps static services, so each run is disposed at the
 * end of its test.
 */
using Engine;
using Engine.Ads;
using Kestrow.Scripts;
using Xunit;

namespace App.Tests.Ads;

public sealed class BannerAdViewerTests
{
    /// <summary>
    /// Slack for timed waits: a wait checked once per frame can end a little late, so gaps are
    /// allowed up to two frames over their nominal length.
    /// </summary>
    const double Frame = 1.0 / 120;
    const string Destroying = "Destroying banner ad.", Creating = "Creating banner view", LoadingBanner = "Loading banner ad.";

    /// <summary>
    /// The flags are set in the configure callback because the handler's creation step reads them.
    /// </summary>
    static AdsHandler StartBanners(AdsRun run, bool showAtStart = false) =>
        run.StartHandler(h => { h.hasBannerAds = true; h.ShowBannerAtStart = showAtStart; });

    /// <summary>
    /// Times are game times, so they can be subtracted from the times in the log.
    /// </summary>
    static double[] BannerLoadTimes(AdsRun run) =>
        run.Network.Loads.Where(l => l.Kind == TestAdNetwork.AdKind.Banner).Select(l => l.GameTime).ToArray();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StartUpCreatesLoadsAndSetsTheVisibilityFromTheSetting(bool showAtStart)
    {
        using var run = new AdsRun();
        var handler = StartBanners(run, showAtStart);
        // Stops on the frame that sends the request, before its result is delivered.
        run.StepUntil(() => run.Network.BannerLoadCount == 1, 100);

        var messages = run.Log.Messages;
        int ready = messages.ToList().FindIndex(m => m.StartsWith("Google Admob Initialization Complete.", StringComparison.Ordinal));
        // After the ready line exactly these two lines may follow, which also shows that the load
        // result has not arrived yet.
        Assert.Equal([Creating, LoadingBanner], messages.Skip(ready + 1));
        var view = run.Network.Banners.Single();
        Assert.Equal(showAtStart, view.IsVisible);
        Assert.Equal(AdPosition.Bottom, view.Position);
        // Single also proves that one load in total was sent, of either kind.
        Assert.True(run.Network.Loads.Single().Request.IsDefault);

        run.Host.Step();
        Assert.Equal("Banner view loaded an ad with response : " + view.GetResponseInfo(), run.Log.Messages[^1]);
        Assert.Same(view, handler._bannerAdViewer!._bannerView);
    }

    /// <summary>
    /// The visibility is first flipped away from the setting, so the reload has something to undo.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryLoadPutsTheVisibilityBackToTheSetting(bool showAtStart)
    {
        using var run = new AdsRun();
        var handler = StartBanners(run, showAtStart);
        run.StepUntil(() => run.Network.BannerLoadCount == 1, 100);
        run.Host.Step();

        // A screen flips it...
        if (showAtStart) handler.HideBannerAd(); else handler.ShowBannerAd();
        Assert.Equal(!showAtStart, run.Network.Banners[0].IsVisible);

        // ...and a reload sets it back.
        handler.LoadBannerAd();
        run.StepUntil(() => run.Network.BannerLoadCount == 2, 100);
        // The network's list keeps destroyed views, so index 0 is the old view and index 1 its
        // replacement.
        Assert.True(run.Network.Banners[0].IsDestroyed);
        Assert.Equal(showAtStart, run.Network.Banners[1].IsVisible);
        Assert.Equal([Destroying, Creating, LoadingBanner], run.Log.Messages.TakeLast(3));
    }

    [Fact]
    public void FailedLoadIsRetriedEveryTenSecondsInAFreshViewWithoutLimit()
    {
        using var run = new AdsRun();
        run.Network.LoadError = "No fill";
        StartBanners(run);
        // Loads fall at about 0, 10, 20 and so on up to 60 s, which makes seven; the eighth would
        // be due at about 70 s.
        run.RunFor(65);

        var loads = BannerLoadTimes(run);
        Assert.Equal(7, loads.Length);
        var failures = run.Log.Where("Banner view failed to load an ad with error : No fill").ToList();
        Assert.All(failures, f => Assert.Equal(LogLevel.Error, f.Level));
        Assert.Equal(7, failures.Count);
        for (int i = 0; i + 1 < loads.Length; i++)
        {
            // The wait counts from the failure, not from the request, so load i + 1 is paired with
            // failure i.
            double gap = loads[i + 1] - failures[i].Time;
            Assert.InRange(gap, 10, 10 + 2 * Frame + 1e-6);
        }

        // Each retry: the old view goes, a new one is made and asked for an ad.
        var lines = run.Log.Messages.ToList();
        int first = lines.IndexOf(failures[0].Message);
        Assert.Equal([failures[0].Message, Destroying, Creating, LoadingBanner, failures[0].Message], lines.Skip(first).Take(5));
        Assert.Equal(7, run.Network.Banners.Count);
        // The last view has failed too, but it stays until the next retry destroys it.
        Assert.All(run.Network.Banners.SkipLast(1), b => Assert.True(b.IsDestroyed));
        Assert.All(run.Network.Banners, b => Assert.Equal(1, b.LoadRequests));
    }

    [Fact]
    public void WithoutNetworkTheViewIsRemadeEveryThirtySecondsAndNothingIsLoaded()
    {
        using var run = new AdsRun();
        run.Device.NetworkReachable = false;
        StartBanners(run);
        // The network is checked at about 0, 30, 60 and 90 s, hence four messages and four views.
        run.RunFor(95);

        var noNet = run.Log.Where("No Internet Connection").ToList();
        Assert.Equal(4, noNet.Count);
        for (int i = 0; i + 1 < noNet.Count; i++) Assert.InRange(noNet[i + 1].Time - noNet[i].Time, 30, 30 + 2 * Frame + 1e-6);
        var lines = run.Log.Messages.ToList();
        // The first pass has no old view to remove, so the first destroy line marks the first
        // retry.
        int firstRetry = lines.IndexOf(Destroying);
        Assert.Equal([Destroying, Creating, "No Internet Connection"], lines.Skip(firstRetry).Take(3));
        Assert.Equal(0, run.Network.BannerLoadCount);
        Assert.Equal(4, run.Network.Banners.Count);
        Assert.False(run.Network.LastBanner!.IsDestroyed); // made, but not loaded

        run.Device.NetworkReachable = true;
        // The next check is due at about 120 s, and 95 + 31 = 126 s takes in just that one.
        run.RunFor(31);
        Assert.Equal(1, run.Network.BannerLoadCount);
        Assert.True(run.Network.LastBanner!.IsLoaded);
    }

    [Fact]
    public void ReloadReplacesARoutineStillWaitingForTheNetwork()
    {
        using var run = new AdsRun();
        // Holding initialization back keeps the load routine waiting, so both reloads below meet a
        // routine that has not made a view.
        run.Network.HoldInitialization = true;
        var handler = StartBanners(run);
        run.RunFor(1);
        handler.LoadBannerAd();
        run.RunFor(1);
        handler.LoadBannerAd();
        run.RunFor(1);
        Assert.Empty(run.Network.Banners);

        run.Network.CompleteInitialization();
        run.RunFor(5);
        // If the earlier routines were still waiting, all three would wake here and create or
        // replace views.
        Assert.Single(run.Log.Where(Creating));
        Assert.Single(run.Network.Banners);
        Assert.Equal(1, run.Network.BannerLoadCount);
        Assert.DoesNotContain(Destroying, run.Log.Messages);
    }

    [Fact]
    public void TimedRetryIsNotStoppedByAReloadInBetween()
    {
        using var run = new AdsRun();
        run.Network.LoadError = "No fill";
        var handler = StartBanners(run);
        run.RunFor(3);
        Assert.Equal(1, run.Network.BannerLoadCount);
        handler.LoadBannerAd(); // its own failure schedules another retry at about 13 s
        // Subtracting the current time makes 12 s an absolute point: loads at about 0, 3 and 10 s
        // have run, the one at 13 s has not.
        run.RunFor(12 - run.Time); // the first timed retry (at about 10 s) has run as well
        Assert.Equal(3, run.Network.BannerLoadCount);
    }

    [Fact]
    public void BannerEventsAreLogged()
    {
        using var run = new AdsRun();
        StartBanners(run);
        run.StepUntil(() => run.Network.BannerLoadCount == 1, 100);
        run.Host.Step();
        var view = run.Network.LastBanner!;

        // Drops the start-up and load lines so that the comparison below sees the events alone.
        run.Log.Clear();
        view.ReportPaid(2500, "EUR");
        view.RecordImpression();
        view.Click();
        view.OpenFullScreenContent();
        view.CloseFullScreenContent();
        Assert.Empty(run.Log.Lines); // events arrive on a later frame
        run.Host.Step();
        Assert.Equal(
        [
            "Banner view paid 2500 EUR.", "Banner view recorded an impression.", "Banner view was clicked.",
            "Banner view full screen content opened.", "Banner view full screen content closed.",
        ], run.Log.Messages);
        Assert.All(run.Log.Lines, l => Assert.Equal(LogLevel.Info, l.Level));
    }

    [Fact]
    public void ViewerSurvivesSceneSwitches()
    {
        using var run = new AdsRun();
        var handler = StartBanners(run);
        run.StepUntil(() => run.Network.BannerLoadCount == 1, 100);
        // The second scene holds no handler, so a live instance afterwards must be the first one.
        run.Host.Runtime.Scenes.Register("other", () => new SceneObject("Something"));
        run.Host.Runtime.Scenes.LoadNow("other");
        run.Host.Step();
        Assert.True(handler.IsAlive());
        Assert.Same(handler, AdsHandler.Instance);
        Assert.Same(handler._bannerAdViewer, BannerAdViewer.Instance);
        Assert.False(run.Network.LastBanner!.IsDestroyed);
    }
}
