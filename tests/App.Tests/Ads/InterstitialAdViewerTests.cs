/*
 * Checks the interstitial viewer's load states, its delays and the pacing of shows, using the
 * handler and a scripted ad network in a headless host. The viewer goes from None to Loading and
 * then to Loaded or Failed, and what a show request does depends on that state. A load is
 * announced in the log at once but sent to the network after a delay: 2 s at first or on demand, 5
 * s after a closed ad, 10 s or more after a failure. Tests therefore compare the game time of the
 * network request with the time of its cause.
 */
using System.Globalization;
using Engine;
using Engine.Ads;
using Kestrow.Scripts;
using Xunit;

namespace App.Tests.Ads;

public sealed class InterstitialAdViewerTests
{
    const string Loading = "Loading the interstitial ad.";

    /// <summary>
    /// The viewer sits on the same scene object as its handler, so the handler must have
    /// interstitials on.
    /// </summary>
    static InterstitialAdViewer Viewer(AdsHandler h) => h.GetComponent<InterstitialAdViewer>()!;

    static AdsHandler StartInterstitials(AdsRun run) => run.StartHandler(h => h.hasInterstitialAds = true);

    /// <summary>Runs until the viewer holds a loaded ad.</summary>
    static void UntilLoaded(AdsRun run, InterstitialAdViewer v) => run.StepUntil(() => v.adLoadState == AdLoadState.Loaded, 2000);

    /// <summary>
    /// The index counts interstitial requests from 0 and must belong to one already sent, or
    /// ElementAt throws.
    /// </summary>
    static double LoadTime(AdsRun run, int index) => run.Network.Loads.Where(l => l.Kind == TestAdNetwork.AdKind.Interstitial).ElementAt(index).GameTime;

    // ---- start-up ----

    [Fact]
    public void LoadIsAskedAsSoonAsTheNetworkIsReadyAndSentTwoSecondsLater()
    {
        using var run = new AdsRun();
        var v = Viewer(StartInterstitials(run));
        Assert.Equal(AdLoadState.None, v.adLoadState);
        run.StepUntil(() => run.Network.InterstitialLoadCount == 1, 1000);

        var ready = run.Log.StartingWith("Google Admob Initialization Complete.").Single();
        var asked = run.Log.Where(Loading).Single();
        // The request is announced in the very frame in which the network reports ready.
        Assert.Equal(ready.Frame, asked.Frame);
        // Compared to six decimals with no slack for an extra frame, so the wait has to end on the
        // exact frame.
        Assert.Equal(2.0, LoadTime(run, 0) - asked.Time, 6);
        Assert.Equal(AdsRun.InterstitialTestUnit, run.Network.Loads[0].AdUnitId);
        Assert.True(run.Network.Loads[0].Request.IsDefault);
    }

    [Fact]
    public void NoNetworkAtStartLoadsNothingAndTheFirstShowOnlyTriesAgain()
    {
        using var run = new AdsRun();
        run.Device.NetworkReachable = false;
        var handler = StartInterstitials(run);
        var v = Viewer(handler);
        run.RunFor(10);
        Assert.Contains("No Internet Connection", run.Log.Messages);
        Assert.Equal(0, run.Network.InterstitialLoadCount);

        run.Log.Clear();
        handler.ShowInterstitialAd();
        // The show asks for a load, the load finds no network, and both steps warn. Nothing is
        // queued, so the state stays None.
        Assert.Equal(
            [(LogLevel.Info, "Inside ShowInterstitialAd"), (LogLevel.Warning, "Interstitial ad is not loaded yet. Loading Now!!"), (LogLevel.Warning, "No Internet Connection")],
            run.Log.Lines.Select(l => (l.Level, l.Message)));
        Assert.Equal(AdLoadState.None, v.adLoadState);
        // Five seconds outlast the two-second delay, so a load scheduled by mistake would be seen.
        run.RunFor(5);
        Assert.Equal(0, run.Network.InterstitialLoadCount);
    }

