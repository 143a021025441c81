using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Tweening;
using Game.Framework;

namespace Game.Submarine;

/// <summary>
/// Steers the submarine's body from the joystick vector. Each physics step, while enabled, it turns
/// the body toward the stick heading at a limited angular speed, sets the velocity to stick ×
/// "MovementSpeed" plus a recoil that decays at <see cref="recoilDamping"/> units per second², and keeps
/// the boat below the water surface. While the drill digs, a new heading (the first stick input, or a
/// change of more than <see cref="directionChangeAngle"/>) freezes the turn for <see cref="rotationDelay"/>
/// so the nose stays in the hole. Each frame, after the others, the picture is mirrored when the nose
/// passes from one side to the other (not while carried by the crane).
///
/// A stick vector counts as input only when its length exceeds 0.1. The control lock counts down only
/// in enabled steps and <see cref="LockControl"/> keeps the larger of the two remaining times.
/// </summary>
public sealed class MovementSystem : Behaviour
{
    public float moveSpeed = 5f;
    public float rotationSpeed = 180f;
    public float recoilDamping = 8f;
    public float flipDuration = 0.15f;
    public float rotationDelay = 1f;
    public float directionChangeAngle = 45f;
    /// <summary>World y of the water surface; the boat never rises above it.</summary>
    public float waterSurfaceY = 49f;
    /// <summary>The lamp, mirrored with the picture.</summary>
    public Transform? lightTransform;

    public const float FLIP_DEADZONE = 0.01f;
    public const float MoveInputThreshold = 0.01f;

    private Rigidbody2D? rb;
    private Vector2 moveInput;
    private Vector2 recoilVelocity;
    private float controlLockTimer;
    private bool isEnabled = true;
    private readonly HashSet<object> blockers = new();
    private bool isCarried;
    private bool wasMoving;
    private bool isDigging;
    private bool hadMoveInput;
    private bool driftActive;
    private float moveElapsed;
    private Vector2 headingRef;
    private int facingSign = 1;
    private Tween? flipTween;
    private float baseScaleY = 1f;
    private float baseLightZ;
    private UBoatStatData? movementSpeedStat;

    public event Action<bool>? OnMoveStateChange;
    public event Action<Vector2>? OnTargetDirectionChanged;

    public bool HasMoveInput => IsStickInput(moveInput);
    /// <summary>Switched on and blocked by no owner.</summary>
    public bool IsMovementEnabled => isEnabled && blockers.Count == 0;
    public bool IsCarried => isCarried;
    public bool IsDigging => isDigging;
    public Vector2 MoveInput => moveInput;
    public Vector2 RecoilVelocity => recoilVelocity;
    public float ControlLockRemaining => controlLockTimer;
    public int FacingSign => facingSign;
    public float MoveSpeed => moveSpeed;
    public Rigidbody2D? Body => rb;

    /// <summary>
    /// Whether a stick vector counts as input: its squared length exceeds <see cref="MoveInputThreshold"/>, that
    /// is its length exceeds 0.1. Compared as lengths, so a stick of exactly 0.1 (10 px of a 100 px stick) does
    /// not count, which squaring in floats would get wrong.
    /// </summary>
    public static bool IsStickInput(Vector2 v) => v.Length() > StickThreshold;

