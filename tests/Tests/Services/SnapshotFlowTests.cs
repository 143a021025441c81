using Engine;
using Engine.Persistence;
using Game.Framework;
using Game.Services;
using Tests.Submarine;

namespace Tests.Services;

/// <summary>The minute-by-minute progress snapshots through the real build list, with the real submarine.</summary>
public class SnapshotFlowTests
{
    private const string PlaytimeKey = PlayerActivityTrackerService.PLAYER_ACTIVITY_KEY + ".TotalPlaytimeSeconds";

    private static MemoryKeyValueStore StoreWithPlaytime(float seconds)
    {
        var store = new MemoryKeyValueStore();
        store.SetString(PlaytimeKey, Newtonsoft.Json.JsonConvert.SerializeObject(seconds));
        return store;
    }

    private static List<string> Sent(LevelRun run) =>
        run.Host.Runtime.GetModule<AnalyticsRecorder>().Events.Select(e => e.Name).Where(n => n is "SnapShotEvent" or "Avarage_Fps").ToList();

    private static double Playtime(LevelRun run) => run.Host.Get(() => ServiceProvider.GetService<PlayerActivityTrackerService>()!.TotalPlaytimeSeconds);

    [Fact]
    public void Each_whole_played_minute_sends_a_snapshot_then_its_frame_rate_and_counts_the_real_overheats()
    {
        using var run = new LevelRun(StoreWithPlaytime(300f));
        var analytics = run.Host.Runtime.GetModule<AnalyticsRecorder>();
        var overheats = 0;
        run.Host.Do(() => run.Heat.OnOverheated += () => overheats++);
        var snapshotTimes = new List<double>();
        var overheatsAtSnapshot = new List<int>();
        void Step(float dt = 1f / 60f)
        {
            var before = analytics.Events.Count(e => e.Name == "SnapShotEvent");
            run.Host.Step(dt);
            if (analytics.Events.Count(e => e.Name == "SnapShotEvent") == before) return;
            snapshotTimes.Add(Playtime(run));
            overheatsAtSnapshot.Add(overheats);
        }
        void Seconds(float s) { for (var t = 0f; t < s; t += 1f / 60f) Step(); }

        // Drill down into the turning ground until the drill has overheated three times, then let go.
        while (overheats < 3 && Playtime(run) < 345)
        {
            var seen = overheats;
            run.HoldStickDown();
            while (overheats == seen && Playtime(run) < 345) Step();
            run.Release();
            Seconds(1.2f);
        }
        // How many bites the turning ground gives varies with what lies in it; at least one overheat is needed.
        Assert.True(overheats >= 1, "the drill never overheated");
        // Steer up and away from the ground, so nothing more is drilled.
        run.Host.TouchDown(LevelRun.StickCentre);
        run.Host.Step();
        run.Host.TouchMove(LevelRun.StickCentre + new System.Numerics.Vector2(0, 150));
        Seconds(4f);
        run.Host.TouchUp(LevelRun.StickCentre + new System.Numerics.Vector2(0, 150));
        Seconds(1f);
        var drilledOverheats = overheats;

        while (Playtime(run) < 8 * 60 + 1) Step(1f / 30f);
        Assert.Equal(3, snapshotTimes.Count);
        for (var i = 0; i < 3; i++) Assert.InRange(snapshotTimes[i], (6 + i) * 60, (6 + i) * 60 + 0.1);
        Assert.Equal(new[] { "SnapShotEvent", "Avarage_Fps", "SnapShotEvent", "Avarage_Fps", "SnapShotEvent", "Avarage_Fps" }, Sent(run));
        var snapshots = analytics.Events.Where(e => e.Name == "SnapShotEvent").ToList();
        // Each snapshot counts the overheats since the one before: the three drilled ones, then only what came after.
        Assert.Equal(overheatsAtSnapshot[0], snapshots[0].Find("overheat_count")!.Value.IntegerValue);
        Assert.True(overheatsAtSnapshot[0] >= drilledOverheats);
        for (var i = 1; i < 3; i++)
            Assert.Equal(overheatsAtSnapshot[i] - overheatsAtSnapshot[i - 1], snapshots[i].Find("overheat_count")!.Value.IntegerValue);
        Assert.Equal("6MinComplete", snapshots[0].Find("playtime_bucket")!.Value.TextValue);
        Assert.Equal(5, snapshots[0].Parameters.Count(p => p.Name.StartsWith("layer_", StringComparison.Ordinal)));
        Assert.Empty(run.Host.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_snapshot_due_while_loading_waits_for_the_submarine_and_none_comes_while_paused()
    {
        // Due a fraction of a second after the start, long before the level holds the boat.
        var store = StoreWithPlaytime(59.5f);
        using var run = new LevelRun(store);
        var analytics = run.Host.Runtime.GetModule<AnalyticsRecorder>();
        Assert.True(run.Host.Until(() => analytics.Events.Any(e => e.Name == "SnapShotEvent"), 120), "the waiting snapshot was never sent");
        Assert.Single(analytics.Events, e => e.Name == "SnapShotEvent");
        var first = Playtime(run);

        run.Host.Pause(true);
        run.Host.Seconds(90f, 0.1f);
        Assert.Single(analytics.Events, e => e.Name == "SnapShotEvent");
        run.Host.Pause(false);

        while (analytics.Events.Count(e => e.Name == "SnapShotEvent") < 2) run.Host.Step(1f / 30f);
        Assert.InRange(Playtime(run), 120, 120.1);
        Assert.True(first < 120);
    }
}
