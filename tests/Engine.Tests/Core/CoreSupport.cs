using System.Numerics;
using Xunit;

namespace Engine.Tests.Core;

/// <summary>
/// A headless host plus a log capture for one test. Dispose it (using var) so the next test can
/// make its own runtime even when this one fails half way.
/// </summary>
sealed class Harness : IDisposable
{
    readonly bool _console;
    public GameHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public HeadlessWindow Window => ((HeadlessPlatform)Host.Platform).Window;
    public RecordingAudioOutput Audio => ((HeadlessPlatform)Host.Platform).Audio;
    public CapturingLogSink Logs { get; } = new();

    public Harness(int width = 1280, int height = 720, IPlatform? platform = null)
    {
        _console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        Log.AddSink(Logs);
        Journal.Lines.Clear();
        // The engine's tests look at what would be drawn.
        Host = new GameHost(platform ?? new HeadlessPlatform(width, height) { Window = { KeepsDrawList = true } });
    }

    public IReadOnlyList<string> Errors => Logs.Messages(LogLevel.Error);
    public IReadOnlyList<string> Warnings => Logs.Messages(LogLevel.Warning);
    public long Frame => Runtime.Clock.FrameCount;

    /// <summary>A camera at the origin showing 10 world units of height (72 pixels per unit at 720 high).</summary>
    public Camera AddCamera()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.OrthographicSize = 5;
        return cam;
    }

    /// <summary>A screen-space canvas, scaled from the given reference size when one is given.</summary>
    public static Canvas AddCanvas(string name = "Canvas", Vector2? reference = null, float match = 0.5f, int sortingOrder = 0)
    {
        var o = SceneObject.CreateUI(name);
        if (reference is { } r)
        {
            var s = o.AddComponent<CanvasScaler>();
            s.ReferenceResolution = r;
            s.Match = match;
        }
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>A masked scroll view of the given size at the screen centre, its content (anchored to its top) that high.</summary>
    public static ScrollView AddScrollView(Vector2 size, float contentHeight)
    {
        var view = SceneObject.CreateUI("View", AddCanvas().Transform);
        view.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size, new Vector2(0.5f, 0.5f));
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var content = SceneObject.CreateUI("Content", view.Transform).RectTransform!;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, contentHeight);
        var scroll = view.AddComponent<ScrollView>();
        scroll.Content = content;
        return scroll;
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.RemoveSink(Logs);
        Log.ConsoleEnabled = _console;
    }
}

/// <summary>Writes down, up and click as "Name.Down", "Name.Up" and "Name.Click".</summary>
sealed class Tapper : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    void W(string s) => Journal.Add($"{SceneObject.Name}.{s}");
    public void OnPointerDown(PointerEventData e) => W("Down");
    public void OnPointerUp(PointerEventData e) => W("Up");
    public void OnPointerClick(PointerEventData e) => W("Click");
}

/// <summary>What probes saw, in order; cleared by each new harness (tests run one at a time).</summary>
static class Journal
{
    public static readonly List<string> Lines = new();
    public static void Add(string line) => Lines.Add(line);
    public static List<string> Take() { var l = Lines.ToList(); Lines.Clear(); return l; }
}

/// <summary>A component that writes each step it gets as "Object.Step" and can run extra code in a step.</summary>
class Probe : Component
{
    /// <summary>Shown with the creation step, so tests can see what builders set before creation ran.</summary>
    public string Note = "";
    public Action<Probe>? WhenStarted, WhenUpdated;

    void W(string step) => Journal.Add($"{SceneObject.Name}.{step}");

    protected internal override void OnCreate() { W(Note.Length == 0 ? "Create" : $"Create[{Note}]"); }
    protected internal override void OnEnable() => W("Enable");
    protected internal override void OnDisable() => W("Disable");
    protected internal override void OnStart() { W("Start"); WhenStarted?.Invoke(this); }
    protected internal override void OnUpdate() { W("Update"); WhenUpdated?.Invoke(this); }
    protected internal override void OnLateUpdate() => W("Late");
    protected internal override void OnDestroy() => W("Destroy");
    protected internal override void OnPause(bool paused) => W(paused ? "Pause" : "Resume");
    protected internal override void OnQuit() => W("Quit");
}

/// <summary>A component with no steps of its own, to own routines and tweens.</summary>
sealed class Bare : Component { }

static class Pictures
{
    /// <summary>A plain texture; each call gets its own texture id, which tells draw commands apart.</summary>
    public static Sprite Square(int pixels = 100, float pixelsPerUnit = 100)
    {
        var rgba = new byte[pixels * pixels * 4];
        Array.Fill(rgba, (byte)255);
        return new Sprite(Texture.FromRgba("square", pixels, pixels, rgba), pixelsPerUnit: pixelsPerUnit);
    }
}

static class Near
{
    public static void Equal(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Equal(RectangleF expected, RectangleF actual, float tolerance = 0.01f) =>
        Assert.True(MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance &&
                    MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
}

/// <summary>A window that hands every call to another; tests override the calls they watch.</summary>
class ForwardingWindow(IWindow inner) : IWindow
{
    public int Width => inner.Width;
    public int Height => inner.Height;
    public bool CloseRequested => inner.CloseRequested;
    public bool Focused => inner.Focused;
    public bool Minimized => inner.Minimized;
    public bool Resized => inner.Resized;
    public void SetTargetFrameRate(int fps) => inner.SetTargetFrameRate(fps);
    public int TargetFrameRate => inner.TargetFrameRate;
    public void SetFullscreen(bool on) => inner.SetFullscreen(on);
    public void SetTitle(string title) => inner.SetTitle(title);
    public void PollInput(InputFrame into) => inner.PollInput(into);
    public double FrameSeconds => inner.FrameSeconds;
    public virtual bool Present(DrawList list, bool force) => inner.Present(list, force);
    public virtual void RunWhenIdle(Action work) => inner.RunWhenIdle(work);
    public bool SaveScreenshot(string path) => inner.SaveScreenshot(path);
    public long FramesDrawn => inner.FramesDrawn;
    public void Close() => inner.Close();
}
