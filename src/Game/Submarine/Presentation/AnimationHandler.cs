using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Particles;
using Engine.Tweening;

namespace Game.Submarine;

/// <summary>
/// The submarine's motion around the mechanics: the propeller spins about its shaft (its own x axis,
/// shown by cycling the side-view frames), faster while the boat is steered; the engine particle runs
/// while moving; the body punches on damage and shakes on death. The upgrade crane suspends the
/// propeller while the boat is docked.
/// </summary>
public sealed class AnimationHandler : Behaviour
{
    public Transform? propeller;
    public Transform? drillBit;
    public Transform? body;
    public ParticleSystem? engineBurnParticle;
    public float propellerIdleSpinDuration = 2f;
    public float propellerMovingSpinDuration = 0.4f;
    /// <summary>Side views of the propeller through one turn about its shaft, in order.</summary>
    public Sprite[] propellerFrames = Array.Empty<Sprite>();

    public const float DRILL_SPIN_DURATION = 0.15f;
    public const float DAMAGE_PUNCH_STRENGTH = 0.15f;
    public const float DAMAGE_PUNCH_DURATION = 0.25f;
    public const float DEATH_SHAKE_STRENGTH = 0.3f;
    public const float DEATH_SHAKE_DURATION = 0.6f;

    private Tween? drillTween;
    private Tween? damageTween;
    private UBoatCharacter? owner;
    private bool isMoving;
    private bool propellerSuspended;
    private bool isDead;
    private SpriteRenderer? propellerRenderer;

    /// <summary>The propeller's turn about its shaft in degrees (not wrapped; it runs negative).</summary>
    public float PropellerAngle { get; private set; }
    public bool IsMoving => isMoving;
    public bool IsPropellerSuspended => propellerSuspended;
    public bool IsDead => isDead;

    public void Init(UBoatCharacter character)
    {
        owner = character;
        if (character.HealthSystem != null)
        {
            character.HealthSystem.OnHealthChange += HandleHealthChange;
            character.HealthSystem.OnDead += HandleDead;
        }
        if (character.MovementSystem != null) character.MovementSystem.OnMoveStateChange += HandleMoveStateChange;
        isDead = false;
        isMoving = false;
        if (propeller != null) propellerRenderer = propeller.GetComponent<SpriteRenderer>();
    }

    public void SuspendPropeller() => propellerSuspended = true;
    public void ResumePropeller() => propellerSuspended = false;

    public void HandleDrillStart()
    {
        if (drillBit == null) return;
        drillTween?.Kill();
        drillTween = drillBit.TweenRotationBy(-360f, DRILL_SPIN_DURATION).WithEase(Ease.Linear).WithLoops(-1, LoopMode.Restart);
    }

    public void HandleDrillStop() => StopDrillSpin();
    public void HandleDrillComplete() => StopDrillSpin();

    private void StopDrillSpin()
    {
        drillTween?.Kill();
        drillTween = null;
    }

    protected override void Update()
    {
        if (propeller == null || propellerSuspended || isDead) return;
        var d = isMoving ? propellerMovingSpinDuration : propellerIdleSpinDuration;
        if (d <= 0f) return;
        PropellerAngle -= 360f / d * Time.DeltaTime;
        if (propellerRenderer != null && propellerFrames.Length > 0)
            propellerRenderer.Sprite = propellerFrames[FrameOf(PropellerAngle, propellerFrames.Length)];
    }

    /// <summary>The frame that shows a turn of <paramref name="angle"/> degrees about the shaft.</summary>
    public static int FrameOf(float angle, int frameCount)
    {
        var turn = -angle / 360f;
        turn -= MathF.Floor(turn);
        return Math.Clamp((int)(turn * frameCount), 0, frameCount - 1);
    }

    private void HandleMoveStateChange(bool moving)
    {
        isMoving = moving;
        if (engineBurnParticle == null) return;
        if (moving) engineBurnParticle.Play();
        else engineBurnParticle.Stop();
    }

    private void HandleHealthChange(float current, float max)
    {
        if (current >= max || body == null) return;
        damageTween?.Kill();
        damageTween = body.TweenPunchScale(new Vector3(DAMAGE_PUNCH_STRENGTH), DAMAGE_PUNCH_DURATION, 5, 0.5f);
    }

    private void HandleDead()
    {
        isDead = true;
        StopDrillSpin();
        if (body == null) return;
        damageTween?.Kill();
        damageTween = body.TweenShakePosition(DEATH_SHAKE_STRENGTH, DEATH_SHAKE_DURATION, 15);
    }

    protected override void OnDestroy()
    {
        drillTween?.Kill();
        damageTween?.Kill();
        if (owner == null) return;
        if (owner.HealthSystem != null)
        {
            owner.HealthSystem.OnHealthChange -= HandleHealthChange;
            owner.HealthSystem.OnDead -= HandleDead;
        }
        if (owner.MovementSystem != null) owner.MovementSystem.OnMoveStateChange -= HandleMoveStateChange;
    }
}