    private static readonly float StickThreshold = MathF.Sqrt(MoveInputThreshold);

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody2D>();
        baseScaleY = MathF.Abs(Transform.LocalScale.Y);
        if (lightTransform != null) baseLightZ = WrapAngle(lightTransform.LocalRotation);
    }

    public void Init(UBoatCharacter character)
    {
        movementSpeedStat = character.StatHandler?.GetStat(StatKeys.MovementSpeed);
        if (movementSpeedStat == null)
        {
            Log.Warning("[MovementSystem] No \"MovementSpeed\" stat: the boat keeps its authored speed.");
            return;
        }
        moveSpeed = character.StatHandler!.GetCurrentValue(movementSpeedStat);
        movementSpeedStat.OnStatUpgrade += OnMovementSpeedUpgraded;
    }

    public void OnMovementSpeedUpgraded(int level)
    {
        if (movementSpeedStat != null) moveSpeed = movementSpeedStat.GetValueAtLevel(level);
    }

    public void SetMoveInput(Vector2 direction)
    {
        moveInput = direction;
        var moving = IsStickInput(direction);
        if (moving != wasMoving)
        {
            wasMoving = moving;
            OnMoveStateChange?.Invoke(moving);
        }
        OnTargetDirectionChanged?.Invoke(direction);
    }

    public void ApplyRecoil(Vector2 impulse) => recoilVelocity += impulse;

    public void LockControl(float duration) => controlLockTimer = MathF.Max(controlLockTimer, duration);

    public void SetDigging(bool digging) => isDigging = digging;

    public void SetMovementEnabled(bool enabled)
    {
        isEnabled = enabled;
        if (!enabled) SetMoveInput(Vector2.Zero);
    }

    /// <summary>A block held by <paramref name="owner"/> apart from the switch (see <see cref="InputHandler.SetInputBlocked"/>).</summary>
    public void SetMovementBlocked(object owner, bool blocked)
    {
        if (blocked ? blockers.Add(owner) : blockers.Remove(owner))
            if (blocked) SetMoveInput(Vector2.Zero);
    }

    /// <summary>While carried the body is not simulated, so the crane alone moves it.</summary>
    public void SetCarried(bool carried)
    {
        isCarried = carried;
        if (rb != null) rb.Simulated = !carried;
    }

    /// <summary>Puts the boat at <paramref name="position"/> at rest, with no lock, drift or recoil left.</summary>
    public void Teleport(Vector2 position)
    {
        controlLockTimer = 0f;
        moveElapsed = 0f;
        hadMoveInput = false;
        driftActive = false;
        recoilVelocity = Vector2.Zero;
        if (rb != null)
        {
            // The jump must not be blended in as motion.
            var interpolation = rb.Interpolation;
            rb.Interpolation = RigidbodyInterpolation2D.None;
            rb.Velocity = Vector2.Zero;
            rb.AngularVelocity = 0f;
            rb.Position = position;
            rb.Interpolation = interpolation;
        }
        else
        {
            Transform.Position = new Vector3(position, Transform.Position.Z);
        }
    }

    protected override void FixedUpdate()
    {
        if (rb == null) return;
        var dt = Time.FixedDeltaTime;
        if (!IsMovementEnabled)
        {
            recoilVelocity = Vector2.Zero;
            rb.Velocity = Vector2.Zero;
            return;
        }

        if (controlLockTimer > 0f) controlLockTimer -= dt;
        var u = controlLockTimer > 0f ? Vector2.Zero : moveInput;

        if (IsStickInput(u))
        {
            var previous = hadMoveInput;
            hadMoveInput = true;
            if (isDigging && (!previous || UnsignedAngle(u, headingRef) > directionChangeAngle))
            {
                headingRef = u;
                driftActive = true;
                moveElapsed = 0f;
            }
            var rotate = true;
            if (driftActive)
            {
                moveElapsed += dt;
                if (moveElapsed < rotationDelay) rotate = false;
                else driftActive = false;
            }
            if (rotate)
            {
                var target = MathF.Atan2(u.Y, u.X) * (180f / MathF.PI);
                var current = rb.Rotation;
                var delta = Mathf.DeltaAngle(current, target);
                var step = rotationSpeed * dt;
                if (delta != 0f) rb.MoveRotation(MathF.Abs(delta) <= step ? current + delta : current + MathF.Sign(delta) * step);
            }
        }
        else
        {
            hadMoveInput = false;
            driftActive = false;
            moveElapsed = 0f;
        }

        recoilVelocity = Mathf.MoveTowards(recoilVelocity, Vector2.Zero, recoilDamping * dt);

        var velocity = recoilVelocity + u * moveSpeed;
        var position = rb.Position;
        if (position.Y >= waterSurfaceY)
        {
            if (velocity.Y > 0f) velocity.Y = 0f;
            if (position.Y > waterSurfaceY) rb.Position = new Vector2(position.X, waterSurfaceY);
        }
        rb.Velocity = velocity;
    }

    protected override void LateUpdate()
    {
        if (isCarried) return;
        var rx = Transform.Right.X;
        if (MathF.Abs(rx) <= FLIP_DEADZONE) return;
        var sign = rx >= 0f ? 1 : -1;
        if (sign == facingSign) return;
        facingSign = sign;
        Flip(sign);
    }

    // Apart from LateUpdate, so a frame without a turn makes no closure.
    private void Flip(int sign)
    {
        flipTween?.Kill();
        var t = Transform;
        var sequence = Tweens.Sequence().Append(
            Tweens.To(() => t.LocalScale.Y, y => t.LocalScale = new Vector3(t.LocalScale.X, y, t.LocalScale.Z), baseScaleY * sign, flipDuration, t)
                .WithEase(Ease.OutQuad));
        if (lightTransform != null)
            sequence.Join(lightTransform.TweenLocalRotation(baseLightZ * sign, flipDuration, RotationPath.Shortest).WithEase(Ease.OutQuad));
        flipTween = sequence.WithTarget(this);
    }

    protected override void OnDestroy()
    {
        flipTween?.Kill();
        if (movementSpeedStat != null) movementSpeedStat.OnStatUpgrade -= OnMovementSpeedUpgraded;
    }

    /// <summary>The unsigned angle between two vectors in degrees; 0 when either is (nearly) zero.</summary>
    public static float UnsignedAngle(Vector2 a, Vector2 b)
    {
        var lengths = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (lengths < 1e-15f) return 0f;
        var cos = Math.Clamp(Vector2.Dot(a, b) / lengths, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }

    private static float WrapAngle(float degrees)
    {
        var a = Mathf.Repeat360(degrees);
        return a > 180f ? a - 360f : a;
    }
}
