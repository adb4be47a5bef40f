using App.Scenes;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;

namespace App.Tests.Session;

/// <summary>A long grid: cards are built nearest the view first, and only cards in view are drawn.</summary>
public class GridVisibleCardsTests
{
    static bool InView(RectangleF card, RectangleF view) => card.YMax > view.Y && card.Y < view.YMax;

    /// <summary>Quads drawn with their centre inside the card's rectangle, other than the backdrop.</summary>
    static int QuadsOn(DrawList list, RectangleF card) =>
        list.Items.ToArray().Count(c => c.Kind == DrawKind.Quad && card.Contains((c.P0 + c.P2) / 2) &&
                                        MathF.Abs(c.P2.Y - c.P0.Y) < card.Height * 2);

    [Fact]
    public void Cards_in_view_come_first_far_cards_are_not_drawn_and_the_keys_still_reach_the_last_one()
    {
        using var w = new SessionWorld(startServices: false);
        w.Platform.Window.KeepsDrawList = true;
        var keys = GridFocusBannerTests.ToTheGridByKeys(w);
        var input = w.Host.Runtime.Input;
        w.Host.StepUntil(() => SceneHandler.buttons.Any(b => b != null), 100);
        int h = w.Host.Platform.Window.Height;
        var handler = w.Handler;
        var view = Renderer.ScreenRect(handler.scrollRectPanel!.RectTransform!, h);

        // The first frame of the grid: every cell in view holds its card, the last cells do not yet.
        var cells = handler.contentPanel!.Transform.Children.ToList();
        int count = SceneHandler.buttons.Length;
        Assert.True(count > SceneHandler.CardsPerFrame + 6, $"only {count} cells: too few to show the order");
        Assert.Equal(count, cells.Count);
        for (int i = 0; i < count; i++)
        {
            bool shown = InView(Renderer.ScreenRect((RectTransform)cells[i], h), view);
            if (shown) Assert.True(SceneHandler.buttons[i] != null, $"cell {i} is in view but has no card");
        }
        Assert.Null(SceneHandler.buttons[^1]);

        w.Host.StepUntil(() => !handler.touchBlockPanel!.ActiveInHierarchy && !handler.isScrolling, 3000);
        w.Host.RunFor(1.5);
        Assert.All(SceneHandler.buttons, b => Assert.NotNull(b));
        var list = w.Host.Runtime.Renderer.Current;
        var first = Renderer.ScreenRect(SceneHandler.buttons[0]!.RectTransform!, h);
        var last = SceneHandler.buttons[^1]!;
        var lastRect = Renderer.ScreenRect(last.RectTransform!, h);
        Assert.True(InView(first, view) && lastRect.Y > view.YMax + lastRect.Height, $"the last card {lastRect} is not far below the view {view}");
        Assert.True(QuadsOn(list, first) >= 2, "the first card is drawn");
        Assert.Equal(0, QuadsOn(list, lastRect));

        // The keys walk down to the last row: the grid scrolls it into view and it is drawn.
        w.Host.StepUntil(() => input.Focused != null && input.Focused.Transform.Parent?.SceneObject == handler.contentPanel, 600);
        for (int i = 0; i < 40 && Array.IndexOf(SceneHandler.buttons, input.Focused) < count - 4; i++) { keys.Key(Key.Down); w.Host.Step(); }
        Assert.True(Array.IndexOf(SceneHandler.buttons, input.Focused) >= count - 4, "the keys did not reach the last row");
        w.Host.RunFor(0.5);
        var focused = Renderer.ScreenRect(input.Focused!.RectTransform!, h);
        Assert.True(InView(focused, view), $"the focused card {focused} is out of the view {view}");
        Assert.True(QuadsOn(w.Host.Runtime.Renderer.Current, focused) >= 2, "the focused far card is drawn");
    }
}
