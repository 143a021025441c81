using Engine;

namespace Game.Framework;

/// <summary>
/// The process-wide registry of scene services, keyed by the service's own class.
/// A lookup that misses searches the loaded scenes and initialises the service it finds on the spot,
/// so the creation order of services never matters to their clients.
/// </summary>
public static class ServiceProvider
{
    private static readonly Dictionary<Type, object> services = new();

    static ServiceProvider() => EngineRuntime.RegisterStaticReset(() => services.Clear());

    public static void AddService<T>(object service)
    {
        if (services.ContainsKey(typeof(T)))
        {
            Log.Info(typeof(T).Name + " service is already registered.");
            return;
        }
        services[typeof(T)] = service;
    }

    public static T? GetService<T>() where T : class
    {
        if (services.TryGetValue(typeof(T), out var existing)) return existing as T;

        var found = EngineObject.FindFirstObjectByType<ServiceScopeBase<T>>();
        if (found == null)
        {
            Log.Info("There is no service : " + typeof(T).Name);
            return null;
        }
        found.Init();
        return services.TryGetValue(typeof(T), out var registered) ? registered as T : null;
    }

    public static bool HasService<T>() => services.ContainsKey(typeof(T));

    public static void RemoveService<T>(object service)
    {
        if (services.TryGetValue(typeof(T), out var existing) && ReferenceEquals(existing, service))
            services.Remove(typeof(T));
    }

    /// <summary>Forgets every service (a fresh engine does this by itself).</summary>
    public static void Clear() => services.Clear();
}

/// <summary>Set-up and tear-down of a scene service.</summary>
public interface IServiceScope
{
    void Initialize();
    void DeInitialize();
}

/// <summary>
/// Base of every scene service: registers itself under <typeparamref name="T"/> when created,
/// refuses to run as a duplicate, and unregisters when destroyed.
/// </summary>
public abstract class ServiceScopeBase<T> : Behaviour, IServiceScope where T : class
{
    public bool IsInitialized { get; private set; }

    public virtual void Initialize() { }
    public virtual void DeInitialize() { }

    /// <summary>Runs once before the object's first frame.</summary>
    protected virtual void OnStart() { }

    /// <summary>The registration step: idempotent; run by creation or by a lookup that reaches here first.</summary>
    public void Init()
    {
        if (IsInitialized) return;
        if (ServiceProvider.HasService<T>())
        {
            Log.Warning("[ServiceScopeBase] Duplicate " + typeof(T).Name + " on '" + GameObject.Name +
                        "' \u2014 skipping Initialize(). Remove the duplicate from the scene.");
            return;
        }
        ServiceProvider.AddService<T>(this);
        Initialize();
        IsInitialized = true;
    }

    protected sealed override void Awake() => Init();

    protected sealed override void Start() => OnStart();

    protected sealed override void OnDestroy()
    {
        ServiceProvider.RemoveService<T>(this);
        DeInitialize();
    }
}

/// <summary>
/// The shared shape of the scene singletons: one static instance per class, found or created on
/// first access (a created one is named "{class}_Instance" and kept across scene loads), and a later
/// second copy destroys its own object at once.
/// </summary>
public abstract class SceneSingleton<T> : Behaviour where T : Behaviour, new()
{
    private static T? _instance;

    static SceneSingleton() => EngineRuntime.RegisterStaticReset(() => _instance = null);

    public static T Instance
    {
        get
        {
            // A copy destroyed with its scene counts as none, so the next scene's copy takes over.
            if (_instance != null) return _instance;
            _instance = EngineObject.FindFirstObjectByType<T>();
            if (_instance != null) return _instance;
            var go = new GameObject(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_Instance", typeof(T).Name));
            var created = go.AddComponent<T>();
            if (_instance == null) _instance = created;
            EngineObject.DontDestroyOnLoad(go);
            return _instance;
        }
    }

    /// <summary>Whether every instance is kept across scene loads, not only a created one.</summary>
    protected abstract bool AlwaysKeepAcrossLoads { get; }

    protected override void Awake()
    {
        if (_instance != null && !ReferenceEquals(_instance, this))
        {
            DestroyImmediate(GameObject);
            return;
        }
        _instance = (T)(object)this;
        if (AlwaysKeepAcrossLoads) DontDestroyOnLoad(GameObject);
    }
}

/// <summary>A scene singleton found or created on first access.</summary>
public abstract class MonoSingleton<T> : SceneSingleton<T> where T : Behaviour, new()
{
    protected sealed override bool AlwaysKeepAcrossLoads => false;
}

/// <summary>A singleton whose object is always kept across scene loads.</summary>
public abstract class SingletonDontDestroy<T> : SceneSingleton<T> where T : Behaviour, new()
{
    protected sealed override bool AlwaysKeepAcrossLoads => true;
}
