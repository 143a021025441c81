using Engine;

namespace Game.Submarine;

/// <summary>
/// A projectile: set up for a flight (<see cref="Init"/>), sent off (<see cref="StartMovement"/>) and ended where it
/// hits (<see cref="HitTarget"/>). The drones' carving shot is one.
/// </summary>
public abstract class ProjectileBase : Behaviour
{
    /// <summary>Resets the flight state; a pooled projectile is set up again before every flight.</summary>
    public virtual void Init() { }

    public abstract void StartMovement();

    public abstract void HitTarget();
}
