using System.Collections;
using Engine;
using Engine.Ads;

namespace Kestrow.Scripts;

/// <summary>How the app wires advertising: the network at start, the service in the splash scene.</summary>
public static class AdsSetup
{
    public const string HomeSceneName = global::App.ScreenNames.Home;

    /// <summary>Makes the house-ad network the app's network, with the units from the app settings.</summary>
    public static HouseAdNetwork UseHouseAds(global::App.AppConfig? config = null)
    {
        var network = new HouseAdNetwork(HouseAdUnits.FromConfig(config ?? global::App.AppConfig.Current));
        AdNetwork.Current = network;
        return network;
    }

    /// <summary>
    /// Call inside the splash scene's builder: puts the ads service on its own root object (it marks
    /// that object to survive scene switches) with banners at the bottom, hidden after each load, and
    /// interstitials at most every 90 seconds. <paramref name="preview"/> also shows a banner and an
    /// interstitial over the home screen.
    /// </summary>
    public static AdsHandler AddToSplashScene(bool preview = false, global::App.AppConfig? config = null)
    {
        config ??= global::App.AppConfig.Current;
        var obj = new SceneObject("AdsHandler");
        var handler = obj.AddComponent<AdsHandler>();
        handler.isChildDirected = true;
        handler.hasBannerAds = true;
        handler.hasInterstitialAds = true;
        handler.bannerAdPosition = AdPosition.Bottom;
        handler.bannerAdSize = BannerAdSizeEnum.Banner;
        handler.ShowBannerAtStart = false;
        handler.TimeBetweenInterstitialAdInSecs = 90;
        handler.useBannerTestId = config.AdsUseTestUnits;
        handler.useInterstitialTestId = config.AdsUseTestUnits;
        handler._bannerADUnitId = config.AdsBannerUnitId;
        handler._interstitialADUnitId = config.AdsInterstitialUnitId;
        if (preview) obj.AddComponent<AdsPreview>();
        return handler;
    }
}

/// <summary>
/// For looking at the ads: once the home screen is up, shows the banner and, as soon as one is
/// loaded, an interstitial (the pacing time does not apply to this one show).
/// </summary>
public sealed class AdsPreview : Component
{
    protected override void OnStart() => StartRoutine(Run());

    IEnumerator Run()
    {
        yield return new WaitUntil(() => Runtime.Scenes.Active.Name == AdsSetup.HomeSceneName);
        var handler = GetComponent<AdsHandler>();
        if (handler == null) yield break;
        Log.Info("Ads preview: showing a banner and an interstitial");
        yield return new WaitUntil(() => handler._bannerAdViewer?._bannerView != null);
        handler.ShowBannerAd();
        var viewer = handler._interstitialAdViewer;
        if (viewer == null) yield break;
        yield return new WaitUntil(() => viewer.adLoadState == AdLoadState.Loaded);
        viewer.LastInterstitialShownTime = GameTime.Time - handler.TimeBetweenInterstitialAdInSecs;
        handler.ShowInterstitialAd();
    }
}
