using System.Diagnostics;
using App;
using App.Scenes;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;

namespace Bench;

/// <summary>
/// `grid`: from a tap on a selection-grid button to the board revealed, headless and in the window,
/// and the window's CPU while the grid stands still after its intro.
/// </summary>
static class GridBench
{
    const int HeadlessTaps = 12, WindowTaps = 5;

    /// <summary>
    /// `grid 280`: the catalogue repeated to 280 mini-games (a copy of content/ whose data file lists
    /// each game several times under new names): from the grid scene's load to every card built, and
    /// the engine time per frame while it scrolls.
    /// </summary>
    public static void RunLong(int games)
    {
        var root = Directory.CreateTempSubdirectory("grid-long-").FullName;
        var content = Path.Combine(Paths.RepoRoot, "content");
        try
        {
            foreach (var e in Directory.EnumerateFileSystemEntries(content))
                if (Path.GetFileName(e) != "minigames.json") File.CreateSymbolicLink(Path.Combine(root, Path.GetFileName(e)), e);
            var doc = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(content, "minigames.json")))!;
            var list = doc["games"]!.AsArray();
            var originals = list.Select(g => g!.DeepClone()).ToList();
            for (int k = 1; list.Count < games; k++)
                foreach (var g in originals)
                {
                    if (list.Count >= games) break;
                    var copy = g.DeepClone();
                    copy["name"] = copy["name"]!.GetValue<string>() + "Copy" + new string((char)('A' + k - 1), 1);
                    list.Add(copy);
                }
            File.WriteAllText(Path.Combine(root, "minigames.json"), doc.ToJsonString());
            using var run = AppRun.Headless(new AppOptions { Headless = true }, shippingServices: true);
            AppServices.ContentDir = root;
            var pointer = new BenchPointer(run);
            if (!run.RunUntil(() => run.Scene == HomeScene.Name && run.CurtainAlpha <= 0.01f && run.Find("PlayButton") != null, 120 * 30)) { Console.WriteLine("  PROBLEM: no home"); return; }
            pointer.Tap(run.Find("PlayButton")!);
            if (!run.RunUntil(() => run.Scene == SelectionScene.Name, 120 * 10)) { Console.WriteLine("  PROBLEM: no grid"); return; }
            var sw = Stopwatch.StartNew();
            int frames = 0;
            while (!(SceneHandler.buttons.Length > 0 && SceneHandler.buttons.All(b => b != null) && run.Curtain?.CurrentState == "Reveal") && frames < 120 * 30) { run.Frame(); frames++; }
            Console.WriteLine($"grid of {SceneHandler.buttons.Length} cells ({GameCatalog.Games.Count} games): every card built and the reveal started after {frames} frames " +
                              $"({frames * 1000 / 120} ms at 120 fps), {sw.Elapsed.TotalMilliseconds:0} ms wall");
            if (!WaitForGrid(run, pointer)) return;
            // Engine time per frame while the grid scrolls down and back (the wheel, held).
            var view = run.Find("ScrollView")!;
            pointer.MoveTo(view);
            var times = new List<double>();
            for (int i = 0; i < 600; i++)
            {
                pointer.State.Wheel = i < 300 ? -1 : 1;
                long t0 = Stopwatch.GetTimestamp();
                run.Frame();
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            Console.WriteLine($"  scrolling: median {Stats.Median(times):0.000} ms a frame, max {times.Max():0.000} ms");
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    public static void Run()
    {
        using (var run = AppRun.Headless(new AppOptions { Headless = true }, shippingServices: true))
            TapToBoard(run, HeadlessTaps, "headless");
        if (!ProcessCpu.DisplayAvailable())
        {
            Console.WriteLine("grid in the window: skipped (no DISPLAY; run under xvfb-run)");
            return;
        }
        var p = Engine.RaylibBackend.RaylibPlatform.Open(1280, 720, AppBoot.Title);
        try
        {
            using (var run = AppRun.OnPlatform(p, new AppOptions(), shippingServices: true))
            {
                IdleWindow(run);
                TapToBoard(run, WindowTaps, "window");
            }
        }
        finally { p.Close(); }
    }

    /// <summary>Taps different grid buttons in turn; after each board, back to the grid.</summary>
    static void TapToBoard(AppRun run, int taps, string where)
    {
        var pointer = new BenchPointer(run);
        if (!ReachGrid(run, pointer)) return;
        int closeFrames = (int)Math.Round(LoadingCurtain.FadeSeconds / GameHost.FixedStep);
        Console.WriteLine($"grid tap to board revealed, {where} (the curtain's close fade alone is {LoadingCurtain.FadeSeconds * 1000:0} ms, {closeFrames} frames at 120 fps)");
        var used = new HashSet<string>();
        var frames = new List<double>();
        var walls = new List<double>();
        int scrolls = 0;
        for (int k = 0; k < taps; k++)
        {
            var choices = run.VisibleGameButtons();
            if (choices.Count == 0) { Console.WriteLine("  PROBLEM: no grid button wholly in view"); return; }
            var pick = choices.FirstOrDefault(c => !used.Contains(c.Game));
            if (pick.Button == null && scrolls < 40 && run.Find("ScrollView") is { } view)
            {
                // Every game in view was tried: scroll on for others, as a child would.
                scrolls++;
                pointer.MoveTo(view);
                pointer.State.Wheel = -1;
                run.RunFrames(90);
                k--;
                continue;
            }
            if (pick.Button == null) pick = choices[k % choices.Count];
            used.Add(pick.Game);

            pointer.MoveTo(pick.Button);
            pointer.Press();
            pointer.ReleaseNextFrame();
            var sw = Stopwatch.StartNew();
            int n = 0;
            bool revealed = false;
            while (n < 120 * 30)
            {
                run.Frame();
                n++;
                if (run.Scene == GameScene.Name && run.Curtain?.CurrentState == "Reveal") { revealed = true; break; }
            }
            double ms = sw.Elapsed.TotalMilliseconds;
            if (!revealed) { Console.WriteLine($"  PROBLEM: {pick.Game} was not revealed within 30 s"); return; }
            var g = GameCatalog.Games.First(x => x.Name == pick.Game);
            Console.WriteLine($"  {pick.Game,-20} ({g.Pairs} pairs, {g.KindName}): {n} frames, {ms:0.0} ms wall; " +
                              $"beyond the close fade: {n - closeFrames} frames" + (where == "window" ? $", {ms - LoadingCurtain.FadeSeconds * 1000:0} ms" : ""));
            frames.Add(n - closeFrames);
            walls.Add(ms);

            // Back to the grid for the next tap.
            if (!run.RunUntil(() => run.CurtainAlpha <= 0.01f, 120 * 5) || run.Find("BackButton") is not { } back)
            {
                Console.WriteLine("  PROBLEM: no way back to the grid");
                return;
            }
            pointer.Tap(back);
            if (!WaitForGrid(run, pointer)) return;
        }
        Console.WriteLine($"  beyond the close fade: median {Stats.Median(frames):0} frames, max {frames.Max():0} frames" +
                          (where == "headless" ? $" (= {frames.Max() * 1000 / 120:0} ms at 120 fps); engine wall time per tap median {Stats.Median(walls):0.0} ms" :
                                                 $"; wall median {Stats.Median(walls) - LoadingCurtain.FadeSeconds * 1000:0} ms, max {walls.Max() - LoadingCurtain.FadeSeconds * 1000:0} ms"));
        if (run.Errors.Count > 0) Console.WriteLine($"  PROBLEM: {run.Errors.Count} error lines, first: {run.Errors.First[0]}");
    }

    /// <summary>From start-up: the home screen, its play button, the grid with its intro over.</summary>
    static bool ReachGrid(AppRun run, BenchPointer pointer)
    {
        if (run.Scene == SelectionScene.Name) return WaitForGrid(run, pointer);
        if (!run.RunUntil(() => run.Scene == HomeScene.Name && run.CurtainAlpha <= 0.01f && run.Find("PlayButton") != null, 120 * 30))
        {
            Console.WriteLine("  PROBLEM: the home screen never came up");
            return false;
        }
        pointer.Tap(run.Find("PlayButton")!);
        return WaitForGrid(run, pointer);
    }

    /// <summary>
    /// Until the grid takes taps: built, intro over (the touch block gone), curtain open, no tween
    /// running; closes a rating prompt or a full-screen ad on the way, as a grown-up would.
    /// </summary>
    internal static bool WaitForGrid(AppRun run, BenchPointer pointer)
    {
        for (int i = 0; i < 120 * 40; i++)
        {
            if (run.Find("InterstitialAd") is { ActiveInHierarchy: true } ad && FindChild(ad, "CloseButton") is { } close) { pointer.Tap(close); continue; }
            if (run.Scene == SelectionScene.Name && run.Find("RateUsDialog") is { ActiveInHierarchy: true } && run.Find("CloseRating") is { } cr) { pointer.Tap(cr); continue; }
            if (GridReady(run)) return true;
            run.Frame();
        }
        Console.WriteLine("  PROBLEM: the grid never became ready");
        return false;
    }

    internal static bool GridReady(AppRun run) =>
        run.Scene == SelectionScene.Name && !run.Runtime.Scenes.LoadPending &&
        run.Find("TouchBlock") is { ActiveSelf: false } && run.CurtainAlpha <= 0.01f &&
        run.Runtime.Tweens.ActiveCount == 0 && run.Curtain?.CurrentState == "Reveal" && run.Curtain.IsFinished;

    static SceneObject? FindChild(SceneObject root, string name)
    {
        foreach (var c in root.Transform.Children)
        {
            if (c.SceneObject.Name == name && c.SceneObject.ActiveInHierarchy) return c.SceneObject;
            if (FindChild(c.SceneObject, name) is { } d) return d;
        }
        return null;
    }

    /// <summary>
    /// Process CPU while the grid stands still in the window (this process runs only the app): the
    /// first ten seconds after the intro, and ten seconds once its decorations have settled (they
    /// settle after 10 s without input, as on the home screen).
    /// </summary>
    static void IdleWindow(AppRun run)
    {
        var pointer = new BenchPointer(run);
        pointer.State.Position = new(640, 40);
        if (!ReachGrid(run, pointer)) return;
        // The pointer rests on the empty strip above the grid; nothing moves it from here on.
        pointer.State.Position = new(640, 40);
        long drawn0 = run.Platform.Window.FramesDrawn;
        var sw = Stopwatch.StartNew();
        var perSecond = new List<double>();
        var drawnPerSecond = new List<long>();
        double last = ProcessCpu.SelfSeconds();
        long lastDrawn = drawn0;
        while (sw.Elapsed.TotalSeconds < 24)
        {
            run.Frame();
            if (sw.Elapsed.TotalSeconds >= perSecond.Count + 1)
            {
                double c = ProcessCpu.SelfSeconds();
                perSecond.Add((c - last) * 100);
                last = c;
                drawnPerSecond.Add(run.Platform.Window.FramesDrawn - lastDrawn);
                lastDrawn = run.Platform.Window.FramesDrawn;
            }
        }
        double first = perSecond.Take(10).Average(), settled = perSecond.Skip(14).Take(10).Average();
        Console.WriteLine($"grid idle window: {settled:0.00}% of a core over 10 s once settled (14-24 s after the intro; " +
                          $"{drawnPerSecond.Skip(14).Take(10).Sum()} frames drawn); the first 10 s after the intro: {first:0.0}% " +
                          $"({drawnPerSecond.Take(10).Sum()} frames drawn)");
        Console.WriteLine("  per second from the end of the intro: " +
                          string.Join(" ", perSecond.Select(x => x.ToString("0", System.Globalization.CultureInfo.InvariantCulture))) + " %");
    }
}
