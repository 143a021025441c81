using System.Collections;
using System.Numerics;
using Engine;
using Engine.Particles;
using Engine.Pooling;
using Engine.Tweening;
using Game.Content.Audio;
using Game.Economy;
using Game.Framework;
using Game.Presentation;
using Game.Submarine;

namespace Game.World;

/// <summary>
/// The pooled pickup of the game, in one of four modes.
/// - Capacity (a dug piece): pops out of the carve, swims up to a random height of the drop zone, then floats there,
///   swaying, bobbing and shying away from the passing submarine until the vacuum pulls it: a 0.5 s hover, homing
///   that speeds up near the hose tip, a short suck-in, then the claim into the cargo hold and a coin to the wallet.
/// - Currency and Experience (pile pieces from the converter): pop, jump to a spot and wait to be touched.
/// - Transfer: flies to a point and arrives.
///
/// What must stay true:
/// - Every <c>Init…</c> resets the piece first, so a pooled copy carries nothing from its last life.
/// - The claim happens once. A claim that finds the hold with no room sends the piece back to floating where it is,
///   still counted in the zone: nothing vanishes without credit.
/// - A hover or a stopped pull goes on from where the piece is: the floating centre is taken so that the sway and
///   the bob of this instant land on the current position, with no jump.
/// - Motion is set on the position directly each frame; nothing here is simulated by the physics.
/// </summary>
public sealed class FloatingResource : Collectable
{
    public enum CollectMode
    {
        Capacity = 0,
        Currency = 1,
        Transfer = 2,
        Experience = 3,
    }

    public float scaleUpDuration = 0.3f;
    public float popScale = 1.7f;
    public float growPortion = 0.6f;
    public ParticleSystem? spawnRingParticle;
    public float popBurstY = 0.6f;
    public float popSpreadX = 0.4f;
    public float suckInDuration = 0.18f;
    public float jumpPower = 2f;
    public int jumpCount = 1;
    public float jumpDuration = 0.5f;
    public Ease jumpEase = Ease.OutQuad;
    public float transferDuration = 0.35f;
    public Ease transferEase = Ease.InCubic;
    public float transferStartScale = 0.4f;
    public float riseSpeed = 3f;
    public float swayAmplitude = 0.2f;
    public float swayFrequency = 1.5f;
    public float bobAmplitude = 0.15f;
    public float bobFrequency = 2f;
    public float driftRange = 1.5f;
    public float driftForce = 4f;
    public float maxDrift = 0.8f;
    public float driftRecoverSpeed = 2f;
    public float pullWarmupDelay = 0.5f;
    public float pullRange = 4f;
    public float minPullSpeed = 2f;
    public float maxPullSpeed = 14f;
    public float arriveDistance = 0.15f;

    private Vector3 baseScale = Vector3.One;
    private bool baseScaleCaptured;
    private CurrencyData? cachedCurrency;
    private UBoatCharacter? targetCharacter;
    private VacuumWeapon? vacuum;
    private bool inboundCounted;
    private Tween? introSequence;
    private Tween? jumpTween;
    private Tween? suckTween;
    private bool collected;
    private CollectMode collectMode;
    private Transform? homeTarget;
    private Vector3 jumpTarget;
    private int moneyAmount;
    private int expAmount;
    private Action? onCollectedCallback;
    private Action? onArrivedCallback;
    private bool despawnOnArrival = true;
    private ResourceDropZone? dropZone;
    private bool collectible;
    private float spawnX;
    private float swimPhase;
    private Vector2 driftOffset;
    private Routine? swimRoutine;
    private Routine? pullRoutine;
    private SFXService? sfxService;
    private HapticService? hapticService;

    public bool IsCollectible => collectible;
    public bool IsBeingPulled => pullRoutine != null;
    public bool IsCollected => collected;
    public CollectMode Mode => collectMode;
    public CurrencyData? Currency => cachedCurrency;
    public Vector2 DriftOffset => driftOffset;
    public Vector3 BaseScale => baseScale;
    /// <summary>Counts the piece's lives: every <c>Init…</c> starts a new one, so holders can tell a reused copy.</summary>
    public int Life { get; private set; }

    protected override void Awake()
    {
        CaptureBaseScale();
        sfxService = ServiceProvider.GetService<SFXService>();
        hapticService = ServiceProvider.GetService<HapticService>();
    }

    private void CaptureBaseScale()
    {
        if (baseScaleCaptured) return;
        baseScale = Transform.LocalScale;
        baseScaleCaptured = true;
    }

    // ---- motion terms ----

    private float Sway(float t) => swayAmplitude * MathF.Sin((t + swimPhase) * swayFrequency);
    private float Bob(float t) => bobAmplitude * MathF.Sin((t + swimPhase) * bobFrequency);

