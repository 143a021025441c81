using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Pooling;
using Engine.Tweening;
using Game.Framework;
using Game.Presentation;

namespace Game.UI;

/// <summary>
/// The coin (or orb) that flies from where a pickup was claimed to its HUD counter: it pops backwards out
/// of the start point, homes in on the target, calls back on arrival (where the caller credits the
/// amount), plays the landing sound and haptic, and goes back to the pool <see cref="trailFadeDelay"/>
/// later. Taken from the pool by its caller; a second <see cref="Play"/> restarts the flight and replaces
/// the pending callback without calling it.
/// </summary>
/// <remarks>
/// Our transforms turn about z only, so the spin about <see cref="spinAxis"/> (the coin's vertical axis) is
/// shown as the coin's width following the cosine of its spin angle. All timing is game time.
/// Nothing is lost: a flight whose object is disabled or destroyed before it lands still calls back, once,
/// as it goes, and <see cref="SettleAll"/> (run before a pause's snapshot) credits every flight in the air.
/// </remarks>
public sealed class CurrencyFlowObject : Behaviour
{
    public Vector3 spinAxis = new(0, 1, 0);
    public float spinDuration = 0.6f;
    public float recoilDistance = 0.6f;
    public float recoilDuration = 0.25f;
    public float recoilPopScale = 1.2f;
    public Ease recoilEase = Ease.OutBack;
    public float recoilAngleVariance = 60f;
    public float homingDuration = 0.6f;
    public Ease homingEase = Ease.InCubic;
    public float startScatterRadius = 40f;
    public float maxStartDelay = 0.12f;
    public float flyDepth = 5f;
    public GameObject[] meshVariants = Array.Empty<GameObject>();
    public float trailFadeDelay = 1f;
    public HapticEventType landHaptic = HapticEventType.CoinLand;

    private Vector3 baseScale;
    private bool baseScaleCaptured;
    private TweenSequence? moveSequence;
    private Tween? spinTween;
    private Action? onArrived;
    private Routine? despawnRoutine;
    private HapticService? hapticService;
    private SFXService? sfxService;

    // The pop and homing scale the coin as a whole; the spin narrows its width. Both meet in LateUpdate.
    private float scaleFactor = 1f;
    private float spinAngle;
    private bool flying;

    public const string ArrivalSound = "sfx_money_reach_wallet";

    private static readonly HashSet<CurrencyFlowObject> s_inFlight = new();

    static CurrencyFlowObject() => EngineRuntime.RegisterStaticReset(s_inFlight.Clear);

    /// <summary>Runs the callback of every flight still in the air now (their coins fly on without it).</summary>
    public static void SettleAll()
    {
        foreach (var flight in s_inFlight.ToArray()) flight.Settle();
    }

    private void Settle()
    {
        s_inFlight.Remove(this);
        var callback = onArrived;
        onArrived = null;
        callback?.Invoke();
    }

    public bool IsFlying => flying;

    protected override void Awake()
    {
        CaptureBaseScale();
        sfxService = ServiceProvider.HasService<SFXService>() ? ServiceProvider.GetService<SFXService>() : null;
    }

    private void CaptureBaseScale()
    {
        if (baseScaleCaptured) return;
        baseScale = Transform.LocalScale;
        baseScaleCaptured = true;
    }

