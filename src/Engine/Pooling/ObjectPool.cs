using System.Numerics;

namespace Engine.Pooling;

/// <summary>Components of pooled objects that want to hear when their object is handed out and taken back.</summary>
public interface IPoolable
{
    /// <summary>The object was handed out (it is active and placed).</summary>
    void OnSpawn();
    /// <summary>The object is being taken back (it is still active; it is deactivated right after).</summary>
    void OnDespawn();
}

/// <summary>
/// Pools copies of templates. A spawn reuses a taken-back copy when there is one and builds a fresh
/// one otherwise; a despawn tells its <see cref="IPoolable"/> components, kills the tweens that target
/// the copy or anything under it, deactivates it, stops its bodies (no velocity, spin or pending force
/// comes back with the next spawn), resets its rotation and scale to the template's and keeps it under a
/// hidden holder that survives scene loads. Delayed despawns count game seconds.
/// </summary>
public sealed class ObjectPool : IEngineModule
{
    private sealed class Entry
    {
        public required Template Template;
        public float AuthoredRotation;
        public Vector3 AuthoredScale = Vector3.One;
        public bool Spawned;
        public int Generation;
    }

    private readonly Dictionary<Template, Stack<GameObject>> _free = new();
    private readonly Dictionary<GameObject, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<(GameObject Obj, int Generation, double At)> _delayed = new();
    private EngineRuntime? _runtime;
    private GameObject? _holder;

    public static ObjectPool Of(EngineRuntime runtime) => runtime.GetModule<ObjectPool>();
    public static ObjectPool Current => EngineRuntime.Require().GetModule<ObjectPool>();

    public void Attach(EngineRuntime runtime)
    {
        _runtime = runtime;
        runtime.AddSystem(FramePhase.EndOfFrame, 50, RunDelayedDespawns);
    }

    /// <summary>Spawns a copy under <paramref name="parent"/> at the template's authored local placement.</summary>
    public GameObject Spawn(Template template, Transform? parent = null) => SpawnCore(template, parent, null, 0f);

    /// <summary>Spawns a copy at a world position and rotation (degrees), under <paramref name="parent"/>.</summary>
    public GameObject Spawn(Template template, Vector3 position, float rotation, Transform? parent = null) =>
        SpawnCore(template, parent, position, rotation);

    /// <summary>Spawns a copy and returns its component of type <typeparamref name="T"/> (searched in its children too).</summary>
    public T? Spawn<T>(Template template, Vector3 position, float rotation = 0f, Transform? parent = null) where T : class =>
        Spawn(template, position, rotation, parent).GetComponentInChildren<T>(includeInactive: true);

    /// <summary>Whether <paramref name="obj"/> came from the pool and is handed out now.</summary>
    public bool IsSpawned(GameObject? obj) => obj != null && _entries.TryGetValue(obj, out var e) && e.Spawned;

    /// <summary>Whether <paramref name="obj"/> is a copy the pool made (handed out or not).</summary>
    public bool IsPooled(GameObject? obj) => obj != null && _entries.ContainsKey(obj);

    /// <summary>Taken-back copies of <paramref name="template"/> waiting to be reused.</summary>
    public int FreeCount(Template template)
    {
        if (!_free.TryGetValue(template, out var stack)) return 0;
        return stack.Count(o => o != null);
    }

    /// <summary>Copies handed out now.</summary>
    public int SpawnedCount => _entries.Count(kv => kv.Value.Spawned && kv.Key != null);

    /// <summary>Builds <paramref name="count"/> copies ahead of time, so the first spawns allocate nothing.</summary>
    public void Prewarm(Template template, int count)
    {
        var made = new List<GameObject>(count);
        for (var i = 0; i < count; i++) made.Add(SpawnCore(template, null, null, 0f));
        foreach (var go in made) Despawn(go);
    }

    /// <summary>Takes the object back at once. An object the pool did not make is destroyed instead.</summary>
    public void Despawn(GameObject? obj)
    {
        if (obj == null) return;
        if (!_entries.TryGetValue(obj, out var entry))
        {
            Log.Warning("[ObjectPool] '" + obj.Name + "' was not spawned from a pool; destroying it instead.");
            EngineObject.Destroy(obj);
            return;
        }
        if (!entry.Spawned) return;
        entry.Spawned = false;
        entry.Generation++;

        foreach (var p in obj.GetComponentsInChildren<IPoolable>(includeInactive: true))
        {
            try { p.OnDespawn(); }
            catch (Exception e) { Log.Error("[ObjectPool] OnDespawn of '" + obj.Name + "' threw: " + e); }
        }
        if (obj == null) return; // destroyed by its own despawn hook
        // Nothing of the last life may reach into the next: its tweens stop, its bodies come to rest.
        _runtime?.FindModule<Tweening.TweenManager>()?.KillTargetsUnder(obj);
        obj.SetActive(false);
        foreach (var rb in obj.GetComponentsInChildren<Physics.Rigidbody2D>(includeInactive: true)) rb.PutToRest();
        obj.Transform.SetParent(Holder.Transform, worldPositionStays: false);
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalRotation = entry.AuthoredRotation;
        obj.Transform.LocalScale = entry.AuthoredScale;
        Stack(entry.Template).Push(obj);
    }

