using Kestrow.Scripts;

namespace OrbekBase.GameTemplates.Matching.Scripts;

/// <summary>The screens' ad points, through the ads service when it exists.</summary>
internal static class Ads
{
    public static void ShowBannerAd() => AdsHandler.Instance?.ShowBannerAd();
    public static void HideBannerAd() => AdsHandler.Instance?.HideBannerAd();
    public static void ShowInterstitialAd() => AdsHandler.Instance?.ShowInterstitialAd();
}
