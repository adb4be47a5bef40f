using System.Diagnostics;
using System.Numerics;
using App;
using Engine;
using Engine.RaylibBackend;
using OrbekBase.GameTemplates.Matching.Scripts;

namespace Window.Tests;

/// <summary>
/// The whole app in a real window, stepped by the test, driven from outside by real X input
/// (xdotool). Links are recorded instead of opened; settings and events go to a scratch folder.
/// </summary>
public sealed class AppWindow : IDisposable
{
    public GameHost Host { get; }
    public string DataDir { get; }
    public CapturingLogSink Log { get; } = new();
    public RecordingUrlOpener Links { get; }
    readonly string _title;
    string? _windowId;
    bool _keepData;

    AppWindow(GameHost host, string dataDir, string title, RecordingUrlOpener links) { Host = host; DataDir = dataDir; _title = title; Links = links; }

    public static AppWindow Start(params string[] extraArgs) => StartIn(null, recordLinks: true, extraArgs);

    /// <summary>
    /// Starts the app on <paramref name="dataDir"/> (kept afterwards; null: a scratch folder that is
    /// deleted). Without <paramref name="recordLinks"/> links go to the system's opener as in a real run.
    /// </summary>
    public static AppWindow StartIn(string? dataDir, bool recordLinks, params string[] extraArgs) =>
        StartIn(dataDir, recordLinks, setUp: null, extraArgs);

    /// <param name="setUp">Runs on the app's fresh run before it starts (e.g. to seed its generators).</param>
    public static AppWindow StartIn(string? dataDir, bool recordLinks, Action? setUp, params string[] extraArgs)
    {
        Engine.Log.ConsoleEnabled = false;
        var data = dataDir ?? Directory.CreateTempSubdirectory("app-window-").FullName;
        var args = new List<string> { "--data-dir", data };
        args.AddRange(extraArgs);
        var options = AppOptions.Parse(args.ToArray());
        AppBoot.Configure(options);
        setUp?.Invoke();
        // The window tests look at each mini-game's own board; boards that grow have tests of their own.
        if (!Settings.HasKey(App.BoardGrowth.SettingKey)) Settings.SetInt(App.BoardGrowth.SettingKey, 0);
        var links = new RecordingUrlOpener();
        if (recordLinks) AppServices.Urls = links;
        var title = "app-wt-" + Guid.NewGuid().ToString("N")[..8];
        var platform = RaylibPlatform.Open(options.Width, options.Height, title, fullscreen: false);
        var host = new GameHost(platform);
        var w = new AppWindow(host, data, title, links) { _keepData = dataDir != null };
        Engine.Log.AddSink(w.Log);
        AppBoot.WithServices(options).Start(host);
        return w;
    }

    public Runtime Runtime => Host.Runtime;