    // ---- the state table, row by row ----

    [Fact]
    public void ShowInStateNoneOrFailedStartsALoadTwoSecondsLater()
    {
        using var run = new AdsRun();
        // Starting offline leaves the viewer in None, the state this run needs. The same path from
        // Failed is taken in the test of the twenty-first failure.
        run.Device.NetworkReachable = false;
        var handler = StartInterstitials(run);
        var v = Viewer(handler);
        run.RunFor(1);
        Assert.Equal(AdLoadState.None, v.adLoadState);

        run.Device.NetworkReachable = true;
        run.Log.Clear();
        handler.ShowInterstitialAd();
        Assert.Equal(["Inside ShowInterstitialAd", "Interstitial ad is not loaded yet. Loading Now!!", Loading], run.Log.Messages);
        // The state turns to Loading when the load is asked for, two seconds before the request
        // goes out.
        Assert.Equal(AdLoadState.Loading, v.adLoadState);
        double asked = run.Time;
        run.StepUntil(() => run.Network.InterstitialLoadCount == 1, 1000);
        Assert.Equal(2.0, LoadTime(run, 0) - asked, 6);
    }

    [Fact]
    public void SuccessfulLoadHoldsTheAdResetsTheCounterAndAttachesTheHandlers()
    {
        using var run = new AdsRun();
        var v = Viewer(StartInterstitials(run));
        run.StepUntil(() => run.Network.InterstitialLoadCount == 1, 1000);
        // Set between the request and its result, so that the 0 read afterwards is a real reset
        // and not the starting value.
        v.adFailedRetryCounter = 3;
        Assert.Equal(AdLoadState.Loading, v.adLoadState);
        run.Host.Step();

        Assert.Equal(AdLoadState.Loaded, v.adLoadState);
        Assert.Equal(0, v.adFailedRetryCounter);
        var ad = run.Network.LastInterstitial!;
        Assert.Same(ad, v.interstitialAd);
        Assert.Equal("Interstitial ad loaded with response : " + ad.GetResponseInfo(), run.Log.Messages[^1]);

        run.Log.Clear();
        // Clicks and payments reach the log through handlers attached on load, so these two lines
        // prove the attachment.
        ad.Click();
        ad.ReportPaid(1234, "USD");
        run.Host.Step();
        Assert.Equal(["Interstitial ad was clicked.", "Interstitial ad paid 1234 USD."], run.Log.Messages);
    }

    [Fact]
    public void FailedLoadCountsLogsAndIsRetriedAfterTheDelay()
    {
        using var run = new AdsRun();
        run.Network.LoadError = "No fill";
        var v = Viewer(StartInterstitials(run));
        run.StepUntil(() => run.Network.InterstitialLoadCount == 1, 1000);
        run.Host.Step();

        var failed = run.Log.Lines.Single(l => l.Level == LogLevel.Error);
        Assert.Equal("Interstitial ad failed to load an ad with error : No fill", failed.Message);
        // The retry is announced in the same frame as the failure, though its request is sent ten
        // seconds later.
        Assert.Equal(Loading, run.Log.Lines[^1].Message);
        Assert.Equal(AdLoadState.Loading, v.adLoadState); // Failed, then at once Loading
        Assert.Equal(1, v.adFailedRetryCounter);

        run.StepUntil(() => run.Network.InterstitialLoadCount == 2, 2000);
        Assert.Equal(10.0, LoadTime(run, 1) - failed.Time, 6);
    }