    /// <summary>Flies from one screen point to another (pixels, Y up) as drawn by <paramref name="fxCamera"/>.</summary>
    public void Play(Vector2 startScreenPos, Vector2 targetScreenPos, Camera fxCamera, Action? onArrived)
    {
        CaptureBaseScale();
        KillTweens();
        ActivateRandomVariant();
        this.onArrived = onArrived;
        s_inFlight.Add(this);

        var start = ScreenToFlyWorld(fxCamera, startScreenPos + GameRandom.InsideUnitCircle() * startScatterRadius);
        var end = ScreenToFlyWorld(fxCamera, targetScreenPos);
        Transform.Position = start;
        scaleFactor = 1f;
        spinAngle = 0f;
        flying = true;
        ApplyScale();

        var away = start - end;
        var dir = away.Length() > 1e-5f ? Vector3.Normalize(away) : Vector3.Zero;
        var turn = GameRandom.Range(-recoilAngleVariance, recoilAngleVariance) * MathF.PI / 180f;
        dir = new Vector3(dir.X * MathF.Cos(turn) - dir.Y * MathF.Sin(turn), dir.X * MathF.Sin(turn) + dir.Y * MathF.Cos(turn), dir.Z);
        var delay = GameRandom.Range(0f, maxStartDelay);

        spinTween = Tweens.To(() => spinAngle, a => spinAngle = a, 360f, spinDuration, Transform)
            .WithEase(Ease.Linear).WithLoops(-1, LoopMode.Incremental);

        moveSequence = Tweens.Sequence().WithTarget(Transform);
        moveSequence.AppendInterval(delay);
        moveSequence.Append(Transform.TweenPosition(start + dir * recoilDistance, recoilDuration).WithEase(recoilEase));
        moveSequence.Join(Tweens.To(() => scaleFactor, f => scaleFactor = f, recoilPopScale, recoilDuration).WithEase(Ease.OutBack));
        moveSequence.Append(Transform.TweenPosition(end, homingDuration).WithEase(homingEase));
        moveSequence.Join(Tweens.To(() => scaleFactor, f => scaleFactor = f, 1f, homingDuration).WithEase(Ease.InCubic));
        moveSequence.OnComplete(Arrive);
    }

    /// <summary>The camera's world point for a screen point at <see cref="flyDepth"/> in front of it.</summary>
    public Vector3 ScreenToFlyWorld(Camera fxCamera, Vector2 screenPos) => fxCamera.ScreenToWorldPoint(new Vector3(screenPos, flyDepth));

    protected override void LateUpdate()
    {
        if (flying) ApplyScale();
    }

    private void ApplyScale()
    {
        var width = MathF.Cos(spinAngle * MathF.PI / 180f);
        // The spin axis decides which side narrows: about y the width, about x the height.
        var s = baseScale * scaleFactor;
        Transform.LocalScale = MathF.Abs(spinAxis.X) > MathF.Abs(spinAxis.Y) ? new Vector3(s.X, s.Y * width, s.Z) : new Vector3(s.X * width, s.Y, s.Z);
    }

    private void Arrive()
    {
        Settle();
        sfxService?.PlayOneShot(ArrivalSound, 0f);
        hapticService ??= ServiceProvider.HasService<HapticService>() ? ServiceProvider.GetService<HapticService>() : null;
        hapticService?.Play(landHaptic);
        spinTween?.Kill();
        spinTween = null;
        flying = false;
        HideAllVariants();
        despawnRoutine = StartRoutine(DespawnAfterTrail());
    }

    private System.Collections.IEnumerator DespawnAfterTrail()
    {
        yield return Wait.Seconds(trailFadeDelay);
        Despawn();
    }

    private void Despawn()
    {
        KillAll();
        PoolManager.Despawn(GameObject);
    }

    private void KillTweens()
    {
        moveSequence?.Kill();
        moveSequence = null;
        spinTween?.Kill();
        spinTween = null;
        Tweens.KillTarget(Transform);
    }

    private void KillAll()
    {
        KillTweens();
        if (despawnRoutine != null) StopRoutine(despawnRoutine);
        despawnRoutine = null;
    }

    private void ActivateRandomVariant()
    {
        if (meshVariants.Length == 0) return;
        var pick = GameRandom.Range(0, meshVariants.Length);
        for (var i = 0; i < meshVariants.Length; i++)
            if (meshVariants[i]) meshVariants[i].SetActive(i == pick);
    }

    private void HideAllVariants()
    {
        foreach (var v in meshVariants)
            if (v) v.SetActive(false);
    }

    private void RestoreAllVariants()
    {
        foreach (var v in meshVariants)
            if (v) v.SetActive(true);
    }

    protected override void OnDisable()
    {
        KillAll();
        Settle(); // a coin taken away mid-flight still pays
        flying = false;
        if (baseScaleCaptured) Transform.LocalScale = baseScale;
        RestoreAllVariants();
    }
}
