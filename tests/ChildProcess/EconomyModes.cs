using Engine;
using Engine.Hosting;
using Engine.Persistence;
using Game.Content;
using Game.Economy;
using Game.Framework;
using Game.Services;
using Game.Submarine;

namespace ChildProcess;

/// <summary>
/// Crash modes for saved progress: the child plays a level-up or an upgrade on a file store,
/// prints a marker once the action has returned, and waits to be killed.
/// </summary>
internal static class EconomyModes
{
    public const string LevelUpMarker = "LEVELED_UP";
    public const string UpgradeMarker = "UPGRADED";

    /// <summary>Upgrades the cargo hold, credits a little more money, then gains two levels (10 + 11) with 5 left over.</summary>
    public static int LevelUp(string storePath, string[] _) => Run(storePath, LevelUpMarker, (money, experience, stats) =>
    {
        money.Add(1000);
        stats.Upgrade(stats.GetStat(StatKeys.ResourceCapacity)!, false);
        money.Add(7);
        experience.AddExp(26);
    });

    /// <summary>Gains two levels, then buys the cargo hold twice and a first drone.</summary>
    public static int Upgrade(string storePath, string[] _) => Run(storePath, UpgradeMarker, (money, experience, stats) =>
    {
        experience.AddExp(26);
        money.Add(1000);
        var capacity = stats.GetStat(StatKeys.ResourceCapacity)!;
        stats.Upgrade(capacity, false);
        stats.Upgrade(capacity, false);
        stats.Upgrade(stats.GetStat(StatKeys.DroneCount)!, false);
    });

    private static int Run(string storePath, string marker, Action<CurrencyHandler, ExperienceHandler, CharacterStatHandler> act)
    {
        var store = new FileKeyValueStore(storePath, new Logger());
        var scene = new SceneDefinition("Economy", "Scenes/Economy", _ =>
        {
            var services = new GameObject("Services");
            services.AddComponent<CurrencyService>();
            services.AddComponent<ExperienceService>(s => s.levelData = GameData.LoadExperienceTable());
            services.AddComponent<RemoteEventService>();
            services.AddComponent<PlayerActivityTrackerService>();
        });
        var host = new HeadlessHost(new EngineOptions
        {
            Store = store,
            Scenes = new[] { scene },
            LogToConsole = false,
            Configure = GameContent.Register,
        }, scene.Name);

        CharacterStatHandler? stats = null;
        host.Do(() =>
        {
            SaveService.Load();
            stats = new GameObject("Submarine").AddComponent<CharacterStatHandler>(h => h.statContainer = GameData.CreateStatContainer());
            stats.Init();
        });
        host.Frames(2);
        host.Do(() =>
        {
            var money = ServiceProvider.GetService<CurrencyService>()!.GetHandler(CurrencyType.Money)!;
            var experience = ServiceProvider.GetService<ExperienceService>()!.Handler!;
            act(money, experience, stats!);
        });
        Console.WriteLine(marker);
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }
}
