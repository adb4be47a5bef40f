/*
 * Checks the motion helpers frame by frame against a headless LayoutWorld: the three floating
 * effects, RestrictMovement and SpriteMaskManager. Two small components, Pusher and OrderChanger,
 * disturb an object during the frame's update, and the test then steps the host and looks at what
 * the helper left behind. A helper passes only if it acts after those updates within the same
 * step. Expected gives the height that the sine tests compare with the host's clock.
 */
using System.Numerics;
using Engine;
using OrbekBase.GameTemplates.UtilityScripts;
using Plimsa.GameUtils;
using Xunit;

namespace App.Tests.Layout;

/// <summary>Moves its object in every frame's update, before the late step of the motion helpers.</summary>
sealed class Pusher : Component
{
    /// <summary>
    /// Gets the current position and returns the new one; while it is null the object is left
    /// alone.
    /// </summary>
    public Func<Vector3, Vector3>? Push;
    protected override void OnUpdate()
    {
        if (Push != null) Transform.Position = Push(Transform.Position);
    }
}

/// <summary>Floating, clamping and a sprite mask following its target.</summary>
public class MotionTests
{
    /// <summary>
    /// The amplitude is part of the phase too, so a bob does not start at its rest height. With y0
    /// 2, amplitude 2, speed 3 and start time -1, the phase at t = 0 is 1 and the height 2 + 2 ×
    /// sin 1, about 3.68.
    /// </summary>
    static float Expected(float y0, float amplitude, float speed, float startTime, double t) =>
        y0 + amplitude * MathF.Sin(startTime + amplitude + speed * (float)t);

    [Theory]
    [InlineData(1f, 1f, 0f)]
    [InlineData(0.5f, 2f, 0.3f)]
    [InlineData(2f, 3f, -1f)]
    public void FloatingEffect2D_bobs_on_the_sine_and_holds_x_and_z(float amplitude, float speed, float startTime)
    {
        using var w = new LayoutWorld(640, 480);
        w.AddCamera(5);
        var o = LayoutWorld.Build("Balloon", b =>
        {
            b.Transform.Position = new Vector3(1.5f, 2, 4);
            var f = b.AddComponent<FloatingEffect2D>();
            f.amplitude = amplitude; f.speed = speed; f.startTime = startTime;
            // Someone else keeps pushing it sideways; the effect has the last word.
            b.AddComponent<Pusher>().Push = p => p + new Vector3(0.25f, 0, 1);
        });
        float lo = float.MaxValue, hi = float.MinValue;
        // The run must pass both a peak and a trough. In the first row the phase starts at 1 and
        // nears the trough at 3π/2 (about 4.71), so some 3.6 s of game time are needed; a shorter
        // loop fails the range checks below.
        for (int i = 0; i < 900; i++)
        {
            w.Host.Step();
            var p = o.Transform.Position;
            Assert.Equal(Expected(2, amplitude, speed, startTime, w.Host.Time), p.Y, 4);
            // The pushes of 0.25 and 1 would add up over the frames if the effect kept the current
            // x and z; exact equality shows both are put back each time.
            Assert.Equal(1.5f, p.X);
            Assert.Equal(4f, p.Z);
            lo = MathF.Min(lo, p.Y); hi = MathF.Max(hi, p.Y);
        }
        // The extremes must come within 1% of the amplitude without passing it: for amplitude 2
        // the lowest point lies between -0.0001 and 0.02.
        Assert.InRange(lo, 2 - amplitude - 1e-4f, 2 - amplitude * 0.99f);
        Assert.InRange(hi, 2 + amplitude * 0.99f, 2 + amplitude + 1e-4f);
    }

