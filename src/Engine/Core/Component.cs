using System.Collections;

namespace Engine;

/// <summary>
/// Base of every component. The engine calls the steps in this order:
/// creation (inside the add, or once a whole template or scene is built, or on first activation),
/// enable, first frame (before the first per-frame step), per frame, after the frame's updates,
/// disable, destroy; pause/resume and quit when the app is suspended or ends.
/// </summary>
// The engine looks up the steps a component overrides and its animation-event receivers by
// reflection: keep those methods of every component type in a trimmed build.
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    SceneObject? _sceneObject;
    bool _enabled = true;
    internal bool Created, Started, Destroyed, EnabledCalled;
    internal readonly long Serial = Runtime.NextComponentSerial();
    internal ComponentSteps Steps;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => SceneObject.Transform;
    public RectTransform RectTransform => SceneObject.RectTransform ?? throw new InvalidOperationException($"'{SceneObject.Name}' has no rectangular transform.");
    public Runtime Runtime => SceneObject.Runtime;
    public string Name => _sceneObject?.Name ?? GetType().Name;

    internal void Attach(SceneObject owner) { _sceneObject = owner; Steps = ComponentStepsCache.Get(GetType()); }

    /// <summary>This component's type, with the methods reflection looks for kept in a trimmed build.</summary>
    [return: System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods)]
    internal Type ReflectedType() => GetType();

    public bool IsAlive() => !Destroyed && _sceneObject != null && !_sceneObject.Destroyed;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Destroyed || !Created || !SceneObject.ActiveInHierarchy) return;
            if (value) Runtime.RunEnable(this); else Runtime.RunDisable(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !Destroyed && _sceneObject != null && _sceneObject.ActiveInHierarchy;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>True when the app goes to the background, false when it comes back.</summary>
    protected internal virtual void OnPause(bool paused) { }
    protected internal virtual void OnQuit() { }

    /// <summary>Starts a routine owned by this component; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) { if (routine != null) Runtime.Routines.Stop(routine); }
    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Removes the component at the end of the frame; it counts as absent at once.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || c.Destroyed || c._sceneObject == null) return;
        c.Runtime.QueueDestroy(c);
    }

    public static void Destroy(SceneObject? obj) => SceneObject.Destroy(obj);

    /// <summary>The first live, active component of a kind in the loaded scenes, in creation order.</summary>
    public static T? FindFirst<T>() where T : class => Runtime.Current?.FindFirst<T>();

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>Which per-frame steps a component type overrides, so the loop calls only those.</summary>
[Flags]
internal enum ComponentSteps
{
    None = 0, Update = 1, LateUpdate = 2, Pause = 4, Quit = 8,
}

internal static class ComponentStepsCache
{
    static readonly Dictionary<Type, ComponentSteps> Cache = new();
    internal static ComponentSteps Get([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods)] Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var s)) return s;
            s = ComponentSteps.None;
            if (Overrides(t, nameof(Component.OnUpdate))) s |= ComponentSteps.Update;
            if (Overrides(t, nameof(Component.OnLateUpdate))) s |= ComponentSteps.LateUpdate;
            if (Overrides(t, nameof(Component.OnPause))) s |= ComponentSteps.Pause;
            if (Overrides(t, nameof(Component.OnQuit))) s |= ComponentSteps.Quit;
            Cache[t] = s;
            return s;
        }
    }

    static bool Overrides([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods)] Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
