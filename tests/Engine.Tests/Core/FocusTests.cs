/*
 * Checks how keys move focus, press objects and show the focus ring, by stepping a test engine
 * frame by frame and reading its state back. Each test makes a Harness before any scene object,
 * builds a scene (the Screen of buttons, SixItemList, or a lone world box) and sends keys through
 * a TestPointer. Results are read from Input.Focused, from the items of the last drawn frame, or
 * from the Journal, where the handlers on the objects write their pointer events. Journal.Take
 * hands over those lines and empties the journal, so each check sees what happened since the one
 * before.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.Core;

public class FocusTests
{
    /// <summary>
    /// A screen of buttons, centres in pixels: Back (60, 50) marked as the back button; a row A0 A1 A2 at
    /// y 300 and a row B0 B1 B2 at y 450, x 400 / 640 / 880; a disabled button Off at (640, 600) below
    /// B1; focus starts on B1.
    /// </summary>
    sealed class Screen
    {
        public readonly Harness H;
        public readonly TestPointer Pointer;
        /// <summary>
        /// Filled by Add under each object's name. A second object with the same name replaces the
        /// first here, though both stay in the scene.
        /// </summary>
        public readonly Dictionary<string, SceneObject> Items = new();
        public readonly Transform Canvas;

        public Screen(Harness h)
        {
            H = h;
            Canvas = Harness.AddCanvas().Transform;
            Add("Back", 60, 50).AddComponent<BackAction>();
            string[] rows = ["A", "B"];
            // Centres come from 400 + 240c and 300 + 150r: B2 has r = 1 and c = 2, so it sits at
            // (880, 450). Buttons are 160 x 100, which leaves gaps of 80 pixels across and 50
            // down.
            for (int r = 0; r < 2; r++)
                for (int c = 0; c < 3; c++)
                    Add($"{rows[r]}{c}", 400 + 240 * c, 300 + 150 * r);
            Items["B1"].AddComponent<FocusStart>();
            Add("Off", 640, 600).GetComponent<Button>()!.Interactable = false;
            Pointer = new TestPointer(h.Host);
            // One whole frame runs before a test sends its first key, so the objects are no longer
            // new when input reaches them.
            h.Host.Step();
        }

        public SceneObject Add(string name, float x, float y, Transform? parent = null)
        {
            var o = SceneObject.CreateUI(name, parent ?? Canvas);
            // The anchor (0, 1) is the top left corner and y points up, so -y turns a distance
            // from the top of the window into an offset. With the pivot in the middle, (x, y) is
            // the centre: B1 at (640, 450) covers 560..720 x 400..500.
            o.RectTransform!.Place(new Vector2(0, 1), new Vector2(x, -y), new Vector2(160, 100), new Vector2(0.5f, 0.5f));
            o.AddComponent<Image>();
            o.AddComponent<Button>();
            o.AddComponent<Tapper>();
            Items[name] = o;
            return o;
        }

        public string? Focused => H.Runtime.Input.Focused?.Name;

        /// <summary>
        /// Each key gets a frame of its own, so the keys of one call act one after another. Returns
        /// the screen so that calls can be chained.
        /// </summary>
        public Screen Keys(params Key[] keys)
        {
            foreach (var k in keys) Pointer.Key(k);
            return this;
        }
    }

    [Fact]
    public void Tab_shows_the_start_then_walks_everything_reachable_in_reading_order_skipping_the_disabled()
    {
        using var h = new Harness();
        var s = new Screen(h);
        Assert.False(h.Runtime.Input.FocusRingVisible);

        // The first Tab uses itself up on showing the ring at the start object. It does not move
        // on to B2.
        s.Keys(Key.Tab);
        Assert.True(h.Runtime.Input.FocusRingVisible);
        Assert.Equal("B1", s.Focused);

        var order = new List<string?>();
        // Seven buttons can be reached, so seven presses make one full round from B1 back to B1.
        // Reading order puts Back (y 50) first, which is why it follows B2, the last of the lower
        // row, when the walk wraps.
        for (int i = 0; i < 7; i++) { s.Keys(Key.Tab); order.Add(s.Focused); }
        Assert.Equal(["B2", "Back", "A0", "A1", "A2", "B0", "B1"], order);
        // Going backwards from B1 passes B0 and ends on A2, the last button of the row above.
        s.Keys(Key.BackTab, Key.BackTab);
        Assert.Equal("A2", s.Focused);
        // Walking the focus around must not send pointer events to the objects it passes.
        Assert.Empty(Journal.Take());
    }

    /// <summary>
    /// Back has nothing squarely beside or below it, so both of its rows test a diagonal: A0 lies
    /// 340 right and 250 down, nearer than A1 at 580 right and 250 down. Where nothing lies in the
    /// direction, as to the right of B2, focus stays put.
    /// </summary>
    [Theory]
    [InlineData("B1", Key.Left, "B0")]
    [InlineData("B1", Key.Right, "B2")]
    [InlineData("B1", Key.Up, "A1")]
    [InlineData("B1", Key.Down, "B1")]     // only the disabled button lies below
    [InlineData("B2", Key.Right, "B2")]
    [InlineData("A0", Key.Up, "Back")]
    [InlineData("A2", Key.Left, "A1")]    // the nearest straight ahead, not the back button further up left
    [InlineData("Back", Key.Down, "A0")]
    [InlineData("Back", Key.Right, "A0")]
    public void Arrows_move_to_the_nearest_object_in_that_direction(string from, Key key, string expected)
    {
        using var h = new Harness();
        var s = new Screen(h);
        // Shows the ring before the key under test, because an arrow pressed while the ring is
        // hidden shows it without moving.
        s.Keys(Key.Tab);
        h.Runtime.Input.SetFocus(s.Items[from]);

        s.Keys(key);

        Assert.Equal(expected, s.Focused);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_and_space_press_the_focused_object_as_a_tap_would(Key key)
    {
        using var h = new Harness();
        var s = new Screen(h);
        int clicks = 0;
        s.Items["B1"].GetComponent<Button>()!.OnClick.AddListener(() => clicks++);

        // Straight away, with the ring not shown yet: a switch user's first press works.
        s.Keys(key);
        Assert.Equal(["B1.Down", "B1.Up", "B1.Click"], Journal.Take());
        // The press above has already brought the keys into play, so Right moves at once from B1
        // to B2 and the second press lands there.
        s.Keys(Key.Right, key);

        Assert.Equal(["B2.Down", "B2.Up", "B2.Click"], Journal.Take());
        // The listener sits on B1 alone, so the press on B2 must leave the count at 1.
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(Key.Escape, "open", true)]
    [InlineData(Key.Back, "open", true)]
    [InlineData(Key.Escape, "covered by a panel", false)]
    [InlineData(Key.Escape, "switched off", false)]
    public void Escape_and_backspace_press_the_back_button_while_it_can_be_reached(Key key, string state, bool pressed)
    {
        using var h = new Harness();
        var s = new Screen(h);
        if (state == "covered by a panel")
        {
            // The panel fills a canvas with a higher sorting order, so its image lies over Back
            // and a pointer could not reach the button either.
            var panel = SceneObject.CreateUI("Panel", Harness.AddCanvas("Top", sortingOrder: 5).Transform);
            panel.RectTransform!.Stretch();
            panel.AddComponent<Image>();
        }
        if (state == "switched off") s.Items["Back"].SetActive(false);

        s.Keys(key);

        // When Back is out of reach the key does nothing at all: an empty journal also shows that
        // the press did not fall through to B1, where focus starts.
        Assert.Equal(pressed ? ["Back.Down", "Back.Up", "Back.Click"] : [], Journal.Take());
    }

    [Fact]
    public void The_ring_is_drawn_around_the_focused_object_hides_with_the_pointer_and_costs_no_redraw()
    {
        using var h = new Harness();
        var s = new Screen(h);
        // The ring is drawn as lines, one per side, so four lines in the inner tint mean one whole
        // ring and none mean it is hidden.
        int Rings() { int n = 0; foreach (var c in h.Window.LastDrawn.Items) if (c.Kind == DrawKind.Line && c.Tint == h.Runtime.Input.RingInner) n++; return n; }
        h.Host.Step(2);
        Assert.Equal(0, Rings());

        s.Keys(Key.Tab);
        Assert.Equal(4, Rings());
        // Around B1 (560..720 x 400..500), outside it.
        float minX = float.MaxValue, maxY = float.MinValue;
        foreach (var c in h.Window.LastDrawn.Items)
            if (c.Kind == DrawKind.Line && c.Tint == h.Runtime.Input.RingInner) { minX = Math.Min(minX, Math.Min(c.P0.X, c.P1.X)); maxY = Math.Max(maxY, Math.Max(c.P0.Y, c.P1.Y)); }
        Assert.InRange(minX, 530, 559);
        Assert.InRange(maxY, 501, 530);
        // A ring that stands still must not count as a change: 30 further frames run, yet the
        // number of frames drawn stays the same.
        long drawn = h.Window.FramesDrawn;
        h.Host.Step(30);
        Assert.Equal(drawn, h.Window.FramesDrawn);

        // Next to the window's edge the ring stays wholly inside it.
        h.Runtime.Input.SetFocus(s.Items["Back"]);
        // Back covers x -20..140 and y 0..100, so a ring at the usual distance would fall outside
        // the window on the left and at the top. P0 and P1 lie on the middle of a line, hence half
        // its width is taken off to find its outer edge.
        h.Host.Step();
        foreach (var c in h.Window.LastDrawn.Items)
            if (c.Kind == DrawKind.Line && c.Tint == h.Runtime.Input.RingOuter)
                Assert.True(Math.Min(c.P0.Y, c.P1.Y) - c.Size / 2 >= 0 && Math.Min(c.P0.X, c.P1.X) - c.Size / 2 >= 0, $"ring off the window at {c.P0}");

        // Moving the pointer hides the ring but keeps the focus, so the next Tab shows it on Back
        // again instead of moving on. The point (100, 650) is clear of all the buttons.
        s.Pointer.MoveTo(new Vector2(100, 650));
        Assert.False(h.Runtime.Input.FocusRingVisible);
        Assert.Equal(0, Rings());
        s.Keys(Key.Tab);
        Assert.Equal("Back", s.Focused);
        Assert.Equal(4, Rings());
    }

    [Fact]
    public void The_ring_goes_round_a_caption_under_the_button_and_never_over_it()
    {
        using var h = new Harness();
        var s = new Screen(h);
        var b1 = s.Items["B1"];
        // A caption hanging just under the button (560..720 x 400..500), wider than it.
        var caption = SceneObject.CreateUI("Caption", b1.Transform);
        // Anchored to the middle of the button's lower edge and hung by its own top, 2 pixels
        // down: it covers 540..740 x 502..542, so it sticks out 20 pixels on either side of the
        // button.
        caption.RectTransform!.Place(new Vector2(0.5f, 0), new Vector2(0, -2), new Vector2(200, 40), new Vector2(0.5f, 1));
        caption.AddComponent<Label>().Text = "Close";
        h.Host.Step();
        var label = Renderer.ScreenRect(caption.RectTransform, 720);
        Near.Equal(new Vector2(540, 502), label.Min);

        s.Keys(Key.Tab);
        Assert.Equal("B1", s.Focused);
        var ring = h.Window.LastDrawn.Items.ToArray().Where(c => c.Kind == DrawKind.Line && c.Tint == h.Runtime.Input.RingOuter).ToList();
        Assert.Equal(4, ring.Count);
        foreach (var c in ring)
        {
            // Turns a line into the area it paints by growing the box around its ends by half the
            // line width.
            var band = RectangleF.FromMinMax(Vector2.Min(c.P0, c.P1) - new Vector2(c.Size / 2), Vector2.Max(c.P0, c.P1) + new Vector2(c.Size / 2));
            // Strict comparisons let a band touch the caption's edge; sharing area with it is what
            // fails.
            bool over = band.X < label.XMax && band.XMax > label.X && band.Y < label.YMax && band.YMax > label.Y;
            Assert.False(over, $"a band of the ring {band} lies over the caption {label}");
        }
        // It still encloses both the button and its caption.
        Assert.True(ring.Min(c => Math.Min(c.P0.X, c.P1.X)) < label.X && ring.Max(c => Math.Max(c.P0.Y, c.P1.Y)) > label.YMax);
        Assert.True(ring.Min(c => Math.Min(c.P0.Y, c.P1.Y)) < 400);
    }

    [Fact]
    public void Keys_carry_on_from_what_was_last_tapped_and_a_new_screen_starts_at_its_start()
    {
        using var h = new Harness();
        var s = new Screen(h);
        s.Pointer.Tap(s.Items["A0"]);
        // Throws away the events of the tap itself.
        Journal.Take();
        s.Keys(Key.Right);   // shows the ring on A0
        s.Keys(Key.Right);
        Assert.Equal("A1", s.Focused);

        // What held focus goes away: the ring moves to the start.
        s.Items["A1"].SetActive(false);
        // Focus goes to the screen's start, B1, and not to A0 or A2, which lie nearer to the lost
        // A1.
        h.Host.Step();
        Assert.Equal("B1", s.Focused);
    }

    [Fact]
    public void World_objects_with_a_click_handler_take_focus_and_a_ring_around_their_collider()
    {
        using var h = new Harness();
        h.AddCamera();
        var box = new SceneObject("Box");
        box.Transform.Position = new Vector3(2, 0, 0);
        box.AddComponent<BoxCollider2D>().Size = new Vector2(2, 1);
        box.AddComponent<Tapper>();
        var p = new TestPointer(h.Host);

        // The box is the sole object here and no FocusStart is set, so Tab has to find it by its
        // click handler and collider.
        p.Key(Key.Tab).Key(Key.Enter);

        Assert.Equal("Box", h.Runtime.Input.Focused?.Name);
        Assert.Equal(["Box.Down", "Box.Up", "Box.Click"], Journal.Take());
        // 72 pixels per unit, centre at (640 + 144, 360): 144 x 72 pixels.
        Assert.True(ScreenBounds.TryGet(box, out var r));
        Near.Equal(new Vector2(712, 324), r.Min);
        Near.Equal(new Vector2(856, 396), r.Max);
    }

    /// <summary>A 400 x 300 scroll view in the middle of the window with Item0 to Item5 down its content, focus starting there.</summary>
    static ScrollView SixItemList()
    {
        var scroll = Harness.AddScrollView(new Vector2(400, 300), 1200);
        var content = scroll.Content!;
        for (int i = 0; i < 6; i++)
        {
            var item = SceneObject.CreateUI("Item" + i, content);
            // Item i is centred 100 + 200i below the top of the content and is 150 high, so Item3
            // covers 625..775. The view shows 300 of the 1200 pixels, screen y 210 to 510, which
            // leaves a scroll range of 900.
            item.RectTransform!.Place(new Vector2(0.5f, 1), new Vector2(0, -100 - 200 * i), new Vector2(200, 150), new Vector2(0.5f, 0.5f));
            item.AddComponent<Image>();
            item.AddComponent<Tapper>();
        }
        // The mark sits on the content, not on an item; focus then starts at the first item inside
        // it.
        content.SceneObject.AddComponent<FocusStart>();
        return scroll;
    }

    [Fact]
    public void Moving_focus_to_an_item_below_a_scroll_view_brings_it_into_view()
    {
        using var h = new Harness();
        var scroll = SixItemList();
        var p = new TestPointer(h.Host);

        p.Key(Key.Tab);
        Assert.Equal("Item0", h.Runtime.Input.Focused?.Name);
        p.Keys(Key.Down, Key.Down, Key.Down);
        Assert.Equal("Item3", h.Runtime.Input.Focused?.Name);

        var viewRect = Renderer.ScreenRect(scroll.RectTransform, 720);
        Assert.True(ScreenBounds.TryGet(h.Runtime.Input.Focused!, out var r));
        // The item's lower edge must have come inside the view; 0.01 allows for rounding. Item3
        // ends at 775 in the content, so the list has to scroll by at least 475 of its 900.
        Assert.InRange(r.YMax, viewRect.Y, viewRect.YMax + 0.01f);
        Assert.True(scroll.VerticalNormalizedPosition < 1f);
        p.Key(Key.Enter);
        Assert.Equal(["Item3.Down", "Item3.Up", "Item3.Click"], Journal.Take());

        // Tab keeps the list's own order however far it has scrolled, and wraps.
        var order = new List<string?>();
        for (int i = 0; i < 6; i++) { p.Key(Key.Tab); order.Add(h.Runtime.Input.Focused?.Name); }
        Assert.Equal(["Item4", "Item5", "Item0", "Item1", "Item2", "Item3"], order);
    }

    [Fact]
    public void An_item_brought_into_view_stops_clear_of_a_banner_over_the_bottom_of_the_view()
    {
        using var h = new Harness();
        var scroll = SixItemList();
        // A banner on its own canvas over the lowest 90 pixels of the view (screen y 420 to 510).
        var banner = SceneObject.CreateUI("Banner", Harness.AddCanvas().Transform);
        banner.RectTransform!.Place(new Vector2(0, 1), new Vector2(0, -420), new Vector2(1280, 90), new Vector2(0, 1));
        banner.AddComponent<ViewCover>();
        // A cover elsewhere on screen (beside the items) changes nothing.
        var aside = SceneObject.CreateUI("Aside", Harness.AddCanvas().Transform);
        // Covers x 0..300, while the items span 540..740, so it shares the view's height but hides
        // no item.
        aside.RectTransform!.Place(new Vector2(0, 1), new Vector2(0, -230), new Vector2(300, 60), new Vector2(0, 1));
        aside.AddComponent<ViewCover>();
        var p = new TestPointer(h.Host);

        var coverRect = Renderer.ScreenRect(banner.RectTransform, 720);
        var viewRect = Renderer.ScreenRect(scroll.RectTransform, 720);
        Near.Equal(new Vector2(0, 420), coverRect.Min);
        p.Key(Key.Tab);
        // The banner leaves 210 free pixels for an item of 150. Item4 ends at 975 and needs a
        // scroll of 765, within the 900 there are; Item5 ends at 1175 and would need 965, so the
        // walk stops before it.
        foreach (var name in new[] { "Item1", "Item2", "Item3", "Item4" })
        {
            p.Key(Key.Down);
            Assert.Equal(name, h.Runtime.Input.Focused?.Name);
            Assert.True(ScreenBounds.TryGet(h.Runtime.Input.Focused!, out var r));
            Assert.InRange(r.YMax, viewRect.Y, coverRect.Y + 0.01f);
            Assert.InRange(r.Y, viewRect.Y - 0.01f, coverRect.Y);
        }
        // Going back up, the item meets the top of the view, where nothing covers it.
        p.Keys(Key.Up, Key.Up, Key.Up, Key.Up);
        Assert.Equal("Item0", h.Runtime.Input.Focused?.Name);
        Assert.True(ScreenBounds.TryGet(h.Runtime.Input.Focused!, out var top));
        // At the top of the list Item0 starts 25 pixels below the view's edge, at 235, inside the
        // 60 allowed here.
        Assert.InRange(top.Y, viewRect.Y - 0.01f, viewRect.Y + 60);
    }

    [Fact]
    public void While_the_start_cannot_be_reached_focus_waits_elsewhere_then_moves_to_it()
    {
        using var h = new Harness();
        var s = new Screen(h);
        // A curtain over everything but the top left corner, where the back button sits.
        var curtain = SceneObject.CreateUI("Curtain", Harness.AddCanvas("Top", sortingOrder: 5).Transform);
        // Anchored at the bottom left and 600 high, it covers y 120 to 720. Back ends at y 100 and
        // is the one button left in reach.
        curtain.RectTransform!.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(1280, 600), new Vector2(0, 0));
        curtain.AddComponent<Image>();

        s.Keys(Key.Tab);
        Assert.Equal("Back", s.Focused);
        curtain.SetActive(false);
        h.Host.Step();
        Assert.Equal("B1", s.Focused);

        // Once moved by hand, focus stays where it was put.
        curtain.SetActive(true);
        // Covering B1 again sends focus back to Back, this time without a key press.
        h.Host.Step();
        Assert.Equal("Back", s.Focused);
        // Back is still the sole choice, so this Tab leads from Back to Back. It counts as a move
        // by hand all the same, and that ends the wait for the start.
        s.Keys(Key.Tab);
        curtain.SetActive(false);
        h.Host.Step(2);
        Assert.Equal("Back", s.Focused);
    }
}
