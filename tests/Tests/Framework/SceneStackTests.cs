/*
 * Checks how SceneService keeps its list of open scenes in step with the engine as scenes are
 * loaded at an index, replaced, refused or hidden behind a loading screen. StackFixture builds a
 * host whose start-up scene holds the service and whose settings name the game scene. Loads take
 * several frames, so each test makes a request inside Do, steps the host, and then compares
 * ActiveScenes with the scenes the runtime really has open.
 */
using Engine;
using Engine.Hosting;
using Engine.Persistence;
using Game.Framework;

namespace Tests.Framework;

/// <summary>A build list of small scenes around the scene service, with its own scene settings.</summary>
internal static class StackFixture
{
    public const string Startup = "Scenes/Startup";
    public const string GameScene = "Scenes/TestGame";
    public const string LevelA = "Scenes/LevelA";
    public const string LevelB = "Scenes/LevelB";

    /// <summary>
    /// Starts in the Startup scene, which adds the SceneService and then runs the optional hook.
    /// The registered settings name TestGame as the game scene, so the service loads it by itself
    /// and tests only have to step a few frames. Each other scene contains a single named object.
    /// </summary>
    public static HeadlessHost Host(IKeyValueStore? store = null, Action<Scene>? startup = null)
    {
        var defs = new[]
        {
            new SceneDefinition("Startup", Startup, s =>
            {
                var go = new GameObject("Services");
                go.AddComponent<SceneService>();
                startup?.Invoke(s);
            }),
            new SceneDefinition("TestGame", GameScene, _ => new GameObject("GameMarker")),
            new SceneDefinition("LevelA", LevelA, _ => new GameObject("A")),
            new SceneDefinition("LevelB", LevelB, _ => new GameObject("B")),
        };
        return new HeadlessHost(new EngineOptions
        {
            Store = store,
            Scenes = defs,
            LogToConsole = false,
            Configure = rt => rt.Resources.Register(SettingsConfiguration.SceneSettingsName,
                () => new SceneSettings { gameScene = new SceneReference(GameScene) }),
        }, "Startup");
    }

    /// <summary>
    /// Lists what the runtime has open, in load order. It includes the Startup scene, which the
    /// service's own list leaves out.
    /// </summary>
    public static string[] Open(HeadlessHost host) => host.Runtime.Scenes.Loaded.Select(s => s.Path).ToArray();
}

public class SceneStackTests
{
    private static SceneService Service(HeadlessHost host) => host.Get(() => ServiceProvider.GetService<SceneService>()!);

    [Fact]
    public void The_game_scene_loads_at_index_zero_and_levels_stack_above_it_replacing_each_other()
    {
        using var host = StackFixture.Host();
        var service = Service(host);
        host.Frames(3);
        Assert.Equal(new[] { StackFixture.GameScene }, service.ActiveScenes);
        Assert.Equal(StackFixture.GameScene, host.Runtime.Scenes.ActiveScene.Path);

        // The arguments are the scene path, its index in the stack, and whether to use the loading
        // screen. Index 0 is the game scene, so levels go in at 1.
        host.Do(() => service.LoadScene(StackFixture.LevelA, 1, false));
        host.Frames(4);
        Assert.Equal(new[] { StackFixture.GameScene, StackFixture.LevelA }, service.ActiveScenes);

        Scene? announced = null;
        host.Do(() =>
        {
            service.OnActiveSceneChanged += s => announced = s;
            // Index 1 is taken by LevelA, so this load has to unload it first; the stack stays two
            // deep and LevelB becomes the active scene.
            service.LoadScene(StackFixture.LevelB, 1, false); // asked for by path: found by path
        });
        host.Frames(5);
        Assert.Equal(new[] { StackFixture.GameScene, StackFixture.LevelB }, service.ActiveScenes);
        Assert.Equal(StackFixture.LevelB, announced?.Path);
        Assert.Equal(new[] { StackFixture.Startup, StackFixture.GameScene, StackFixture.LevelB }, StackFixture.Open(host));
        Assert.Equal(StackFixture.LevelB, host.Runtime.Scenes.ActiveScene.Path);
    }

