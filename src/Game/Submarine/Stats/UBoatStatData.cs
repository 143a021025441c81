using Engine.Graphics;
using Game.Framework;
using Newtonsoft.Json;

namespace Game.Submarine;

/// <summary>How a stat is bought: submarine stats with money, drone stats free but gated by the player level.</summary>
public enum StatCategory
{
    UBoat = 0,
    Drone = 1,
}

/// <summary>One row of a stat table; the row index is the stat level and row 0 is the starting level.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class StatLevelData
{
    /// <summary>The stat's value at this level.</summary>
    [JsonProperty] public float value;
    /// <summary>Money to reach this level from the one below.</summary>
    [JsonProperty] public int upgradeCost;
    /// <summary>Player level needed to reach this level.</summary>
    [JsonProperty] public int requiredLevel;

    public StatLevelData() { }

    public StatLevelData(float value, int upgradeCost, int requiredLevel)
    {
        this.value = value;
        this.upgradeCost = upgradeCost;
        this.requiredLevel = requiredLevel;
    }
}

/// <summary>
/// One upgradable stat: its key, category, unlock level, presentation and per-level table, plus the
/// settings of the curves the table is generated from. <see cref="OnStatUpgrade"/> belongs to the
/// shared asset: every consumer of the stat hears every change of its level.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class UBoatStatData : DataAsset
{
    [JsonProperty] public string statKey = "";
    [JsonProperty] public StatCategory category;
    /// <summary>Player level from which the stat can be upgraded at all; 0 means always.</summary>
    [JsonProperty] public int statUnlockLevel;
    [JsonProperty] public string statName = "";
    [JsonProperty] public string description = "";
    public Sprite? icon;
    [JsonProperty] public StatLevelData[] levels = { new() };

    [JsonProperty] public float genMinValue = 0.5f;
    [JsonProperty] public float genMaxValue = 3f;
    [JsonProperty] public int genUpgradeSteps = 50;
    [JsonProperty] public float genValueCurvePower = 0.7f;
    [JsonProperty] public bool genRoundValueToInt;
    [JsonProperty] public int genValueDecimals = 2;
    [JsonProperty] public int genFirstCost = 25;
    [JsonProperty] public int genLastCost = 10000;
    [JsonProperty] public float genCostCurvePower = 2.2f;
    [JsonProperty] public int genFirstRequiredLevel = 1;
    [JsonProperty] public int genLastRequiredLevel = 50;

    /// <summary>Callbacks taking the stat's new level; consumers combine into it directly.</summary>
    public Action<int>? OnStatUpgrade { get; set; }

    public string StatKey => statKey;
    public StatCategory Category => category;
    public int StatUnlockLevel => statUnlockLevel;
    public string StatName => statName;
    public Sprite? Icon => icon;
    public IReadOnlyList<StatLevelData> Levels => levels;

    public int MaxLevel => Math.Max(0, levels.Length - 1);

    public float GetValueAtLevel(int level) => Row(level).value;

    public bool IsMaxLevel(int currentLevel) => currentLevel >= MaxLevel;

    /// <summary>Money to go from <paramref name="currentLevel"/> to the next level; 0 at the top.</summary>
    public int GetUpgradeCost(int currentLevel) =>
        currentLevel < MaxLevel ? Row(currentLevel + 1).upgradeCost : 0;

    public int GetRequiredLevel(int level) => Row(level).requiredLevel;

    private static readonly StatLevelData EmptyRow = new();

    // A table without rows reads as one zero row rather than failing every lookup.
    private StatLevelData Row(int level) =>
        levels.Length == 0 ? EmptyRow : levels[Math.Clamp(level, 0, levels.Length - 1)];

    /// <summary>
    /// Authoring: rebuilds the table from the generator settings. Values follow a power curve from
    /// <see cref="genMinValue"/> to <see cref="genMaxValue"/>; costs follow a power curve and required
    /// levels a straight line over the rows after the first. All rounding is to even.
    /// </summary>
    public void GenerateLevels()
    {
        var steps = genUpgradeSteps;
        var count = Math.Max(steps + 1, 1);
        var table = new StatLevelData[count];
        for (var i = 0; i < count; i++)
        {
            var t = steps >= 1 ? i / (float)steps : 0f;
            var v = genMinValue + (genMaxValue - genMinValue) * MathF.Pow(t, genValueCurvePower);
            // Decimal places are rounded in double: scaling a float by a power of ten in float can turn a
            // value just off a half (0.165f is 0.1650000066) into an exact half and round it the wrong way.
            var value = genRoundValueToInt
                ? MathF.Round(v, MidpointRounding.ToEven)
                : (float)Math.Round((double)v, Math.Clamp(genValueDecimals, 0, 6), MidpointRounding.ToEven);
            if (i == 0)
            {
                table[i] = new StatLevelData(value, 0, 0);
                continue;
            }
            var u = steps >= 2 ? (i - 1) / (float)(steps - 1) : 0f;
            var cost = MathF.Round(genFirstCost + MathF.Pow(u, genCostCurvePower) * (genLastCost - genFirstCost), MidpointRounding.ToEven);
            var required = MathF.Round(genFirstRequiredLevel + u * (genLastRequiredLevel - genFirstRequiredLevel), MidpointRounding.ToEven);
            table[i] = new StatLevelData(value, (int)cost, (int)required);
        }
        levels = table;
    }
}

/// <summary>Every upgradable stat, in authored order (the order of the restore replay and of every listing).</summary>
public sealed class UBoatStatContainer : DataAsset
{
    public List<UBoatStatData> stats = new();

    public IReadOnlyList<UBoatStatData> Stats => stats;

    public IEnumerable<UBoatStatData> UBoatStats => stats.Where(s => s.Category == StatCategory.UBoat);

    public IEnumerable<UBoatStatData> DroneStats => stats.Where(s => s.Category == StatCategory.Drone);

    public UBoatStatData? GetStat(string key)
    {
        foreach (var stat in stats)
            if (string.Equals(stat.StatKey, key, StringComparison.Ordinal)) return stat;
        return null;
    }
}
