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
        GameObject.NoteStructureChange();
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
        GameObject.NoteStructureChange();
        FixedList.Remove(b);
        UpdateList.Remove(b);
        LateList.Remove(b);
        Enabled.Remove(b);
        _rt.Routines.StopAll(b);
        Guard(b, "OnDisable", static x => x.InvokeOnDisable());
    }

    /// <summary>
    /// Runs Start for every enabled behaviour that has not started yet. One that was disabled (or destroyed) before
    /// its Start leaves the list; its next enable queues it again, so the list never carries idle entries.
    /// </summary>
    public void RunPendingStarts()
    {
        for (var round = 0; round < 16 && _pendingStart.Count > 0; round++)
        {
            // Starts may queue more (objects made in a Start): those wait for the next round.
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            var progressed = false;
            foreach (var b in _startBatch)
            {
                if (!b.startQueued) continue; // dropped meanwhile
                b.startQueued = false;
                if (b.IsDestroyed || b.startCalled || !b.IsActiveAndEnabled) continue;
                b.startCalled = true;
                progressed = true;
                Guard(b, "Start", static x => x.InvokeStart());
            }
            _startBatch.Clear();
            if (!progressed) break;
        }
    }

    private readonly List<Behaviour> _startBatch = new();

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

/// <summary>
/// An ordered list of behaviours that can change while it is being walked, without copying it: a walk sees the
/// entries there when it began, in order; one removed meanwhile leaves a hole that the walk skips (and that is closed
/// when the last walk ends); one added meanwhile waits for the next walk.
/// </summary>
internal sealed class HookList
{
    private readonly List<Behaviour?> _items = new();
    private int _walks;
    private bool _holes;

    public int Count => _items.Count;

    public void Add(Behaviour b) => _items.Add(b);

    public void Remove(Behaviour b)
    {
        var i = _items.IndexOf(b);
        if (i < 0) return;
        if (_walks == 0) { _items.RemoveAt(i); return; }
        _items[i] = null;
        _holes = true;
    }

    /// <summary>Walks the list as it is now: <c>foreach (var b in list.Walk())</c>.</summary>
    public Walker Walk()
    {
        _walks++;
        return new Walker(this, _items.Count);
    }

    private void EndWalk()
    {
        if (--_walks > 0 || !_holes) return;
        _items.RemoveAll(static b => b is null);
        _holes = false;
    }

    public struct Walker : IDisposable
    {
        private readonly HookList _list;
        private readonly int _count;
        private int _index;
        private Behaviour? _current;

        internal Walker(HookList list, int count)
        {
            _list = list;
            _count = count;
            _index = -1;
            _current = null;
        }

        public readonly Walker GetEnumerator() => this;
        public readonly Behaviour Current => _current!;

        public bool MoveNext()
        {
            while (++_index < _count)
            {
                var b = _list._items[_index];
                if (b is null) continue;
                _current = b;
                return true;
            }
            return false;
        }

        public readonly void Dispose() => _list.EndWalk();
    }
}
