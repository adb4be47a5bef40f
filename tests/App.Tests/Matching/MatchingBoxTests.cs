using System.Numerics;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;

namespace App.Tests.Matching;

/// <summary>A box under a child's finger: pressing, dragging a line, letting go over a partner, another box or nothing.</summary>
public class MatchingBoxTests
{
    /// <summary>
    /// Story drops log lines unless they match one of these; the trailing asterisk accepts any
    /// ending, so a hit line is kept whichever collider it names.
    /// </summary>
    static readonly string[] JudgeLines = ["Hit collider: *", "Found matching connector", "Found non-matching connector", "Pair matched"];

    /// <summary>
    /// "R3" gives w.Right[3]: the letter picks the column and the one digit after it the index, so
    /// an index past 9 cannot be written.
    /// </summary>
    static MatchingGameBox BoxNamed(MatchingWorld w, string name) =>
        (name[0] == 'L' ? w.Left : w.Right)[name[1] - '0'];

    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData("L2", "R2")]
    [InlineData("R1", "L1")] // a line may start in either column
    public void A_correct_pair_keeps_its_line_on_the_partners_dot_and_disables_both_boxes(string fromName, string toName)
    {
        using var w = new MatchingWorld();
        w.PlaceFilledBoard(pairs: 4);
        var from = BoxNamed(w, fromName);
        var to = BoxNamed(w, toName);

        w.Pointer.MoveTo(from.SceneObject).Press();
        var line = Assert.Single(w.Lines());
        Assert.Equal(from.id, w.Board.SelectedConnectorId);
        Assert.Same(from, w.Board.SelectedBox);
        Assert.Equal(MatchingWorld.DotPosition(from), line.GetPosition(0));
        Assert.Equal(MatchingWorld.DotPosition(from), line.GetPosition(1));
        Assert.Equal((MatchingWorld.LineColor, 0.075f), (line.Color, line.Width));
        Assert.Equal(MatchingWorld.LineColor, MatchingWorld.DotColor(from));

        // The point lies between the columns at x = -3 and x = 3, so no box is there to snap to
        // and the loose end follows the finger; the trip through screen coordinates needs a
        // tolerance.
        w.Pointer.MoveTo(MatchingWorld.ScreenOf(0, 1.5f));
        AssertNear(new Vector3(0, 1.5f, 0), line.GetPosition(1));
        w.Pointer.MoveTo(to.SceneObject).Release();

        // The whole order counts: the hover comes while still dragging, the release logs the hit
        // and the verdict, and the correct event is raised before either box plays its correct
        // animation.
        Assert.Equal(
            [$"{fromName}:MatchingGameBoxDrag", $"{toName}:MatchingGameBoxHover",
             $"log:Hit collider: {toName} (BoxCollider2D)", "log:Found matching connector", "event:correct", "log:Pair matched",
             $"{fromName}:MatchingGameBoxCorrect", $"{toName}:MatchingGameBoxCorrect"],
            w.Story(JudgeLines));
        Assert.Equal(("", null), (w.Board.SelectedConnectorId, w.Board.SelectedBox));
        Assert.Equal(1, w.Board.NumberOfPairsMatched);
        Assert.Equal((false, false), (from.IsEnabled, to.IsEnabled));
        Assert.Equal(6, w.Left.Concat(w.Right).Count(b => b.IsEnabled));
        Assert.Equal((MatchingWorld.LineColor, MatchingWorld.LineColor), (MatchingWorld.DotColor(from), MatchingWorld.DotColor(to)));
        Assert.Equal(MatchingWorld.DotPosition(to), line.GetPosition(1));

        // Thirty frames outlast the 13 that a retracting line takes to go, so a matched line that
        // was pulled back would be missing here.
        w.Host.Step(30);
        Assert.Same(line, Assert.Single(w.Lines()));
        Assert.Equal(MatchingWorld.DotPosition(to), line.GetPosition(1));
    }

    [Fact]
    public void A_wrong_partner_plays_wrong_on_both_and_the_line_shrinks_back_in_12_frames_and_goes_in_the_13th()
    {
        using var w = new MatchingWorld();
        w.PlaceFilledBoard(pairs: 4);
        var from = w.Left[2];
        var other = w.Right[3];

        w.Pointer.MoveTo(from.SceneObject).Press().MoveTo(other.SceneObject, 4);
        var line = Assert.Single(w.Lines());
        // Both ends are read before the release, which already moves the loose end once; the
        // expected positions below are measured from p1.
        var p0 = line.GetPosition(0);
        var p1 = line.GetPosition(1);
        Assert.Equal(MatchingWorld.DotPosition(other), p1); // the loose end has snapped to the box under it

        w.Pointer.Release(); // frame 1 of the retraction
        Assert.Equal(
            ["L2:MatchingGameBoxDrag", "R3:MatchingGameBoxHover",
             "log:Hit collider: R3 (BoxCollider2D)", "log:Found non-matching connector",
             "L2:MatchingGameBoxWrong", "R3:MatchingGameBoxWrong", "event:wrong"],
            w.Story(JudgeLines));
        Assert.Equal(["wrong"], w.Played);
        Assert.Equal(MatchingWorld.HighlightColor, MatchingWorld.DotColor(from));
        Assert.All(w.Left.Concat(w.Right), b => Assert.True(b.IsEnabled));
        Assert.Equal(0, w.Board.NumberOfPairsMatched);

        for (int step = 1; step <= 12; step++)
        {
            Assert.True(line.IsAlive(), $"the line went before step {step}");
            // Each step covers 0.09 of the whole way, not of what is left: step 11 stands at 0.99,
            // and step 12 would reach 1.08 but is held at 1.
            AssertNear(p1 + (p0 - p1) * Math.Min(step * 0.09f, 1f), line.GetPosition(1), 1e-4f);
            // The release ran step 1, so only 11 more frames are run here; a frame after the 12th
            // step would remove the line before its end position is read.
            if (step < 12) w.Host.Step();
        }
        Assert.Equal(p0, line.GetPosition(1)); // the 12th step lands exactly on the start
        w.Host.Step(); // frame 13
        Assert.False(line.IsAlive());
        Assert.Empty(w.Lines());
    }

    [Theory]
    [InlineData("nothing", "Hit collider: ")]
    [InlineData("plain", "Hit collider: Plain (BoxCollider2D)")]
    [InlineData("own column", "Hit collider: L3 (BoxCollider2D)")]
    public void Letting_go_over_nothing_an_object_without_a_box_or_the_own_column_slides_the_line_back_without_a_no(string over, string hitLine)
    {
        using var w = new MatchingWorld();
        w.PlaceFilledBoard(pairs: 4);
        var from = w.Left[1];

        w.Pointer.MoveTo(from.SceneObject).Press();
        var line = Assert.Single(w.Lines());
        if (over == "nothing") w.Pointer.MoveTo(MatchingWorld.ScreenOf(0, 0));
        if (over == "plain") w.Pointer.MoveTo(w.Plain);
        if (over == "own column") w.Pointer.MoveTo(w.Left[3].SceneObject, 4);
        w.Pointer.Release();

        Assert.Single(w.Logs.Messages(LogLevel.Info), m => m.StartsWith("Hit collider: ", StringComparison.Ordinal));
        Assert.Contains(hitLine, w.Logs.Messages(LogLevel.Info));
        // No wrong look, no wrong event, no "no" (boxes passed on the way only looked hovered).
        var story = w.Story(JudgeLines).Where(e => !e.EndsWith(":MatchingGameBoxHover", StringComparison.Ordinal) && !e.EndsWith(":MatchingGameBoxHoverExit", StringComparison.Ordinal)).ToList();
        Assert.Equal(["L1:MatchingGameBoxDrag", "log:" + hitLine], story);
        Assert.False(from.IsSayingNo || w.Left[3].IsSayingNo);
        Assert.Equal(MatchingWorld.HighlightColor, MatchingWorld.DotColor(from));
        Assert.True(from.IsEnabled);
        Assert.Empty(w.Played);

        w.Host.Step(11);
        Assert.True(line.IsAlive());
        w.Host.Step();
        Assert.False(line.IsAlive());
    }

    [Fact]
    public void Pressing_a_matched_box_makes_no_line_no_selection_and_no_attempt()
    {
        using var w = new MatchingWorld();
        w.PlaceFilledBoard(pairs: 3);
        w.Match(w.Left[0], w.Right[0]);
        var attached = Assert.Single(w.Lines());
        // The first match filled the timeline and the audio history; both are emptied so that the
        // Empty checks speak of the second press alone.
        w.Timeline.Clear();
        w.Platform.Audio.ClearHistory();

        w.Pointer.MoveTo(w.Left[0].SceneObject).Press();
        Assert.Equal(("", null), (w.Board.SelectedConnectorId, w.Board.SelectedBox));
        w.Pointer.MoveTo(w.Right[1].SceneObject, 4).Release();

        Assert.Empty(w.Timeline);
        Assert.Empty(w.Played);
        Assert.Same(attached, Assert.Single(w.Lines()));
        Assert.Equal(1, w.Board.NumberOfPairsMatched);
    }

    [Fact]
    public void Hover_looks_play_only_during_a_drag_on_open_boxes_other_than_the_start_box()
    {
        using var w = new MatchingWorld();
        w.PlaceFilledBoard(pairs: 4);
        w.Match(w.Left[3], w.Right[3]);
        w.Timeline.Clear();
        var empty = MatchingWorld.ScreenOf(0, 0);

        w.Pointer.MoveTo(w.Left[1].SceneObject, 1).MoveTo(w.Left[2].SceneObject, 1); // no drag: nothing
        w.Pointer.MoveTo(w.Left[0].SceneObject, 1).Press();
        w.Pointer.MoveTo(empty, 1).MoveTo(w.Left[0].SceneObject, 1); // leaving and re-entering the start box
        w.Pointer.MoveTo(w.Left[1].SceneObject, 1);
        w.Pointer.MoveTo(w.Right[3].SceneObject, 1); // a matched box takes nothing any more
        w.Pointer.MoveTo(empty, 1).Release();

        Assert.Equal(
            ["L0:MatchingGameBoxDrag", "L1:MatchingGameBoxHover", "L1:MatchingGameBoxHoverExit"],
            w.Story());
        w.Timeline.Clear();
        w.Pointer.MoveTo(w.Left[1].SceneObject, 1).MoveTo(empty, 1); // after the release: nothing again
        Assert.Empty(w.Story());
    }
}
