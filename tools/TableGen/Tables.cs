/*
 * Holds the tuning numbers from which the game's experience and upgrade tables are generated.
 * Experience builds one table from its class's own settings, while Stats yields one finished table
 * per stat, each built by Stat from the numbers in its call. The generator program writes each
 * result to a JSON file named after its key, so a key used twice would overwrite the earlier file.
 */
using Game.Economy;
using Game.Framework;
using Game.Submarine;

namespace TableGen;

/// <summary>The authored curve settings of every table, in the order the game lists the stats.</summary>
public static class Tables
{
    /// <summary>
    /// No setting is assigned here, so the curve comes from the values a new ExperienceLevelData
    /// starts with. A different setting has to be assigned before GenerateLevels runs.
    /// </summary>
    public static ExperienceLevelData Experience()
    {
        var data = new ExperienceLevelData(); // 50 levels from 10 to 5000 on a 2.2 curve
        data.GenerateLevels();
        return data;
    }

    /// <summary>
    /// Tables are built lazily, one each time the caller asks for the next, so enumerating twice
    /// builds new objects. The yield order is the order the caller sees.
    /// </summary>
    public static IEnumerable<UBoatStatData> Stats()
    {
        // Submarine stats: bought with money from the start (the unlock level gates the upgrade screen only).
        yield return Stat(StatKeys.ResourceCapacity, StatCategory.UBoat, "Cargo Hold", "How many resource pieces the hold carries.",
            unlock: 0, min: 10, max: 200, steps: 30, power: 0.9f, roundToInt: true, decimals: 0,
            firstCost: 20, lastCost: 15000, costPower: 2.2f, firstLevel: 1, lastLevel: 30);
        yield return Stat(StatKeys.ShredderCutSpeed, StatCategory.UBoat, "Drill Speed", "Drill carves per second.",
            unlock: 0, min: 4, max: 16, steps: 30, power: 0.8f, roundToInt: false, decimals: 2,
            firstCost: 25, lastCost: 12000, costPower: 2.2f, firstLevel: 1, lastLevel: 30);
        yield return Stat(StatKeys.OverHeatDurability, StatCategory.UBoat, "Heat Durability", "Seconds of drilling before the drill overheats.",
            unlock: 0, min: 4, max: 30, steps: 30, power: 0.8f, roundToInt: false, decimals: 1,
            firstCost: 30, lastCost: 12000, costPower: 2.2f, firstLevel: 1, lastLevel: 30);
        yield return Stat(StatKeys.MovementSpeed, StatCategory.UBoat, "Engine", "How fast the submarine swims.",
            unlock: 0, min: 3, max: 8, steps: 25, power: 0.7f, roundToInt: false, decimals: 2,
            firstCost: 20, lastCost: 9000, costPower: 2.2f, firstLevel: 1, lastLevel: 25);
        // The value is a fraction, 0.02 to 0.4. Over 25 steps it grows by about 0.015 on average,
        // which is why it keeps three decimals.
        yield return Stat(StatKeys.CriticalChance, StatCategory.UBoat, "Critical Hit", "Chance that a carve digs twice as deep.",
            unlock: 2, min: 0.02f, max: 0.4f, steps: 25, power: 0.8f, roundToInt: false, decimals: 3,
            firstCost: 50, lastCost: 15000, costPower: 2.2f, firstLevel: 2, lastLevel: 30);

        // Drone stats: free, each row needs a player level.
        yield return Stat(StatKeys.DroneCount, StatCategory.Drone, "Drones", "Mining drones that carve on their own.",
            unlock: 2, min: 0, max: 5, steps: 5, power: 1f, roundToInt: true, decimals: 0,
            firstCost: 0, lastCost: 0, costPower: 1f, firstLevel: 2, lastLevel: 20);
        // Both costs are 0, so only the player level holds a row back. Levels 3 to 40 are spread
        // over 20 steps, nearly two levels for each.
        yield return Stat(StatKeys.DroneFireRate, StatCategory.Drone, "Drone Fire Rate", "Shots per second of each drone.",
            unlock: 3, min: 0.5f, max: 3f, steps: 20, power: 0.8f, roundToInt: false, decimals: 2,
            firstCost: 0, lastCost: 0, costPower: 1f, firstLevel: 3, lastLevel: 40);
        yield return Stat(StatKeys.DroneCarveSize, StatCategory.Drone, "Drone Blast", "Size of the hole a drone shot carves.",
            unlock: 3, min: 0.3f, max: 1.2f, steps: 20, power: 0.8f, roundToInt: false, decimals: 2,
            firstCost: 0, lastCost: 0, costPower: 1f, firstLevel: 3, lastLevel: 40);
    }

    /// <summary>
    /// Many neighbouring parameters share a type, such as firstCost and lastCost, so swapped
    /// positional arguments would still compile. Keep the numbers named at the call.
    /// </summary>
    private static UBoatStatData Stat(string key, StatCategory category, string name, string description,
        int unlock, float min, float max, int steps, float power, bool roundToInt, int decimals,
        int firstCost, int lastCost, float costPower, int firstLevel, int lastLevel)
    {
        var stat = new UBoatStatData
        {
            statKey = key,
            category = category,
            statUnlockLevel = unlock,
            statName = name,
            description = description,
            genMinValue = min,
            genMaxValue = max,
            genUpgradeSteps = steps,
            genValueCurvePower = power,
            genRoundValueToInt = roundToInt,
            genValueDecimals = decimals,
            genFirstCost = firstCost,
            genLastCost = lastCost,
            genCostCurvePower = costPower,
            genFirstRequiredLevel = firstLevel,
            genLastRequiredLevel = lastLevel,
        };
        // The rows are derived from the gen fields, so all of those must be set before this call.
        stat.GenerateLevels();
        return stat;
    }
}
