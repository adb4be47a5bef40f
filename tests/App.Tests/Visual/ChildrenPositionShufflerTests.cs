/*
 * Tests a component that redistributes its children's world positions so that each child moves
 * along one closed cycle. Column builds a parent with n children and returns the positions of the
 * layout; Mapping then turns the children's present positions into indexes into that layout. The
 * tests judge these index lists: identity means nothing moved, and a single cycle means that no
 * child stayed. Shuffles run either at creation, through the flag, or by a direct call with a
 * seeded Random.
 */
using System.Numerics;
using Engine;
using OrbekBase.Core.Scripts;
using Xunit;

namespace App.Tests.Visual;

/// <summary>The shuffler gives the children a random single cycle of their world positions.</summary>
public class ChildrenPositionShufflerTests
{
    /// <summary>A column at (2, 1), scaled 2, with n children one unit apart, rotated and scaled differently.</summary>
    static (ChildrenPositionShuffler Shuffler, Transform[] Children, Vector3[] Before) Column(int n, bool shuffleOnCreation = false)
    {
        // Assigned inside the callback below, which adds the children and sets the flag there too,
        // so that a shuffle at creation finds them ready.
        ChildrenPositionShuffler shuffler = null!;
        var root = VisualWorld.Build("Column", col =>
        {
            col.Transform.LocalPosition = new Vector3(2, 1, 0);
            col.Transform.LocalScale = new Vector3(2, 2, 1);
            for (int i = 0; i < n; i++)
            {
                var c = new SceneObject("Child" + i, col.Transform).Transform;
                // With the parent at (2, 1) and scale 2, child i stands at world (2, 1 - 2i), so
                // neighbours are 2 apart.
                c.LocalPosition = new Vector3(0, -i, 0);
                c.LocalRotation = 10 * i;
                c.LocalScale = new Vector3(1 + i, 1, 1);
            }
            shuffler = col.AddComponent<ChildrenPositionShuffler>();
            shuffler.shuffleOnCreation = shuffleOnCreation;
        });
        var children = root.Transform.Children.ToArray();
        // Where the layout put each child, whether or not creation has shuffled them since.
        var laidOut = children.Select((_, i) => root.Transform.TransformPoint(new Vector3(0, -i, 0))).ToArray();
        return (shuffler, children, laidOut);
    }

    /// <summary>For each child, the index of the former position it now stands on.</summary>
    static int[] Mapping(Transform[] children, Vector3[] before) =>
        children.Select(c =>
        {
            // The tolerance absorbs rounding between world and local positions and is far below
            // the spacing of 2, so at most one place can match.
            int j = Array.FindIndex(before, p => Vector3.Distance(p, c.Position) < 1e-4f);
            Assert.True(j >= 0, $"{c.SceneObject.Name} is at {c.Position}, which was nobody's place");
            return j;
        }).ToArray();

    /// <summary>
    /// Two places allow only one full cycle, the swap. The repeats matter because a shuffle that
    /// could also leave both in place might pass a single run by luck.
    /// </summary>
    [Fact]
    public void Two_children_always_swap_at_creation()
    {
        using var w = new VisualWorld();
        for (int run = 0; run < 25; run++)
        {
            var (_, children, before) = Column(2, shuffleOnCreation: true);
            Assert.Equal([1, 0], Mapping(children, before));
        }
    }

    [Fact]
    public void Three_children_take_one_of_the_two_rotations_about_half_the_time_each()
    {
        using var w = new VisualWorld();
        const int runs = 2000;
        var counts = new Dictionary<string, int>();
        // Seeds 0 to 1999 make the counts the same on each run, so the 45 to 55 percent band
        // cannot fail at random.
        for (int seed = 0; seed < runs; seed++)
        {
            var (shuffler, children, before) = Column(3);
            shuffler.Shuffle(new Random(seed));
            string key = string.Join(",", Mapping(children, before));
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // Only the two 3-cycles: no child keeps its place and no two merely trade places.
        Assert.Equal(["1,2,0", "2,0,1"], counts.Keys.Order());
        Assert.All(counts.Values, c => Assert.InRange(c, runs * 0.45, runs * 0.55));
    }

    [Fact]
    public void Five_children_form_a_single_cycle_and_every_such_cycle_occurs()
    {
        using var w = new VisualWorld();
        var seen = new HashSet<string>();
        for (int seed = 0; seed < 2000; seed++)
        {
            var (shuffler, children, before) = Column(5);
            shuffler.Shuffle(new Random(seed));
            var map = Mapping(children, before);
            // Follows the map from child 0 until it returns there. A split such as 1,0,3,4,2 comes
            // back after 2 steps and fails; only one cycle through all five takes 5.
            int length = 0, at = 0;
            do { at = map[at]; length++; } while (at != 0);
            Assert.Equal(5, length);
            seen.Add(string.Join(",", map));
        }
        // With 2000 seeds each of the 24 cycles is due about 83 times, so a missing one points to
        // a biased shuffle.
        Assert.Equal(24, seen.Count); // (5 - 1)! cycles of five
    }

    [Fact]
    public void Only_positions_change_order_parent_rotation_and_scale_stay()
    {
        using var w = new VisualWorld();
        var (shuffler, children, _) = Column(3);
        var parent = children[0].Parent;
        // ToArray takes the values now; a lazy Select would read them after the shuffle and
        // compare them with themselves.
        var rotations = children.Select(c => c.LocalRotation).ToArray();
        var scales = children.Select(c => c.LocalScale).ToArray();
        shuffler.Shuffle(new Random(7));
        Assert.Equal(children, parent!.Children);
        Assert.Equal(rotations, children.Select(c => c.LocalRotation));
        Assert.Equal(scales, children.Select(c => c.LocalScale));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(3, false)]
    public void Nothing_moves_with_fewer_than_two_children_or_with_shuffling_off(int n, bool shuffleOnCreation)
    {
        using var w = new VisualWorld();
        var (_, children, before) = Column(n, shuffleOnCreation);
        // The identity map: child i still stands on place i. With no children both sides are
        // empty.
        Assert.Equal(Enumerable.Range(0, n), Mapping(children, before));
    }
}
