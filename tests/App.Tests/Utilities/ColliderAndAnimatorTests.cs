/*
 * Checks the collider, animator and logging helpers that Plimsa.GameUtils and Library.Extensions
 * add to engine types. Each test opens a UtilityWorld, builds small scene objects and compares
 * plain values. The overlap tests place boxes through the Box helper, with edges chosen to meet
 * exactly or to miss by a little. Animator tests depend on stepping the host, because the default
 * state is entered on a frame and not when it is set.
 */
using System.Numerics;
using Engine;
using Library.Extensions;
using Plimsa.GameUtils;
using Xunit;

namespace App.Tests.Utilities;

/// <summary>Collider copies and overlaps, the animator state test and the logging hook.</summary>
public class ColliderAndAnimatorTests
{
    [Fact]
    public void CopyFrom_copies_the_shape_value_of_its_kind_and_always_the_offset()
    {
        using var w = new UtilityWorld();
        var o = new SceneObject("O");
        var circle = o.AddComponent<CircleCollider2D>(); circle.Radius = 2; circle.Offset = new Vector2(1, 0);
        var circleCopy = o.AddComponent<CircleCollider2D>();
        circleCopy.CopyFrom(circle);
        Assert.Equal((2f, new Vector2(1, 0)), (circleCopy.Radius, circleCopy.Offset));

        var box = o.AddComponent<BoxCollider2D>(); box.Size = new Vector2(3, 4); box.Offset = new Vector2(0, -1);
        var boxCopy = o.AddComponent<BoxCollider2D>();
        Plimsa.GameUtils.Collider2DExtension.CopyFrom(boxCopy, box);
        Assert.Equal((new Vector2(3, 4), new Vector2(0, -1)), (boxCopy.Size, boxCopy.Offset));

        var poly = o.AddComponent<PolygonCollider2D>(); poly.Points = [new(0, 0), new(1, 0), new(0, 1)]; poly.Offset = new Vector2(2, 2);
        var polyCopy = o.AddComponent<PolygonCollider2D>();
        Library.Extensions.Collider2DExtension.CopyFrom(polyCopy, poly);
        // Changing the source afterwards shows that the copy has its own array; a shared one would
        // now hold (9, 9) as well.
        poly.Points[1] = new Vector2(9, 9);
        Assert.Equal([new(0, 0), new(1, 0), new(0, 1)], polyCopy.Points);
        Assert.Equal(new Vector2(2, 2), polyCopy.Offset);

        var edge = o.AddComponent<EdgeCollider2D>(); edge.Points = [new(0, 0), new(5, 0)]; edge.EdgeRadius = 1; edge.Offset = new Vector2(-3, 0);
        var edgeCopy = o.AddComponent<EdgeCollider2D>(); edgeCopy.Points = [new(1, 1), new(2, 2)];
        edgeCopy.CopyFrom(edge);
        // For an edge collider the points and the radius are left alone, and only the offset is
        // taken over. The copy gets points of its own first so that this can be seen.
        Assert.Equal([new(1, 1), new(2, 2)], edgeCopy.Points);
        Assert.Equal(0f, edgeCopy.EdgeRadius);
        Assert.Equal(new Vector2(-3, 0), edgeCopy.Offset);

        // Source and target must be of the same kind; a box given to a circle throws instead of
        // copying just the offset.
        Assert.Throws<InvalidCastException>(() => circleCopy.CopyFrom(box));
    }

    /// <summary>
    /// The position is in world space even with a parent, while the size is local and grows with
    /// the parent's scale.
    /// </summary>
    static BoxCollider2D Box(Vector3 position, Vector2 size, Transform? parent = null)
    {
        var o = new SceneObject("Box", parent);
        o.Transform.Position = position;
        var b = o.AddComponent<BoxCollider2D>();
        b.Size = size;
        return b;
    }

