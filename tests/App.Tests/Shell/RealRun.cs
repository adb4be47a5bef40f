/*
 * Boots the app from parsed command-line options on a given data folder, so that a test can end
 * one run and start another on the same files to see what was kept. The constructor configures the
 * services, swaps in the link recorder, and only then builds the host and starts the app. Tests
 * call UntilHome first, then find objects by path and tap or scroll to them with one shared
 * pointer. Dispose has to run before the next run starts.
 */
using App.Scenes;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;

namespace App.Tests.Shell;

/// <summary>
/// The app as Program starts it headless, with its real services on a data folder (settings,
/// progress and the event log on disk); only links are recorded instead of opened.
/// </summary>
sealed class RealRun : IDisposable
{
    public GameHost Host { get; }
    public HeadlessPlatform Platform { get; }
    public RecordingUrlOpener Urls { get; } = new();
    public TimedLog Logs { get; } = new();
    public string DataDir { get; }
    TestPointer? _pointer;

    public RealRun(string dataDir, int width = 1280, int height = 720)
    {
        DataDir = dataDir;
        Log.ConsoleEnabled = false;
        Log.AddSink(Logs);
        var options = AppOptions.Parse(["--headless", "--data-dir", dataDir, "--size", $"{width}x{height}"]);
        AppBoot.Configure(options);
        // After Configure, so that the recorder is the opener in place when the app starts.
        AppServices.Urls = Urls;
        Platform = new HeadlessPlatform(width, height);
        Host = new GameHost(Platform);
        AppBoot.WithServices(options).Start(Host);
    }

    public string ActiveScene => Host.Runtime.Scenes.Active.Name;

    public void UntilHome()
    {
        Host.StepUntil(() => ActiveScene == HomeScene.Name, 2000);
        Host.RunFor(LoadingCurtain.FadeSeconds + 0.1);
    }

    public void Tap(SceneObject o) => (_pointer ??= new TestPointer(Host)).Click(o);

    /// <summary>Turns the mouse wheel over the corner's page until <paramref name="o"/> is wholly on screen.</summary>
    public void ScrollTo(SceneObject o)
    {
        var p = _pointer ??= new TestPointer(Host);
        p.MoveTo(new System.Numerics.Vector2(Platform.Window.Width / 2f, Platform.Window.Height / 2f));
        // An object above the top edge (Y below 0) scrolls by 1, one past the bottom by -1. One
        // taller than the window can't fit, so it uses up the 200 tries and throws.
        for (int i = 0; i < 200; i++)
        {
            var r = Renderer.ScreenRect(o.RectTransform!, Platform.Window.Height);
            if (r.Y >= 0 && r.YMax <= Platform.Window.Height) return;
            p.Scroll(r.Y < 0 ? 1 : -1);
        }
        throw new Xunit.Sdk.XunitException(o.Name + " never came on screen");
    }

    /// <summary>From home: the settings button, then a fitting year, into the parents' corner.</summary>
    public ParentsCorner OpenCorner()
    {
        Tap(Find("HomeCanvas/SafeArea/SettingsButton"));
        Host.RunFor(0.5);
        var gate = GrownUpGate.Obtain();
        // Keys holds 1 to 9 and then 0. In 2024 the year typed is 1989, which taps indices 0, 8, 7
        // and 8.
        foreach (var ch in (AppServices.Device.LocalNow.Year - 35).ToString(System.Globalization.CultureInfo.InvariantCulture))
            Tap(gate.Keys[ch == '0' ? 9 : ch - '1']);
        Host.StepUntil(() => ActiveScene == ParentsCornerScene.Name, 300);
        Host.RunFor(0.6);
        return Component.FindFirst<ParentsCorner>()!;
    }

    public SceneObject Find(string path)
    {
        var parts = path.Split('/', 2);
        foreach (var root in Host.Runtime.Scenes.Active.RootObjects.Concat(Host.Runtime.Scenes.Survivors.RootObjects))
        {
            if (root.Name != parts[0] || !root.IsAlive()) continue;
            // A root of the right name without the child does not end the search; a later root or
            // a survivor may still match.
            var t = parts.Length == 1 ? root.Transform : root.Transform.Find(parts[1]);
            if (t != null) return t.SceneObject;
        }
        throw new Xunit.Sdk.XunitException($"No object at '{path}'");
    }

    public void Dispose()
    {
        // A host that is already disposed may throw here; that is swallowed so the remaining
        // clean-up still runs.
        try { Host.Quit(); } catch (ObjectDisposedException) { }
        Host.Dispose();
        Log.RemoveSink(Logs);
    }
}
