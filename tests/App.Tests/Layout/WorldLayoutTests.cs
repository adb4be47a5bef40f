/*
 * Checks the components that scale, anchor and line up objects in world space. World supplies the
 * camera whose view they are measured against, LayoutWorld.Build sets an object's components up in
 * a callback, and the tests compare the transform afterwards with numbers worked out from the 5 ×
 * 10 view. Much of the weight lies on order: scaling comes before anchoring, whichever component
 * was added first, except when the size is read from a collider, where scaling waits a frame. The
 * layout groups work in Host.Step and react to the number of children.
 */
using System.Numerics;
using Engine;
using OrbekBase.GameTemplates.UtilityScripts;
using Xunit;
using X = OrbekBase.GameTemplates.UtilityScripts.AnchorToSide.AnchorX;
using Y = OrbekBase.GameTemplates.UtilityScripts.AnchorToSide.AnchorY;

namespace App.Tests.Layout;

/// <summary>Scaling, anchoring and rows in the world, seen by a camera of half height 5 on a 500 × 1000 screen (view 5 wide, 10 high).</summary>
public class WorldLayoutTests
{
    /// <summary>
    /// The camera is added before anything is built, because scaling and anchoring at build time
    /// already need its view.
    /// </summary>
    static LayoutWorld World()
    {
        var w = new LayoutWorld(500, 1000);
        w.AddCamera(5);
        return w;
    }

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The view is 5 / 10 = 0.5 of the size in width and 10 / 5 = 2 in height. The match blends the
    /// two linearly, the share multiplies the result and the limits come last: at 0.5 the blend is
    /// 1.25, and half of it gives 0.625.
    /// </summary>
    [Theory]
    // match, share, expected scale (the raw value, then the limits 0.25..1)
    [InlineData(0f, 1f, 0.5f)]
    [InlineData(1f, 1f, 1f)]      // raw 2
    [InlineData(0.5f, 1f, 1f)]    // raw 1.25
    [InlineData(0f, 0.1f, 0.25f)] // raw 0.05
    [InlineData(0.5f, 0.5f, 0.625f)]
    [InlineData(3f, 0.25f, 0.5f)] // the match is clamped to 1: raw 0.25 × 2
    public void AutoScale_fills_a_share_of_the_view(float match, float share, float expected)
    {
        using var w = World();
        AutoScale scale = null!;
        var o = LayoutWorld.Build("Board", b =>
        {
            scale = b.AddComponent<AutoScale>();
            // Fields are filled in after AddComponent, so the scale has to be worked out once the
            // build callback is done.
            scale._size = new Vector2(10, 5);
            scale._matchWidthOrHeight = match;
            scale._scalePercent = share;
        });
        Assert.Equal(expected, scale.GetScaleValue(), 5);
        Near(new Vector3(expected), o.Transform.LocalScale);
    }

    /// <summary>
    /// Either side being zero is enough to leave the scale alone, as the ratio of view to size
    /// would divide by zero. It holds both at build and for an explicit Refresh.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 5f)]
    [InlineData(10f, 0f)]
    public void AutoScale_with_a_zero_size_keeps_the_scale_it_had(float x, float y)
    {
        using var w = World();
        AutoScale scale = null!;
        var o = LayoutWorld.Build("Board", b =>
        {
            b.Transform.LocalScale = new Vector3(0.7f);
            scale = b.AddComponent<AutoScale>();
            scale._size = new Vector2(x, y);
            scale._matchWidthOrHeight = 0.5f;
            scale._scalePercent = 1;
        });
        Near(new Vector3(0.7f), o.Transform.LocalScale);
        scale.Refresh();
        Near(new Vector3(0.7f), o.Transform.LocalScale);
    }

    /// <summary>
    /// The left edge −2.5 plus the offset 0.2 and the collider's inset 0.25 gives −2.05; the top 5
    /// − 0.3 − 0.5 gives 4.2. Anchoring before scaling, at scale 1, would give a larger inset and
    /// another position.
    /// </summary>
    [Fact]
    public void AutoScale_places_its_anchor_after_scaling()
    {
        using var w = World();
        var o = LayoutWorld.Build("Board", b =>
        {
            var scale = b.AddComponent<AutoScale>();
            scale._size = new Vector2(10, 5);
            scale._scalePercent = 1;
            var box = b.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(2, 4);
            var anchor = b.AddComponent<AnchorToSide>();
            anchor._anchorX = X.Left; anchor._anchorY = Y.Top;
            anchor._offset = new Vector2(0.2f, -0.3f);
            anchor._useBoxColliderForOffset = true;
            anchor._boxCollider = box;
        });
        // Scaled to 0.5 first, so the box is 1 × 2 in the world and its half extent 0.25 × 0.5.
        Near(new Vector3(-2.05f, 4.2f, 0), o.Transform.Position);
        w.Host.Step(3);
        Near(new Vector3(-2.05f, 4.2f, 0), o.Transform.Position);
    }

