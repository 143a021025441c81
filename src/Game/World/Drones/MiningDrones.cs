using System.Collections;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Graphics;
using Engine.Particles;
using Engine.Pooling;
using Engine.Tweening;
using Game.Framework;
using Game.Submarine;

namespace Game.World;

/// <summary>
/// Keeps as many mining drones in the level as "DroneCount" says, rounded half to even. It waits for the level's
/// player, then spawns the missing drones at the spawn point at once and again after every change of the stat.
/// Drones are never taken away, also when the count falls.
/// </summary>
public sealed class DroneSpawner : Behaviour
{
    public Template? dronePrefab;
    public Transform? spawnPoint;
    private CharacterStatHandler? statHandler;
    private UBoatStatData? droneCountStat;
    private Action<int>? onDroneCountUpgraded;
    private int spawnedCount;

    public int SpawnedCount => spawnedCount;

    protected override void Start()
    {
        if (spawnPoint == null) spawnPoint = Transform;
        StartRoutine(WaitForPlayer());
    }

    private IEnumerator WaitForPlayer()
    {
        UBoatCharacter? player;
        while ((player = WorldMath.FindPlayer()) == null || player.StatHandler == null) yield return null;
        statHandler = player.StatHandler;
        droneCountStat = statHandler.GetStat(StatKeys.DroneCount);
        if (droneCountStat != null)
        {
            onDroneCountUpgraded = _ => SyncCount();
            droneCountStat.OnStatUpgrade += onDroneCountUpgraded;
        }
        SyncCount();
    }

    /// <summary>Spawns drones until as many exist as the stat asks for.</summary>
    public void SyncCount()
    {
        if (statHandler == null || dronePrefab == null) return;
        var target = (int)Math.Round(statHandler.GetCurrentValue(StatKeys.DroneCount), MidpointRounding.ToEven);
        var at = (spawnPoint != null ? spawnPoint : Transform).Position;
        while (spawnedCount < target)
        {
            PoolManager.Spawn(dronePrefab, at, 0f);
            spawnedCount++;
        }
    }

    protected override void OnDestroy()
    {
        if (droneCountStat != null && onDroneCountUpgraded != null) droneCountStat.OnStatUpgrade -= onDroneCountUpgraded;
    }
}

/// <summary>
/// A mining drone: it wanders (its movement) and, every 1 / "DroneFireRate" seconds, stops, turns so that its muzzle
/// (not its body) points at the ground's pivot, swells and brightens while it charges, fires a carving shot scaled by
/// "DroneCarveSize", and recoils before it wanders on. Each wait reads the interval as it begins, so an upgrade
/// during a wait counts from the next one; a wait begun at a fire rate of 0 ends when the rate is upgraded.
/// </summary>
public sealed class MiningDroneAgent : AgentBase
{
    public PivotAimTargeter? targeter;
    public Template? projectilePrefab;
    /// <summary>The shot leaves from here; its x axis is the firing direction.</summary>
    public Transform? muzzle;
    public ParticleSystem? muzzleParticle;
    /// <summary>Degrees per second while aiming.</summary>
    public float turnSpeed = 360f;
    public Transform? scaleTarget;
    public float scaleUpFactor = 1.3f;
    public float scaleUpDuration = 0.4f;
    public float scaleDownDuration = 0.15f;
    public ParticleSystem? chargeParticle;
    public SpriteRenderer? bodyRenderer;
    public Transform? recoilPart;
    public float partRecoilDistance = 0.3f;
    public float bodyRecoilDistance = 0.4f;
    public float recoilDuration = 0.2f;
    public int recoilVibrato = 1;
    public float recoilElasticity = 0.5f;
    public AudioSource? audioSource;
    public AudioSource? chargeSource;
    public AudioClip? movementLoopClip;
    public AudioClip? chargeClip;
    public AudioClip? fireClip;
    public float fireVolume = 1f;

    private CharacterStatHandler? statHandler;
    private UBoatStatData? fireRateStat;
    private Action<int>? onFireRateUpgraded;
    private float fireInterval = float.PositiveInfinity;
    private Routine? fireRoutine;
    private Vector3 baseScale = Vector3.One;
    private Material? tintMaterial;
    private Tween? scaleTween;
    private Tween? tintTween;
    private Tween? partRecoilTween;
    private Tween? bodyRecoilTween;

    public static readonly string EnableStrongTint = ShaderPropertyIds.NameOf(ShaderPropertyIds.Get("_EnableStrongTint"));
    public static readonly string StrongTintFade = ShaderPropertyIds.NameOf(ShaderPropertyIds.Get("_StrongTintFade"));

    public float FireInterval => fireInterval;
    /// <summary>True once the drone found the player and its fire loop runs.</summary>
    public bool IsArmed => fireRoutine is { IsRunning: true };
    /// <summary>Fire sequences begun so far (turn, charge, shot, recovery).</summary>
    public int SequencesStarted { get; private set; }
    public int ShotsFired { get; private set; }
    /// <summary>Game time of the last sequence's start and end.</summary>
    public float LastSequenceStart { get; private set; } = float.NaN;
    public float LastSequenceEnd { get; private set; } = float.NaN;
    /// <summary>Game time the drone was set up (its first wait begins then, once the player exists).</summary>
    public float SetUpTime { get; private set; } = float.NaN;
    public Material? TintMaterial => tintMaterial;

