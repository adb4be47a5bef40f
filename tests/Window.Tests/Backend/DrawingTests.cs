using System.Numerics;
using Engine;
using Xunit;

namespace Window.Tests;

/// <summary>Replay of draw commands, checked pixel by pixel in the saved screenshot.</summary>
[Collection(WindowCollection.Name)]
public sealed class DrawingTests
{
    static readonly (byte, byte, byte) Red = (255, 0, 0), Green = (0, 255, 0), Blue = (0, 0, 255), White = (255, 255, 255), Black = (0, 0, 0);

    [DisplayFact]
    public void Quads_and_a_round_ended_line_land_on_their_pixels()
    {
        using var w = TestWindow.Open(640, 360);
        var px = w.Shot(Draw.List(640, 360)
            .Rect(10, 10, 60, 40, Draw.Red)
            .Rect(100, 20, 140, 80, Draw.Blue)
            .Line(200, 100, 300, 100, 10, Draw.Black));

        Assert.Equal((640, 360), (px.Width, px.Height));
        Assert.Equal(Red, px.Rgb(10, 10));
        Assert.Equal(Red, px.Rgb(59, 39));
        Assert.Equal(White, px.Rgb(9, 10));
        Assert.Equal(White, px.Rgb(60, 39));
        Assert.Equal(White, px.Rgb(59, 40));
        Assert.Equal(Blue, px.Rgb(100, 20));
        Assert.Equal(Blue, px.Rgb(139, 79));
        Assert.Equal(White, px.Rgb(140, 50));

        // Body: rows 95..104.
        Assert.Equal(Black, px.Rgb(250, 95));
        Assert.Equal(Black, px.Rgb(250, 104));
        Assert.Equal(White, px.Rgb(250, 93));
        Assert.Equal(White, px.Rgb(250, 106));
        // Round end past x=300: inside the radius-5 circle, but not in the corner a square end would fill.
        Assert.Equal(Black, px.Rgb(303, 100));
        Assert.Equal(Black, px.Rgb(302, 103));
        Assert.Equal(White, px.Rgb(303, 104));
        Assert.Equal(Black, px.Rgb(196, 100));
        Assert.Equal(White, px.Rgb(196, 95));
    }

    [DisplayFact]
    public void A_see_through_line_is_equally_light_at_its_ends_and_in_the_middle()
    {
        using var w = TestWindow.Open(640, 360);
        var px = w.Shot(Draw.List(640, 360).Line(100, 100, 300, 180, 24, Draw.Red.WithAlpha(0.5f)));
        var middle = px.Rgb(200, 140);
        Assert.Equal(255, middle.Item1);
        Assert.InRange(middle.Item2, 120, 135);   // half red over white
        // Where the end caps meet the body nothing may be blended twice.
        Assert.Equal(middle, px.Rgb(100, 100));
        Assert.Equal(middle, px.Rgb(104, 102));
        Assert.Equal(middle, px.Rgb(300, 180));
        Assert.Equal(middle, px.Rgb(92, 97));     // inside the start cap only
    }

    [DisplayFact]
    public void Texture_corners_map_to_quad_corners_without_mirroring()
    {
        using var w = TestWindow.Open(640, 360);
        // Rows top to bottom: red, green / blue, white.
        byte[] rgba = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255];
        int tex = w.Graphics.CreateTexture(2, 2, rgba, smooth: false);
        Assert.True(tex > 0);

        var px = w.Shot(Draw.List(640, 360)
            .Rect(0, 0, 100, 100, Draw.White, tex)
            // Picture flipped left-right on screen: its top-left corner is at the right.
            .Quad(new(300, 0), new(200, 0), new(200, 100), new(300, 100), Draw.White, tex)
            // Top-right quarter of the texture only.
            .Rect(400, 0, 500, 100, Draw.White, tex, new Vector4(0.5f, 0, 1, 0.5f))
            // A plain quad right after a textured one must not pick up the texture.
            .Rect(0, 150, 50, 200, Draw.Green)
            // The white texel tinted blue.
            .Rect(100, 150, 150, 200, Draw.Blue, tex, new Vector4(0.5f, 0.5f, 1, 1)));

