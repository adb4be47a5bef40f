#if PEERS_HELPER
// (bench/Bench.csproj compiles every .cs file under bench/; PEERS_HELPER is set only in this project.)
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace PeerBench;

/// <summary>
/// Side-by-side figures for the app, a bare Raylib-cs window and a peer program, all on the X display
/// in DISPLAY (bench/peers.sh starts an Xvfb and calls this). Programs take turns within each round,
/// in a rotating order, and every figure is the median over the rounds.
///
/// First paint: the time from just before the process is started to the first look at the screen that
/// is no longer the blank background. The whole screen is read with XGetImage (every 4th pixel of every
/// 4th row) as fast as the server answers; "painted" means at least 1% of those pixels differ from the
/// blank screen. The figure is the midpoint between the last blank look and the first painted one, so
/// its error is half a polling period (printed). The same method for every program: no program is asked
/// to report itself. The bare window also prints a mark right after its first swap, as a cross-check.
///
/// Memory: VmRSS from /proc/PID/status a fixed time after the start (the app on the game screen).
/// Idle CPU: user+system time of the process (all its threads) over a still stretch, from /proc/PID/stat.
/// </summary>
public static class Program
{
    static Options O = new();

    public static int Main(string[] args)
    {
        try { O = Options.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        if (Stopwatch.Frequency != 1_000_000_000)
            Console.Error.WriteLine("note: Stopwatch is not in ns here; the bare window's marks are not comparable");
        Directory.CreateDirectory(O.Work);

        // Each program is compared with the bare window built the same way (its "like"): the two
        // compilers start and hold memory so differently that a cross comparison says nothing.
        var peers = new List<Peer>();
        if (O.AppAot != null) peers.Add(new Peer("app-aot", "app package (Native AOT)", PeerKind.App, O.AppAot, "bare-aot"));
        if (O.BareAot != null) peers.Add(new Peer("bare-aot", "bare Raylib-cs window (Native AOT)", PeerKind.Bare, O.BareAot, null));
        if (O.AppR2r != null) peers.Add(new Peer("app-r2r", "app package (ReadyToRun)", PeerKind.App, O.AppR2r, "bare-r2r"));
        if (O.BareR2r != null) peers.Add(new Peer("bare-r2r", "bare Raylib-cs window (ReadyToRun)", PeerKind.Bare, O.BareR2r, null));
        foreach (var (key, exe) in O.AppVariants) peers.Add(new Peer(key, $"app ({key})", PeerKind.App, exe, "bare-aot"));
        if (O.GCompris != null) peers.Add(new Peer("gcompris", "GCompris (Qt)", PeerKind.GCompris, O.GCompris, "bare-aot"));
        if (peers.Count == 0) { Console.Error.WriteLine("nothing to measure"); return 2; }

        using var screen = new Screen();
        Console.WriteLine($"screen {screen.Width}x{screen.Height}, {O.Rounds} rounds of first paint + memory, {O.IdleRounds} rounds of idle CPU");

        var paint = new Dictionary<string, List<PaintResult>>();
        foreach (var p in peers) paint[p.Key] = new();
        if (O.Rounds > 0)
        {
            Console.WriteLine("warm-up run of each program (not counted)");
            foreach (var p in peers) MeasurePaint(screen, p, "warm");
            for (int r = 0; r < O.Rounds; r++)
            {
                foreach (var p in Rotate(peers, r))
                {
                    var res = MeasurePaint(screen, p, $"r{r}");
                    paint[p.Key].Add(res);
                    Console.WriteLine($"  round {r + 1} {p.Key,-9} first paint {Fmt(res.PaintMs)} ms (±{res.HalfPeriodMs:0.0}), " +
                                      $"mark {Fmt(res.MarkMs)} ms, RSS {Fmt(res.RssMb)} MB");
                    File.AppendAllText(Path.Combine(O.Work, "paint.tsv"),
                        string.Join('\t', r, p.Key, F(res.PaintMs), F(res.PictureMs), F(res.MarkMs), F(res.RssMb), F(res.HalfPeriodMs)) + "\n");
                }
            }
        }

        // Idle CPU of one app build and one bare window (the AOT ones when there), and GCompris.
        var idleCases = new List<IdleCase>();
        var idlePeers = new[] { peers.FirstOrDefault(p => p.Kind == PeerKind.App), peers.FirstOrDefault(p => p.Kind == PeerKind.Bare),
                                peers.FirstOrDefault(p => p.Kind == PeerKind.GCompris) };
        foreach (var p in idlePeers.OfType<Peer>())
        {
            switch (p.Kind)
            {
                case PeerKind.App:
                    idleCases.Add(new IdleCase("app-home", $"{p.Label}: home, decorations settled", p, IdleScreen.Home));
                    idleCases.Add(new IdleCase("app-grid", $"{p.Label}: grid of games (after a real click on play)", p, IdleScreen.Grid));
                    idleCases.Add(new IdleCase("app-game", $"{p.Label}: game screen, no drag (--template {O.Template})", p, IdleScreen.Game));
                    break;
                case PeerKind.Bare: idleCases.Add(new IdleCase("bare", $"{p.Label}, drawing every frame", p, IdleScreen.Any)); break;
                case PeerKind.GCompris: idleCases.Add(new IdleCase("gcompris", "GCompris main menu", p, IdleScreen.Any)); break;
            }
        }
        var idle = idleCases.ToDictionary(c => c.Key, _ => new List<IdleResult>());
        for (int r = 0; r < O.IdleRounds; r++)
        {
            foreach (var c in Rotate(idleCases, r))
            {
                var res = MeasureIdle(screen, c, r);
                idle[c.Key].Add(res);
                Console.WriteLine($"  idle round {r + 1} {c.Key,-9} {res.CpuPercent:0.00}% of a core, screen changed in {res.ChangedSeconds} of {res.Seconds} s");
                File.AppendAllText(Path.Combine(O.Work, "idle.tsv"), string.Join('\t', r, c.Key, F(res.CpuPercent), res.ChangedSeconds, res.Seconds) + "\n");
            }
        }

        Report(peers, paint, idleCases, idle);
        return 0;
    }

    // ---------------------------------------------------------------- first paint and memory

    sealed record PaintResult(double PaintMs, double PictureMs, double MarkMs, double RssMb, double HalfPeriodMs);

    static PaintResult MeasurePaint(Screen screen, Peer p, string tag)
    {
        screen.WaitBlank(TimeSpan.FromSeconds(5));
        var dir = Path.Combine(O.Work, "runs", $"paint-{p.Key}-{tag}");
        // The app goes on to the game screen, where its memory is read; the first frame is the splash either way.
        using var run = RunningProgram.Start(p, dir, p.Kind == PeerKind.App ? ["--template", O.Template] : []);
        var seen = screen.WaitPaint(run, TimeSpan.FromSeconds(30));
        if (tag == "r0") seen.FirstPainted?.SavePpm(Path.Combine(O.Work, $"first-paint-{p.Key}.ppm"));
        var until = run.T0 + (long)(O.RssAfter * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until && !run.Exited) Thread.Sleep(20);
        if (run.Exited) throw new InvalidOperationException($"{p.Key} exited early; see {dir}");
        double rss = run.RssMb();
        double mark = run.MarkMs("first-frame");
        return new PaintResult(seen.PaintMs, seen.PictureMs, mark, rss, seen.HalfPeriodMs);
    }

    // ---------------------------------------------------------------- idle CPU

    enum IdleScreen { Any, Home, Grid, Game }
    sealed record IdleCase(string Key, string Label, Peer Peer, IdleScreen Screen);
    sealed record IdleResult(double CpuPercent, int ChangedSeconds, int Seconds);

    static IdleResult MeasureIdle(Screen screen, IdleCase c, int round)
    {
        screen.WaitBlank(TimeSpan.FromSeconds(5));
        var dir = Path.Combine(O.Work, "runs", $"idle-{c.Key}-r{round}");
        string[] extra = c.Screen == IdleScreen.Game ? ["--template", O.Template] : [];
        using var run = RunningProgram.Start(c.Peer, dir, extra);
        long quietSince; // the last thing that happened before the still stretch: start, scene change or click
        switch (c.Screen)
        {
            case IdleScreen.Home:
                quietSince = run.WaitLog("Home Scene", TimeSpan.FromSeconds(30));
                break;
            case IdleScreen.Game:
                quietSince = run.WaitLog("Game Scene", TimeSpan.FromSeconds(30));
                break;
            case IdleScreen.Grid:
                run.WaitLog("Home Scene", TimeSpan.FromSeconds(30));
                Thread.Sleep(3000); // the loading curtain opens
                quietSince = ClickPlay(run);
                break;
            default:
                screen.WaitPaint(run, TimeSpan.FromSeconds(30));
                quietSince = Stopwatch.GetTimestamp();
                break;
        }
        double settle = c.Screen == IdleScreen.Any ? O.PeerSettle : O.Settle;
        var start = quietSince + (long)(settle * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < start) Thread.Sleep(20);

        var prev = screen.Grab();
        double cpu0 = run.CpuSeconds();
        long t0 = Stopwatch.GetTimestamp();
        int changed = 0, seconds = (int)Math.Round(O.IdleSeconds);
        for (int s = 1; s <= seconds; s++)
        {
            var next = t0 + s * Stopwatch.Frequency;
            while (Stopwatch.GetTimestamp() < next) Thread.Sleep(5);
            var g = screen.Grab();
            if (Screen.Changed(g, prev) > 0) changed++;
            prev = g;
        }
        double cpu1 = run.CpuSeconds();
        double wall = (Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency;
        if (run.Exited) throw new InvalidOperationException($"{c.Key} exited during the measurement; see {dir}");
        if (round == 0) Tool("import", "-window", "root", Path.Combine(O.Work, $"idle-{c.Key}.png"));
        return new IdleResult((cpu1 - cpu0) / wall * 100, changed, seconds);
    }

    /// <summary>Clicks the home screen's play button with real X input until the grid of games opens.</summary>
    static long ClickPlay(RunningProgram run)
    {
        var (code, ids) = Tool("xdotool", "search", "--sync", "--onlyvisible", "--name", "^Wobbo Matching Games$");
        var wid = ids.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim();
        if (code != 0 || wid == null) throw new InvalidOperationException("xdotool found no app window");
        for (int attempt = 0; attempt < 3; attempt++)
        {
            // Press and release in separate frames: a click within one frame is not seen.
            Tool("xdotool", "mousemove", "--window", wid, O.PlayX.ToString(CultureInfo.InvariantCulture), O.PlayY.ToString(CultureInfo.InvariantCulture),
                "sleep", "0.15", "mousedown", "1", "sleep", "0.15", "mouseup", "1");
            long clicked = Stopwatch.GetTimestamp();
            try
            {
                run.WaitLog("Selection Scene", TimeSpan.FromSeconds(5));
                return clicked;
            }
            catch (TimeoutException) { }
        }
        throw new InvalidOperationException($"the grid did not open after 3 clicks at {O.PlayX},{O.PlayY} (see --play-at)");
    }

    // ---------------------------------------------------------------- report

    static void Report(List<Peer> peers, Dictionary<string, List<PaintResult>> paint, List<IdleCase> cases, Dictionary<string, List<IdleResult>> idle)
    {
        var sb = new StringBuilder();
        string machine = $"{Environment.ProcessorCount} cores, {File.ReadAllLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name"))?.Split(':', 2)[1].Trim()}";
        sb.AppendLine();
        sb.AppendLine($"## Peers under Xvfb ({machine})");
        if (O.Rounds > 0)
        {
            sb.AppendLine();
            sb.AppendLine($"First paint and memory: medians of {O.Rounds} rounds (min-max); ratios are medians of same-round ratios " +
                          "to the bare window built the same way (column \"against\").");
            sb.AppendLine();
            sb.AppendLine("| program | first paint ms | paint ratio | first-frame mark ms | RSS MB after " + O.RssAfter.ToString("0", CultureInfo.InvariantCulture) +
                          " s | RSS ratio | against |");
            sb.AppendLine("|---|---|---|---|---|---|---|");
            foreach (var p in peers)
            {
                var list = paint[p.Key];
                if (list.Count == 0) continue;
                var like = p.Like != null && paint.TryGetValue(p.Like, out var l) && l.Count > 0 ? l : null;
                string pr = like != null ? RatioText(list, like, x => x.PaintMs) : "-";
                string rr = like != null ? RatioText(list, like, x => x.RssMb) : "-";
                string against = like != null ? peers.First(q => q.Key == p.Like).Label : "-";
                var marks = list.Select(x => x.MarkMs).Where(double.IsFinite).ToList();
                sb.AppendLine($"| {p.Label} | {Stat(list.Select(x => x.PaintMs))} | {pr} | {(marks.Count > 0 ? Stat(marks) : "-")} | " +
                              $"{Stat(list.Select(x => x.RssMb))} | {rr} | {against} |");
            }
            double half = Median(paint.Values.SelectMany(v => v).Select(v => v.HalfPeriodMs));
            sb.AppendLine();
            sb.AppendLine($"Screen polling resolution: ±{half:0.0} ms (half the median time between two looks at the screen).");
        }
        if (cases.Count > 0 && O.IdleRounds > 0)
        {
            sb.AppendLine();
            sb.AppendLine($"Idle CPU: medians of {O.IdleRounds} rounds, {O.IdleSeconds:0} s each, after {O.Settle:0} s without input (app) or {O.PeerSettle:0} s after the first paint (others).");
            sb.AppendLine();
            sb.AppendLine("| screen | CPU % of one core | seconds with a visible change |");
            sb.AppendLine("|---|---|---|");
            foreach (var c in cases)
            {
                var l = idle[c.Key];
                if (l.Count == 0) continue;
                sb.AppendLine($"| {c.Label} | {Stat(l.Select(x => x.CpuPercent), "0.00")} | {Median(l.Select(x => (double)x.ChangedSeconds)):0} of {l[0].Seconds} |");
            }
        }

