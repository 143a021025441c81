namespace Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>An authored scene: a name, a path, and the code that builds its objects.</summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name, string path, Action<Scene> build)
    {
        Name = name;
        Path = path;
        Build = build;
    }

    public string Name { get; }
    public string Path { get; }
    public Action<Scene> Build { get; }
}

/// <summary>A loaded (or loading) scene.</summary>
public sealed class Scene
{
    private static int s_nextHandle;
    internal readonly List<GameObject> roots = new();

    internal Scene(string name, string path, int buildIndex)
    {
        Name = name;
        Path = path;
        BuildIndex = buildIndex;
        Handle = ++s_nextHandle;
    }

    public string Name { get; }
    public string Path { get; }
    public int BuildIndex { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }
    public bool IsValid => IsLoaded;
    public IReadOnlyList<GameObject> RootObjects => roots;

    public override string ToString() => $"Scene '{Name}' ({Path})";
}

/// <summary>The progress of an asynchronous scene load or unload.</summary>
public sealed class SceneOperation : IWaitable
{
    internal SceneOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public Scene? Scene { get; internal set; }
    public event Action<SceneOperation>? Completed;
    bool IWaitable.KeepWaiting => !IsDone;

    /// <summary>Marks the operation done and hands back its listeners for the scene system to call.</summary>
    internal Action<SceneOperation>? Complete()
    {
        Progress = 1f;
        IsDone = true;
        return Completed;
    }
}

/// <summary>
/// Scenes of the build and the scenes open now. Loads and unloads are asynchronous: a load asked for
/// in frame N is built at the start of frame N + 1 (progress 0.9 meanwhile) and reports done there.
/// </summary>
public sealed class SceneSystem
{
    private readonly EngineRuntime _rt;
    private readonly List<Scene> _loaded = new();
    private readonly List<(SceneOperation Op, SceneDefinition? Def, Scene? Unload, LoadSceneMode Mode, long Frame)> _pending = new();
    private Scene? _active;
    private Scene? _building;

    internal SceneSystem(EngineRuntime rt)
    {
        _rt = rt;
        Persistent = new Scene("DontDestroyOnLoad", "", -1) { IsLoaded = true };
        Untitled = new Scene("Untitled", "", -1) { IsLoaded = true };
        _loaded.Add(Untitled);
    }

    public List<SceneDefinition> BuildList { get; } = new();
    public Scene Persistent { get; }
    internal Scene Untitled { get; }

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene?, Scene>? ActiveSceneChanged;

    /// <summary>Scenes open now, in load order (the persistent scene is not listed).</summary>
    public IReadOnlyList<Scene> Loaded => _loaded;
    public int SceneCount => _loaded.Count;
    public Scene GetSceneAt(int index) => _loaded[index];
    public int SceneCountInBuildSettings => BuildList.Count;
    public string GetScenePathByBuildIndex(int index) => index >= 0 && index < BuildList.Count ? BuildList[index].Path : "";

    public Scene ActiveScene => _active ?? _loaded.FirstOrDefault() ?? Untitled;

