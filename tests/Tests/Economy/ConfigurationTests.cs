/*
 * Checks how settings, the asset database and scene names are looked up by resource name and
 * cached. Host starts a runtime whose configure callback registers the resources, and the static
 * accessors then load them on first use. The first two tests use small stand-alone registrations
 * to pin down the caching, the third checks what GameContent.Register supplies, and the last two
 * cover scene paths and key constants.
 */
using Engine;
using Engine.Hosting;
using Game.Content;
using Game.Framework;

namespace Tests.Economy;

public class ConfigurationTests
{
    private static HeadlessHost Host(Action<EngineRuntime> configure) =>
        new(new EngineOptions { LogToConsole = false, Configure = configure });

    [Fact]
    public void The_settings_load_once_and_again_only_after_an_unload_while_the_database_loads_once()
    {
        var made = new Dictionary<string, int>();
        using var host = Host(rt =>
        {
            // Registers a factory rather than an object, so the counter goes up each time the
            // resource is really made and not each time it is read.
            void Count(string name, Func<object> make) => rt.Resources.Register(name, () => { made[name] = made.GetValueOrDefault(name) + 1; return make(); });
            Count(SettingsConfiguration.GameSettingsName, () => new GameSettings());
            Count(SettingsConfiguration.SceneSettingsName, () => new SceneSettings());
            Count(DataBaseManager.AssetDataBaseName, () => new AssetDataBase());
        });
        host.Do(() =>
        {
            var settings = SettingsConfiguration.GameSettings;
            Assert.Same(settings, SettingsConfiguration.GameSettings);
            var database = DataBaseManager.AssetDataBase;
            Assert.Same(database, DataBaseManager.AssetDataBase);

            // Both assets are unloaded, but only the settings accessor notices: it drops the
            // unloaded object and makes a second one, while the database accessor goes on
            // returning its first.
            DataAsset.Unload(SettingsConfiguration.GameSettingsName);
            DataAsset.Unload(DataBaseManager.AssetDataBaseName);
            Assert.True(settings!.IsUnloaded);
            var reloaded = SettingsConfiguration.GameSettings;
            Assert.NotSame(settings, reloaded);
            Assert.Same(reloaded, SettingsConfiguration.GameSettings);
            Assert.Same(database, DataBaseManager.AssetDataBase); // kept for the whole run

            Assert.NotNull(SettingsConfiguration.SceneSettings);
        });
        // Two is the first load plus the one after the unload; the repeated reads in between add
        // nothing.
        Assert.Equal(2, made[SettingsConfiguration.GameSettingsName]);
        Assert.Equal(1, made[DataBaseManager.AssetDataBaseName]);
        Assert.Equal(1, made[SettingsConfiguration.SceneSettingsName]);
    }

    [Fact]
    public void A_missing_asset_yields_nothing_and_is_tried_again_once_it_exists()
    {
        using var host = Host(_ => { });
        host.Do(() =>
        {
            // A failed lookup must not be remembered as the answer, or the registrations below
            // would come too late for the same run.
            Assert.Null(SettingsConfiguration.GameSettings);
            Assert.Null(DataBaseManager.AssetDataBase);
            var settings = new GameSettings();
            EngineRuntime.Require().Resources.Register(SettingsConfiguration.GameSettingsName, settings);
            EngineRuntime.Require().Resources.Register(DataBaseManager.AssetDataBaseName, new AssetDataBase());
            Assert.Same(settings, SettingsConfiguration.GameSettings);
            Assert.NotNull(DataBaseManager.AssetDataBase);
        });
    }

    [Fact]
    public void The_game_registers_its_settings_database_and_scene_names()
    {
        using var host = Host(GameContent.Register);
        host.Do(() =>
        {
            var currencies = SettingsConfiguration.GameSettings!.Currencies;
            // Enum.GetValues sorts by value, so this demands one currency for each kind, listed in
            // the enum's numeric order. Adding a kind without a matching currency fails here.
            Assert.Equal(Enum.GetValues<Game.Economy.CurrencyType>(), currencies.Select(c => c.CurrencyType));
            // Names must differ because the wallets build their storage keys and snapshot ids from
            // them.
            Assert.Equal(currencies.Count, currencies.Select(c => c.CurrencyName).Distinct(StringComparer.Ordinal).Count());

            var scenes = SettingsConfiguration.SceneSettings!;
            Assert.Equal("Scenes/GameScene", scenes.GameScene.ScenePath);
            Assert.Equal(new[] { "InitialScene", "MainScene", "GameScene", "LevelScene" },
                new[] { scenes.InitialScene, scenes.MainScene, scenes.GameScene, scenes.PrefabLevelScene }.Select(s => s.SceneName));

            var levels = DataBaseManager.AssetDataBase!.LevelDataContainer!;
            Assert.NotEmpty(levels.LevelConfigurationDatas);
            // The index wraps round in both directions: with n levels, n and -n both lead back to
            // level 0.
            Assert.Same(levels.GetLevelByIndex(0), levels.GetLevelByIndex(levels.LevelConfigurationDatas.Count));
            Assert.Same(levels.GetLevelByIndex(0), levels.GetLevelByIndex(-levels.LevelConfigurationDatas.Count));
        });
    }

    /// <summary>
    /// Just the last extension is removed, so Level.One.scene keeps its inner dot, and a path
    /// without folder or extension comes back whole.
    /// </summary>
    [Theory]
    [InlineData("Scenes/GameScene.scene", "GameScene")]
    [InlineData("Assets/Levels/Level.One.scene", "Level.One")]
    [InlineData("Scenes/Plain", "Plain")]
    [InlineData("Bare", "Bare")]
    public void A_scene_link_names_its_scene_by_the_tail_of_its_path(string path, string name) =>
        Assert.Equal(name, new SceneReference(path).SceneName);

    [Fact]
    public void The_key_constants_are_their_own_names()
    {
        // IsLiteral selects the constants, whose values can be read without an instance. Renaming
        // one without changing its text fails here.
        foreach (var holder in new[] { typeof(StatKeys), typeof(SfxKeyContainer), typeof(TagKeyContainer), typeof(LayerKeyContainer) })
            foreach (var field in holder.GetFields().Where(f => f.IsLiteral))
                Assert.Equal(field.Name, (string)field.GetRawConstantValue()!);
        // GetFields counts the public fields, so adding or removing a key means changing these
        // totals as well.
        Assert.Equal(8, typeof(StatKeys).GetFields().Length);
        Assert.Equal(13, typeof(SfxKeyContainer).GetFields().Length);
    }
}
