using System.Numerics;

namespace Engine.CameraRig;

/// <summary>
/// Moves a virtual camera after its follow target: the camera keeps <see cref="TrackedOffset"/> from
/// the target and closes the gap on each axis over roughly its damping in seconds (0 snaps at once).
/// </summary>
public sealed class FramingBody
{
    public float XDamping { get; set; } = 1f;
    public float YDamping { get; set; } = 1f;
    /// <summary>Damping of the Z offset (draw order only in 2D, kept for completeness).</summary>
    public float ZDamping { get; set; } = 1f;
    /// <summary>Where the camera sits relative to its target, in world units.</summary>
    public Vector3 TrackedOffset { get; set; }
    /// <summary>Keep the camera's own Z instead of following the target's.</summary>
    public bool KeepCameraZ { get; set; } = true;

    public Vector3 Damping
    {
        get => new(XDamping, YDamping, ZDamping);
        set { XDamping = value.X; YDamping = value.Y; ZDamping = value.Z; }
    }

    /// <summary>One step from <paramref name="current"/> toward the framed position of <paramref name="target"/>.</summary>
    public Vector3 Step(Vector3 current, Vector3 target, float deltaTime)
    {
        var goal = target + TrackedOffset;
        if (KeepCameraZ) goal.Z = current.Z;
        return new Vector3(
            Damp(current.X, goal.X, XDamping, deltaTime),
            Damp(current.Y, goal.Y, YDamping, deltaTime),
            Damp(current.Z, goal.Z, ZDamping, deltaTime));
    }

    /// <summary>Exponential approach that covers 99 % of the gap in <paramref name="damping"/> seconds.</summary>
    public static float Damp(float current, float goal, float damping, float deltaTime)
    {
        if (damping <= 0f || deltaTime < 0f) return goal;
        var k = 1f - MathF.Exp(-4.6f * deltaTime / damping);
        return current + (goal - current) * k;
    }
}

/// <summary>
/// A camera position the brain on the main camera can show. One is live at a time: the enabled one
/// with the highest <see cref="Priority"/>, the last enabled among equals. Its transform is where
/// it stands (moved by <see cref="Body"/> when it has a target); shakes of its noise and impulse
/// listener add on top without moving the transform.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    public int Priority { get; set; } = 10;
    public Transform? Follow { get; set; }
    /// <summary>Framed when there is no follow target (a 2D camera does not turn toward it).</summary>
    public Transform? LookAt { get; set; }
    /// <summary>How the camera follows; null leaves the transform where it is.</summary>
    public FramingBody? Body { get; set; } = new();
    /// <summary>Half the view height in world units: smaller is closer.</summary>
    public float OrthographicSize { get; set; } = 8f;

    internal long activationOrder;
    private bool _snapNextUpdate = true;

    /// <summary>What this camera shows this frame, shakes included (set by the rig each frame).</summary>
    public CameraState State { get; private set; }

    /// <summary>Jump onto the target on the next update instead of damping (used when it goes live).</summary>
    public void SnapToTarget() => _snapNextUpdate = true;

    protected override void OnEnable()
    {
        var rig = CameraRigSystem.Of(EngineRuntime.Require());
        activationOrder = rig.NextOrder();
        rig.cameras.Add(this);
        State = new CameraState(Transform.Position, Transform.Rotation, OrthographicSize);
    }

    protected override void OnDisable() => EngineRuntime.Current?.GetModule<CameraRigSystem>().cameras.Remove(this);

    internal void UpdateState(float deltaTime, float unscaledTime)
    {
        var target = Follow != null ? Follow : LookAt;
        if (Body != null && target != null)
        {
            var pos = _snapNextUpdate ? SnapPosition(target.Position) : Body.Step(Transform.Position, target.Position, deltaTime);
            Transform.Position = pos;
        }
        _snapNextUpdate = false;

        var state = new CameraState(Transform.Position, Transform.Rotation, OrthographicSize);
        var noise = GetComponent<CameraNoise>();
        if (noise != null && noise.IsActiveAndEnabled)
        {
            var (offset, roll) = noise.Sample();
            state.Position += new Vector3(offset, 0f);
            state.Rotation += roll;
        }
        var listener = GetComponent<ImpulseListener>();
        if (listener != null && listener.IsActiveAndEnabled)
        {
            var offset = ImpulseSystem.Of(EngineRuntime.Require()).Offset(unscaledTime, listener.ChannelMask) * listener.Gain;
            state.Position += new Vector3(offset, 0f);
        }
        State = state;
    }

    private Vector3 SnapPosition(Vector3 target)
    {
        var goal = target + Body!.TrackedOffset;
        if (Body.KeepCameraZ) goal.Z = Transform.Position.Z;
        return goal;
    }
}
