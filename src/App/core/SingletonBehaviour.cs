using Engine;

namespace Plimsa.GameUtils;

/// <summary>
/// Base of a component of which one instance is reachable through <see cref="Instance"/>: the one
/// created last. Its own destruction empties the slot; an older duplicate going leaves it alone.
/// </summary>
public abstract class SingletonBehaviour<T> : Component where T : SingletonBehaviour<T>
{
    // Kept per run: a new run starts with none.
    sealed class RunState { public T? Instance; }
    static RunState S => global::App.AppState.Current.Get<RunState>();
    static T? _instance { get => S.Instance; set => S.Instance = value; }

    /// <summary>The instance registered last; null before any and after a destruction.</summary>
    public static T? Instance
    {
        get => _instance != null && _instance.IsAlive() ? _instance : null;
        private set => _instance = value;
    }

    /// <summary>This component's transform, cached at creation.</summary>
    public new Transform Transform { get; private set; } = null!;

    protected override void OnCreate()
    {
        Instance = (T)this;
        Transform = SceneObject.Transform;
    }

    protected override void OnDestroy()
    {
        // A duplicate going away must not take the registered instance's slot with it.
        if (ReferenceEquals(_instance, this)) Instance = null;
    }

    /// <summary>Runs the action once after <paramref name="delay"/> seconds of game time; never inside the call.</summary>
    public void Invoke(Action action, float delay) => StartRoutine(InvokeRoutine(action, delay));

    System.Collections.IEnumerator InvokeRoutine(Action action, float delay)
    {
        yield return new WaitSeconds(delay);
        action.Invoke(); // an empty action fails here, as a null-reference error in the log
    }
}

/// <summary>
/// Base of a component made on first use when no scene holds one; it survives scene switches and
/// later duplicates destroy their own object.
/// </summary>
public abstract class PersistentSingletonBehaviour<T> : Component where T : PersistentSingletonBehaviour<T>, new()
{
    // Kept per run: a new run starts with none.
    sealed class RunState { public T? Instance; }
    static RunState S => global::App.AppState.Current.Get<RunState>();
    static T? _instance { get => S.Instance; set => S.Instance = value; }

    public static T Instance
    {
        get
        {
            if (_instance != null && _instance.IsAlive()) return _instance;
            var name = typeof(T).FullName ?? typeof(T).Name;
            Log.Info($"Creating singleton instance of {name}");
            var obj = new SceneObject(name);
            _instance = obj.AddComponent<T>();
            obj.KeepAcrossSceneLoads();
            return _instance;
        }
    }

    protected override void OnCreate()
    {
        if (_instance != null && _instance.IsAlive() && _instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = (T)this;
        SceneObject.KeepAcrossSceneLoads();
    }
}
