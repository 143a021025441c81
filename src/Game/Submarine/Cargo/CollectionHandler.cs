using Engine;
using Engine.Physics;
using Game.World;

namespace Game.Submarine;

/// <summary>
/// The submarine's touch sensor, beside a trigger collider: whatever it touches that is (or sits under) a
/// <see cref="Collectable"/> is collected. Dug pieces ignore the touch; only the vacuum takes them.
/// </summary>
public sealed class CollectionHandler : Behaviour
{
    private UBoatCharacter? character;

    public UBoatCharacter? Character => character;

    public void Init(UBoatCharacter owner) => character = owner;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var collectable = other.GameObject.GetComponentInParent<Collectable>();
        if (collectable != null) collectable.Collect();
    }
}
