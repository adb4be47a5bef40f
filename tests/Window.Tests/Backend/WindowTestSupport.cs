/*
 * Supplies what the window tests stand on: an open window with capture and cleanup, decoded
 * pixels, draw list builders, external tools, the native environment and a private X server.
 * TestWindow ties them together: it presents lists built with Draw, polls input, and uses Tools to
 * act on its window from outside, returning images as Pixels. Child tools get their DISPLAY from
 * .NET's environment or an explicit argument, whereas raylib reads the native one, so a test on
 * another server has to set both. Windows, environment changes and servers are released through
 * Dispose, innermost first.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.RaylibBackend;

namespace Window.Tests;

/// <summary>An open platform with a unique title, a log capture and a scratch folder; closed on dispose.</summary>
public sealed class TestWindow : IDisposable
{
    public RaylibPlatform Platform { get; }
    public RaylibWindow Window => (RaylibWindow)Platform.Window;
    public RaylibGraphics Graphics => (RaylibGraphics)Platform.Graphics;
    public RaylibAudio Audio => (RaylibAudio)Platform.Audio;
    public CapturingLogSink Log { get; }
    public string Title { get; }
    public string Dir { get; }
    public string? XDisplay { get; init; }
    /// <summary>
    /// Looked up on first use and then kept, as each lookup starts a process.
    /// </summary>
    string? _windowId;

    TestWindow(RaylibPlatform platform, CapturingLogSink log, string title, string dir)
    {
        Platform = platform; Log = log; Title = title; Dir = dir;
    }

    public static TestWindow Open(int width = 640, int height = 360, bool resizable = true, string? display = null)
    {
        var log = new CapturingLogSink();
        // Attached before the platform opens so that messages from opening are captured too.
        Engine.Log.AddSink(log);
        var title = "wt-" + Guid.NewGuid().ToString("N")[..10];
        var dir = Path.Combine(Path.GetTempPath(), title);
        Directory.CreateDirectory(dir);
        try
        {
            var p = RaylibPlatform.Open(width, height, title, fullscreen: false, resizable: resizable);
            return new TestWindow(p, log, title, dir) { XDisplay = display };
        }
        catch
        {
            // No TestWindow exists yet to dispose, so the sink and the folder are undone here
            // before the error goes on to the caller.
            Engine.Log.RemoveSink(log);
            Directory.Delete(dir, recursive: true);
            throw;
        }
    }

    /// <summary>Draws the list now and returns the saved screenshot, decoded.</summary>
    public Pixels Shot(DrawList list)
    {
        Window.Present(list, force: true);
        return Screenshot();
    }

    public Pixels Screenshot()
    {
        var path = Path.Combine(Dir, Guid.NewGuid().ToString("N") + ".png");
        // The captured log goes into the exception, since the return value alone gives no reason.
        if (!Window.SaveScreenshot(path)) throw new InvalidOperationException("SaveScreenshot returned false: " + string.Join("; ", Log.Messages()));
        return Pixels.Load(path);
    }

    /// <summary>
    /// One frame object is reused: the next Input call empties it, so copy what must be kept.
    /// Pointer polls as well, which drops keys not yet read, and it needs at least one pointer
    /// sample in the frame.
    /// </summary>
    readonly InputFrame _input = new();

    /// <summary>The input that arrived since the last poll (the window's pointer samples and keys).</summary>
    public InputFrame Input()
    {
        _input.Clear();
        Window.PollInput(_input);
        return _input;
    }

    /// <summary>The pointer as it is now.</summary>
    public PointerState Pointer() => Input().Pointer[^1];

    /// <summary>Runs frames with an unchanged list until the condition holds or the time is up.</summary>
    public bool RunUntil(DrawList list, Func<bool> done, double seconds = 3)
    {
        // A frame is presented before each test of the condition, so the condition sees the state
        // after that frame. Running out of time returns false and does not throw; callers use a
        // condition that is never true to let time pass.
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            Window.Present(list, force: false);
            Platform.Audio.Update();
            if (done()) return true;
        }
        return false;
    }

    /// <summary>The X window id, found by title with xdotool.</summary>
    public string WindowId => _windowId ??= FindWindow();

    string FindWindow()
    {
        // Up to 20 tries with 50 ms between them, since the window may not be visible to the
        // search at once. The exit code is ignored because finding nothing only means trying
        // again.
        for (int i = 0; i < 20; i++)
        {
            var r = Tools.Run("xdotool", ["search", "--name", "^" + Title + "$"], display: XDisplay);
            var id = r.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (id != null) return id.Trim();
            Thread.Sleep(50);
        }
        throw new InvalidOperationException("xdotool did not find the window " + Title);
    }

    public void Xdotool(params string[] args)
    {
        var r = Tools.Run("xdotool", args, display: XDisplay);
        if (r.Exit != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {r.Error}");
    }

    /// <summary>What the X server shows in the window right now (import from ImageMagick).</summary>
    public Pixels Grab()
    {
        // The PNG32 prefix makes ImageMagick write RGBA, whatever colours the image holds.
        var path = Path.Combine(Dir, "grab-" + Guid.NewGuid().ToString("N") + ".png");
        var r = Tools.Run("import", ["-window", WindowId, "PNG32:" + path], display: XDisplay);
        if (r.Exit != 0) throw new InvalidOperationException("import failed: " + r.Error);
        return Pixels.Load(path);
    }

    public void Dispose()
    {
        // The sink and the folder are cleaned up even if closing throws. A folder that is already
        // gone or still in use raises an IOException, which is ignored so that it cannot fail a
        // test.
        try { Platform.Close(); }
        finally
        {
            Engine.Log.RemoveSink(Log);
            try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>Decoded RGBA pixels of a PNG.</summary>
public sealed class Pixels
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Four bytes per pixel in the order R, G, B, A, row after row from the top without padding.
    /// </summary>
    readonly byte[] _rgba;

    Pixels(int w, int h, byte[] rgba) { Width = w; Height = h; _rgba = rgba; }

    public static Pixels Load(string path)
    {
        var img = Png.Decode(File.ReadAllBytes(path));
        return new Pixels(img.Width, img.Height, img.Rgba);
    }

    public static Pixels FromRgba(int w, int h, byte[] rgba) => new(w, h, rgba);

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // Both axes are checked because the array bounds would not catch a bad x: in an image
            // 10 wide, 10,0 gives index 40, which is really pixel 0,1.
            if (x < 0 || y < 0 || x >= Width || y >= Height) throw new ArgumentOutOfRangeException($"({x},{y}) outside {Width}x{Height}");
            int i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        }
    }

    public (byte R, byte G, byte B) Rgb(int x, int y) { var p = this[x, y]; return (p.R, p.G, p.B); }

    /// <summary>Pixels darker than mid-grey (text ink on white) inside the given box.</summary>
    public bool IsInk(int x, int y) { var p = this[x, y]; return p.R + p.G + p.B < 3 * 128; }

    /// <summary>Bounding box of ink, or null when there is none.</summary>
    public (int X0, int Y0, int X1, int Y1)? InkBox()
    {
        // Starts inside out so that the first ink pixel sets all four edges, and x1 stays at -1 if
        // there is none. The far edges are inclusive: a single pixel at 3,4 gives (3, 4, 3, 4).
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (IsInk(x, y)) { x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y); }
        return x1 < 0 ? null : (x0, y0, x1, y1);
    }

    /// <summary>
    /// Ink is judged by the sum R + G + B below 384, so pure red with 255 counts as ink and white
    /// with 765 does not.
    /// </summary>
    public int InkCount()
    {
        int n = 0;
        for (int y = 0; y < Height; y++) for (int x = 0; x < Width; x++) if (IsInk(x, y)) n++;
        return n;
    }
}

/// <summary>Builders for draw commands, in screen pixels.</summary>
public static class Draw
{
    public static readonly Color White = Color.FromBytes(255, 255, 255);
    public static readonly Color Red = Color.FromBytes(255, 0, 0);
    public static readonly Color Green = Color.FromBytes(0, 255, 0);
    public static readonly Color Blue = Color.FromBytes(0, 0, 255);
    public static readonly Color Black = Color.FromBytes(0, 0, 0);

    public static DrawList List(int w, int h, Color? background = null)
    {
        var l = new DrawList();
        l.Clear(w, h, background ?? White);
        return l;
    }

    public static DrawList Rect(this DrawList l, float x0, float y0, float x1, float y1, Color tint, int texture = 0, Vector4? uv = null)
    {
        // Add returns a reference to the new command, so the fields are filled in place in the
        // list. Corners go clockwise from the top left, and without a uv the whole texture is
        // used.
        ref var c = ref l.Add(DrawKind.Quad);
        c.P0 = new(x0, y0); c.P1 = new(x1, y0); c.P2 = new(x1, y1); c.P3 = new(x0, y1);
        c.ResourceId = texture; c.Uv = uv ?? new Vector4(0, 0, 1, 1); c.Tint = tint;
        return l;
    }

    /// <summary>A quad given by its corners in the order top-left, top-right, bottom-right, bottom-left of the picture.</summary>
    public static DrawList Quad(this DrawList l, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Color tint, int texture, Vector4? uv = null)
    {
        ref var c = ref l.Add(DrawKind.Quad);
        c.P0 = tl; c.P1 = tr; c.P2 = br; c.P3 = bl;
        c.ResourceId = texture; c.Uv = uv ?? new Vector4(0, 0, 1, 1); c.Tint = tint;
        return l;
    }

    public static DrawList Line(this DrawList l, float x0, float y0, float x1, float y1, float thickness, Color tint)
    {
        ref var c = ref l.Add(DrawKind.Line);
        // Size carries the thickness for a line but the letter size for text.
        c.P0 = new(x0, y0); c.P1 = new(x1, y1); c.Size = thickness; c.Tint = tint;
        return l;
    }

    public static DrawList Text(this DrawList l, string text, float x, float y, float size, Color tint, int font = 0, float rotation = 0)
    {
        ref var c = ref l.Add(DrawKind.Text);
        // ResourceId names a font here, where quads use it for a texture.
        c.Text = text; c.P0 = new(x, y); c.Size = size; c.Tint = tint; c.ResourceId = font; c.Rotation = rotation;
        return l;
    }

    public static DrawList Clip(this DrawList l, float x0, float y0, float x1, float y1)
    {
        // Takes two opposite corners, not a width and height. What follows is clipped until
        // EndClip, so the two calls belong in pairs.
        ref var c = ref l.Add(DrawKind.ClipBegin);
        c.P0 = new(x0, y0); c.P1 = new(x1, y1);
        return l;
    }

    public static DrawList EndClip(this DrawList l)
    {
        l.Add(DrawKind.ClipEnd);
        return l;
    }
}

/// <summary>Runs command-line tools with a timeout (a stuck X client must not hang the run).</summary>
public static class Tools
{
    public readonly record struct Result(int Exit, string Output, string Error);

    /// <summary>Starts a tool without waiting, for input that must arrive while frames run.</summary>
    public static Process Start(string file, IEnumerable<string> args, string? display = null)
    {
        // Checked first to give a clear message in place of a failed process start. The caller
        // owns the returned process and has to dispose it, and kill it if it may still be running.
        if (!DisplayCheck.OnPath(file)) throw new InvalidOperationException($"'{file}' is not installed (see the README for the CI packages)");
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display != null) psi.Environment["DISPLAY"] = display;
        return Process.Start(psi)!;
    }

    public static Result Run(string file, IEnumerable<string> args, string? display = null, double timeoutSeconds = 10,
        IReadOnlyDictionary<string, string>? env = null)
    {
        if (!DisplayCheck.OnPath(file)) throw new InvalidOperationException($"'{file}' is not installed (see the README for the CI packages)");
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display != null) psi.Environment["DISPLAY"] = display;
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both pipes are read while the tool runs. If they were read only after the wait, a tool
        // that fills a pipe would block and run into the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"{file} {string.Join(' ', psi.ArgumentList)} took over {timeoutSeconds} s");
        }
        // A non-zero exit code is returned, not thrown, so callers decide what counts as failure.
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>
/// The process environment as native code sees it. .NET keeps its own copy on Unix, so raylib
/// (GLFW, ALSA) only sees changes made here.
/// </summary>
public static class NativeEnv
{
    [DllImport("libc", SetLastError = true)] static extern int setenv(string name, string value, int overwrite);
    [DllImport("libc", SetLastError = true)] static extern int unsetenv(string name);
    [DllImport("libc")] static extern IntPtr getenv(string name);

    /// <summary>
    /// An unset variable gives a null pointer and so null, which stays distinct from an empty
    /// value. Set with null removes the variable, so what Get returns can be handed back to Set.
    /// </summary>
    public static string? Get(string name) => Marshal.PtrToStringUTF8(getenv(name));

    public static void Set(string name, string? value)
    {
        if (value == null) unsetenv(name); else setenv(name, value, 1);
    }

    /// <summary>Sets variables and puts the old values back on dispose.</summary>
    public static IDisposable With(params (string Name, string? Value)[] vars)
    {
        // ToArray reads the old values now. Select alone is lazy and would run only on dispose,
        // when it would read the new values.
        var old = vars.Select(v => (v.Name, Get(v.Name))).ToArray();
        foreach (var (n, v) in vars) Set(n, v);
        return new Restore(old);
    }

    sealed class Restore((string, string?)[] old) : IDisposable
    {
        public void Dispose() { foreach (var (n, v) in old) Set(n, v); }
    }
}

/// <summary>A private Xvfb server for tests that must change display-wide settings.</summary>
public sealed class PrivateXServer : IDisposable
{
    readonly Process _xvfb;
    public string Display { get; }

    public PrivateXServer(string screen = "1280x800x24")
    {
        // An X server normally resets when its last client leaves; -noreset keeps the resources
        // alive after SetResources closes its connection and before the window opens.
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd 1: the server picks a free display and writes its number to stdout.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        _xvfb = Process.Start(psi)!;
        // The error output is read and dropped so that a full pipe cannot stall the server.
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var line = _xvfb.StandardOutput.ReadLineAsync();
        // The line is null if the server exits without writing a number, and that counts as a
        // failed start just like 10 s of silence. A line "99" becomes display ":99".
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(line.Result))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not start");
        }
        Display = ":" + line.Result.Trim();
    }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] static extern IntPtr XInternAtom(IntPtr d, string name, int onlyIfExists);
    [DllImport("libX11.so.6")] static extern IntPtr XDefaultRootWindow(IntPtr d);
    [DllImport("libX11.so.6")] static extern int XChangeProperty(IntPtr d, IntPtr w, IntPtr prop, IntPtr type, int format, int mode, byte[] data, int n);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr d);

    /// <summary>Sets the server's X resources (what xrdb would), e.g. "Xft.dpi: 192" for a high-DPI desktop.</summary>
    public void SetResources(string text)
    {
        var d = XOpenDisplay(Display);
        if (d == IntPtr.Zero) throw new InvalidOperationException("Cannot connect to " + Display);
        try
        {
            // Each resource line ends in a newline, added if absent. With format 8 the element
            // count equals the byte count: "Xft.dpi:", a tab and "192" make 12 bytes, 13 with the
            // newline.
            var data = System.Text.Encoding.ASCII.GetBytes(text.EndsWith('\n') ? text : text + "\n");
            const int XA_STRING = 31, PropModeReplace = 0;
            // Xlib may only queue this request; closing the display below sends it to the server.
            XChangeProperty(d, XDefaultRootWindow(d), XInternAtom(d, "RESOURCE_MANAGER", 0), XA_STRING, 8, PropModeReplace, data, data.Length);
        }
        finally { XCloseDisplay(d); }
    }

    public void Dispose()
    {
        // Also called by the constructor after a failed start, so the server may have exited
        // already. If it exits between the check and the kill, the InvalidOperationException is
        // swallowed and the process object is still disposed.
        try { if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}
