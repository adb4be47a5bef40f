/*
 * Follows pointer, key and wheel input from the window to the objects that receive it: hit
 * testing, bubbling, clicks, drags, hover, scroll views and buttons. Small handler components
 * write each event to the Journal, and the tests compare its lines in order. Input arrives in
 * three ways: a TestPointer that steps the host itself, a PointerSource set on the host, or
 * samples queued on the window before a step. World tests rely on Box and Screen, which share one
 * scale of 72 pixels per unit, so a camera has to be added before anything in the world can be
 * hit.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.Core;

public class InputTests
{
    sealed class Dragger : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Moved sums the deltas of all drag events, and PressedAt keeps the press position that
        /// came with the start of the drag, so a test can check both against the path it made.
        /// </summary>
        public Vector2 Moved, PressedAt;
        void W(string s) => Journal.Add($"{SceneObject.Name}.{s}");
        public void OnPointerDown(PointerEventData e) => W("Down");
        public void OnPointerUp(PointerEventData e) => W("Up");
        public void OnPointerClick(PointerEventData e) => W("Click");
        public void OnBeginDrag(PointerEventData e) { W("BeginDrag"); PressedAt = e.PressPosition; }
        public void OnDrag(PointerEventData e) { W("Drag"); Moved += e.Delta; }
        public void OnEndDrag(PointerEventData e) => W("EndDrag");
    }

    sealed class Hover : Component, IPointerEnterHandler, IPointerExitHandler
    {
        public void OnPointerEnter(PointerEventData e) => Journal.Add($"{SceneObject.Name}.Enter");
        public void OnPointerExit(PointerEventData e) => Journal.Add($"{SceneObject.Name}.Exit");
    }

    /// <summary>Journal lines with runs of the same line shown once.</summary>
    static List<string> Squashed()
    {
        // A drag gives one Drag line for each move, and the number of moves is not what these
        // tests are about. Taking the lines also empties the journal.
        var list = new List<string>();
        foreach (var l in Journal.Take()) if (list.Count == 0 || list[^1] != l) list.Add(l);
        return list;
    }

    /// <summary>A world object with a unit box collider at a world position (72 pixels per unit, origin at screen centre).</summary>
    static SceneObject Box(string name, float x, float y, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        // Sets the world position, so a parent that is moved or turned does not shift the box.
        o.Transform.Position = new Vector3(x, y, 0);
        o.AddComponent<BoxCollider2D>();
        return o;
    }

    /// <summary>
    /// World y points up and screen y down, hence the minus: (2, 0) becomes (784, 360) and (0, 3)
    /// becomes (640, 144).
    /// </summary>
    static Vector2 Screen(float wx, float wy) => new(640 + 72 * wx, 360 - 72 * wy);

    // The shapes sit on an object at (1, 1), turned 90 degrees and scaled 2; points are given in the shape's own space.
    [Theory]
    [InlineData("box", 0.9f, 0.4f, true)]
    [InlineData("box", 0.9f, 0.6f, false)]
    [InlineData("box", 1.1f, 0f, false)]
    [InlineData("circle", 0.9f, 0f, true)]
    [InlineData("circle", 0.5f, 0.45f, true)]
    [InlineData("circle", 1.05f, 0f, false)]
    [InlineData("polygon", 0.5f, 1.5f, true)]
    [InlineData("polygon", 1.5f, 0.5f, true)]
    [InlineData("polygon", 1.5f, 1.5f, false)]
    [InlineData("edge", 1f, 0.05f, true)]
    [InlineData("edge", 2.05f, 1f, true)]
    [InlineData("edge", 1f, 0.15f, false)]
    [InlineData("edge", 1.5f, 1.5f, false)]
    public void Each_collider_shape_is_hit_only_inside_it_through_its_transform(string shape, float lx, float ly, bool hit)
    {
        using var h = new Harness();
        h.AddCamera();
        var o = new SceneObject("Shape");
        o.Transform.LocalPosition = new Vector3(1, 1, 0);
        o.Transform.LocalRotation = 90;
        o.Transform.LocalScale = new Vector3(2, 2, 1);
        switch (shape)
        {
            // Half the size is 1 x 0.5, so (0.9, 0.4) is inside while (0.9, 0.6) and (1.1, 0) are
            // just out.
            case "box": o.AddComponent<BoxCollider2D>().Size = new Vector2(2, 1); break;
            case "circle": { var c = o.AddComponent<CircleCollider2D>(); c.Offset = new Vector2(0.5f, 0); break; }
            // An L shape: (1.5, 1.5) lies in its notch, inside the bounding box but outside the
            // outline, so a test against bounds alone would wrongly hit.
            case "polygon": o.AddComponent<PolygonCollider2D>().Points = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)]; break;
            // An open line with a thickness: 0.05 away from it is a hit and 0.15 a miss with a
            // radius of 0.1. The ends are not joined, so nothing between the two arms counts.
            case "edge": { var e = o.AddComponent<EdgeCollider2D>(); e.Points = [new(0, 0), new(2, 0), new(2, 2)]; e.EdgeRadius = 0.1f; break; }
        }
        // Scale by 2, turn by 90 degrees counter-clockwise, move by (1, 1).
        var world = new Vector2(-2 * ly + 1, 2 * lx + 1);

        // For the box point (0.9, 0.4) the world point is (0.2, 2.8), on screen (654.4, 158.4).
        // Physics and input are asked separately and must agree, and no frame runs between setting
        // the transform and asking.
        Assert.Equal(hit, Physics2D.OverlapPoint(world) != null);
        Assert.Equal(hit ? o : null, h.Runtime.Input.Raycast(Screen(world.X, world.Y)));
    }

    [Fact]
    public void Events_bubble_to_the_nearest_enabled_handler_up_the_hierarchy()
    {
        using var h = new Harness();
        h.AddCamera();
        var grand = new SceneObject("Grand");
        grand.AddComponent<Tapper>();
        var parent = new SceneObject("Parent", grand.Transform);
        var handler = parent.AddComponent<Tapper>();
        var leaf = Box("Leaf", 0, 0, parent.Transform);
        var p = new TestPointer(h.Host);

        // Leaf has the collider but no handler, so the click climbs to Parent. With that handler
        // disabled, the same click climbs one step further to Grand.
        p.Click(leaf);
        handler.Enabled = false;
        p.Click(leaf);

        Assert.Equal(["Parent.Down", "Parent.Up", "Parent.Click", "Grand.Down", "Grand.Up", "Grand.Click"], Journal.Take());
    }

    [Theory]
    [InlineData("A", true)]
    [InlineData("B", false)]
    [InlineData("empty", false)]
    [InlineData("off the window and back to A", true)]
    public void The_pressed_object_gets_up_and_a_click_needs_the_release_over_it(string releaseOver, bool click)
    {
        using var h = new Harness();
        h.AddCamera();
        var a = Box("A", -2, 0);
        a.AddComponent<Tapper>();
        var b = Box("B", 2, 0);
        b.AddComponent<Tapper>();
        var p = new TestPointer(h.Host);

        // The button is held from here until Release, so what happens between decides about the
        // click alone; A gets its Up in all four cases.
        p.MoveTo(a).Press();
        switch (releaseOver)
        {
            case "B": p.MoveTo(b); break;
            case "empty": p.MoveTo(Screen(0, 3)); break;
            // Leaving the window with the button down does not give up the press: once back over
            // A, the release still makes a click.
            case "off the window and back to A": p.Leave().MoveTo(a); break;
        }
        p.Release();

        Assert.Equal(click ? ["A.Down", "A.Up", "A.Click"] : ["A.Down", "A.Up"], Journal.Take());
    }

    [Theory]
    [InlineData(5f, false)]
    [InlineData(288f, true)]
    public void A_drag_begins_past_the_threshold_and_stays_with_the_pressed_object(float distance, bool drags)
    {
        using var h = new Harness();
        h.AddCamera();
        var a = Box("A", -2, 0);
        var dragger = a.AddComponent<Dragger>();
        Box("B", 2, 0).AddComponent<Tapper>();
        var p = new TestPointer(h.Host);
        var start = TestPointer.ScreenPositionOf(a);

        // The path is split into 12 moves, so a long drag reports several Drag events. 288 pixels
        // are the 4 units between the boxes, which puts the release right over B.
        p.MoveTo(start).Press().MoveTo(start + new Vector2(distance, 0), 12).Release();

        if (drags)
        {
            // Released over B: B gets nothing, A gets its up and the end of its drag, and no click.
            Assert.Equal(["A.Down", "A.BeginDrag", "A.Drag", "A.Up", "A.EndDrag"], Squashed());
            // The deltas add up to the full distance, so the part covered before the drag was
            // recognised is not lost.
            Near.Equal(new Vector2(distance, 0), dragger.Moved);
            Near.Equal(start, dragger.PressedAt);
        }
        else Assert.Equal(["A.Down", "A.Up", "A.Click"], Squashed());
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_between_objects_and_off_the_window()
    {
        using var h = new Harness();
        h.AddCamera();
        var a = Box("A", -2, 0);
        a.AddComponent<Hover>();
        var b = Box("B", 2, 0);
        b.AddComponent<Hover>();
        var p = new TestPointer(h.Host);

        // The second move shifts by 10 pixels inside a box that reaches 36 from its centre, so it
        // must bring neither a new Enter nor an Exit. Leaving the window counts as leaving B, and
        // coming back enters it again.
        p.MoveTo(a).MoveTo(TestPointer.ScreenPositionOf(a) + new Vector2(10, 10)).MoveTo(b).Leave().MoveTo(b).MoveTo(Screen(0, 3));

        Assert.Equal(["A.Enter", "A.Exit", "B.Enter", "B.Exit", "B.Enter", "B.Exit"], Journal.Take());
    }

    // Every candidate covers the screen centre; the named one must get the click.
    [Theory]
    [InlineData("higher sorting order", "Top")]
    [InlineData("same order, later made", "Top")]
    [InlineData("interface over world", "Top")]
    [InlineData("label over world", "World")]
    [InlineData("group that lets the pointer through", "World")]
    [InlineData("later sibling in the interface", "Top")]
    [InlineData("canvas with the higher sorting order", "Top")]
    public void The_topmost_thing_under_the_pointer_gets_it(string setup, string expected)
    {
        using var h = new Harness();
        h.AddCamera();
        SceneObject Sprite(string name, int order)
        {
            var o = Box(name, 0, 0);
            o.AddComponent<SpriteRenderer>().SortingOrder = order;
            o.AddComponent<Tapper>();
            return o;
        }
        SceneObject Panel(string name, Transform parent)
        {
            var o = SceneObject.CreateUI(name, parent);
            o.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
            o.AddComponent<Image>();
            o.AddComponent<Tapper>();
            return o;
        }
        switch (setup)
        {
            // Top is made first here, so the order of creation cannot be what makes it win.
            case "higher sorting order": Sprite("Top", 5); Sprite("Under", 4); break;
            case "same order, later made": Sprite("Under", 0); Sprite("Top", 0); break;
            // Interface objects win over world objects whatever the sorting order, even against
            // 100.
            case "interface over world": Sprite("World", 100); Panel("Top", Harness.AddCanvas().Transform); break;
            case "label over world":
            {
                Sprite("World", 0);
                var label = SceneObject.CreateUI("Label", Harness.AddCanvas().Transform);
                label.RectTransform!.Stretch();
                // Text does not catch the pointer, although the label fills the canvas and has a
                // handler of its own.
                label.AddComponent<Label>().Text = "Hello";
                label.AddComponent<Tapper>();
                break;
            }
            case "group that lets the pointer through":
            {
                Sprite("World", 0);
                var panel = Panel("Panel", Harness.AddCanvas().Transform);
                // The group on the panel takes the panel itself out of hit testing, so the sprite
                // behind gets the press.
                panel.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            }
            case "later sibling in the interface":
            {
                var canvas = Harness.AddCanvas().Transform;
                Panel("Under", canvas);
                Panel("Top", canvas);
                break;
            }
            case "canvas with the higher sorting order":
                // The canvas that must win is made first, so its sorting order has to decide and
                // not its age.
                Panel("Top", Harness.AddCanvas("Popup", sortingOrder: 10).Transform);
                Panel("Under", Harness.AddCanvas("Screen", sortingOrder: 0).Transform);
                break;
        }
        // Pressed in the very first frame, before anything has been drawn, then released.
        var pointer = new PointerState { Present = true, Down = true, Position = new Vector2(640, 360) };
        // The source is a lambda over the local variable, so changing pointer.Down between the
        // steps is seen by the next frame.
        h.Host.PointerSource = () => pointer;
        h.Host.Step();
        pointer.Down = false;
        h.Host.Step();
        Assert.Equal([$"{expected}.Down", $"{expected}.Up", $"{expected}.Click"], Journal.Take());
    }

    // Frames are separated by "|"; each holds the samples that arrived in it, in order.
    [Theory]
    [InlineData("click in one frame", "down A, up A", "A.Down A.Up A.Click")]
    [InlineData("quick drag in one frame", "down A, down mid, up B", "A.Down A.BeginDrag A.Drag A.Up A.EndDrag")]
    [InlineData("quick drag, press and release only", "down A, up B", "A.Down A.BeginDrag A.Drag A.Up A.EndDrag")]
    [InlineData("two clicks in one frame", "down A, up A, down B, up B", "A.Down A.Up A.Click B.Down B.Up B.Click")]
    [InlineData("press in one frame, release later", "down A | move A | up A", "A.Down A.Up A.Click")]
    [InlineData("press in one frame, release elsewhere later", "down A | up B", "A.Down A.BeginDrag A.Drag A.Up A.EndDrag")]
    [InlineData("release and press again in one frame", "down A | up A, down B | up B", "A.Down A.Up A.Click B.Down B.Up B.Click")]
    public void Every_press_and_release_in_a_frame_counts_in_order(string what, string frames, string expected)
    {
        using var h = new Harness();
        h.AddCamera();
        foreach (var name in (string[])["A", "B"])
        {
            var o = Box(name, name == "A" ? -2 : 2, 0);
            o.AddComponent<Dragger>();
        }
        var at = new Dictionary<string, Vector2> { ["A"] = Screen(-2, 0), ["B"] = Screen(2, 0), ["mid"] = Screen(0, 0) };
        h.Host.Step();   // the pointer rests off the boxes first
        // Kept across samples and frames, so that a "move" repeats the button state of the sample
        // before it.
        bool down = false;
        foreach (var frame in frames.Split('|'))
        {
            // Splitting at the bar leaves spaces around a frame's text; trimming each sample
            // removes them, so parts[0] is the action and parts[1] the place.
            foreach (var sample in frame.Split(',', StringSplitOptions.TrimEntries))
            {
                var parts = sample.Split(' ');
                if (parts[0] != "move") down = parts[0] == "down";
                // Samples pile up on the window until the step below, which hands them to the
                // engine in one frame. With "down A, up B" no sample lies between, so the jump of
                // 288 pixels itself has to start the drag.
                h.Window.Queue(new PointerState { Present = true, Down = down, Position = at[parts[1]] });
            }
            h.Host.Step();
        }

        Assert.Equal(expected.Split(' '), Squashed());
        // The button must not be left held at the end; the case's name serves as the failure
        // message.
        Assert.False(h.Runtime.Input.LastState.Down, what);
    }

    [Fact]
    public void A_tap_and_a_quick_drag_from_the_test_pointer_arrive_inside_one_frame()
    {
        using var h = new Harness();
        h.AddCamera();
        var a = Box("A", -2, 0);
        a.AddComponent<Dragger>();
        var b = Box("B", 2, 0);
        b.AddComponent<Tapper>();
        var p = new TestPointer(h.Host);
        long frame = h.Frame;

        p.Tap(b).QuickDrag(a, b);

        // One frame for the tap and one for the drag: press, movement and release of each fit in a
        // single step.
        Assert.Equal(frame + 2, h.Frame);
        // B has a handler too, but the drag released over it belongs to A, so B hears nothing
        // more.
        Assert.Equal(["B.Down", "B.Up", "B.Click", "A.Down", "A.BeginDrag", "A.Drag", "A.Up", "A.EndDrag"], Squashed());
    }

    sealed class KeyWatcher : Component
    {
        protected internal override void OnUpdate()
        {
            // Reads the list during the update and notes the frame with each key, so a key that
            // lingered into a second frame would appear twice.
            foreach (var k in Runtime.Input.KeysPressed) Journal.Add($"{Runtime.Clock.FrameCount}:{k}");
        }
    }

    [Fact]
    public void Keys_pressed_in_one_frame_are_all_read_in_order_in_that_frame_only()
    {
        using var h = new Harness();
        new SceneObject("Keys").AddComponent<KeyWatcher>();
        h.Host.Step();
        long f = h.Frame + 1;
        h.Window.Queue(Key.D1);
        h.Window.Queue(Key.D9);
        // The same key again within one frame: it must be reported twice and in its place, not
        // merged with the first D1.
        h.Window.Queue(Key.D1);
        h.Host.Step();
        // The test pointer gives each key a frame of its own, so these three land in f + 1, f + 2
        // and f + 3.
        new TestPointer(h.Host).Key(Key.D0).Keys(Key.D2, Key.Tab);
        h.Host.Step();

        Assert.Equal([$"{f}:D1", $"{f}:D9", $"{f}:D1", $"{f + 1}:D0", $"{f + 2}:D2", $"{f + 3}:Tab"], Journal.Take());
        // After one more frame without keys the list is empty again.
        Assert.True(h.Runtime.Input.KeysPressed.IsEmpty);
        // A digit key gives its number, any key without one gives -1.
        Assert.Equal([1, 9, -1], new[] { Key.D1.Digit(), Key.D9.Digit(), Key.Enter.Digit() });
    }

    sealed class ScrollFixture
    {
        public ScrollView View = null!;
        public Button Button = null!;
        public int Clicks;

        /// <summary>A 400 x 400 view at the screen centre, 1200 high content (range 800), a button 300 below its top.</summary>
        public ScrollFixture()
        {
            View = Harness.AddScrollView(new Vector2(400, 400), 1200);
            var content = View.Content!;
            var b = SceneObject.CreateUI("Button", content);
            // The view covers screen y 160 to 560, so at the start the button's centre is at (640,
            // 460) and it is wholly in view.
            b.RectTransform!.Place(new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(200, 80), new Vector2(0.5f, 0.5f));
            b.AddComponent<Image>();
            Button = b.AddComponent<Button>();
            Button.OnClick.AddListener(() => Clicks++);
        }
    }

    [Fact]
    public void Dragging_a_scroll_view_from_a_button_scrolls_with_the_finger_and_cancels_the_click()
    {
        using var h = new Harness();
        var f = new ScrollFixture();
        var p = new TestPointer(h.Host);
        p.Click(f.Button.SceneObject);
        Assert.Equal(1, f.Clicks);

        // Finger up by 200: the content follows it, showing what lies further down.
        var start = TestPointer.ScreenPositionOf(f.Button.SceneObject);
        p.MoveTo(start).Press();
        Assert.Equal(f.Button.PressedTint, f.Button.TargetGraphic!.StateTint);
        p.MoveTo(start - new Vector2(0, 200), 10);
        Assert.Equal(Color.White, f.Button.TargetGraphic.StateTint); // the drag took the press away from the button
        // Hold still, then lift: the button moved with the content, so it is under the finger again.
        p.MoveTo(start - new Vector2(0, 200), 10);
        // The button is under the pointer at the moment of release, so the missing click can be
        // due only to the drag and not to a release elsewhere.
        Assert.Same(f.Button.SceneObject, h.Runtime.Input.Raycast(p.Position));
        p.Release();

        Assert.Equal(1, f.Clicks);
        Assert.Equal(Color.White, f.Button.TargetGraphic!.StateTint);
        // 1 is the top of the content and 0 its end: 200 of the range of 800 scrolled gives 1 -
        // 0.25 = 0.75.
        Near.Equal(0.75f, f.View.VerticalNormalizedPosition);
    }

    [Theory]
    [InlineData("drag up", 0.75f)]
    [InlineData("drag up then down", 0.875f)]
    [InlineData("wheel towards the user", 0.85f)]
    [InlineData("wheel away at the top", 1f)]
    [InlineData("drag far down at the top", 1f)]
    [InlineData("drag far up", 0f)]
    public void A_scroll_view_moves_with_the_finger_and_the_wheel_and_stops_at_its_ends(string how, float expected)
    {
        using var h = new Harness();
        var f = new ScrollFixture();
        var p = new TestPointer(h.Host);
        var centre = new Vector2(640, 360);
        void Drag(float dy)
        {
            // Hold still at the end, so the release does not fling.
            p.MoveTo(centre).Press().MoveTo(centre + new Vector2(0, dy), 10).MoveTo(centre + new Vector2(0, dy), 10).Release();
        }
        switch (how)
        {
            case "drag up": Drag(-200); break;
            // Up by 200 and back by 100 leaves 100 of 800 scrolled, so 0.875.
            case "drag up then down": Drag(-200); Drag(100); break;
            // One wheel step moves the view by 0.15 of its range, 120 pixels here. The pointer is
            // put over the view first, since that is what the wheel scrolls.
            case "wheel towards the user": p.MoveTo(centre).Scroll(-1); break;
            case "wheel away at the top": p.MoveTo(centre).Scroll(1); break;
            case "drag far down at the top": Drag(150); break;
            // Three drags ask for 900 pixels where there are 800, so the view has to stop at 0.
            case "drag far up": Drag(-300); Drag(-300); Drag(-300); break;
        }
        float now = f.View.VerticalNormalizedPosition;
        // The position is read before and after another 60 frames; both must match, so nothing
        // drifts or springs back after the release.
        h.Host.Step(60);

        Near.Equal(expected, now);
        Near.Equal(expected, f.View.VerticalNormalizedPosition);
    }

    [Fact]
    public void A_flick_carries_on_after_the_release_then_stops_inside_the_range()
    {
        using var h = new Harness();
        var f = new ScrollFixture();
        var p = new TestPointer(h.Host);
        var centre = new Vector2(640, 360);

        // 100 pixels in 4 moves and no pause before the release, unlike Drag above, so the view is
        // let go while still moving.
        p.MoveTo(centre).Press().MoveTo(centre - new Vector2(0, 100), 4).Release();
        float atRelease = f.View.VerticalNormalizedPosition;
        var after = new List<float>();
        for (int i = 0; i < 240; i++) { h.Host.Step(); after.Add(f.View.VerticalNormalizedPosition); }

        Assert.True(atRelease < 1f);
        Assert.True(after[^1] < atRelease, "a flick keeps going after the finger lifts");
        // Each position is paired with the next: the value may fall or stay, but must not rise, so
        // the view does not bounce back.
        Assert.All(after.Zip(after.Skip(1)), pair => Assert.True(pair.Second <= pair.First));
        // 240 frames are 2 seconds. The last 60 positions end on exactly the value they began
        // with, so the movement has come to a full stop.
        Assert.Equal(after[^1], after[^60]);
        Assert.InRange(after[^1], 0f, 1f);
    }

    [Fact]
    public void A_button_runs_its_listeners_in_order_and_only_while_interactable()
    {
        using var h = new Harness();
        var o = SceneObject.CreateUI("Button", Harness.AddCanvas().Transform);
        o.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        var image = o.AddComponent<Image>();
        var button = o.AddComponent<Button>();
        var heard = new List<string>();
        button.OnClick.AddListener(() => heard.Add("first"));
        // Placed between the other two on purpose: its exception is logged once and must not keep
        // the third listener from running.
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener broke"));
        button.OnClick.AddListener(() => heard.Add("third"));
        var p = new TestPointer(h.Host);

        p.Click(o);
        Assert.Equal(["first", "third"], heard);
        Assert.Contains("listener broke", Assert.Single(h.Errors));

        button.Interactable = false;
        // The tint changes as soon as the property is set, with no frame in between.
        Assert.Equal(button.DisabledTint, image.StateTint);
        p.Click(o);
        // A disabled button ignores a pointer click and a direct call to Press alike, so the list
        // keeps its two entries.
        button.Press();
        Assert.Equal(2, heard.Count);
        button.Interactable = true;
        // Press runs the listeners at once, without a pointer or a frame.
        button.Press();
        Assert.Equal(["first", "third", "first", "third"], heard);
    }
}
