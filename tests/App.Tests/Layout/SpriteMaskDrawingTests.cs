/*
 * Checks sprite masks through the draw commands the renderer emits, not through finished pixels.
 * Each test places tinted squares and masks before a camera, and Drawn steps one frame and turns
 * its command list into words that can be compared in order. A renderer counts as clipped when its
 * tint stands between a clip and an end. The window's KeepsDrawList is switched on before the
 * first frame is drawn.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace App.Tests.Layout;

/// <summary>
/// The renderer clips the world renderers inside a sprite mask's range to the mask's box on screen. The
/// camera (half height 5) on a 1280 × 720 screen draws 72 pixels per world unit, the origin at (640, 360).
/// </summary>
public class SpriteMaskDrawingTests
{
    /// <summary>
    /// Opaque white pixels. At 100 pixels per world unit, a 50-pixel square is half a unit wide, or
    /// 36 screen pixels.
    /// </summary>
    static Sprite Square(int pixels)
    {
        var rgba = new byte[pixels * pixels * 4];
        Array.Fill(rgba, (byte)255);
        return new Sprite(Texture.FromRgba("square", pixels, pixels, rgba));
    }

    static SpriteRenderer Picture(string name, int order, Color tint, Transform? parent = null)
    {
        var r = new SceneObject(name, parent).AddComponent<SpriteRenderer>();
        r.Sprite = Square(50);
        r.SortingOrder = order;
        r.Color = tint;
        return r;
    }

    /// <summary>
    /// The tint is a picture's identity in the word list, so each picture in a test needs its own;
    /// a quad of any other tint shows as "?".
    /// </summary>
    static readonly Color Red = new(1, 0, 0, 1), Green = new(0, 1, 0, 1), Blue = new(0, 0, 1, 1);

    /// <summary>The frame's commands as short words: "clip(x0,y0,x1,y1)", "end" and the tint of each quad.</summary>
    static List<string> Drawn(LayoutWorld w)
    {
        // Draws a fresh frame, so changes made to a mask since the last call are in the list.
        w.Host.Step();
        var words = new List<string>();
        foreach (var c in w.Host.Runtime.Renderer.Current.Items)
        {
            // Commands of other kinds are left out of the words.
            switch (c.Kind)
            {
                case DrawKind.ClipBegin: words.Add($"clip({c.P0.X},{c.P0.Y},{c.P1.X},{c.P1.Y})"); break;
                case DrawKind.ClipEnd: words.Add("end"); break;
                case DrawKind.Quad: words.Add(c.Tint == Red ? "red" : c.Tint == Green ? "green" : c.Tint == Blue ? "blue" : "?"); break;
            }
        }
        return words;
    }

    /// <summary>
    /// The tests expect the range to exclude back and include front: with 4 and 5, order 5 is
    /// clipped while 4 and 6 are not.
    /// </summary>
    static SpriteMask Mask(Vector3 position, int back, int front, Transform? parent = null)
    {
        var o = new SceneObject("Mask", parent);
        o.Transform.Position = position;
        var m = o.AddComponent<SpriteMask>();
        m.Sprite = Square(100); // 1 × 1 world units
        m.IsCustomRangeActive = true;
        m.BackSortingOrder = back;
        m.FrontSortingOrder = front;
        return m;
    }

    [Fact]
    public void Only_renderers_inside_the_range_are_clipped_to_the_masks_box()
    {
        using var w = new LayoutWorld(1280, 720);
        w.Platform.Window.KeepsDrawList = true;
        w.AddCamera(5);
        Picture("Below", 4, Blue);
        Picture("Inside", 5, Red);
        Picture("Above", 6, Green);
        var mask = Mask(new Vector3(1, 0, 0), back: 4, front: 5);

        // The mask covers world x 0.5..1.5, y −0.5..0.5: screen x 676..748, y 324..396.
        Assert.Equal(["blue", "clip(676,324,748,396)", "red", "end", "green"], Drawn(w));

        // Green at order 6 now falls inside the range too. Each clipped renderer gets its own clip
        // and end, even when the boxes are equal.
        mask.FrontSortingOrder = 6;
        Assert.Equal(["blue", "clip(676,324,748,396)", "red", "end", "clip(676,324,748,396)", "green", "end"], Drawn(w));

        // World x −1.5..−0.5 and y 0.5..1.5 become screen x 532..604 and y 252..324; moving up
        // lowers the screen y.
        mask.Transform.Position = new Vector3(-1, 1, 0);
        Assert.Equal(["blue", "clip(532,252,604,324)", "red", "end", "clip(532,252,604,324)", "green", "end"], Drawn(w));

        mask.IsCustomRangeActive = false;
        Assert.Equal(["blue", "red", "green"], Drawn(w));
        // Turned back on so that the next check depends on the inactive object alone.
        mask.IsCustomRangeActive = true;
        mask.SceneObject.SetActive(false);
        Assert.Equal(["blue", "red", "green"], Drawn(w));
    }

    [Fact]
    public void A_mask_in_a_sorting_group_clips_only_members_of_that_group()
    {
        using var w = new LayoutWorld(1280, 720);
        w.Platform.Window.KeepsDrawList = true;
        w.AddCamera(5);
        var box = new SceneObject("Box");
        box.AddComponent<SortingGroup>().SortingOrder = 10;
        // Order 5 lies within the mask's range, so only being outside the group keeps this one
        // unclipped. It is drawn first because the group sorts as 10.
        Picture("Outside", 5, Blue);
        Picture("Member", 5, Red, box.Transform);
        Mask(Vector3.Zero, back: 4, front: 5, parent: box.Transform);
        Assert.Equal(["blue", "clip(604,324,676,396)", "red", "end"], Drawn(w));
    }

    [Fact]
    public void A_renderer_in_two_masks_is_clipped_to_the_box_around_both()
    {
        using var w = new LayoutWorld(1280, 720);
        w.Platform.Window.KeepsDrawList = true;
        w.AddCamera(5);
        Picture("Inside", 5, Red);
        Mask(new Vector3(1, 0, 0), 4, 5);
        Mask(new Vector3(-1, 1, 0), 4, 5);
        // One clip, not two: x 532..604 joined with 676..748, and y 252..324 with 324..396. The
        // box also takes in the space between the masks, which neither covers.
        Assert.Equal(["clip(532,252,748,396)", "red", "end"], Drawn(w));
    }
}