    public void StepUntil(Func<bool> condition, int maxFrames = 2400, string what = "condition")
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Host.Frame();
        }
        throw new TimeoutException($"Not reached within {maxFrames} frames: {what}. Log: {string.Join(" | ", Log.Messages().TakeLast(12))}");
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Host.Frame(); }

    /// <summary>Runs frames for this long on the wall clock (for what plays in real time, as sound does).</summary>
    public void RunFor(double seconds)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds) Host.Frame();
    }

    /// <summary>With APP_SHOTS set to a folder, keeps a screenshot of this moment there (for the docs).</summary>
    public void Shot(string name)
    {
        var dir = Environment.GetEnvironmentVariable("APP_SHOTS");
        if (string.IsNullOrEmpty(dir)) return;
        Host.Frame();
        Host.Platform.Window.SaveScreenshot(Path.Combine(dir, name + ".png"));
    }

    public SceneObject Find(string name) =>
        TryFind(Runtime, name) ?? throw new InvalidOperationException($"No object named '{name}' in {Runtime.Scenes.Active.Name}");

    /// <summary>The object of that name in the open scene or among the survivors, or null.</summary>
    public static SceneObject? TryFind(Runtime runtime, string name)
    {
        foreach (var root in runtime.Scenes.Active.RootObjects.Concat(runtime.Scenes.Survivors.RootObjects))
        {
            if (root.Name == name) return root;
            var t = FindDeep(root.Transform, name);
            if (t != null) return t.SceneObject;
        }
        return null;
    }

    static Transform? FindDeep(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.SceneObject.Name == name) return c;
            var d = FindDeep(c, name);
            if (d != null) return d;
        }
        return null;
    }

    public string WindowIdForTests => WindowId;

    string WindowId
    {
        get
        {
            if (_windowId != null) return _windowId;
            var (code, output) = RunTool("xdotool", "search", "--name", "^" + _title + "$");
            if (code != 0 || string.IsNullOrWhiteSpace(output)) throw new InvalidOperationException("xdotool found no window titled " + _title);
            return _windowId = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        }
    }

    /// <summary>Runs xdotool while the game keeps running its frames, so the input lands in real frames.</summary>
    public void Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        while (!p.HasExited) Host.Frame();
        Host.Frame();
        if (p.ExitCode != 0) throw new InvalidOperationException("xdotool failed: " + p.StandardError.ReadToEnd());
    }

    /// <summary>A real click: move, press, hold a little, release (a press and release in one frame would be lost).</summary>
    public void Click(SceneObject target) => ClickAt(TestPointer.ScreenPositionOf(target));

    public void ClickAt(Vector2 p) =>
        Xdo("mousemove", "--window", WindowId, Px(p.X), Px(p.Y), "sleep", "0.12", "mousedown", "1", "sleep", "0.15", "mouseup", "1", "sleep", "0.1");

    /// <summary>A plain click with no hold (xdotool click 1): move, press and release back to back, as a touchpad tap arrives.</summary>
    public void Tap(SceneObject target) => TapAt(TestPointer.ScreenPositionOf(target));

    public void TapAt(Vector2 p) => Xdo("mousemove", "--window", WindowId, Px(p.X), Px(p.Y), "click", "1");

    /// <summary>A drag sent in one go (press, two moves, release), so it all lands between two polls of the window.</summary>
    public void QuickDrag(SceneObject from, SceneObject to)
    {
        var a = TestPointer.ScreenPositionOf(from);
        var b = TestPointer.ScreenPositionOf(to);
        var m = Vector2.Lerp(a, b, 0.5f);
        Xdo("mousemove", "--window", WindowId, Px(a.X), Px(a.Y), "mousedown", "1",
            "mousemove", "--window", WindowId, Px(m.X), Px(m.Y),
            "mousemove", "--window", WindowId, Px(b.X), Px(b.Y), "mouseup", "1");
    }

    /// <summary>Plain key strokes to the window (each press and release back to back).</summary>
    public void Keys(params string[] keys)
    {
        Xdo("windowfocus", "--sync", WindowId);
        Xdo(["key", "--delay", "30", .. keys]);
    }

    /// <summary>A real drag from one object to another in small steps.</summary>
    public void Drag(SceneObject from, SceneObject to, int steps = 10) =>
        Xdo(DragArgs(WindowId, TestPointer.ScreenPositionOf(from), TestPointer.ScreenPositionOf(to), steps));

    /// <summary>xdotool's words for a real drag in a window: move, press, small steps, release.</summary>
    public static string[] DragArgs(string window, Vector2 a, Vector2 b, int steps = 10)
    {
        var args = new List<string> { "mousemove", "--window", window, Px(a.X), Px(a.Y), "sleep", "0.12", "mousedown", "1", "sleep", "0.12" };
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(a, b, i / (float)steps);
            args.AddRange(["mousemove", "--window", window, Px(p.X), Px(p.Y), "sleep", "0.04"]);
        }
        args.AddRange(["sleep", "0.1", "mouseup", "1", "sleep", "0.1"]);
        return args.ToArray();
    }

    public static string Px(float v) => ((int)MathF.Round(v)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static (int, string) RunTool(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    public void Dispose()
    {
        try { Host.Quit(); } catch (Exception) { }
        Host.Dispose();
        Host.Platform.Window.Close();
        Engine.Log.RemoveSink(Log);
        if (!_keepData)
            try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
