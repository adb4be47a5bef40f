using App.Scenes;
using Engine;
using Kestrow.Scripts;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;

namespace App.Tests.Session;

/// <summary>The grid and a board walked with the keys while the house banner shows at the bottom.</summary>
public class GridFocusBannerTests
{
    /// <summary>The whole app with house ads, from home to the grid by keys alone.</summary>
    internal static TestPointer ToTheGridByKeys(SessionWorld w)
    {
        w.StartWholeAppWithHouseAds(autoplay: false);
        Assert.True(w.Host.StepUntil(() => w.Active == HomeScene.Name, 5000) < 5000, "home never came");
        var keys = new TestPointer(w.Host);
        var input = w.Host.Runtime.Input;
        w.Host.StepUntil(() => { keys.Key(Key.Tab); return input.Focused?.Name == "PlayButton"; }, 2000);
        keys.Key(Key.Enter);
        w.Host.StepUntil(() => w.Active == SelectionScene.Name, 1000);
        return keys;
    }

    [Fact]
    public void Walking_down_the_grid_keeps_the_focused_card_clear_of_the_banner()
    {
        using var w = new SessionWorld(startServices: false);
        var keys = ToTheGridByKeys(w);
        var input = w.Host.Runtime.Input;
        var handler = w.Handler;
        w.Host.StepUntil(() => !handler.touchBlockPanel!.ActiveInHierarchy && !handler.isScrolling
            && HouseAdsOverlay.Current?.VisibleBanners.Any() == true, 3000);
        var banner = Assert.Single(HouseAdsOverlay.Current!.VisibleBanners);
        Assert.True(ScreenBounds.TryGet(banner, out var b));
        Assert.True(ScreenBounds.TryGet(handler.scrollRectPanel!, out var view));
        // The banner sits over the bottom of the grid, so the test says something.
        Assert.True(b.Y < view.YMax && b.YMax > view.Y, $"banner {b} is not over the grid {view}");

        // The cards' greeting swing is over, so each card is at rest when measured.
        w.Host.RunFor(1.5);
        w.Host.StepUntil(() => input.Focused != null && input.Focused.Transform.Parent?.SceneObject == handler.contentPanel, 600);
        var seen = new HashSet<SceneObject>();
        for (int i = 0; i < 5; i++)
        {
            keys.Key(Key.Down);
            w.Host.Step();
            var card = input.Focused!;
            Assert.Same(handler.contentPanel, card.Transform.Parent?.SceneObject);
            seen.Add(card);
            Assert.True(ScreenBounds.TryGet(card, out var r));
            bool overlaps = r.X < b.XMax && r.XMax > b.X && r.Y < b.YMax && r.YMax > b.Y;
            Assert.False(overlaps, $"after {i + 1} Down: card {r} under the banner {b}");
            // The ring round it shows whole too.
            float g = input.RingGap + input.RingBand;
            Assert.True(r.YMax + g <= b.Y + 0.01f, $"after {i + 1} Down: the ring round {r} reaches the banner {b}");
            Assert.InRange(r.Y, view.Y - 0.5f, view.YMax);
        }
        Assert.Equal(5, seen.Count);
    }

    [Fact]
    public void On_a_board_the_keys_never_reach_the_banner_and_enter_on_a_lifted_picture_opens_no_gate()
    {
        using var w = new SessionWorld(startServices: false);
        var keys = ToTheGridByKeys(w);
        var input = w.Host.Runtime.Input;
        w.Host.StepUntil(() => !w.Handler.touchBlockPanel!.ActiveInHierarchy && !w.Handler.isScrolling, 3000);
        w.Host.StepUntil(() => input.Focused != null && input.Focused.Transform.Parent?.SceneObject == w.Handler.contentPanel, 600);
        keys.Key(Key.Enter);
        MatchingMiniGame? board = null;
        w.Host.StepUntil(() => w.Active == GameScene.Name && (board = MatchingMiniGame.Instance) is { AllDataLoaded: true }
            && HouseAdsOverlay.Current?.VisibleBanners.Any() == true
            && Component.FindFirst<SceneTransitionEventHandler>()?.GetComponent<CanvasGroup>() is { Alpha: <= 0 }, 3000);
        var banner = Assert.Single(HouseAdsOverlay.Current!.VisibleBanners);
        var gate = GrownUpGate.Obtain();

        // Once round with Tab: pictures and the back button, never the ad.
        keys.Key(Key.Tab);
        var stops = new List<SceneObject>();
        do { stops.Add(input.Focused!); keys.Key(Key.Tab); } while (input.Focused != stops[0] && stops.Count < 40);
        Assert.DoesNotContain(banner, stops);

        // The bottom picture on the left lies nearest the ad: lifted there, Right goes across the board.
        var bottom = board!.LeftColumnBoxes.MaxBy(b => TestPointer.ScreenPositionOf(b.SceneObject).Y)!;
        while (input.Focused != bottom.SceneObject) keys.Key(Key.Tab);
        keys.Key(Key.Enter);
        Assert.True(bottom.IsLifted);
        foreach (var key in new[] { Key.Right, Key.Down, Key.Down, Key.Left, Key.Down })
        {
            keys.Key(key);
            Assert.NotSame(banner, input.Focused);
            Assert.NotNull(input.Focused!.GetComponent<MatchingGameBox>());
        }
        keys.Key(Key.Enter);
        w.Host.Step(3);
        Assert.False(gate.IsOpen);
    }

    [Fact]
    public void Back_from_a_game_focus_and_scroll_return_to_the_card_the_child_left()
    {
        using var w = new SessionWorld(startServices: false);
        var keys = ToTheGridByKeys(w);
        var input = w.Host.Runtime.Input;
        var handler = w.Handler;
        w.Host.StepUntil(() => !handler.touchBlockPanel!.ActiveInHierarchy && !handler.isScrolling, 3000);
        w.Host.StepUntil(() => input.Focused != null && input.Focused.Transform.Parent?.SceneObject == handler.contentPanel, 600);

        // Down the grid to a game's card well below the first screen.
        SceneObject Card() => input.Focused!;
        bool IsGame(SceneObject card) => GameCatalog.TemplateAddresses().Contains(card.GetComponentInChildren<Label>(true)!.Text);
        for (int i = 0; i < 4 || !IsGame(Card()); i++) keys.Key(Key.Down);
        int left = Array.IndexOf(SceneHandler.buttons, Card());
        Assert.True(left >= 8, $"card {left} is not far enough down the grid");
        float scroll = w.ViewPosition;
        Assert.True(scroll < 0.9f, $"the grid did not scroll ({scroll})");

        keys.Key(Key.Enter);
        w.WaitForBoard();
        keys.Key(Key.Escape);
        w.WaitForScene(SelectionScene.Name);
        w.WaitForGrid();
        w.Host.StepUntil(() => !w.Handler.touchBlockPanel!.ActiveInHierarchy && w.CurtainState == "Reveal", 600);
        w.Host.RunFor(LoadingCurtain.FadeSeconds + 0.1);
        // The rating prompt or an interstitial may come on the way back: neither is what is measured here.
        w.Host.Step();

        Assert.Equal(scroll, w.ViewPosition, 3);
        Assert.Equal(left, Array.IndexOf(SceneHandler.buttons, input.Focused));
        keys.Key(Key.Up);
        keys.Key(Key.Down);
        Assert.Equal(left, Array.IndexOf(SceneHandler.buttons, input.Focused));
    }
}
