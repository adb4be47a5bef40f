using System.Numerics;

namespace Engine;

/// <summary>
/// A pointer and keyboard for tests and the scripted player: moves to an object, presses, drags to
/// another and releases, through the same event system as the mouse. Each call steps the frames it
/// needs. <see cref="Tap(SceneObject)"/>, <see cref="QuickDrag(SceneObject, SceneObject)"/> and
/// <see cref="Key(Engine.Key[])"/> deliver their whole burst inside one frame, as a real click,
/// a touchpad tap or fast typing arrive.
/// </summary>
public sealed class TestPointer
{
    readonly GameHost _host;
    readonly InputFrame _burst = new();
    PointerState _state = new() { Present = true };

    public TestPointer(GameHost host)
    {
        _host = host;
        host.InputSource = Fill;
    }

    void Fill(InputFrame frame)
    {
        foreach (var s in _burst.Pointer) frame.Add(s);
        foreach (var k in _burst.Keys) frame.Add(k);
        _burst.Clear();
        frame.Add(_state);
        _state.Wheel = 0;
    }

    public Vector2 Position => _state.Position;
    public bool IsDown => _state.Down;

    /// <summary>Screen position (pixels, top-left origin) of an object's centre: its rectangle, collider or sprite.</summary>
    public static Vector2 ScreenPositionOf(SceneObject o)
    {
        if (ScreenBounds.TryGet(o, out var r)) return r.Center;
        var cam = Camera.Main ?? throw new InvalidOperationException("No camera to find a world object on screen.");
        var p = o.Transform.Position;
        return cam.WorldToScreen(new Vector2(p.X, p.Y));
    }

    public TestPointer MoveTo(Vector2 screen, int frames = 1)
    {
        var start = _state.Position;
        frames = Math.Max(1, frames);
        for (int i = 1; i <= frames; i++)
        {
            _state.Position = Vector2.Lerp(start, screen, i / (float)frames);
            _host.Step();
        }
        return this;
    }

    public TestPointer MoveTo(SceneObject o, int frames = 1) => MoveTo(ScreenPositionOf(o), frames);

    public TestPointer Press() { _state.Down = true; _host.Step(); return this; }
    public TestPointer Release() { _state.Down = false; _host.Step(); return this; }

    public TestPointer Click(SceneObject o) => MoveTo(o).Press().Release();
    public TestPointer Click(Vector2 screen) => MoveTo(screen).Press().Release();

    /// <summary>Presses on one object, drags in steps to another and releases there.</summary>
    public TestPointer Drag(SceneObject from, SceneObject to, int frames = 12) =>
        MoveTo(from).Press().MoveTo(to, frames).Release();

    /// <summary>Moves to the object, presses and releases, all inside one frame.</summary>
    public TestPointer Tap(SceneObject o) => Tap(ScreenPositionOf(o));

    public TestPointer Tap(Vector2 screen)
    {
        _state.Position = screen;
        _burst.Add(_state with { Down = true });
        _burst.Add(_state with { Down = false });
        _state.Down = false;
        _host.Step();
        return this;
    }

    /// <summary>In a single frame: moves to one object, presses, passes halfway and releases on the other.</summary>
    public TestPointer QuickDrag(SceneObject from, SceneObject to) => QuickDrag(ScreenPositionOf(from), ScreenPositionOf(to));

    public TestPointer QuickDrag(Vector2 from, Vector2 to)
    {
        _state.Position = from;
        _burst.Add(_state with { Down = true });
        _burst.Add(_state with { Down = true, Position = Vector2.Lerp(from, to, 0.5f) });
        _burst.Add(_state with { Down = false, Position = to });
        _state.Position = to;
        _state.Down = false;
        _host.Step();
        return this;
    }

    /// <summary>Presses keys, all inside one frame, in this order.</summary>
    public TestPointer Key(params Key[] keys)
    {
        foreach (var k in keys) _burst.Add(k);
        _host.Step();
        return this;
    }

    /// <summary>Presses keys one frame after another.</summary>
    public TestPointer Keys(params Key[] keys)
    {
        foreach (var k in keys) Key(k);
        return this;
    }

    public TestPointer Scroll(float wheel) { _state.Wheel = wheel; _host.Step(); return this; }

    /// <summary>Takes the pointer off the window.</summary>
    public TestPointer Leave() { _state.Present = false; _host.Step(); _state.Present = true; return this; }
}
