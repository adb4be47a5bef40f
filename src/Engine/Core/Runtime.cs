using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The running game world: objects, components, the clock, scenes, routines and the frame loop.
/// One runtime is current at a time (<see cref="Current"/>); the host drives it frame by frame.
///
/// One frame, in this fixed order (tests rely on it):
///  1. advance the clock;
///  2. run work posted from other threads (decoding, HTTP, background checks);
///  3. dispatch input in arrival order (down, up, click, drag, enter, exit; keys);
///  4. first-frame steps of components that have not started;
///  5. per-frame steps;
///  6. resume routines whose waits are over;
///  7. tweens, animators and particles;
///  8. after-update steps;
///  9. destroy what was destroyed during the frame;
/// 10. run a pending scene load;
/// 11. build the draw list and present it (the backend skips drawing when nothing changed); audio.
/// </summary>
public sealed class Runtime : IDisposable
{
    static long _serial, _componentSerial;
    internal static long NextSerial() => Interlocked.Increment(ref _serial);
    internal static long NextComponentSerial() => Interlocked.Increment(ref _componentSerial);

    public static Runtime? Current { get; private set; }

    readonly List<Component> _components = new();
    readonly List<Component> _startQueue = new();
    readonly List<Component> _pendingCreate = new();
    readonly List<SceneObject> _destroyQueue = new();
    readonly List<Component> _destroyComponentQueue = new();
    readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    readonly List<IFrameSystem> _systems = new();
    int _buildDepth;
    int _liveObjects;
    bool _paused;
    readonly int _mainThreadId;

    public Clock Clock { get; } = new();
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public IPlatform Platform { get; }
    public EventSystem Input { get; }
    public Renderer Renderer { get; }
    public Tweens Tweens { get; }
    public PhysicsWorld Physics { get; } = new();
    public AudioSystem Audio { get; }
    public AnimatorSystem Animators { get; } = new();
    public ParticleSystems Particles { get; } = new();

    /// <summary>Live scene objects, for leak checks.</summary>
    public int LiveObjectCount => _liveObjects;
    public int LiveComponentCount => _components.Count;
    public bool IsPaused => _paused;
    public bool QuitRequested { get; private set; }

    public Runtime(IPlatform platform)
    {
        if (Current != null) throw new InvalidOperationException("Another runtime is running; dispose it first.");
        Platform = platform;
        _mainThreadId = Environment.CurrentManagedThreadId;
        Current = this;
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Input = new EventSystem(this);
        Renderer = new Renderer(this);
        Tweens = new Tweens(this);
        Audio = new AudioSystem(this);
        _systems.Add(Tweens);
        _systems.Add(Animators);
        _systems.Add(Particles);
    }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Runs the action on the main thread at the fixed point of the next frame. Safe from any thread.</summary>
    public void Post(Action action) => _mainThreadQueue.Enqueue(action);

    int _pendingJobs;
    readonly ManualResetEventSlim _jobFinished = new(false);

    /// <summary>
    /// When set (the default), each frame waits briefly for background work started in earlier frames,
    /// so that a load started in one frame completes in the next, in the window and headless alike.
    /// </summary>
    public bool AwaitBackgroundWork { get; set; } = true;
    public int PendingBackgroundJobs => Volatile.Read(ref _pendingJobs);

    /// <summary>Runs work on a worker thread and its result's continuation on the main thread.</summary>
    public void RunInBackground<T>(Func<T> work, Action<T> then)
    {
        Interlocked.Increment(ref _pendingJobs);
        Task.Run(() =>
        {
            try
            {
                var result = work();
                _mainThreadQueue.Enqueue(() => then(result));
            }
            catch (Exception ex)
            {
                _mainThreadQueue.Enqueue(() => ReportException(ex, null));
            }
            finally
            {
                Interlocked.Decrement(ref _pendingJobs);
                _jobFinished.Set();
            }
        });
    }

    void AwaitJobs()
    {
        var deadline = Environment.TickCount64 + 250;
        while (Volatile.Read(ref _pendingJobs) > 0 && Environment.TickCount64 < deadline)
        {
            _jobFinished.Wait(5);
            _jobFinished.Reset();
        }
    }

    /// <summary>Adds a per-frame system that runs with the tweens (step 7).</summary>
    public void AddSystem(IFrameSystem system) => _systems.Add(system);

    /// <summary>One frame. <paramref name="realSeconds"/> is the time the clock advances by.</summary>
    public void Step(double realSeconds, PointerState pointer)
    {
        _oneSample.Clear();
        _oneSample.Add(pointer);
        Step(realSeconds, _oneSample);
    }

    readonly InputFrame _oneSample = new();

