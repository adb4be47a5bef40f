/*
 * Measures board fill time, picture load time and drag cost, and prints each figure to the
 * console, with a target or verdict beside some of them. Run takes the measurements one after
 * another. The board parts start an AppRun per game, let a BoardPlayer supply the pointer and a
 * BoardWatcher drive the frames and collect loads and gaps, then summarise those records. The drag
 * part steers a BenchPointer itself and steps the runtime directly, so that the step and the
 * draw-list build are timed apart. Missed targets and failed runs appear only as words in the
 * output, and window measurements are skipped without a display.
 */
using System.Diagnostics;
using System.Numerics;
using App;
using App.Scenes;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;

namespace Bench;

/// <summary>
/// `board-load`: how fast a board fills and follows the last one, what one picture costs to load, and
/// the engine's cost per frame while a child drags a line.
/// </summary>
static class BoardLoadBench
{
    public static void Run()
    {
        FramesToFill();
        SpriteLoad();
        WindowTransitions();
        DragCost();
    }

    // ---- frames from a placed template to a filled board, and the gap after a won board ----

    static void FramesToFill()
    {
        Console.WriteLine("board fill and next-board gap, headless, every mini-game (3 boards each, played through the pointer)");
        var loads = new List<BoardWatcher.Load>();
        var transitions = new List<BoardWatcher.Transition>();
        var failed = new List<string>();
        foreach (var g in GameCatalog.Games)
        {
            using var run = AppRun.Headless(new AppOptions { Headless = true, Template = g.Name });
            // The player can be discarded because its constructor hooks it into the host's
            // PointerSource, which keeps it alive. From then on each frame that reads the pointer
            // advances its script.
            _ = new BoardPlayer(run);
            var w = new BoardWatcher(run);
            // The cap is 14400 frames, 120 s of game time at 120 frames per second. A run that
            // hits it, or whose host finishes early, is noted as failed, yet the boards and gaps
            // it did record still enter the statistics below.
            if (!w.RunUntil(loads: 3, transitions: 2, maxFrames: 40 * 120 * 3))
                failed.Add($"{g.Name}: {w.Loads.Count} boards filled, {w.Transitions.Count} gaps seen in {run.Frames} frames (scene {run.Scene}, curtain {run.Curtain?.CurrentState})");
            loads.AddRange(w.Loads);
            transitions.AddRange(w.Transitions);
            if (run.Errors.Count > 0) failed.Add($"{g.Name}: {run.Errors.Count} error lines, first: {run.Errors.First[0]}");
        }
        Console.WriteLine("  pairs  boards  fill frames (first board / later boards)   target 2n+2");
        foreach (var byN in loads.GroupBy(l => l.Pairs).OrderBy(x => x.Key))
        {
            int n = byN.Key;
            // The first board of a run loads its pictures cold; later boards of the same run may find some cached.
            var first = byN.GroupBy(l => l.Board).Select(x => x.First().Frames).ToList();
            // GroupBy keeps the order in which boards were filled, so First above is a board's
            // cold load and Skip(1) leaves its repeats. A board filled just once adds nothing
            // here, and the list may end up empty.
            var later = byN.GroupBy(l => l.Board).SelectMany(x => x.Skip(1).Select(l => l.Frames)).ToList();
            long worst = byN.Max(l => l.Frames);
            string worstBoards = string.Join(",", byN.Where(l => l.Frames == worst).Select(l => l.Board).Distinct());
            // The verdict rests on the single slowest fill of the group, not on a typical one.
            // With 4 pairs the limit is 2 * 4 + 2 = 10 frames, so a worst of 10 is OK and 11 is
            // OVER.
            Console.WriteLine($"  {n,5}  {byN.Count(),6}  first {Range(first)}, later {Range(later)}; worst {worst} ({worstBoards})  " +
                              (worst <= 2 * n + 2 ? "OK" : $"OVER (limit {2 * n + 2})"));
        }
        Console.WriteLine("  after the last pair: frames beyond the fixed 5 s + 2 s (840 frames), and the engine's wall time in them (target under 100 ms)");
        foreach (var byN in transitions.GroupBy(t => t.Pairs).OrderBy(x => x.Key))
        {
            var frames = byN.Select(t => (double)t.ExtraFrames).ToList();
            var work = byN.Select(t => t.WorkMs).ToList();
            long worst = byN.Max(t => t.ExtraFrames);
            string worstBoards = string.Join(",", byN.Where(t => t.ExtraFrames == worst).Select(t => t.Board).Distinct());
            // Extra frames are turned into time at a nominal 120 fps, so 3 frames print as 25.0
            // ms. The engine work is measured wall time for those same frames, and headless the
            // two can differ widely.
            Console.WriteLine($"  {byN.Key} pairs: {byN.Count()} gaps, extra frames median {Stats.Median(frames):0} max {worst} ({worstBoards}) " +
                              $"= {worst * 1000.0 / 120:0.0} ms at 120 fps; engine work in them median {Stats.Median(work):0.00} ms, max {work.Max():0.00} ms");
        }
        foreach (var f in failed) Console.WriteLine("  PROBLEM: " + f);
    }

