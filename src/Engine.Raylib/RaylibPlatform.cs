using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The desktop platform: a native window drawn with raylib, its GPU resources and its sound.
/// raylib keeps global state, so only one platform can be open at a time.
/// </summary>
public sealed class RaylibPlatform : IPlatform
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    static RaylibPlatform? s_open;
    static readonly object OpenGate = new();

    readonly RaylibWindow _window;
    readonly RaylibGraphics _graphics;
    readonly RaylibAudio _audio;
    bool _closed;

    public IWindow Window => _window;
    public IGraphicsDevice Graphics => _graphics;
    public IAudioOutput Audio => _audio;
    public bool IsInteractive => true;

    RaylibPlatform(RaylibWindow window, RaylibGraphics graphics, RaylibAudio audio)
    {
        _window = window; _graphics = graphics; _audio = audio;
    }

    /// <summary>True when a display server is named in the environment (X11 or Wayland).</summary>
    public static bool DisplayAvailable() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Opens the window (sizes in logical screen pixels), the graphics device and the audio device.
    /// Throws <see cref="InvalidOperationException"/> when there is no display or the window cannot be created;
    /// a missing sound card is not an error (audio then runs silently). <paramref name="icon"/>: a PNG
    /// for the task bar and window list; one that cannot be read is logged and the window opens without it.
    /// </summary>
    public static RaylibPlatform Open(int width = DefaultWidth, int height = DefaultHeight, string title = "Game",
        bool fullscreen = false, bool resizable = true, string? icon = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(title);
        // Without a display raylib's InitWindow crashes the process instead of failing, so check first.
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && !DisplayAvailable())
            throw new InvalidOperationException("No display: set DISPLAY or run under xvfb-run");

        lock (OpenGate)
        {
            if (s_open != null) throw new InvalidOperationException("A window is already open; close it first");

            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // No MSAA: it makes read-back of the screen come out aliased.
            var flags = ConfigFlags.HighDpiWindow;
            if (resizable) flags |= ConfigFlags.ResizableWindow;
            Raylib.SetConfigFlags(flags);
            // raylib writes a screenshot at every F12 into the working directory it sees here. Show it an
            // empty folder that is removed straight after, so those writes fail and nothing is saved.
            string cwd = Environment.CurrentDirectory;
            string? blind = null;
            using (NativeChecks.HoldX11Display())
            {
                try { blind = Directory.CreateTempSubdirectory("window-").FullName; Directory.SetCurrentDirectory(blind); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
                try { Raylib.InitWindow(width, height, title); }
                finally
                {
                    Directory.SetCurrentDirectory(cwd);
                    if (blind != null) try { Directory.Delete(blind, true); } catch (IOException) { }
                }
            }
            if (!Raylib.IsWindowReady())
            {
                Log.Error($"Could not open a {width}x{height} window (display not reachable?)");
                throw new InvalidOperationException("Could not open the window: the display did not accept it");
            }
            Raylib.SetExitKey(KeyboardKey.Null);   // the app decides what Escape does
            if (icon != null) SetIcon(icon);

            var graphics = new RaylibGraphics();
            var window = new RaylibWindow(graphics);
            if (fullscreen) window.SetFullscreen(true);
            var audio = new RaylibAudio();
            var p = new RaylibPlatform(window, graphics, audio);
            window.CloseAll = p.Close;
            s_open = p;
            return p;
        }
    }

    // The window system copies the pixels, so the decoded image is freed at once.
    static void SetIcon(string path)
    {
        if (!File.Exists(path)) { Log.Warning($"No window icon: {path} does not exist"); return; }
        var image = Raylib.LoadImage(path);
        unsafe
        {
            if (image.Data == null) { Log.Warning($"No window icon: {path} is not a readable PNG"); return; }
        }
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetWindowIcon(image);
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Frees every texture, font and sound, then closes the audio device and the window. Safe to call twice.</summary>
    public void Close()
    {
        lock (OpenGate)
        {
            if (_closed) return;
            _closed = true;
            _audio.Shutdown();
            _graphics.Shutdown();
            ButtonEvents.UninstallWindows();
            ButtonEvents.SessionEnding = null;
            Raylib.CloseWindow();
            if (s_open == this) s_open = null;
        }
    }
}
