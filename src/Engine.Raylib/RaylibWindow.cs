using System.Diagnostics;
using Raylib_cs;
using RlImage = Raylib_cs.Image;
using RlColor = Raylib_cs.Color;

namespace Engine.RaylibBackend;

/// <summary>
/// The native window. Everything the engine sees is in logical screen pixels. On a high-DPI screen
/// raylib scales drawing, clipping and the mouse by <see cref="DpiScale"/>; the one place this class
/// converts is the window size, worked out from the framebuffer because raylib reports that after a resize.
/// </summary>
public sealed class RaylibWindow : IWindow
{
    readonly RaylibGraphics _graphics;
    readonly DrawList _last = new();
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly bool _systemScales;
    long _lastFrameEnd, _lastActivity, _lastInput, _lastDraw;
    int _targetFps;
    bool _wasFocused, _wasMinimized, _redrawPending = true;
    int _lastDrawnWidth, _lastDrawnHeight;
    readonly SubPresent? _subPresent;

    internal Action? CloseAll;

    internal RaylibWindow(RaylibGraphics graphics)
    {
        _graphics = graphics;
        // macOS scales the window for us (sizes stay in points). Elsewhere raylib creates a bigger framebuffer
        // and scales drawing and mouse by the ratio it saw at start; it keeps that ratio for good, but reports
        // the screen size in framebuffer pixels after a resize, so the logical size is worked out from it.
        _systemScales = OperatingSystem.IsMacOS();
        int sw = Raylib.GetScreenWidth();
        DpiScale = _systemScales || sw <= 0 ? 1f : Math.Max(1f, Raylib.GetRenderWidth() / (float)sw);
        if (DpiScale != 1f) Log.Info($"High-DPI screen: drawing at {DpiScale:0.##}x");
        SetTargetFrameRate(60);
        ButtonEvents.Install();
        _subPresent = SubPresent.TryCreate();
        _wasFocused = Raylib.IsWindowFocused();
        _lastFrameEnd = _clock.ElapsedTicks;
    }

    /// <summary>Framebuffer pixels per logical pixel (1 on ordinary screens).</summary>
    public float DpiScale { get; }

    public int Width => _systemScales ? Raylib.GetScreenWidth() : (int)MathF.Round(Raylib.GetRenderWidth() / DpiScale);
    public int Height => _systemScales ? Raylib.GetScreenHeight() : (int)MathF.Round(Raylib.GetRenderHeight() / DpiScale);
    public bool CloseRequested => Raylib.WindowShouldClose();
    public void WhenSessionEnds(Action quitNow) => ButtonEvents.SessionEnding = quitNow;
    public bool Focused => Raylib.IsWindowFocused();
    public bool Minimized => Raylib.IsWindowMinimized();
    public bool Resized => Raylib.IsWindowResized();
    public int TargetFrameRate => _targetFps;
    public double FrameSeconds { get; private set; }
    public long FramesDrawn { get; private set; }
    /// <summary>True while the window covers the whole monitor.</summary>
    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void SetTargetFrameRate(int fps)
    {
        _targetFps = Math.Max(0, fps);
        Raylib.SetTargetFPS(_targetFps);
    }

    // Borderless rather than a video-mode switch: the latter keeps the old drawing size under some
    // X servers and is slow to switch on real monitors.
    public void SetFullscreen(bool on)
    {
        if (on == IsFullscreen) return;
        Raylib.ToggleBorderlessWindowed();
        _redrawPending = true;
    }

    public void SetTitle(string title) => Raylib.SetWindowTitle(title ?? "");

    // Button events and keys that arrived with the window system's last poll, not yet handed out.
    readonly InputFrame _pending = new();
    bool _gathered, _shiftWasDown;

    public void PollInput(InputFrame into)
    {
        Gather();
        foreach (var s in _pending.Pointer) into.Add(s);
        foreach (var k in _pending.Keys) into.Add(k);
        _pending.Clear();
        into.Add(new PointerState
        {
            Position = Raylib.GetMousePosition(),
            Down = Raylib.IsMouseButtonDown(MouseButton.Left),
            Wheel = Raylib.GetMouseWheelMove(),
            Present = Raylib.IsCursorOnScreen(),
        });
    }

