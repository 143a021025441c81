using Engine;
using Engine.Physics;
using Game.World;

namespace Game.Economy;

/// <summary>
/// A trigger beside the converter that collects whatever pickup lands in it (piles are collected once; other
/// pickups ignore the call). Where it sits decides which piles it takes on landing; it needs a trigger collider.
/// </summary>
public sealed class ConverterCollector : Behaviour
{
    protected override void OnTriggerEnter2D(Collider2D other) => other.GetComponentInParent<Collectable>()?.Collect();
}
