/*
 * Drives a MatchingWorld board with the pointer and checks which box takes a release or a tap, and
 * what the board then logs, plays and draws. Most tests place a filled board, make a gesture, and
 * read the outcome from the box states and from the world's Events, Played and Lines. The timeline
 * keeps growing across gestures, so a test that judges a later one alone clears it first. Points
 * are worked out in world units from a box's centre and go through Screen before they reach the
 * pointer.
 */
using System.Numerics;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;

namespace App.Tests.Matching;

/// <summary>
/// Hands that are quick and imprecise: a release on, at or near the partner counts; the line's end
/// snaps to the box that would take it; a tap lifts a picture and a tap on another connects.
/// </summary>
public class ForgivingHandsTests
{
    const float Side = 1.2f; // the test boxes' collider

    /// <summary>
    /// Filters for Events that pick out one judgement. The first ends in a star because a box name
    /// follows; the other two are the verdicts, so leaving out the first shows whether an attempt
    /// was judged at all.
    /// </summary>
    static readonly string[] JudgeLines = ["Hit collider: *", "Found matching connector", "Found non-matching connector"];

    static Vector2 At(MatchingGameBox b) => new(b.Transform.Position.X, b.Transform.Position.Y);

    /// <summary>The right box on the top row, and its partner.</summary>
    static (MatchingGameBox From, MatchingGameBox Top) TopRightPair(MatchingWorld w)
    {
        // Layouts are shuffled, so an index says nothing about the row and the top box has to be
        // found by its height.
        var top = w.Right.OrderByDescending(b => b.Transform.Position.Y).First();
        return (w.Left.Single(b => b.id == top.id), top);
    }

    static Vector2 Screen(Vector2 world) => MatchingWorld.ScreenOf(world.X, world.Y);

    [Theory]
    // Offsets from the top right box's centre in box sides: +x away from its dot, +y upwards (no box above).
    [InlineData("on its dot", float.NaN, float.NaN, true)]
    [InlineData("a fifth of a side past its far edge", 0.7f, 0f, true)]
    [InlineData("a fifth of a side above it", 0f, 0.7f, true)]
    [InlineData("just off its corner", 0.6f, 0.6f, true)]
    [InlineData("almost a third of a side past its far edge", 0.78f, 0f, false)]
    [InlineData("almost a third of a side above it", 0f, 0.78f, false)]
    public void A_release_counts_on_the_box_on_its_dot_and_within_a_quarter_side_around_it(string where, float dx, float dy, bool counts)
    {
        using var w = new MatchingWorld();
        w.PlaceFilledBoard(pairs: 4);
        var (from, top) = TopRightPair(w);
        var point = float.IsNaN(dx) ? new Vector2(MatchingWorld.DotPosition(top).X, MatchingWorld.DotPosition(top).Y) : At(top) + new Vector2(dx, dy) * Side;
        // If the dot lay inside the collider, this case would pass without any reach around the
        // box and prove nothing.
        if (float.IsNaN(dx)) Assert.False(top.GetComponent<BoxCollider2D>()!.OverlapPoint(point), "the dot should stick out of the box");

        w.Pointer.MoveTo(from.SceneObject).Press().MoveTo(Screen(point), 4).Release();

        // A match switches the box off, so a disabled top box means that the release counted.
        Assert.True(counts == !top.IsEnabled, $"a release {where}: matched {!top.IsEnabled}");
        if (counts)
            Assert.Equal([$"log:Hit collider: {top.SceneObject.Name} (BoxCollider2D)", "log:Found matching connector", "event:correct"], w.Events(JudgeLines));
        else
            Assert.Equal(["log:Hit collider: "], w.Events(JudgeLines)); // out of reach is nowhere: no attempt
    }

    [Fact]
    public void A_quick_drag_let_go_on_the_partners_dot_all_inside_one_frame_counts()
    {
        using var w = new MatchingWorld();
        w.PlaceFilledBoard(pairs: 4);
        var (from, top) = TopRightPair(w);
        var dot = MatchingWorld.DotPosition(top);

        // Press, move and release fall inside one frame, so the release has to be judged by where
        // it happened and not by a position seen in an earlier frame.
        w.Pointer.MoveTo(from.SceneObject).QuickDrag(w.Pointer.Position, MatchingWorld.ScreenOf(dot.X, dot.Y));

        Assert.False(top.IsEnabled);
        Assert.Equal(dot, Assert.Single(w.Lines()).GetPosition(1));
    }