    [Fact]
    public void AutoScale_measuring_its_collider_scales_a_frame_later_and_does_not_place_again()
    {
        using var w = World();
        AutoScale scale = null!;
        var o = LayoutWorld.Build("Board", b =>
        {
            // A starting scale of 3 shows that the build resets it to 1 before the collider is
            // measured.
            b.Transform.LocalScale = new Vector3(3);
            var box = b.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(10, 5);
            scale = b.AddComponent<AutoScale>();
            scale._getSizeFromBoxCollider = true;
            scale._boxCollider = box;
            scale._scalePercent = 1;
            var anchor = b.AddComponent<AnchorToSide>();
            anchor._anchorX = X.Left; anchor._anchorY = Y.Top;
            anchor._useBoxColliderForOffset = true;
            anchor._boxCollider = box;
        });
        // Placed at scale 1: half extent 5 × 2.5.
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        Near(new Vector3(2.5f, 2.5f, 0), o.Transform.Position);

        // The first step copies the collider's 10 × 5 into _size and scales to 5 / 10 = 0.5. The
        // position stays the one found at scale 1, since the anchor is not run again.
        w.Host.Step();
        Assert.Equal(new Vector2(10, 5), scale._size);
        Near(new Vector3(0.5f), o.Transform.LocalScale);
        Near(new Vector3(2.5f, 2.5f, 0), o.Transform.Position);
    }

    /// <summary>
    /// The offset is added as it is, not turned inwards: on the right, 2.5 + 0.2 = 2.7 lies outside
    /// the view. The collider's inset does point inwards, 2.7 − 0.25 = 2.45 and −5.3 + 0.5 = −4.8,
    /// and has no effect at the centre or middle.
    /// </summary>
    [Theory]
    // x, y, offset, with a box collider (2 × 4 at local scale 0.5: world 1 × 2), expected position
    [InlineData(X.Left, Y.Top, 0.2f, -0.3f, false, -2.3f, 4.7f)]
    [InlineData(X.Center, Y.Middle, 0f, 0f, false, 0f, 0f)]
    [InlineData(X.Center, Y.Middle, 0.4f, 0.1f, true, 0.4f, 0.1f)]
    [InlineData(X.Right, Y.Bottom, 0.2f, -0.3f, false, 2.7f, -5.3f)]
    [InlineData(X.Left, Y.Top, 0.2f, -0.3f, true, -2.05f, 4.2f)]
    [InlineData(X.Right, Y.Bottom, 0.2f, -0.3f, true, 2.45f, -4.8f)]
    public void AnchorToSide_places_at_a_side_of_the_view_and_keeps_the_depth(X ax, Y ay, float ox, float oy, bool box, float ex, float ey)
    {
        using var w = World();
        var o = LayoutWorld.Build("Item", b =>
        {
            b.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
            // The starting x and y of 9 must be overwritten while the depth of 3 survives.
            b.Transform.LocalPosition = new Vector3(9, 9, 3);
            var c = b.AddComponent<BoxCollider2D>();
            c.Size = new Vector2(2, 4);
            var a = b.AddComponent<AnchorToSide>();
            a._anchorX = ax; a._anchorY = ay; a._offset = new Vector2(ox, oy);
            a._useBoxColliderForOffset = box; a._boxCollider = c;
        });
        Near(new Vector3(ex, ey, 3), o.Transform.Position);
    }

    [Fact]
    public void AnchorToSide_overloads_switch_the_collider_extent_and_bad_values_move_nothing()
    {
        using var w = World();
        var o = new SceneObject("Item");
        o.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var c = o.AddComponent<BoxCollider2D>();
        c.Size = new Vector2(2, 4);
        var a = o.AddComponent<AnchorToSide>();
        Near(Vector3.Zero, o.Transform.Position);

        // Passing a collider turns the flag on and the overload without one turns it off again, so
        // the choice of overload outlasts the call.
        a.Anchor(X.Left, Y.Top, new Vector2(0.2f, -0.3f), c);
        Near(new Vector3(-2.05f, 4.2f, 0), o.Transform.Position);
        Assert.True(a._useBoxColliderForOffset);
        a.Anchor(X.Left, Y.Top, new Vector2(0.2f, -0.3f));
        Near(new Vector3(-2.3f, 4.7f, 0), o.Transform.Position);
        Assert.False(a._useBoxColliderForOffset);

        // Casts give values outside the enums. The exception has to come before the position is
        // written, for either axis, or the last check would find the object moved.
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Anchor((X)7, Y.Top, Vector2.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Anchor(X.Right, (Y)(-1), Vector2.Zero));
        Near(new Vector3(-2.3f, 4.7f, 0), o.Transform.Position);
    }

