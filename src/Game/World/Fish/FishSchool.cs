using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Physics;
using Engine.Pooling;
using Game.Framework;
using Game.Submarine;

namespace Game.World;

/// <summary>The tuning of a fish school: speeds, flocking weights, the soft boundary and the flight from the boat.</summary>
public sealed class FishSchoolData : DataAsset
{
    public float minSpeed = 1f;
    public float maxSpeed = 4f;
    public float fleeSpeed = 8f;
    public float perceptionRadius = 3f;
    public float separationRadius = 1f;
    public float separationWeight = 6f;
    public float alignmentWeight = 3f;
    public float cohesionWeight = 2f;
    public float wanderWeight = 1.5f;
    public float boundaryWeight = 12f;
    public float fleeWeight = 20f;
    /// <summary>Radians per second of random wander-angle change at most.</summary>
    public float wanderJitter = 4f;
    /// <summary>Width of the soft boundary band, units.</summary>
    public float boundaryMargin = 2.5f;
    public float fleeRadius = 4f;
    /// <summary>Degrees.</summary>
    public float maxTilt = 35f;
    /// <summary>Per second.</summary>
    public float tiltSmoothing = 10f;

    public float MinSpeed => minSpeed;
    public float MaxSpeed => maxSpeed;
    public float FleeSpeed => fleeSpeed;
    public float PerceptionRadius => perceptionRadius;
    public float SeparationRadius => separationRadius;
    public float SeparationWeight => separationWeight;
    public float AlignmentWeight => alignmentWeight;
    public float CohesionWeight => cohesionWeight;
    public float WanderWeight => wanderWeight;
    public float BoundaryWeight => boundaryWeight;
    public float FleeWeight => fleeWeight;
    public float WanderJitter => wanderJitter;
    public float BoundaryMargin => boundaryMargin;
    public float FleeRadius => fleeRadius;
    public float MaxTilt => maxTilt;
    public float TiltSmoothing => tiltSmoothing;
}

/// <summary>One fish of a school. It has no behaviour of its own: the school moves it and turns its sprite.</summary>
public sealed class Fish : Behaviour
{
    public Vector2 Velocity;
    /// <summary>Radians.</summary>
    public float WanderAngle;
    private Transform? tr;
    private SpriteRenderer? spriteRenderer;

    public Transform Tr => tr ??= Transform;
    public SpriteRenderer? SpriteRenderer => spriteRenderer;

    protected override void Awake()
    {
        tr = Transform;
        spriteRenderer = GetComponentInChildren<SpriteRenderer>(true);
    }

    public void Init(Sprite? variant, float size, Vector2 velocity, float wanderAngle)
    {
        spriteRenderer ??= GetComponentInChildren<SpriteRenderer>(true);
        if (variant != null && spriteRenderer != null) spriteRenderer.Sprite = variant;
        Tr.LocalScale = new Vector3(size, size, size);
        Velocity = velocity;
        WanderAngle = wanderAngle;
    }

    /// <summary>
    /// Faces the motion: the sprite flips when moving left (unless the art faces left), and the body tilts
    /// toward the climb or dive, at most <paramref name="maxTilt"/> degrees, easing there at
    /// <paramref name="tiltSmoothing"/> per second.
    /// </summary>
    public void SetOrientation(Vector2 velocity, bool invertFacing, float maxTilt, float tiltSmoothing, float dt)
    {
        var left = velocity.X < 0f;
        if (spriteRenderer != null) spriteRenderer.FlipX = left != invertFacing;
        var pitch = MathF.Atan2(velocity.Y, MathF.Abs(velocity.X)) * Mathf.Rad2Deg;
        pitch = Mathf.Clamp(pitch, -maxTilt, maxTilt);
        if (left) pitch = -pitch;
        var t = Mathf.Clamp01(1f - MathF.Exp(-tiltSmoothing * dt));
        Tr.Rotation = WorldMath.LerpAngle(Tr.Rotation, pitch, t);
    }
}

/// <summary>
/// An ambient school of fish inside a swim area. It spawns its fish once when it starts, then moves every fish
/// itself each frame (separation, alignment, cohesion, wander, a soft push back from the area's box and flight
/// from the player's submarine), keeps them inside the area's collider and turns them to face their motion.
/// Fish are updated in place and in list order, so each sees the new state of the fish before it. No physics:
/// the fish touch nothing, and the area's collider is only asked for points, bounds and closest points.
/// </summary>
public sealed class FishSchool : Behaviour
{
    public FishSchoolData? data;
    public Collider2D? swimArea;
    public Template? fishPrefab;
    public Sprite[] variants = [];
    public int fishCount = 12;
    public Vector2 sizeRange = new(0.8f, 1.2f);
    /// <summary>Set when the fish sprites face left.</summary>
    public bool invertFacing;
    private readonly List<Fish> fish = new();
    private UBoatCharacter? cachedPlayer;

    public IReadOnlyList<Fish> FishList => fish;
    public FishSchoolData Data => data ??= new FishSchoolData();

    private const int SpawnTries = 20;
    private const float TwoPi = 6.2831855f;