    [Theory]
    [InlineData(0.05f, true)]  // just below the top box: the top box is nearer
    [InlineData(0.25f, false)] // just above the box under it: that one is nearer
    public void Where_two_boxes_qualify_the_nearest_takes_the_release(float belowTopEdge, bool topWins)
    {
        using var w = new MatchingWorld();
        w.PlaceFilledBoard(pairs: 4);
        var (from, top) = TopRightPair(w);
        var next = w.Right.OrderByDescending(b => b.Transform.Position.Y).ElementAt(1);
        // The gap between the two boxes is a quarter side: both reach over all of it.
        var point = At(top) - new Vector2(0, Side / 2 + belowTopEdge);
        // The choice of box is checked directly first, so a failure here points at BoxAt and a
        // later one at the gesture.
        Assert.Same(topWins ? top : next, w.Board.BoxAt(point));

        w.Pointer.MoveTo(from.SceneObject).Press().MoveTo(Screen(point), 4).Release();

        var taker = topWins ? top : next;
        Assert.Contains($"log:Hit collider: {taker.SceneObject.Name} (BoxCollider2D)", w.Timeline);
        // The drag starts from the top box's partner, so the lower box taking the release makes a
        // wrong pair and leaves the start box open.
        Assert.Equal(topWins, !from.IsEnabled);
        if (!topWins) Assert.Contains($"{next.SceneObject.Name}:MatchingGameBoxWrong", w.Timeline);
    }

    [Theory]
    [InlineData(0.05f, true)]   // in the gap, nearer the matched box: its open neighbour takes it
    [InlineData(-0.1f, false)]  // on the matched box itself: it takes it, as a box a child aimed at
    public void A_matched_box_takes_a_release_only_on_itself_and_lends_no_reach_around_it(float belowTopEdge, bool neighbourTakes)
    {
        using var w = new MatchingWorld();
        w.PlaceFilledBoard(pairs: 4);
        var (topFrom, top) = TopRightPair(w);
        w.Match(topFrom, top);
        Assert.False(top.IsEnabled);
        var next = w.Right.OrderByDescending(b => b.Transform.Position.Y).ElementAt(1);
        // The drag starts from the neighbour's partner, so the neighbour taking the release gives
        // a second match. The pair matched above already makes the count one.
        var from = w.Left.Single(b => b.id == next.id);
        var point = At(top) - new Vector2(0, Side / 2 + belowTopEdge);
        Assert.Same(neighbourTakes ? next : top, w.Board.BoxAt(point));

        w.Pointer.MoveTo(from.SceneObject).Press().MoveTo(Screen(point), 4).Release();

        Assert.Equal(neighbourTakes, !next.IsEnabled);
        Assert.Equal(neighbourTakes ? 2 : 1, w.Board.NumberOfPairsMatched);
    }

    [Fact]
    public void While_dragging_the_loose_end_snaps_to_the_dot_of_a_box_that_would_take_it_and_lets_go_further_out()
    {
        using var w = new MatchingWorld();
        w.PlaceFilledBoard(pairs: 4);
        var (from, top) = TopRightPair(w);
        w.Pointer.MoveTo(from.SceneObject).Press();
        var line = Assert.Single(w.Lines());

        // 0.7 sides from the centre is 0.2 past the edge, inside the reach, so the end must sit on
        // the dot and not under the pointer.
        w.Pointer.MoveTo(Screen(At(top) + new Vector2(0.7f * Side, 0)), 3);
        Assert.Equal(MatchingWorld.DotPosition(top), line.GetPosition(1));
        Assert.Same(top, w.Board.SnapTarget);
        Assert.Equal(["MatchingGameBoxHover"], w.Plays(top));

        // 1.2 sides from the centre is 0.7 past the edge, well out of reach.
        var far = At(top) + new Vector2(1.2f * Side, 0);
        w.Pointer.MoveTo(Screen(far), 2);
        // The point has gone to screen units and back, so it is compared with a small tolerance; a
        // snapped end is expected to equal the dot exactly.
        Assert.True(Vector2.Distance(far, new Vector2(line.GetPosition(1).X, line.GetPosition(1).Y)) < 1e-3f, "the end should follow the pointer again");
        Assert.Null(w.Board.SnapTarget);
        Assert.Equal(["MatchingGameBoxHover", "MatchingGameBoxHoverExit"], w.Plays(top));
        w.Pointer.Release();
        Assert.True(top.IsEnabled);
    }

