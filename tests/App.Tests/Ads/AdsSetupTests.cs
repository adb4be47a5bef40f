/*
 * Checks the house ad setup from the settings file to the screen: the shipped unit ids, the
 * handler that AdsSetup adds to the splash scene, and the preview on the home scene. The order of
 * calls is settings first, then UseHouseAds, then registering the scene factories, then loading a
 * scene, which runs its factory. The static AppConfig.Current, AdNetwork.Current and
 * HouseAdsOverlay.Current link these steps.
 */
using Engine;
using Engine.Ads;
using Kestrow.Scripts;
using Xunit;

namespace App.Tests.Ads;

public sealed class AdsSetupTests
{
    static AppConfig ShippedConfig() => AppConfig.Load(Path.Combine(AdsRun.ContentDir, "config", "app.json"));

    [Fact]
    public void ShippedSettingsNameTheHouseAdUnits()
    {
        var config = ShippedConfig();
        Assert.All([config.AdsBannerUnitId, config.AdsInterstitialUnitId, config.AdsBannerTestUnitId, config.AdsInterstitialTestUnitId],
            id => Assert.False(string.IsNullOrWhiteSpace(id)));
        // Four distinct values mean that no test unit doubles as a real one and no banner unit as
        // an interstitial one.
        Assert.Equal(4, new[] { config.AdsBannerUnitId, config.AdsInterstitialUnitId, config.AdsBannerTestUnitId, config.AdsInterstitialTestUnitId }.Distinct().Count());
    }

    [Fact]
    public void SplashSceneGetsTheDescribedSettingsAndTheUnitsFromTheSettingsFile()
    {
        using var run = new AdsRun();
        var config = ShippedConfig();
        // Set before UseHouseAds, which takes no argument; the network's units are then compared
        // with this same config.
        AppConfig.Current = config;
        var network = AdsSetup.UseHouseAds();
        Assert.Same(network, AdNetwork.Current);
        Assert.Equal(HouseAdUnits.FromConfig(config), network.Units);

        // Filled in by the scene factory, which runs during LoadNow, so it is only usable after
        // that call.
        AdsHandler handler = null!;
        run.Host.Runtime.Scenes.Register("1_SplashScene", () => handler = AdsSetup.AddToSplashScene());
        run.Host.Runtime.Scenes.LoadNow("1_SplashScene");

        Assert.True(handler.hasBannerAds && handler.hasInterstitialAds && handler.isChildDirected);
        Assert.Equal(AdPosition.Bottom, handler.bannerAdPosition);
        Assert.False(handler.ShowBannerAtStart);
        Assert.Equal(90f, handler.TimeBetweenInterstitialAdInSecs);
        // The expected unit follows the shipped switch, so the test holds whichever way the file
        // sets it.
        Assert.Equal(config.AdsUseTestUnits ? config.AdsBannerTestUnitId : config.AdsBannerUnitId, handler.BannerADUnitId);
        Assert.Equal(config.AdsUseTestUnits ? config.AdsInterstitialTestUnitId : config.AdsInterstitialUnitId, handler.InterstitialADUnitId);
        Assert.Null(handler.GetComponent<AdsPreview>());
        Assert.Null(handler.SceneObject.Transform.Parent); // its own root, so keeping it does not keep the splash screen

        // Both kinds load from the house network and the banner stays hidden.
        var viewer = handler.GetComponent<InterstitialAdViewer>()!;
        // Waits for the interstitial only; the banner must have loaded by then too.
        run.StepUntil(() => viewer.adLoadState == AdLoadState.Loaded, 1000);
        Assert.Contains(run.Log.Messages, m => m.StartsWith("Banner view loaded an ad", StringComparison.Ordinal));
        Assert.Empty(HouseAdsOverlay.Current!.VisibleBanners);
        Assert.Equal(TagForChildDirectedTreatment.True, network.RequestConfiguration.TagForChildDirectedTreatment);
    }

    [Fact]
    public void PreviewShowsABannerAndAnInterstitialOverTheHomeScreen()
    {
        using var run = new AdsRun();
        AdsSetup.UseHouseAds(); // with the run's settings
        run.Host.Runtime.Scenes.Register("1_SplashScene", () => AdsSetup.AddToSplashScene(preview: true));
        run.Host.Runtime.Scenes.Register(AdsSetup.HomeSceneName, () => new SceneObject("Home"));
        run.Host.Runtime.Scenes.LoadNow("1_SplashScene");
        run.RunFor(4);
        // Also passes while no overlay has been created yet.
        Assert.Null(HouseAdsOverlay.Current?.InterstitialPanel); // not on the splash screen

        run.Host.Runtime.Scenes.Load(AdsSetup.HomeSceneName);
        run.StepUntil(() => HouseAdsOverlay.Current?.InterstitialPanel != null, 2000);
        Assert.Single(HouseAdsOverlay.Current!.VisibleBanners);
        Assert.Contains("Showing interstitial ad.", run.Log.Messages);

        new TestPointer(run.Host).Click(HouseAdsOverlay.Current.InterstitialCloseButton!);
        // The click takes effect by the next step, and closing the interstitial must leave the
        // banner showing.
        run.Host.Step();
        Assert.Null(HouseAdsOverlay.Current.InterstitialPanel);
        Assert.Contains("Interstitial Ad full screen content closed.", run.Log.Messages);
        Assert.Single(HouseAdsOverlay.Current.VisibleBanners);
    }
}
