using Engine;
using Engine.Graphics;
using Game.Framework;
using Game.Presentation;

namespace Game.Submarine;

/// <summary>
/// The drill's heat. Heat rises by what the drill adds (a unit per second of drilling, or all at once
/// on a locked layer) up to "OverHeatDurability". Reaching the maximum overheats: the drill stops and
/// the heat drains at <see cref="OverheatCoolRate"/>; only at zero may it attack again, and
/// <see cref="OnCooledDown"/> is raised after the flag has cleared, so a listener that restarts the
/// drill finds it ready. While idle the heat drains at the same rate after <see cref="IdleCoolDelay"/>.
/// Cooling raises no <see cref="OnHeatChanged"/>: the gauge reads <see cref="HeatRatio"/> each frame.
/// </summary>
public sealed class WeaponOverHeatHandler : Behaviour
{
    public SpriteRenderer? bladeRenderer;

    public const float OverheatCoolRate = 6f;
    public const float IdleCoolDelay = 0.5f;

    public event Action? OnOverheated;
    public event Action? OnCooledDown;
    public event Action<float>? OnHeatChanged;
    public event Action<bool>? OnAttackingChanged;

    public bool IsOverheated { get; private set; }
    public float CurrentHeat { get; private set; }
    public float MaxHeat { get; private set; }

    private bool isAttacking;
    private Action<int>? onStatUpgraded;
    private UBoatStatData? durabilityStat;
    private float idleCoolTimer;
    private CharacterStatHandler? _statHandler;
    private SFXService? sfxService;

    public float HeatRatio => MaxHeat <= 0f ? 0f : CurrentHeat / MaxHeat;
    public float CooldownRemaining => IsOverheated ? CurrentHeat / OverheatCoolRate : 0f;
    public bool IsAttacking => isAttacking;

    public void Init(UBoatCharacter character)
    {
        _statHandler = character.StatHandler;
        sfxService = ServiceProvider.GetService<SFXService>();
        MaxHeat = CurrentDurability();
        durabilityStat = _statHandler?.GetStat(StatKeys.OverHeatDurability);
        if (durabilityStat != null)
        {
            onStatUpgraded = _ => MaxHeat = CurrentDurability();
            durabilityStat.OnStatUpgrade += onStatUpgraded;
        }
    }

    private float CurrentDurability() => _statHandler?.GetCurrentValue(StatKeys.OverHeatDurability) ?? 0f;

    public void AddHeat(float amount)
    {
        if (IsOverheated) return;
        CurrentHeat = MathF.Min(MaxHeat, CurrentHeat + amount);
        OnHeatChanged?.Invoke(HeatRatio);
        if (CurrentHeat >= MaxHeat)
        {
            IsOverheated = true;
            sfxService?.PlayOneShot(SfxKeyContainer.sfx_overheat_trigger, 0f);
            OnOverheated?.Invoke();
        }
    }

    public void SetAttacking(bool value)
    {
        isAttacking = value;
        idleCoolTimer = value ? 0f : IdleCoolDelay;
        OnAttackingChanged?.Invoke(value);
    }

    /// <summary>Back to cold and idle at once, raising nothing.</summary>
    public void Refresh()
    {
        MaxHeat = CurrentDurability();
        CurrentHeat = 0f;
        IsOverheated = false;
        isAttacking = false;
        idleCoolTimer = 0f;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (IsOverheated)
        {
            CurrentHeat -= OverheatCoolRate * dt;
            if (CurrentHeat <= 0f)
            {
                CurrentHeat = 0f;
                IsOverheated = false;
                OnCooledDown?.Invoke();
            }
            return;
        }
        if (isAttacking || CurrentHeat <= 0f) return;
        if (idleCoolTimer > 0f)
        {
            idleCoolTimer -= dt;
            return;
        }
        CurrentHeat = MathF.Max(0f, CurrentHeat - OverheatCoolRate * dt);
    }

    protected override void OnDestroy()
    {
        if (durabilityStat != null && onStatUpgraded != null) durabilityStat.OnStatUpgrade -= onStatUpgraded;
    }
}
