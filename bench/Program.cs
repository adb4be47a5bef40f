/*
 * Picks one benchmark from the first argument, runs it to the end and prints its figures to the
 * console. The two home screen measurements are carried out here, and the other modes are handed
 * to their own bench classes. The headless one drives the engine by hand inside this process, step
 * by step, and reads the thread's allocation counter around each loop. The window one starts the
 * built app as a child process and samples its CPU time from /proc, which ties it to Linux. Both
 * find the content or the app's build through the repository root.
 */
using System.Diagnostics;
using App;
using Engine;

namespace Bench;

/// <summary>
/// Timing harness: `dotnet run -c Release --project bench -- MODE`. `home` measures the home screen's
/// engine cost per frame headless and the window's CPU while the home screen stands still (needs a
/// display); `board-load`, `grid`, `frames`, `soak BOARDS` and `cache-memory PICTURES` are described in their own files. Modes that need
/// a window say "skipped" without DISPLAY (run them under xvfb-run).
/// </summary>
public static class Program
{
    /// <summary>
    /// Returns 2 for arguments it cannot use and 0 otherwise. A benchmark that prints "skipped" or
    /// "PROBLEM" and returns still ends with 0, so a script has to read the output to notice.
    /// </summary>
    public static int Main(string[] args)
    {
        var what = args.Length > 0 ? args[0] : "home";
        Log.ConsoleEnabled = false;
        switch (what)
        {
            case "home": HomeFrames(); HomeIdleWindow(); return 0;
            case "home-frames": HomeFrames(); return 0;
            case "home-idle": HomeIdleWindow(); return 0;
            case "board-load": BoardLoadBench.Run(); return 0;
            // The guard decides between the two grid runs: `grid 280` goes to the long catalogue,
            // while `grid`, `grid 0` and `grid abc` fail it and reach the plain case below.
            case "grid" when args.Length > 1 && int.TryParse(args[1], out var games) && games > 0: GridBench.RunLong(games); return 0;
            case "grid": GridBench.Run(); return 0;
            case "decode": DecodeBench.Run(); return 0;
            case "frames": FramesBench.Run(); return 0;
            case "cache-memory":
            {
                int pictures = 100;
                // Without a second argument the default of 100 stands, because the parse is never
                // tried. NumberStyles.None takes digits only, so "-5", "+5" and " 5" are refused
                // just like 0 or 101.
                if (args.Length > 1 && (!int.TryParse(args[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out pictures) || pictures < 1 || pictures > 100))
                {
                    Console.Error.WriteLine("cache-memory needs a number of pictures from 1 to 100");
                    return 2;
                }
                CacheMemoryBench.Run(pictures);
                return 0;
            }
            case "soak":
            {
                int boards = 500;
                if (args.Length > 1 && (!int.TryParse(args[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out boards) || boards < 11))
                {
                    Console.Error.WriteLine("soak needs a number of boards above 10");
                    return 2;
                }
                SoakBench.Run(boards);
                return 0;
            }
            default: Console.Error.WriteLine("usage: bench [home|home-frames|home-idle|board-load|grid [GAMES]|decode|frames|soak [BOARDS]|cache-memory [PICTURES]]"); return 2;
        }
    }

    /// <summary>
    /// Climbs from the folder of the running binaries until a folder holds MatchingGames.slnx, so
    /// the current directory does not matter. Above the drive's root the parent is null, which ends
    /// the loop and leads to the exception.
    /// </summary>
    internal static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "MatchingGames.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("Run from inside the repository.");
    }

    /// <summary>Engine CPU (update plus routines, no drawing) and allocation per frame on the still home screen.</summary>
    static void HomeFrames()
    {
        var data = Directory.CreateTempSubdirectory("bench-home-").FullName;
        AppState.Begin();
        AppServices.ContentDir = Path.Combine(RepoRoot(), "content");
        AppServices.DataDir = data;
        AppServices.Device = new FakeDeviceInfo();
        AppServices.Urls = new RecordingUrlOpener();
        AppServices.Analytics = new RecordingAnalyticsSdk();
        using var host = new GameHost(new HeadlessPlatform(1280, 720));
        AppBoot.WithServices(new AppOptions { Headless = true }).Start(host);
        host.RunFor(10); // past the splash and the curtain
        var rt = host.Runtime;
        // Outside the window and marked as not present, so no object is under the pointer while
        // the still screen is timed.
        var pointer = new PointerState { Position = new(-10, -10), Present = false };
        const int frames = 5000;
        var times = new double[frames];
        var build = new double[frames];
        // Untimed warm-up of steps and builds together, so that first-call compilation and early
        // buffer growth weigh less on the figures.
        for (int i = 0; i < 600; i++) { rt.Step(GameHost.FixedStep, pointer); rt.Renderer.Build(); }
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            rt.Step(GameHost.FixedStep, pointer);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long alloc1 = GC.GetAllocatedBytesForCurrentThread();
        // Builds the draw list again and again with no step in between, so each pass sees the same
        // scene state and its cost stays apart from the step's.
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            rt.Renderer.Build();
            build[i] = sw.Elapsed.TotalMilliseconds;
        }
        long alloc2 = GC.GetAllocatedBytesForCurrentThread();
        // Sorting turns the samples into ranks: with 5000 frames, index 2500 is the median and
        // index 4950 the 99th percentile.
        Array.Sort(times); Array.Sort(build);
        Console.WriteLine($"home screen, headless, {frames} frames in steady state");
        Console.WriteLine($"  engine step (update + routines + tweens + animators): median {times[frames / 2]:0.0000} ms, p99 {times[frames * 99 / 100]:0.0000} ms");
        Console.WriteLine($"  bytes allocated per engine step: {(alloc1 - alloc0) / (double)frames:0.0}");
        Console.WriteLine($"  draw-list build: median {build[frames / 2]:0.0000} ms, bytes per build {(alloc2 - alloc1) / (double)frames:0.0}");

        // The same with the keyboard's focus ring shown: each frame checks the ring's object can still be reached.
        var tab = new InputFrame();
        tab.Add(pointer);
        tab.Add(Key.Tab);
        // Tab is down for this one step only; the steps after it pass the bare pointer again.
        rt.Step(GameHost.FixedStep, tab);
        for (int i = 0; i < 600; i++) { rt.Step(GameHost.FixedStep, pointer); rt.Renderer.Build(); }
        long alloc3 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            rt.Step(GameHost.FixedStep, pointer);
            rt.Renderer.Build();
            // Overwrites the earlier step times, already printed, with step and build together;
            // compare it with the sum of the two medians above.
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long alloc4 = GC.GetAllocatedBytesForCurrentThread();
        Array.Sort(times);
        Console.WriteLine($"  with the focus ring on {rt.Input.Focused?.Name}: step + build median {times[frames / 2]:0.0000} ms, bytes per frame {(alloc4 - alloc3) / (double)frames:0.0}");
        Directory.Delete(data, true);
    }

