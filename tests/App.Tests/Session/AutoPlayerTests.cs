using App.Scenes;
using Engine;
using Kestrow.Scripts;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;

namespace App.Tests.Session;

/// <summary>The scripted player of long headless runs where it used to stop for good.</summary>
public class AutoPlayerTests
{
    /// <summary>Steps until the condition holds; false when it did not within the frames.</summary>
    static bool RunUntil(SessionWorld w, Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) w.Host.Step();
        return condition();
    }

    [Fact]
    public void A_rating_prompt_over_a_full_screen_ad_is_closed_first_and_play_goes_on()
    {
        using var w = new SessionWorld(startServices: false);
        var boot = w.StartWholeAppWithHouseAds(autoplay: true);
        var player = boot.AutoPlayer!;
        // Back on the grid after a first board, everything settled.
        w.Host.StepUntil(() => player.BoardsCompleted >= 1 && w.Active == SelectionScene.Name
            && !w.Handler.touchBlockPanel!.ActiveInHierarchy && HouseAdsOverlay.Current is { ShowingInterstitial: false }, 20_000);

        // The third return from a game opens the prompt while the return's full-screen ad comes up under it.
        w.Handler.RateUsDialog!.SetActive(true);
        var viewer = Component.FindFirst<InterstitialAdViewer>()!;
        viewer.LastInterstitialShownTime = GameTime.Time - AdsHandler.Instance!.TimeBetweenInterstitialAdInSecs;
        w.Host.StepUntil(() => { AdsHandler.Instance.ShowInterstitialAd(); return HouseAdsOverlay.Current!.ShowingInterstitial; }, 2000);
        int boards = player.BoardsCompleted, adsClosed = player.AdsClosed;

        Assert.True(RunUntil(w, () => player.BoardsCompleted > boards, 12_000), $"no board was won after the prompt and the ad ({player.AdsClosed - adsClosed} taps on the ad's close)");
        Assert.False(w.Handler.RateUsDialog is { } d && d.IsAlive() && d.ActiveInHierarchy, "the prompt stayed open");
        Assert.False(HouseAdsOverlay.Current!.ShowingInterstitial, "the full-screen ad stayed open");
        Assert.InRange(player.AdsClosed - adsClosed, 1, 2);
    }

    [Fact]
    public void A_picture_left_lifted_before_tap_tap_does_not_leave_a_board_half_done()
    {
        using var w = new SessionWorld(startServices: false);
        AppBoot.WithServices(AppOptions.Parse(["--headless", "--template", "SameFruit"])).Start(w.Host);
        var board = w.WaitForBoard();
        // A stray tap has lifted a picture; the player joins every pair by two taps.
        board.Lift(board.RightColumnBoxes[0]);
        var player = new AutoPlayer(w.Host, seed: 7) { PairTapChance = 1, WrongChance = 0, StrayTapChance = 0, StandaloneTemplate = true };
        int won = 0;
        RunUntil(w, () => (won = w.Logs.Total("All pairs matched")) >= 3, 3 * 3000);
        Assert.True(won >= 3, $"only {won} boards were won, the player counted {player.BoardsCompleted}");
        Assert.True(player.BoardsCompleted <= won, $"the player counted {player.BoardsCompleted} boards, {won} were won");
    }
}