    /// <summary>Takes the object back after <paramref name="delay"/> seconds of game time (at once for 0 or less).</summary>
    public void Despawn(GameObject? obj, float delay)
    {
        if (obj == null) return;
        if (delay <= 0f || !_entries.TryGetValue(obj, out var entry))
        {
            Despawn(obj);
            return;
        }
        var now = _runtime?.Clock.GameTimeD ?? 0;
        _delayed.Add((obj, entry.Generation, now + delay));
    }

    /// <summary>Takes back every copy that is handed out.</summary>
    public void DespawnAll()
    {
        _delayed.Clear();
        foreach (var go in _entries.Where(kv => kv.Value.Spawned).Select(kv => kv.Key).ToArray())
            if (go != null) Despawn(go);
        Purge();
    }

    private GameObject SpawnCore(Template template, Transform? parent, Vector3? position, float rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        GameObject? go = null;
        var stack = Stack(template);
        while (stack.Count > 0 && go == null)
        {
            var candidate = stack.Pop();
            if (candidate != null) go = candidate;
            else _entries.Remove(candidate!);
        }

        Entry entry;
        if (go == null)
        {
            go = position.HasValue ? template.Instantiate(position.Value, rotation, parent) : template.Instantiate(parent);
            entry = new Entry
            {
                Template = template,
                AuthoredRotation = go.Transform.LocalRotation,
                AuthoredScale = go.Transform.LocalScale,
            };
            if (position.HasValue) entry.AuthoredRotation = 0f;
            _entries[go] = entry;
        }
        else
        {
            entry = _entries[go];
            go.Transform.SetParent(parent, worldPositionStays: false);
            if (parent == null) go.MoveToScene(EngineRuntime.Require().Scenes.ActiveScene, asRoot: true);
            go.Transform.LocalRotation = entry.AuthoredRotation;
            go.Transform.LocalScale = entry.AuthoredScale;
            if (position.HasValue)
            {
                go.Transform.Position = position.Value;
                go.Transform.Rotation = rotation;
            }
            else go.Transform.LocalPosition = Vector3.Zero;
            go.SetActive(true);
        }

        entry.Spawned = true;
        entry.Generation++;
        foreach (var p in go.GetComponentsInChildren<IPoolable>(includeInactive: true))
        {
            try { p.OnSpawn(); }
            catch (Exception e) { Log.Error("[ObjectPool] OnSpawn of '" + go.Name + "' threw: " + e); }
        }
        return go;
    }

    private Stack<GameObject> Stack(Template template)
    {
        if (!_free.TryGetValue(template, out var stack)) _free[template] = stack = new Stack<GameObject>();
        return stack;
    }

    private GameObject Holder
    {
        get
        {
            if (_holder != null) return _holder;
            _holder = new GameObject("[Pool]");
            EngineObject.DontDestroyOnLoad(_holder);
            return _holder;
        }
    }

    private void RunDelayedDespawns()
    {
        if (_delayed.Count == 0) return;
        var now = _runtime?.Clock.GameTimeD ?? 0;
        var due = new List<GameObject>();
        for (var i = _delayed.Count - 1; i >= 0; i--)
        {
            var (obj, gen, at) = _delayed[i];
            if (obj == null) { _delayed.RemoveAt(i); continue; }
            if (at > now) continue;
            _delayed.RemoveAt(i);
            // A copy taken back and handed out again since the call keeps its new life.
            if (_entries.TryGetValue(obj, out var e) && e.Spawned && e.Generation == gen) due.Add(obj);
        }
        for (var i = due.Count - 1; i >= 0; i--) Despawn(due[i]);
        if (_entries.Count > 64 && _runtime!.Clock.FrameCount % 120 == 0) Purge();
    }

    private void Purge()
    {
        foreach (var go in _entries.Keys.Where(k => k == null).ToArray()) _entries.Remove(go);
    }
}

/// <summary>Static front of the running engine's <see cref="ObjectPool"/>.</summary>
public static class PoolManager
{
    public static GameObject Spawn(Template template, Transform? parent = null) => ObjectPool.Current.Spawn(template, parent);
    public static GameObject Spawn(Template template, Vector3 position, float rotation, Transform? parent = null) =>
        ObjectPool.Current.Spawn(template, position, rotation, parent);
    public static T? Spawn<T>(Template template, Vector3 position, float rotation = 0f, Transform? parent = null) where T : class =>
        ObjectPool.Current.Spawn<T>(template, position, rotation, parent);
    public static void Despawn(GameObject? obj) => ObjectPool.Current.Despawn(obj);
    public static void Despawn(GameObject? obj, float delay) => ObjectPool.Current.Despawn(obj, delay);
    public static void DespawnAll() => ObjectPool.Current.DespawnAll();
}