    /// <summary>
    /// Process CPU of the real window on the home screen with nobody touching it: while its friends
    /// float, and after they settle (10 s without input, see AmbientMotion).
    /// </summary>
    static void HomeIdleWindow()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("home idle window: skipped (no DISPLAY; run under xvfb-run)");
            return;
        }
        var root = RepoRoot();
        var dll = Path.Combine(root, "src/App/bin/Release/net10.0/MatchingGames.dll");
        if (!File.Exists(dll)) dll = Path.Combine(root, "src/App/bin/Debug/net10.0/MatchingGames.dll");
        var data = Directory.CreateTempSubdirectory("bench-idle-").FullName;
        var log = Path.Combine(data, "log.txt");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--data-dir", data, "--log-file", log, "--quit-after", "60" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Empty handlers still drain both redirected pipes. Unread, a full pipe would block the
        // app on its next write and distort the CPU figures.
        p.OutputDataReceived += (_, _) => { }; p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine(); p.BeginErrorReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline && !(File.Exists(log) && File.ReadAllText(log).Contains("Home Scene"))) Thread.Sleep(100);
        var home = Stopwatch.StartNew();
        // CPU in one-second slices from the home screen's first frame; the decorations settle at about 10 s.
        var slices = new List<double>();
        double last = CpuSeconds(p.Id);
        for (int s = 1; s <= 24 && !p.HasExited; s++)
        {
            // Each wait is counted from the common start, so delays do not add up: if slice 3 is
            // read at 3.02 s, the next wait is 0.98 s.
            var wait = TimeSpan.FromSeconds(s) - home.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            double c = CpuSeconds(p.Id);
            slices.Add((c - last) * 100);
            last = c;
        }
        // Must be read before the kill, after which an app that lasted the whole run would look
        // ended too.
        bool alive = !p.HasExited;
        try { p.Kill(); } catch (InvalidOperationException) { }
        if (!alive || slices.Count < 24)
        {
            Console.WriteLine("home idle window: PROBLEM: the app ended early");
            Directory.Delete(data, true);
            return;
        }
        // Seconds 2-9: the curtain is open and the friends float; 13-24: settled (with a second's margin).
        double floating = slices.Skip(1).Take(8).Average();
        double settled = slices.Skip(12).Take(12).Average();
        Console.WriteLine($"home idle window: {settled:0.00}% of a core over 12 s once the decorations have settled " +
                          $"(while they float: {floating:0.0}%)");
        Console.WriteLine("  per second from the home screen's start: " +
                          string.Join(" ", slices.Select(x => x.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture))));
        Directory.Delete(data, true);
    }

    /// <summary>
    /// User plus system CPU time the process has used since it started; callers subtract two
    /// readings.
    /// </summary>
    static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name stands in parentheses and may itself hold spaces or brackets, so
        // splitting begins after the last ")". The first part is then the state, field 3 of the
        // line, which puts user and system time, fields 14 and 15, at indexes 11 and 12.
        var parts = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        double ticks = double.Parse(parts[11]) + double.Parse(parts[12]);
        // Linux reports these in ticks of 1/100 s: 250 user and 50 system ticks make 3 s. One tick
        // is therefore 1% of a one-second slice.
        return ticks / 100.0;
    }
}