    /// <summary>Takes what the last poll of the window system brought: every left-button event and every key press, in order.</summary>
    void Gather()
    {
        if (_gathered) return;
        _gathered = true;
        if (ButtonEvents.Installed)
            foreach (var e in ButtonEvents.Take())
                if (e.Button == 0) _pending.Add(new PointerState { Position = e.Position, Down = e.Pressed, Present = true });
        // Shift held at the last poll, or pressed before Tab within this one, makes it a step backwards.
        // (Held now is not enough: it may have gone down after an earlier Tab of this poll.)
        bool shift = _shiftWasDown;
        for (int code; (code = Raylib.GetKeyPressed()) != 0;)
        {
            var key = (KeyboardKey)code;
            if (key is KeyboardKey.LeftShift or KeyboardKey.RightShift) shift = true;
            else _pending.Add(Map(key, shift));
        }
        _shiftWasDown = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if (Raylib.IsMouseButtonPressed(MouseButton.Back)) _pending.Add(Key.Back);
    }

    static Key Map(KeyboardKey key, bool shift)
    {
        int code = (int)key;
        if (code is >= 48 and <= 57) return KeyDigits.ForDigit(code - 48);      // number row
        if (code is >= 320 and <= 329) return KeyDigits.ForDigit(code - 320);   // keypad
        return key switch
        {
            KeyboardKey.Escape => Key.Escape,
            KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
            KeyboardKey.Space => Key.Space,
            KeyboardKey.Backspace => Key.Back,
            KeyboardKey.Tab => shift ? Key.BackTab : Key.Tab,
            KeyboardKey.Left => Key.Left,
            KeyboardKey.Right => Key.Right,
            KeyboardKey.Up => Key.Up,
            KeyboardKey.Down => Key.Down,
            KeyboardKey.F11 => Key.F11,
            KeyboardKey.F12 => Key.F12,
            _ => Key.None,
        };
    }

