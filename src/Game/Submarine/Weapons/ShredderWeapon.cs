/*
 * Runs the boat's drill, from its tuning values to the cut, the heat it builds and the effects
 * around both. Init must run first, since it finds the stats, heat handler, materials and services
 * the rest uses; until then no timed carve can happen. StartAttacking and StopAttacking switch
 * IsAttacking, and while it is on Update moves the arm, counts heat and calls Carve when the hit
 * timer is due. Heat comes back through the handler's events: HandleOverheat stops the drill and
 * starts the warning effects, and HandleCooledDown or Refresh ends them. The tweens write to the
 * same two materials as the direct calls, so a running tween is killed before a new one takes over
 * its value.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.CameraRig;
using Engine.Destructible;
using Engine.Graphics;
using Engine.Particles;
using Engine.Pooling;
using Engine.Tweening;
using Game.Framework;
using Game.Presentation;
using Game.UI;
using Game.World;

namespace Game.Submarine;

/// <summary>The drill's authored tuning.</summary>
public sealed class ShredderWeaponData : WeaponDataBase
{
    /// <summary>
    /// Share of the remaining gap to the target that the arm closes per second: at 5, a 0.02 s
    /// frame closes a tenth of it.
    /// </summary>
    public float lerpSpeed = 5f;
    public float bladeRotationSpeed = 720f;
    /// <summary>Not read: the carve interval comes from the "ShredderCutSpeed" stat.</summary>
    public float hitInterval = 0.1f;
    public Texture2D? stampShape;
    public Vector2 stampSize = new(0.5f, 0.5f);
    public Color stampColor = Color.White;
    public int destructibleLayer = Engine.Physics.LayerMask.Everything;
    /// <summary>
    /// Multiplies a unit direction, and is applied only while the player gives no move input.
    /// </summary>
    public float recoilImpulse = 2f;
    /// <summary>
    /// Multiplies both sides of the stamp: 1.5 turns 0.5 × 0.5 into 0.75 × 0.75, which is 2.25
    /// times the area.
    /// </summary>
    public float critAreaMultiplier = 1.5f;
}

/// <summary>
/// The drill. While the attack system keeps it attacking it swings its arm toward the ground target,
/// spins its blades, adds a unit of heat per second of drilling (the time adds up across attacks) and
/// every 1 / "ShredderCutSpeed" seconds carves the shape into every destructible under the blades it may
/// dig, with sound, haptics and particles; a roll under "CriticalChance" makes a bigger, louder carve.
/// A carve into a layer the player's level does not open digs nothing: the layer flashes, the HUD says
/// the level needed and the drill overheats at once. An overheat stops the drill, throws the boat back
/// from the target and takes the stick away for a moment; the body pulses until the heat is gone.
///
/// The carve timer drops its excess, so carves land on the first frame that reaches the interval.
/// An overheat raised by a frame's heat tick stops the drill, but that frame's carve still runs.
/// </summary>
public sealed class ShredderWeapon : WeaponBase, IRefreshable
{
    public Transform? blades;
    public Transform? ikTarget;
    public Template? sparkleParticle;
    public Template? collapseParticle;
    public Template? bubbleParticle;
    public float sparkleEmitAngleOffset;
    public ParticleSystem? loopSparkleParticle;
    public float bladePunchStrength = 0.15f;
    /// <summary>
    /// Also times the fade of the strong tint after a carve and the fade of the vibration after a
    /// stop, so changing it moves all three.
    /// </summary>
    public float bladePunchDuration = 0.12f;
    public float critBladePunchMultiplier = 2.5f;
    public Template? critParticle;
    public float critCameraImpulse = 0.25f;
    public SpriteRenderer? shredderRenderer;
    public float overheatPushback = 12f;
    public float overheatControlLockDuration = 0.4f;
    public SpriteRenderer? bodyRenderer;
    public float overheatPulseDuration = 0.4f;
    public ParticleSystem? smokeParticle;
    public float maxSmokeEmission = 30f;
    public ParticleSystem[] overheatSmokeParticles = Array.Empty<ParticleSystem>();
    public ParticleSystem? overheatExplosion;
    /// <summary>
    /// Shared by critical carves and overheats, each passing its own force.
    /// </summary>
    public ImpulseSource? overheatImpulseSource;
    public float overheatCameraImpulse = 1f;

    public event Action? OnShreddersDepleted;
    public event Action<bool>? OnAttackStateChange;

    public const string EnableStrongTint = "_EnableStrongTint";
    public const string StrongTintFade = "_StrongTintFade";
    public const string InnerOutlineFade = "_InnerOutlineFade";
    public const string VibrateFade = "_VibrateFade";
    public const string AlphaTintFade = "_AlphaTintFade";
    public const string AlphaTintKeyword = "_ENABLEALPHATINT_ON";

    private ShredderWeaponData? shredderData;
    private WeaponOverHeatHandler? overHeatHandler;
    private UBoatCharacter? ownerCharacter;
    private GroundDetector? groundDetector;
    private ShredderMotorAudioHandler? motorAudioHandler;
    private Tween? bladePunchTween;
    private Tween? tintTween;
    private Tween? vibrateTween;
    private Tween? overheatPulseTween;
    private Material? bladeMaterial;
    private Material? bodyMaterial;
    /// <summary>
    /// The scale read in Init, before any punch; each carve returns the blades to it.
    /// </summary>
    private Vector3 bladeBaseScale = Vector3.One;
    /// <summary>
    /// Seconds between carves, derived from the stat. Infinity means no timed carve, as the hit
    /// timer can never reach it.
    /// </summary>
    private float hitInterval = float.PositiveInfinity;
    private float hitTimer;
    /// <summary>
    /// Drilling time not yet turned into heat. Neither starting nor stopping clears it: 0.6 s of
    /// drilling, then 0.5 s in a later attack, gives one unit and leaves 0.1 s.
    /// </summary>
    private float heatTimer;
    private UBoatStatData? cutSpeedStat;
    /// <summary>
    /// Kept in a field because OnDestroy must unsubscribe the very same delegate.
    /// </summary>
    private Action<int>? onShredderStatUpgraded;
    private HapticService? hapticService;
    private SFXService? sfxService;
    private CrackFxService? crackFxService;
    private FeedbackUI? feedbackUI;
    private Routine? drillRumbleRoutine;
    private Func<DestructibleSprite, bool>? digFilter;

    public Transform? Blades => blades;
    public Vector2 StampSize => ShredderData?.stampSize ?? new Vector2(0.5f, 0.5f);
    public Texture2D? StampShape => ShredderData?.stampShape;
    public float CritAreaMultiplier => ShredderData?.critAreaMultiplier ?? 1.5f;
    /// <summary>
    /// Casts the base data on first use and keeps the result. Data of another type gives null, so
    /// readers fall back to values of their own that match the defaults above.
    /// </summary>
    public ShredderWeaponData? ShredderData => shredderData ??= weaponDataBase as ShredderWeaponData;
    public WeaponOverHeatHandler? OverHeatHandler => overHeatHandler;
    public float HitInterval => hitInterval;
    public Material? BladeMaterial => bladeMaterial;
    public Material? BodyMaterial => bodyMaterial;

    /// <summary>Raised after every carve that reached the stamp, with where, how big and whether it was critical.</summary>
    public event Action<Vector2, Vector2, bool>? OnCarved;

    /// <summary>
    /// Call once per drill: a second call would subscribe the handlers again, while OnDestroy
    /// removes them once. The owner is stored first because CutInterval reads its stats.
    /// </summary>
    public void Init(UBoatCharacter character)
    {
        ownerCharacter = character;
        groundDetector = character.GroundDetector;
        if (blades != null) bladeBaseScale = blades.LocalScale;
        if (ShredderData == null) Log.Warning("[ShredderWeapon] The drill on '" + GameObject.Name + "' has no drill data: it cannot carve.");

        var stats = character.StatHandler;
        hitInterval = CutInterval();
        cutSpeedStat = stats?.GetStat(StatKeys.ShredderCutSpeed);
        if (cutSpeedStat != null)
        {
            onShredderStatUpgraded = _ => Refresh();
            cutSpeedStat.OnStatUpgrade += onShredderStatUpgraded;
        }

        overHeatHandler = GetComponent<WeaponOverHeatHandler>();
        if (overHeatHandler != null)
        {
            // The handler is set up before the drill listens to it, and the HUD's indicator gets
            // it only further down, when it is ready.
            overHeatHandler.Init(character);
            overHeatHandler.OnOverheated += HandleOverheat;
            overHeatHandler.OnCooledDown += HandleCooledDown;
        }

        if (shredderRenderer != null) bladeMaterial = shredderRenderer.Material;
        if (bodyRenderer != null)
        {
            bodyMaterial = bodyRenderer.Material;
            // The overheat pulse only writes the fade value, so the keyword is switched on here
            // once.
            bodyMaterial.EnableKeyword(AlphaTintKeyword);
        }

        if (smokeParticle != null)
        {
            // The smoke plays all the time from here on; Update alone decides how much is seen by
            // setting the rate from the heat.
            smokeParticle.EmissionRate = 0f;
            smokeParticle.Play();
        }

        motorAudioHandler = GetComponentInChildren<ShredderMotorAudioHandler>();
        motorAudioHandler?.Init(this);

        var hud = ServiceProvider.GetService<UIService>()?.Get<InGamePanel>();
        // Looked up only here: without a HUD at this moment feedbackUI stays null, and a locked
        // layer shows no required level.
        if (hud != null)
        {
            if (overHeatHandler != null) hud.OverheatIndicator?.Init(overHeatHandler);
            feedbackUI = hud.FeedbackUI;
        }

        hapticService = ServiceProvider.GetService<HapticService>();
        sfxService = ServiceProvider.GetService<SFXService>();
        crackFxService = ServiceProvider.GetService<CrackFxService>();
        // Gives the crack marks the same outline as the carve they surround.
        if (ShredderData?.stampShape is { } shape) crackFxService?.SetShape(shape);
    }

    /// <summary>
    /// Turns carves per second into seconds per carve: a speed of 4 gives 0.25. A missing, zero or
    /// negative speed gives infinity, which avoids the division and means no timed carves.
    /// </summary>
    private float CutInterval()
    {
        var speed = ownerCharacter?.StatHandler?.GetCurrentValue(StatKeys.ShredderCutSpeed) ?? 0f;
        return speed > 0f ? 1f / speed : float.PositiveInfinity;
    }

    /// <summary>
    /// Refused while overheated, and then IsAttacking stays false and no event is raised, so a
    /// caller must not assume the drill is running afterwards.
    /// </summary>
    public override void StartAttacking()
    {
        if (overHeatHandler != null && overHeatHandler.IsOverheated) return;
        overHeatHandler?.SetAttacking(true);
        IsAttacking = true;
        // The first carve comes a full interval after the start, not at once.
        hitTimer = 0f;
        // A stop's fade-out of the vibration must not keep running over a new attack.
        vibrateTween?.Kill();
        vibrateTween = null;
        bladeMaterial?.SetFloat(InnerOutlineFade, 0f);
        bladeMaterial?.SetFloat(VibrateFade, 1f);
        loopSparkleParticle?.Play();
        OnAttackStateChange?.Invoke(true);
        // A start without a stop in between would otherwise leave two rumble loops running, with
        // only the newer one in the field to be stopped.
        if (drillRumbleRoutine != null) StopRoutine(drillRumbleRoutine);
        drillRumbleRoutine = StartRoutine(Rumble());
    }

    /// <summary>
    /// Does not check whether the drill was running, so listeners of OnAttackStateChange can get
    /// false more than once in a row, for instance when a caller stops a drill that an overheat has
    /// already stopped.
    /// </summary>
    public override void StopAttacking()
    {
        overHeatHandler?.SetAttacking(false);
        IsAttacking = false;
        hitTimer = 0f;
        vibrateTween?.Kill();
        if (bladeMaterial != null)
        {
            var m = bladeMaterial;
            // Fades from the value the material has now. StartAttacking kills this tween, or it
            // would pull the new attack's vibration down to 0.
            vibrateTween = Tweens.To(() => m.GetFloat(VibrateFade), v => m.SetFloat(VibrateFade, v), 0f, bladePunchDuration, this);
        }
        loopSparkleParticle?.Stop();
        OnAttackStateChange?.Invoke(false);
        if (drillRumbleRoutine != null) StopRoutine(drillRumbleRoutine);
        drillRumbleRoutine = null;
    }

    /// <summary>
    /// Has no end of its own: it plays the haptic each frame until StopAttacking stops the routine.
    /// </summary>
    private IEnumerator Rumble()
    {
        while (true)
        {
            hapticService?.Play(HapticEventType.DrillLoop);
            yield return null;
        }
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        // Read before the attack check, so the outline and smoke also follow the heat down while
        // the drill rests. At half heat and a maximum of 30 the smoke's rate is 15.
        var ratio = overHeatHandler?.HeatRatio ?? 0f;
        bladeMaterial?.SetFloat(InnerOutlineFade, ratio);
        if (smokeParticle != null) smokeParticle.EmissionRate = ratio * maxSmokeEmission;
        if (!IsAttacking) return;

        var data = ShredderData;
        if (ikTarget != null)
        {
            var from = ikTarget.Position.XY();
            // The clamp keeps a long frame from overshooting: at speed 5 a frame of 0.2 s or more
            // lands exactly on the target.
            var t = Math.Clamp(dt * (data?.lerpSpeed ?? 5f), 0f, 1f);
            var to = from + (TargetPosition - from) * t;
            ikTarget.Position = new Vector3(to, 0f);
        }
        if (blades != null) blades.LocalRotation += (data?.bladeRotationSpeed ?? 720f) * dt;
        if (loopSparkleParticle != null && blades != null)
        {
            var p = blades.Position.XY();
            loopSparkleParticle.Transform.SetPositionAndRotation(new Vector3(p, 0f), SparkleRotation(SurfaceNormal(p)));
        }

        heatTimer += dt;
        if (heatTimer >= 1f)
        {
            // Subtracts instead of clearing, so the fraction carries over. At most one unit is
            // added per frame: after a 2.5 s frame 1.5 s remain, and the next unit follows on the
            // next drilling frame.
            heatTimer -= 1f;
            overHeatHandler?.AddHeat(1f);
        }

        hitTimer += dt;
        // With an interval of 0.25 s and frames of 0.1 s, carves land every 0.3 s. StopAttacking
        // zeroes this timer, so if the heat tick above stopped the drill, it holds only this
        // frame's time here.
        if (hitTimer >= hitInterval)
        {
            hitTimer = 0f;
            Carve();
        }
    }

    /// <summary>Carves once, now.</summary>
    public void ManuelTickHit() => Carve();

    /// <summary>
    /// Does one whole carve at the blades, whichever caller asks; it checks neither IsAttacking nor
    /// the timer. The order matters at the top: the locked check returns before any punch, stamp,
    /// sound or OnCarved.
    /// </summary>
    private void Carve()
    {
        var detector = groundDetector;
        if (detector != null && detector.CurrentTargetLocked)
        {
            var layer = detector.CurrentGroundLayer;
            layer?.FlashLocked();
            if (layer != null) feedbackUI?.ShowRequiredLevel(layer.RequiredLevel);
            // Adds the full maximum in one go instead of the usual single unit. This happens even
            // when the detector reports a lock but has no layer to flash.
            overHeatHandler?.AddHeat(overHeatHandler.MaxHeat);
            return;
        }

        var data = ShredderData;
        // The comparison is strict: at a chance of 0.1 a roll of 0.07 is critical and 0.1 is not.
        // Without the stat the chance is 0.
        var critical = GameRandom.Value < (ownerCharacter?.StatHandler?.GetCurrentValue(StatKeys.CriticalChance) ?? 0f);

        if (blades != null)
        {
            bladePunchTween?.Kill();
            // Back to the recorded scale before the next punch; starting from a half-finished one
            // would take the swollen size as the base and let the blades drift in size.
            blades.LocalScale = bladeBaseScale;
            var s = bladePunchStrength * (critical ? critBladePunchMultiplier : 1f);
            bladePunchTween = blades.TweenPunchScale(new Vector3(s), bladePunchDuration, 1, 0f);
        }

        if (bladeMaterial != null)
        {
            var m = bladeMaterial;
            m.SetFloat(EnableStrongTint, 1f);
            m.SetFloat(StrongTintFade, 1f);
            tintTween?.Kill();
            tintTween = Tweens.To(() => m.GetFloat(StrongTintFade), v => m.SetFloat(StrongTintFade, v), 0f, bladePunchDuration, this);
        }

        var p = blades != null ? blades.Position.XY() : TargetPosition;
        SpawnOneShot(sparkleParticle, p, SparkleRotation(SurfaceNormal(p)), null);

        var size = (data?.stampSize ?? new Vector2(0.5f, 0.5f)) * (critical ? data?.critAreaMultiplier ?? 1.5f : 1f);
        var angle = blades != null ? blades.Rotation : 0f;
        // Without drill data only the stamp is skipped; cracks, sound, recoil and OnCarved still
        // follow.
        if (data != null)
        {
            // Created once and reused, so that a carve does not allocate a new delegate each time.
            digFilter ??= MayDig;
            // Without a texture the cut is a circle. Its type is written with the full namespace
            // because plain StampShape means this class's property here.
            if (data.stampShape != null)
                DestructibleStamp.Stamp(data.destructibleLayer, p, size, angle, data.stampShape, data.stampColor, digFilter);
            else
                DestructibleStamp.Stamp(data.destructibleLayer, p, size, angle, Engine.Destructible.StampShape.Circle, data.stampColor, digFilter);
        }
        // A crack mark glows around every carve, locked layers excepted (they return above).
        crackFxService?.AddCrack(p, size, angle);

        sfxService?.PlayOneShot(SfxKeyContainer.dirt_break, 0f);
        hapticService?.Play(HapticEventType.Dig);

        if (critical)
        {
            hapticService?.Play(HapticEventType.Crit);
            sfxService?.PlayOneShot(SfxKeyContainer.crit, 0f);
            overheatImpulseSource?.GenerateImpulseWithForce(critCameraImpulse);
            var at = ikTarget != null ? ikTarget.Position.XY() : p;
            SpawnOneShot(critParticle, at, 0f, null);
        }

        // Runs for every kind of rock. For one that MayDig keeps from the stamp, this hit is the
        // only effect the carve has on it.
        CurrentRock?.ReceiveLaserHit(p);

        var movement = ownerCharacter?.MovementSystem;
        if (movement != null && !movement.HasMoveInput)
            movement.ApplyRecoil(AwayFrom(p) * (data?.recoilImpulse ?? 2f));

        SpawnOneShot(bubbleParticle, p, 0f, 3f);
        SpawnOneShot(collapseParticle, p, 0f, null);
        OnCarved?.Invoke(p, size, critical);
    }

    /// <summary>
    /// Whether the stamp may take pixels from a sprite: never from a ground layer the player's level does
    /// not open, nor from a rock that is not carved by the ground stamp.
    /// </summary>
    private bool MayDig(DestructibleSprite sprite)
    {
        // The layer is asked first and decides alone, so a rock parented under a ground layer
        // follows the layer's level. Level 2 opens layers requiring 2 or less; without a detector
        // the level counts as 0. A sprite with neither layer nor rock may be dug.
        var layer = sprite.GetComponentInParent<GroundLayer>();
        if (layer != null) return (groundDetector?.PlayerLevel ?? 0) >= layer.RequiredLevel;
        var rock = sprite.GetComponentInParent<ITargetRock>();
        return rock == null || rock.UsesGroundStamp;
    }

    /// <summary>The unit direction from <paramref name="p"/> to the boat; zero when they (nearly) meet.</summary>
    private Vector2 AwayFrom(Vector2 p)
    {
        if (ownerCharacter == null) return Vector2.Zero;
        var d = ownerCharacter.Transform.Position.XY() - p;
        var length = d.Length();
        // Dividing by a length near zero would give a huge or invalid vector; zero simply means no
        // push.
        return length <= 1e-5f ? Vector2.Zero : d / length;
    }

    private void HandleOverheat()
    {
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "[ShredderWeapon] Overheated: cooling for {0:0.##} s", overHeatHandler?.CooldownRemaining ?? 0f));
        // Stops first, so the effects and the listeners of OnShreddersDepleted below find the
        // drill already off.
        StopAttacking();
        var movement = ownerCharacter?.MovementSystem;
        if (movement != null)
        {
            movement.ApplyRecoil(AwayFrom(TargetPosition) * overheatPushback);
            movement.LockControl(overheatControlLockDuration);
        }
        hapticService?.Play(HapticEventType.Overheat);
        overheatExplosion?.Play();
        overheatImpulseSource?.GenerateImpulseWithForce(overheatCameraImpulse);

        overheatPulseTween?.Kill();
        if (bodyMaterial != null)
        {
            var m = bodyMaterial;
            m.SetFloat(AlphaTintFade, 0f);
            // Loops without end between 0 and 1, 0.4 s each way by default, so it must be killed
            // by hand; EndOverheatEffects does that and resets the tint.
            overheatPulseTween = Tweens.To(() => m.GetFloat(AlphaTintFade), v => m.SetFloat(AlphaTintFade, v), 1f, overheatPulseDuration, this)
                .WithEase(Ease.InOutSine)
                .WithLoops(-1, LoopMode.Yoyo);
        }
        foreach (var smoke in overheatSmokeParticles)
            if (smoke != null) smoke.Play();
        OnShreddersDepleted?.Invoke();
    }

    private void HandleCooledDown()
    {
        bladeMaterial?.SetFloat(InnerOutlineFade, 0f);
        EndOverheatEffects();
    }

    /// <summary>
    /// Safe to call when nothing is pulsing: Refresh uses it whether or not the drill was
    /// overheated.
    /// </summary>
    private void EndOverheatEffects()
    {
        overheatPulseTween?.Kill();
        overheatPulseTween = null;
        bodyMaterial?.SetFloat(AlphaTintFade, 0f);
        foreach (var smoke in overheatSmokeParticles)
            if (smoke != null) smoke.Stop();
    }

    /// <summary>A new session or a cut-speed change: the new interval, and the drill cold at once.</summary>
    public void Refresh()
    {
        hitInterval = CutInterval();
        // The effects are ended directly afterwards, so the pulse and smoke stop whether or not
        // the handler raises its cooled-down event here.
        overHeatHandler?.Refresh();
        EndOverheatEffects();
    }

    /// <summary>The ground's outward direction at <paramref name="p"/>: from the layer's centre, else toward the boat.</summary>
    private Vector2 SurfaceNormal(Vector2 p)
    {
        var layer = groundDetector?.CurrentGroundLayer;
        Vector2 d;
        if (layer != null) d = p - layer.Transform.Position.XY();
        else if (ownerCharacter != null) d = ownerCharacter.Transform.Position.XY() - p;
        else d = Vector2.UnitY;
        var sq = d.LengthSquared();
        // Three cases by squared length: practically zero gives straight up; up to 1e-10 (a
        // distance of 0.00001) gives zero, for which SparkleRotation uses the offset alone;
        // anything longer gives a unit vector.
        if (sq <= float.Epsilon) return Vector2.UnitY;
        if (sq <= 1e-10f) return Vector2.Zero;
        return d / MathF.Sqrt(sq);
    }

    /// <summary>The emitter's angle in degrees that sends particles along the normal (emitters point along their +x).</summary>
    private float SparkleRotation(Vector2 normal) =>
        normal == Vector2.Zero ? sparkleEmitAngleOffset : MathF.Atan2(normal.Y, normal.X) * (180f / MathF.PI) + sparkleEmitAngleOffset;

    private static void SpawnOneShot(Template? template, Vector2 at, float rotation, float? seconds)
    {
        if (template == null) return;
        var go = PoolManager.Spawn(template, new Vector3(at, 0f), rotation);
        var ps = go.GetComponent<ParticleSystem>();
        ps?.Play();
        // A given time wins; otherwise the object lives for the emission time plus the longest
        // particle life, so the last particle can finish. A 1 s duration with lives up to 0.5 s
        // makes 1.5 s. Without a particle system it is 1 s.
        var life = seconds ?? (ps != null ? ps.Duration + ps.Lifetime.Max : 1f);
        PoolManager.Despawn(go, life);
    }

    protected override void OnDestroy()
    {
        // The stat and the heat handler hold delegates to this drill, so they are removed here, or
        // a later event would call into a destroyed object.
        if (cutSpeedStat != null && onShredderStatUpgraded != null) cutSpeedStat.OnStatUpgrade -= onShredderStatUpgraded;
        if (overHeatHandler != null)
        {
            overHeatHandler.OnOverheated -= HandleOverheat;
            overHeatHandler.OnCooledDown -= HandleCooledDown;
        }
        // The tweens write to the blades and materials, and the overheat pulse would never end by
        // itself.
        bladePunchTween?.Kill();
        tintTween?.Kill();
        vibrateTween?.Kill();
        overheatPulseTween?.Kill();
    }
}