        Assert.Equal(Red, px.Rgb(25, 25));
        Assert.Equal(Green, px.Rgb(75, 25));
        Assert.Equal(Blue, px.Rgb(25, 75));
        Assert.Equal(White, px.Rgb(75, 75));

        Assert.Equal(Green, px.Rgb(225, 25));
        Assert.Equal(Red, px.Rgb(275, 25));
        Assert.Equal(White, px.Rgb(225, 75));
        Assert.Equal(Blue, px.Rgb(275, 75));

        Assert.Equal(Green, px.Rgb(405, 5));
        Assert.Equal(Green, px.Rgb(495, 95));
        Assert.Equal(Green, px.Rgb(25, 175));
        Assert.Equal(Blue, px.Rgb(125, 175));
    }

    [DisplayFact]
    public void Textures_are_counted_and_a_destroyed_one_draws_nothing()
    {
        using var w = TestWindow.Open(320, 200);
        byte[] red = [255, 0, 0, 255];
        int before = w.Graphics.LiveTextures;
        int a = w.Graphics.CreateTexture(1, 1, red), b = w.Graphics.CreateTexture(1, 1, red);
        Assert.NotEqual(a, b);
        Assert.Equal(before + 2, w.Graphics.LiveTextures);
        w.Graphics.DestroyTexture(a);
        Assert.Equal(before + 1, w.Graphics.LiveTextures);

        var px = w.Shot(Draw.List(320, 200).Rect(0, 0, 50, 50, Draw.White, a).Rect(60, 0, 110, 50, Draw.White, b));
        Assert.Equal(White, px.Rgb(25, 25));
        Assert.Equal(Red, px.Rgb(85, 25));
        Assert.Throws<ArgumentException>(() => w.Graphics.CreateTexture(2, 2, red));
    }

    [DisplayFact]
    public void Nested_clips_intersect_and_unwind()
    {
        using var w = TestWindow.Open(640, 360);
        var px = w.Shot(Draw.List(640, 360)
            .Clip(0, 0, 100, 100)
            .Clip(50, 50, 200, 200)
            .Rect(0, 0, 640, 360, Draw.Red)
            .EndClip()
            .Rect(0, 0, 40, 40, Draw.Green)
            .Rect(0, 110, 40, 150, Draw.Green)
            .EndClip()
            .Rect(300, 300, 320, 320, Draw.Blue));

        Assert.Equal(Red, px.Rgb(50, 50));
        Assert.Equal(Red, px.Rgb(99, 99));
        Assert.Equal(White, px.Rgb(100, 99));
        Assert.Equal(White, px.Rgb(150, 150));   // inside the inner clip but outside the outer one
        Assert.Equal(White, px.Rgb(49, 60));
        Assert.Equal(Green, px.Rgb(20, 20));
        Assert.Equal(White, px.Rgb(20, 130));    // outer clip still on after the inner one ended
        Assert.Equal(Blue, px.Rgb(310, 310));    // all clips ended
    }

    [DisplayTheory]
    [InlineData(DrawKind.Quad)]
    [InlineData(DrawKind.Line)]
    public void More_shapes_than_one_batch_holds_are_all_drawn(DrawKind kind)
    {
        using var w = TestWindow.Open(640, 360);
        var list = Draw.List(640, 360);
        // Both pass raylib's batch of 8192 quads (32768 vertices): 9000 quads, 1000 lines of 42 vertices.
        bool quads = kind == DrawKind.Quad;
        int count = quads ? 9000 : 1000, perRow = quads ? 150 : 38;
        (int X, int Y) At(int i) => quads ? (2 + i % perRow * 4, 2 + i / perRow * 4) : (2 + i % perRow * 16, 2 + i / perRow * 8);
        for (int i = 0; i < count; i++)
        {
            var (x, y) = At(i);
            if (quads) list.Rect(x, y, x + 2, y + 2, Draw.Red);
            else list.Line(x + 4, y + 4, x + 12, y + 4, 6, Draw.Red);
        }
        var px = w.Shot(list);
        foreach (int i in new[] { count - 1, count * 9 / 10, 0 })
        {
            var (x, y) = At(i);
            var probe = quads ? (x, y) : (x + 8, y + 4);
            Assert.True(px.Rgb(probe.Item1, probe.Item2) == Red, $"shape {i} of {count} missing at {probe}");
        }
    }
}
