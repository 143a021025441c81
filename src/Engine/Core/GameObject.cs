namespace Engine;

/// <summary>
/// A scene object: a name, a tag, a layer, an active switch, a transform and its components.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private string _name;

    /// <summary>Creates an object in the scene being built (or the active scene).</summary>
    public GameObject(string name = "GameObject") : this(name, null, null) { }

    /// <summary>
    /// Creates an object. A transform that belongs to no object yet (for example a fresh UI rect
    /// transform) becomes this object's own transform; a transform of an existing object becomes the parent.
    /// </summary>
    public GameObject(string name, Transform? transformOrParent)
        : this(name,
            transformOrParent is { } t && t.GameObjectOrNull is null ? t : null,
            transformOrParent is { } p && p.GameObjectOrNull is not null ? p : null)
    {
    }

    /// <summary>Creates an object with its own transform instance under a parent (keeping the local placement).</summary>
    public GameObject(string name, Transform? ownTransform, Transform? parent)
    {
        _name = name;
        var rt = EngineRuntime.Require();
        if (ownTransform?.GameObjectOrNull is not null) throw new ArgumentException("That transform already belongs to an object.", nameof(ownTransform));
        Transform = ownTransform ?? new Transform();
        Transform.AttachTo(this);
        _components.Add(Transform);
        rt.Lifecycle.RegisterNewObject(this);
        if (parent != null) Transform.SetParent(parent, worldPositionStays: false);
    }

    /// <summary>The template whose copy this object is the root of, or null (objects a scene or code made).</summary>
    public Template? SourceTemplate { get; internal set; }

    public override string Name
    {
        get => _name;
        set => _name = value;
    }

    public Transform Transform { get; }
    public string Tag { get; set; } = "Untagged";
    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Layer index 0..31.</summary>
    public int Layer { get; set; }

    public Scene? Scene { get; internal set; }

    /// <summary>Set while the object belongs to a scene or template that is still being built: no hooks run yet.</summary>
    internal bool UnderConstruction { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public IReadOnlyList<Component> Components => _components;
    /// <summary>The same list as <see cref="Components"/>, for engine loops that must not allocate an enumerator (never change it).</summary>
    internal List<Component> ComponentList => _components;

    /// <summary>Bumped whenever an object or a behaviour is switched on or off anywhere (with <see cref="Transform.ChangeCount"/>, a cheap "did anything change" check).</summary>
    internal static long StructureChanges { get; private set; }

    internal static void NoteStructureChange() => StructureChanges++;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        NoteStructureChange();
        var was = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now == wasActive || UnderConstruction) return;
        var rt = EngineRuntime.Current;
        if (rt == null) return;
        if (now) rt.Lifecycle.ActivateTree(this);
        else rt.Lifecycle.DeactivateTree(this);
    }

    internal void MoveToScene(Scene? scene, bool asRoot)
    {
        if (ReferenceEquals(Scene, scene)) return;
        if (Transform.Parent == null) Scene?.roots.Remove(this);
        Scene = scene;
        if (asRoot && Transform.Parent == null) scene?.roots.Add(this);
        foreach (var c in Transform.children) c.GameObject.MoveToScene(scene, asRoot: false);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>
    /// Adds a component. <paramref name="configure"/> runs before any hook, the place to set authored fields.
    /// </summary>
    public T AddComponent<T>(Action<T>? configure) where T : Component, new()
    {
        if (typeof(Transform).IsAssignableFrom(typeof(T))) throw new InvalidOperationException("An object has exactly one transform.");
        var c = new T();
        c.AttachTo(this);
        _components.Add(c);
        configure?.Invoke(c);
        if (c is Behaviour b) EngineRuntime.Require().Lifecycle.OnBehaviourAdded(b);
        return c;
    }

    /// <summary>Adds a component of a runtime type (for authored content and tools).</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is not an addable component.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        c.AttachTo(this);
        _components.Add(c);
        if (c is Behaviour b) EngineRuntime.Require().Lifecycle.OnBehaviourAdded(b);
        return c;
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First component of type T on this object or its descendants, depth first in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var go = child.GameObject;
            if (!includeInactive && !go._activeSelf) continue;
            var found = go.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (includeInactive || ActiveInHierarchy) Collect(this, includeInactive, list);
        return list;

        static void Collect(GameObject go, bool inactive, List<T> into)
        {
            foreach (var c in go._components)
                if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var child in go.Transform.children)
                if (inactive || child.GameObject._activeSelf) Collect(child.GameObject, inactive, into);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Depth-first walk of this object and its descendants in hierarchy order.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        for (var i = 0; i < Transform.children.Count; i++)
            foreach (var d in Transform.children[i].GameObject.SelfAndDescendants())
                yield return d;
    }
}
