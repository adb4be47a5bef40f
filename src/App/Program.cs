using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;

namespace App;

public static class Program
{
    /// <summary>Start-up failed for a reason outside the app (display, data folder, content): one line, no trace.</summary>
    public const int StartupFailed = 1;
    public const int UsageError = 2;
    public const int AlreadyRunning = 3;

    public static int Main(string[] args)
    {
        NativeHeap.LimitArenas(2);
        StopSignals.Listen();
        AppOptions options;
        try { options = AppOptions.Parse(args); }
        catch (OptionException ex)
        {
            Log.TryConsole(Console.Error, ex.Message);
            Log.TryConsole(Console.Error, AppOptions.Usage);
            StartupNotice.Show(ex.Message, null);
            return UsageError;
        }
        if (options.Help) { Log.TryConsole(Console.Out, AppOptions.Usage); return 0; }
        try { return Run(options); }
        catch (StartupException ex)
        {
            Log.TryConsole(Console.Error, "error " + Log.OneLine(ex.Message));
            StartupNotice.Show(ex.Message, options);
            return ex.ExitCode;
        }
        catch (Exception ex)
        {
            // Whatever else stops the app is said in one line; a trace means nothing to a parent.
            var line = $"The app stopped: {ex.GetType().Name}: {Log.OneLine(ex.Message)}";
            Log.TryConsole(Console.Error, "error " + line);
            StartupNotice.Show(line, options);
            return StartupFailed;
        }
    }

    static int Run(AppOptions options)
    {
        FileLogSink? fileLog = null;
        if (options.LogFile != null)
        {
            try { fileLog = new FileLogSink(options.LogFile); Log.AddSink(fileLog); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.TryConsole(Console.Error, $"Cannot write the log file {options.LogFile}: {ex.Message}");
                return UsageError;
            }
        }
        try
        {
            var boot = AppBoot.Configure(options);
            if (options.ListTemplates)
            {
                foreach (var t in AppBoot.TemplateAddresses()) Log.TryConsole(Console.Out, t);
                return 0;
            }
            if (options.Template != null && !AppBoot.TemplateAddresses().Contains(options.Template))
            {
                Log.TryConsole(Console.Error, $"There is no mini-game called '{Log.OneLine(options.Template)}'; --list-templates prints their names.");
                return UsageError;
            }
            // A headless run plays no sound: its clips need their lengths, not their samples.
            IPlatform platform = options.Headless ? new HeadlessPlatform(options.Width, options.Height) { Audio = { KnownSilent = true } } : OpenWindow(options);
            using (var host = new GameHost(platform))
            {
                StopSignals.Attach(host.Runtime, () => Kestrow.Modules.Firebase.FirebaseInitializer.IsInitialized || Kestrow.Modules.Firebase.FirebaseInitializer.HasFailed);
                boot.Start(host);
                host.Run(options.QuitAfter, options.Screenshot);
            }
            platform.Window.Close();
            return 0;
        }
        finally
        {
            AppBoot.ReleaseDataFolder();
            if (fileLog != null) { Log.RemoveSink(fileLog); fileLog.Dispose(); }
        }
    }

    static IPlatform OpenWindow(AppOptions o)
    {
        try { return OpenRaylib(o); }
        catch (DllNotFoundException ex)
        {
            // A missing library, not a missing screen: say which, since a virtual display would not help.
            throw new StartupException(
                $"Cannot open a window: a library it needs could not be loaded ({Log.OneLine(ex.Message)}). " +
                "Reinstall the app; on Linux it needs OpenGL and X11 (packages libgl1, libx11-6, libxrandr2, libxi6, libxinerama1, libxcursor1).");
        }
        catch (InvalidOperationException ex)
        {
            throw new StartupException(
                $"Cannot open a window ({ex.Message}). Without a screen, put \"xvfb-run -a\" in front of the " +
                "command to run it on a virtual display, or add --headless to run it without a window.");
        }
    }