    static float ScaleOf(MatchingGameBox b) => b.Transform.LocalScale.X;

    [Fact]
    public void A_tap_lifts_a_picture_and_a_tap_on_its_partner_joins_them_as_a_drag_would()
    {
        using var w = new MatchingWorld();
        w.PlaceFilledBoard(pairs: 3);
        var a = w.Left[1];
        var b = w.Right[1];

        w.Pointer.Tap(a.SceneObject); // press and release inside one frame, as a touchpad tap arrives
        // The lift grows over several frames, so the scale is read only after some have passed.
        w.Host.Step(30);
        Assert.True(a.IsLifted);
        Assert.True(a.Glow!.Enabled, "a lifted picture glows");
        Assert.True(ScaleOf(a) > 1.1f, $"a lifted picture stands bigger (scale {ScaleOf(a)})");
        w.Host.Step(13);
        Assert.Empty(w.Lines());
        Assert.Equal(["log:Hit collider: L1 (BoxCollider2D)"], w.Events(JudgeLines)); // letting go on itself is no attempt
        Assert.Empty(w.Played);

        w.Timeline.Clear();
        w.Pointer.Tap(b.SceneObject);
        Assert.Equal([$"log:Hit collider: {b.SceneObject.Name} (BoxCollider2D)", "log:Found matching connector", "event:correct"], w.Events(JudgeLines));
        w.Host.Step(13); // the press on the partner made a line of its own, which goes
        var line = Assert.Single(w.Lines());
        // The line runs from the lifted picture to the tapped one, so the first position belongs
        // to a, even though the last press was on b.
        Assert.Equal((MatchingWorld.DotPosition(a), MatchingWorld.DotPosition(b)), (line.GetPosition(0), line.GetPosition(1)));
        Assert.Equal(["correct"], w.Played);
        Assert.False(a.IsLifted);
        Assert.False(a.Glow!.Enabled);
        // Matched boxes take no taps, hovers or focus any more.
        Assert.Equal((false, false, false, false), (a.IsEnabled, b.IsEnabled, a.Enabled, b.Enabled));

        w.Timeline.Clear();
        w.Pointer.Click(a.SceneObject);
        Assert.False(a.IsLifted);
        Assert.Empty(w.Timeline);
    }

    [Fact]
    public void A_tap_on_a_wrong_partner_says_no_and_puts_the_picture_down()
    {
        using var w = new MatchingWorld();
        w.PlaceFilledBoard(pairs: 3);
        var a = w.Left[0];
        var wrong = w.Right[2];

        w.Pointer.Click(a.SceneObject).Click(wrong.SceneObject);

        // Each tap logs a hit, but only the second brings a verdict, since the first merely lifts
        // the picture.
        Assert.Equal(["log:Hit collider: L0 (BoxCollider2D)", "log:Hit collider: R2 (BoxCollider2D)", "log:Found non-matching connector", "event:wrong"],
            w.Events(JudgeLines));
        Assert.Contains("L0:MatchingGameBoxWrong", w.Timeline);
        Assert.Contains("R2:MatchingGameBoxWrong", w.Timeline);
        Assert.Equal(["wrong"], w.Played);
        Assert.True(a.IsSayingNo && wrong.IsSayingNo);
        Assert.False(a.IsLifted);
        Assert.True(a.IsEnabled && wrong.IsEnabled);
        w.Host.Step(13);
        Assert.Empty(w.Lines());
    }

    [Theory]
    [InlineData("empty space")]
    [InlineData("the lifted picture again")]
    [InlineData("an object without a box")]
    [InlineData("a matched picture")]
    public void A_tap_elsewhere_puts_a_lifted_picture_down_without_an_attempt(string where)
    {
        using var w = new MatchingWorld();
        w.PlaceFilledBoard(pairs: 3);
        if (where == "a matched picture")
        {
            // A real match leaves verdicts and sounds behind. They must run out and be cleared, or
            // the checks at the end would find them.
            w.Match(w.Left[0], w.Right[0]);
            w.Host.RunFor(1.5); // its dance and sounds are over
            Assert.Equal(1, w.Board.NumberOfPairsMatched);
            w.Timeline.Clear();
            w.Platform.Audio.ClearHistory();
        }
        var a = w.Left[2];
        w.Pointer.Click(a.SceneObject);
        Assert.True(a.IsLifted);

        if (where == "empty space") w.Pointer.Tap(MatchingWorld.ScreenOf(0, 0));
        if (where == "the lifted picture again") w.Pointer.Tap(a.SceneObject);
        if (where == "an object without a box") w.Pointer.Tap(w.Plain);
        if (where == "a matched picture") w.Pointer.Tap(w.Right[0].SceneObject);
        w.Host.Step(30);

        Assert.False(a.IsLifted);
        Assert.False(a.Glow!.Enabled);
        Assert.True(Math.Abs(ScaleOf(a) - 1f) < 1e-3f, $"scale {ScaleOf(a)}");
        // The taps may still log what they hit, so the hit pattern is skipped and only the
        // verdicts must be missing.
        Assert.Empty(w.Events(JudgeLines.Skip(1).ToArray()));
        Assert.Empty(w.Played);
    }

