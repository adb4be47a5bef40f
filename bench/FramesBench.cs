using System.Diagnostics;
using System.Globalization;
using App;
using App.Scenes;
using Engine;
using Engine.RaylibBackend;

namespace Bench;

/// <summary>
/// `frames`: the whole journey in a real window (home, grid, three mini-games played by the scripted
/// player, an ad, the parents' corner, back home), with every frame's main-thread work timed apart
/// from the sleep that waits for the frame's turn. Then the bytes each frame allocates on the still
/// home screen, the still parents' corner and while a line is dragged, and the process's CPU on a
/// game screen nobody touches. The last line sums it up.
/// </summary>
static class FramesBench
{
    const double Budget = 8.3, Step = 1.0 / 120;
    const int AllocFrames = 300;

    /// <summary>A frame that took long, kept as numbers so that noting it allocates nothing.</summary>
    readonly record struct Slow(double WorkMs, GameHost.FrameParts Parts, double WaitMs, double GcMs, double JitMs, int Pictures, bool SceneLoaded, string Scene)
    {
        /// <summary>What held the frame back, without its numbers (for the counts), and the same with them.</summary>
        public (string Kind, string Text) Cause()
        {
            static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
            var parts = new (string Name, double Ms)[]
            {
                ("input", Ms(Parts.Input)), ("update", Ms(Parts.Update)), ("draw-list build", Ms(Parts.Build)),
                ("present", Ms(Parts.Present) - WaitMs), ("memory trim", Ms(Parts.Trim)),
            };
            var top = parts.MaxBy(x => x.Ms);
            string kind = top.Name, text;
            if (GcMs >= top.Ms / 2) { kind = "GC"; text = $"GC {GcMs:0.0} ms in {top.Name}"; }
            // The bench runs compiled just in time; the shipped program is compiled ahead and has no such frame.
            else if (JitMs >= top.Ms / 2) { kind = "JIT compile"; text = $"JIT compile {JitMs:0.0} ms in {top.Name}"; }
            else if (top.Name == "present" && SoftwareGl) { kind = $"{GlRenderer.Split(' ')[0]} draw"; text = $"{kind} (software GL, whole frame on the CPU)"; }
            else
            {
                if (top.Name == "update" && SceneLoaded) kind = "scene load";
                if (Pictures > 0 && top.Name is "update" or "draw-list build") kind += ", pictures uploaded";
                text = Pictures > 0 && top.Name is "update" or "draw-list build" ? kind.Replace("pictures", $"{Pictures} pictures") : kind;
            }
            return (kind, string.Create(CultureInfo.InvariantCulture, $"{text} {top.Ms:0.0} ms"));
        }
    }

    /// <summary>The OpenGL renderer's name; software ones (llvmpipe, softpipe) draw every pixel on the CPU in present.</summary>
    static string GlRenderer = "";
    static bool SoftwareGl => GlRenderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || GlRenderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glGetString")]
    static extern IntPtr GlGetString(uint name);