    // Kept apart so a headless run never loads the window backend.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static IPlatform OpenRaylib(AppOptions o)
    {
        // The splash pictures decode and the font's glyphs are drawn on workers while the window opens.
        Scenes.SplashScene.Prefetch();
        Engine.RaylibBackend.RaylibGraphics.PrepareFont(Scenes.Art.FontPath, Scenes.Art.FontSize, Font.Codepoints(Scenes.Art.FontExtras));
        return Engine.RaylibBackend.RaylibPlatform.Open(o.Width, o.Height, AppBoot.Title, o.Fullscreen,
            icon: Path.Combine(AppServices.ContentDir, "art", "pictures", "monkey_face.png"));
    }
}

/// <summary>
/// On Windows the app is a window program with no console, so what it would print there when it cannot
/// start goes to startup-error.txt in its data folder (else the temporary folder) and a message box.
/// </summary>
static class StartupNotice
{
    const uint MB_OK = 0x0, MB_ICONERROR = 0x10;

    public static void Show(string message, AppOptions? options)
    {
        if (!OperatingSystem.IsWindows()) return;
        string? written = null;
        foreach (var dir in new[] { DataDir(options), Path.GetTempPath() })
        {
            if (string.IsNullOrEmpty(dir)) continue;
            try
            {
                Directory.CreateDirectory(dir);
                var file = Path.Combine(dir, "startup-error.txt");
                File.AppendAllText(file, $"{DateTime.UtcNow:u} {Log.OneLine(message)}{Environment.NewLine}");
                written = file;
                break;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        // A scripted run has nobody to close the box.
        if (options?.Headless == true) return;
        var text = written != null ? $"{message}\n\n(This is also written in {written}.)" : message;
        _ = MessageBoxW(IntPtr.Zero, text, AppBoot.Title, MB_OK | MB_ICONERROR);
    }

    static string? DataDir(AppOptions? options)
    {
        try { return (options ?? new AppOptions()).ResolveDataDir(); }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException) { return null; }
    }

    [DllImport("user32.dll", CharSet = CharSet.Unicode)]
    static extern int MessageBoxW(IntPtr owner, string text, string caption, uint type);
}

/// <summary>A start-up failure the user can act on; its message names the file or folder and what is wrong.</summary>
public sealed class StartupException(string message, int exitCode = Program.StartupFailed) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}

/// <summary>
/// SIGTERM (a logout, a service manager), SIGINT (Ctrl-C) and SIGHUP (a closed terminal) end the run
/// the way closing the window does: the quit steps run on the main thread at the end of the next
/// frame, the settings are saved, and the app exits 0.
/// </summary>
public static class StopSignals
{
    static readonly List<PosixSignalRegistration> Registrations = new();
    // A signal reaches the process, not one run of the app, so this stays static.
    static volatile bool _requested;

    public static bool Requested => _requested;

    public static void Listen()
    {
        if (OperatingSystem.IsWindows() || Registrations.Count > 0) return;
        foreach (var s in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
            Registrations.Add(PosixSignalRegistration.Create(s, OnSignal));
    }

    static void OnSignal(PosixSignalContext context)
    {
        // The default action would end the process at once, skipping the quit steps.
        context.Cancel = true;
        _requested = true;
    }

    /// <summary>
    /// From now on a signal quits this runtime at the end of a frame. A stop in the first moments
    /// waits for the event log to be ready (a few seconds at most), so the quit is still recorded.
    /// </summary>
    public static void Attach(Runtime runtime, Func<bool> ready) => runtime.AddSystem(new Watch(runtime, ready));

    sealed class Watch(Runtime runtime, Func<bool> ready) : IFrameSystem
    {
        const long WaitForReadyMs = 3000;
        long _since = -1;

        public void Tick(float deltaTime)
        {
            if (!_requested || runtime.QuitRequested) return;
            if (_since < 0) _since = Environment.TickCount64;
            // The log is usually ready within milliseconds, but a busy machine can take far longer than
            // half a second to run its first background work; only a check that hangs is given up on.
            if (ready() || Environment.TickCount64 - _since > WaitForReadyMs) runtime.RequestQuit();
        }
    }
}