    /// <summary>
    /// Shortens a list for the table: no values give "-", 8 and 8 give "8", and 8, 9 and 10 give
    /// "8-10".
    /// </summary>
    static string Range(List<long> xs) => xs.Count == 0 ? "-" : xs.Min() == xs.Max() ? $"{xs.Min()}" : $"{xs.Min()}-{xs.Max()}";

    // ---- one picture: decode plus upload ----

    static void SpriteLoad()
    {
        var dir = Path.Combine(Paths.RepoRoot, "content/art/pictures");
        var files = Directory.GetFiles(dir, "*.png").Select(f => new FileInfo(f)).OrderBy(f => f.Length).ToArray();
        // The files are sorted by size in bytes, so the middle index is the median and the last
        // entry the largest. With 10 files the median pick is index 5, the upper of the two middle
        // ones. An empty folder would throw here.
        var picks = new[] { ("median", files[files.Length / 2]), ("largest", files[^1]) };
        var headless = new HeadlessGraphics();
        Console.WriteLine("one sprite load (a 256 px picture: read, Png.Decode, upload through the graphics device), 300 runs each");
        foreach (var (what, f) in picks) Measure($"headless, {what} picture {f.Name} ({f.Length / 1024.0:0.0} KB)", f.FullName, headless);
        if (!ProcessCpu.DisplayAvailable())
        {
            Console.WriteLine("  window: skipped (no DISPLAY; run under xvfb-run)");
            return;
        }
        var p = Engine.RaylibBackend.RaylibPlatform.Open(640, 360, "bench");
        try
        {
            foreach (var (what, f) in picks) Measure($"window (raylib, GL), {what} picture {f.Name}", f.FullName, p.Graphics);
        }
        finally { p.Close(); }
    }

    static void Measure(string label, string path, IGraphicsDevice g)
    {
        const int runs = 300;
        var decode = new double[runs];
        var upload = new double[runs];
        var sw = new Stopwatch();
        // The 30 rounds with a negative index do the full work but are dropped before the arrays
        // are written, so JIT compilation and the first disk read stay out of the figures.
        for (int i = -30; i < runs; i++)
        {
            sw.Restart();
            // Reading the file is inside the decode time. After the warm-up the bytes normally
            // come from the system's file cache, so this is mostly decoding rather than disk
            // speed.
            var img = Png.Decode(File.ReadAllBytes(path));
            double d = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            int id = g.CreateTexture(img.Width, img.Height, img.Rgba);
            double u = sw.Elapsed.TotalMilliseconds;
            // Freed outside the timed span, and in every round including the warm-up, so that 330
            // textures don't pile up on the device.
            g.DestroyTexture(id);
            if (i < 0) continue; // warm-up
            decode[i] = d; upload[i] = u;
        }
        // The times are added per round before taking the median, since a median of sums is not
        // the sum of medians: decode 1, 2, 9 with upload 9, 2, 1 has medians 2 and 2, but sums 10,
        // 4, 10 with median 10.
        var total = decode.Zip(upload, (a, b) => a + b).ToArray();
        Console.WriteLine($"  {label}: decode median {Stats.Median(decode):0.000} ms, upload median {Stats.Median(upload):0.000} ms, " +
                          $"together median {Stats.Median(total):0.000} ms, p95 {Stats.Percentile(total, 95):0.000} ms");
    }

