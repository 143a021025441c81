using System.Numerics;
using Engine;
using Engine.Graphics;
using Game.Framework;

namespace Game.Submarine;

/// <summary>A rock the weapons can hit.</summary>
public interface ITargetRock
{
    /// <summary>True when the rock is carved by the same destructible stamp as the ground.</summary>
    bool UsesGroundStamp { get; }

    /// <summary>A weapon hit the rock at this world point.</summary>
    void ReceiveLaserHit(Vector2 hitPosition);
}

/// <summary>A component on the submarine's own object that resets when a level session starts.</summary>
public interface IRefreshable
{
    void Refresh();
}

/// <summary>The authored description of one submarine weapon.</summary>
public class WeaponDataBase : DataAsset
{
    public string id = "";
    public string weaponName = "";
    public Sprite? icon;

    public string Id => id;
    public string WeaponName => weaponName;
    public Sprite? Icon => icon;

    /// <summary>Authoring aid: gives the asset a fresh id.</summary>
    public void SetRandomId() => id = Guid.NewGuid().ToString();
}

/// <summary>
/// A submarine weapon driven by the attack system: it is told where the target is every frame while
/// ground is in range, and started and stopped at the detector's edges.
/// </summary>
public abstract class WeaponBase : Behaviour
{
    public WeaponDataBase? weaponDataBase;

    /// <summary>Kept for the weapon variants; nothing assigns it.</summary>
    public WeaponDataBase? WeaponData { get; protected set; }
    public bool IsAttacking { get; protected set; }
    public Vector2 TargetPosition { get; protected set; }
    public ITargetRock? CurrentRock { get; protected set; }

    public virtual void SetTarget(Vector2 position, ITargetRock? rock)
    {
        TargetPosition = position;
        CurrentRock = rock;
    }

    public abstract void StartAttacking();
    public abstract void StopAttacking();
}