    [Fact]
    public void A_second_request_in_the_same_frame_is_dropped_and_an_unknown_scene_is_logged_after_unloading()
    {
        using var host = StackFixture.Host();
        var service = Service(host);
        host.Frames(3);
        host.Do(() =>
        {
            service.LoadScene(StackFixture.LevelA, 1, false);
            // The first load is still under way, so this call only logs a message. LevelA must
            // then appear once in the stack.
            service.LoadScene(StackFixture.LevelA, 1, false);
        });
        Assert.Contains(StackFixture.LevelA + " is already loading!", host.Logs.Messages(LogLevel.Info));
        host.Frames(4);
        Assert.Equal(new[] { StackFixture.GameScene, StackFixture.LevelA }, service.ActiveScenes);

        // The level at index 1 is unloaded before the name is found to be invalid, so a bad
        // request costs the open level and leaves only the game scene.
        host.Do(() => service.LoadScene("", 1, false));
        host.Frames(4);
        Assert.Contains(" is not a valid scene!", host.Logs.Messages(LogLevel.Info));
        Assert.Equal(new[] { StackFixture.GameScene }, service.ActiveScenes);
        Assert.DoesNotContain(StackFixture.LevelA, StackFixture.Open(host));
    }

    [Fact]
    public void Nothing_is_unloaded_when_the_scene_recorded_at_the_index_is_no_longer_open()
    {
        using var host = StackFixture.Host();
        var service = Service(host);
        host.Frames(3);
        host.Do(() => service.LoadScene(StackFixture.LevelA, 1, false));
        host.Frames(4);
        // The service is not told about this, so its list still names the game scene at index 0.
        host.Do(() => SceneManager.UnloadSceneAsync(StackFixture.GameScene)); // behind the service's back
        host.Frames(2);
        host.Do(() => service.LoadScene(StackFixture.LevelB, 0, false));
        host.Frames(4);
        // The recorded scene was not open, so nothing was unloaded, least of all LevelA. The old
        // entry stays in the list and LevelB is added at the end, although index 0 was asked for.
        Assert.Equal(new[] { StackFixture.GameScene, StackFixture.LevelA, StackFixture.LevelB }, service.ActiveScenes);
        Assert.Contains(StackFixture.LevelA, StackFixture.Open(host));
    }

    [Fact]
    public void A_load_behind_the_loading_screen_waits_for_frame_five_and_a_second_of_real_time()
    {
        var screen = new FakeLoadingScreen();
        using var host = StackFixture.Host();
        // Must be set before the load is requested, so that the service finds the fake screen when
        // it looks for one.
        host.Do(() => SceneService.LoadingScreenLocator = () => screen);
        var service = Service(host);
        // With game time stopped, the load can finish only if its delays count frames and real
        // time.
        host.Do(() => { Time.TimeScale = 0f; service.LoadScene(StackFixture.LevelA, 1, true); });
        host.Frames(5);
        // After five frames the screen must still be closed; the sixth step opens it. From then
        // on, LevelA may not appear for at least 1 s of unscaled time.
        Assert.Equal(0, screen.Opens);
        host.Step();
        Assert.Equal(1, screen.Opens);
        var openedAt = host.Clock.UnscaledTimeD;
        Assert.True(host.Until(() => service.ActiveScenes.Contains(StackFixture.LevelA), 200));
        Assert.True(host.Clock.UnscaledTimeD - openedAt >= 1.0);
        Assert.True(host.Until(() => screen.Closes == 1, 10));
        Assert.False(service.IsSceneActivated && screen.IsOpen);
    }

    /// <summary>
    /// Opens and closes at once, without animation, and counts the calls, so a test can tell a
    /// single close from a repeated one.
    /// </summary>
    private sealed class FakeLoadingScreen : ILoadingScreen
    {
        public int Opens, Closes;
        public bool IsOpen { get; private set; }
        public void OpenLoading() { Opens++; IsOpen = true; }
        public void CloseLoading() { Closes++; IsOpen = false; }
    }
}
