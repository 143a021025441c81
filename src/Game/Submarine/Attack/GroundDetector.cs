using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Economy;
using Game.Framework;
using Game.World;

namespace Game.Submarine;

/// <summary>
/// The submarine's ground sensor: a trigger circle in front of the drill. It keeps the ground
/// colliders inside it and each physics step resolves one target point: what a circle swept along the
/// nose meets first, else the nearest point of any collider in range. <see cref="OnGroundDetected"/>
/// comes when ground comes into range; <see cref="OnGroundLost"/> only after
/// <see cref="groundLossGrace"/> seconds without any (the grace holds on the way down only).
///
/// Destroyed colliders send no exit, so each step drops them first. A dug-out ground tile keeps a
/// collider without shape whose closest point is the query point itself: it is not ground. Once the
/// colliders in range are cached the step allocates nothing.
/// </summary>
public sealed class GroundDetector : Behaviour
{
    /// <summary>What one ground collider stands for: its layer and rock, looked up once.</summary>
    public sealed record GroundTarget(GroundLayer? Layer, ITargetRock? Rock)
    {
        public bool IsLocked(int playerLevel) => Layer != null && playerLevel < Layer.RequiredLevel;
    }

    public int groundLayer = LayerMask.Everything;
    public float forwardProbeRadius = 0.5f;
    public float groundLossGrace = 0.15f;

    public bool HasGround { get; private set; }
    public Vector2 DetectPoint { get; private set; }
    public ITargetRock? CurrentTargetRock { get; private set; }
    public GroundLayer? CurrentGroundLayer { get; private set; }
    public bool CurrentTargetLocked { get; private set; }

    public event Action? OnGroundDetected;
    public event Action? OnGroundLost;

    private readonly HashSet<Collider2D> activeGroundColliders = new();
    private readonly Dictionary<Collider2D, GroundTarget> targets = new();
    private static readonly List<Collider2D> destroyedScratch = new();
    private static readonly RaycastHit2D[] probeHits = new RaycastHit2D[8];

    private UBoatCharacter? owner;
    private CircleCollider2D? detectionZone;
    private ExperienceService? experienceService;
    private bool experienceLookedUp;
    private float groundLossTimer;
    private PhysicsWorld? physics;

    public float ProbeRadius => forwardProbeRadius;
    public int GroundLayerMask => groundLayer;
    /// <summary>The player's level; 0 without experience (looked up once, so a missing service is not asked for every step).</summary>
    public int PlayerLevel
    {
        get
        {
            if (!experienceLookedUp)
            {
                experienceLookedUp = true;
                experienceService = ServiceProvider.GetService<ExperienceService>();
            }
            return experienceService != null ? experienceService.Handler?.Level ?? 0 : 0;
        }
    }
    public UBoatCharacter? Owner => owner;
    public int ColliderCount => activeGroundColliders.Count;

    public void Init(UBoatCharacter character)
    {
        owner = character;
        detectionZone = GetComponent<CircleCollider2D>();
        if (detectionZone == null) Log.Warning("[GroundDetector] No detection circle on '" + GameObject.Name + "': no ground is ever found.");
    }

    public void SetGroundState(bool detected)
    {
        if (detected == HasGround) return;
        HasGround = detected;
        if (detected) OnGroundDetected?.Invoke();
        else OnGroundLost?.Invoke();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!LayerMask.Contains(groundLayer, other.GameObject.Layer)) return;
        activeGroundColliders.Add(other);
        if (!targets.ContainsKey(other)) targets[other] = BuildTarget(other);
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (!LayerMask.Contains(groundLayer, other.GameObject.Layer)) return;
        activeGroundColliders.Remove(other);
        targets.Remove(other);
    }

    private static GroundTarget BuildTarget(Collider2D c) =>
        new(c.GetComponentInParent<GroundLayer>(), c.GetComponentInParent<ITargetRock>());

    protected override void FixedUpdate()
    {
        Prune();
        if (TryResolve(out var point, out var target, out var locked))
        {
            DetectPoint = point;
            CurrentTargetRock = target!.Rock;
            CurrentGroundLayer = target.Layer;
            CurrentTargetLocked = locked;
            groundLossTimer = 0f;
            if (!HasGround)
            {
                HasGround = true;
                OnGroundDetected?.Invoke();
            }
            return;
        }

        CurrentTargetRock = null;
        CurrentGroundLayer = null;
        CurrentTargetLocked = false;
        if (!HasGround) return;
        groundLossTimer += Time.FixedDeltaTime;
        if (groundLossTimer >= groundLossGrace)
        {
            HasGround = false;
            OnGroundLost?.Invoke();
        }
    }

    private void Prune()
    {
        activeGroundColliders.RemoveWhere(static c => !c);
        destroyedScratch.Clear();
        foreach (var key in targets.Keys)
            if (!key) destroyedScratch.Add(key);
        foreach (var key in destroyedScratch) targets.Remove(key);
        destroyedScratch.Clear();
    }

    private bool TryResolve(out Vector2 point, out GroundTarget? target, out bool locked)
    {
        point = default;
        target = null;
        locked = false;
        if (activeGroundColliders.Count == 0 || detectionZone == null || owner == null) return false;
        var level = PlayerLevel;

        Collider2D? winner = null;
        var bounds = detectionZone.Bounds;
        var c = bounds.Center;
        var e = bounds.Extents.X;
        var r = owner.Transform.Right;
        physics ??= EngineRuntime.Require().GetModule<PhysicsWorld>();
        var count = physics.CircleCast(c - r * e, forwardProbeRadius, r, 2f * e, probeHits, groundLayer);
        var best = float.PositiveInfinity;
        for (var i = 0; i < count; i++)
        {
            var hit = probeHits[i];
            if (hit.Collider is not { } col || !col) continue;
            if (hit.Distance < best)
            {
                best = hit.Distance;
                winner = col;
                point = hit.Point;
            }
        }

        if (winner == null)
        {
            var from = Transform.Position.XY();
            var bestSq = float.PositiveInfinity;
            foreach (var col in activeGroundColliders)
            {
                if (col == null) continue;
                var p = col.ClosestPoint(from);
                // A collider without shape answers with the query point itself; a real shape only when it holds the point.
                if (p == from && !col.OverlapPoint(from)) continue;
                var d = Vector2.DistanceSquared(p, from);
                if (d < bestSq)
                {
                    bestSq = d;
                    winner = col;
                    point = p;
                }
            }
        }

        if (winner == null) return false;
        if (!targets.TryGetValue(winner, out target))
        {
            target = BuildTarget(winner);
            targets[winner] = target;
        }
        locked = target.IsLocked(level);
        return true;
    }
}
