/*
 * Changes an object that has already been through two frames, gives a newly built twin the same
 * change, then runs one frame and compares the two. Positions come from the renderer's current
 * draw list, found by texture id, or from the transforms themselves. The changes sit in tables
 * from a name to an action, and the names feed the theories, so a new entry is a new test case.
 * The tests of draw order and of the local matrix have no twin: they compare with a written order
 * and with a product of matrices.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.Core;

/// <summary>
/// World matrices, rectangles, the world draw order and stack layouts are kept between frames. After
/// each kind of change the drawn result must match a twin built directly in the changed state, which
/// has nothing kept from before.
/// </summary>
public class KeptStateTests
{
    /// <summary>Grandparent, parent, a second parent and a child that draws a sprite.</summary>
    sealed class Chain
    {
        public readonly SceneObject Grand, Parent, Other, Child;
        public readonly SpriteRenderer Sprite;

        /// <summary>
        /// Twins built with the same x lie exactly on each other, so their quads can be compared
        /// directly.
        /// </summary>
        public Chain(string name, float x)
        {
            Grand = new SceneObject(name + "Grand");
            Grand.Transform.LocalPosition = new Vector3(x, 0, 0);
            Parent = new SceneObject(name + "Parent");
            Parent.Transform.SetParent(Grand.Transform, false);
            Parent.Transform.LocalPosition = new Vector3(0.5f, 0.25f, 0);
            Other = new SceneObject(name + "Other");
            Other.Transform.SetParent(Grand.Transform, false);
            Other.Transform.LocalPosition = new Vector3(-1, 1, 0);
            // The second parent is turned as well as moved, so re-parenting the child without
            // keeping its world place changes both its position and its angle.
            Other.Transform.LocalRotation = 30;
            Child = new SceneObject(name + "Child");
            Child.Transform.SetParent(Parent.Transform, false);
            Child.Transform.LocalPosition = new Vector3(0.3f, -0.2f, 0);
            Sprite = Child.AddComponent<SpriteRenderer>();
            // Each sprite needs a texture of its own, because QuadOf tells kept and fresh apart by
            // texture id alone.
            Sprite.Sprite = Pictures.Square();
        }
    }

    /// <summary>
    /// Each change goes through a different way of making a world matrix out of date: a parent one
    /// or two levels up, a new parent, or an angle beyond a full turn (725 degrees is 5 past two
    /// turns).
    /// </summary>
    static readonly Dictionary<string, Action<Chain>> WorldChanges = new()
    {
        ["parent moved"] = c => c.Parent.Transform.LocalPosition = new Vector3(-0.7f, 1.1f, 0),
        ["grandparent turned"] = c => c.Grand.Transform.LocalRotation = 47,
        ["grandparent scaled"] = c => c.Grand.Transform.LocalScale = new Vector3(1.5f, 0.5f, 1),
        ["child re-parented, keeping its local place"] = c => c.Child.Transform.SetParent(c.Other.Transform, false),
        ["child re-parented, keeping its world place"] = c => c.Child.Transform.SetParent(c.Other.Transform, true),
        ["parent turned past a full turn"] = c => c.Parent.Transform.LocalRotation = 725,
    };

    /// <summary>
    /// The theory gets only the names and looks the action up itself, as a delegate makes no
    /// readable or serialisable test case.
    /// </summary>
    public static TheoryData<string> WorldChangeNames => new(WorldChanges.Keys);

    /// <summary>
    /// Finds the first quad with the sprite's texture in the latest draw list. It throws when there
    /// is none, so a sprite that was not drawn fails by name instead of being compared as an empty
    /// command.
    /// </summary>
    static DrawCommand QuadOf(Harness h, SpriteRenderer r)
    {
        foreach (var c in h.Runtime.Renderer.Current.Items)
            if (c.Kind == DrawKind.Quad && c.ResourceId == r.Sprite!.Texture.Id) return c;
        throw new InvalidOperationException($"{r.SceneObject.Name} was not drawn");
    }

    [Theory]
    [MemberData(nameof(WorldChangeNames))]
    public void A_sprite_is_drawn_where_its_changed_hierarchy_puts_it(string change)
    {
        using var h = new Harness();
        h.AddCamera();
        var kept = new Chain("Kept", -2);
        // These frames fill in what is kept. Without them the first chain would be as new as its
        // twin, and the comparison would prove nothing.
        h.Host.Step(2);
        var before = QuadOf(h, kept.Sprite);
        WorldChanges[change](kept);
        var fresh = new Chain("Fresh", -2);
        WorldChanges[change](fresh);
        h.Host.Step();

        var a = QuadOf(h, kept.Sprite);
        var b = QuadOf(h, fresh.Sprite);
        // Makes sure the change can be seen at all. Re-parenting with the world place kept is left
        // out, since there the sprite must not move.
        if (!change.Contains("world place")) Assert.NotEqual(before.P0, a.P0);
        Near.Equal(b.P0, a.P0, 1e-3f);
        Near.Equal(b.P2, a.P2, 1e-3f);
        Near.Equal(fresh.Child.Transform.Position, kept.Child.Transform.Position, 1e-5f);
    }

    /// <summary>Canvas, panel and a picture stretched inside the panel with insets.</summary>
    sealed class Panel
    {
        public readonly Canvas Canvas;
        public readonly RectTransform Box, Other;
        public readonly Image Picture;

        public Panel(string name, int order)
        {
            // The 1280 by 720 window is two thirds of the reference size both ways, so Match makes
            // no difference at first. At 900 by 900 the two ratios differ (about 0.47 and 0.83),
            // so the resize case changes the shape of the layout too.
            Canvas = Harness.AddCanvas(name, new Vector2(1920, 1080), sortingOrder: order);
            Box = SceneObject.CreateUI(name + "Box", Canvas.Transform).RectTransform!;
            Box.Place(new Vector2(0.5f, 0.5f), new Vector2(100, -50), new Vector2(400, 300));
            Other = SceneObject.CreateUI(name + "Other", Canvas.Transform).RectTransform!;
            // Other has a different anchor and shape from Box (200 by 500 against 400 by 300), so
            // a picture moved into it changes both place and size.
            Other.Place(new Vector2(0, 1), new Vector2(300, -200), new Vector2(200, 500), new Vector2(0, 1));
            var pic = SceneObject.CreateUI(name + "Picture", Box);
            // Four different insets, so a mix-up of sides would show.
            pic.RectTransform!.Stretch(10, 20, 30, 40);
            Picture = pic.AddComponent<Image>();
            Picture.Sprite = Pictures.Square();
        }
    }

    static readonly Dictionary<string, Action<Harness, Panel>> UiChanges = new()
    {
        ["panel moved"] = (_, p) => p.Box.AnchoredPosition = new Vector2(-250, 80),
        ["panel resized"] = (_, p) => p.Box.SizeDelta = new Vector2(600, 120),
        ["panel re-anchored"] = (_, p) => p.Box.AnchorMax = new Vector2(0.9f, 0.8f),
        ["panel turned"] = (_, p) => p.Box.LocalRotation = 15,
        ["picture re-parented"] = (_, p) => p.Picture.Transform.SetParent(p.Other, false),
        ["window resized"] = (h, _) => h.Window.Resize(900, 900),
    };

    public static TheoryData<string> UiChangeNames => new(UiChanges.Keys);

    [Theory]
    [MemberData(nameof(UiChangeNames))]
    public void A_picture_is_drawn_where_its_changed_rectangles_put_it(string change)
    {
        using var h = new Harness();
        var kept = new Panel("Kept", 0);
        h.Host.Step(2);
        var rectBefore = Renderer.ScreenRect(kept.Picture.SceneObject.RectTransform!, h.Window.Height);
        UiChanges[change](h, kept);
        // A question asked before any frame runs already sees the change.
        var rectNow = Renderer.ScreenRect(kept.Picture.SceneObject.RectTransform!, h.Window.Height);
        // Built only after the change, so in the resize case the twin has known no other window
        // size.
        var fresh = new Panel("Fresh", 1);
        // Both panels share the one window, which has already been resized by the kept panel's
        // change.
        if (change != "window resized") UiChanges[change](h, fresh);
        h.Host.Step();

        var expected = Renderer.ScreenRect(fresh.Picture.SceneObject.RectTransform!, h.Window.Height);
        // Compares two answers about the same picture with no frame between them: a rectangle kept
        // from before the change would come out equal and fail here.
        Assert.NotEqual(rectBefore, rectNow);
        Near.Equal(expected.Min, rectNow.Min, 1e-3f);
        Near.Equal(expected.Max, rectNow.Max, 1e-3f);
        var a = QuadOf(h, kept.Picture);
        var b = QuadOf(h, fresh.Picture);
        Near.Equal(b.P0, a.P0, 1e-3f);
        Near.Equal(b.P2, a.P2, 1e-3f);
    }

    /// <summary>
    /// The same search as for a sprite renderer, and it too relies on each picture having its own
    /// texture.
    /// </summary>
    static DrawCommand QuadOf(Harness h, Image i)
    {
        foreach (var c in h.Runtime.Renderer.Current.Items)
            if (c.Kind == DrawKind.Quad && c.ResourceId == i.Sprite!.Texture.Id) return c;
        throw new InvalidOperationException($"{i.SceneObject.Name} was not drawn");
    }

    /// <summary>
    /// Without a parent the sprite stays at the root and outside any sorting group. Its own texture
    /// lets Drawn name it.
    /// </summary>
    static SpriteRenderer Sprite(string name, int order, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent, false);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Pictures.Square();
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// Returns the names in the order their quads are drawn, whatever the order of the arguments,
    /// and skips quads of other textures. The sprites must not share a texture, or ToDictionary
    /// throws on the repeated id.
    /// </summary>
    static List<string> Drawn(Harness h, params SpriteRenderer[] sprites)
    {
        var byId = sprites.ToDictionary(s => s.Sprite!.Texture.Id, s => s.SceneObject.Name);
        var names = new List<string>();
        foreach (var c in h.Runtime.Renderer.Current.Items)
            if (c.Kind == DrawKind.Quad && byId.TryGetValue(c.ResourceId, out var n)) names.Add(n);
        return names;
    }

    /// <summary>
    /// The expected text runs from the first drawn to the last, so the last name lies on top.
    /// </summary>
    [Theory]
    [InlineData("group order lowered", "a b c")]
    [InlineData("member's own order raised", "c b a")]
    [InlineData("lone order raised", "a b c")]
    [InlineData("lone sprite moved to a front layer", "a b c")]
    [InlineData("member moved to a front layer", "c b a")]
    [InlineData("sprite added below", "d c a b")]
    [InlineData("sprite joins the group", "a b c")]
    [InlineData("sprite leaves the group", "a c b")]
    public void The_draw_order_follows_a_change_of_order(string change, string expected)
    {
        using var h = new Harness();
        h.AddCamera();
        // Layers are listed back to front, so anything on KeptFront is drawn after the Default
        // layer whatever its order number.
        SortingLayers.Define("Default", "KeptFront");
        // a (order 0) and b (order 1) are members of a group at order 5; c draws alone at order 2.
        var groupObject = new SceneObject("Group");
        var group = groupObject.AddComponent<SortingGroup>();
        group.SortingOrder = 5;
        var a = Sprite("a", 0, groupObject.Transform);
        var b = Sprite("b", 1, groupObject.Transform);
        var c = Sprite("c", 2);
        var all = new List<SpriteRenderer> { a, b, c };
        h.Host.Step(2);
        // The group is drawn as one block at order 5, after c at 2. The members' own orders, 0 and
        // 1, only rank them inside the block; otherwise a and b would both come before c.
        Assert.Equal("c a b", string.Join(' ', Drawn(h, [.. all])));

        // For example, lowering the group to 1 puts the whole block before c at 2, giving "a b c".
        // Raising a to 2 only takes it past b inside the group, giving "c b a".
        switch (change)
        {
            case "group order lowered": group.SortingOrder = 1; break;
            case "member's own order raised": a.SortingOrder = 2; break;
            case "lone order raised": c.SortingOrder = 9; break;
            case "lone sprite moved to a front layer": c.SortingLayerName = "KeptFront"; break;
            case "member moved to a front layer": a.SortingLayerName = "KeptFront"; break;
            // The place in the list does not matter, as Drawn goes by texture; d comes first
            // because -5 is below c's 2.
            case "sprite added below": all.Insert(0, Sprite("d", -5)); break;
            // Inside the group, c's order 2 is ranked against 0 and 1, so it is drawn after both.
            case "sprite joins the group": c.Transform.SetParent(groupObject.Transform); break;
            // Outside the group a counts with its own order 0, so it drops below c at 2, while b
            // stays in the block at 5.
            case "sprite leaves the group": a.Transform.SetParent(null); break;
        }
        h.Host.Step();
        Assert.Equal(expected, string.Join(' ', Drawn(h, [.. all])));
    }

    /// <summary>A column of three rows inside a canvas; the middle row holds a row of two pictures.</summary>
    sealed class Column
    {
        public readonly VerticalLayoutGroup Group;
        public readonly RectTransform[] Rows = new RectTransform[3];
        public readonly LayoutElement Middle;
        public readonly HorizontalLayoutGroup Inner;

        /// <summary>
        /// Each column has its own canvas, so kept and fresh are laid out apart from each other and
        /// can be compared by their local values.
        /// </summary>
        public Column(string name, int order)
        {
            var canvas = Harness.AddCanvas(name, sortingOrder: order);
            var o = SceneObject.CreateUI(name + "Column", canvas.Transform);
            o.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 600));
            Group = o.AddComponent<VerticalLayoutGroup>();
            Group.Spacing = 10;
            for (int i = 0; i < 3; i++)
            {
                Rows[i] = SceneObject.CreateUI($"{name}Row{i}", o.RectTransform).RectTransform!;
                // The rows are 80, 100 and 120 high, so putting them in another order changes
                // where they lie.
                Rows[i].SizeDelta = new Vector2(100, 80 + 20 * i);
            }
            Middle = Rows[1].SceneObject.AddComponent<LayoutElement>();
            // The middle row is a child of one layout and the owner of another, so a change in the
            // column also has to reach the cells inside it.
            Inner = Rows[1].SceneObject.AddComponent<HorizontalLayoutGroup>();
            for (int i = 0; i < 2; i++) SceneObject.CreateUI($"{name}Cell{i}", Rows[1]).RectTransform!.SizeDelta = new Vector2(50 + 10 * i, 40);
        }
    }

    /// <summary>
    /// The changes touch each kind of input to a layout: a child's wishes, its visibility, order
    /// and size, and the group's own spacing, size and padding.
    /// </summary>
    static readonly Dictionary<string, Action<Column>> LayoutChanges = new()
    {
        ["a row's preferred height"] = c => c.Middle.Preferred = 150,
        ["a row takes the room left"] = c => c.Middle.Flexible = 1,
        ["a row hidden"] = c => c.Rows[0].SceneObject.SetActive(false),
        ["rows reordered"] = c => c.Rows[2].SetAsFirstSibling(),
        ["a row's own size"] = c => c.Rows[2].SizeDelta = new Vector2(100, 33),
        ["the spacing"] = c => c.Group.Spacing = 25,
        ["the column resized"] = c => c.Group.RectTransform.SizeDelta = new Vector2(300, 700),
        ["the inner row's padding"] = c => c.Inner.Padding = new Vector4(7, 0, 0, 0),
    };

    public static TheoryData<string> LayoutChangeNames => new(LayoutChanges.Keys);

    [Theory]
    [MemberData(nameof(LayoutChangeNames))]
    public void A_stack_layout_places_its_children_again_after_a_change(string change)
    {
        using var h = new Harness();
        var kept = new Column("Kept", 0);
        h.Host.Step(2);
        // The change comes after two frames with a finished layout, so the stack has to notice by
        // itself that its kept result no longer holds.
        LayoutChanges[change](kept);
        var fresh = new Column("Fresh", 1);
        LayoutChanges[change](fresh);
        h.Host.Step();

        for (int i = 0; i < 3; i++)
        {
            var a = kept.Rows[i];
            var b = fresh.Rows[i];
            // A hidden row is left where it was.
            if (!a.SceneObject.ActiveSelf) continue;
            // Compared without a tolerance: equal inputs through the same layout must give equal
            // numbers.
            Assert.Equal(b.AnchoredPosition, a.AnchoredPosition);
            Assert.Equal(b.SizeDelta, a.SizeDelta);
        }
        // The cells are compared as well, since the inner padding is a change that the row
        // positions alone might not show.
        for (int i = 0; i < 2; i++)
        {
            var a = (RectTransform)kept.Rows[1].GetChild(i);
            var b = (RectTransform)fresh.Rows[1].GetChild(i);
            Assert.Equal(b.AnchoredPosition, a.AnchoredPosition);
            Assert.Equal(b.SizeDelta, a.SizeDelta);
        }
    }

    /// <summary>
    /// Covers quarter turns, several full turns and angles just beside them.
    /// Matrix3x2.CreateRotation snaps angles within about 0.001 degrees of a quarter turn to exact
    /// sines and cosines, so 0.0001 and 179.9999 must come out snapped in the local matrix too.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-90f)]
    [InlineData(180f)]
    [InlineData(-180f)]
    [InlineData(270f)]
    [InlineData(45f)]
    [InlineData(-33.3f)]
    [InlineData(179.9999f)]
    [InlineData(359.9999f)]
    [InlineData(720f)]
    [InlineData(1000.5f)]
    [InlineData(-12345.6f)]
    [InlineData(0.0001f)]
    public void A_local_matrix_is_the_product_of_scale_rotation_and_translation(float degrees)
    {
        using var h = new Harness();
        var o = new SceneObject("Turned");
        var t = o.Transform;
        // An uneven scale with one side mirrored makes the order of scaling and turning matter, so
        // a product in the wrong order would show.
        t.LocalScale = new Vector3(1.5f, -0.75f, 1);
        t.LocalRotation = degrees;
        t.LocalPosition = new Vector3(3.25f, -2.5f, 0);
        // Points are row vectors here, so the leftmost matrix applies first. At 90 degrees the
        // point (1, 0) scales to (1.5, 0), turns to (0, 1.5) and moves to (3.25, -1).
        var product = Matrix3x2.CreateScale(1.5f, -0.75f) * Matrix3x2.CreateRotation(degrees * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(3.25f, -2.5f);
        // Exact equality, so a shorter way of working out the local matrix must match this product
        // to the last bit.
        Assert.Equal(product, t.LocalMatrix);
    }
}
