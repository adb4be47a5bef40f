/*
 * Plays one board to its end with real drags, a wrong one first, and checks that the board after
 * it brings other pictures. Progress is read from the log, from the boxes being disabled, and from
 * the number of line renderers under the board. WaitForBoard is shared with BoardInputWindowTests.
 */
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;

namespace Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class BoardWindowTests
{
    internal static MatchingMiniGame WaitForBoard(AppWindow app, MatchingMiniGame? notThis = null)
    {
        MatchingMiniGame? board = null;
        // The instance is read again on each step, because a finished board can still be the
        // current one, loaded and revealed; passing it as notThis keeps the wait going until
        // another has taken its place. A missing curtain counts as not ready.
        app.StepUntil(() =>
        {
            board = MatchingMiniGame.Instance;
            var curtain = Component.FindFirst<SceneTransitionEventHandler>()?.GetComponent<CanvasGroup>();
            return board != null && board != notThis && board.AllDataLoaded && curtain != null && curtain.Alpha <= 0;
        }, maxFrames: 3000, what: "a filled, revealed board");
        return board!;
    }

    static int Lines(MatchingMiniGame board) => board.SceneObject.GetComponentsInChildren<LineRenderer>().Count;

    [DisplayFact("xdotool")]
    public void A_whole_board_is_played_with_real_drags_and_the_next_board_has_new_pictures()
    {
        using var app = AppWindow.Start("--template", "ShadowAnimals");
        var board = WaitForBoard(app);
        var firstPictures = board.LeftColumnBoxes.Select(b => b.spriteRenderer!.Sprite!.Name).ToHashSet();

        // A wrong drag: the line shrinks back and disappears, nothing is matched.
        var box0 = board.LeftColumnBoxes.Single(b => b.id == "0");
        var wrong = board.RightColumnBoxes.Single(b => b.id == "1");
        app.Drag(box0.SceneObject, wrong.SceneObject);
        app.Frames(20);
        Assert.Contains("Found non-matching connector", app.Log.Messages());
        Assert.Equal(0, Lines(board));
        Assert.True(box0.IsEnabled);

        // Every right drag leaves its line in place.
        for (int k = 0; k < board.TotalNumberOfPairs; k++)
        {
            var from = board.LeftColumnBoxes.Single(b => b.id == k.ToString());
            var to = board.RightColumnBoxes.Single(b => b.id == k.ToString());
            app.Drag(from.SceneObject, to.SceneObject);
            app.Frames(15);
            Assert.False(from.IsEnabled);
            Assert.False(to.IsEnabled);
            // Pair k must bring the count to k + 1, so three lines after pair 2: earlier lines
            // stay, and none is left over from the wrong drag.
            Assert.Equal(k + 1, Lines(board));
        }
        Assert.Contains("All pairs matched", app.Log.Messages());
        Assert.True(app.Find("VictoryParticles").ActiveInHierarchy);

        var next = WaitForBoard(app, notThis: board);
        var nextPictures = next.LeftColumnBoxes.Select(b => b.spriteRenderer!.Sprite!.Name).ToHashSet();
        Assert.Empty(nextPictures.Intersect(firstPictures));
        Assert.Equal(0, Lines(next));
    }
}
