using System.Numerics;
using Engine;
using Engine.Physics;

namespace Game.Presentation;

/// <summary>
/// Tests every frame whether the first target near the object lies inside its view cone. The
/// object looks along its local X axis (our 2D forward). Targets are the colliders on
/// <see cref="targetMask"/> that overlap the circle of <see cref="radius"/> around it; the first
/// one the physics world reports is tested, by its object's position.
/// </summary>
public sealed class FieldOfView : Behaviour
{
    public float radius = 5f;
    /// <summary>Full cone angle in degrees.</summary>
    public float angle = 90f;
    public int targetMask;
    public int obstructionMask;
    public GameObject? playerRef;
    public bool canSeePlayer;

    /// <summary>The result of the last check (nothing in the game reads it).</summary>
    public bool LastResult { get; private set; }

    protected override void Update() => LastResult = FieldOfViewCheck();

    public bool FieldOfViewCheck()
    {
        var origin = Transform.Position;
        var target = FirstTargetInSphere(origin);
        if (target == null) return false;

        var d = Normalized(target.Position - origin);
        var forward = new Vector3(Transform.Right, 0f);
        return AngleBetween(forward, d) < angle * 0.5f;
    }

    private Transform? FirstTargetInSphere(Vector3 origin)
    {
        var hit = EngineRuntime.Require().GetModule<PhysicsWorld>().OverlapCircle(new Vector2(origin.X, origin.Y), radius, targetMask);
        return hit == null ? null : hit.Transform;
    }

    private static Vector3 Normalized(Vector3 v)
    {
        var len = v.Length();
        return len > 0.00001f ? v / len : Vector3.Zero;
    }

    /// <summary>Degrees between two directions; 0 when either is (nearly) zero.</summary>
    public static float AngleBetween(Vector3 from, Vector3 to)
    {
        var denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        var dot = Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * 57.29578f;
    }
}