    // ---- the gap after a won board in a real window ----

    static readonly string[] WindowGames = ["SameFruit", "AnimalFood", "JobsAndTools"];

    static void WindowTransitions()
    {
        if (!ProcessCpu.DisplayAvailable())
        {
            Console.WriteLine("board fill and next-board gap in the window: skipped (no DISPLAY; run under xvfb-run)");
            return;
        }
        Console.WriteLine("board fill and next-board gap in the real window (1280x720, 120 fps target), played through the pointer, 2 gaps each");
        // One window serves all the games. Each run is disposed at the end of its loop pass, so
        // its host is gone before the finally block closes the window.
        var p = Engine.RaylibBackend.RaylibPlatform.Open(1280, 720, AppBoot.Title);
        try
        {
            foreach (var name in WindowGames)
            {
                using var run = AppRun.OnPlatform(p, new AppOptions { Template = name });
                _ = new BoardPlayer(run);
                var w = new BoardWatcher(run);
                // Two gaps need three boards, as a gap ends when the next board is revealed. The
                // cap of 10800 frames equals 90 s only if the window keeps up 120 fps.
                bool ok = w.RunUntil(loads: 3, transitions: 2, maxFrames: 120 * 90);
                var g = GameCatalog.Games.First(x => x.Name == name);
                Console.WriteLine($"  {name} ({g.Pairs} pairs): fill frames {string.Join(", ", w.Loads.Select(l => l.Frames))}; " +
                                  "after the last pair, beyond 7 s: " +
                                  string.Join("; ", w.Transitions.Select(t => $"{t.RealExtraMs:0} ms wall ({t.ExtraFrames} frames)")) +
                                  (ok ? "" : "  PROBLEM: did not reach 3 boards in 90 s") +
                                  (run.Errors.Count > 0 ? $"  PROBLEM: {run.Errors.Count} error lines, first: {run.Errors.First[0]}" : ""));
            }
        }
        finally { p.Close(); }
    }

    // ---- engine cost per frame while a line is dragged ----

    static void DragCost()
    {
        foreach (var name in new[] { "SameFruit", "JobsAndTools" }) DragCost(name);
    }

