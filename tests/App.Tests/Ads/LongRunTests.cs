using System.Diagnostics;
using Engine;
using Engine.Ads;
using Kestrow.Scripts;
using Xunit;
using Xunit.Abstractions;

namespace App.Tests.Ads;

public sealed class LongRunTests(ITestOutputHelper output)
{
    const double Frame = 1.0 / 120;

    /// <summary>Seconds before the next interstitial load after the n-th failure in a row, or null when retries stop.</summary>
    static double? TableDelay(int n) => n <= 5 ? 10 : n <= 20 ? 10 * (n - 4) : null;

    [Fact]
    public void HalfAnHourOfFailingLoadsFollowsTheDelayTableWithoutABusyLoop()
    {
        using var run = new AdsRun();
        run.Network.LoadError = "No fill";
        run.StartBoth();
        var clock = Stopwatch.StartNew();
        run.Host.Step(30 * 60 * 120);
        clock.Stop();
        Assert.Equal(30 * 60, run.Time, 6);

        // Interstitials: one load 2 s after start-up, then one per failure until the 21st.
        var loads = run.Network.Loads.Where(l => l.Kind == TestAdNetwork.AdKind.Interstitial).Select(l => l.GameTime).ToList();
        var failures = run.Log.Where("Interstitial ad failed to load an ad with error : No fill").ToList();
        Assert.Equal(21, loads.Count);
        Assert.Equal(21, failures.Count);
        for (int n = 1; n <= 20; n++)
            Assert.Equal(TableDelay(n)!.Value, loads[n] - failures[n - 1].Time, 6);
        // Long after the last failure (more than twice the longest delay) nothing was retried.
        Assert.True(failures[^1].Time < 30 * 60 - 2 * 160, "the last failure came too late to prove that retries stopped");

        var increases = run.Log.StartingWith("Ad Failed Retry Delay is increased to ").Select(l => l.Message);
        Assert.Equal(Enumerable.Range(6, 16).Select(n => $"Ad Failed Retry Delay is increased to {10 * (n - 4)} secs as ad has failed consequently {n} times"), increases);
        Assert.Equal("Ad has failed 21 times. Ad Failed Retry Delay is set to -999f so that it will never be called again",
            run.Log.StartingWith("Ad has failed ").Single().Message);

        // Banners: every failure is retried 10 s later, for the whole half hour.
        var bannerLoads = run.Network.Loads.Where(l => l.Kind == TestAdNetwork.AdKind.Banner).Select(l => l.GameTime).ToList();
        var bannerFailures = run.Log.Where("Banner view failed to load an ad with error : No fill").ToList();
        for (int i = 0; i + 1 < bannerLoads.Count; i++)
            Assert.InRange(bannerLoads[i + 1] - bannerFailures[i].Time, 10, 10 + 2 * Frame + 1e-6);
        double span = 30 * 60 - bannerLoads[0];
        Assert.InRange(bannerLoads.Count, 1 + (int)(span / (10 + 3 * Frame)), 1 + (int)(span / 10));

        output.WriteLine($"interstitial loads: {loads.Count}, banner loads: {bannerLoads.Count}, frames: {run.Host.Runtime.Clock.FrameCount}, wall time: {clock.Elapsed.TotalSeconds:0.00} s");
    }
}
