using System.Numerics;
using Engine;
using Engine.Destructible;
using Engine.Graphics;
using Engine.Particles;
using Engine.Physics;
using Engine.Pooling;
using Game.Framework;
using Game.Presentation;
using Game.Submarine;

namespace Game.World;

/// <summary>The drones' shot: speed and range, what it hits and carves, its stamp and its effects.</summary>
public sealed class MiningProjectileData : DataAsset
{
    /// <summary>Units per second.</summary>
    public float speed = 12f;
    public float maxRange = 30f;
    /// <summary>What the flight stops at.</summary>
    public int groundMask = LayerMask.Everything;
    /// <summary>World units before the carve scale.</summary>
    public Vector2 stampSize = new(0.8f, 0.8f);
    public Texture2D? stampShape;
    public Color stampColor = new(1f, 1f, 1f, 1f);
    /// <summary>Which destructibles the carve reaches.</summary>
    public int destructibleLayer = LayerMask.Everything;
    public Template? explosionPrefab;
    public Template? digParticle;
    public string explosionSfxKey = SfxKeyContainer.dirt_break;

    public float Speed => speed;
    public float MaxRange => maxRange;
    public int GroundMask => groundMask;
    public Vector2 StampSize => stampSize;
    public Texture2D? StampShape => stampShape;
    public Color StampColor => stampColor;
    public int DestructibleLayer => destructibleLayer;
    public Template? ExplosionPrefab => explosionPrefab;
    public Template? DigParticle => digParticle;
    public string ExplosionSfxKey => explosionSfxKey;
}

/// <summary>
/// A drone's carving shot. It flies straight at a fixed speed and tests its path against the ground once per physics
/// step (one ray of that step's length); where it hits it stamps a hole into every destructible there, exactly like
/// the drill's carve, so the ground layers report progress and release resources. A shot whose path stays open goes
/// back to the pool once its counted travel reaches the range, without carving. A pooled shot is set up again by
/// every <see cref="Launch"/>.
/// </summary>
public sealed class MiningProjectile : ProjectileBase
{
    public MiningProjectileData? data;
    private Vector2 direction;
    private Vector2 hitNormal;
    private float traveled;
    private bool flying;
    private float carveScale;

    public MiningProjectileData Data => data ??= new MiningProjectileData();
    public bool IsFlying => flying;
    public Vector2 Direction => direction;
    public float Traveled => traveled;
    public Vector2 HitNormal => hitNormal;

    public void Launch(Vector2 dir, float carveScale)
    {
        direction = WorldMath.SafeNormalize(dir);
        this.carveScale = carveScale;
        Init();
        StartMovement();
    }

    public override void Init()
    {
        traveled = 0f;
        flying = false;
        Transform.Rotation = WorldMath.AngleOf(direction);
    }

    public override void StartMovement() => flying = true;

    protected override void FixedUpdate()
    {
        if (!flying) return;
        var d = Data;
        var step = d.Speed * Time.FixedDeltaTime;
        var p = Transform.Position.XY();
        // A shot without a direction casts no ray: it only counts its travel until the range sends it back.
        if (direction != Vector2.Zero)
        {
            var hit = EngineRuntime.Require().GetModule<PhysicsWorld>().Raycast(p, direction, step, d.GroundMask);
            if (hit)
            {
                Transform.Position = new Vector3(hit.Point.X, hit.Point.Y, 0f);
                hitNormal = hit.Normal;
                HitTarget();
                return;
            }
        }
        var next = p + direction * step;
        Transform.Position = new Vector3(next.X, next.Y, 0f);
        traveled += step;
        if (traveled >= d.MaxRange)
        {
            flying = false;
            PoolManager.Despawn(GameObject);
        }
    }

    public override void HitTarget()
    {
        flying = false;
        var d = Data;
        var angle = WorldMath.AngleOf(direction);
        var at = Transform.Position.XY();
        var size = d.StampSize * carveScale;
        if (d.StampShape != null) DestructibleStamp.Stamp(d.DestructibleLayer, at, size, angle, d.StampShape, d.StampColor);
        else DestructibleStamp.Stamp(d.DestructibleLayer, at, size, angle, StampShape.Circle, d.StampColor);
        OneShot(d.ExplosionPrefab, at, 0f);
        // The dig particle's up axis points along the surface normal.
        OneShot(d.DigParticle, at, WorldMath.AngleOf(hitNormal) - 90f);
        if (ServiceProvider.HasService<SFXService>()) ServiceProvider.GetService<SFXService>()?.PlayOneShot(d.ExplosionSfxKey, 0f);
        PoolManager.Despawn(GameObject);
    }

    /// <summary>Spawns a pooled particle, plays it and takes it back after its duration and its longest particle life.</summary>
    private static void OneShot(Template? template, Vector2 at, float rotation)
    {
        if (template == null) return;
        var go = PoolManager.Spawn(template, new Vector3(at.X, at.Y, 0f), rotation);
        var ps = go.GetComponent<ParticleSystem>();
        ps?.Play();
        PoolManager.Despawn(go, ps != null ? ps.Duration + ps.Lifetime.Max : 1f);
    }
}
