/*
 * Boots a headless host with one scene whose object carries the economy services, and hands tests
 * the services and handlers they drive. The constructor starts the host on that scene, looks the
 * services up, loads the saved snapshot unless told not to, and attaches a stat handler last if a
 * container was given. Tests do their work through Do, which forwards to the host, and disposing
 * the world disposes the host.
 */
using Engine;
using Engine.Hosting;
using Engine.Persistence;
using Game.Content;
using Game.Economy;
using Game.Framework;
using Game.Presentation;
using Game.Services;
using Game.Submarine;

namespace Tests.Economy;

/// <summary>
/// A booted game host with the economy services (wallet, experience, analytics, activity clock,
/// haptics) and, on request, a stat handler on a plain object, initialised as the submarine would.
/// </summary>
internal sealed class EconomyWorld : IDisposable
{
    public HeadlessHost Host { get; }
    public CurrencyService Currencies { get; private set; } = null!;
    public ExperienceService Experience { get; private set; } = null!;
    public CharacterStatHandler? Stats { get; private set; }

    public EconomyWorld(IKeyValueStore? store = null, ExperienceLevelData? table = null, bool withWallet = true,
        bool loadSnapshot = true, UBoatStatContainer? stats = null)
    {
        var scene = new SceneDefinition("Economy", "Scenes/Economy", _ =>
        {
            var services = new GameObject("Services");
            if (withWallet) services.AddComponent<CurrencyService>();
            // Without a table of its own a world uses the shipped one, so tests that count levels
            // pass a short table.
            services.AddComponent<ExperienceService>(s => s.levelData = table ?? GameData.LoadExperienceTable());
            services.AddComponent<RemoteEventService>();
            services.AddComponent<PlayerActivityTrackerService>();
            services.AddComponent<HapticService>(h => h.settings.entries.Add(new HapticSettings.Entry
            {
                eventType = HapticEventType.Upgrade,
                preset = HapticPreset.Success,
            }));
        });
        Host = new HeadlessHost(new EngineOptions
        {
            Store = store ?? new MemoryKeyValueStore(),
            Scenes = new[] { scene },
            LogToConsole = false,
            Configure = GameContent.Register,
        }, scene.Name);
        Host.Do(() =>
        {
            Currencies = ServiceProvider.GetService<CurrencyService>()!;
            Experience = ServiceProvider.GetService<ExperienceService>()!;
            // Turned off when a test must attach its listeners before the restore happens.
            if (loadSnapshot) SaveService.Load(); // what the level start does
        });
        if (stats != null) AddStatHandler(stats);
    }

    public ExperienceHandler Player => Experience.Handler!;
    public CurrencyHandler Money => Currencies.GetHandler(CurrencyType.Money)!;
    public AnalyticsRecorder Analytics => Host.Runtime.GetModule<AnalyticsRecorder>();
    /// <summary>
    /// A running total read from the log, so callers compare the value before and after a step.
    /// </summary>
    public int Captures => Host.Logs.All.Count(m => m.StartsWith("[SaveService] Snapshot captured", StringComparison.Ordinal));

    /// <summary>Puts a stat handler on a plain object and initialises it (the submarine's first set-up step).</summary>
    public CharacterStatHandler AddStatHandler(UBoatStatContainer stats)
    {
        Host.Do(() =>
        {
            // The container is set before Init runs. Saved levels arrive a frame later, so callers
            // that need them must step the host first.
            Stats = new GameObject("Submarine").AddComponent<CharacterStatHandler>(h => h.statContainer = stats);
            Stats.Init();
        });
        return Stats!;
    }

    public void Do(Action action) => Host.Do(action);

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// Table(10, 20) asks 10 at level 0 and 20 at level 1. Level 2 is then the top and keeps
    /// showing 20 as its requirement.
    /// </summary>
    public static ExperienceLevelData Table(params int[] required) => new()
    {
        requiredExpPerLevel = required.Select(r => new ExpLevelData(r)).ToArray(),
    };
}
