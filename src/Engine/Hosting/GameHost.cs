namespace Engine;

/// <summary>
/// Drives a runtime: the window host feeds real frame times and the window's pointer; the headless
/// host steps exactly <see cref="FixedStep"/> per frame. Focus loss and minimise pause the game,
/// their return resumes it, closing the window quits.
/// </summary>
public sealed class GameHost : IDisposable
{
    public const double FixedStep = 1.0 / 120;
    bool _hadFocus, _pausedByWindow, _quitDone, _forceDraw = true;

    public Runtime Runtime { get; }
    public IPlatform Platform { get; }

    public GameHost(IPlatform platform)
    {
        Platform = platform;
        Runtime = new Runtime(platform);
        // A session that ends (log off, shut down) saves as a quit does; the loop then ends.
        platform.Window.WhenSessionEnds(Quit);
        if (platform.Audio is RecordingAudioOutput rec) rec.Clock = () => Runtime.Clock.UnscaledTime;
        Texture.DecodesOnWorkers = false;
        Runtime.Scenes.SceneLoaded += _ =>
        {
            _sceneFrames.Enqueue(Texture.NextFrame());
            while (_sceneFrames.Count > Math.Max(1, TrimKeepsScreens)) _sceneFrames.Dequeue();
            _trimAt = Runtime.Clock.UnscaledTime + TrimAfterSeconds;
            _collectDue = false;
        };
    }

    // The frame each of the last few screens opened at, oldest first.
    readonly Queue<long> _sceneFrames = new();
    double? _trimAt;
    bool _collectDue;
    int _stillFrames;

    /// <summary>
    /// In a window, decode pictures from files on worker threads (see <see cref="Texture.DecodesOnWorkers"/>),
    /// so no frame waits for a decode; a headless run decodes at once and stays frame-exact.
    /// </summary>
    public bool DecodePicturesOnWorkers
    {
        get => Texture.DecodesOnWorkers;
        set => Texture.DecodesOnWorkers = value;
    }

    /// <summary>
    /// How many screens, the open one included, keep their pictures on the device through the trim: a
    /// screen the child comes back to soon finds its pictures there and needs no decode.
    /// </summary>
    public int TrimKeepsScreens { get; set; } = 1;

    /// <summary>Frames in a row that must show nothing new before the trim's collection runs.</summary>
    public const int StillFramesBeforeCollect = 3;
    bool _firstFrameShown;
    readonly List<Action> _afterFirstFrame = new();

    /// <summary>
    /// Runs the action once the first frame is on screen (at once if it already is): start-up work the
    /// first picture need not wait for, such as loads that would hold that frame back.
    /// </summary>
    public void AfterFirstFrame(Action action)
    {
        if (_firstFrameShown) action();
        else _afterFirstFrame.Add(action);
    }

    void ShowedFirstFrame()
    {
        _firstFrameShown = true;
        // The sound device opens now, long before the first sound.
        _ = Platform.Audio.Ready;
        foreach (var a in _afterFirstFrame) a();
        _afterFirstFrame.Clear();
    }

    /// <summary>
    /// Seconds after a scene opens when, in a window, the pictures no screen drew since it opened leave
    /// the graphics device (they come back from their files when shown again) and the garbage of loading
    /// is collected, so a screen holds what it shows rather than everything seen since the start.
    /// </summary>
    public double TrimAfterSeconds { get; set; } = 2;

    void TrimIfDue(bool drew)
    {
        _stillFrames = drew ? 0 : _stillFrames + 1;
        if (_trimAt is { } at && Runtime.Clock.UnscaledTime >= at)
        {
            _trimAt = null;
            Texture.DropPrefetched();
            // Cheap: only the device's copies go. The collection waits for a still screen.
            Texture.EvictUnused(Platform.Graphics, _sceneFrames.Count > 0 ? _sceneFrames.Peek() : 0);
            _collectDue = true;
            return;
        }
        // Loading leaves garbage behind (decoded pixels and sounds, large objects that only a full
        // collection frees); an aggressive collection also hands the emptied memory back to the system.
        // It stops every thread for several milliseconds, so it runs only while the screen stands still
        // and nobody touches it: no frame that shows something new, and no input, waits for it.
        // A window runs it in the wait of an idle frame, which it only shortens.
        if (_collectDue && _stillFrames >= StillFramesBeforeCollect && Untouched(_input))
        {
            _collectDue = false;
            Platform.Window.RunWhenIdle(Collect);
        }
    }

