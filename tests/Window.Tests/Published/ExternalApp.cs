using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using App;
using App.Scenes;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;

namespace Window.Tests;

/// <summary>
/// A built app running as its own process (the installed package, the Windows build under Wine),
/// watched through its log file and driven with real X input. It cannot be asked where things are,
/// so <see cref="ScreenSpots"/> reads that from the same app run headless at the same size.
/// </summary>
public sealed class ExternalApp : IDisposable
{
    readonly Process _process;
    readonly string _log;
    readonly Task<string> _stderr;
    string? _window;

    public const string Title = AppBoot.Title;

    ExternalApp(Process process, string log)
    {
        _process = process;
        _log = log;
        _stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
    }

    /// <param name="program">The program, or the wine loader with the program as its first argument.</param>
    /// <param name="log">The log file as the test reads it; <paramref name="args"/> must pass it to the app.</param>
    public static ExternalApp Start(string program, IEnumerable<string> args, string log, string cwd, IReadOnlyDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo(program) { WorkingDirectory = cwd, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        return new ExternalApp(Process.Start(psi)!, log);
    }

    public string[] LogLines()
    {
        try
        {
            using var f = new FileStream(_log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(f).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
        }
        catch (FileNotFoundException) { return []; }
        catch (DirectoryNotFoundException) { return []; }
    }

    /// <summary>Waits for a log line that <paramref name="match"/> accepts, after the first <paramref name="skip"/> lines.</summary>
    public string WaitForLine(Func<string, bool> match, double seconds = 60, int skip = 0, string? what = null)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            var hit = LogLines().Skip(skip).FirstOrDefault(match);
            if (hit != null) return hit;
            if (_process.HasExited) break;
            Thread.Sleep(100);
        }
        throw new TimeoutException($"no log line for {what ?? "the condition"} within {seconds} s (exited: {_process.HasExited}); log:\n{string.Join('\n', LogLines().TakeLast(25))}\nstderr: {(_process.HasExited ? _stderr.Result : "")}");
    }

    public string WaitForLine(string exact, double seconds = 60, int skip = 0) => WaitForLine(l => l == exact, seconds, skip, $"'{exact}'");

    public int Count(string exact) => LogLines().Count(l => l == exact);

    /// <summary>The app's window, found by its title.</summary>
    public string Window
    {
        get
        {
            if (_window != null) return _window;
            var r = Tools.Run("xdotool", ["search", "--sync", "--name", "^" + Title + "$"], timeoutSeconds: 60);
            return _window = r.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        }
    }

    /// <summary>A plain click: press and release back to back, as a touchpad tap arrives.</summary>
    public void Tap(Vector2 p) => Xdo("mousemove", "--window", Window, Px(p.X), Px(p.Y), "click", "1");

    /// <summary>A drag in small steps from one spot to another.</summary>
    public void Drag(Vector2 a, Vector2 b) => Xdo(AppWindow.DragArgs(Window, a, b));

    static void Xdo(params string[] args)
    {
        var r = Tools.Run("xdotool", args, timeoutSeconds: 30);
        if (r.Exit != 0) throw new InvalidOperationException("xdotool failed: " + r.Error);
    }

    static string Px(float v) => AppWindow.Px(v);

    public bool WaitForExit(double seconds) => _process.WaitForExit(TimeSpan.FromSeconds(seconds));
    public int ExitCode => _process.ExitCode;
    public string Stderr => _process.HasExited ? _stderr.Result : "";
    public void Signal(string name) => Tools.Run("kill", ["-" + name, _process.Id.ToString(CultureInfo.InvariantCulture)]);

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            try { _process.Kill(entireProcessTree: true); _process.WaitForExit(10_000); } catch (InvalidOperationException) { }
        }
        _process.Dispose();
    }
}

/// <summary>
/// Where the app draws what a test clicks at a window size, from the app itself run headless: the
/// layout is the same in every build at the same size.
/// </summary>
public static class ScreenSpots
{
    /// <summary>The middle of the home screen's play button.</summary>
    public static Vector2 PlayButton(int width, int height) => Probe(width, height, [], host =>
        host.Runtime.Scenes.Active.Name == HomeScene.Name && AppWindow.TryFind(host.Runtime, "PlayButton") is { } b && host.Runtime.Clock.Time > 4
            ? TestPointer.ScreenPositionOf(b) : (Vector2?)null);

    /// <summary>The middles of a board's rows, from the top: the left column's and the right column's.</summary>
    public static (Vector2[] Left, Vector2[] Right) BoardRows(string template, int width, int height) => Probe(width, height, ["--template", template], host =>
        MatchingMiniGame.Instance is { AllDataLoaded: true } board && host.Runtime.Clock.Time > 8
            ? (Rows(board.LeftColumnBoxes), Rows(board.RightColumnBoxes)) : ((Vector2[], Vector2[])?)null);

    static Vector2[] Rows(MatchingGameBox[] boxes) => boxes.Select(b => TestPointer.ScreenPositionOf(b.SceneObject)).OrderBy(p => p.Y).ToArray();

    /// <summary>The right row of each left row's partner, from the app's "Board NAME: L0-R2 L1-R0 ..." line.</summary>
    public static int[] PartnerRows(string boardLine) =>
        boardLine[(boardLine.IndexOf(": ", StringComparison.Ordinal) + 2)..].Split(' ')
            .Select(p => int.Parse(p[(p.IndexOf("-R", StringComparison.Ordinal) + 2)..], CultureInfo.InvariantCulture)).ToArray();

    static T Probe<T>(int width, int height, string[] extra, Func<GameHost, T?> read) where T : struct
    {
        Engine.Log.ConsoleEnabled = false;
        var data = Directory.CreateTempSubdirectory("spots-").FullName;
        try
        {
            var options = AppOptions.Parse(["--data-dir", data, "--headless", "--offline", "--size", $"{width}x{height}", .. extra]);
            AppBoot.Configure(options);
            AppServices.Urls = new RecordingUrlOpener();
            using var host = new GameHost(new HeadlessPlatform(width, height));
            AppBoot.WithServices(options).Start(host);
            for (int i = 0; i < 6000; i++)
            {
                if (read(host) is { } found) { host.Quit(); return found; }
                host.Frame();
            }
            throw new TimeoutException($"the headless app never showed what {typeof(T).Name} needs");
        }
        finally
        {
            AppBoot.ReleaseDataFolder();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