    public bool Present(DrawList list, bool force)
    {
        ArgumentNullException.ThrowIfNull(list);
        // These reflect the input poll at the end of the previous Present.
        bool focused = Raylib.IsWindowFocused(), minimized = Raylib.IsWindowMinimized();
        if (Raylib.IsWindowResized() || (focused && !_wasFocused) || (!minimized && _wasMinimized))
            _redrawPending = true;
        _wasFocused = focused;
        _wasMinimized = minimized;

        bool draw = !minimized && (force || _redrawPending || !list.SameAs(_last));
        if (draw)
        {
            if (!force && !_redrawPending && _subPresent != null && list.TryGetChangedAreas(_last, _changed) &&
                AreaOf(_changed) <= PartialAreaLimit * list.Width * list.Height)
            {
                PresentParts(list, _changed);
                PartialFrames++;
            }
            else
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(ToRl(list.Background));
                _graphics.Replay(list);
                Raylib.EndDrawing();   // swaps, waits out the frame (SetTargetFPS) and polls input
            }
            _last.CopyFrom(list);
            _lastDrawnWidth = Width;
            _lastDrawnHeight = Height;
            _redrawPending = false;
            FramesDrawn++;
        }
        else
        {
            // Nothing to show: keep the loop's rate without touching the GPU.
            // Without input, a picture that moved by itself (a hint) and stopped is still at once, not a
            // whole IdleAfterSeconds later: nobody is waiting for the full rate.
            long t = _clock.ElapsedTicks;
            bool untouched = (t - _lastInput) / (double)Stopwatch.Frequency > IdleAfterSeconds;
            bool still = (t - _lastActivity) / (double)Stopwatch.Frequency > IdleAfterSeconds ||
                         (untouched && (t - _lastDraw) / (double)Stopwatch.Frequency > SettleSeconds);
            bool idle = still && IdleFrameRate > 0 && (_targetFps <= 0 || IdleFrameRate < _targetFps);
            if (idle && _idleWork is { } work)
            {
                _idleWork = null;
                RunIdleWork(work);
            }
            WaitOutFrame(idle ? IdleFrameRate : _targetFps);
        }
        _gathered = false;
        Gather();
        long now = _clock.ElapsedTicks;
        bool input = _pending.Pointer.Length > 0 || _pending.Keys.Length > 0 || InputActive();
        if (input) _lastInput = now;
        if (draw || input) _lastActivity = now;
        if (draw) _lastDraw = now;
        FrameSeconds = (now - _lastFrameEnd) / (double)Stopwatch.Frequency;
        _lastFrameEnd = now;
        return draw;
    }

    Action? _idleWork;

    public void RunWhenIdle(Action work) => _idleWork = work;

    // The wait that follows is shortened by as long as the work took (it counts from the last frame's end).
    void RunIdleWork(Action work)
    {
        long start = _clock.ElapsedTicks;
        work();
        long took = _clock.ElapsedTicks - start;
        _waitTicks += took;
        IdleWorkRuns++;
        IdleWorkSeconds += took / (double)Stopwatch.Frequency;
        double frame = IdleFrameRate > 0 ? 1.0 / IdleFrameRate : 0;
        if ((_clock.ElapsedTicks - _lastFrameEnd) / (double)Stopwatch.Frequency > frame) IdleWorkLate++;
    }

    /// <summary>Idle-time work run so far, the seconds it took (inside <see cref="WaitedSeconds"/>), and how often it ran past the idle frame's due time.</summary>
    public int IdleWorkRuns { get; private set; }
    public double IdleWorkSeconds { get; private set; }
    public int IdleWorkLate { get; private set; }

    /// <summary>Seconds spent waiting out frames so far, idle-time work in those waits included (what a frame-time bench leaves out of the work).</summary>
    public double WaitedSeconds => _waitTicks / (double)Stopwatch.Frequency;
    long _waitTicks;

    // Thread.Sleep rather than raylib's WaitTime, which spins for the last part of every wait.
    void WaitOutFrame(int fps)
    {
        long start = _clock.ElapsedTicks;
        SleepOutFrame(fps);
        _waitTicks += _clock.ElapsedTicks - start;
        Raylib.PollInputEvents();
    }

    void SleepOutFrame(int fps)
    {
        if (fps > 0)
        {
            double remaining = 1.0 / fps - (_clock.ElapsedTicks - _lastFrameEnd) / (double)Stopwatch.Frequency;
            int ms = (int)(remaining * 1000.0);
            if (ms > 0) Thread.Sleep(ms);
        }
        else Thread.Sleep(1);
    }

    readonly List<RectangleF> _changed = new();

    static float AreaOf(List<RectangleF> areas)
    {
        float sum = 0;
        foreach (var r in areas) sum += r.Width * r.Height;
        return sum;
    }

    /// <summary>
    /// Draws and shows only the changed rectangles. The rest of the screen keeps the last frame shown,
    /// whatever the back buffer holds outside them, because only the rectangles are copied out.
    /// </summary>
    void PresentParts(DrawList list, List<RectangleF> areas)
    {
        Raylib.BeginDrawing();
        foreach (var area in areas) _graphics.Replay(list, area, list.Background);
        Rlgl.DrawRenderBatchActive();
        float k = DpiScale;
        int height = Raylib.GetRenderHeight();
        foreach (var area in areas)
        {
            int x0 = (int)MathF.Floor(area.X * k), x1 = (int)MathF.Ceiling(area.XMax * k);
            int yTop = (int)MathF.Floor(area.Y * k), yBottom = (int)MathF.Ceiling(area.YMax * k);
            _subPresent!.Copy(x0, height - yBottom, x1 - x0, yBottom - yTop);
        }
        // A small change with nobody touching the screen is a picture moving by itself (a hint, a
        // decoration): it keeps a smooth but lower rate.
        bool untouched = (_clock.ElapsedTicks - _lastInput) / (double)Stopwatch.Frequency > IdleAfterSeconds;
        WaitOutFrame(untouched && AmbientFrameRate > 0 && (_targetFps <= 0 || AmbientFrameRate < _targetFps) ? AmbientFrameRate : _targetFps);
    }

    /// <summary>
    /// Frames per second for a frame that changes only a small part of the screen when there was no
    /// input for <see cref="IdleAfterSeconds"/>; 0 keeps the target rate.
    /// </summary>
    public int AmbientFrameRate { get; set; } = 30;

    /// <summary>
    /// The largest changed part, as a share of the screen, that is drawn and shown on its own; a bigger
    /// change redraws the whole screen.
    /// </summary>
    public float PartialAreaLimit { get; set; } = 0.25f;
    /// <summary>Frames that were drawn and shown in part, for tests.</summary>
    public long PartialFrames { get; private set; }

    /// <summary>
    /// Frames per second while the picture has not changed and there was no input for
    /// <see cref="IdleAfterSeconds"/>; 0 keeps the target rate. Waking costs CPU on every frame, so a
    /// still screen is polled less often; the first input after a pause is seen within one such frame,
    /// and the full rate is back from then on.
    /// </summary>
    public int IdleFrameRate { get; set; } = 15;

    /// <summary>
    /// With no input for <see cref="IdleAfterSeconds"/>, how long the picture must stay unchanged
    /// before the idle rate applies (a motion may hold a frame or two before it moves on).
    /// </summary>
    public double SettleSeconds { get; set; } = 0.1;
    public double IdleAfterSeconds { get; set; } = 1.0;

    static bool InputActive() =>
        Raylib.GetMouseDelta() != System.Numerics.Vector2.Zero ||
        Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonDown(MouseButton.Right) ||
        Raylib.GetMouseWheelMove() != 0 ||
        Raylib.IsKeyDown(KeyboardKey.Tab) || Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.Right) ||
        Raylib.IsKeyDown(KeyboardKey.Up) || Raylib.IsKeyDown(KeyboardKey.Down) || Raylib.IsKeyDown(KeyboardKey.Enter) ||
        Raylib.IsKeyDown(KeyboardKey.Space);

    /// <summary>
    /// Saves the last drawn frame as PNG at <paramref name="path"/> (directories are created), at the
    /// logical size. The frame is drawn again from the kept list into an off-screen target, so it works
    /// however many frames were skipped since and whatever is in the window's back buffer.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (FramesDrawn == 0)
        {
            Log.Warning($"Screenshot {path}: nothing has been drawn yet");
            return false;
        }
        int w = Math.Max(1, _lastDrawnWidth), h = Math.Max(1, _lastDrawnHeight);
        var rt = Raylib.LoadRenderTexture(w, h);
        if (rt.Id == 0)
        {
            Log.Error($"Screenshot {path}: could not create a {w}x{h} render target");
            return false;
        }
        try
        {
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(ToRl(_last.Background));
            _graphics.Replay(_last);
            Raylib.EndTextureMode();
            byte[] px = RaylibGraphics.ReadBack(rt, w, h);
            // The window is opaque; blending into a target also blends alpha, so set it as shown.
            for (int i = 3; i < px.Length; i += 4) px[i] = 255;
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            bool ok = ExportPng(px, w, h, full);
            if (!ok) Log.Error($"Screenshot {full}: could not write the file");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot {path}: {e.Message}");
            return false;
        }
        finally { Raylib.UnloadRenderTexture(rt); }
    }

    static unsafe bool ExportPng(byte[] rgba, int width, int height, string path)
    {
        fixed (byte* p = rgba)
        {
            var img = new RlImage { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // raylib picks the format from the extension, so write under .png and move into place.
            string tmp = path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? path : path + ".tmp.png";
            if (!Raylib.ExportImage(img, tmp)) return false;
            if (!ReferenceEquals(tmp, path)) File.Move(tmp, path, overwrite: true);
            return true;
        }
    }

    static RlColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Close() => CloseAll?.Invoke();
}
