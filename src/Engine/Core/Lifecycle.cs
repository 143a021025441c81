using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Runs component hooks: creation, enable and disable, start, the per-step hooks and destruction.
/// Objects built as part of a scene or template are created first (authored fields set) and their
/// hooks run only when the whole batch is built, in creation order.
/// </summary>
internal sealed class Lifecycle
{
    [Flags]
    private enum Hooks { None = 0, Fixed = 1, Update = 2, Late = 4 }

    private static readonly ConcurrentDictionary<Type, Hooks> HookCache = new();

    private readonly EngineRuntime _rt;
    private readonly List<GameObject> _constructed = new();
    private readonly List<Behaviour> _pendingStart = new();
    private int _constructionDepth;

    internal readonly HookList FixedList = new();
    internal readonly HookList UpdateList = new();
    internal readonly HookList LateList = new();
    internal readonly HookList Enabled = new();

    public Lifecycle(EngineRuntime rt) => _rt = rt;

    public bool IsConstructing => _constructionDepth > 0;

    // ---- construction batches ----

    public void BeginConstruction() => _constructionDepth++;

    public void EndConstruction()
    {
        if (--_constructionDepth > 0) return;
        var batch = _constructed.ToArray();
        _constructed.Clear();
        foreach (var go in batch) go.UnderConstruction = false;
        foreach (var go in batch)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            foreach (var c in go.Components.ToArray())
            {
                if (c is not Behaviour b || b.IsDestroyed) continue;
                if (!go.ActiveInHierarchy) break;
                if (!b.awakeCalled) CallAwake(b);
                if (b.Enabled && !b.enabledCalled && !b.IsDestroyed && go.ActiveInHierarchy) CallEnable(b);
            }
        }
    }

    public void RegisterNewObject(GameObject go)
    {
        var scene = _rt.Scenes.SceneForNewObjects;
        go.Scene = scene;
        scene.roots.Add(go);
        if (_constructionDepth > 0)
        {
            go.UnderConstruction = true;
            _constructed.Add(go);
        }
    }

    public void OnBehaviourAdded(Behaviour b)
    {
        var go = b.GameObject;
        if (go.UnderConstruction || go.BeingDestroyed || !go.ActiveInHierarchy) return;
        CallAwake(b);
        if (b.Enabled && !b.IsDestroyed && go.ActiveInHierarchy && !b.enabledCalled) CallEnable(b);
    }

    public void ActivateTree(GameObject root)
    {
        foreach (var go in root.SelfAndDescendants().ToArray())
        {
            if (go.IsDestroyed || go.UnderConstruction || go.BeingDestroyed || !go.ActiveInHierarchy) continue;
            foreach (var c in go.Components.ToArray())
            {
                if (c is not Behaviour b || b.IsDestroyed) continue;
                if (!go.ActiveInHierarchy) break;
                if (!b.awakeCalled) CallAwake(b);
                if (b.Enabled && !b.enabledCalled && !b.IsDestroyed && go.ActiveInHierarchy) CallEnable(b);
            }
        }
    }

    public void DeactivateTree(GameObject root)
    {
        foreach (var go in root.SelfAndDescendants().ToArray())
        {
            // An OnDisable may have switched the tree back on: what is active again stays enabled.
            if (go.ActiveInHierarchy) continue;
            foreach (var c in go.Components.ToArray())
            {
                if (go.ActiveInHierarchy) break;
                if (c is Behaviour { enabledCalled: true } b) CallDisable(b);
            }
        }
    }

    public void TryEnable(Behaviour b)
    {
        var go = b.GameObject;
        if (go.UnderConstruction || go.BeingDestroyed || b.BeingDestroyed || !go.ActiveInHierarchy || b.enabledCalled) return;
        if (!b.awakeCalled) CallAwake(b);
        if (!b.IsDestroyed && b.Enabled && !b.enabledCalled) CallEnable(b);
    }

    public void TryDisable(Behaviour b)
    {
        if (b.enabledCalled) CallDisable(b);
    }

    // ---- hook calls ----

    private void CallAwake(Behaviour b)
    {
        b.awakeCalled = true;
        Guard(b, "Awake", static x => x.InvokeAwake());
    }

    private void CallEnable(Behaviour b)
    {
        b.enabledCalled = true;
        var hooks = HooksOf(b.GetType());
        if ((hooks & Hooks.Fixed) != 0) FixedList.Add(b);
        if ((hooks & Hooks.Update) != 0) UpdateList.Add(b);
        if ((hooks & Hooks.Late) != 0) LateList.Add(b);
        Enabled.Add(b);
        if (!b.startCalled && !b.startQueued)
        {
            b.startQueued = true;
            _pendingStart.Add(b);
        }
        Guard(b, "OnEnable", static x => x.InvokeOnEnable());
    }

    private void CallDisable(Behaviour b)
    {
        b.enabledCalled = false;
        FixedList.Remove(b);
        UpdateList.Remove(b);
        LateList.Remove(b);
        Enabled.Remove(b);
        _rt.Routines.StopAll(b);
        Guard(b, "OnDisable", static x => x.InvokeOnDisable());
    }

    /// <summary>Runs Start for every enabled behaviour that has not started yet.</summary>
    public void RunPendingStarts()
    {
        for (var round = 0; round < 16 && _pendingStart.Count > 0; round++)
        {
            var batch = _pendingStart.ToArray();
            var progressed = false;
            foreach (var b in batch)
            {
                if (b.IsDestroyed || b.startCalled)
                {
                    _pendingStart.Remove(b);
                    b.startQueued = false;
                    continue;
                }
                if (!b.IsActiveAndEnabled) continue;
                _pendingStart.Remove(b);
                b.startQueued = false;
                b.startCalled = true;
                progressed = true;
                Guard(b, "Start", static x => x.InvokeStart());
            }
            if (!progressed) break;
        }
    }

    public void Guard(Behaviour b, string hook, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e)
        {
            _rt.Logger.Error($"{b.GetType().Name}.{hook} on '{SafeName(b)}' threw: {e}");
        }
    }

    private static string SafeName(Behaviour b) => b.GameObjectOrNull?.Name ?? "?";

    // ---- destruction ----

    public void Destroy(EngineObject o)
    {
        switch (o)
        {
            case Transform t: Destroy(t.GameObject); break;
            case GameObject go: DestroyObject(go); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed || c.BeingDestroyed) return;
        c.BeingDestroyed = true;
        if (c is Behaviour b)
        {
            if (b.enabledCalled) CallDisable(b);
            if (b.awakeCalled) Guard(b, "OnDestroy", static x => x.InvokeOnDestroy());
        }
        if (c.IsDestroyed) return; // its own hooks destroyed the whole object meanwhile
        c.IsDestroyed = true;
        (c as Behaviour)?.CancelDestroyToken();
        if (c is IDestroyNotify n) n.OnDestroyedByEngine();
        c.GameObjectOrNull?.RemoveComponentEntry(c);
    }

    private void DestroyObject(GameObject root)
    {
        if (root.IsDestroyed || root.BeingDestroyed) return;
        var all = root.SelfAndDescendants().ToArray();
        foreach (var go in all) go.BeingDestroyed = true;
        foreach (var go in all)
            foreach (var c in go.Components.ToArray())
                if (c is Behaviour { enabledCalled: true } b) CallDisable(b);
        foreach (var go in all)
            foreach (var c in go.Components.ToArray())
                if (c is Behaviour { awakeCalled: true, IsDestroyed: false, BeingDestroyed: false } b) Guard(b, "OnDestroy", static x => x.InvokeOnDestroy());
        foreach (var go in all)
        {
            foreach (var c in go.Components)
            {
                if (c.IsDestroyed) continue;
                c.IsDestroyed = true;
                if (c is IDestroyNotify n) n.OnDestroyedByEngine();
            }
            go.IsDestroyed = true;
        }
        // After everything is marked: a callback on a token sees the whole tree destroyed.
        foreach (var go in all)
            foreach (var c in go.Components.ToArray())
                (c as Behaviour)?.CancelDestroyToken();
        if (root.Transform.Parent != null) root.Transform.DetachFromParentForDestroy();
        else root.Scene?.roots.Remove(root);
    }

    private static Hooks HooksOf(Type t) => HookCache.GetOrAdd(t, static type =>
    {
        var h = Hooks.None;
        if (Overrides(type, "FixedUpdate")) h |= Hooks.Fixed;
        if (Overrides(type, "Update")) h |= Hooks.Update;
        if (Overrides(type, "LateUpdate")) h |= Hooks.Late;
        return h;
    });

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>Engine-side components that must release resources (bodies, GPU data) when destroyed.</summary>
public interface IDestroyNotify
{
    void OnDestroyedByEngine();
}

/// <summary>An ordered list of behaviours that can change while it is being walked.</summary>
internal sealed class HookList
{
    private readonly List<Behaviour> _items = new();
    private Behaviour[] _snapshot = Array.Empty<Behaviour>();
    private bool _dirty;

    public int Count => _items.Count;

    public void Add(Behaviour b) { _items.Add(b); _dirty = true; }
    public void Remove(Behaviour b) { if (_items.Remove(b)) _dirty = true; }

    public Behaviour[] Snapshot()
    {
        if (_dirty) { _snapshot = _items.ToArray(); _dirty = false; }
        return _snapshot;
    }
}
