/*
 * Pairs each asset name with a factory lambda, so registering hands the store a recipe and not a
 * finished asset. The larger assets come from GameData's create and load methods, while the
 * service settings and ad units are constructed in place.
 */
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
        // The factory yields null, after an error is logged, when the embedded table is missing or
        // unreadable; the `!` only quiets the compiler.
        resources.Register(GameData.ExperienceTableName, () => GameData.LoadExperienceTable()!);
        // FirstRunTutorialContent loads the container by this same name to find its upgrade step's
        // stat.
        resources.Register(GameData.StatContainerName, () => GameData.CreateStatContainer());
        resources.Register(Game.Services.AnalyticsSettings.AssetName, () => new Game.Services.AnalyticsSettings());
        resources.Register(Game.Services.OnlineSettings.AssetName, () => new Game.Services.OnlineSettings());
        resources.Register(Game.Services.DeveloperSettings.AssetName, () => new Game.Services.DeveloperSettings());
        // The simulated mediation's units: this build talks to no ad network.
        resources.Register(Game.Services.AdsData.AndroidAssetName, () => new Game.Services.AdsData
        {
            _adsKey = "sim-mediation-key", _bannerKey = "sim-banner", _intersitialKey = "sim-interstitial",
            _rewardedKey = "sim-rewarded", _appOpenKey = "sim-app-open",
        });
        // Shares `_adsKey` with the Android asset; only the four unit keys take the "-ios" suffix.
        resources.Register(Game.Services.AdsData.IosAssetName, () => new Game.Services.AdsData
        {
            _adsKey = "sim-mediation-key", _bannerKey = "sim-banner-ios", _intersitialKey = "sim-interstitial-ios",
            _rewardedKey = "sim-rewarded-ios", _appOpenKey = "sim-app-open-ios",
        });
    }
}
