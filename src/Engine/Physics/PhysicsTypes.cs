using System.Numerics;

namespace Engine.Physics;

/// <summary>How a rigid body moves: pushed by forces, moved only by its velocity, or not at all.</summary>
public enum RigidbodyType2D
{
    Dynamic,
    Kinematic,
    Static,
}

/// <summary>
/// How a body's transform follows it between physics steps: at the pose of the last step (None), or blended
/// between the last two step poses by how far the clock is into the next step (Interpolate), so a body at a
/// steady speed moves evenly from frame to frame even though 50 steps a second do not divide the frames.
/// </summary>
public enum RigidbodyInterpolation2D
{
    None,
    Interpolate,
}

/// <summary>Discrete bodies may tunnel through thin colliders at speed; continuous ones are swept each step.</summary>
public enum CollisionDetectionMode2D
{
    Discrete,
    Continuous,
}

/// <summary>How an added force is applied: as a force over the step, or as an instant impulse.</summary>
public enum ForceMode2D
{
    Force,
    Impulse,
}

/// <summary>An axis-aligned box in world units.</summary>
public readonly record struct Bounds2D(Vector2 Min, Vector2 Max)
{
    public Vector2 Center => (Min + Max) * 0.5f;
    public Vector2 Extents => (Max - Min) * 0.5f;
    public Vector2 Size => Max - Min;
    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;
    public bool Intersects(Bounds2D o) => o.Max.X >= Min.X && o.Min.X <= Max.X && o.Max.Y >= Min.Y && o.Min.Y <= Max.Y;
    public Bounds2D Encapsulate(Bounds2D o) => new(Vector2.Min(Min, o.Min), Vector2.Max(Max, o.Max));
}

/// <summary>The result of a ray or circle cast. A miss has no collider (and converts to false).</summary>
public struct RaycastHit2D
{
    public Collider2D? Collider;
    /// <summary>Where the ray or the circle touched the collider's surface.</summary>
    public Vector2 Point;
    /// <summary>Surface normal at the hit, pointing out of the collider (toward the caster).</summary>
    public Vector2 Normal;
    /// <summary>Distance travelled along the cast when it hit.</summary>
    public float Distance;
    /// <summary>Distance as a fraction of the cast's length (0..1).</summary>
    public float Fraction;
    /// <summary>For circle casts: the circle's centre at the moment of contact; for rays the hit point.</summary>
    public Vector2 Centroid;

    public readonly Rigidbody2D? Rigidbody => Collider?.AttachedRigidbody;
    public readonly Transform? Transform => Collider is { } c && c ? c.Transform : null;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider is { } c && c;
}

/// <summary>One point where two colliders touch.</summary>
public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal, float Separation);

/// <summary>
/// A collision as seen from one of the two colliders: the other collider and its body, where they touch, and how
/// fast the other one moves relative to this one.
/// </summary>
public sealed class Collision2D
{
    internal Collision2D(Collider2D collider, Collider2D other, Vector2 normal, ContactPoint2D[] contacts, Vector2 relativeVelocity)
    {
        Collider = collider;
        OtherCollider = other;
        Normal = normal;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>This side's collider.</summary>
    public Collider2D Collider { get; }
    /// <summary>The collider that was hit.</summary>
    public Collider2D OtherCollider { get; }
    public Rigidbody2D? OtherRigidbody => OtherCollider.AttachedRigidbody;
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;
    public GameObject GameObject => OtherCollider.GameObject;
    public Transform Transform => OtherCollider.Transform;
    /// <summary>Contact normal, pointing from the other collider toward this one (zero for an exit).</summary>
    public Vector2 Normal { get; }
    /// <summary>Touching points this step (empty for an exit).</summary>
    public IReadOnlyList<ContactPoint2D> Contacts { get; }
    public int ContactCount => Contacts.Count;
    public ContactPoint2D GetContact(int index) => Contacts[index];
    /// <summary>Velocity of the other body relative to this one at the first contact point (or the bodies' centres).</summary>
    public Vector2 RelativeVelocity { get; }
}

/// <summary>Layer masks built from the runtime's layer names.</summary>
public static class LayerMask
{
    public const int Everything = -1;
    public const int Nothing = 0;

    /// <summary>Layer index of a name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        var names = EngineRuntime.Require().LayerNames;
        for (var i = 0; i < names.Length; i++)
            if (names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer)
    {
        var names = EngineRuntime.Require().LayerNames;
        return layer is >= 0 and < 32 ? names[layer] ?? "" : "";
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Names a layer (0..31) so masks can refer to it.</summary>
    public static void SetLayerName(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0..31.");
        EngineRuntime.Require().LayerNames[layer] = name;
    }

    public static bool Contains(int mask, int layer) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;
}