    static void DragCost(string name)
    {
        using var run = AppRun.Headless(new AppOptions { Headless = true, Template = name });
        var pointer = new BenchPointer(run);
        // Waits up to 3600 frames for a board with its data loaded and the curtain practically
        // clear, the same test BoardPlayer makes before it touches a board.
        if (!run.RunUntil(() => run.Board is { } b && Internals.AllDataLoaded(b) && run.CurtainAlpha <= 0.01f, 120 * 30))
        {
            Console.WriteLine($"drag cost {name}: PROBLEM: the board never came up");
            return;
        }
        var board = run.Board!;
        var from = Internals.LeftBoxes(board)[0];
        pointer.MoveTo(from.SceneObject);
        // The press must come after the pointer has reached the box, and it needs one frame of its
        // own to take effect before the line is looked up and moved.
        pointer.State.Down = true;
        run.Frame();

        // A figure of eight over both columns, so the loose end crosses boxes (hover looks start and end).
        var lefts = Internals.LeftBoxes(board).Select(b => TestPointer.ScreenPositionOf(b.SceneObject)).ToArray();
        var rights = Internals.RightBoxes(board).Select(b => TestPointer.ScreenPositionOf(b.SceneObject)).ToArray();
        var min = Vector2.Min(lefts.Aggregate(Vector2.Min), rights.Aggregate(Vector2.Min));
        var max = Vector2.Max(lefts.Aggregate(Vector2.Max), rights.Aggregate(Vector2.Max));
        var centre = (min + max) / 2;
        var half = (max - min) / 2;
        const int period = 360;
        var path = new Vector2[period];
        // The sideways swing runs once per period and the vertical one twice: step 0 is the
        // centre, step 45 the vertical extreme, step 90 the far side. The curve closes after 360
        // steps, so it can be repeated without a jump.
        for (int i = 0; i < period; i++)
        {
            double a = 2 * Math.PI * i / period;
            path[i] = centre + new Vector2((float)(half.X * Math.Sin(a)), (float)(half.Y * Math.Sin(2 * a)));
        }

        var rt = run.Runtime;
        // Taken after the press, so the button stays down in every step below and only the
        // position changes.
        var state = pointer.State;
        const int frames = 6000, warm = 2400;
        var times = new double[frames];
        var build = new double[frames];
        long allocated = 0;
        int allocatingFrames = 0;
        long largest = 0;
        var sw = new Stopwatch();
        var line = board.SceneObject.GetComponentInChildren<LineRenderer>();
        var ends = new List<Vector3>();
        for (int i = -warm; i < frames; i++)
        {
            // 97 shares no factor with the period of 360, so the 62 samples fall on different
            // points of the path; a step of 360 would see one point again and again. The check
            // after the loop wants more than half of them distinct. Sampling happens before the
            // allocation counter is read, so growth of this list isn't charged to the engine.
            if (i >= 0 && i % 97 == 0 && line != null) ends.Add(line.GetPosition(1));
            if (i == -warm / 2) Thread.Sleep(300); // let tiered compilation finish the hot methods
            // Adding warm keeps the index from going negative, which % would otherwise allow: i =
            // -2400 gives 0, and i = 0 gives 240.
            state.Position = path[(i + warm) % period];
            // Counts this thread's allocations only. The second reading comes before the draw list
            // is built, so the build's allocations are left out too.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            // Steps the runtime directly instead of through Host.Frame, so the host's own work is
            // not timed and run.Frames stands still.
            rt.Step(GameHost.FixedStep, state);
            double t = sw.Elapsed.TotalMilliseconds;
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            rt.Renderer.Build();
            double b = sw.Elapsed.TotalMilliseconds;
            if (i < 0) continue;
            times[i] = t;
            build[i] = b;
            allocated += a1 - a0;
            if (a1 > a0) { allocatingFrames++; largest = Math.Max(largest, a1 - a0); }
        }
        // The line's loose end must have followed the pointer all along.
        bool dragging = line != null && line.IsAlive() && board.IsAlive() && ends.Distinct().Count() > ends.Count / 2;
        Console.WriteLine($"drag cost, headless, {name} ({Internals.TotalPairs(board)} pairs), {frames} frames with the line held and moved" +
                          (dragging ? "" : "  PROBLEM: no line was being dragged"));
        Console.WriteLine($"  engine step (Runtime.Step): median {Stats.Median(times):0.0000} ms, p99 {Stats.Percentile(times, 99):0.0000} ms, max {times.Max():0.000} ms  " +
                          (Stats.Median(times) < 0.2 ? "OK (target median under 0.2 ms)" : "OVER (target median under 0.2 ms)"));
        // The verdict goes by how many steps allocated, not by bytes: up to 1 in 100 is accepted,
        // so 60 of 6000 is OK and 61 is not.
        Console.WriteLine($"  bytes allocated per engine step: {allocated / (double)frames:0.0} on average; {allocatingFrames} of {frames} steps allocated " +
                          $"(largest {largest} bytes)  " + (allocatingFrames * 100 <= frames ? "OK (no allocation per frame)" : "(target: none per frame)"));
        Console.WriteLine($"  draw-list build (not part of the target): median {Stats.Median(build):0.0000} ms");
        if (run.Errors.Count > 0) Console.WriteLine($"  PROBLEM: {run.Errors.Count} error lines, first: {run.Errors.First[0]}");
    }
}