    [Fact]
    public void Clicks_without_a_press_as_a_key_sends_them_lift_and_connect_too()
    {
        using var w = new MatchingWorld();
        w.PlaceFilledBoard(pairs: 3);
        var a = w.Right[0];
        var b = w.Left[0];

        // The handler is called directly, with no press or release before it, so lifting cannot
        // depend on the pointer state. Starting in the right column shows that either side may
        // come first.
        a.OnPointerClick(new PointerEventData());
        Assert.True(a.IsLifted);
        w.Host.Step(30);
        Assert.True(ScaleOf(a) > 1.1f, $"scale {ScaleOf(a)}");

        b.OnPointerClick(new PointerEventData());
        Assert.False(a.IsEnabled);
        Assert.Equal(1, w.Board.NumberOfPairsMatched);
    }

    [Fact]
    public void A_drag_from_another_picture_puts_a_lifted_one_down_and_is_judged_on_its_own()
    {
        using var w = new MatchingWorld();
        w.PlaceFilledBoard(pairs: 3);
        w.Pointer.Click(w.Left[0].SceneObject);
        // If the lifted Left[0] were still in play, this release on Right[1] could be judged
        // against it as a wrong pair.
        w.Match(w.Left[1], w.Right[1]);

        Assert.False(w.Left[0].IsLifted);
        Assert.True(w.Left[0].IsEnabled);
        Assert.False(w.Left[1].IsEnabled);
    }

    [Fact]
    public void A_wrong_pair_shakes_and_tints_both_pictures_and_then_they_settle_exactly_where_and_as_they_were()
    {
        using var w = new MatchingWorld();
        w.PlaceFilledBoard(pairs: 3);
        var a = w.Left[0];
        var wrong = w.Right[1];
        var pictures = new[] { a.spriteRenderer!, wrong.spriteRenderer! };
        // Positions and colours are taken before the gesture, because the shake and tint begin at
        // the release.
        var rest = pictures.Select(p => p.Transform.LocalPosition).ToArray();
        var colours = pictures.Select(p => p.Color).Concat([a.boxSpriteRenderer!.Color]).ToArray();

        w.Pointer.MoveTo(a.SceneObject).Press().MoveTo(wrong.SceneObject, 4).Release();
        // The shake swings through its resting place, so the largest distance over all frames is
        // kept; a single frame could catch it near zero.
        float widest = 0;
        bool tinted = false;
        for (int f = 0; f < 40; f++) // a third of a second
        {
            for (int i = 0; i < pictures.Length; i++) widest = Math.Max(widest, Vector3.Distance(rest[i], pictures[i].Transform.LocalPosition));
            // The box blushes, its picture a little.
            tinted |= a.boxSpriteRenderer!.Color is { R: > 0.9f, G: < 0.7f, B: < 0.7f } && pictures.All(p => p.Color is { R: > 0.9f, G: < 0.9f });
            w.Host.Step();
        }
        // With a side of 1.2 this asks for a swing of at least 0.096 units.
        Assert.True(widest >= 0.08f * Side, $"the shake moved the pictures only {widest / Side:0.000} of a side");
        Assert.True(tinted, "the boxes did not blush");

        w.Host.RunFor(0.4);
        Assert.False(a.IsSayingNo || wrong.IsSayingNo);
        // Compared without tolerance, so that even a tiny drift left by each wrong try would show.
        Assert.Equal(rest, pictures.Select(p => p.Transform.LocalPosition));
        Assert.Equal(colours, pictures.Select(p => p.Color).Concat([a.boxSpriteRenderer!.Color]));
    }
}
