using Engine;

namespace App;

/// <summary>
/// One run of the app: its services and the state that lives as long as the run. <see cref="AppBoot"/>
/// makes one per start and every test world makes a fresh one, so nothing of one run reaches the next.
/// The static names the rest of the code calls (<see cref="AppServices"/>, <see cref="AppConfig.Current"/>,
/// <see cref="Progress.Store"/>, the scene handler's shared flags...) read and write the current run.
/// </summary>
public sealed class AppState
{
    /// <summary>The run the app's static names stand for. There is always one.</summary>
    public static AppState Current { get; private set; } = new();

    /// <summary>
    /// Ends the current run and makes a new one current: what the old one held is no longer reached
    /// and its data folder is free for the next. The engine's process-wide slots that a run fills are
    /// emptied too, so every run starts as the process does.
    /// </summary>
    public static AppState Begin()
    {
        Current.DataLock?.Dispose();
        Current.DataLock = null;
        var run = new AppState();
        Current = run;
        Settings.Store = new MemorySettingsStore();
        Application.Reset();
        Engine.Ads.AdNetwork.Current = null;
        AssetSystem.Current = null;
        Screen.SafeAreaOverride = null;
        Layers.Reset();
        return run;
    }

    // ---- services, set by AppBoot (or by a test) before the first scene loads ----
    public IDeviceInfo Device { get; set; } = new FakeDeviceInfo();
    public IUrlOpener Urls { get; set; } = new RecordingUrlOpener();
    public IAnalyticsSdk Analytics { get; set; } = new RecordingAnalyticsSdk();
    public string DataDir { get; set; } = Path.Combine(Path.GetTempPath(), "wobbo-matching-games");
    public string ContentDir { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");
    public AppConfig Config { get; set; } = new();
    /// <summary>The lock on the data folder while this run uses it.</summary>
    internal DataFolderLock? DataLock { get; set; }

    ISettingsStore _progress = new MemorySettingsStore();
    /// <summary>Where the child's progress is kept (another thread may save it).</summary>
    public ISettingsStore ProgressStore
    {
        get => Volatile.Read(ref _progress);
        set => Volatile.Write(ref _progress, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>The language of the grown-up texts.</summary>
    public string Language { get; set; } = GrownUpTexts.English;

    /// <summary>The generator behind every draw from the shared random sequence.</summary>
    public Random Random { get; set; } = new();

    // ---- what each class keeps for the run, made on first use ----
    readonly Dictionary<Type, object> _kept = new();

    /// <summary>
    /// The state a class of the app keeps for this run: one <typeparamref name="T"/> per run, made on
    /// first use. Each class keeps its own small state type private, so only it reaches it.
    /// </summary>
    public T Get<T>() where T : class, new()
    {
        lock (_kept)
        {
            if (_kept.TryGetValue(typeof(T), out var found)) return (T)found;
            var made = new T();
            _kept[typeof(T)] = made;
            return made;
        }
    }
}
