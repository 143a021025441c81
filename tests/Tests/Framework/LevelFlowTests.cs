/*
 * Checks the level life cycle and the services around it: holders that start and complete, the
 * choice of the current level and its configuration, the frame rate meter and the timer list. Most
 * tests build their objects in the scene callback of a headless host and then act on them inside
 * Do. ProbeHolder records which hooks were called, so holder behaviour can be compared with the
 * events raised. The services find one another through ServiceProvider, so a test has to add each
 * one it relies on to the scene.
 */
using Engine;
using Game.Framework;
using Game.Services;
using Tests.Core;

namespace Tests.Framework;

/// <summary>
/// Records the calls the base class makes to its hooks. A count of one after two requests shows
/// that the base class dropped the repeat before it reached the hook.
/// </summary>
internal sealed class ProbeHolder : LevelHolderBase
{
    public int Inits, Starts;
    public readonly List<bool> Completions = new();
    public override void Init() => Inits++;
    protected override void LevelStarted() => Starts++;
    protected override void LevelCompletedInternal(bool isFail) => Completions.Add(isFail);
}

/// <summary>
/// A level that loads nothing and is not a SceneLevel. It serves as a current level to which a
/// newly registered holder cannot be linked.
/// </summary>
internal sealed class NotASceneLevel : LevelHolder
{
    public override void LoadLevel() { }
    public override void UnloadLevel() { }
}

public class LevelFlowTests
{
    [Fact]
    public void A_holder_starts_and_completes_once()
    {
        ProbeHolder? holder = null;
        using var host = TestScenes.Host(_ => holder = new GameObject("Level").AddComponent<ProbeHolder>());
        var starts = 0;
        var completions = new List<bool>();
        host.Do(() =>
        {
            holder!.OnLevelStart += _ => starts++;
            holder.OnLevelComplete += (_, fail) => completions.Add(fail);
            // Both methods are called twice on purpose. The second start is ignored, and so is the
            // second completion even though it carries a different result: the first one, a
            // failure, stands.
            holder.StartLevel();
            holder.StartLevel();
            holder.CompleteLevel(true);
            holder.CompleteLevel(false);
        });
        Assert.Equal(1, starts);
        Assert.Equal(1, holder!.Starts);
        Assert.Equal(new[] { true }, completions);
        Assert.Single(host.Logs.Messages(LogLevel.Info), m => m == "LevelCompleted isFail =>  True");
    }

    /// <summary>
    /// The index is taken modulo the number of configurations, counting from zero. With three
    /// entries, 3 gives 0 (first), 4 gives 1 (second) and 5 gives 2 (third).
    /// </summary>
    [Theory]
    [InlineData(0, "first")]
    [InlineData(3, "first")]
    [InlineData(4, "second")]
    [InlineData(5, "third")]
    public void Level_configurations_wrap_around(int number, string expected)
    {
        // The nested braces add to a list the container has already created; they do not assign a
        // new one, so levelConfigurationDatas must never start out null.
        var container = new LevelDataContainer
        {
            levelConfigurationDatas =
            {
                new LevelConfigurationData { levelName = "first" },
                new LevelConfigurationData { levelName = "second" },
                new LevelConfigurationData { levelName = "third" },
            },
        };
        Assert.Equal(expected, container.GetLevelByIndex(number).LevelName);
    }

    [Fact]
    public void Registering_a_holder_initialises_it_with_the_current_level_and_a_non_scene_level_leaves_it_empty()
    {
        ProbeHolder? holder = null;
        GameProgressionService? progression = null;
        // The path belongs to no scene in this host. That does no harm here, because without a
        // scene service nothing tries to open it.
        var level = new SceneLevel { sunnyScene = new SceneReference("Scenes/Nowhere") };
        using var host = TestScenes.Host(_ =>
        {
            progression = new GameObject("Progression").AddComponent<GameProgressionService>(p => p.levelData = new LevelData { levels = new List<LevelHolder> { level } });
        });
        host.Do(() =>
        {
            progression!.LoadGameScene(); // no scene service: nothing loads, the level is current
            holder = new GameObject("Level").AddComponent<ProbeHolder>();
        });
        // Adding the component was enough to register the holder with the progression service. The
        // link goes both ways, holder to level and level to holder, and Init has run once without
        // the test calling it.
        Assert.Same(holder, progression!.CurrentLevelHolder);
        Assert.Same(level, holder!.Level);
        Assert.Same(holder, level.LevelPointer);
        Assert.Equal(1, holder.Inits);

        host.Do(() =>
        {
            progression.LoadLevel(new NotASceneLevel());
            // Checked inside the same Do, with no frame in between, so registration has to happen
            // while the component is being added. Init still runs although there is no level to
            // hand over.
            var other = new GameObject("Other").AddComponent<ProbeHolder>();
            Assert.Null(other.Level);
            Assert.Equal(1, other.Inits);
        });
    }