    [Fact]
    public void The_anchor_is_placed_after_scaling_whichever_was_added_first()
    {
        using var w = World();
        // Anchor first in the build: it leaves the placing to the scale.
        var o = LayoutWorld.Build("Board", b =>
        {
            var box = b.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(2, 4);
            var anchor = b.AddComponent<AnchorToSide>();
            anchor._anchorX = X.Left; anchor._anchorY = Y.Top;
            anchor._offset = new Vector2(0.2f, -0.3f);
            anchor._useBoxColliderForOffset = true;
            anchor._boxCollider = box;
            var scale = b.AddComponent<AutoScale>();
            scale._size = new Vector2(10, 5);
            scale._scalePercent = 1;
        });
        Near(new Vector3(-2.05f, 4.2f, 0), o.Transform.Position);

        // An anchor added to an object that scaled long ago places itself.
        var late = LayoutWorld.Build("Late", b =>
        {
            var scale = b.AddComponent<AutoScale>();
            scale._size = new Vector2(10, 5);
            scale._scalePercent = 1;
        });
        // Moved off the centre so that the late anchor's own placing shows. With its default
        // settings it goes to the centre of the view, which is zero.
        late.Transform.Position = new Vector3(1, 1, 0);
        late.AddComponent<AnchorToSide>();
        Near(Vector3.Zero, late.Transform.Position);
    }

    /// <summary>
    /// Both helpers list positions in child order, not sorted, so a test can see which child holds
    /// which place.
    /// </summary>
    static float[] Xs(SceneObject row) => row.Transform.Children.Select(t => t.LocalPosition.X).ToArray();
    static float[] Ys(SceneObject row) => row.Transform.Children.Select(t => t.LocalPosition.Y).ToArray();

    [Fact]
    public void Horizontal_group_centres_its_row_and_realigns_only_when_the_count_changes()
    {
        using var w = World();
        var row = new SceneObject("Row");
        row.Transform.LocalPosition = new Vector3(7, 1, 0);
        // The first child sits at −(count − 1) / 2 × item size and the rest follow one item size
        // apart: three of size 2 start at −2, four at −3.
        row.AddComponent<WorldSpaceHorizontalLayoutGroup>()._itemSize = 2;
        // Children start away from zero on each axis, so the zeros checked below prove that y and
        // z are overwritten too. The row's own position does not matter, as these are local
        // positions.
        for (int i = 0; i < 3; i++) new SceneObject($"C{i}", row.Transform).Transform.LocalPosition = new Vector3(5, 5, 5);
        w.Host.Step();
        Assert.Equal([-2f, 0f, 2f], Xs(row));
        Assert.All(row.Transform.Children, t => Assert.Equal(0f, t.LocalPosition.Y));
        Assert.All(row.Transform.Children, t => Assert.Equal(0f, t.LocalPosition.Z));

        new SceneObject("C3", row.Transform);
        w.Host.Step();
        Assert.Equal([-3f, -1f, 1f, 3f], Xs(row));

        // Reordering or a new item size alone moves nothing.
        row.Transform.GetChild(0).SetAsLastSibling();
        row.GetComponent<WorldSpaceHorizontalLayoutGroup>()!._itemSize = 5;
        w.Host.Step(2);
        // The child that was first is now last and still stands at −3, so neither the new order
        // nor the size of 5 has been applied.
        Assert.Equal([-1f, 1f, 3f, -3f], Xs(row));

        // Removing that child changes the count, and the realignment then also picks up the item
        // size of 5, giving −5, 0 and 5.
        SceneObject.Destroy(row.Transform.GetChild(3).SceneObject);
        w.Host.Step(2);
        Assert.Equal([-5f, 0f, 5f], Xs(row));
    }

    [Fact]
    public void Vertical_group_puts_the_first_child_at_the_bottom()
    {
        using var w = World();
        var col = new SceneObject("Column");
        col.AddComponent<WorldSpaceVerticalLayoutGroup>()._itemSize = 1;
        new SceneObject("A", col.Transform).Transform.LocalPosition = new Vector3(4, 4, 4);
        new SceneObject("B", col.Transform);
        w.Host.Step();
        // Two children of size 1 start at −0.5 and go upwards, so child order runs from bottom to
        // top.
        Assert.Equal([-0.5f, 0.5f], Ys(col));
        Assert.All(col.Transform.Children, t => Assert.Equal(0f, t.LocalPosition.X));
        Assert.Equal(2, col.GetComponent<WorldSpaceVerticalLayoutGroup>()!._childCount);
    }
}
