namespace App;

/// <summary>
/// The screens by the name the scene list knows them by. Code outside the screen builders goes to a
/// screen by this name, so it needs nothing of how the screen is built.
/// </summary>
public static class ScreenNames
{
    public const string Splash = "1_SplashScene";
    public const string Home = "2_HomeScene";
    public const string Selection = "3_SelectionScene";
    public const string Game = "4_GameScene";
    public const string ParentsCorner = "5_ParentsCornerScene";
    public const string StickerBook = "6_StickerBookScene";
}
