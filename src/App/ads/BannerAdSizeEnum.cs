namespace Kestrow.Scripts;

/// <summary>The banner sizes the ads settings can ask for. 1 and 3 are left out on purpose.</summary>
public enum BannerAdSizeEnum
{
    Banner = 0,
    MediumRectangle = 2,
    LeaderBoard = 4,
    AdaptiveBanner = 5,
}
