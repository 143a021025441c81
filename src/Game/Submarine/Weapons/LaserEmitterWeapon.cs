using System.Collections;
using System.Numerics;
using Engine;
using Engine.Destructible;
using Engine.Graphics;
using Engine.Particles;
using Engine.Pooling;

namespace Game.Submarine;

/// <summary>The laser's tuning: bursts on and off, the carve rate while on, and the carve's stamp.</summary>
public sealed class LaserEmitterWeaponData : WeaponDataBase
{
    /// <summary>Seconds the beam is off between bursts.</summary>
    public float attackInterval = 1f;
    /// <summary>Seconds the beam is on in a burst.</summary>
    public float attackDuration = 3f;
    /// <summary>Seconds between carves while the beam is on.</summary>
    public float hitInterval = 0.2f;
    public Texture2D? stampShape;
    public Vector2 stampSize = new(0.5f, 0.5f);
    public Color stampColor = Color.White;
    public int destructibleLayer = Engine.Physics.LayerMask.Everything;

    public float AttackInterval => attackInterval;
    public float AttackDuration => attackDuration;
    public float HitInterval => hitInterval;
    public Texture2D? StampShape => stampShape;
    public Vector2 StampSize => stampSize;
    public Color StampColor => stampColor;
    public int DestructibleLayer => destructibleLayer;
}

/// <summary>
/// A beam drawn by a line from its own object to a point, with a hit effect at the far end. Under manual control the
/// weapon that owns it places both ends itself every frame.
/// </summary>
public sealed class LaserBeamEffect : Behaviour
{
    public bool manualControl;
    public GameObject? hitEffect;
    public ParticleSystem[] hitParticles = [];

    public bool ManualControl { get => manualControl; set => manualControl = value; }
}

/// <summary>
/// A beam weapon on the drill's contract: while attacking, its hinge turns toward the target and the beam runs in
/// bursts (on for <see cref="LaserEmitterWeaponData.attackDuration"/>, off for
/// <see cref="LaserEmitterWeaponData.attackInterval"/>). While on, it carves at the target every
/// <see cref="LaserEmitterWeaponData.hitInterval"/> (the excess dropped): a stamp where there is no rock or the rock is
/// carved like ground, a hit on the rock when there is one, and sparks. No heat model of its own.
/// </summary>
public sealed class LaserEmitterWeapon : WeaponBase
{
    public Transform? hinge;
    public LaserBeamEffect? laserBeam;
    public Template? hitParticle;
    public Template? gibletExplodeParticle;
    private LaserEmitterWeaponData? laserData;
    private bool isFiring;
    private float hitTimer;
    private Routine? fireLoop;
    private LineRenderer? laserLine;

    public LaserEmitterWeaponData? LaserData => laserData ??= weaponDataBase as LaserEmitterWeaponData;
    public bool IsFiring => isFiring;

    protected override void Awake()
    {
        if (laserBeam == null) return;
        laserLine = laserBeam.GetComponent<LineRenderer>();
        laserBeam.ManualControl = true;
    }

    public override void StartAttacking()
    {
        IsAttacking = true;
        fireLoop = StartRoutine(Bursts());
    }

    public override void StopAttacking()
    {
        IsAttacking = false;
        if (fireLoop != null) StopRoutine(fireLoop);
        fireLoop = null;
        isFiring = false;
        if (laserBeam != null) laserBeam.GameObject.SetActive(false);
    }

    private IEnumerator Bursts()
    {
        var data = LaserData;
        while (IsAttacking)
        {
            if (laserBeam != null) laserBeam.GameObject.SetActive(true);
            isFiring = true;
            hitTimer = 0f;
            yield return Wait.Seconds(data?.AttackDuration ?? 3f);
            if (laserBeam != null) laserBeam.GameObject.SetActive(false);
            isFiring = false;
            yield return Wait.Seconds(data?.AttackInterval ?? 1f);
        }
    }

    protected override void Update()
    {
        if (!IsAttacking) return;
        if (hinge != null)
        {
            var h = hinge.Position.XY();
            hinge.Rotation = MathF.Atan2(TargetPosition.Y - h.Y, TargetPosition.X - h.X) * Mathf.Rad2Deg + 90f;
        }
        if (!isFiring) return;
        var data = LaserData;
        hitTimer += Time.DeltaTime;
        if (hitTimer < (data?.HitInterval ?? 0.2f)) return;
        hitTimer = 0f;

        var rock = CurrentRock;
        if (data != null && (rock == null || rock.UsesGroundStamp))
        {
            var angle = hinge != null ? hinge.Rotation : 0f;
            if (data.StampShape != null)
                DestructibleStamp.Stamp(data.DestructibleLayer, TargetPosition, data.StampSize, angle, data.StampShape, data.StampColor);
            else
                DestructibleStamp.Stamp(data.DestructibleLayer, TargetPosition, data.StampSize, angle, StampShape.Circle, data.StampColor);
        }
        rock?.ReceiveLaserHit(TargetPosition);
        OneShot(hitParticle, TargetPosition);
        OneShot(gibletExplodeParticle, TargetPosition);
    }

    protected override void LateUpdate()
    {
        if (!isFiring || laserBeam == null) return;
        var target = new Vector3(TargetPosition.X, TargetPosition.Y, 0f);
        if (laserLine != null)
        {
            if (laserLine.PositionCount < 2) laserLine.PositionCount = 2;
            laserLine.SetPosition(0, laserBeam.Transform.Position);
            laserLine.SetPosition(1, target);
        }
        if (laserBeam.hitEffect != null) laserBeam.hitEffect.Transform.Position = target;
        foreach (var ps in laserBeam.hitParticles)
            if (ps != null && !ps.IsPlaying) ps.Play();
    }

    private static void OneShot(Template? template, Vector2 at)
    {
        if (template == null) return;
        var go = PoolManager.Spawn(template, new Vector3(at.X, at.Y, 0f), 0f);
        var ps = go.GetComponent<ParticleSystem>();
        ps?.Play();
        PoolManager.Despawn(go, ps != null ? ps.Duration + ps.Lifetime.Max : 1f);
    }
}

/// <summary>The torpedo launcher's data: a projectile template that nothing fires yet.</summary>
public sealed class TorpedoLauncherWeaponData : WeaponDataBase
{
    public Engine.Template? projectile;
    public Engine.Template? Projectile => projectile;
}

/// <summary>A weapon shell that only tracks whether it is attacking (the driver still feeds it targets).</summary>
public sealed class TorpedoLauncherWeapon : WeaponBase
{
    private TorpedoLauncherWeaponData? torpedoData;

    public TorpedoLauncherWeaponData? TorpedoData => torpedoData ??= weaponDataBase as TorpedoLauncherWeaponData;

    public override void StartAttacking() => IsAttacking = true;

    public override void StopAttacking() => IsAttacking = false;
}
