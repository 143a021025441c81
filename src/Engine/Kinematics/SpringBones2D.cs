using System.Numerics;

namespace Engine.Kinematics;

/// <summary>
/// Secondary motion for a chain of bones (a hose, a tail): each bone's local rotation is a damped spring around the
/// rest rotation it had when the component first woke, kicked by the chain's own motion: when the chain's parent
/// turns, the bones lag behind the turn; when it speeds up or slows down, they swing against the change.
///
/// Switching the component off leaves the bones where they are (something else, a chain solver, may drive them);
/// switching it on again takes the pose it finds as the start of the swing, with no jump. Steps every LateUpdate on
/// game time, in fixed sub-steps so a long frame cannot blow the spring up. Allocates nothing per frame.
/// </summary>
public sealed class SpringBones2D : Behaviour
{
    private Transform[] bones = Array.Empty<Transform>();
    private float[] rest = Array.Empty<float>();
    private float[] velocity = Array.Empty<float>();
    private bool restTaken;
    private Vector2 lastRootPosition;
    private Vector2 lastRootVelocity;
    private float lastRootRotation;
    private bool hasLast;

    /// <summary>Root first. Every bone swings; set it before the component wakes (the rest pose is taken then).</summary>
    public Transform[] Bones
    {
        get => bones;
        set
        {
            bones = value ?? Array.Empty<Transform>();
            rest = new float[bones.Length];
            velocity = new float[bones.Length];
            restTaken = false;
        }
    }

    /// <summary>Pull back toward the rest rotation, per second squared per degree.</summary>
    public float Stiffness { get; set; } = 60f;
    /// <summary>Loss of swing, per second.</summary>
    public float Damping { get; set; } = 6f;
    /// <summary>How much of a turn of the chain's parent the bones lag behind (0 none, 1 all of it).</summary>
    public float TurnLag { get; set; } = 0.6f;
    /// <summary>Degrees of swing per unit per second squared of the parent's sideways acceleration.</summary>
    public float AccelerationSwing { get; set; } = 1.5f;
    /// <summary>No bone swings farther than this from its rest rotation, degrees.</summary>
    public float MaxAngle { get; set; } = 35f;

    private const float Step = 1f / 120f;

    /// <summary>The rotation bone <paramref name="i"/> springs back to.</summary>
    public float RestRotation(int i) => rest[i];

    protected override void Awake() => TakeRest();

    private void TakeRest()
    {
        if (restTaken) return;
        for (var i = 0; i < bones.Length; i++) rest[i] = bones[i] != null ? bones[i].LocalRotation : 0f;
        restTaken = true;
    }

    protected override void OnEnable()
    {
        Array.Clear(velocity);
        hasLast = false;
    }

    protected override void LateUpdate() => Simulate(Time.DeltaTime);

    /// <summary>Advances the swing by <paramref name="dt"/> seconds (the component does this each frame).</summary>
    public void Simulate(float dt)
    {
        if (bones.Length == 0 || bones[0] == null || dt <= 0f) return;
        TakeRest();
        var parent = bones[0].Parent;
        var rootPosition = bones[0].Position.XY();
        var rootRotation = parent != null ? parent.Rotation : 0f;
        float turn = 0f;
        var acceleration = Vector2.Zero;
        if (hasLast)
        {
            turn = Mathf.DeltaAngle(lastRootRotation, rootRotation);
            var v = (rootPosition - lastRootPosition) / dt;
            acceleration = (v - lastRootVelocity) / dt;
            lastRootVelocity = v;
        }
        lastRootPosition = rootPosition;
        lastRootRotation = rootRotation;
        hasLast = true;

        // The first bone keeps part of its world angle through the parent's turn: it lags behind it.
        if (bones[0] != null && turn != 0f) bones[0].LocalRotation -= turn * TurnLag;

        for (var t = dt; t > 0f; t -= Step)
        {
            var h = MathF.Min(Step, t);
            for (var i = 0; i < bones.Length; i++)
            {
                var bone = bones[i];
                if (bone == null) continue;
                var offset = Mathf.DeltaAngle(rest[i], bone.LocalRotation);
                // Sideways acceleration of the chain pushes each bone the other way.
                var angle = bone.Rotation * Mathf.Deg2Rad;
                var side = -(MathF.Cos(angle) * acceleration.Y - MathF.Sin(angle) * acceleration.X);
                var accel = -Stiffness * offset - Damping * velocity[i] + side * AccelerationSwing * (i + 1) / bones.Length;
                velocity[i] += accel * h;
                offset = Math.Clamp(offset + velocity[i] * h, -MaxAngle, MaxAngle);
                bone.LocalRotation = rest[i] + offset;
            }
        }
    }
}
