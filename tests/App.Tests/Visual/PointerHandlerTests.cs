/*
 * Tests two components that pass clicks and drags on to assigned callbacks, driven by a
 * TestPointer through the host's event system. Box makes an object with a collider for the pointer
 * to hit, and the callbacks collect what they receive in lists. Each test opens a VisualWorld
 * first, as the pointer needs its host and some tests read its log.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace App.Tests.Visual;

/// <summary>Takes presses, so the event system names this object as the pressed one.</summary>
sealed class PressTaker : Component, IPointerDownHandler
{
    /// <summary>
    /// Empty on purpose: having the handler on the object is what counts, not what it does.
    /// </summary>
    public void OnPointerDown(PointerEventData e) { }
}

/// <summary>Click and drag forwarding through the real event system.</summary>
public class PointerHandlerTests
{
    static SceneObject Box(string name, float x, float y)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        o.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
        return o;
    }

    [Fact]
    public void Click_reports_the_handlers_own_object_until_clicks_are_disabled()
    {
        using var w = new VisualWorld();
        var box = Box("Box", -2, 0);
        var other = Box("Other", 2, 0);
        var handler = box.AddComponent<ClickHandler>();
        var clicked = new List<SceneObject>();
        handler.OnClick = clicked.Add;
        var p = new TestPointer(w.Host);

        p.Click(box);
        // A click on another object must not reach this handler, so the list still holds one
        // entry.
        p.Click(other);
        Assert.Equal([box], clicked);

        // Disabling works by switching off the collider, so the next click no longer hits the box
        // and the list stays at one entry.
        handler.DisableClick();
        Assert.False(box.GetComponent<Collider2D>()!.Enabled);
        p.Click(box);
        Assert.Single(clicked);

        handler.EnableClick();
        p.Click(box);
        Assert.Equal([box, box], clicked);
    }

    [Fact]
    public void A_click_without_a_callback_is_ignored_quietly()
    {
        using var w = new VisualWorld();
        var box = Box("Box", 0, 0);
        box.AddComponent<ClickHandler>();
        new TestPointer(w.Host).Click(box);
        Assert.Empty(w.Logs.Lines);
    }

    /// <summary>
    /// The drag callbacks come in both cases, but their object is the pressed one, which is null
    /// unless something on the box takes presses. Callbacks must therefore accept null.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Drag_reports_the_pressed_object_and_the_pointer_in_screen_pixels(bool objectTakesPresses)
    {
        using var w = new VisualWorld();
        var box = Box("Box", -2, 1);
        if (objectTakesPresses) box.AddComponent<PressTaker>();
        var drag = box.AddComponent<DragDropHandler>();
        var calls = new List<(string Kind, SceneObject? Obj, Vector3 At)>();
        drag.OnStart = (o, v) => calls.Add(("start", o, v));
        drag.OnDragUpdate = (o, v) => calls.Add(("drag", o, v));
        drag.OnComplete = (o, v) => calls.Add(("end", o, v));

        var p = new TestPointer(w.Host);
        var start = TestPointer.ScreenPositionOf(box);
        var end = new Vector2(900, 150);
        // The move is split into 8 steps, since a drag starts only after some distance and then
        // reports updates along the way.
        p.MoveTo(start).Press().MoveTo(end, 8).Release();

        Assert.Equal("start", calls[0].Kind);
        Assert.Equal("end", calls[^1].Kind);
        Assert.Equal(1, calls.Count(c => c.Kind == "start"));
        Assert.Equal(1, calls.Count(c => c.Kind == "end"));
        // Fewer than the 8 steps are demanded, because the first may be spent on reaching the drag
        // threshold.
        Assert.True(calls.Count(c => c.Kind == "drag") >= 6);
        var expectedObj = objectTakesPresses ? box : null;
        Assert.All(calls, c => Assert.Same(expectedObj, c.Obj));

        // Screen pixels, not world units: the last drag and the release are where the pointer ended.
        Assert.Equal(new Vector3(end, 0), calls[^2].At);
        // The y of 150 comes back unchanged, with z set to 0, so no conversion to world units took
        // place.
        Assert.Equal(new Vector3(end, 0), calls[^1].At);
        var first = calls[0].At;
        Assert.Equal(0, first.Z);
        // The first report must lie at least 10 pixels from the press, so a slight tremble during
        // a click does not count as a drag.
        Assert.True(Vector2.Distance(new Vector2(first.X, first.Y), start) >= 10, "drag began before the threshold");
    }

    /// <summary>
    /// None of the three callbacks is set, so start, update and release must each cope with null.
    /// </summary>
    [Fact]
    public void A_drag_without_callbacks_is_ignored_quietly()
    {
        using var w = new VisualWorld();
        var box = Box("Box", 0, 0);
        box.AddComponent<DragDropHandler>();
        new TestPointer(w.Host).MoveTo(box).Press().MoveTo(new Vector2(100, 100), 5).Release();
        Assert.Empty(w.Logs.Lines);
    }
}