    /// <summary>
    /// Null level data and level data without levels give different warnings. Both are logged while
    /// the host starts, before LoadGameScene is called, and that call must then return without
    /// choosing a level.
    /// </summary>
    [Theory]
    [InlineData(false, "Level setup instance is null!")]
    [InlineData(true, "Level set is empty!")]
    public void A_missing_or_empty_level_list_warns_and_loads_nothing(bool withList, string warning)
    {
        GameProgressionService? progression = null;
        using var host = TestScenes.Host(_ => progression = new GameObject("P").AddComponent<GameProgressionService>(p =>
            p.levelData = withList ? new LevelData() : null));
        Assert.Contains(warning, host.Logs.Messages(LogLevel.Warning));
        host.Do(() => progression!.LoadGameScene());
        Assert.Null(progression!.CurrentLevel);
    }

    [Fact]
    public void Winning_twice_raises_the_saved_level_number_by_two_and_the_meter_reports_each_window()
    {
        // Handed to the host so that the test can read back what the services saved. It starts
        // empty, so the level number 2 at the end comes from the two wins alone.
        var store = new Engine.Persistence.MemoryKeyValueStore();
        ProbeHolder? holder = null;
        using var host = TestScenes.Host(_ =>
        {
            var services = new GameObject("Services");
            services.AddComponent<FPSMeter>();
            services.AddComponent<ApplicationService>();
            services.AddComponent<RemoteEventService>();
            services.AddComponent<GameProgressionService>(p => p.levelData = new LevelData());
            services.AddComponent<GameService>();
        }, store);
        host.Do(() =>
        {
            holder = new GameObject("Level").AddComponent<ProbeHolder>();
            ServiceProvider.GetService<GameService>()!.StartGame();
            ServiceProvider.GetService<GameService>()!.StartGame(); // the level starts once, the meter again
        });
        Assert.Equal(1, holder!.Starts);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.True(Application.KeepScreenAwake);
        var tweens = host.Runtime.GetModule<Engine.Tweening.TweenManager>();
        Assert.Equal((1000, 100), (tweens.TweenCapacity, tweens.SequenceCapacity));
        // Gives the meter frames to measure between start and win; an empty window would send no
        // event.
        host.Frames(3);
        host.Do(() =>
        {
            var game = ServiceProvider.GetService<GameService>()!;
            game.WinGame();
            game.WinGame();
            Assert.Equal(2, ServiceProvider.GetService<GameProgressionService>()!.CurrentLevelNumber);
        });
        Assert.Equal("2", store.GetString("GameLevel_.CurrentLevelNumber"));
        var fps = host.Runtime.GetModule<AnalyticsRecorder>().Events.Where(e => e.Name == "Avarage_Fps").ToList();
        Assert.Equal(2, fps.Count); // closing twice sends the same figures twice
        // The host advances 60 frames per second, so the mean rate of any window is 60.
        Assert.Equal(60.0, fps[0].Find("avg_fps")!.Value.FloatingValue, 1);
    }
}

public class FrameRateMeterTests
{
    [Fact]
    public void Frames_land_in_their_bins_and_the_window_reports_min_mean_max()
    {
        FPSMeter? meter = null;
        using var host = TestScenes.Host(_ =>
        {
            // The meter's figures reach the analytics recorder by way of RemoteEventService, so
            // that component has to be present for an event to appear.
            meter = new GameObject("M").AddComponent<FPSMeter>();
            meter.GameObject.AddComponent<RemoteEventService>();
        });
        host.Do(() =>
        {
            // Keeps the meter's own update from adding host frames to the samples given below.
            meter!.Enabled = false; // feed frames by hand
            meter.StartMeter();
            foreach (var ms in new[] { 16f, 17f, 25f, 150f, 50f }) meter.Sample(ms / 1000f);
            // Five samples give counts that add up to 5. With bins running from short frames to
            // long ones, 16 ms falls in the first, 17 and 25 ms share the second, 50 ms is in the
            // fourth and 150 ms in the last.
            Assert.Equal(new[] { 1, 2, 0, 1, 0, 0, 1 }, meter.Histogram);
            Assert.Equal(1, meter.BadFrames);
            Assert.Equal(1, meter.VeryBadFrames);

            // Starting again discards the five samples without reporting them. The new window
            // holds 50 and 100 fps, whose mean is 75: the meter averages the rate of each frame.
            // Dividing 2 frames by their 0.03 s would give about 66.7 instead.
            meter.StartMeter();
            meter.Sample(1f / 50f);
            meter.Sample(1f / 100f);
            meter.EndMeterAndSendEvent();

            meter.StartMeter();
            meter.EndMeterAndSendEvent(); // nothing measured: no event
        });
        var events = host.Runtime.GetModule<AnalyticsRecorder>().Events.Where(e => e.Name == "Avarage_Fps").ToList();
        // Three windows were started, but only the second was both measured and ended, so one
        // event is expected.
        var e = Assert.Single(events);
        Assert.Equal(50.0, e.Find("min_fps")!.Value.FloatingValue, 2);
        Assert.Equal(75.0, e.Find("avg_fps")!.Value.FloatingValue, 2);
        Assert.Equal(100.0, e.Find("max_fps")!.Value.FloatingValue, 2);
    }