    static readonly Action Collect = static () =>
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
    };

    static bool Untouched(InputFrame input)
    {
        if (input.Keys.Length > 0) return false;
        foreach (var p in input.Pointer) if (p.Down || p.Wheel != 0) return false;
        return true;
    }

    Func<PointerState>? _pointerSource;
    readonly InputFrame _input = new();

    /// <summary>
    /// Replaces the window's pointer with one sample per frame (the scripted player); setting it
    /// replaces <see cref="InputSource"/> too, and null gives the window back.
    /// </summary>
    public Func<PointerState>? PointerSource
    {
        get => _pointerSource;
        set
        {
            _pointerSource = value;
            InputSource = value == null ? null : frame => frame.Add(value());
        }
    }

    /// <summary>
    /// Replaces the window's input: fills each frame's pointer samples and keys (tests inject bursts
    /// here, such as a press and its release in one frame).
    /// </summary>
    public Action<InputFrame>? InputSource { get; set; }

    public double Time => Runtime.Clock.Time;
    public bool Finished { get; private set; }

    /// <summary>Where the last frame's time went, in stopwatch ticks (present includes any wait for the frame's turn).</summary>
    public readonly record struct FrameParts(long Input, long Update, long Build, long Present, long Trim);

    /// <summary>The parts of the last <see cref="Frame"/>, for frame-time benches.</summary>
    public FrameParts LastFrameParts { get; private set; }

    /// <summary>Runs one frame: input, the runtime's steps, the draw list, present.</summary>
    public void Frame()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var win = Platform.Window;
        if (Platform.IsInteractive) WatchWindow(win);
        _input.Clear();
        if (InputSource != null) InputSource(_input);
        else win.PollInput(_input);
        double dt = Platform.IsInteractive ? win.FrameSeconds : FixedStep;
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        Runtime.Step(dt, _input);
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp(), t3 = t2;
        Texture.WorkedBeforeDrawing(System.Diagnostics.Stopwatch.GetElapsedTime(t0, t2));
        bool drew = false;
        if (win.WantsDrawList)
        {
            var list = Runtime.Renderer.Build();
            t3 = System.Diagnostics.Stopwatch.GetTimestamp();
            drew = win.Present(list, _forceDraw);
            _forceDraw = false;
        }
        Texture.NextFrame();
        if (!_firstFrameShown) ShowedFirstFrame();
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (Platform.IsInteractive) TrimIfDue(drew);
        LastFrameParts = new FrameParts(t1 - t0, t2 - t1, t3 - t2, t4 - t3, System.Diagnostics.Stopwatch.GetTimestamp() - t4);
        if (win.CloseRequested || Runtime.QuitRequested) Quit();
    }

    void WatchWindow(IWindow win)
    {
        if (win.Focused) _hadFocus = true;
        // A window that never had focus (a display without a window manager) is not paused for lacking it.
        bool away = win.Minimized || (_hadFocus && !win.Focused);
        if (away != _pausedByWindow)
        {
            _pausedByWindow = away;
            Runtime.SetPaused(away);
            if (!away) _forceDraw = true;
        }
        if (win.Resized) _forceDraw = true;
    }

    /// <summary>Runs the quit steps once and ends the loop.</summary>
    public void Quit()
    {
        if (_quitDone) return;
        _quitDone = true;
        Runtime.RunQuit();
        Finished = true;
    }

    /// <summary>Runs until quit, or until <paramref name="quitAfterSeconds"/> of game time have passed.</summary>
    public void Run(double? quitAfterSeconds = null, string? screenshotPath = null)
    {
        while (!Finished)
        {
            Frame();
            if (quitAfterSeconds is { } q && Runtime.Clock.Time >= q - 1e-9)
            {
                if (screenshotPath != null)
                {
                    if (Platform.Window.SaveScreenshot(screenshotPath)) Log.Info($"Screenshot saved to {screenshotPath}");
                    else Log.Warning($"Screenshot could not be saved to {screenshotPath}");
                }
                Quit();
            }
        }
    }

    // ---- test helpers: wait in frames, never in wall-clock time ----

    public void Step(int frames = 1) { for (int i = 0; i < frames && !Finished; i++) Frame(); }

    /// <summary>
    /// Runs the frames that many seconds take at the fixed step (8 s = 960 frames), whatever the time
    /// scale; counting game time instead would never end while the game is paused or its time stopped.
    /// </summary>
    public void RunFor(double seconds) => Step((int)Math.Ceiling(seconds / FixedStep - 1e-6));

    /// <summary>Steps until the condition holds; returns the frames it took, or throws after maxFrames.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; ; i++)
        {
            if (condition()) return i;
            if (i == maxFrames) break;
            Frame();
        }
        throw new TimeoutException($"Condition not met within {maxFrames} frames.");
    }

    public void Dispose()
    {
        Runtime.Dispose();
    }
}