    [Fact]
    public void ClosedAdLogsBothCloseMessagesInOrderAndTheNextLoadFollowsFiveSecondsLater()
    {
        using var run = new AdsRun();
        var handler = StartInterstitials(run);
        var v = Viewer(handler);
        UntilLoaded(run, v);
        // Ninety more seconds take the run past the 90 s pacing threshold, which would otherwise
        // refuse the show.
        run.RunFor(90);
        handler.ShowInterstitialAd();
        run.RunFor(1);
        var ad = run.Network.LastInterstitial!;
        Assert.True(ad.IsShowing);
        Assert.Equal(AdLoadState.Loaded, v.adLoadState); // still Loaded while on screen

        run.Log.Clear();
        ad.Close();
        run.Host.Step();
        // Both closing lines, which differ in one capital, must come before the next load is
        // announced.
        Assert.Equal(["Interstitial ad full screen content closed.", "Interstitial Ad full screen content closed.", Loading], run.Log.Messages);
        Assert.Equal(AdLoadState.Loading, v.adLoadState);
        double closed = run.Time;
        run.StepUntil(() => run.Network.InterstitialLoadCount == 2, 2000);
        // The five seconds run from the frame that delivered the close event, not from the call to
        // Close.
        Assert.Equal(5.0, LoadTime(run, 1) - closed, 6);
        Assert.True(ad.IsDestroyed); // the shown ad is let go when the next load starts
    }

    [Fact]
    public void AdThatFailsToOpenCountsAsAFailureAndIsReloadedAfterTheDelay()
    {
        using var run = new AdsRun();
        // The load still succeeds; it is the attempt to open the ad that will fail.
        run.Network.ShowError = "Cannot show now";
        var handler = StartInterstitials(run);
        var v = Viewer(handler);
        UntilLoaded(run, v);
        run.RunFor(90);

        run.Log.Clear();
        handler.ShowInterstitialAd();
        run.Host.Step();
        const string error = "Interstitial ad failed to open full screen content with error : Cannot show now";
        // The same error is expected twice, and both lines at error level, before the reload is
        // announced.
        Assert.Equal(["Inside ShowInterstitialAd", "Showing interstitial ad.", error, error, Loading], run.Log.Messages);
        Assert.Equal(2, run.Log.Lines.Count(l => l.Level == LogLevel.Error));
        Assert.Equal(AdLoadState.Loading, v.adLoadState);
        // A failure to open raises the same counter as a failed load, so it also moves the retry
        // delay along.
        Assert.Equal(1, v.adFailedRetryCounter);
        double failedAt = run.Time;
        run.StepUntil(() => run.Network.InterstitialLoadCount == 2, 2000);
        Assert.Equal(10.0, LoadTime(run, 1) - failedAt, 6);
    }

    [Fact]
    public void LoadWhileLoadedReplacesTheHeldAdWhenTheNewLoadStarts()
    {
        using var run = new AdsRun();
        var handler = StartInterstitials(run);
        var v = Viewer(handler);
        UntilLoaded(run, v);
        var held = run.Network.LastInterstitial!;

        run.Log.Clear();
        handler.LoadInterstitialAd();
        Assert.Equal([Loading], run.Log.Messages);
        Assert.Equal(AdLoadState.Loading, v.adLoadState);
        // The old ad is kept through the two-second wait and is let go when the new request is
        // sent.
        Assert.False(held.IsDestroyed);

        handler.ShowInterstitialAd(); // in Loading: only the not-ready warning
        Assert.Equal([Loading, "Inside ShowInterstitialAd", "Interstitial ad is not ready yet."], run.Log.Messages);
        Assert.Equal(LogLevel.Warning, run.Log.Lines[^1].Level);
        // The warning must also mean that the held ad was never asked to show.
        Assert.Equal(0, held.ShowRequests);

        run.StepUntil(() => run.Network.InterstitialLoadCount == 2, 1000);
        Assert.True(held.IsDestroyed);
        // Between the request and its result the viewer holds no ad at all; the next frame brings
        // the new one.
        Assert.Null(v.interstitialAd);
        run.Host.Step();
        Assert.Same(run.Network.LastInterstitial, v.interstitialAd);
        Assert.NotSame(held, v.interstitialAd);
    }

