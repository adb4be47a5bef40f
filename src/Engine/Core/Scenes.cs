namespace Engine;

/// <summary>A loaded scene: its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = new();
    public string Name { get; }
    internal bool IsSurvivorScene { get; }
    internal Scene(string name, bool survivors = false) { Name = name; IsSurvivorScene = survivors; }
    public IReadOnlyList<SceneObject> RootObjects => Roots;
    public override string ToString() => Name;
}

/// <summary>
/// Scenes by name. Loading one (at the end of the frame) destroys the current scene's objects except
/// those marked to survive, raises <see cref="SceneUnloaded"/>, then builds the next scene.
/// </summary>
public sealed class SceneManager
{
    readonly Runtime _rt;
    readonly Dictionary<string, Action> _builders = new(StringComparer.Ordinal);
    readonly Scene _survivors = new("KeptAcrossScenes", survivors: true);
    string? _pending;

    internal SceneManager(Runtime rt)
    {
        _rt = rt;
        Active = new Scene("Untitled");
    }

    public Scene Active { get; private set; }
    public Scene Survivors => _survivors;
    internal Scene SceneForNewObjects => Active;

    /// <summary>Raised after a scene's objects are gone, before the next scene is built.</summary>
    public event Action<Scene>? SceneUnloaded;
    /// <summary>Raised after a scene was built and its objects' creation steps ran.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action build) => _builders[name] = build;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);
    public IEnumerable<string> Registered => _builders.Keys;

    /// <summary>Asks for a scene switch; it happens at the scene-load point of this frame.</summary>
    public void Load(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings");
            return;
        }
        _pending = name;
    }

    public bool LoadPending => _pending != null;

    internal void MoveToSurvivors(SceneObject root)
    {
        if (root.SceneRef == _survivors) return;
        root.SceneRef?.Roots.Remove(root);
        SetSceneRecursive(root, _survivors);
        _survivors.Roots.Add(root);
    }

    static void SetSceneRecursive(SceneObject o, Scene s)
    {
        o.SceneRef = s;
        foreach (var c in o.Transform.ChildList) SetSceneRecursive(c.SceneObject, s);
    }

    /// <summary>Runs a requested switch now; called by the frame at its fixed point.</summary>
    internal void RunPendingLoad()
    {
        if (_pending == null) return;
        var name = _pending;
        _pending = null;
        LoadNow(name);
    }

    /// <summary>Switches scenes at once (used for the first scene and by tests).</summary>
    public void LoadNow(string name)
    {
        if (!_builders.TryGetValue(name, out var build))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings");
            return;
        }
        var old = Active;
        foreach (var root in old.Roots.ToArray()) _rt.DestroyNow(root);
        old.Roots.Clear();
        _rt.FlushDestroyed();
        SceneUnloaded?.Invoke(old);

        Active = new Scene(name);
        _rt.Build(build);
        SceneLoaded?.Invoke(Active);
    }
}

/// <summary>
/// A named blueprint that builds a fresh hierarchy each time it is placed. The copy is named
/// after the template with "(Clone)" appended, and its components' creation steps run once the
/// whole copy is built, so builders can set fields first.
/// </summary>
public sealed class Template
{
    readonly Action<SceneObject> _build;
    readonly bool _ui;
    public string Name { get; }

    public Template(string name, Action<SceneObject> build, bool ui = false)
    {
        Name = name; _build = build; _ui = ui;
    }

    public SceneObject Instantiate(Transform? parent = null)
    {
        var rt = Runtime.Current ?? throw new InvalidOperationException("No runtime is running.");
        SceneObject root = null!;
        rt.Build(() =>
        {
            root = _ui ? SceneObject.CreateUI(Name + "(Clone)") : new SceneObject(Name + "(Clone)");
            if (parent != null) root.Transform.SetParent(parent, false);
            _build(root);
        });
        return root;
    }

    public override string ToString() => Name;
}