        sb.AppendLine();
        sb.AppendLine("Targets:");
        // The targets hold for the shipped build (Native AOT); the ReadyToRun pair is for reference.
        foreach (var (appKey, bareKey, paintMax, rssMax) in new[] { ("app-aot", "bare-aot", 1.05, 1.10), ("app-r2r", "bare-r2r", double.NaN, double.NaN) })
        {
            if (!paint.TryGetValue(appKey, out var app) || !paint.TryGetValue(bareKey, out var b) || app.Count == 0 || b.Count == 0) continue;
            double pr = MedianRatio(app, b, x => x.PaintMs), rr = MedianRatio(app, b, x => x.RssMb);
            string name = peers.First(q => q.Key == appKey).Label, other = peers.First(q => q.Key == bareKey).Label;
            sb.AppendLine($"- first paint, {name} / {other}: {pr:0.00}{Target(pr, paintMax)}");
            sb.AppendLine($"- RSS in the game, {name} / {other}: {rr:0.00}{Target(rr, rssMax)}");
        }
        foreach (var c in cases.Where(c => c.Peer.Kind == PeerKind.App))
        {
            if (idle[c.Key].Count == 0) continue;
            double m = Median(idle[c.Key].Select(x => x.CpuPercent));
            sb.AppendLine($"- idle CPU, {c.Label}: {m:0.00}% (target at most 1%): {(m <= 1.0 ? "met" : "NOT met")}");
        }
        Console.Write(sb.ToString());
        File.WriteAllText(Path.Combine(O.Work, "table.md"), sb.ToString());
    }

    static string Target(double value, double max) =>
        double.IsNaN(max) ? "" : $" (target at most {max:0.00}): {(value <= max ? "met" : "NOT met")}";

    static string RatioText(List<PaintResult> a, List<PaintResult> b, Func<PaintResult, double> f) =>
        MedianRatio(a, b, f).ToString("0.00", CultureInfo.InvariantCulture);

    static double MedianRatio(List<PaintResult> a, List<PaintResult> b, Func<PaintResult, double> f) =>
        Median(a.Zip(b, (x, y) => f(x) / f(y)));

    static string Stat(IEnumerable<double> values, string format = "0")
    {
        var l = values.Where(double.IsFinite).ToList();
        if (l.Count == 0) return "-";
        return $"{Median(l).ToString(format, CultureInfo.InvariantCulture)} ({l.Min().ToString(format, CultureInfo.InvariantCulture)}-{l.Max().ToString(format, CultureInfo.InvariantCulture)})";
    }

    static double Median(IEnumerable<double> values)
    {
        var s = values.Where(double.IsFinite).Order().ToArray();
        if (s.Length == 0) return double.NaN;
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    static IEnumerable<T> Rotate<T>(List<T> items, int by) =>
        Enumerable.Range(0, items.Count).Select(i => items[(i + by) % items.Count]);

    static string Fmt(double v) => double.IsFinite(v) ? v.ToString("0", CultureInfo.InvariantCulture) : "-";
    static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    internal static (int Code, string Output) Tool(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', args)} took over 20 s");
        }
        return (p.ExitCode, output.Result);
    }

    // ---------------------------------------------------------------- programs

    enum PeerKind { App, Bare, GCompris }
    /// <summary>A program to measure; <c>Like</c>: the key of the program its ratios are taken against.</summary>
    sealed record Peer(string Key, string Label, PeerKind Kind, string Exe, string? Like);

    /// <summary>One started program: its clock zero, its output marks, its log file and /proc figures.</summary>
    sealed class RunningProgram : IDisposable
    {
        readonly Process _p;
        readonly ConcurrentDictionary<string, long> _marks = new();
        readonly string? _log;
        public long T0 { get; }
        public bool Exited => _p.HasExited;

        RunningProgram(Process p, long t0, string? log) { _p = p; T0 = t0; _log = log; }

        public static RunningProgram Start(Peer peer, string dir, string[] extra)
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
            Directory.CreateDirectory(dir);
            var psi = new ProcessStartInfo(peer.Exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
            string? log = null;
            switch (peer.Kind)
            {
                case PeerKind.App:
                    // A fresh data folder every time: always the first open, no prompts that come later.
                    log = Path.Combine(dir, "log.txt");
                    foreach (var a in new[] { "--data-dir", Path.Combine(dir, "data"), "--log-file", log }.Concat(extra)) psi.ArgumentList.Add(a);
                    break;
                case PeerKind.Bare:
                    foreach (var a in new[] { "--pictures", O.Pictures, "--font", O.Font }) psi.ArgumentList.Add(a);
                    break;
                case PeerKind.GCompris:
                    // Its own home with a seeded configuration (see peers.sh): windowed, muted, no downloads.
                    psi.Environment["HOME"] = O.GComprisHome;
                    psi.Environment["XDG_RUNTIME_DIR"] = Path.Combine(O.GComprisHome, "run");
                    foreach (var a in new[] { "-w", "-m" }) psi.ArgumentList.Add(a);
                    break;
            }
            long t0 = Stopwatch.GetTimestamp();
            var p = Process.Start(psi)!;
            var rp = new RunningProgram(p, t0, log);
            var outFile = new StreamWriter(Path.Combine(dir, "stdout.txt")) { AutoFlush = true };
            var errFile = new StreamWriter(Path.Combine(dir, "stderr.txt")) { AutoFlush = true };
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (outFile) outFile.WriteLine(e.Data);
                var parts = e.Data.Split(' ');
                if (parts.Length == 3 && parts[0] == "mark" && long.TryParse(parts[2], out var ts)) rp._marks.TryAdd(parts[1], ts);
            };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errFile) errFile.WriteLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            rp._disposeFiles = () => { lock (outFile) outFile.Dispose(); lock (errFile) errFile.Dispose(); };
            return rp;
        }

        Action? _disposeFiles;

        /// <summary>Milliseconds from start to the program's own mark, or NaN when it prints none.</summary>
        public double MarkMs(string name) => _marks.TryGetValue(name, out var ts) ? (ts - T0) / 1e6 : double.NaN;

        /// <summary>Waits for a line "info MESSAGE" in the app's log; returns when it was seen.</summary>
        public long WaitLog(string message, TimeSpan timeout)
        {
            if (_log == null) throw new InvalidOperationException("this program keeps no log");
            var end = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < end)
            {
                if (File.Exists(_log))
                {
                    string text;
                    using (var fs = new FileStream(_log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
                    using (var rd = new StreamReader(fs)) text = rd.ReadToEnd();
                    foreach (var line in text.Split('\n'))
                        if (line.TrimEnd('\r') == "info " + message) return Stopwatch.GetTimestamp();
                }
                if (Exited) throw new InvalidOperationException($"the app exited before logging \"{message}\"");
                Thread.Sleep(25);
            }
            throw new TimeoutException($"no \"{message}\" in {_log} within {timeout.TotalSeconds:0} s");
        }

        public double RssMb()
        {
            foreach (var line in File.ReadLines($"/proc/{_p.Id}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
            throw new InvalidOperationException("no VmRSS for " + _p.Id);
        }

        /// <summary>User plus system CPU seconds of the whole process (every thread, living or ended).</summary>
        public double CpuSeconds()
        {
            var stat = File.ReadAllText($"/proc/{_p.Id}/stat");
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (double.Parse(f[11], CultureInfo.InvariantCulture) + double.Parse(f[12], CultureInfo.InvariantCulture)) / ClockTicks;
        }

        static readonly double ClockTicks = sysconf(2 /* _SC_CLK_TCK */);
        [DllImport("libc")] static extern long sysconf(int name);

        public int Pid => _p.Id;

        public void Dispose()
        {
            try { if (!_p.HasExited) { _p.Kill(entireProcessTree: true); _p.WaitForExit(10_000); } }
            catch (InvalidOperationException) { }
            _p.WaitForExit(2000);
            _disposeFiles?.Invoke();
            _p.Dispose();
        }
    }

    // ---------------------------------------------------------------- the screen

    sealed record PaintSeen(double PaintMs, double PictureMs, double HalfPeriodMs, Frame? FirstPainted);

    /// <summary>Every 4th pixel of every 4th row of the root window, as 0xRRGGBB.</summary>
    sealed class Frame(int w, int h, uint[] px)
    {
        public readonly int W = w, H = h;
        public readonly uint[] Px = px;

        public void SavePpm(string path)
        {
            using var f = File.Create(path);
            f.Write(Encoding.ASCII.GetBytes($"P6\n{W} {H}\n255\n"));
            var row = new byte[W * 3];
            for (int y = 0; y < H; y++)
            {
                for (int x = 0; x < W; x++)
                {
                    uint c = Px[y * W + x];
                    row[x * 3] = (byte)(c >> 16); row[x * 3 + 1] = (byte)(c >> 8); row[x * 3 + 2] = (byte)c;
                }
                f.Write(row);
            }
        }
    }

    sealed unsafe class Screen : IDisposable
    {
        const int Step = 4;
        readonly IntPtr _d, _root;
        public int Width { get; }
        public int Height { get; }
        readonly Frame _blank;

        public Screen()
        {
            _d = XOpenDisplay(null);
            if (_d == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display in DISPLAY");
            int scr = XDefaultScreen(_d);
            _root = XRootWindow(_d, scr);
            Width = XDisplayWidth(_d, scr);
            Height = XDisplayHeight(_d, scr);
            // Taken before any program runs: the empty server's background.
            _blank = Grab();
        }

        public Frame Grab()
        {
            IntPtr img = XGetImage(_d, _root, 0, 0, (uint)Width, (uint)Height, ulong.MaxValue, 2 /* ZPixmap */);
            if (img == IntPtr.Zero) throw new InvalidOperationException("XGetImage failed");
            try
            {
                // struct XImage: data at 16, bytes_per_line at 44, bits_per_pixel at 48 (LP64).
                byte* data = *(byte**)(img + 16);
                int bpl = *(int*)(img + 44), bpp = *(int*)(img + 48);
                if (bpp != 32) throw new InvalidOperationException($"expected a 24-bit screen (32 bits per pixel), got {bpp}");
                int w = Width / Step, h = Height / Step;
                var px = new uint[w * h];
                for (int y = 0; y < h; y++)
                {
                    uint* row = (uint*)(data + (long)y * Step * bpl);
                    for (int x = 0; x < w; x++) px[y * w + x] = row[x * Step] & 0xFFFFFF;
                }
                return new Frame(w, h, px);
            }
            finally { XDestroyImage(img); }
        }

        public static int Changed(Frame a, Frame b)
        {
            int n = 0;
            for (int i = 0; i < a.Px.Length; i++) if (a.Px[i] != b.Px[i]) n++;
            return n;
        }

        static int Colours(Frame f, Frame blank)
        {
            var set = new HashSet<uint>();
            for (int i = 0; i < f.Px.Length && set.Count < 64; i++) if (f.Px[i] != blank.Px[i]) set.Add(f.Px[i]);
            return set.Count;
        }

        public void WaitBlank(TimeSpan timeout)
        {
            var end = DateTime.UtcNow + timeout;
            while (DateTime.UtcNow < end)
            {
                if (Changed(Grab(), _blank) == 0) return;
                Thread.Sleep(50);
            }
            throw new InvalidOperationException("the screen did not go back to blank (a window left over?)");
        }

        /// <summary>
        /// Looks at the screen until it is painted (1% of the looked-at pixels differ from blank) and
        /// shows a picture (16 colours or more among them). Times are from the program's start.
        /// </summary>
        public PaintSeen WaitPaint(RunningProgram run, TimeSpan timeout)
        {
            int needed = Math.Max(1, _blank.Px.Length / 100);
            double paint = double.NaN, picture = double.NaN;
            Frame? first = null;
            long lastBlankEnd = run.T0, prevEnd = run.T0;
            var periods = new List<double>();
            var end = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < end)
            {
                var f = Grab();
                long now = Stopwatch.GetTimestamp();
                periods.Add((now - prevEnd) / 1e6);
                prevEnd = now;
                bool painted = Changed(f, _blank) >= needed;
                double mid = ((lastBlankEnd + now) / 2.0 - run.T0) / 1e6;
                if (!painted) lastBlankEnd = now;
                else
                {
                    if (double.IsNaN(paint)) { paint = mid; first = f; }
                    if (Colours(f, _blank) >= 16) { picture = mid; break; }
                    lastBlankEnd = now;
                }
                if (run.Exited) throw new InvalidOperationException("the program exited before it painted");
            }
            if (double.IsNaN(picture)) throw new TimeoutException($"nothing painted within {timeout.TotalSeconds:0} s");
            return new PaintSeen(paint, picture, Median(periods.Skip(1)) / 2, first);
        }

        public void Dispose() => XCloseDisplay(_d);

        [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(string? name);
        [DllImport("libX11.so.6")] static extern int XDefaultScreen(IntPtr d);
        [DllImport("libX11.so.6")] static extern IntPtr XRootWindow(IntPtr d, int screen);
        [DllImport("libX11.so.6")] static extern int XDisplayWidth(IntPtr d, int screen);
        [DllImport("libX11.so.6")] static extern int XDisplayHeight(IntPtr d, int screen);
        [DllImport("libX11.so.6")] static extern IntPtr XGetImage(IntPtr d, IntPtr drawable, int x, int y, uint w, uint h, ulong planes, int format);
        [DllImport("libX11.so.6")] static extern int XDestroyImage(IntPtr image);
        [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr d);
    }

    // ---------------------------------------------------------------- command line

    sealed class Options
    {
        public string? AppAot, AppR2r, BareAot, BareR2r, GCompris;
        public string Pictures = "", Font = "", Work = "", GComprisHome = "";
        public int Rounds = 7, IdleRounds = 3;
        public double RssAfter = 12, Settle = 12, PeerSettle = 8, IdleSeconds = 15;
        public int PlayX = 640, PlayY = 430;
        public string Template = "SameFruit";
        public List<(string Key, string Exe)> AppVariants = new();

        public const string Usage = """
            usage: PeerBench --work DIR [--app-aot LAUNCHER] [--app-r2r LAUNCHER] [--app-variant NAME=EXE]...
                             [--bare-aot EXE] [--bare-r2r EXE] [--pictures DIR --font TTF]
                             [--gcompris EXE --gcompris-home DIR]
                             [--rounds 7] [--idle-rounds 3] [--rss-after 12] [--settle 12] [--peer-settle 8]
                             [--idle-seconds 15] [--play-at 640,430] [--template SameFruit]
            """;

        public static Options Parse(string[] args)
        {
            var o = new Options();
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                string V() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
                double D() => double.Parse(V(), CultureInfo.InvariantCulture);
                switch (a)
                {
                    case "--app-aot": o.AppAot = Path.GetFullPath(V()); break;
                    case "--app-r2r": o.AppR2r = Path.GetFullPath(V()); break;
                    case "--app-variant":
                        var kv = V().Split('=', 2);
                        if (kv.Length != 2) throw new ArgumentException("--app-variant needs NAME=EXECUTABLE");
                        o.AppVariants.Add((kv[0], Path.GetFullPath(kv[1])));
                        break;
                    case "--bare-aot": o.BareAot = Path.GetFullPath(V()); break;
                    case "--bare-r2r": o.BareR2r = Path.GetFullPath(V()); break;
                    case "--gcompris": o.GCompris = V(); break;
                    case "--gcompris-home": o.GComprisHome = Path.GetFullPath(V()); break;
                    case "--pictures": o.Pictures = Path.GetFullPath(V()); break;
                    case "--font": o.Font = Path.GetFullPath(V()); break;
                    case "--work": o.Work = Path.GetFullPath(V()); break;
                    case "--rounds": o.Rounds = (int)D(); break;
                    case "--idle-rounds": o.IdleRounds = (int)D(); break;
                    case "--rss-after": o.RssAfter = D(); break;
                    case "--settle": o.Settle = D(); break;
                    case "--peer-settle": o.PeerSettle = D(); break;
                    case "--idle-seconds": o.IdleSeconds = D(); break;
                    case "--template": o.Template = V(); break;
                    case "--play-at":
                        var p = V().Split(',');
                        o.PlayX = int.Parse(p[0], CultureInfo.InvariantCulture); o.PlayY = int.Parse(p[1], CultureInfo.InvariantCulture);
                        break;
                    default: throw new ArgumentException($"unknown option {a}");
                }
            }
            if (o.Work == "") throw new ArgumentException("--work is needed");
            if ((o.BareR2r != null || o.BareAot != null) && (o.Pictures == "" || o.Font == "")) throw new ArgumentException("the bare window needs --pictures and --font");
            if (o.GCompris != null && o.GComprisHome == "") throw new ArgumentException("--gcompris needs --gcompris-home");
            return o;
        }
    }
}
#endif
