using System.Numerics;
using Engine;
using Engine.Kinematics;
using Engine.Particles;
using Game.Content.Audio;
using Game.Framework;
using Game.Presentation;

namespace Game.Submarine;

/// <summary>
/// The vacuum hose. Pieces being pulled register here (<see cref="AddInbound"/>); the hose bends toward the nearest
/// one, blows its air particle while anything is inbound, and runs a swallow pulse along its bones, with a haptic
/// pulse and a sound, each time a piece reaches the mouth. The pull and the claim into the hold belong to the piece.
///
/// Each frame after the frame's other work: the aim weight moves toward 1 while a piece is inbound and toward 0
/// otherwise; the chain solver, whose own update is off, is solved once while the weight is above 0, and the spring
/// swing runs exactly while it is 0, so the two never drive the bones at once.
/// </summary>
public sealed class VacuumWeapon : Behaviour
{
    /// <summary>The hose mouth: where pieces are pulled to.</summary>
    public Transform? suctionTip;
    public VacuumIntake? intake;
    /// <summary>Bends the hose so its mouth reaches for the nearest inbound piece.</summary>
    public ChainSolver2D? solver;
    /// <summary>Swings the hose while nothing is aimed at.</summary>
    public SpringBones2D? springBones;
    /// <summary>How fast the aim weight follows, per second.</summary>
    public float ikWeightLerpSpeed = 4f;
    /// <summary>The hose's bones, root first.</summary>
    public Transform[] bones = [];
    public float pulseAmplitude = 0.25f;
    /// <summary>Seconds the bump takes to pass one bone.</summary>
    public float bumpWidth = 0.18f;
    /// <summary>Seconds between one bone's bump and the next one toward the root.</summary>
    public float boneDelay = 0.04f;
    public ParticleSystem? airParticle;

    private readonly List<Transform> inbound = new();
    private Vector3[]? restScales;
    private float pulseTime;
    private bool pulsing;
    private HapticService? hapticService;
    private SFXService? sfxService;

    public Transform? SuctionTip => suctionTip;
    public bool IsSucking => inbound.Count > 0;
    public IReadOnlyList<Transform> Inbound => inbound;
    public bool IsPulsing => pulsing;
    /// <summary>The aim's blend, 0 (swinging free) to 1 (bent toward the nearest inbound piece).</summary>
    public float AimWeight { get; private set; }
    /// <summary>The inbound piece the hose bends toward now, if any.</summary>
    public Transform? AimedAt { get; private set; }

    public void Init(UBoatCharacter character)
    {
        RecordRestScales();
        if (intake != null) intake.Init(this, character != null ? character.ResourceHandler : null);
        hapticService = ServiceProvider.GetService<HapticService>();
        sfxService = ServiceProvider.GetService<SFXService>();
        if (solver != null) solver.AutoUpdate = false;
    }

    public void SetSuctionEnabled(bool enabled) => intake?.SetSuctionEnabled(enabled);

    /// <summary>Whether the intake pulls pieces in (on without an intake to switch).</summary>
    public bool IsSuctionEnabled => intake == null || intake.SuctionEnabled;

    public void AddInbound(Transform resource)
    {
        if (resource == null || inbound.Contains(resource)) return;
        inbound.Add(resource);
        if (inbound.Count == 1 && airParticle != null) airParticle.Play();
    }

    public void RemoveInbound(Transform resource)
    {
        if (!inbound.Remove(resource)) return;
        if (inbound.Count == 0 && airParticle != null) airParticle.Stop();
    }

    /// <summary>Starts (or restarts) the swallow pulse, with its haptic pulse and sound.</summary>
    public void PlaySwallow()
    {
        if (restScales == null || restScales.Length != bones.Length) RecordRestScales();
        pulseTime = 0f;
        pulsing = true;
        (hapticService ??= ServiceProvider.GetService<HapticService>())?.Play(HapticEventType.ResourceCollect);
        (sfxService ??= ServiceProvider.GetService<SFXService>())?.PlayOneShot(SoundKeys.ResourceVacuum, 0f);
    }

    private void RecordRestScales()
    {
        restScales = new Vector3[bones.Length];
        for (var i = 0; i < bones.Length; i++) restScales[i] = bones[i] != null ? bones[i].LocalScale : Vector3.One;
    }

    protected override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        Aim(dt);
        if (pulsing) StepPulse(dt);
    }

    /// <summary>The strictly nearest inbound piece wins, scanning from the last one registered.</summary>
    private void Aim(float dt)
    {
        Transform? nearest = null;
        var best = float.PositiveInfinity;
        var tip = suctionTip != null ? suctionTip.Position : Transform.Position;
        for (var i = inbound.Count - 1; i >= 0; i--)
        {
            var piece = inbound[i];
            if (piece == null)
            {
                inbound.RemoveAt(i);
                continue;
            }
            var d = Vector3.DistanceSquared(piece.Position, tip);
            if (d < best)
            {
                best = d;
                nearest = piece;
            }
        }
        if (inbound.Count == 0 && airParticle != null && airParticle.IsPlaying) airParticle.Stop();
        AimedAt = nearest;
        AimWeight = Engine.Mathf.MoveTowards(AimWeight, nearest != null ? 1f : 0f, ikWeightLerpSpeed * dt);
        if (springBones != null) springBones.Enabled = AimWeight == 0f;
        if (solver == null) return;
        solver.Weight = AimWeight;
        if (nearest != null) solver.TargetPosition = new Vector2(nearest.Position.X, nearest.Position.Y);
        if (AimWeight > 0f) solver.UpdateSolver();
    }

    /// <summary>
    /// The bump starts at the mouth end (the last bone) and reaches the root after <see cref="boneDelay"/> × (n − 1).
    /// Each bone divides out the factor of the bone before it, since a child inherits its parent's scale.
    /// </summary>
    private void StepPulse(float dt)
    {
        pulseTime += dt;
        var n = bones.Length;
        var rest = restScales!;
        if (pulseTime >= bumpWidth + boneDelay * (n - 1))
        {
            for (var i = 0; i < n; i++)
                if (bones[i] != null) bones[i].LocalScale = rest[i];
            pulsing = false;
            return;
        }
        var previous = 1f;
        for (var i = 0; i < n; i++)
        {
            var t = pulseTime - boneDelay * (n - 1 - i);
            var d = t > 0f && t < bumpWidth ? 1f + pulseAmplitude * MathF.Sin(MathF.PI * t / bumpWidth) : 1f;
            if (bones[i] != null) bones[i].LocalScale = new Vector3(rest[i].X, rest[i].Y * d / previous, rest[i].Z);
            previous = d;
        }
    }
}
