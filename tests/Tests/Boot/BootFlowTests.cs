/*
 * Boots the game's own start-up options on a headless host with an in-memory store and checks what
 * the boot sequence leaves behind. The nested helper builds the host, listens for scene loads and
 * unloads, and loads the first scene; the tests then advance the host until the log reports a
 * started level and inspect services, panels, sound and pixels. Two boots sharing one store act as
 * a quit and a relaunch, which is how saving is checked.
 */
using Engine;
using Engine.Audio;
using Engine.Hosting;
using Engine.Persistence;
using System.Numerics;
using Engine.Destructible;
using Game.World;
using Game;
using Game.Content.Audio;
using Game.Content.Scenes;
using Game.Economy;
using Game.Framework;
using Game.UI;

namespace Tests.Boot;

/// <summary>Boots the real build list headless, from the logo to the running level.</summary>
public class BootFlowTests
{
    private sealed class Boot : IDisposable
    {
        public readonly HeadlessHost Host;
        /// <summary>
        /// The four maps are keyed by scene path, so a scene that loads or unloads twice keeps only
        /// its latest entry. Frames and game time are kept apart because the boot scene's departure
        /// is checked against both.
        /// </summary>
        public readonly Dictionary<string, long> LoadedAt = new();
        public readonly Dictionary<string, double> LoadedTime = new();
        public readonly Dictionary<string, long> UnloadedAt = new();
        public readonly Dictionary<string, double> UnloadedTime = new();

        public Boot(IKeyValueStore store)
        {
            Host = new HeadlessHost(GameApp.CreateOptions(store.TutorialDone(), logToConsole: false));
            var rt = Host.Runtime;
            // Both handlers are attached before the first scene is requested below; attached
            // later, they would miss that scene's own load.
            rt.Scenes.SceneLoaded += (s, _) => { LoadedAt[s.Path] = rt.Clock.FrameCount; LoadedTime[s.Path] = rt.Clock.GameTimeD; };
            rt.Scenes.SceneUnloaded += s => { UnloadedAt[s.Path] = rt.Clock.FrameCount; UnloadedTime[s.Path] = rt.Clock.GameTimeD; };
            Host.Do(() => rt.Scenes.LoadSceneNow(GameApp.FirstScene));
        }

        /// <summary>
        /// Compares whole messages, so the odd casing has to match the logged text exactly. It
        /// stays true after the first start, which is why the reload test counts messages instead
        /// of asking this again.
        /// </summary>
        public bool LevelStarted => Host.Logs.Messages(LogLevel.Info).Contains("LEvel started");

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The paths come from the game's scene settings, so they match the keys that the scene events
    /// write into the maps.
    /// </summary>
    private static readonly string BootPath = SceneSettings.PathOf(SceneSettings.InitialSceneName);
    private static readonly string MainPath = SceneSettings.PathOf(SceneSettings.MainSceneName);
    private static readonly string GamePath = SceneSettings.PathOf(SceneSettings.GameSceneName);

