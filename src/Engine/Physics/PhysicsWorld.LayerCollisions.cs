using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Engine.Physics;

/// <summary>
/// The layer collision matrix: which pairs of physics layers make contacts. Every pair collides until
/// <see cref="IgnoreLayerCollision"/> says otherwise. An ignored pair makes neither solid contacts nor trigger
/// overlaps, so its colliders pass through each other without a notification; ray casts and overlap queries are
/// not affected (they take their own layer masks).
/// <para>The matrix belongs to the world, so it starts all-colliding with every runtime. Pairs are filtered when they
/// first meet and again at every step while they touch, so a change of the matrix or of an object's layer lets a
/// touching pair go from the next step on; a pair that was kept apart makes contact again once it next meets.</para>
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly int[] _layerCollides = CreateMatrix();

    private static int[] CreateMatrix()
    {
        var m = new int[32];
        Array.Fill(m, LayerMask.Everything);
        return m;
    }

    private void InitLayerCollisions()
    {
        _world.ContactManager.ContactFilter = LayersCollide;
        // A pair that was already touching when its layers stopped colliding: the solver skips it this step
        // (Aether enables every contact again before the next one); the trigger search and the notifications
        // check the layers themselves.
        _world.ContactManager.PreSolve = (Contact contact, ref Manifold _) =>
        {
            if (!LayersCollide(contact.FixtureA, contact.FixtureB)) contact.Enabled = false;
        };
    }

    /// <summary>Stops (or, with <paramref name="ignore"/> false, restores) contacts between two layers, both ways.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if (layerA is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layerA), "Layers are 0..31.");
        if (layerB is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layerB), "Layers are 0..31.");
        if (GetIgnoreLayerCollision(layerA, layerB) == ignore) return;
        if (ignore)
        {
            _layerCollides[layerA] &= ~(1 << layerB);
            _layerCollides[layerB] &= ~(1 << layerA);
        }
        else
        {
            _layerCollides[layerA] |= 1 << layerB;
            _layerCollides[layerB] |= 1 << layerA;
        }
    }

    /// <summary>True when contacts between the two layers are switched off.</summary>
    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        layerA is < 0 or > 31 || layerB is < 0 or > 31 || (_layerCollides[layerA] & (1 << layerB)) == 0;

    /// <summary>The mask of the layers that <paramref name="layer"/> makes contacts with.</summary>
    public int GetLayerCollisionMask(int layer) => layer is < 0 or > 31 ? LayerMask.Nothing : _layerCollides[layer];

    /// <summary>Whether two colliders' layers may touch (used by the solver's pairing and the trigger search).</summary>
    internal bool LayersCollide(Collider2D a, Collider2D b)
    {
        var la = a.GameObjectOrNull?.Layer ?? 0;
        var lb = b.GameObjectOrNull?.Layer ?? 0;
        return (_layerCollides[la & 31] & (1 << (lb & 31))) != 0;
    }

    private bool LayersCollide(Fixture a, Fixture b) =>
        FixtureInfo.ColliderOf(a) is not { } ca || FixtureInfo.ColliderOf(b) is not { } cb || LayersCollide(ca, cb);
}
