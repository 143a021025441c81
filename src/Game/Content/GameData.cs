using Engine;
using Game.Economy;
using Game.Framework;
using Game.Submarine;
using Newtonsoft.Json;

namespace Game.Content;

/// <summary>
/// The game's authored data: the generated tables shipped inside the game (Content/Data, written by
/// the table generator), the currencies, and the settings and database assets built from them.
/// </summary>
public static class GameData
{
    /// <summary>Resource names of the tables (the database, scene and game settings use their own names).</summary>
    public const string ExperienceTableName = "ExperienceLevelData";
    public const string StatContainerName = "UBoatStatContainer";

    internal const string EmbeddedPrefix = "Quillhaven.Data.";

    /// <summary>The stats in authored order: the order of every stat listing and of the restore replay.</summary>
    public static IReadOnlyList<string> StatOrder { get; } = new[]
    {
        StatKeys.ResourceCapacity,
        StatKeys.ShredderCutSpeed,
        StatKeys.OverHeatDurability,
        StatKeys.MovementSpeed,
        StatKeys.CriticalChance,
        StatKeys.DroneCount,
        StatKeys.DroneFireRate,
        StatKeys.DroneCarveSize,
    };

    /// <summary>Reads a shipped table; nothing (with an error log) when it is missing or unreadable.</summary>
    public static T? LoadEmbedded<T>(string name) where T : DataAsset
    {
        var resource = EmbeddedPrefix + name + ".json";
        try
        {
            using var stream = typeof(GameData).Assembly.GetManifestResourceStream(resource);
            if (stream == null)
            {
                Log.Error("[GameData] The game has no data file " + resource + ".");
                return null;
            }
            using var reader = new StreamReader(stream);
            var asset = JsonConvert.DeserializeObject<T>(reader.ReadToEnd());
            if (asset != null) asset.Name = name;
            return asset;
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Log.Error("[GameData] Unreadable data file " + resource + ": " + e.Message);
            return null;
        }
    }

    public static ExperienceLevelData? LoadExperienceTable()
    {
        var table = LoadEmbedded<ExperienceLevelData>(ExperienceTableName);
        if (table != null) table.flowPrefab = FlowContent.ExperienceOrb;
        return table;
    }

    /// <summary>Every shipped stat in <see cref="StatOrder"/>; a stat whose file is missing is left out.</summary>
    public static UBoatStatContainer CreateStatContainer()
    {
        var container = new UBoatStatContainer { Name = StatContainerName };
        foreach (var key in StatOrder)
        {
            var stat = LoadEmbedded<UBoatStatData>(key);
            if (stat == null) continue;
            stat.icon ??= Art.ArtLibrary.Get(StatIconName(key));
            container.stats.Add(stat);
        }
        return container;
    }

    /// <summary>The generated icon the upgrade rows show for a stat.</summary>
    public static string StatIconName(string statKey) => statKey switch
    {
        StatKeys.ResourceCapacity => Art.SpriteNames.IconCargo,
        StatKeys.ShredderCutSpeed => Art.SpriteNames.IconDrill,
        StatKeys.OverHeatDurability => Art.SpriteNames.IconHeat,
        StatKeys.MovementSpeed => Art.SpriteNames.IconSpeed,
        StatKeys.CriticalChance => Art.SpriteNames.IconLightning,
        StatKeys.DroneCount => Art.SpriteNames.IconDrone,
        StatKeys.DroneFireRate => Art.SpriteNames.IconLightning,
        StatKeys.DroneCarveSize => Art.SpriteNames.IconStar,
        _ => Art.SpriteNames.IconArrowUp,
    };

    /// <summary>The currencies in wallet order. The name of each makes its wallet's save id and keys: never rename one.</summary>
    public static List<CurrencyData> CreateCurrencies() => new()
    {
        Currency(CurrencyType.Money, "Money", 1),
        Currency(CurrencyType.Stone, "Stone", 2),
        Currency(CurrencyType.VIP1, "Copper", 4),
        Currency(CurrencyType.VIP2, "Iron", 7),
        Currency(CurrencyType.VIP3, "Gold", 12),
        Currency(CurrencyType.VIP4, "Ruby", 20),
        Currency(CurrencyType.VIP5, "Diamond", 35),
    };

    /// <summary>A currency with its HUD icon and, for every kind but money, its dug gem pickup.</summary>
    private static CurrencyData Currency(CurrencyType type, string name, int conversionValue) => new()
    {
        Name = name,
        currencyType = type,
        currencyName = name,
        conversionValue = conversionValue,
        uiSprite = Art.ArtLibrary.Get(Art.SpriteNames.CurrencyIcon((int)type)),
        floatingPrefabs = type == CurrencyType.Money ? new List<Template>() : new List<Template> { PickupContent.Gem((int)type, name) },
        flowObject = FlowContent.CurrencyCoin(type, name),
    };

    public static GameSettings CreateGameSettings() => new()
    {
        Name = SettingsConfiguration.GameSettingsName,
        interstitialCounterSec = 90f,
        firstInterDelay = 120,
        interAddCounterAfterRV = 60,
        firstInterLevel = 2,
        currencies = CreateCurrencies(),
    };

    public static SceneSettings CreateSceneSettings() => new() { Name = SettingsConfiguration.SceneSettingsName };

    public static AssetDataBase CreateDataBase() => new()
    {
        Name = DataBaseManager.AssetDataBaseName,
        uiConfigurationData = new UIConfigurationData { Name = "UIConfigurationData" },
        levelDataContainer = new LevelDataContainer
        {
            Name = "LevelDataContainer",
            levelConfigurationDatas = { new LevelConfigurationData { Name = "Level1", levelName = "Level 1", winPrice = 100, failPrice = 25 } },
        },
        globalParticleContainer = new GlobalParticleContainer { Name = "GlobalParticleContainer" },
    };
}
