using System.Collections;
using System.Globalization;
using Engine;
using Game.Economy;
using Game.Framework;
using Game.Services;
using Newtonsoft.Json.Linq;

namespace Game.Submarine;

/// <summary>
/// The submarine's stat levels: value, cost and lock queries, upgrades (money for submarine stats,
/// free but gated by the player level for drone stats), and the levels saved as "CharacterStats".
/// One frame after set-up it restores the saved levels and replays every stat's <see cref="UBoatStatData.OnStatUpgrade"/>,
/// so consumers that subscribed during the set-up pick up their values.
/// </summary>
public sealed class CharacterStatHandler : Behaviour, ISaveable
{
    public const string SAVE_ID = "CharacterStats";

    public UBoatStatContainer? statContainer;
    private Dictionary<string, int> _levels = new(StringComparer.Ordinal);
    private ExperienceHandler? _experienceHandler;

    public bool IsRestored { get; private set; }

    /// <summary>Raised after every successful <see cref="Upgrade"/>.</summary>
    public event Action? OnUpgradePerformed;

    public string SaveId => SAVE_ID;

    public IReadOnlyList<UBoatStatData> Stats => statContainer?.Stats ?? Array.Empty<UBoatStatData>();
    public IEnumerable<UBoatStatData> UBoatStats => statContainer?.UBoatStats ?? Enumerable.Empty<UBoatStatData>();
    public IEnumerable<UBoatStatData> DroneStats => statContainer?.DroneStats ?? Enumerable.Empty<UBoatStatData>();

    /// <summary>The player's level, which gates drone upgrades.</summary>
    private int PlayerLevel => _experienceHandler?.Level ?? 0;

    /// <summary>
    /// Set-up, the first step of the submarine's start-up: takes the player's experience, registers
    /// with the snapshot and, one frame later, restores and replays. The owner is not used.
    /// </summary>
    public void Init(UBoatCharacter? owner = null)
    {
        _experienceHandler = ServiceProvider.GetService<ExperienceService>()?.Handler;
        if (_experienceHandler == null)
            Log.Warning("[CharacterStatHandler] No player experience: drone upgrades read player level 0.");
        SaveService.Register(this);
        StartRoutine(RestoreAndReplay());
    }

    private IEnumerator RestoreAndReplay()
    {
        yield return null;
        SaveService.RestoreSingle(this);
        foreach (var stat in Stats.ToArray())
            stat.OnStatUpgrade?.Invoke(GetLevel(stat));
        IsRestored = true;
    }

    protected override void OnDestroy() => SaveService.Unregister(this);

    public UBoatStatData? GetStat(string key) => statContainer?.GetStat(key);

    public int GetLevel(string key) => key != null && _levels.TryGetValue(key, out var level) ? level : 0;

    public int GetLevel(UBoatStatData stat) => GetLevel(stat.StatKey);

    /// <summary>The stat's value at its current level; 0 when there is no stat with that key.</summary>
    public float GetCurrentValue(string key)
    {
        var stat = GetStat(key);
        return stat == null ? 0f : stat.GetValueAtLevel(GetLevel(key));
    }

    public float GetCurrentValue(UBoatStatData stat) => stat.GetValueAtLevel(GetLevel(stat));

    public bool IsStatMaxLevel(UBoatStatData stat) => stat.IsMaxLevel(GetLevel(stat));

    public int GetStatUpgradeCost(UBoatStatData stat) => stat.GetUpgradeCost(GetLevel(stat));

    /// <summary>The player level needed for the stat's next level.</summary>
    public int GetStatRequiredLevel(UBoatStatData stat) => stat.GetRequiredLevel(GetLevel(stat) + 1);

    public int GetDroneRequiredLevel(UBoatStatData stat) => GetStatRequiredLevel(stat);

    public bool IsStatLevelLocked(UBoatStatData stat)
    {
        if (IsStatMaxLevel(stat)) return false;
        var required = GetStatRequiredLevel(stat);
        return required > 0 && PlayerLevel < required;
    }

    public int GetStatUnlockLevel(UBoatStatData stat) => stat.StatUnlockLevel;