    /// <summary>One frame with its input in arrival order (pointer samples and key presses).</summary>
    public void Step(double realSeconds, InputFrame input)
    {
        if (_paused) realSeconds = 0;
        Clock.Advance(realSeconds);
        DrainMainThread();
        Renderer.CheckCanvases();
        Input.Process(input);
        RunStarts();
        RunUpdates(late: false);
        Routines.ResumeAll();
        for (int i = 0; i < _systems.Count; i++)
        {
            try { _systems[i].Tick(Clock.DeltaTime); } catch (Exception ex) { ReportException(ex, null); }
        }
        RunUpdates(late: true);
        FlushDestroyed();
        Scenes.RunPendingLoad();
        Audio.Tick();
        Settings.SaveWhenDue();
    }

    void DrainMainThread()
    {
        if (AwaitBackgroundWork && Volatile.Read(ref _pendingJobs) > 0) AwaitJobs();
        // Only what was queued before this point runs now; work queued by these actions waits a frame.
        int n = _mainThreadQueue.Count;
        for (int i = 0; i < n && _mainThreadQueue.TryDequeue(out var a); i++)
        {
            try { a(); } catch (Exception ex) { ReportException(ex, null); }
        }
    }

    void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        int n = _startQueue.Count;
        int keep = 0;
        for (int i = 0; i < n; i++)
        {
            var c = _startQueue[i];
            if (c.Destroyed || c.Started) continue;
            if (!c.IsActiveAndEnabled) { _startQueue[keep++] = c; continue; }
            c.Started = true;
            try { c.OnStart(); } catch (Exception ex) { ReportException(ex, c); }
        }
        // Components queued while starting others run their first step next frame.
        for (int i = n; i < _startQueue.Count; i++) _startQueue[keep++] = _startQueue[i];
        _startQueue.RemoveRange(keep, _startQueue.Count - keep);
    }

    void RunUpdates(bool late)
    {
        var flag = late ? ComponentSteps.LateUpdate : ComponentSteps.Update;
        int n = _components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _components[i];
            if ((c.Steps & flag) == 0 || !c.Started || c.Destroyed || !c.IsActiveAndEnabled) continue;
            try { if (late) c.OnLateUpdate(); else c.OnUpdate(); }
            catch (Exception ex) { ReportException(ex, c); }
        }
    }

    /// <summary>Reports an exception from a step the way the engine does: one error line, the game goes on.</summary>
    public static void ReportException(Exception ex, Component? where)
    {
        var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : ex;
        Log.Error(where == null ? $"{inner.GetType().Name}: {inner.Message}" : $"{inner.GetType().Name} in {where}: {inner.Message}\n{inner.StackTrace}");
    }

    // ---- building: creation steps wait until a whole template or scene exists ----

    internal void Build(Action build)
    {
        _buildDepth++;
        try { build(); }
        finally
        {
            _buildDepth--;
            if (_buildDepth == 0) RunPendingCreates();
        }
    }

    void RunPendingCreates()
    {
        // Creation steps may add components or place templates; those join this list.
        for (int i = 0; i < _pendingCreate.Count; i++)
        {
            var c = _pendingCreate[i];
            if (c.Destroyed || c.Created) continue;
            if (!c.SceneObject.ActiveInHierarchy) continue; // created on first activation
            RunCreate(c);
        }
        _pendingCreate.Clear();
    }

    internal void ObjectCreated(SceneObject o) => _liveObjects++;

    internal void ComponentAdded(Component c)
    {
        _components.Add(c);
        if (_buildDepth > 0) { _pendingCreate.Add(c); return; }
        if (c.SceneObject.ActiveInHierarchy) RunCreate(c);
    }

    void RunCreate(Component c)
    {
        c.Created = true;
        try { c.OnCreate(); } catch (Exception ex) { ReportException(ex, c); }
        if (c.Destroyed) return;
        _startQueue.Add(c);
        if (c.Enabled && c.SceneObject.ActiveInHierarchy) RunEnable(c);
    }

    internal void RunEnable(Component c)
    {
        if (c.EnabledCalled) return;
        c.EnabledCalled = true;
        try { c.OnEnable(); } catch (Exception ex) { ReportException(ex, c); }
    }

    internal void RunDisable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        try { c.OnDisable(); } catch (Exception ex) { ReportException(ex, c); }
    }

    internal void ActivateSubtree(SceneObject o)
    {
        if (!o.ActiveSelf || o.Destroyed) return;
        foreach (var c in o.ComponentList.ToArray())
        {
            if (c.Destroyed) continue;
            if (!c.Created)
            {
                // Switched on while a template or scene is being built: created with the rest of the build.
                if (_buildDepth == 0) RunCreate(c);
                else if (!_pendingCreate.Contains(c)) _pendingCreate.Add(c);
            }
            else if (c.Enabled) RunEnable(c);
        }
        foreach (var child in o.Transform.ChildList.ToArray()) ActivateSubtree(child.SceneObject);
    }

    internal void DeactivateSubtree(SceneObject o)
    {
        // A routine ends with its object's activity.
        Routines.StopAllOf(o);
        foreach (var c in o.ComponentList.ToArray()) if (c.Created && !c.Destroyed) RunDisable(c);
        foreach (var child in o.Transform.ChildList.ToArray())
            if (child.SceneObject.ActiveSelf) DeactivateSubtree(child.SceneObject);
    }

    // ---- destruction ----

    internal void QueueDestroy(SceneObject o)
    {
        if (o.Destroyed) return;
        MarkDestroyed(o);
        _destroyQueue.Add(o);
    }

    internal void QueueDestroy(Component c)
    {
        if (c.Destroyed) return;
        c.Destroyed = true;
        Routines.StopAll(c);
        _destroyComponentQueue.Add(c);
    }

    static void MarkDestroyed(SceneObject o)
    {
        o.Destroyed = true;
        foreach (var c in o.Transform.ChildList) MarkDestroyed(c.SceneObject);
    }

    /// <summary>Destroys an object and its children at once (scene switches).</summary>
    internal void DestroyNow(SceneObject o)
    {
        if (!o.Destroyed) MarkDestroyed(o);
        if (!_destroyQueue.Contains(o)) _destroyQueue.Add(o);
        FlushDestroyed();
    }

    internal void FlushDestroyed()
    {
        for (int i = 0; i < _destroyComponentQueue.Count; i++)
        {
            var c = _destroyComponentQueue[i];
            FinishComponent(c, wasActive: c.SceneObject.ActiveInHierarchyIgnoringDestroy());
            c.SceneObject.ComponentList.Remove(c);
        }
        _destroyComponentQueue.Clear();

        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var o = _destroyQueue[i];
            if (o.Finished) continue;
            bool wasActive = o.ActiveInHierarchyIgnoringDestroy();
            if (o.Transform.Parent != null) o.Transform.Parent.ChildList.Remove(o.Transform);
            else o.SceneRef?.Roots.Remove(o);
            FinishObject(o, wasActive);
        }
        _destroyQueue.Clear();
        if (_anyDead) { _components.RemoveAll(static c => c.Destroyed); _anyDead = false; }
    }

    bool _anyDead;

    void FinishObject(SceneObject o, bool wasActive)
    {
        if (o.Finished) return;
        o.Finished = true;
        bool active = wasActive && o.ActiveSelf;
        foreach (var child in o.Transform.ChildList.ToArray()) FinishObject(child.SceneObject, active);
        foreach (var c in o.ComponentList.ToArray()) { c.Destroyed = true; FinishComponent(c, active); }
        Routines.StopAllOf(o);
        _liveObjects--;
    }

    void FinishComponent(Component c, bool wasActive)
    {
        _anyDead = true;
        Routines.StopAll(c);
        if (!c.Created) return;
        if (wasActive && c.EnabledCalled) RunDisable(c);
        try { c.OnDestroy(); } catch (Exception ex) { ReportException(ex, c); }
    }

    // ---- queries ----

    internal T? FindFirst<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed && c.Created && c.SceneObject.ActiveInHierarchy) return t;
        return null;
    }

    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.Destroyed && c.Created && c.SceneObject.ActiveInHierarchy) list.Add(t);
        return list;
    }

    /// <summary>Components in creation order (live ones), for the renderer and the event system.</summary>
    internal List<Component> AllComponents => _components;

    // ---- app life ----

    /// <summary>The app goes to the background (true) or comes back (false).</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        foreach (var c in _components.ToArray())
            if ((c.Steps & ComponentSteps.Pause) != 0 && c.Created && !c.Destroyed && c.IsActiveAndEnabled)
            {
                try { c.OnPause(paused); } catch (Exception ex) { ReportException(ex, c); }
            }
        // The app may never come back from the background: keep what it stored.
        if (paused) Settings.Save();
    }

    /// <summary>Asks the host to end the run after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>The quit steps of every live component.</summary>
    public void RunQuit()
    {
        foreach (var c in _components.ToArray())
            if ((c.Steps & ComponentSteps.Quit) != 0 && c.Created && !c.Destroyed && c.IsActiveAndEnabled)
            {
                try { c.OnQuit(); } catch (Exception ex) { ReportException(ex, c); }
            }
        Settings.Save();
    }

    public void Dispose()
    {
        // Whatever outlives the run (a static reference to a component) must count as absent.
        foreach (var c in _components)
        {
            c.Destroyed = true;
            if (c.SceneObject.IsAlive()) MarkDestroyed(RootOf(c.SceneObject));
        }
        if (Current == this) Current = null;
    }

    static SceneObject RootOf(SceneObject o)
    {
        while (o.Transform.Parent != null) o = o.Transform.Parent.SceneObject;
        return o;
    }
}

/// <summary>A piece of the frame that runs after routines (tweens, animation, particles).</summary>
public interface IFrameSystem { void Tick(float deltaTime); }
