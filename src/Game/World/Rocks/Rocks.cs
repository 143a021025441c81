using System.Numerics;
using Engine;
using Engine.Destructible;
using Engine.Physics;
using Game.Framework;
using Game.Submarine;

namespace Game.World;

/// <summary>A large rock: the weapons' stamps carve it like ground; a hit itself does nothing more.</summary>
public sealed class LargeRockTarget : Behaviour, ITargetRock
{
    public bool UsesGroundStamp => true;

    public void ReceiveLaserHit(Vector2 hitPosition) { }
}

/// <summary>How much a small rock takes before it breaks.</summary>
public sealed class SmallRockData : DataAsset
{
    public float maxHealth = 3f;
    public float damagePerHit = 1f;
}

/// <summary>
/// A small rock: stamps never carve it (the weapons' stamp filter and the drones' masks leave it alone); each hit
/// takes <see cref="SmallRockData.damagePerHit"/> of its health, and at 0 or below every hit asks its fracturer to
/// break it. Health is full again whenever it is enabled.
/// </summary>
public sealed class SmallRockTarget : Behaviour, ITargetRock
{
    public SmallRockData? data;
    private DestructibleSprite? fracturer;
    private float currentHealth;

    /// <summary>The kind of split the rock's fracturer makes (its impulse reacts to this kind only).</summary>
    public const FractureKind BreakKind = FractureKind.Cells;
    /// <summary>How many fragments a break aims for.</summary>
    public int fragmentCount = 5;

    public bool UsesGroundStamp => false;
    public float CurrentHealth => currentHealth;
    public SmallRockData Data => data ??= new SmallRockData();

    protected override void Awake() => fracturer = GetComponent<DestructibleSprite>();

    protected override void OnEnable() => currentHealth = Data.maxHealth;

    public void ReceiveLaserHit(Vector2 hitPosition)
    {
        currentHealth -= Data.damagePerHit;
        if (currentHealth <= 0f && fracturer != null && fracturer)
            fracturer.TryFracture(BreakKind, fragmentCount, GameRandom.Generator);
    }
}

/// <summary>
/// Throws the fragments of a broken rock apart: each piece with a body is pushed away from the rock's centre
/// (a random way when it lies on the centre), spun, and slowed by drag so the burst settles.
/// </summary>
public sealed class RockFractureImpulse : Behaviour
{
    public float forceMin = 0.5f;
    public float forceMax = 2f;
    public float torqueMin = -3f;
    public float torqueMax = 3f;
    public float linearDrag = 1.5f;
    public float angularDrag = 1.5f;
    private DestructibleSprite? destructible;

    /// <summary>Where the pieces go once they fly: out of the turning ground, into the still world (none keeps them beside the rock).</summary>
    public Transform? fragmentParent;

    protected override void Awake()
    {
        destructible = GetComponent<DestructibleSprite>();
        if (destructible != null) destructible.SplitFinished += OnSplitFinished;
    }

    protected override void OnDestroy()
    {
        if (destructible != null) destructible.SplitFinished -= OnSplitFinished;
    }

    private void OnSplitFinished(FractureResult result) => ApplyImpulses(result.Pieces, result.Kind);

    /// <summary>Pushes the pieces of a split of <paramref name="kind"/> apart; other kinds are ignored.</summary>
    public void ApplyImpulses(IReadOnlyList<DestructibleSprite> pieces, FractureKind kind)
    {
        if (kind != SmallRockTarget.BreakKind) return;
        Log.Info("split end");
        var centre = Transform.Position.XY();
        foreach (var piece in pieces)
        {
            var rb = piece.GetComponent<Rigidbody2D>();
            if (rb == null) continue;
            if (fragmentParent != null) piece.Transform.SetParent(fragmentParent, true);
            var direction = WorldMath.SafeNormalize(piece.Transform.Position.XY() - centre);
            if (direction.LengthSquared() < 1e-10f) direction = WorldMath.SafeNormalize(GameRandom.InsideUnitCircle());
            rb.LinearDrag = linearDrag;
            rb.AngularDrag = angularDrag;
            Log.Info("rb addforce");
            rb.AddForce(direction * GameRandom.Range(forceMin, forceMax), ForceMode2D.Impulse);
            rb.AddTorque(GameRandom.Range(torqueMin, torqueMax), ForceMode2D.Impulse);
        }
    }
}