    protected override void OnInit()
    {
        SetUpTime = Time.GameTime;
        if (scaleTarget != null) baseScale = scaleTarget.LocalScale;
        if (bodyRenderer != null)
        {
            tintMaterial = bodyRenderer.Material;
            tintMaterial.SetFloat(EnableStrongTint, 1f);
            tintMaterial.SetFloat(StrongTintFade, 0f);
        }
        if (audioSource != null)
        {
            audioSource.Clip = movementLoopClip;
            audioSource.Loop = true;
            audioSource.PlayOnAwake = false;
            audioSource.Play();
        }
        if (chargeSource != null)
        {
            chargeSource.Clip = chargeClip;
            chargeSource.Loop = false;
            chargeSource.PlayOnAwake = false;
        }
        StartRoutine(WaitForPlayer());
    }

    private IEnumerator WaitForPlayer()
    {
        UBoatCharacter? player;
        while ((player = WorldMath.FindPlayer()) == null || player.StatHandler == null) yield return null;
        statHandler = player.StatHandler;
        fireInterval = Interval();
        fireRateStat = statHandler.GetStat(StatKeys.DroneFireRate);
        if (fireRateStat != null)
        {
            onFireRateUpgraded = _ => fireInterval = Interval();
            fireRateStat.OnStatUpgrade += onFireRateUpgraded;
        }
        fireRoutine = StartRoutine(FireLoop());
    }

    private float Interval()
    {
        var rate = statHandler?.GetCurrentValue(StatKeys.DroneFireRate) ?? 0f;
        return rate > 0f ? 1f / rate : float.PositiveInfinity;
    }

    private IEnumerator FireLoop()
    {
        while (true)
        {
            var wait = fireInterval;
            if (float.IsPositiveInfinity(wait))
            {
                // No fire rate yet: sleep until an upgrade gives one, then wait that interval from there.
                yield return Wait.Until(() => !float.IsPositiveInfinity(fireInterval));
                wait = fireInterval;
            }
            yield return Wait.Seconds(wait);
            yield return FireSequence();
        }
    }

    private IEnumerator FireSequence()
    {
        SequencesStarted++;
        LastSequenceStart = Time.GameTime;
        Movement?.SetEnabled(false);

        var aim = Vector2.Zero;
        if (targeter != null) targeter.TryGetAimPoint(out aim);
        var dir = WorldMath.SafeNormalize(aim - Transform.Position.XY());

        var goal = WorldMath.AngleOf(dir) - MuzzleOffset();
        while (!WorldMath.TurnStep(Transform, goal, turnSpeed * Time.DeltaTime)) yield return null;

        // Charge.
        chargeParticle?.Play();
        chargeSource?.Play();
        scaleTween?.Kill();
        if (scaleTarget != null) scaleTween = scaleTarget.TweenScale(baseScale * scaleUpFactor, scaleUpDuration).WithEase(Ease.OutQuad);
        tintTween?.Kill();
        if (tintMaterial != null)
        {
            var m = tintMaterial;
            tintTween = Tweens.To(() => m.GetFloat(StrongTintFade), v => m.SetFloat(StrongTintFade, v), 1f, scaleUpDuration, this);
        }
        if (scaleTween != null) yield return scaleTween;
        else yield return Wait.Seconds(scaleUpDuration);

        // Fire.
        muzzleParticle?.Play();
        chargeSource?.Stop();
        if (fireClip != null) audioSource?.PlayOneShot(fireClip, fireVolume);
        var carveScale = statHandler?.GetCurrentValue(StatKeys.DroneCarveSize) ?? 0f;
        if (projectilePrefab != null)
        {
            var from = (muzzle != null ? muzzle : Transform).Position;
            var shot = PoolManager.Spawn<MiningProjectile>(projectilePrefab, new Vector3(from.X, from.Y, 0f), 0f);
            shot?.Launch(dir, carveScale);
        }
        ShotsFired++;

        // Recover.
        chargeParticle?.Stop();
        scaleTween?.Kill();
        if (scaleTarget != null) scaleTween = scaleTarget.TweenScale(baseScale, scaleDownDuration).WithEase(Ease.InQuad);
        tintTween?.Kill();
        if (tintMaterial != null)
        {
            var m = tintMaterial;
            tintTween = Tweens.To(() => m.GetFloat(StrongTintFade), v => m.SetFloat(StrongTintFade, v), 0f, scaleDownDuration, this);
        }
        partRecoilTween?.Kill();
        bodyRecoilTween?.Kill();
        if (recoilPart != null)
            partRecoilTween = recoilPart.TweenPunchPosition(new Vector3(-partRecoilDistance, 0f, 0f), recoilDuration, recoilVibrato, recoilElasticity);
        bodyRecoilTween = Transform.TweenPunchPosition(new Vector3(-dir * bodyRecoilDistance, 0f), recoilDuration, recoilVibrato, recoilElasticity);
        yield return Wait.Seconds(MathF.Max(scaleDownDuration, recoilDuration));

        LastSequenceEnd = Time.GameTime;
        Movement?.SetEnabled(true);
    }

    /// <summary>The signed angle from the drone's x axis to the muzzle's, in degrees (0 when either is degenerate).</summary>
    private float MuzzleOffset()
    {
        if (muzzle == null) return 0f;
        var a = Transform.LocalToWorld;
        var b = muzzle.LocalToWorld;
        var x = new Vector2(a.M11, a.M12);
        var m = new Vector2(b.M11, b.M12);
        if (x.LengthSquared() * m.LengthSquared() < 1e-15f) return 0f;
        var cross = x.X * m.Y - x.Y * m.X;
        return MathF.Atan2(cross, Vector2.Dot(x, m)) * Mathf.Rad2Deg;
    }

    protected override void OnDestroy()
    {
        if (fireRateStat != null && onFireRateUpgraded != null) fireRateStat.OnStatUpgrade -= onFireRateUpgraded;
        scaleTween?.Kill();
        tintTween?.Kill();
        partRecoilTween?.Kill();
        bodyRecoilTween?.Kill();
    }
}
