using Engine;

namespace Kestrow.Scripts;

// Placeholder surface until the advertising service lands (being written now).
public sealed class AdsHandler : Component
{
    public static AdsHandler? Instance { get; private set; }
    protected override void OnCreate() { Instance = this; }
    public void ShowBannerAd() { }
    public void HideBannerAd() { }
    public void ShowInterstitialAd() { }
}
