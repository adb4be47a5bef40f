/*
 * Checks what the renderer puts in its draw list and how much of the screen a new list changes.
 * The first class creates a Harness, builds a scene, steps the host and reads Renderer.Current, so
 * a change to the scene shows up there after the next step. The second class needs no scene: it
 * fills DrawList objects by hand and passes pairs of them to TryGetChangedAreas. Sorting layers
 * are static, so names defined by one test can still exist when another runs, and the layer tests
 * compare positions instead of counting on an empty list.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.Core;

public class RenderingTests
{
    /// <summary>
    /// Makes one visible sprite with its own call to Pictures.Square. DrawnSprites tells sprites
    /// apart by texture id, so two sprites that shared a texture could not be listed by it.
    /// </summary>
    static SpriteRenderer Sprite(string name, string layer, int order, float x = 0, float y = 0)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Pictures.Square();
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>Names of the sprites in draw order, told apart by their texture ids.</summary>
    static List<string> DrawnSprites(Harness h, IEnumerable<SpriteRenderer> sprites)
    {
        // ToDictionary throws on a repeated key, so a shared texture id fails the test here
        // instead of giving a wrong order.
        var byId = sprites.ToDictionary(s => s.Sprite!.Texture.Id, s => s.SceneObject.Name);
        var names = new List<string>();
        // Walks the list in drawing order. Lines, texts and quads with an unknown texture id, such
        // as plain interface images with id 0, are skipped.
        foreach (var c in h.Runtime.Renderer.Current.Items)
            if (c.Kind == DrawKind.Quad && byId.TryGetValue(c.ResourceId, out var n)) names.Add(n);
        return names;
    }

    [Fact]
    public void Defining_layers_keeps_the_order_given_even_when_some_were_defined_before()
    {
        // Another screen (or test) may have defined some of the names first, in a shorter list.
        SortingLayers.Define("QaFront");
        // QaFront already exists, yet it has to end up behind QaTop and in front of QaMiddle, so a
        // Define that only appended new names would fail. Default is named second here but must
        // keep index 0.
        SortingLayers.Define("QaBack", "Default", "QaMiddle", "QaFront", "QaTop");
        int Index(string n) => SortingLayers.IndexOf(n);
        Assert.Equal(0, Index("Default"));
        Assert.True(Index("QaBack") < Index("QaMiddle"), "QaBack must draw behind QaMiddle");
        Assert.True(Index("QaMiddle") < Index("QaFront"), "QaMiddle must draw behind QaFront");
        Assert.True(Index("QaFront") < Index("QaTop"), "QaFront must draw behind QaTop");
        // Defining QaFront twice must move the one entry, not add a second.
        Assert.Equal(SortingLayers.All.Count, SortingLayers.All.Distinct().Count());
    }

    [Fact]
    public void World_sprites_draw_by_sorting_layer_then_order_then_creation()
    {
        using var h = new Harness();
        SortingLayers.Define("Ground", "Cards", "Effects");
        h.AddCamera();
        SpriteRenderer[] all =
        [
            Sprite("s0", "Cards", 0), Sprite("s1", "Default", 5), Sprite("s2", "Effects", -10), Sprite("s3", "Default", 0),
            Sprite("s4", "Cards", 0), Sprite("s5", "Ground", 100), Sprite("s6", "Default", 5), Sprite("s7", "NoSuchLayer", 1),
        ];
        h.Host.Step();
        // Layer decides first: s5 has order 100 but lies in Ground, so it comes before the Cards
        // sprites, and s2 comes last in Effects despite order -10. The unknown layer of s7 counts
        // as Default, which puts its order 1 between s3 at 0 and s1 and s6 at 5. Equal orders,
        // such as s1 and s6, keep creation order.
        Assert.Equal(["s3", "s7", "s1", "s6", "s5", "s0", "s4", "s2"], DrawnSprites(h, all));

        // Changes take effect in the next frame; hidden, see-through and inactive sprites are left out.
        all[3].SortingLayerName = "Effects";
        all[0].SortingOrder = 1;
        all[1].SceneObject.SetActive(false);
        all[5].Color = all[5].Color.WithAlpha(0);
        all[6].Enabled = false;
        h.Host.Step();
        // s0 now has order 1 and falls behind s4 at 0, although it was created first. In Effects,
        // s2 at -10 comes before s3 at 0. The inactive s1, the transparent s5 and the disabled s6
        // are gone.
        Assert.Equal(["s7", "s4", "s0", "s2", "s3"], DrawnSprites(h, all));
    }

    [Fact]
    public void A_sprite_is_drawn_where_the_camera_sees_it_and_the_interface_after_the_world()
    {
        using var h = new Harness();
        // The panel is created before the sprite, so creation order alone would put it first; the
        // test expects it after the world.
        var image = SceneObject.CreateUI("Panel", Harness.AddCanvas().Transform);
        image.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        image.AddComponent<Image>().Color = new Color(1, 0, 0);
        var cam = h.AddCamera();
        var sprite = Sprite("Card", "Default", 0, x: 1);
        h.Runtime.Renderer.Overlay += list => list.Add(DrawKind.Line);

        h.Host.Step();
        // The array keeps this frame's commands for the checks below, whatever later steps do to
        // the current list.
        var items = h.Runtime.Renderer.Current.Items.ToArray();

        Assert.Equal([DrawKind.Quad, DrawKind.Quad, DrawKind.Line], items.Select(i => i.Kind));
        var world = items[0];
        Assert.Equal(sprite.Sprite!.Texture.Id, world.ResourceId);
        // One world unit is 72 pixels; the card's centre is one unit right of the screen centre.
        Near.Equal(new Vector2(676, 324), world.P0);
        Near.Equal(new Vector2(748, 324), world.P1);
        Near.Equal(new Vector2(748, 396), world.P2);
        Near.Equal(new Vector2(676, 396), world.P3);
        var ui = items[1];
        // An image with a colour but no sprite is drawn as a quad with resource id 0.
        Assert.Equal(0, ui.ResourceId);
        Assert.Equal(new Color(1, 0, 0), ui.Tint);
        // The panel's centre sits at the screen centre, (640, 360). Half its size of 200 by 100 is
        // taken off for this corner and added for the opposite one, giving (540, 310) and (740,
        // 410).
        Near.Equal(new Vector2(540, 310), ui.P0);
        Near.Equal(new Vector2(740, 410), ui.P2);
        Assert.Equal(cam.BackgroundColor, h.Runtime.Renderer.Current.Background);

        cam.Transform.LocalPosition = new Vector3(1, 0, 0);
        h.Host.Step();
        // The camera now stands at the sprite's x, so the sprite's centre moves from 712 to 640,
        // and its left edge is 640 - 36 = 604.
        Near.Equal(new Vector2(604, 324), h.Runtime.Renderer.Current.Items[0].P0);
    }

    [Theory]
    [InlineData("nothing", 0)]
    [InlineData("move a sprite", 1)]
    [InlineData("recolour an image", 1)]
    [InlineData("change a label's text", 1)]
    [InlineData("set a field to the value it has", 0)]
    [InlineData("resize the window", 1)]
    [InlineData("tween a sprite for a tenth of a second", 12)]
    public void An_unchanged_scene_is_not_drawn_again(string change, int extraDraws)
    {
        using var h = new Harness();
        h.AddCamera();
        var sprite = Sprite("Card", "Default", 0);
        var canvas = Harness.AddCanvas().Transform;
        var panel = SceneObject.CreateUI("Panel", canvas);
        var image = panel.AddComponent<Image>();
        var text = SceneObject.CreateUI("Text", canvas);
        var label = text.AddComponent<Label>();
        label.Text = "Match the animals";
        // Lets the newly built scene settle, so the count taken next includes its first drawing
        // and the idle frames start from a finished picture.
        h.Host.Step(3);
        long drawn = h.Window.FramesDrawn;
        var before = new DrawList();
        // A copy is needed because the current list is compared with itself later, after more
        // frames have run.
        before.CopyFrom(h.Runtime.Renderer.Current);
        h.Host.Step(10);
        Assert.Equal(drawn, h.Window.FramesDrawn);
        Assert.True(h.Runtime.Renderer.Current.SameAs(before));

        switch (change)
        {
            case "move a sprite": sprite.Transform.LocalPosition = new Vector3(0.5f, 0, 0); break;
            case "recolour an image": image.Color = new Color(0, 1, 0); break;
            case "change a label's text": label.Text = "Well done!"; break;
            // Both assignments go through the setters with equal values, so a setter that marked
            // the scene as changed without comparing would cause an extra draw.
            case "set a field to the value it has": sprite.Transform.LocalPosition = sprite.Transform.LocalPosition; label.Text = "Match the animals"; break;
            case "resize the window": h.Window.Resize(1000, 700); break;
            case "tween a sprite for a tenth of a second": sprite.Transform.TweenLocalPosition(new Vector3(2, 0, 0), 0.1f); break;
        }
        // Thirty frames are more than the longest change needs. At 120 frames a second the tween
        // of 0.1 seconds takes 12, and the other 18 must draw nothing.
        h.Host.Step(30);

        Assert.Equal(drawn + extraDraws, h.Window.FramesDrawn);
        // With no extra draw the list must equal the copy, and with at least one it must differ,
        // so a redraw that changed nothing would fail too.
        Assert.Equal(extraDraws == 0, h.Runtime.Renderer.Current.SameAs(before));
    }

    [Fact]
    public void Members_of_a_sorting_group_sort_together_at_the_groups_place_and_by_their_own_order_inside_it()
    {
        using var h = new Harness();
        h.AddCamera();
        var a = Sprite("a", "Default", 10);
        var parts = new List<SpriteRenderer>();
        var card = new Template("Card", root =>
        {
            // The group takes part in the outer sorting with order 5, ahead of b at 6 and a at 10.
            // The orders of the parts below count inside the group.
            root.AddComponent<SortingGroup>().SortingOrder = 5;
            foreach (var (name, order) in new[] { ("face", 1), ("back", 0), ("shine", 1) })
            {
                var part = Sprite(name, "Default", order);
                part.Transform.SetParent(root.Transform, false);
                parts.Add(part);
            }
        }).Instantiate();
        var b = Sprite("b", "Default", 6);
        h.Host.Step();
        // Inside the group back has 0, while face and shine share 1 and keep creation order.
        Assert.Equal(["back", "face", "shine", "b", "a"], DrawnSprites(h, [a, b, .. parts]));

        // A renderer moved into the group later joins it.
        var sticker = Sprite("sticker", "Default", 2);
        sticker.Transform.SetParent(card.Transform, false);
        parts.Add(sticker);
        h.Host.Step();
        // The new parent alone brings the sticker in: its order 2 places it after shine at 1,
        // still ahead of b.
        Assert.Equal(["back", "face", "shine", "sticker", "b", "a"], DrawnSprites(h, [a, b, .. parts]));
    }
}

/// <summary>Which part of the screen a new frame changes, so only that part need be drawn again.</summary>
public class ChangedAreaTests
{
    /// <summary>
    /// Builds the same four commands on each call: 0 is the scenery, 1 the picture, 2 the line and
    /// 3 the text. Edit addresses them by these indexes, so adding or reordering commands here
    /// changes what the tests edit.
    /// </summary>
    static DrawList Frame(Action<DrawList>? change = null, int w = 400, int h = 300)
    {
        var l = new DrawList();
        l.Clear(w, h, Color.White);
        Quad(l, 0, 0, w, h, 1);          // scenery
        Quad(l, 100, 100, 150, 150, 2);  // a picture
        // Add returns a reference to the stored command, so the assignments that follow fill the
        // list's own entry.
        ref var line = ref l.Add(DrawKind.Line);
        line.P0 = new Vector2(20, 20); line.P1 = new Vector2(60, 20); line.Size = 10; line.Tint = Color.White;
        ref var text = ref l.Add(DrawKind.Text);
        text.P0 = new Vector2(300, 10); text.Text = "Hi"; text.Size = 20; text.Tint = Color.White;
        change?.Invoke(l);
        return l;
    }

    static void Quad(DrawList l, float x0, float y0, float x1, float y1, int tex)
    {
        ref var q = ref l.Add(DrawKind.Quad);
        q.ResourceId = tex; q.Tint = Color.White; q.Uv = new Vector4(0, 0, 1, 1);
        q.P0 = new(x0, y0); q.P1 = new(x1, y0); q.P2 = new(x1, y1); q.P3 = new(x0, y1);
    }

    /// <summary>
    /// Replaces command i with the result of f and leaves the others as they were. The commands are
    /// copied out before Clear empties the list, then added again in the same order with the same
    /// size and background, so the edited command is the sole difference.
    /// </summary>
    static void Edit(DrawList l, int i, Func<DrawCommand, DrawCommand> f)
    {
        var items = l.Items.ToArray();
        l.Clear(l.Width, l.Height, l.Background);
        for (int k = 0; k < items.Length; k++) l.Add(items[k].Kind) = k == i ? f(items[k]) : items[k];
    }

    /// <summary>
    /// Asserts whether the change could be bounded, then returns the rectangles found. The last
    /// parameter caps how many may come back before they are merged.
    /// </summary>
    static List<RectangleF> Changed(DrawList next, DrawList shown, bool bounded = true, int most = 4)
    {
        var areas = new List<RectangleF>();
        Assert.Equal(bounded, next.TryGetChangedAreas(shown, areas, most));
        return areas;
    }

    [Fact]
    public void A_moved_picture_changes_where_it_was_and_where_it_is_and_a_little_around()
    {
        var moved = Frame(l => Edit(l, 1, c => { c.P0.X += 10; c.P1.X += 10; c.P2.X += 10; c.P3.X += 10; return c; }));
        // The old picture spans 100 to 150 across and the new one 110 to 160, together 100 to 160.
        // A margin of 2 on each side gives 98 to 162, which is 64 wide; the height is 50 + 4 = 54.
        Assert.Equal([new RectangleF(98, 98, 64, 54)], Changed(moved, Frame()));
        // Equal frames still return true, with no rectangles: nothing needs drawing.
        Assert.Empty(Changed(Frame(), Frame()));
    }

    [Fact]
    public void A_line_counts_its_thickness_and_the_area_stays_on_the_screen()
    {
        // The moved end would reach to -30 - 8 = -38. The part left of 0 is cut off, so the area
        // is 68 wide instead of 106.
        var next = Frame(l => Edit(l, 2, c => { c.P0 = new Vector2(-30, 20); return c; }));
        // 60 + 6 + 2 across, 20 ± (5 + 1 + 2) down, cut at the left edge
        Assert.Equal([new RectangleF(0, 12, 68, 16)], Changed(next, Frame()));
    }

    [Fact]
    public void Changes_far_apart_stay_apart_touching_ones_join_and_too_many_become_one()
    {
        // The picture and the line both change: two boxes.
        var two = Frame(l => { Edit(l, 1, c => { c.Tint = Color.Black; return c; }); Edit(l, 2, c => { c.Tint = Color.Black; return c; }); });
        Assert.Equal([new RectangleF(98, 98, 54, 54), new RectangleF(12, 12, 56, 16)], Changed(two, Frame()));
        // One rectangle is allowed, so both boxes are replaced by their union, 12 to 152 in each
        // direction.
        Assert.Equal([new RectangleF(12, 12, 140, 140)], Changed(two, Frame(), most: 1));

        // A line moved onto the picture: its box touches the picture's and they join.
        var onto = Frame(l => { Edit(l, 1, c => { c.Tint = Color.Black; return c; }); Edit(l, 2, c => { c.P1 = new Vector2(120, 120); return c; }); });
        // The line's new box runs from 12 to 128 both ways and overlaps the picture's, which
        // starts at 98. They become one although four would be allowed.
        var joined = Assert.Single(Changed(onto, Frame()));
        Assert.Equal(new RectangleF(12, 12, 140, 140), joined);
    }

    [Theory]
    [InlineData("a changed text")]
    [InlineData("one more command")]
    [InlineData("another background")]
    [InlineData("another screen size")]
    [InlineData("a corner that is not a number")]
    public void Changes_that_cannot_be_bounded_cheaply_mean_the_whole_screen(string what)
    {
        var next = what switch
        {
            "a changed text" => Frame(l => Edit(l, 3, c => { c.Text = "Ho"; return c; })),
            "one more command" => Frame(l => Quad(l, 5, 5, 10, 10, 3)),
            "another background" => Frame(l => l.Background = Color.Black),
            "another screen size" => Frame(w: 401),
            _ => Frame(l => Edit(l, 1, c => { c.P2.X = float.NaN; return c; })),
        };
        var areas = new List<RectangleF>();
        // A true result is accepted when it names the whole screen, and a false one for the cases
        // other than the NaN corner. That case has to return true, so a NaN must neither be lost
        // in the box arithmetic nor make the call give up.
        if (next.TryGetChangedAreas(Frame(), areas))
            Assert.Equal([new RectangleF(0, 0, 400, 300)], areas);   // a corner at no place: all of it
        else
            Assert.NotEqual("a corner that is not a number", what);
    }
}
