using Engine;

namespace Game.Submarine;

/// <summary>
/// Turns the ground detector's edges into the weapon's start and stop and feeds the weapon the
/// target every frame while ground is there. An overheat stops the weapon without touching
/// <see cref="HasTarget"/>; the cool-down restarts it only when the detector still has ground.
/// </summary>
public sealed class AttackSystem : Behaviour
{
    public WeaponBase? CurrentWeapon { get; private set; }
    public bool HasTarget { get; private set; }

    private UBoatCharacter? character;
    private WeaponOverHeatHandler? overHeatHandler;
    private GroundDetector? detector;

    public void Init(UBoatCharacter character)
    {
        this.character = character;
        CurrentWeapon = GetComponentInChildren<WeaponBase>(true);
        overHeatHandler = CurrentWeapon != null ? CurrentWeapon.GetComponent<WeaponOverHeatHandler>() : null;
        detector = character.GroundDetector;
        if (detector != null)
        {
            detector.OnGroundDetected += OnGroundDetected;
            detector.OnGroundLost += OnGroundLost;
        }
        if (overHeatHandler != null) overHeatHandler.OnCooledDown += OnWeaponCooledDown;
    }

    private void OnGroundDetected()
    {
        HasTarget = true;
        CurrentWeapon?.StartAttacking();
    }

    private void OnGroundLost()
    {
        HasTarget = false;
        CurrentWeapon?.StopAttacking();
    }

    private void OnWeaponCooledDown()
    {
        if (detector == null || !detector.HasGround) return;
        HasTarget = true;
        CurrentWeapon?.StartAttacking();
    }

    protected override void Update()
    {
        if (!HasTarget || CurrentWeapon == null || detector == null) return;
        CurrentWeapon.SetTarget(detector.DetectPoint, detector.CurrentTargetRock);
    }

    protected override void OnDestroy()
    {
        if (character == null) return;
        if (detector != null)
        {
            detector.OnGroundDetected -= OnGroundDetected;
            detector.OnGroundLost -= OnGroundLost;
        }
        if (overHeatHandler != null) overHeatHandler.OnCooledDown -= OnWeaponCooledDown;
    }
}