    [Fact]
    public void DelayedLoadIsIgnoredWhileLoadingOrLoadedAndForNegativeDelays()
    {
        using var run = new AdsRun();
        var v = Viewer(StartInterstitials(run));
        UntilLoaded(run, v);
        run.Log.Clear();
        // The ad is already loaded, so this call returns without a log line or a change of state.
        v.LoadInterstitialAd(0);
        v.LoadInterstitialAd(-999);
        Assert.Empty(run.Log.Lines);
        // Failed is a state from which a load may start, so now the negative delay alone can be
        // what stops it.
        v.adLoadState = AdLoadState.Failed;
        v.LoadInterstitialAd(-999);
        Assert.Empty(run.Log.Lines);
        Assert.Equal(AdLoadState.Failed, v.adLoadState);
    }

    // ---- retry delays ----

    [Theory]
    [InlineData(1, 10f, new string[0])]
    [InlineData(5, 10f, new string[0])]
    [InlineData(6, 20f, new[] { "Ad Failed Retry Delay is increased to 20 secs as ad has failed consequently 6 times" })]
    [InlineData(20, 160f, new[] { "Ad Failed Retry Delay is increased to 160 secs as ad has failed consequently 20 times" })]
    [InlineData(21, -999f, new[]
    {
        "Ad Failed Retry Delay is increased to 170 secs as ad has failed consequently 21 times",
        "Ad has failed 21 times. Ad Failed Retry Delay is set to -999f so that it will never be called again",
    })]
    public void RetryDelayFollowsTheTable(int failures, float delay, string[] lines)
    {
        // Up to five failures the delay is the base of 10 s, and each further one adds 10 s: the
        // sixth gives 20 and the twentieth 10 + 15 x 10 = 160. The twenty-first is first logged as
        // 170 and then replaced by -999, which the delayed load ignores.
        using var run = new AdsRun();
        var v = Viewer(StartInterstitials(run));
        run.Log.Clear();
        v.adFailedRetryCounter = failures;

        // The counter is set by hand and no frame runs, so the logged lines come from this one
        // call.
        Assert.Equal(delay, v.GetDelayForReloadingAfterFail());
        Assert.Equal(lines, run.Log.Messages);
        Assert.All(run.Log.Lines, l => Assert.Equal(LogLevel.Info, l.Level));
        Assert.Equal(10f, v.adFailedRetryDelay); // the base delay is never changed
    }

    [Fact]
    public void RetriesStopAfterTheTwentyFirstFailureUntilAShowAsksAgain()
    {
        using var run = new AdsRun();
        run.Network.LoadError = "No fill";
        var handler = StartInterstitials(run);
        var v = Viewer(handler);
        run.StepUntil(() => run.Network.InterstitialLoadCount == 1, 1000);
        // Set while the first request is out, so its failure becomes the twenty-first.
        v.adFailedRetryCounter = 20; // as if twenty had failed already
        run.Host.Step();

        Assert.Equal(21, v.adFailedRetryCounter);
        Assert.Contains("Ad has failed 21 times. Ad Failed Retry Delay is set to -999f so that it will never be called again", run.Log.Messages);
        // Ten minutes is well beyond the longest delay of 160 s, so a retry still pending would
        // have been sent.
        run.RunFor(600);
        Assert.Equal(1, run.Network.InterstitialLoadCount);
        Assert.Equal(AdLoadState.Failed, v.adLoadState);

        run.Network.LoadError = null;
        run.Log.Clear();
        // A show in state Failed asks for a load with its own two-second delay and so gets past
        // the stopped retries.
        handler.ShowInterstitialAd();
        Assert.Equal(["Inside ShowInterstitialAd", "Interstitial ad is not loaded yet. Loading Now!!", Loading], run.Log.Messages);
        double asked = run.Time;
        UntilLoaded(run, v);
        Assert.Equal(2.0, LoadTime(run, 1) - asked, 6);
        Assert.Equal(0, v.adFailedRetryCounter);
    }

    // ---- pacing ----

