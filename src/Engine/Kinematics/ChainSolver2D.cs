using System.Numerics;

namespace Engine.Kinematics;

/// <summary>
/// Bends a chain of transforms so that its tip reaches for a target point (cyclic coordinate descent).
/// <see cref="Bones"/> runs from the root joint to the tip; every bone but the tip is a joint that turns
/// (its local rotation changes, nothing moves or stretches), so the bones keep their lengths and a
/// target out of reach leaves the chain pointing at it.
///
/// Angles are measured in each joint's parent space, so a mirrored parent (negative scale) bends the
/// chain the right way. <see cref="Weight"/> blends from the pose before the solve (0) to the solved
/// pose (1). With <see cref="AutoUpdate"/> it solves every LateUpdate; otherwise only on
/// <see cref="UpdateSolver"/>. A solve allocates nothing once the chain is set.
/// </summary>
public sealed class ChainSolver2D : Behaviour
{
    private Transform[] bones = Array.Empty<Transform>();
    private float[] startRotations = Array.Empty<float>();

    /// <summary>Root joint first, tip last.</summary>
    public Transform[] Bones
    {
        get => bones;
        set
        {
            bones = value ?? Array.Empty<Transform>();
            startRotations = new float[bones.Length];
        }
    }

    /// <summary>What the tip reaches for; when null, <see cref="TargetPosition"/> is used.</summary>
    public Transform? Target { get; set; }
    public Vector2 TargetPosition { get; set; }
    public float Weight { get; set; } = 1f;
    public int Iterations { get; set; } = 10;
    /// <summary>World distance at which the tip counts as there.</summary>
    public float Tolerance { get; set; } = 0.001f;
    public bool AutoUpdate { get; set; } = true;

    public Transform? Tip => bones.Length > 0 ? bones[^1] : null;

    /// <summary>The world point the tip reaches for now.</summary>
    public Vector2 CurrentTarget => Target != null ? Target.Position.XY() : TargetPosition;

    protected override void LateUpdate()
    {
        if (AutoUpdate) UpdateSolver();
    }

    /// <summary>Solves once, now.</summary>
    public void UpdateSolver()
    {
        if (bones.Length < 2) return;
        var weight = Mathf.Clamp01(Weight);
        if (weight <= 0f) return;
        for (var i = 0; i < bones.Length; i++)
            if (bones[i] == null) return;

        for (var i = 0; i < bones.Length - 1; i++) startRotations[i] = bones[i].LocalRotation;

        var target = CurrentTarget;
        var tip = bones[^1];
        var toleranceSq = Tolerance * Tolerance;
        for (var iteration = 0; iteration < Iterations; iteration++)
        {
            if (Vector2.DistanceSquared(tip.Position.XY(), target) <= toleranceSq) break;
            for (var i = bones.Length - 2; i >= 0; i--)
            {
                var joint = bones[i];
                var parent = joint.Parent;
                // In the parent's space a turn of the local rotation is a plain turn, mirrored or not.
                var jointAt = parent != null ? parent.InverseTransformPoint(joint.Position.XY()) : joint.Position.XY();
                var tipAt = parent != null ? parent.InverseTransformPoint(tip.Position.XY()) : tip.Position.XY();
                var targetAt = parent != null ? parent.InverseTransformPoint(target) : target;
                var toTip = tipAt - jointAt;
                var toTarget = targetAt - jointAt;
                if (toTip.LengthSquared() < 1e-12f || toTarget.LengthSquared() < 1e-12f) continue;
                var turn = MathF.Atan2(Cross(toTip, toTarget), Vector2.Dot(toTip, toTarget)) * Mathf.Rad2Deg;
                if (turn != 0f) joint.LocalRotation += turn;
            }
        }

        if (weight >= 1f) return;
        for (var i = 0; i < bones.Length - 1; i++)
        {
            var solved = bones[i].LocalRotation;
            bones[i].LocalRotation = startRotations[i] + Mathf.DeltaAngle(startRotations[i], solved) * weight;
        }
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
