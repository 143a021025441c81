using Engine;
using Game.Framework;
using Newtonsoft.Json;

namespace Game.Economy;

/// <summary>One row of the experience table: the experience needed to leave a level.</summary>
[JsonObject(MemberSerialization.OptIn)]
public struct ExpLevelData
{
    [JsonProperty] public int requiredExp;

    public ExpLevelData(int requiredExp) => this.requiredExp = requiredExp;
}

/// <summary>
/// The experience table (entry i is the experience needed to leave level i; its length is the top
/// level), the orb template, and the settings of the curve the table is generated from.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ExperienceLevelData : DataAsset
{
    [JsonProperty] public ExpLevelData[] requiredExpPerLevel = { new(10) };
    /// <summary>The experience orb flown to the HUD's bar.</summary>
    public Template? flowPrefab;
    [JsonProperty] public int genUpgradeSteps = 50;
    [JsonProperty] public int genMinReq = 10;
    [JsonProperty] public int genMaxReq = 5000;
    [JsonProperty] public float genCurvePower = 2.2f;

    public Template? FlowPrefab => flowPrefab;

    public int MaxLevel => requiredExpPerLevel.Length;

    public bool IsMaxLevel(int level) => level >= requiredExpPerLevel.Length;

    /// <summary>The requirement of <paramref name="level"/>; at and beyond the top level, the last entry.</summary>
    public int GetRequiredExp(int level) =>
        requiredExpPerLevel[Math.Clamp(level, 0, requiredExpPerLevel.Length - 1)].requiredExp;

    /// <summary>
    /// Authoring: rebuilds the table on a power curve from <see cref="genMinReq"/> to <see cref="genMaxReq"/>,
    /// in single precision, each entry rounded to the nearest whole number (halves to even).
    /// </summary>
    public void GenerateLevels()
    {
        var steps = genUpgradeSteps;
        var count = steps < 2 ? 1 : steps;
        var table = new ExpLevelData[count];
        for (var i = 0; i < count; i++)
        {
            var t = steps < 2 ? 0f : i / (float)(steps - 1);
            var value = genMinReq + (genMaxReq - genMinReq) * MathF.Pow(t, genCurvePower);
            table[i] = new ExpLevelData((int)MathF.Round(value, MidpointRounding.ToEven));
        }
        requiredExpPerLevel = table;
    }
}
