using System.Diagnostics;
using App;
using Engine;

namespace Bench;

/// <summary>
/// Timing harness: `dotnet run -c Release --project bench -- home` measures the home screen's engine
/// cost per frame headless and the window's CPU while the home screen stands still (needs a display).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var what = args.Length > 0 ? args[0] : "home";
        Log.ConsoleEnabled = false;
        switch (what)
        {
            case "home": HomeFrames(); HomeIdleWindow(); return 0;
            case "home-frames": HomeFrames(); return 0;
            case "home-idle": HomeIdleWindow(); return 0;
            default: Console.Error.WriteLine("usage: bench [home|home-frames|home-idle]"); return 2;
        }
    }

    static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "MatchingGames.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("Run from inside the repository.");
    }

    /// <summary>Engine CPU (update plus routines, no drawing) and allocation per frame on the still home screen.</summary>
    static void HomeFrames()
    {
        var data = Directory.CreateTempSubdirectory("bench-home-").FullName;
        AppServices.ContentDir = Path.Combine(RepoRoot(), "content");
        AppServices.DataDir = data;
        Settings.Store = new MemorySettingsStore();
        AppServices.Device = new FakeDeviceInfo();
        AppServices.Urls = new RecordingUrlOpener();
        AppServices.Analytics = new RecordingAnalyticsSdk();
        using var host = new GameHost(new HeadlessPlatform(1280, 720));
        AppBoot.WithServices(new AppOptions { Headless = true }).Start(host);
        host.RunFor(10); // past the splash and the curtain
        var rt = host.Runtime;
        var pointer = new PointerState { Position = new(-10, -10), Present = false };
        const int frames = 5000;
        var times = new double[frames];
        var build = new double[frames];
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
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            rt.Renderer.Build();
            build[i] = sw.Elapsed.TotalMilliseconds;
        }
        long alloc2 = GC.GetAllocatedBytesForCurrentThread();
        Array.Sort(times); Array.Sort(build);
        Console.WriteLine($"home screen, headless, {frames} frames in steady state");
        Console.WriteLine($"  engine step (update + routines + tweens + animators): median {times[frames / 2]:0.0000} ms, p99 {times[frames * 99 / 100]:0.0000} ms");
        Console.WriteLine($"  bytes allocated per engine step: {(alloc1 - alloc0) / (double)frames:0.0}");
        Console.WriteLine($"  draw-list build: median {build[frames / 2]:0.0000} ms, bytes per build {(alloc2 - alloc1) / (double)frames:0.0}");
        Directory.Delete(data, true);
    }

    /// <summary>Process CPU of the real window while the home screen stands still.</summary>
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
        foreach (var a in new[] { dll, "--data-dir", data, "--log-file", log, "--quit-after", "30" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { }; p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine(); p.BeginErrorReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline && !(File.Exists(log) && File.ReadAllText(log).Contains("Home Scene"))) Thread.Sleep(100);
        Thread.Sleep(3000); // the curtain and the first animations
        // The home screen's friends float for ever; this measures the screen as designed.
        double c0 = CpuSeconds(p.Id); var t0 = Stopwatch.StartNew();
        Thread.Sleep(10_000);
        double c1 = CpuSeconds(p.Id); double wall = t0.Elapsed.TotalSeconds;
        try { p.Kill(); } catch (InvalidOperationException) { }
        Console.WriteLine($"home idle window: {(c1 - c0) / wall * 100:0.00}% of a core over {wall:0.0} s");
        Directory.Delete(data, true);
    }

    static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var parts = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        double ticks = double.Parse(parts[11]) + double.Parse(parts[12]);
        return ticks / 100.0;
    }
}
