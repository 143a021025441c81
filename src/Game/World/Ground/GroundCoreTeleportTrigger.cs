using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Submarine;

namespace Game.World;

/// <summary>The trigger at the ground's core: a submarine that gets there is put back at the respawn point.</summary>
public sealed class GroundCoreTeleportTrigger : Behaviour
{
    public Transform? respawnPoint;

    protected override void Awake()
    {
        var c = GetComponent<Collider2D>();
        if (c != null) c.IsTrigger = true;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (respawnPoint == null) return;
        var boat = other.GameObject.GetComponent<UBoatCharacter>();
        if (boat == null) return;
        var p = respawnPoint.Position;
        Teleport(boat, new Vector2(p.X, p.Y));
    }

    // The movement puts the boat down at rest, with no recoil, lock or drift carried over.
    private static void Teleport(UBoatCharacter boat, Vector2 to)
    {
        if (boat.MovementSystem != null)
        {
            boat.MovementSystem.Teleport(to);
            return;
        }
        var t = boat.Transform;
        t.Position = new Vector3(to, t.Position.Z);
    }
}
