using System.Numerics;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;

namespace App.Tests.Matching;

/// <summary>The hand of the quiet-time hint: it shows the drag from an open picture to its partner, twice, and rests.</summary>
public class HintHandTests
{
    static HintHand Hand(MatchingWorld w) => w.Board.Hand ?? throw new Xunit.Sdk.XunitException("The board has no hint hand");

    /// <summary>Where the hand points in each frame while the given seconds run.</summary>
    static List<Vector2> Follow(MatchingWorld w, double seconds)
    {
        var path = new List<Vector2>();
        for (int i = 0; i < (int)Math.Round(seconds / GameHost.FixedStep); i++)
        {
            w.Host.Step();
            if (Hand(w).IsShowing) path.Add(Hand(w).PointsAt);
        }
        return path;
    }

    /// <summary>How many times the path comes to a point (within a small distance) after being away from it.</summary>
    static int Arrivals(List<Vector2> path, Vector2 at, float near)
    {
        int n = 0;
        bool there = true; // the start does not count as an arrival
        foreach (var p in path)
        {
            bool now = Vector2.Distance(p, at) <= near;
            if (now && !there) n++;
            there = now;
        }
        return n;
    }

    [Fact]
    public void After_ten_quiet_seconds_the_hand_glides_to_the_partner_and_back_twice_then_rests_still()
    {
        using var w = new MatchingWorld();
        w.PlaceFilledBoard(pairs: 4);
        w.Match(w.Left[1], w.Right[1]);
        Assert.DoesNotContain(w.Logs.Messages(LogLevel.Warning), m => m.Contains(HintHand.PictureName, StringComparison.Ordinal));

        Assert.Empty(Follow(w, 9.9));
        var path = Follow(w, 8);
        var (from, to) = Hand(w).Pair ?? throw new Xunit.Sdk.XunitException("The hand has no pair");
        Assert.Equal(from.id, to.id);
        Assert.NotSame(from, to);
        Assert.True(from.IsEnabled && to.IsEnabled, "the hand points at a matched pair");
        // The pair the boxes pulse is the pair the hand shows.
        Assert.Contains(from, new[] { w.Left, w.Right }.SelectMany(c => c).Where(b => b.animator!.CurrentState == "MatchingGameBoxHint"));

        float near = 0.05f * Vector2.Distance(from.PictureCentre, to.PictureCentre);
        Assert.NotEmpty(path);
        Assert.True(Vector2.Distance(path[0], from.PictureCentre) <= near, "the hand does not start on the open picture");
        Assert.Equal(2, Arrivals(path, to.PictureCentre, near));
        Assert.Equal(2, Arrivals(path, from.PictureCentre, near));
        Assert.Equal(HintHand.Trips, Hand(w).TripsDone);

        // At rest on the first picture, and nothing is drawn again while the board stays quiet.
        Assert.True(Hand(w).IsResting);
        Assert.True(Vector2.Distance(Hand(w).PointsAt, from.PictureCentre) <= near);
        long drawn = w.Platform.Window.FramesDrawn;
        var rest = Follow(w, 1.5);
        Assert.All(rest, p => Assert.Equal(path[^1], p));
        Assert.Equal(drawn, w.Platform.Window.FramesDrawn);
    }

    [Theory]
    [InlineData(1.0)] // while it glides
    [InlineData(7.0)] // once it rests
    public void Any_input_takes_the_hand_away(double afterSeconds)
    {
        using var w = new MatchingWorld();
        w.PlaceFilledBoard(pairs: 3);
        Follow(w, 10 + afterSeconds);
        Assert.True(Hand(w).IsShowing);

        w.Pointer.MoveTo(MatchingWorld.ScreenOf(0.5f, 0.5f));
        Assert.False(Hand(w).IsShowing);
        Assert.False(Hand(w).Renderer.ShouldDraw);
        Assert.Empty(Follow(w, 9.5));
        // The next quiet time brings it back from the start.
        Assert.NotEmpty(Follow(w, 1));
        Assert.Equal(0, Hand(w).TripsDone);
    }

    [Fact]
    public void A_resting_board_with_its_hand_draws_nothing_until_someone_comes_back()
    {
        using var w = new MatchingWorld();
        w.PlaceFilledBoard(pairs: 3);
        w.Host.RunFor(45); // three hints in a row, each with the hand, then the board rests
        Assert.True(Hand(w).IsResting);
        long drawn = w.Platform.Window.FramesDrawn;
        w.Host.RunFor(30);
        Assert.Equal(drawn, w.Platform.Window.FramesDrawn);
        Assert.True(Hand(w).IsResting);
    }
}
