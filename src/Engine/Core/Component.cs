using System.Collections;

namespace Engine;

/// <summary>
/// A piece of behaviour or data attached to a <see cref="GameObject"/>.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => GameObject.Transform;
    internal Scene? Scene => _gameObject?.Scene;

    public override string Name
    {
        get => _gameObject?.Name ?? GetType().Name;
        set { if (_gameObject != null) _gameObject.Name = value; }
    }

    public string Tag => GameObject.Tag;
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    internal void AttachTo(GameObject go) => _gameObject = go;
    internal GameObject? GameObjectOrNull => _gameObject;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public List<T> GetComponents<T>() where T : class => GameObject.GetComponents<T>();
}

/// <summary>
/// A component with a life cycle. Hooks run in this order:
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the object is first active (authored fields are already set).</item>
/// <item><see cref="OnEnable"/>: each time it becomes active and enabled.</item>
/// <item><see cref="Start"/>: once, before its first physics or frame step.</item>
/// <item><see cref="FixedUpdate"/> (each physics step), <see cref="Update"/> (each frame), <see cref="LateUpdate"/>.</item>
/// <item><see cref="OnDisable"/> and, when destroyed, <see cref="OnDestroy"/> (only if it was awake).</item>
/// </list>
/// Routines started on a behaviour stop when it is disabled or destroyed.
/// </summary>
public partial class Behaviour : Component
{
    private bool _enabled = true;

    internal bool awakeCalled;
    internal bool startCalled;
    internal bool enabledCalled; // OnEnable ran and OnDisable has not yet
    internal bool startQueued;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || !GameObjectAttached) return;
            var rt = EngineRuntime.Current;
            if (rt == null) return;
            if (value) rt.Lifecycle.TryEnable(this);
            else rt.Lifecycle.TryDisable(this);
        }
    }

    internal bool GameObjectAttached => GameObjectOrNull is not null;

    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && enabledCalled;

    private CancellationTokenSource? _destroyCancellation;

    /// <summary>
    /// Cancelled when this behaviour is destroyed (with its object, its scene or on its own): pass it to the waits
    /// of its async methods so none of them resumes on a destroyed object.
    /// </summary>
    public CancellationToken DestroyCancellationToken
    {
        get
        {
            if (IsDestroyed) return new CancellationToken(canceled: true);
            return (_destroyCancellation ??= new CancellationTokenSource()).Token;
        }
    }

    /// <summary>Cancels <see cref="DestroyCancellationToken"/> (the engine calls this as the behaviour is destroyed).</summary>
    internal void CancelDestroyToken()
    {
        var cts = _destroyCancellation;
        if (cts == null) return;
        try { cts.Cancel(); }
        catch (AggregateException e) { Log.Error($"{GetType().Name}: a callback of its destroy token threw: {e.InnerException}"); }
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }


    // The engine calls hooks through these, so game code overrides them as plain `protected override`.
    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void InvokeOnApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void InvokeOnApplicationQuit() => OnApplicationQuit();

    // ---- routines ----

    /// <summary>Starts a routine: it runs at once up to its first wait, then resumes at frame boundaries.</summary>
    public Routine StartRoutine(IEnumerator routine) => EngineRuntime.Require().Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null) EngineRuntime.Current?.Routines.Stop(routine);
    }

    public void StopAllRoutines() => EngineRuntime.Current?.Routines.StopAll(this);
}