    private void SetXY(float x, float y)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(x, y, p.Z);
    }

    // ---- set-up ----

    private void ResetPiece()
    {
        Life++;
        CaptureBaseScale();
        StopOwnRoutine(ref swimRoutine);
        StopOwnRoutine(ref pullRoutine);
        KillTweens();
        cachedCurrency = null;
        targetCharacter = null;
        vacuum = null;
        homeTarget = null;
        inboundCounted = false;
        moneyAmount = 0;
        expAmount = 0;
        onCollectedCallback = null;
        onArrivedCallback = null;
        jumpTarget = Vector3.Zero;
        collected = false;
        despawnOnArrival = true;
        dropZone = null;
        collectible = false;
        driftOffset = Vector2.Zero;
    }

    private void StopOwnRoutine(ref Routine? routine)
    {
        if (routine != null) StopRoutine(routine);
        routine = null;
    }

    private void KillTweens()
    {
        Tweens.KillTarget(Transform);
        introSequence?.Kill();
        jumpTween?.Kill();
        suckTween?.Kill();
        introSequence = null;
        jumpTween = null;
        suckTween = null;
    }

    private void Store(CurrencyData? currency, UBoatCharacter? target, ResourceDropZone? zone, Action? onVacuumed)
    {
        collectMode = CollectMode.Capacity;
        cachedCurrency = currency;
        targetCharacter = target;
        vacuum = target != null ? target.Vacuum : null;
        dropZone = zone;
        onCollectedCallback = onVacuumed;
    }

    /// <summary>A freshly dug piece at its release point: pops, then swims up to the zone.</summary>
    public void Init(CurrencyData? currency, UBoatCharacter? target, ResourceDropZone? zone, Action? onVacuumed)
    {
        ResetPiece();
        Store(currency, target, zone, onVacuumed);
        if (spawnRingParticle != null) spawnRingParticle.Play();
        Transform.LocalScale = Vector3.Zero;
        var dx = GameRandom.Range(-popSpreadX, popSpreadX);
        var p = Transform.Position;
        var grow = scaleUpDuration * growPortion;
        var sequence = Tweens.Sequence();
        sequence.Insert(0f, Transform.TweenScale(baseScale * popScale, grow).WithEase(Ease.OutCubic));
        sequence.Insert(0f, Transform.TweenPosition(new Vector3(p.X + dx, p.Y + popBurstY, p.Z), scaleUpDuration).WithEase(Ease.OutCubic));
        sequence.Insert(grow, Transform.TweenScale(baseScale, scaleUpDuration * (1f - growPortion)).WithEase(Ease.OutBack));
        sequence.WithTarget(Transform).OnComplete(() =>
        {
            introSequence = null;
            spawnX = Transform.Position.X;
            SwimToZone();
        });
        introSequence = sequence;
    }

    /// <summary>A restored piece: placed floating at a random point of the zone, collectible at once.</summary>
    public void InitInZone(CurrencyData? currency, UBoatCharacter? target, ResourceDropZone? zone, Action? onVacuumed)
    {
        ResetPiece();
        Store(currency, target, zone, onVacuumed);
        swimPhase = GameRandom.Range(0f, MathF.Tau);
        var at = zone != null ? zone.RandomPoint() : new Vector2(Transform.Position.X, Transform.Position.Y);
        spawnX = at.X;
        Transform.LocalScale = baseScale;
        SetXY(at.X, at.Y);
        collectible = true;
        swimRoutine = StartRoutine(FloatIdle(at.X, at.Y));
    }

    /// <summary>A money pile piece: pops (optionally), jumps to <paramref name="worldTarget"/> and waits to be touched.</summary>
    public void InitAsCurrency(CurrencyData? currency, int amount, Vector3 worldTarget, Action? onCollected, bool pop)
    {
        ResetPiece();
        collectMode = CollectMode.Currency;
        cachedCurrency = currency;
        moneyAmount = amount;
        jumpTarget = worldTarget;
        onCollectedCallback = onCollected;
        PopAndJump(pop);
    }

    /// <summary>An experience pile piece: pops (optionally), jumps to <paramref name="worldTarget"/> and waits to be touched.</summary>
    public void InitAsExperience(int amount, Vector3 worldTarget, Action? onCollected, bool pop)
    {
        ResetPiece();
        collectMode = CollectMode.Experience;
        expAmount = amount;
        jumpTarget = worldTarget;
        onCollectedCallback = onCollected;
        PopAndJump(pop);
    }

    /// <summary>Flies to <paramref name="worldTarget"/>, growing as it goes, then calls back (and despawns when asked).</summary>
    public void InitAsTransfer(Vector3 worldTarget, Action? onArrived, bool despawnOnArrival)
    {
        ResetPiece();
        jumpTarget = worldTarget;
        collectMode = CollectMode.Transfer;
        onArrivedCallback = onArrived;
        this.despawnOnArrival = despawnOnArrival;
        Transform.LocalScale = baseScale * transferStartScale;
        var sequence = Tweens.Sequence();
        sequence.Append(Transform.TweenPosition(worldTarget, transferDuration).WithEase(transferEase));
        sequence.Join(Transform.TweenScale(baseScale, transferDuration).WithEase(Ease.OutCubic));
        sequence.WithTarget(Transform).OnComplete(() =>
        {
            introSequence = null;
            var arrived = onArrivedCallback;
            onArrivedCallback = null;
            arrived?.Invoke();
            if (this.despawnOnArrival && this) Despawn();
        });
        introSequence = sequence;
    }

    private void PopAndJump(bool pop)
    {
        if (!pop)
        {
            Transform.LocalScale = baseScale;
            Jump();
            return;
        }
        Transform.LocalScale = Vector3.Zero;
        var grow = scaleUpDuration * growPortion;
        var sequence = Tweens.Sequence();
        sequence.Append(Transform.TweenScale(baseScale * popScale, grow).WithEase(Ease.OutCubic));
        sequence.Append(Transform.TweenScale(baseScale, scaleUpDuration - grow).WithEase(Ease.OutBack));
        sequence.WithTarget(Transform).OnComplete(() =>
        {
            introSequence = null;
            Jump();
        });
        introSequence = sequence;
    }

    private void Jump() =>
        jumpTween = Transform.TweenJump(jumpTarget, jumpPower, jumpCount, jumpDuration, snap: false).WithEase(jumpEase)
            .OnComplete(() => jumpTween = null);

    // ---- floating ----

    private void SwimToZone()
    {
        swimPhase = GameRandom.Range(0f, MathF.Tau);
        var target = dropZone != null ? dropZone.RandomHeight() : Transform.Position.Y;
        swimRoutine = StartRoutine(Swim(target));
    }

    private IEnumerator Swim(float targetHeight)
    {
        var height = Transform.Position.Y;
        while (true)
        {
            if (MathF.Abs(height - targetHeight) <= 0.01f)
            {
                collectible = true;
                // Centred so the bob of this instant lands on the height reached: no step up or down.
                yield return FloatIdle(spawnX, targetHeight - Bob(Time.GameTime));
                yield break;
            }
            var step = riseSpeed * Time.DeltaTime;
            height = MathF.Abs(targetHeight - height) <= step ? targetHeight : height + MathF.Sign(targetHeight - height) * step;
            SetXY(spawnX + Sway(Time.GameTime), height);
            yield return null;
        }
    }

    private IEnumerator FloatIdle(float cx, float cy)
    {
        driftOffset = Vector2.Zero;
        while (true)
        {
            UpdateDrift(Time.DeltaTime);
            var t = Time.GameTime;
            SetXY(cx + Sway(t) + driftOffset.X, cy + Bob(t) + driftOffset.Y);
            yield return null;
        }
    }

    /// <summary>The wake: the offset first recovers toward 0, then the nearby submarine pushes it away (capped).</summary>
    private void UpdateDrift(float dt)
    {
        var recover = driftRecoverSpeed * dt;
        var length = driftOffset.Length();
        driftOffset = length <= recover ? Vector2.Zero : driftOffset - driftOffset / length * recover;

        if (targetCharacter == null) return;
        if (vacuum != null && vacuum.IsSucking) return;
        var sub = targetCharacter.Transform.Position;
        var me = Transform.Position;
        var away = new Vector2(me.X - sub.X, me.Y - sub.Y);
        var d = away.Length();
        if (d >= driftRange) return;
        var strength = 1f - d / driftRange;
        Vector2 direction;
        if (d > 0.0001f)
        {
            direction = away / d;
        }
        else
        {
            var r = GameRandom.InsideUnitCircle();
            var l = r.Length();
            direction = l > 0.00001f ? r / l : Vector2.Zero;
        }
        driftOffset += direction * strength * driftForce * dt;
        var drift = driftOffset.Length();
        if (drift > maxDrift) driftOffset *= maxDrift / drift;
    }

    /// <summary>The floating centre that puts the piece exactly where it is now.</summary>
    private Vector2 CentreHere()
    {
        var t = Time.GameTime;
        var p = Transform.Position;
        return new Vector2(p.X - Sway(t), p.Y - Bob(t));
    }

    // ---- the pull ----

    /// <summary>Starts the pull toward the hose; only for a piece floating idle and not already pulled.</summary>
    public void StartPull(VacuumWeapon vac)
    {
        if (!collectible || pullRoutine != null || vac == null) return;
        collectible = false;
        StopOwnRoutine(ref swimRoutine);
        vacuum = vac;
        homeTarget = vac.SuctionTip;
        vac.AddInbound(Transform);
        inboundCounted = true;
        pullRoutine = StartRoutine(Pull());
    }

    private IEnumerator Pull()
    {
        var centre = CentreHere();
        var w = 0f;
        while (w < pullWarmupDelay)
        {
            w += Time.DeltaTime;
            var t = Time.GameTime;
            SetXY(centre.X + Sway(t), centre.Y + Bob(t));
            yield return null;
        }
        while (true)
        {
            if (homeTarget == null) break;
            var tip = homeTarget.Position;
            var p = Transform.Position;
            var d = Vector3.Distance(p, tip);
            if (d <= arriveDistance) break;
            var speed = maxPullSpeed + (minPullSpeed - maxPullSpeed) * Math.Clamp(d / pullRange, 0f, 1f);
            var step = speed * Time.DeltaTime;
            Transform.Position = step >= d ? tip : p + (tip - p) / d * step;
            yield return null;
        }
        pullRoutine = null;
        SuckIn();
    }

    /// <summary>Stops a running pull (not the suck-in) and floats on from where the piece is.</summary>
    public void StopPull()
    {
        if (pullRoutine == null) return;
        StopOwnRoutine(ref pullRoutine);
        Unregister();
        collectible = true;
        FloatHere();
    }

    private void FloatHere()
    {
        var centre = CentreHere();
        StopOwnRoutine(ref swimRoutine);
        swimRoutine = StartRoutine(FloatIdle(centre.X, centre.Y));
    }

    private void Unregister()
    {
        if (inboundCounted && vacuum != null) vacuum.RemoveInbound(Transform);
        inboundCounted = false;
    }

    private void SuckIn()
    {
        Unregister();
        if (vacuum != null) vacuum.PlaySwallow();
        suckTween = Transform.TweenScale(Vector3.Zero, suckInDuration).WithEase(Ease.InBack)
            .OnUpdate(() =>
            {
                if (homeTarget != null) Transform.Position = homeTarget.Position;
            })
            .OnComplete(() =>
            {
                suckTween = null;
                Claim();
            });
    }

    /// <summary>Stores the piece in the hold and sends its coin; a hold with no room sends it back to floating.</summary>
    private void Claim()
    {
        if (collected) return;
        var hold = targetCharacter != null ? targetCharacter.ResourceHandler : null;
        if (hold != null && cachedCurrency != null)
        {
            var stored = hold.AddResource(cachedCurrency.CurrencyType, 1);
            if (stored <= 0)
            {
                ReturnToFloating();
                return;
            }
            collected = true;
            CurrencyFlight.Start(cachedCurrency, stored, Transform.Position);
        }
        collected = true;
        var callback = onCollectedCallback;
        onCollectedCallback = null;
        callback?.Invoke();
        if (this) Despawn();
    }

    private void ReturnToFloating()
    {
        Transform.LocalScale = baseScale;
        collectible = true;
        FloatHere();
    }

    // ---- touch collection ----

    /// <summary>Collects a pile piece once: a pulse, and the money's sound and coin or the experience. Dug pieces ignore it.</summary>
    public override void Collect()
    {
        if (collectMode is not (CollectMode.Currency or CollectMode.Experience) || collected) return;
        collected = true;
        (hapticService ??= ServiceProvider.GetService<HapticService>())?.Play(HapticEventType.CoinCollect);
        if (collectMode == CollectMode.Currency)
        {
            (sfxService ??= ServiceProvider.GetService<SFXService>())?.PlayOneShot(SoundKeys.MoneyPileCollect, 0f);
            if (cachedCurrency != null) CurrencyFlight.Start(cachedCurrency, moneyAmount, Transform.Position);
        }
        else if (expAmount > 0)
        {
            ServiceProvider.GetService<ExperienceService>()?.GainExp(Transform.Position, expAmount);
        }
        var callback = onCollectedCallback;
        onCollectedCallback = null;
        callback?.Invoke();
        if (this) Despawn();
    }

    // ---- leaving ----

    private void Despawn()
    {
        StopOwnRoutine(ref swimRoutine);
        StopOwnRoutine(ref pullRoutine);
        Unregister();
        KillTweens();
        PoolManager.Despawn(GameObject);
    }

    protected override void OnDisable()
    {
        swimRoutine = null;
        pullRoutine = null;
        Unregister();
        if (EngineRuntime.Current != null) KillTweens();
        homeTarget = null;
        targetCharacter = null;
        vacuum = null;
        onCollectedCallback = null;
        onArrivedCallback = null;
        collectible = false;
        dropZone = null;
    }
}