    static string ReadGlRenderer()
    {
        try { return System.Runtime.InteropServices.Marshal.PtrToStringAnsi(GlGetString(0x1F01)) ?? ""; }   // GL_RENDERER
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return ""; }
    }

    sealed class FrameLog
    {
        public int Frames;
        /// <summary>Bytes this thread allocated inside the frames themselves (the bench's own timing left out).</summary>
        public long FrameBytes;
        public readonly List<Slow> Overs = new(4096);
        public Slow? Longest;
        bool _sceneLoaded;

        public FrameLog(AppRun run) => run.Runtime.Scenes.SceneLoaded += _ => _sceneLoaded = true;

        /// <summary>One frame with the window's own pacing turned off; the bench keeps the 120 Hz beat itself.</summary>
        public void Frame(AppRun run, RaylibWindow win)
        {
            if (win.TargetFrameRate != 0) win.SetTargetFrameRate(0);
            _sceneLoaded = false;
            int textures = run.Platform.Graphics.LiveTextures;
            var gc = GC.GetTotalPauseDuration();
            var jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            double waited = win.WaitedSeconds;
            long start = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            run.Frame();
            FrameBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            double total = Stopwatch.GetElapsedTime(start).TotalSeconds;
            double wait = win.WaitedSeconds - waited;
            double workMs = (total - wait) * 1000;
            Frames++;
            if (workMs > Budget || workMs > (Longest?.WorkMs ?? 0))
            {
                var slow = new Slow(workMs, run.Host.LastFrameParts, wait * 1000, (GC.GetTotalPauseDuration() - gc).TotalMilliseconds,
                    (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jit).TotalMilliseconds,
                    run.Platform.Graphics.LiveTextures - textures, _sceneLoaded, run.Scene);
                if (workMs > Budget && Overs.Count < Overs.Capacity) Overs.Add(slow);
                if (workMs > (Longest?.WorkMs ?? 0)) Longest = slow;
            }
            double left = Step - Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (left > 0.001) Thread.Sleep(TimeSpan.FromSeconds(left));
        }
    }

    public static void Run()
    {
        if (!ProcessCpu.DisplayAvailable())
        {
            Console.WriteLine("frames: skipped (no DISPLAY; run under xvfb-run)");
            return;
        }
        var platform = RaylibPlatform.Open(1280, 720, AppBoot.Title);
        try
        {
            using var run = AppRun.OnPlatform(platform, new AppOptions { Autoplay = true }, shippingServices: true);
            var win = (RaylibWindow)platform.Window;
            GlRenderer = ReadGlRenderer();
            var log = new FrameLog(run);
            var player = run.Boot.AutoPlayer!;

            // The scripted player: home, the grid, three mini-games and the ad that comes between them.
            for (int i = 0; i < 120 * 240 && !run.Host.Finished; i++)
            {
                log.Frame(run, win);
                if (player.Visits >= 3 && player.AdsClosed >= 1 && run.Scene == SelectionScene.Name) break;
            }
            Console.WriteLine($"  journey: {player.Visits} mini-game visits, {player.BoardsCompleted} boards, {player.AdsClosed} ads closed, {log.Frames} frames");

            // From here the bench holds the pointer: it rests where nothing is.
            var pointer = new BenchPointer(run);
            pointer.State.Position = new(640, 8);

            Open(run, win, log, HomeScene.Name);
            long home = BytesPerFrame(run, win, log);

            Open(run, win, log, SelectionScene.Name);
            for (int i = 0; i < 120 * 20 && !GridBench.GridReady(run); i++) log.Frame(run, win);
            // A full-screen ad or the rating prompt may come up on the grid between games: closed as a grown-up would.
            for (int tries = 0; tries < 3; tries++)
            {
                var close = run.Find("InterstitialAd") is { } ad && AppRun.FindDeep(ad.Transform, "CloseButton") is { ActiveInHierarchy: true } closeAd ? closeAd
                    : run.Find("CloseRating") is { ActiveInHierarchy: true } closeRating ? closeRating : null;
                if (close == null) break;
                pointer.Tap(close);
                for (int i = 0; i < 120; i++) log.Frame(run, win);
            }
            var game = run.VisibleGameButtons().FirstOrDefault();
            double idle = double.NaN;
            long drag = -1;
            if (game.Button != null)
            {
                pointer.Tap(game.Button);
                for (int i = 0; i < 120 * 20 && !(run.Board is { } b && Internals.AllDataLoaded(b) && run.CurtainAlpha <= 0.01f); i++) log.Frame(run, win);
                if (run.Board == null) Console.WriteLine($"  PROBLEM: tapping {game.Game} left the app in {run.Scene} with no board");
                pointer.State.Position = new(640, 8);
                for (int i = 0; i < 240; i++) log.Frame(run, win);
                idle = GameIdle(run, win);
                drag = DragBytes(run, win, log, pointer);
            }
            else Console.WriteLine("  PROBLEM: no mini-game button in view on the grid");

            Open(run, win, log, ParentsCornerScene.Name);
            long corner = BytesPerFrame(run, win, log);
            Open(run, win, log, HomeScene.Name);
            for (int i = 0; i < 120; i++) log.Frame(run, win);

            Console.WriteLine($"  {log.Frames} frames timed; error lines: {run.Errors.Count}; OpenGL renderer: {GlRenderer}");
            foreach (var o in log.Overs) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    over: {o.WorkMs:0.0} ms in {o.Scene}: {o.Cause().Text}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  idle-time work (the memory trim's collection, in the waits of idle frames): {win.IdleWorkRuns} runs, {win.IdleWorkSeconds * 1000:0.0} ms in all, {win.IdleWorkLate} past their frame's due time; RSS at the end {Environment.WorkingSet / (1 << 20)} MB"));
            var causes = string.Join(", ", log.Overs.GroupBy(o => o.Cause().Kind).OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal)
                .Select(g => $"{g.Key} {g.Count()}"));
            var longest = log.Longest;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"frames: {log.Overs.Count} over 8.3 ms{(causes.Length > 0 ? $" ({causes})" : "")}, longest {longest?.WorkMs ?? 0:0.0} ms ({longest?.Cause().Text ?? "none"} in {longest?.Scene}), " +
                $"bytes per frame home {home} corner {corner} drag {drag}, game idle {idle:0.00}% of a core"));
        }
        finally { platform.Close(); }
    }

    /// <summary>Loads a screen and waits until its curtain is open and its intro has settled.</summary>
    static void Open(AppRun run, RaylibWindow win, FrameLog log, string scene)
    {
        run.Runtime.Scenes.Load(scene);
        for (int i = 0; i < 120 * 20 && (run.Scene != scene || run.Runtime.Scenes.LoadPending || run.CurtainAlpha > 0.01f); i++) log.Frame(run, win);
        // Past the memory trim and the intro animations.
        for (int i = 0; i < 120 * 4; i++) log.Frame(run, win);
    }

    /// <summary>Bytes the main thread allocates per frame on the screen as it stands.</summary>
    static long BytesPerFrame(AppRun run, RaylibWindow win, FrameLog log)
    {
        long before = log.FrameBytes;
        for (int i = 0; i < AllocFrames; i++) log.Frame(run, win);
        return (log.FrameBytes - before) / AllocFrames;
    }

    /// <summary>Holds a left box and sways its line around the middle of the board, measuring the frames in between.</summary>
    static long DragBytes(AppRun run, RaylibWindow win, FrameLog log, BenchPointer pointer)
    {
        if (run.Board is not { } board) return -1;
        var left = Internals.LeftBoxes(board).FirstOrDefault(b => b != null && b.IsAlive());
        if (left == null) return -1;
        pointer.MoveTo(left.SceneObject);
        pointer.State.Down = true;
        var from = pointer.State.Position;
        var mid = new System.Numerics.Vector2(win.Width / 2f, win.Height / 2f);
        for (int i = 0; i < 20; i++) { pointer.State.Position = System.Numerics.Vector2.Lerp(from, mid, i / 20f); log.Frame(run, win); }
        long before = log.FrameBytes;
        for (int i = 0; i < AllocFrames; i++)
        {
            pointer.State.Position = mid + new System.Numerics.Vector2(MathF.Sin(i * 0.1f) * 40, MathF.Cos(i * 0.13f) * 30);
            log.Frame(run, win);
        }
        long bytes = (log.FrameBytes - before) / AllocFrames;
        // Let go in the middle: the line springs back.
        pointer.State.Down = false;
        for (int i = 0; i < 60; i++) log.Frame(run, win);
        return bytes;
    }

    /// <summary>
    /// Process CPU on the game screen with nobody touching it, at the window's own pacing: over the first
    /// 15 s (the hints pulse), and over 15 s once they have pulsed their few times and rest (from 50 s
    /// after the last touch), which is the game screen at rest.
    /// </summary>
    static double GameIdle(AppRun run, RaylibWindow win)
    {
        win.SetTargetFrameRate(120);
        var sw = Stopwatch.StartNew();
        var (pulsing, pulsingDrawn) = Cpu(run, win, sw, 0, 15);
        var (rest, restDrawn) = Cpu(run, win, sw, 50, 65);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  game idle: {rest:0.00}% of a core over 15 s once the hints rest ({restDrawn} frames drawn); " +
            $"while they pulse (the first 15 s without input): {pulsing:0.00}% ({pulsingDrawn} frames drawn), in {run.Scene}"));
        return rest;
    }

    static (double Percent, long Drawn) Cpu(AppRun run, RaylibWindow win, Stopwatch sw, double from, double to)
    {
        while (sw.Elapsed.TotalSeconds < from) run.Frame();
        double cpu0 = ProcessCpu.SelfSeconds(), t0 = sw.Elapsed.TotalSeconds;
        long drawn0 = win.FramesDrawn;
        while (sw.Elapsed.TotalSeconds < to) run.Frame();
        return ((ProcessCpu.SelfSeconds() - cpu0) / (sw.Elapsed.TotalSeconds - t0) * 100, win.FramesDrawn - drawn0);
    }
}
