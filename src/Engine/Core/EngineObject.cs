namespace Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null,
/// so `if (obj == null)` and `if (!obj)` also catch objects that were destroyed.
/// (`is null` and `?.` do not: use them only where destruction cannot happen.)
/// </summary>
public abstract class EngineObject
{
    public abstract string Name { get; set; }

    /// <summary>True once the object was destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Set while its destruction hooks run: nothing on it may be enabled, and destroying it again does nothing.</summary>
    internal bool BeingDestroyed { get; set; }

    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aliveA = IsAlive(a);
        var aliveB = IsAlive(b);
        if (!aliveA && !aliveB) return true;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>Identity, as collections need it: two destroyed objects are still two objects.</summary>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys at the end of the frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject? o, float delay = 0f)
    {
        if (!IsAlive(o)) return;
        EngineRuntime.Require().ScheduleDestroy(o!, delay);
    }

    /// <summary>Destroys right now: every disable and destruction hook has run when this returns.</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (!IsAlive(o)) return;
        EngineRuntime.Require().DestroyNow(o!);
    }

    public static void DontDestroyOnLoad(GameObject go) => EngineRuntime.Require().Scenes.MoveToPersistent(go);

    public static T? FindFirstObjectByType<T>(bool includeInactive = false) where T : class =>
        EngineRuntime.Require().FindFirst<T>(includeInactive);

    public static List<T> FindObjectsByType<T>(bool includeInactive = false) where T : class =>
        EngineRuntime.Require().FindAll<T>(includeInactive);

    public static GameObject Instantiate(Template template, Transform? parent = null) =>
        template.Instantiate(parent);

    public static GameObject Instantiate(Template template, System.Numerics.Vector3 position, float rotation, Transform? parent = null) =>
        template.Instantiate(position, rotation, parent);

    /// <summary>
    /// A fresh copy of an object made from a template, under <paramref name="parent"/> at the template's local
    /// placement. Like every copy it carries the authored state only: what code set on the original after it was
    /// made (bindings, listeners, texts) is not copied. Null for an object no template made (a scene's own).
    /// </summary>
    public static GameObject? Instantiate(GameObject original, Transform? parent = null) =>
        original.SourceTemplate?.Instantiate(parent);
}
