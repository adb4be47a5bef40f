/*
 * Checks when a MatchingWorld board plays its hint animation and when it keeps still. Run steps
 * the host one fixed frame at a time and returns one list of boxes for each hint that begins, and
 * the tests compare the number of lists with the time stepped. Quiet time adds up over Run calls
 * on the same world until pointer input falls between them. AssertOneOpenPair then checks which
 * boxes were pulsing.
 */
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;

namespace App.Tests.Matching;

/// <summary>Help a child sees: after quiet time one open pair pulses, and it rests again soon.</summary>
public class BoardHelpTests
{
    const string Hint = "MatchingGameBoxHint";

    /// <summary>
    /// A box can stay in the hint state after its animation has run out, so IsFinished is needed to
    /// tell a pulse from a rest.
    /// </summary>
    static List<MatchingGameBox> Hinting(MatchingWorld w) =>
        w.Left.Concat(w.Right).Where(b => b.animator!.IsInState(Hint) && !b.animator.IsFinished).ToList();

    /// <summary>Steps frame by frame, counting the hints that begin (a box entering the hint state).</summary>
    static List<List<MatchingGameBox>> Run(MatchingWorld w, double seconds)
    {
        var starts = new List<List<MatchingGameBox>>();
        var before = Hinting(w);
        for (int i = 0; i < (int)Math.Round(seconds / GameHost.FixedStep); i++)
        {
            w.Host.Step();
            var now = Hinting(w);
            var started = now.Where(b => b.animator!.StateTime <= 1.5 * GameHost.FixedStep).ToList();
            // A box can look freshly started in two frames running (state time zero, then one
            // step), so a start counts only if some box was not hinting the frame before.
            if (started.Count > 0 && !started.All(before.Contains)) starts.Add(started);
            before = now;
        }
        return starts;
    }

    static void AssertOneOpenPair(List<MatchingGameBox> boxes)
    {
        Assert.Equal(2, boxes.Count);
        Assert.Equal(boxes[0].id, boxes[1].id);
        Assert.All(boxes, b => Assert.True(b.IsEnabled, $"{b.SceneObject.Name} is matched already"));
    }

    [Fact]
    public void After_ten_quiet_seconds_one_open_pair_pulses_input_stops_it_and_the_next_quiet_ten_seconds_bring_it_back()
    {
        using var w = new MatchingWorld();
        w.PlaceFilledBoard(pairs: 4);
        w.Match(w.Left[2], w.Right[2]);

        // The two runs close in on the ten-second mark: nothing by 9.9 seconds, one hint by 10.1.
        Assert.Empty(Run(w, 9.9));
        var first = Assert.Single(Run(w, 0.2));
        AssertOneOpenPair(first);

        w.Pointer.MoveTo(MatchingWorld.ScreenOf(0.5f, 0.5f));
        Assert.Empty(Hinting(w)); // input ends the pulse at once
        Assert.Empty(Run(w, 9.9));
        AssertOneOpenPair(Assert.Single(Run(w, 0.2)));
    }

    [Fact]
    public void Hints_rest_after_three_in_a_row_so_a_still_board_stops_moving_until_someone_comes_back()
    {
        using var w = new MatchingWorld();
        w.Platform.Window.KeepsDrawList = true;
        w.PlaceFilledBoard(pairs: 3);

        var hints = Run(w, 60);
        Assert.Equal(3, hints.Count);
        Assert.All(hints, AssertOneOpenPair);
        Assert.All(w.Left.Concat(w.Right), b => Assert.True(b.animator!.CurrentState == null || b.animator.IsFinished,
            $"{b.SceneObject.Name} is still moving ({b.animator.CurrentState})"));
        long drawn = w.Platform.Window.FramesDrawn;
        w.Host.RunFor(30);
        Assert.Equal(drawn, w.Platform.Window.FramesDrawn);

        w.Pointer.MoveTo(MatchingWorld.ScreenOf(0.5f, 0.5f));
        // Without the pointer move the three hints would stay used up and this run would be empty.
        Assert.Single(Run(w, 10.2));
    }

    [Fact]
    public void A_lifted_picture_gets_the_hint_for_its_own_partner()
    {
        using var w = new MatchingWorld();
        w.PlaceFilledBoard(pairs: 4);
        w.Pointer.Click(w.Right[3].SceneObject);

        var hint = Assert.Single(Run(w, 10.2));
        // All four pairs are open here, so only the lifted Right[3] can decide the choice.
        Assert.Equal(["3", "3"], hint.Select(b => b.id));
    }

    [Fact]
    public void A_finished_board_shows_no_hint()
    {
        using var w = new MatchingWorld();
        w.PlaceFilledBoard(pairs: 2);
        w.Match(w.Left[0], w.Right[0]);
        w.Match(w.Left[1], w.Right[1]);
        Assert.Empty(Run(w, 12));
    }
}
