using Engine;
using Game.Economy;

namespace Game.Framework;

/// <summary>The scenes the scene service knows by role.</summary>
public sealed class SceneSettings : DataAsset
{
    /// <summary>The scene names of the build list; each scene's path is "Scenes/" + its name.</summary>
    public const string InitialSceneName = "InitialScene";
    public const string MainSceneName = "MainScene";
    public const string GameSceneName = "GameScene";
    public const string PrefabLevelSceneName = "LevelScene";

    public static string PathOf(string sceneName) => "Scenes/" + sceneName;

    public SceneReference initialScene = new(PathOf(InitialSceneName));
    public SceneReference mainScene = new(PathOf(MainSceneName));
    public SceneReference gameScene = new(PathOf(GameSceneName));
    public SceneReference prefabLevelScene = new(PathOf(PrefabLevelSceneName));

    public SceneReference InitialScene => initialScene;
    public SceneReference MainScene => mainScene;
    public SceneReference GameScene => gameScene;
    public SceneReference PrefabLevelScene => prefabLevelScene;
}

/// <summary>Ad pacing numbers and the currencies of the game.</summary>
public sealed class GameSettings : DataAsset
{
    public float interstitialCounterSec;
    public int firstInterDelay;
    public int interAddCounterAfterRV;
    public int firstInterLevel;
    public List<CurrencyData> currencies = new();

    public float InterstitialCounterSec => interstitialCounterSec;
    public int FirstInterDelay => firstInterDelay;
    public int InterAddCounterAfterRV => interAddCounterAfterRV;
    public int FirstInterLevel => firstInterLevel;
    public List<CurrencyData> Currencies => currencies;
}

/// <summary>UI configuration (nothing is configured there yet).</summary>
public sealed class UIConfigurationData : DataAsset
{
}

/// <summary>Shared particle templates.</summary>
public sealed class GlobalParticleContainer : DataAsset
{
    public Template? splahParticle;

    public Template? SplahParticle => splahParticle;
}

/// <summary>The database asset: UI configuration, the level configurations and the shared particles.</summary>
public sealed class AssetDataBase : DataAsset
{
    public UIConfigurationData? uiConfigurationData;
    public LevelDataContainer? levelDataContainer;
    public GlobalParticleContainer? globalParticleContainer;

    public UIConfigurationData? UiConfigurationData => uiConfigurationData;
    public LevelDataContainer? LevelDataContainer => levelDataContainer;
    public GlobalParticleContainer? GlobalParticleContainer => globalParticleContainer;
}

/// <summary>
/// The scene and game settings, loaded from the resource store by name and cached. A cached asset
/// that was unloaded since is loaded again; a missing one yields nothing and is tried again next time.
/// </summary>
public static class SettingsConfiguration
{
    public const string SceneSettingsName = "SceneSettings";
    public const string GameSettingsName = "GameSettings";

    private static SceneSettings? sceneSettings;
    private static GameSettings? gameSettings;

    static SettingsConfiguration() => EngineRuntime.RegisterStaticReset(() =>
    {
        sceneSettings = null;
        gameSettings = null;
    });

    public static SceneSettings? SceneSettings
    {
        get
        {
            if (!DataAsset.IsAlive(sceneSettings)) sceneSettings = DataAsset.Load<SceneSettings>(SceneSettingsName);
            return sceneSettings;
        }
    }

    public static GameSettings? GameSettings
    {
        get
        {
            if (!DataAsset.IsAlive(gameSettings)) gameSettings = DataAsset.Load<GameSettings>(GameSettingsName);
            return gameSettings;
        }
    }
}

/// <summary>The database asset, loaded from the resource store on first use and kept from then on.</summary>
public static class DataBaseManager
{
    public const string AssetDataBaseName = "DATABASE";

    private static AssetDataBase? assetDataBase;

    static DataBaseManager() => EngineRuntime.RegisterStaticReset(() => assetDataBase = null);

    public static AssetDataBase? AssetDataBase
    {
        get
        {
            if (assetDataBase is null) assetDataBase = DataAsset.Load<AssetDataBase>(AssetDataBaseName);
            return assetDataBase;
        }
    }
}