    /// <summary>
    /// Each box reaches 1 from its centre, so centres 2 apart just touch and 2.01 leaves a gap of
    /// 0.01. At y = -1.5 they share a strip 0.5 high, and at 2.5 they are 0.5 apart.
    /// </summary>
    [Theory]
    // second box's centre x, y, z; the first is 2 × 2 at the origin, the second 2 × 2
    [InlineData(2f, 0f, 0f, true)]       // touching along an edge
    [InlineData(2f, 2f, 0f, true)]       // touching at a corner
    [InlineData(2.01f, 0f, 0f, false)]
    [InlineData(1f, -1.5f, 0f, true)]
    [InlineData(0f, 2.5f, 0f, false)]
    [InlineData(0f, 0f, 500f, true)]     // depth counts within −999..999
    [InlineData(0f, 0f, 1000f, false)]
    public void IsOverlapping_compares_world_boxes_and_counts_touching(float x, float y, float z, bool expected)
    {
        using var w = new UtilityWorld();
        var a = Box(Vector3.Zero, new Vector2(2, 2));
        var b = Box(new Vector3(x, y, z), new Vector2(2, 2));
        Assert.Equal(expected, a.IsOverlapping(b));
        Assert.Equal(expected, Library.Extensions.Collider2DExtension.IsOverlapping(a, b));
    }

    [Fact]
    public void IsOverlapping_uses_the_world_bounds_of_any_shape()
    {
        using var w = new UtilityWorld();
        var parent = new SceneObject("Scaled");
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var small = Box(new Vector3(3, 0, 0), new Vector2(1, 1), parent.Transform); // world 2 × 2 around (3, 0)
        var a = Box(Vector3.Zero, new Vector2(4, 4));                              // up to x = 2
        // The small box spans x from 2 to 4 and the large one ends at 2, so they touch. The offset
        // below moves that left edge to 2.2 and opens a gap.
        Assert.True(a.IsOverlapping(small));
        small.Offset = new Vector2(0.1f, 0);                                         // world offset 0.2
        Assert.False(a.IsOverlapping(small));

        var circle = new SceneObject("Ball").AddComponent<CircleCollider2D>();
        circle.Transform.Position = new Vector3(0, 3, 0);
        circle.Radius = 1;
        // The circle's lowest point is 3 - 1 = 2, level with the top of the box. With a radius of
        // 0.9 it is 2.1 and no longer touches.
        Assert.True(circle.IsOverlapping(a));
        circle.Radius = 0.9f;
        Assert.False(circle.IsOverlapping(a));
    }

    [Fact]
    public void IsPlaying_is_true_only_once_the_state_is_current()
    {
        using var w = new UtilityWorld();
        var o = new SceneObject("Fox");
        var animator = o.AddComponent<Animator>();
        animator.AddState(new AnimationClip("Idle", 1, loop: true));
        animator.AddState(new AnimationClip("Jump", 0.5f));
        animator.DefaultState = "Idle";

        // Entered on the first frame.
        Assert.False(animator.IsPlaying("Idle", 0));
        w.Host.Step();
        Assert.True(animator.IsPlaying("Idle", 0));
        Assert.True(animator.IsPlaying(Animator.StringToHash("Idle"), 0));
        Assert.False(animator.IsPlaying("Jump", 0));
        // The same state asked for with index 1 is not playing, and the question gives false
        // instead of an error.
        Assert.False(animator.IsPlaying("Idle", 1));

        animator.Play("Jump");
        // Play takes effect at once, with no frame in between, unlike the default state above.
        Assert.True(animator.IsPlaying("Jump", 0));
        Assert.False(animator.IsPlaying("Idle", 0));
    }

    [Fact]
    public void LogInEditor_writes_nothing()
    {
        using var w = new UtilityWorld();
        "anything".LogInEditor("hello", LogLevel.Error);
        // Even a message at error level leaves no line in the log, so this helper cannot be relied
        // on to report a failure here.
        Assert.Empty(w.Logs.Lines);
    }
}
