using Engine;
using Game.Framework;

namespace Game.Content;

/// <summary>Registers the game's authored data assets with the resource store.</summary>
public static class GameContent
{
    public static void Register(EngineRuntime runtime)
    {
        var resources = runtime.Resources;
        resources.Register(DataBaseManager.AssetDataBaseName, () => GameData.CreateDataBase());
        resources.Register(SettingsConfiguration.SceneSettingsName, () => GameData.CreateSceneSettings());
        resources.Register(SettingsConfiguration.GameSettingsName, () => GameData.CreateGameSettings());
        resources.Register(GameData.ExperienceTableName, () => GameData.LoadExperienceTable()!);
        resources.Register(GameData.StatContainerName, () => GameData.CreateStatContainer());
        resources.Register(Game.Services.AnalyticsSettings.AssetName, () => new Game.Services.AnalyticsSettings());
    }
}