    [Fact]
    public void FloatingEffect_defaults_start_near_two_plus_sin_one_and_follow_scaled_time()
    {
        using var w = new LayoutWorld(640, 480);
        var o = new SceneObject("Balloon");
        o.Transform.Position = new Vector3(0, 2, 0);
        var three = new SceneObject("Balloon3D");
        three.Transform.Position = new Vector3(0, 2, 0);
        o.AddComponent<FloatingEffect2D>();
        three.AddComponent<FloatingEffect3D>();
        w.Host.Step();
        // Rounding to one decimal absorbs the time the first frame has already run: 2 + sin 1 is
        // about 2.84 and counts as 2.8. A first frame long enough to lift it past 2.85 would fail.
        Assert.Equal(2 + MathF.Sin(1), o.Transform.Position.Y, 1);
        Assert.Equal(o.Transform.Position.Y, three.Transform.Position.Y);

        // Stopped time stops the bob.
        GameTime.TimeScale = 0;
        float y = o.Transform.Position.Y;
        // Frames still run here; only the scaled time stands still.
        w.Host.Step(30);
        Assert.Equal(y, o.Transform.Position.Y);
        // The time scale is static, so it is set back to 1 for whatever runs next.
        GameTime.TimeScale = 1;
    }

    [Fact]
    public void FloatingEffectUI_swings_the_anchored_y_by_up_to_30_and_keeps_its_x()
    {
        using var w = new LayoutWorld(1280, 720);
        RectTransform rt = null!;
        LayoutWorld.Canvas(p =>
        {
            var item = SceneObject.CreateUI("Star", p.Transform);
            rt = item.RectTransform!;
            rt.Place(new Vector2(0.5f, 0.5f), new Vector2(10, 40), new Vector2(50, 50));
            item.AddComponent<FloatingEffectUI>();
        });
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 800; i++) // a little over one period of 2π seconds
        {
            w.Host.Step();
            // Shifted between two steps, so the second step has to undo the 3 units; the checks
            // read only after it.
            rt.AnchoredPosition = rt.AnchoredPosition with { X = rt.AnchoredPosition.X + 3 };
            w.Host.Step();
            Assert.Equal(10f, rt.AnchoredPosition.X);
            // The amplitude of 30 is also the starting phase, which puts the star at 40 + 30 × sin
            // 30, about 10.4, just past its trough at 10. Almost a whole period must run before
            // the trough comes round again, hence the length of the loop.
            Assert.Equal(Expected(40, 30, 1, 0, w.Host.Time), rt.AnchoredPosition.Y, 3);
            lo = MathF.Min(lo, rt.AnchoredPosition.Y); hi = MathF.Max(hi, rt.AnchoredPosition.Y);
        }
        Assert.InRange(lo, 9.99f, 10.1f);
        Assert.InRange(hi, 69.9f, 70.01f);
    }

    [Theory]
    // pushed to (x, y), expected after the frame; ranges x −1..1, y −2..0.5
    [InlineData(3f, 0f, 1f, 0f)]
    [InlineData(0.5f, 0.25f, 0.5f, 0.25f)]
    [InlineData(-4f, -9f, -1f, -2f)]
    [InlineData(1f, 0.5f, 1f, 0.5f)]
    [InlineData(-1.5f, 7f, -1f, 0.5f)]
    public void RestrictMovement_clamps_after_the_frames_updates(float x, float y, float ex, float ey)
    {
        using var w = new LayoutWorld(640, 480);
        var o = new SceneObject("Piece");
        var r = o.AddComponent<RestrictMovement>();
        r.MinimumX = -1; r.MaximumX = 1; r.MinimumY = -2; r.MaximumY = 0.5f;
        // The clamp is added before the pusher yet must still win, so it may not depend on
        // component order. The z of 6 has to come through untouched.
        o.AddComponent<Pusher>().Push = _ => new Vector3(x, y, 6);
        w.Host.Step();
        Assert.Equal(new Vector3(ex, ey, 6), o.Transform.Position);
    }

    [Fact]
    public void RestrictMovement_in_local_space_clamps_the_local_position_under_a_moved_parent()
    {
        using var w = new LayoutWorld(640, 480);
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var local = new SceneObject("Local", parent.Transform);
        var rl = local.AddComponent<RestrictMovement>();
        rl.MinimumX = -1; rl.MaximumX = 1; rl.MaximumY = 1; rl.UseLocalPosition = true;
        local.Transform.LocalPosition = new Vector3(3, 0.5f, 0);

        var world = new SceneObject("World", parent.Transform);
        var rw = world.AddComponent<RestrictMovement>();
        rw.MinimumX = -1; rw.MaximumX = 1; rw.MaximumY = 1;
        world.Transform.LocalPosition = new Vector3(3, 0.5f, 0);

        // Both children start at local x 3, which is world x 13 under the parent at 10. Clamping
        // the local position gives local 1, world 11; clamping the world position gives world 1,
        // local -9.
        w.Host.Step();
        Assert.Equal(new Vector3(1, 0.5f, 0), local.Transform.LocalPosition);
        Assert.Equal(11f, local.Transform.Position.X);
        Assert.Equal(1f, world.Transform.Position.X, 5);
        Assert.Equal(-9f, world.Transform.LocalPosition.X, 5);
    }

    [Fact]
    public void SpriteMaskManager_keeps_the_mask_range_on_its_target_in_the_same_frame()
    {
        SortingLayers.Define("MaskLayer");
        using var w = new LayoutWorld(640, 480);
        w.AddCamera(5);
        SpriteRenderer target = null!;
        SpriteMask mask = null!;
        LayoutWorld.Build("Box", b =>
        {
            target = new SceneObject("Picture", b.Transform).AddComponent<SpriteRenderer>();
            target.SortingLayerName = "MaskLayer";
            target.SortingOrder = 5;
            var m = new SceneObject("Mask", b.Transform);
            mask = m.AddComponent<SpriteMask>();
            m.AddComponent<SpriteMaskManager>()._maskTarget = target;
        });
        // Asserted before any step: creation alone must switch the custom range on, which works
        // because the target was set inside the template build.
        Assert.True(mask.IsCustomRangeActive);
        w.Host.Step();
        // The range runs from one below the target's order up to that order, so 5 gives 4 to 5,
        // and 7 later gives 6 to 7.
        Assert.Equal(("MaskLayer", 4, "MaskLayer", 5), (mask.BackSortingLayerName, mask.BackSortingOrder, mask.FrontSortingLayerName, mask.FrontSortingOrder));
        Assert.True(mask.InRange(target));

        var mover = target.SceneObject.AddComponent<OrderChanger>();
        mover.Target = target; mover.Order = 7;
        // The order changes during this step's update and a single step must be enough; a mask
        // that read its target earlier in the frame would still show 4 and 5.
        w.Host.Step();
        Assert.Equal((6, 7), (mask.BackSortingOrder, mask.FrontSortingOrder));
        target.SortingLayerName = "Default";
        w.Host.Step();
        Assert.Equal(("Default", "Default"), (mask.BackSortingLayerName, mask.FrontSortingLayerName));
        Assert.Empty(w.Errors());
    }

    [Fact]
    public void SpriteMaskManager_without_a_target_says_so_once()
    {
        using var w = new LayoutWorld(640, 480);
        var o = new SceneObject("Mask");
        o.AddComponent<SpriteMask>();
        o.AddComponent<SpriteMaskManager>();
        w.Host.Step(4);
        // Four frames ran, so a message repeated per frame would give four entries. The comparison
        // also rules out any other error.
        Assert.Equal(["SpriteMaskManager on 'Mask' has no target renderer."], w.Errors());
    }
}

/// <summary>
/// Writes its order again in every update, so a sorting order set on the target from outside lasts
/// only until the next step; the layer name is left alone.
/// </summary>
sealed class OrderChanger : Component
{
    public SpriteRenderer? Target;
    public int Order;
    protected override void OnUpdate() { if (Target != null) Target.SortingOrder = Order; }
}