    protected override void Start()
    {
        if (fishPrefab == null || swimArea == null)
        {
            Log.Warning("[FishSchool] '" + GameObject.Name + "' has no fish template or swim area: no fish swim.");
            return;
        }
        var d = Data;
        for (var i = 0; i < fishCount; i++)
        {
            var p = WorldMath.RandomPointInside(swimArea, SpawnTries);
            var one = PoolManager.Spawn<Fish>(fishPrefab, new Vector3(p.X, p.Y, 0f), 0f, Transform);
            if (one == null) continue;
            var variant = variants.Length > 0 ? variants[GameRandom.Range(0, variants.Length)] : null;
            var size = GameRandom.Range(sizeRange.X, sizeRange.Y);
            var heading = GameRandom.Range(0f, TwoPi);
            var wander = GameRandom.Range(0f, TwoPi);
            one.Init(variant, size, new Vector2(MathF.Cos(heading), MathF.Sin(heading)) * d.MinSpeed, wander);
            fish.Add(one);
        }
    }

    protected override void Update() => Simulate(Time.DeltaTime);

    /// <summary>One step of the whole school over <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (swimArea == null) return;
        if (cachedPlayer == null || !cachedPlayer) cachedPlayer = WorldMath.FindPlayer();
        var hasPlayer = cachedPlayer != null && cachedPlayer;
        var playerPos = hasPlayer ? cachedPlayer!.Transform.Position.XY() : Vector2.Zero;
        for (var i = 0; i < fish.Count; i++)
            if (fish[i]) Step(i, dt, hasPlayer, playerPos);
    }

    private void Step(int index, float dt, bool hasPlayer, Vector2 playerPos)
    {
        var d = Data;
        var f = fish[index];
        var pos3 = f.Tr.Position;
        var p = pos3.XY();
        var v = f.Velocity;

        // Neighbours, read from the transforms (already moved for the fish before this one).
        var perception2 = d.PerceptionRadius * d.PerceptionRadius;
        var separation2 = d.SeparationRadius * d.SeparationRadius;
        int neighbours = 0, crowding = 0;
        Vector2 posSum = default, velSum = default, sepSum = default;
        for (var j = 0; j < fish.Count; j++)
        {
            if (j == index) continue;
            var other = fish[j];
            if (!other) continue;
            var op = other.Tr.Position.XY();
            var s = Vector2.DistanceSquared(p, op);
            if (s < 0.000001f || s > perception2) continue;
            neighbours++;
            posSum += op;
            velSum += other.Velocity;
            if (s < separation2)
            {
                sepSum += (p - op) / s;
                crowding++;
            }
        }

        var a = Vector2.Zero;
        if (crowding > 0) a += Normalize(sepSum) * d.SeparationWeight;
        if (neighbours > 0)
            a += Normalize(velSum / neighbours) * d.AlignmentWeight + Normalize(posSum / neighbours - p) * d.CohesionWeight;
        f.WanderAngle += GameRandom.Range(-1f, 1f) * d.WanderJitter * dt;
        a += new Vector2(MathF.Cos(f.WanderAngle), MathF.Sin(f.WanderAngle)) * d.WanderWeight;
        a += BoundaryPush(p) * d.BoundaryWeight;

        var cap = d.MaxSpeed;
        if (hasPlayer)
        {
            var dist = Vector2.Distance(p, playerPos);
            if (dist < d.FleeRadius)
            {
                var away = dist > 0.0001f ? (p - playerPos) / dist : RandomDir();
                a += away * (1f - dist / d.FleeRadius) * d.FleeWeight;
                cap = d.FleeSpeed;
            }
        }

        v += a * dt;
        var speed = v.Length();
        if (speed > cap) v = v / speed * cap;
        else if (speed < d.MinSpeed) v = speed > 0.0001f ? v / speed * d.MinSpeed : RandomDir() * d.MinSpeed;

        var q = p + v * dt;
        if (!swimArea!.OverlapPoint(q))
        {
            var c = swimArea.ClosestPoint(q);
            var gap = c - q;
            if (gap.LengthSquared() > 0.000001f)
            {
                var n = WorldMath.SafeNormalize(gap);
                var into = Vector2.Dot(v, n);
                if (into < 0f) v -= n * into;
            }
            q = c;
        }

        f.Velocity = v;
        f.Tr.Position = new Vector3(q.X, q.Y, pos3.Z);
        f.SetOrientation(v, invertFacing, d.MaxTilt, d.TiltSmoothing, dt);
    }

    /// <summary>
    /// The push back into the swim area's bounding box at <paramref name="p"/>: 0 deeper inside than the margin,
    /// rising linearly to 1 at the box's edge (pointing inward) and on beyond it. The box, not the shape.
    /// </summary>
    public Vector2 BoundaryPush(Vector2 p)
    {
        var margin = Data.BoundaryMargin;
        if (margin < 0.0001f || swimArea == null) return Vector2.Zero;
        var box = swimArea.Bounds;
        var x = MathF.Max(0f, 1f - (p.X - box.Min.X) / margin) - MathF.Max(0f, 1f - (box.Max.X - p.X) / margin);
        var y = MathF.Max(0f, 1f - (p.Y - box.Min.Y) / margin) - MathF.Max(0f, 1f - (box.Max.Y - p.Y) / margin);
        return new Vector2(x, y);
    }

    private static Vector2 Normalize(Vector2 v)
    {
        var s = v.LengthSquared();
        if (s <= 0.000001f) return Vector2.Zero;
        var len = MathF.Sqrt(s);
        return len > 0.00001f ? v / len : Vector2.Zero;
    }

    private static Vector2 RandomDir()
    {
        var angle = GameRandom.Range(0f, TwoPi);
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle));
    }
}