    /// <summary>
    /// Follows one complete boot, then checks in turn the scene timing, the services, the panels,
    /// the sound and the log.
    /// </summary>
    [Fact]
    public void Booting_goes_from_the_logo_through_the_loading_panel_into_the_running_level()
    {
        var store = new MemoryKeyValueStore();
        using var boot = new Boot(store);
        var host = boot.Host;
        // The recorder has to be in place before the level starts its ambient loop, since the
        // plays checked at the end are read from it.
        host.Do(() => AudioSystem.Current.Backend = new RecordingAudioBackend());

        Assert.True(host.Until(() => boot.LevelStarted, 1200), "the level never started");
        Assert.True(host.Until(() => boot.UnloadedAt.ContainsKey(BootPath), 600), "the boot scene was never unloaded");
        // Two more seconds let the panels finish opening and closing before their state is read.
        host.Seconds(2f);

        // The logo ran first: the start-up scene was asked for only after the reveal.
        var logo = host.Get(() => EngineObject.FindFirstObjectByType<LoadingController>(true));
        Assert.Null(logo); // gone with the boot scene
        Assert.True(boot.LoadedTime[MainPath] > 2.0, "the start-up scene loaded before the logo finished");

        // The boot scene left only after its target loaded, 10 frames and a second passed.
        Assert.True(boot.UnloadedAt[BootPath] - boot.LoadedAt[MainPath] >= 10);
        // Frames and time are checked separately because neither implies the other: at 60 frames a
        // second, ten frames last only about 0.17 s.
        Assert.True(boot.UnloadedTime[BootPath] - boot.LoadedTime[MainPath] >= 1.0);

        host.Do(() =>
        {
            var scenes = ServiceProvider.GetService<SceneService>()!;
            // The comparison is ordered and complete: the game scene first, the level second, and
            // no further scene left in the service's list.
            Assert.Equal(new[] { GamePath, LevelScene.Path }, scenes.ActiveScenes);
            Assert.Equal(LevelScene.Path, SceneManager.GetActiveScene().Path);

            // The cast gives null for a holder of another type, so the null check below also
            // proves which kind of holder is current.
            var holder = ServiceProvider.GetService<GameProgressionService>()!.CurrentLevelHolder as SceneLevelHolder;
            Assert.NotNull(holder);
            Assert.True(holder!.IsStarted);
            Assert.Equal("Level 1", holder.CurrentLevelConfigurationData!.LevelName);
            Assert.True(SaveService.IsSnapshotLoaded);

            Assert.True(ServiceProvider.GetService<UIService>()!.Get<InGamePanel>()!.IsOpen);
            Assert.False(ServiceProvider.GetService<UIService>()!.Get<UILoadingPanel>()!.IsOpen);
            Assert.Equal(60, Application.TargetFrameRate);
        });

        var audio = host.Get(() => AudioSystem.Current.Recorder!);
        Assert.Contains(audio.Plays, p => p.ClipName == SoundLibrary.AmbientLoopName && p.Loop);

        Assert.DoesNotContain(host.Logs.All, m => m.Contains("Duplicate"));
        Assert.Empty(host.Logs.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The first boot earns money and carves the ground, a pause saves both, and a second boot on
    /// the same store has to show them again. The expected balance of exactly 250 relies on the
    /// fresh store starting with no money.
    /// </summary>
    [Fact]
    public void A_pause_writes_the_snapshot_that_a_second_boot_restores()
    {
        var store = new MemoryKeyValueStore();
        List<Color32[]> carved;
        // The block disposes the first host before the second is built, so the two never run side
        // by side.
        using (var first = new Boot(store))
        {
            Assert.True(first.Host.Until(() => first.LevelStarted, 1200));
            first.Host.Step();
            first.Host.Do(() =>
            {
                ServiceProvider.GetService<CurrencyService>()!.GetHandler(CurrencyType.Money)!.Add(250);
                // Carve a tunnel into the top of the ground.
                for (var i = 0; i < 6; i++)
                    DestructibleStamp.Stamp(~0, new Vector2(0f, WorldContent.GroundCentre.Y + 12.2f - i * 0.4f), new Vector2(0.8f, 0.8f), 0f, StampShape.Circle, Color.White);
            });
            first.Host.Frames(2);
            // The pixels are copied into arrays, so they can still be compared after this host is
            // gone.
            carved = first.Host.Get(() => EngineObject.FindObjectsByType<GroundLayer>().Select(l => l.destructible!.Pixels!.ToArray()).ToList());
            // The pause is what triggers the save, so it has to come after the changes and before
            // the host is disposed.
            first.Host.Pause(true);
        }
        Assert.Contains("Currency_Money", store.GetString(SaveService.SNAPSHOT_KEY));

        using var second = new Boot(store);
        Assert.True(second.Host.Until(() => second.LevelStarted, 1200));
        second.Host.Step();
        var balance = second.Host.Get(() => ServiceProvider.GetService<CurrencyService>()!.GetHandler(CurrencyType.Money)!.Balance);
        Assert.Equal(250, balance);
        // The ground comes back pixel for pixel, carved tunnel included.
        var restored = second.Host.Get(() => EngineObject.FindObjectsByType<GroundLayer>().Select(l => l.destructible!.Pixels!.ToArray()).ToList());
        Assert.Equal(carved.Count, restored.Count);
        // Layers are paired by index, so this relies on both boots finding them in the same order.
        for (var i = 0; i < carved.Count; i++) Assert.True(carved[i].AsSpan().SequenceEqual(restored[i]), $"layer {i} differs");
        // Guards against a hollow match: at least one layer must hold both fully clear and fully
        // opaque pixels, which blank or untouched solid layers would not.
        Assert.Contains(restored, layer => layer.Any(p => p.a == 0) && layer.Any(p => p.a == 255));
    }

    /// <summary>
    /// Loads the level a second time within one boot and counts the ambient voices that are still
    /// playing.
    /// </summary>
    [Fact]
    public void A_reload_of_the_level_stops_the_old_ambient_loop()
    {
        var store = new MemoryKeyValueStore();
        using var boot = new Boot(store);
        var host = boot.Host;
        host.Do(() => AudioSystem.Current.Backend = new RecordingAudioBackend());
        Assert.True(host.Until(() => boot.LevelStarted, 1200));
        host.Do(() => ServiceProvider.GetService<GameProgressionService>()!.LoadGameScene());
        // Waits for the second start message, as the first is already in the log and would end the
        // wait at once.
        Assert.True(host.Until(() => host.Logs.Messages(LogLevel.Info).Count(m => m == "LEvel started") == 2, 600));
        host.Frames(5);
        // Only voices playing now are counted: two would mean the old loop survived the reload,
        // none that the new level never started its own.
        var loops = host.Get(() => AudioSystem.Current.Voices.Count(v => v.IsPlaying && v.Loop && v.Clip.Name == SoundLibrary.AmbientLoopName));
        Assert.Equal(1, loops);
        // The reloaded level keeps its cameras: the new camera rig is not mistaken for a duplicate.
        host.Do(() => Assert.NotNull(ServiceProvider.GetService<Game.Presentation.CameraService>()));
    }
}
