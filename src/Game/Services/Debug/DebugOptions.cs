using System.Globalization;
using Engine;
using Game.Economy;
using Game.Framework;
using Game.Submarine;

namespace Game.Services;

/// <summary>The stats the debug console can set; each name is its stat's key.</summary>
public enum UBoatStatType
{
    ResourceCapacity = 0,
    ShredderCutSpeed = 1,
    OverHeatDurability = 2,
    MovementSpeed = 3,
    CriticalChance = 4,
    DroneCount = 5,
    DroneFireRate = 6,
    DroneCarveSize = 7,
}

/// <summary>
/// The debug console's options: level up, add 100 money, set one stat's level, log every stat level. The
/// console shows the operations as buttons and the two properties as editors; nothing in the game calls them.
/// </summary>
public sealed class DebugOptions
{
    public const int MoneyPerClick = 100;

    private static DebugOptions? s_current;

    static DebugOptions() => EngineRuntime.RegisterStaticReset(() => s_current = null);

    /// <summary>The console's one options object.</summary>
    public static DebugOptions Current => s_current ??= new DebugOptions();

    /// <summary>Raised when an editor changed a property, so the console redraws it.</summary>
    public event Action? OnChanged;

    private UBoatStatType statType = UBoatStatType.ResourceCapacity;
    private int statLevel;

    public UBoatStatType StatType
    {
        get => statType;
        set { statType = value; OnChanged?.Invoke(); }
    }

    public int StatLevel
    {
        get => statLevel;
        set { statLevel = value; OnChanged?.Invoke(); }
    }

    public void LevelUp()
    {
        var handler = ServiceProvider.GetService<ExperienceService>()?.Handler;
        if (handler == null || handler.IsMaxLevel) return;
        handler.AddExp(handler.RequiredExp - handler.Exp);
    }

    public void Add100Money() => ServiceProvider.GetService<CurrencyService>()?.GetHandler(CurrencyType.Money)?.Add(MoneyPerClick);

    public void SetStatLevel()
    {
        var handler = GetPlayerStatHandler();
        if (handler == null) return;
        var name = StatType.ToString();
        var stat = handler.GetStat(name);
        if (stat == null)
        {
            Log.Warning("[DebugOptions] The player has no stat " + name + "; nothing changed.");
            return;
        }
        handler.SetLevel(stat, StatLevel);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[DebugOptions] {0} set to level {1} (value {2}).",
            name, handler.GetLevel(stat), handler.GetCurrentValue(stat)));
    }

    public void LogStatLevels()
    {
        var handler = GetPlayerStatHandler();
        if (handler == null) return;
        foreach (var stat in handler.Stats)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[DebugOptions] {0}: level {1} / {2} (value {3}).",
                stat.StatKey, handler.GetLevel(stat), stat.MaxLevel, handler.GetCurrentValue(stat)));
    }

    public static CharacterStatHandler? GetPlayerStatHandler()
    {
        var holder = ServiceProvider.GetService<GameProgressionService>()?.CurrentLevelHolder as SceneLevelHolder;
        var player = holder != null ? holder.Player : null;
        var handler = player ? player!.GetComponent<CharacterStatHandler>() : null;
        if (handler) return handler;
        Log.Warning("[DebugOptions] No player in scene \u2014 enter the game scene before editing stats.");
        return null;
    }
}