    public bool IsStatUnlocked(UBoatStatData stat) => stat.StatUnlockLevel == 0 || PlayerLevel >= stat.StatUnlockLevel;

    public bool CanUpgradeDrone(UBoatStatData stat) =>
        !IsStatMaxLevel(stat) && IsStatUnlocked(stat) && !IsStatLevelLocked(stat);

    public bool HasAnyAffordableUpgrade(int moneyBalance)
    {
        foreach (var stat in UBoatStats)
            if (!IsStatMaxLevel(stat) && IsStatUnlocked(stat) && GetStatUpgradeCost(stat) <= moneyBalance) return true;
        return false;
    }

    public int GetUpgradableStatCount(int moneyBalance)
    {
        var count = 0;
        foreach (var stat in UBoatStats)
            if (!IsStatMaxLevel(stat) && GetStatUpgradeCost(stat) <= moneyBalance) count++;
        foreach (var stat in DroneStats)
            if (CanUpgradeDrone(stat)) count++;
        return count;
    }

    /// <summary>
    /// Raises the stat one level. Submarine stats are paid from the money wallet: refused when the money
    /// does not suffice, unless <paramref name="ignoreCost"/>, which still pays when it can and is free
    /// otherwise. Drone stats cost nothing and need the stat unlocked and the player level for the next
    /// row, unless <paramref name="ignoreCost"/>.
    /// </summary>
    public void Upgrade(UBoatStatData stat, bool ignoreCost)
    {
        if (stat == null) return;
        var current = GetLevel(stat);
        if (stat.IsMaxLevel(current)) return;

        if (stat.Category != StatCategory.Drone)
        {
            var money = ServiceProvider.GetService<CurrencyService>()?.GetHandler(CurrencyType.Money);
            if (money == null)
            {
                Log.Warning("[CharacterStatHandler] No money wallet: the upgrade of " + stat.StatKey + " was refused.");
                return;
            }
            var cost = stat.GetUpgradeCost(current);
            if (!ignoreCost && money.Balance < cost) return;
            if (money.Balance >= cost) money.Set(money.Balance - cost);
        }
        else if (!ignoreCost && !(IsStatUnlocked(stat) && PlayerLevel >= stat.GetRequiredLevel(current + 1)))
        {
            return;
        }

        var level = current + 1;
        _levels[stat.StatKey] = level;
        stat.OnStatUpgrade?.Invoke(level);
        SendUpgradeEvent(stat.StatKey, level);
        ServiceProvider.GetService<Game.Presentation.HapticService>()?.Play(Game.Presentation.HapticEventType.Upgrade);
        SaveService.Capture();
        OnUpgradePerformed?.Invoke();
    }

    /// <summary>Sets a stat's level (clamped to the table), announces it and captures; no money, event or haptic.</summary>
    public void SetLevel(UBoatStatData stat, int level)
    {
        if (stat == null) return;
        var clamped = Math.Clamp(level, 0, stat.MaxLevel);
        _levels[stat.StatKey] = clamped;
        stat.OnStatUpgrade?.Invoke(clamped);
        SaveService.Capture();
    }

    private static void SendUpgradeEvent(string statKey, int level)
    {
        var tracker = ServiceProvider.GetService<PlayerActivityTrackerService>();
        var activityDay = tracker?.CurrentActivityDay ?? 0;
        var bucket = tracker?.PlaytimeBucketLabel ?? string.Format(CultureInfo.InvariantCulture, "{0}MinComplete", 0);
        new RemoteEventUpgrade(
            statKey,
            level.ToString(CultureInfo.InvariantCulture),
            activityDay.ToString(CultureInfo.InvariantCulture),
            bucket).SendEvent();
    }

    public object? CaptureState() => new Dictionary<string, int>(_levels, StringComparer.Ordinal);

    public void RestoreState(object state)
    {
        if (state is not JToken token) return;
        // A value that is not a map of levels throws here; the snapshot reports it and the levels stay.
        var levels = token.ToObject<Dictionary<string, int>>();
        if (levels == null) return;
        _levels = new Dictionary<string, int>(levels, StringComparer.Ordinal);
    }
}
