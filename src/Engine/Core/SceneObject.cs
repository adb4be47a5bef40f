namespace Engine;

/// <summary>
/// A named object in a scene: a transform with ordered children and a list of components.
/// A destroyed object counts as absent everywhere: test <see cref="IsAlive"/>, never compare with null alone.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> ComponentList = new();
    bool _activeSelf = true;
    internal bool Destroyed;
    internal bool Finished;
    internal Scene? SceneRef;
    internal readonly long Serial;

    public string Name { get; set; }
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public RectTransform? RectTransform => Transform as RectTransform;
    public Runtime Runtime { get; }

    /// <summary>True once marked to survive scene switches.</summary>
    public bool KeepsAcrossScenes => SceneRef != null && SceneRef.IsSurvivorScene;
    public Scene? Scene => SceneRef;

    /// <summary>Creates an object at the root of the active scene (or the scene being built).</summary>
    public SceneObject(string name = "Object", Transform? parent = null) : this(name, parent, false) { }

    SceneObject(string name, Transform? parent, bool ui)
    {
        Runtime = Runtime.Current ?? throw new InvalidOperationException("No runtime is running.");
        Name = name;
        Serial = Runtime.NextSerial();
        Transform = ui ? new RectTransform(this) : new Transform(this);
        SceneRef = Runtime.Scenes.SceneForNewObjects;
        SceneRef.Roots.Add(this);
        Runtime.ObjectCreated(this);
        if (parent != null) Transform.SetParent(parent, false);
    }

    /// <summary>Creates an object with a rectangular transform, for the screen-space interface.</summary>
    public static SceneObject CreateUI(string name, Transform? parent = null) => new(name, parent, true);

    public bool IsAlive() => !Destroyed;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject._activeSelf || t.SceneObject.Destroyed) return false;
            return true;
        }
    }

    /// <summary>Whether the object was active before it was marked destroyed.</summary>
    internal bool ActiveInHierarchyIgnoringDestroy()
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (!t.SceneObject._activeSelf) return false;
        return true;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || Destroyed) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        HierarchyActivationChanged(was);
    }

    /// <summary>Runs enable/disable (and late creation) steps when the effective activity of this subtree changed.</summary>
    internal void HierarchyActivationChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) Runtime.ActivateSubtree(this);
        else Runtime.DeactivateSubtree(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    Component AddComponent(Component c)
    {
        if (Destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        c.Attach(this);
        ComponentList.Add(c);
        Runtime.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList) if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList) if (type.IsInstanceOfType(c) && !c.Destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList) if (c is T t && !c.Destroyed) list.Add(t);
        return list;
    }

    /// <summary>Depth-first, this object first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.ChildList)
        {
            if (!includeInactive && !child.SceneObject._activeSelf) continue;
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) rather than a new list, for callers that ask every frame.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in ComponentList) if (c is T t && !c.Destroyed) list.Add(t);
        foreach (var child in Transform.ChildList) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>Marks this object (it must be at the root) to survive scene switches.</summary>
    public void KeepAcrossSceneLoads()
    {
        var root = this;
        while (root.Transform.Parent != null) root = root.Transform.Parent.SceneObject;
        Runtime.Scenes.MoveToSurvivors(root);
    }

    /// <summary>Destroys the object and its children at the end of the frame; it counts as absent at once.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.Destroyed) return;
        obj.Runtime.QueueDestroy(obj);
    }

    internal void DetachFromRoots() => SceneRef?.Roots.Remove(this);
    internal void AttachToRoots()
    {
        SceneRef ??= Runtime.Scenes.SceneForNewObjects;
        if (!SceneRef.Roots.Contains(this)) SceneRef.Roots.Add(this);
    }

    internal int RootIndex() => SceneRef?.Roots.IndexOf(this) ?? -1;

    public override string ToString() => Name;
}