    [Fact]
    public void Nothing_is_measured_at_time_scale_zero_unless_asked()
    {
        FPSMeter? meter = null;
        using var host = TestScenes.Host(_ => meter = new GameObject("M").AddComponent<FPSMeter>());
        // The meter is running but time stands still, so the five frames that follow must not
        // count. Once trackWhilePaused is set, the next five are all counted, without another
        // start.
        host.Do(() => { meter!.StartMeter(); Time.TimeScale = 0f; });
        host.Frames(5);
        Assert.Equal(0, meter!.FramesMeasured);
        host.Do(() => meter.trackWhilePaused = true);
        host.Frames(5);
        Assert.Equal(5, meter.FramesMeasured);
    }
}

public class LevelContextTests
{
    [Fact]
    public void An_empty_configuration_list_warns_and_the_level_still_starts()
    {
        SceneLevelHolder? holder = null;
        var scene = new SceneDefinition("Test", "Scenes/Test", _ =>
        {
            new GameObject("Progression").AddComponent<GameProgressionService>(p => p.levelData = new LevelData());
            holder = new GameObject("Level").AddComponent<SceneLevelHolder>();
        });
        // Built directly instead of through TestScenes, because the asset database must be
        // registered as a resource before the scene loads and the holder looks for its
        // configurations.
        using var host = new Engine.Hosting.HeadlessHost("Test", new Engine.Persistence.MemoryKeyValueStore(), new[] { scene },
            rt => rt.Resources.Register(DataBaseManager.AssetDataBaseName, () => new AssetDataBase { levelDataContainer = new LevelDataContainer() }));
        host.Frames(2);

        Assert.Contains(host.Logs.Messages(LogLevel.Warning), m => m.Contains("no level configurations"));
        Assert.Null(holder!.CurrentLevelConfigurationData);
        // The missing configurations must not stop the start-up half way: the snapshot is still
        // loaded, and the log holds a warning but no error.
        Assert.True(SaveService.IsSnapshotLoaded);
        Assert.Empty(host.Logs.Messages(LogLevel.Error));
    }
}

public class TimerServiceTests
{
    /// <summary>
    /// Records each delta it receives and then runs an optional hook, which lets a test change the
    /// timer's list in the middle of a pass. Registering is left to the test, so those two methods
    /// are empty.
    /// </summary>
    private sealed class Ticker : ITickable
    {
        public readonly List<float> Ticks = new();
        public Action? OnTick;
        public void RegisterToTimer() { }
        public void RemoveFromTimer() { }
        public void Tick(float dt) { Ticks.Add(dt); OnTick?.Invoke(); }
    }

    /// <summary>
    /// The pass starts with a, b, d. At index 0, a appends c; at index 1, b removes itself and
    /// leaves a, d, c. Index 2 is now c, so c is ticked in this frame and d is passed over until
    /// the next one. A change to the loop, such as walking a copy or going backwards, would alter
    /// both results.
    /// </summary>
    [Fact]
    public void Ticks_walk_the_live_list_by_index_with_the_game_delta()
    {
        TimerService? timer = null;
        using var host = TestScenes.Host(_ => timer = new GameObject("Timer").AddComponent<TimerService>());
        Ticker a = new(), b = new(), d = new(), c = new();
        // The tick is recorded before the hook runs, so the count is 1 only during the first tick
        // and c is registered just once.
        a.OnTick = () => { if (a.Ticks.Count == 1) timer!.Register(c); };  // added mid-pass: ticked this frame
        b.OnTick = () => timer!.Remove(b);                                  // removes itself: d slides into its slot
        host.Do(() =>
        {
            timer!.Register(a);
            timer.Register(b);
            timer.Register(d);
            // Removing a ticker that was never registered must leave the list as it is.
            timer.Remove(new Ticker());
            Time.TimeScale = 0.5f;
        });
        host.Step(0.02f);

        // The step of 0.02 s at half time scale arrives as 0.01 s.
        Assert.Equal(new[] { 0.01f }, a.Ticks);
        Assert.Single(b.Ticks);
        Assert.Empty(d.Ticks);
        Assert.Single(c.Ticks);
        host.Step(0.02f);
        Assert.Single(d.Ticks);
        Assert.Equal(3, timer!.Tickables.Count);
    }
}