    [Fact]
    public void PacingRefusesAShowBeforeTheThresholdAndAllowsItAfter()
    {
        using var run = new AdsRun();
        var handler = StartInterstitials(run);
        var v = Viewer(handler);
        UntilLoaded(run, v);

        // Runs to 30 s on the game clock, whatever time the load took.
        run.RunFor(30 - run.Time);
        run.Log.Clear();
        handler.ShowInterstitialAd();
        var refused = run.Log.Lines[^1];
        Assert.Equal(LogLevel.Warning, refused.Level);
        // No ad has been shown yet, so the elapsed time counts from the start of the game.
        AssertPacingWarning(refused.Message, 30, 90);
        Assert.Equal(0, run.Network.LastInterstitial!.ShowRequests);

        run.RunFor(100 - run.Time);
        run.Log.Clear();
        handler.ShowInterstitialAd();
        Assert.Equal(["Inside ShowInterstitialAd", "Showing interstitial ad."], run.Log.Messages);
        // The time is noted in the call to show itself, before the ad reports that it has opened.
        Assert.Equal((float)run.Time, v.LastInterstitialShownTime);
        var first = run.Network.LastInterstitial!;
        Assert.Equal(1, first.ShowRequests);
        run.Host.Step();
        Assert.Contains("Interstitial ad full screen content opened.", run.Log.Messages);
        Assert.Contains("Interstitial ad recorded an impression.", run.Log.Messages);

        first.Close();
        UntilLoaded(run, v);
        run.RunFor(150 - run.Time);
        run.Log.Clear();
        handler.ShowInterstitialAd();
        // The last show was at 100 s, so at 150 s just 50 of the 90 seconds have passed. The new
        // ad is loaded but is not asked to show.
        AssertPacingWarning(run.Log.Lines[^1].Message, 50, 90);
        Assert.Equal(0, run.Network.LastInterstitial!.ShowRequests);
    }

    [Fact]
    public void ThresholdIsTheHandlersSetting()
    {
        using var run = new AdsRun();
        var handler = run.StartHandler(h => { h.hasInterstitialAds = true; h.TimeBetweenInterstitialAdInSecs = 10; });
        var v = Viewer(handler);
        UntilLoaded(run, v);
        // The load takes a little over 2 s, so the first show comes at about 7 s, below the
        // threshold of 10, and the second at about 13 s.
        run.RunFor(5);
        handler.ShowInterstitialAd();
        AssertPacingWarning(run.Log.Lines[^1].Message, run.Time, 10);
        run.RunFor(6);
        handler.ShowInterstitialAd();
        Assert.Equal("Showing interstitial ad.", run.Log.Lines[^1].Message);
    }

    /// <summary>
    /// Cuts the elapsed seconds out from between the fixed prefix and suffix and compares them to
    /// one decimal. With 30 s elapsed and a threshold of 90, the suffix is " secs &lt; 90 secs" and
    /// what remains is the 30.
    /// </summary>
    static void AssertPacingWarning(string message, double elapsed, float threshold)
    {
        const string prefix = "Interstitial Ad is NOT shown as time passed since last ad is only ";
        string suffix = " secs < " + threshold + " secs";
        Assert.StartsWith(prefix, message);
        Assert.EndsWith(suffix, message);
        var number = message[prefix.Length..^suffix.Length];
        Assert.Equal(elapsed, double.Parse(number, CultureInfo.InvariantCulture), 1);
    }

    [Fact]
    public void SecondViewerDestroysItsOwnObject()
    {
        using var run = new AdsRun();
        var v = Viewer(StartInterstitials(run));
        var other = new SceneObject("Other");
        // Adding a second viewer removes its whole scene object at once, without a frame in
        // between, while the first viewer stays and is kept across scenes.
        other.AddComponent<InterstitialAdViewer>();
        Assert.False(other.IsAlive());
        Assert.True(v.IsAlive());
        Assert.True(v.SceneObject.KeepsAcrossScenes);
    }
}