    internal Scene SceneForNewObjects => _building ?? ActiveScene;

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded) return false;
        var old = _active;
        _active = scene;
        if (!ReferenceEquals(old, scene)) Notify(nameof(ActiveSceneChanged), ActiveSceneChanged, d => ((Action<Scene?, Scene>)d)(old, scene));
        return true;
    }

    public Scene? GetSceneByName(string name) => _loaded.FirstOrDefault(s => s.Name == name);
    public Scene? GetSceneByPath(string path) => _loaded.FirstOrDefault(s => s.Path == path);

    public SceneDefinition? FindDefinition(string nameOrPath) =>
        BuildList.FirstOrDefault(d => d.Path == nameOrPath) ?? BuildList.FirstOrDefault(d => d.Name == nameOrPath);

    public SceneOperation? LoadSceneAsync(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        var def = FindDefinition(nameOrPath);
        if (def == null)
        {
            _rt.Logger.Error($"Scene '{nameOrPath}' couldn't be loaded because it is not in the build list.");
            return null;
        }
        var op = new SceneOperation(def.Name) { Progress = 0.9f };
        _pending.Add((op, def, null, mode, _rt.Clock.FrameCount));
        return op;
    }

    public SceneOperation? LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Additive) =>
        buildIndex >= 0 && buildIndex < BuildList.Count ? LoadSceneAsync(BuildList[buildIndex].Path, mode) : null;

    public SceneOperation? UnloadSceneAsync(Scene? scene)
    {
        if (scene == null || !scene.IsLoaded || ReferenceEquals(scene, Persistent)) return null;
        var op = new SceneOperation(scene.Name) { Progress = 0.5f, Scene = scene };
        _pending.Add((op, null, scene, LoadSceneMode.Additive, _rt.Clock.FrameCount));
        return op;
    }

    public SceneOperation? UnloadSceneAsync(string nameOrPath) =>
        UnloadSceneAsync(GetSceneByPath(nameOrPath) ?? GetSceneByName(nameOrPath));

    /// <summary>Loads a scene at once (the first scene of a host, and tests).</summary>
    public Scene LoadSceneNow(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        var def = FindDefinition(nameOrPath) ?? throw new ArgumentException($"Scene '{nameOrPath}' is not in the build list.");
        return Build(def, mode);
    }

    internal void ProcessPending()
    {
        if (_pending.Count == 0) return;
        ProcessDue(_rt.Clock.FrameCount);
    }

    // Apart from the check above so an idle frame makes no closure for the filter.
    private void ProcessDue(long frame)
    {
        var due = _pending.Where(p => p.Frame < frame).ToList();
        foreach (var p in due)
        {
            _pending.Remove(p);
            if (p.Def != null)
            {
                var scene = Build(p.Def, p.Mode);
                p.Op.Scene = scene;
            }
            else if (p.Unload != null)
            {
                Unload(p.Unload);
            }
            Notify(nameof(SceneOperation.Completed), p.Op.Complete(), d => ((Action<SceneOperation>)d)(p.Op));
        }
    }

    /// <summary>Calls every listener of a scene event; one that throws is logged and the rest (and the frame) go on.</summary>
    private void Notify(string what, Delegate? listeners, Action<Delegate> call)
    {
        if (listeners == null) return;
        foreach (var d in listeners.GetInvocationList())
        {
            try { call(d); }
            catch (Exception e) { _rt.Logger.Error($"A {what} listener threw: {e}"); }
        }
    }

    private Scene Build(SceneDefinition def, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
            foreach (var s in _loaded.ToArray()) Unload(s);

        var scene = new Scene(def.Name, def.Path, BuildList.IndexOf(def));
        _loaded.Add(scene);
        var activate = _active == null || ReferenceEquals(_active, Untitled) || mode == LoadSceneMode.Single;
        if (_loaded.Contains(Untitled) && Untitled.roots.Count == 0) _loaded.Remove(Untitled);

        var previous = _building;
        _building = scene;
        _rt.Lifecycle.BeginConstruction();
        try
        {
            def.Build(scene);
        }
        catch (Exception e)
        {
            _rt.Logger.Error($"Building scene '{def.Name}' failed: {e}");
        }
        finally
        {
            _building = previous;
            scene.IsLoaded = true;
            _rt.Lifecycle.EndConstruction();
        }
        // Only a loaded scene can be made active, so this waits for the build to finish.
        if (activate) SetActiveScene(scene);
        Notify(nameof(SceneLoaded), SceneLoaded, d => ((Action<Scene, LoadSceneMode>)d)(scene, mode));
        return scene;
    }

    private void Unload(Scene scene)
    {
        if (!_loaded.Remove(scene)) return;
        // Hooks of the dying objects may make new ones in this scene: they go with it.
        for (var pass = 0; pass < 64 && scene.roots.Count > 0; pass++)
            foreach (var root in scene.roots.ToArray()) _rt.Lifecycle.Destroy(root);
        scene.roots.Clear();
        scene.IsLoaded = false;
        if (ReferenceEquals(_active, scene))
        {
            _active = null;
            var next = _loaded.FirstOrDefault();
            if (next != null) SetActiveScene(next);
        }
        Notify(nameof(SceneUnloaded), SceneUnloaded, d => ((Action<Scene>)d)(scene));
    }

    internal void MoveToPersistent(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        root.MoveToScene(Persistent, asRoot: true);
    }

    /// <summary>Every scene whose objects take part in searches: open scenes, then the persistent one.</summary>
    internal IEnumerable<Scene> SearchOrder()
    {
        foreach (var s in _loaded.ToArray()) yield return s;
        yield return Persistent;
    }

    internal void UnloadAllForShutdown()
    {
        foreach (var s in _loaded.ToArray()) Unload(s);
        foreach (var root in Persistent.roots.ToArray()) _rt.Lifecycle.Destroy(root);
    }
}

/// <summary>Static front of the running engine's scenes.</summary>
public static class SceneManager
{
    private static SceneSystem S => EngineRuntime.Require().Scenes;
    public static SceneOperation? LoadSceneAsync(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Additive) => S.LoadSceneAsync(nameOrPath, mode);
    public static SceneOperation? UnloadSceneAsync(Scene? scene) => S.UnloadSceneAsync(scene);
    public static SceneOperation? UnloadSceneAsync(string nameOrPath) => S.UnloadSceneAsync(nameOrPath);
    public static Scene GetActiveScene() => S.ActiveScene;
    public static bool SetActiveScene(Scene scene) => S.SetActiveScene(scene);
    public static int SceneCount => S.SceneCount;
    public static Scene GetSceneAt(int i) => S.GetSceneAt(i);
    public static Scene? GetSceneByName(string name) => S.GetSceneByName(name);
    public static Scene? GetSceneByPath(string path) => S.GetSceneByPath(path);
    public static int SceneCountInBuildSettings => S.SceneCountInBuildSettings;
    public static string GetScenePathByBuildIndex(int i) => S.GetScenePathByBuildIndex(i);
}
