/*
 * Checks the telemetry code in headless hosts, reading results back from the AnalyticsRecorder,
 * the social backend, the key-value store and the logs. Services builds a host with the event
 * service and optional extra components, while Startup runs the analytics manager with a chosen
 * clock and dependency status. A store handed to two hosts in turn plays the part of saved data
 * between launches. Backend settings are made before the component that reads them is added.
 * SnapshotPercentTests needs no host and checks one pure calculation.
 */
using System.Globalization;
using Engine;
using Engine.Hosting;
using Engine.Persistence;
using Game.Framework;
using Game.Services;
using Tests.Core;

namespace Tests.Services;

/// <summary>The analytics events, the activity clock, the frame-rate meter and the SDK start-up stand-ins.</summary>
public class TelemetryTests
{
    /// <summary>
    /// Adds RemoteEventService first, then lets the caller put further components on the same
    /// object through more.
    /// </summary>
    private static HeadlessHost Services(IKeyValueStore? store = null, Action<GameObject>? more = null) => TestScenes.Host(_ =>
    {
        var services = new GameObject("Services");
        services.AddComponent<RemoteEventService>();
        more?.Invoke(services);
    }, store);

    private static AnalyticsRecorder Analytics(HeadlessHost host) => host.Runtime.GetModule<AnalyticsRecorder>();

    /// <summary>
    /// Each row holds the event name, a factory, the parameter names in order and their kinds,
    /// matched by index. The factory delays construction until a host is running, which matters
    /// because RemoteEventAdRevenue already makes an attribution call when built. The two
    /// SnapShotEvent rows show that layer parameters follow the array: three entries give layer_0
    /// to layer_2, an empty array gives none.
    /// </summary>
    public static TheoryData<string, Func<RemoteEventBase>, string[], AnalyticsParameterKind[]> Events => new()
    {
        { "Session_start", () => new RemoteEventSessionStart("3"), new[] { "activity_day" }, new[] { AnalyticsParameterKind.Text } },
        {
            "Upgrade", () => new RemoteEventUpgrade("MovementSpeed", "2", "0", "5MinComplete"),
            new[] { "upgrade_name", "upgrade_level", "activity_day", "playtime_bucket" },
            new[] { AnalyticsParameterKind.Text, AnalyticsParameterKind.Text, AnalyticsParameterKind.Text, AnalyticsParameterKind.Text }
        },
        {
            "Avarage_Fps", () => new RemoteEventAvarageFps(50f, 75f, 100f), new[] { "min_fps", "avg_fps", "max_fps" },
            new[] { AnalyticsParameterKind.Floating, AnalyticsParameterKind.Floating, AnalyticsParameterKind.Floating }
        },
        {
            "SnapShotEvent", () => new RemoteEventSnapShot(new[] { 12, 88, 100 }, 3, "1", 250, 40, 2, "7MinComplete"),
            new[] { "layer_0_dig_percent", "layer_1_dig_percent", "layer_2_dig_percent", "overheat_count", "activity_day", "total_collected_money", "current_money", "upgradable_stat_count", "playtime_bucket" },
            new[] { AnalyticsParameterKind.Integer, AnalyticsParameterKind.Integer, AnalyticsParameterKind.Integer, AnalyticsParameterKind.Integer, AnalyticsParameterKind.Text, AnalyticsParameterKind.Integer, AnalyticsParameterKind.Integer, AnalyticsParameterKind.Integer, AnalyticsParameterKind.Text }
        },
        {
            "SnapShotEvent", () => new RemoteEventSnapShot(Array.Empty<int>(), 0, "0", 0, 0, 0, "0MinComplete"),
            new[] { "overheat_count", "activity_day", "total_collected_money", "current_money", "upgradable_stat_count", "playtime_bucket" },
            new[] { AnalyticsParameterKind.Integer, AnalyticsParameterKind.Text, AnalyticsParameterKind.Integer, AnalyticsParameterKind.Integer, AnalyticsParameterKind.Integer, AnalyticsParameterKind.Text }
        },
        {
            "Ad_Revenue", () => new RemoteEventAdRevenue(new AdInfo("SimNetwork", 0.0125, "Rewarded", "rv-unit"), "Rewarded", "Level 1", 2),
            new[] { "network_name", "revenue", "value", "currency", "ad_type", "level_name", "activity_day" },
            new[] { AnalyticsParameterKind.Text, AnalyticsParameterKind.Floating, AnalyticsParameterKind.Floating, AnalyticsParameterKind.Text, AnalyticsParameterKind.Text, AnalyticsParameterKind.Text, AnalyticsParameterKind.Integer }
        },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Every_event_reaches_the_back_end_with_its_name_parameter_order_and_types(string name, Func<RemoteEventBase> make, string[] names, AnalyticsParameterKind[] kinds)
    {
        using var host = Services();
        // Building and sending both happen inside the host, so calls made by a constructor are
        // recorded too.
        host.Do(() => make().SendEvent());
        var sent = Assert.Single(Analytics(host).Events);
        Assert.Equal(name, sent.Name);
        Assert.Equal(names, sent.Parameters.Select(p => p.Name));
        Assert.Equal(kinds, sent.Parameters.Select(p => p.Kind));
        // The log line lists the same pairs in the same order.
        var line = Assert.Single(host.Logs.Messages(LogLevel.Info), m => m.StartsWith("<color=green>[REMOTE_EVENT][CUSTOM_EVENT] " + name + ": ", StringComparison.Ordinal));
        // Captures each word between an opening parenthesis and a colon, which yields the
        // parameter names in the order they were logged.
        Assert.Equal(names, System.Text.RegularExpressions.Regex.Matches(line, @"\((\w+):").Select(m => m.Groups[1].Value));
        // Only the ad revenue makes attribution calls.
        Assert.Equal(name == "Ad_Revenue" ? 2 : 0, Analytics(host).AttributionCalls.Count);
    }

    [Fact]
    public void Ad_revenue_reports_its_record_when_built_and_its_token_when_sent_in_that_order()
    {
        using var host = Services();
        host.Do(() =>
        {
            var e = new RemoteEventAdRevenue(new AdInfo("SimNetwork", 0.02, "Rewarded", "rv-unit"), "Rewarded", "Level 1", 4);
            // Asserted between construction and SendEvent, so this single call can only come from
            // the constructor.
            var revenue = Assert.Single(Analytics(host).AttributionCalls).AdRevenue!;
            Assert.Equal(new AttributionAdRevenue(AnalyticsSettings.Current.adRevenueSource, 0.02, "USD", "SimNetwork", "Rewarded", "rv-unit"), revenue);
            e.SendEvent();
        });
        var calls = Analytics(host).AttributionCalls;
        Assert.Equal(2, calls.Count);
        // Index 1 is the call added by SendEvent; index 0 is the revenue record checked above.
        Assert.Equal(AttributionEventKey.AdImpression, calls[1].Token);
        Assert.Matches("^[a-z0-9]{6}$", AttributionEventKey.AdImpression);
        var sent = Assert.Single(Analytics(host).Events);
        Assert.Equal("USD", sent.Find("currency")!.Value.TextValue);
        Assert.Equal(4, sent.Find("activity_day")!.Value.IntegerValue);
        Assert.Equal(0.02, sent.Find("value")!.Value.FloatingValue);
    }

    [Fact]
    public void Playtime_takes_the_real_frame_time_capped_at_a_second()
    {
        using var host = Services(more: s => s.AddComponent<PlayerActivityTrackerService>());
        // An ordinary step first, so the difference taken below covers the stall alone.
        host.Step(0.5f);
        var before = host.Get(() => ServiceProvider.GetService<PlayerActivityTrackerService>()!.TotalPlaytimeSeconds);
        host.Step(5f); // a stall: the engine clamps its own delta to 0.1 s, the tracker counts 1 s
        var after = host.Get(() => ServiceProvider.GetService<PlayerActivityTrackerService>()!.TotalPlaytimeSeconds);
        Assert.Equal(1.0, after - before, 5);
        Assert.Equal(0.1f, host.Runtime.Clock.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void Playtime_keeps_counting_single_frames_after_150_hours()
    {
        using var host = Services(more: s => s.AddComponent<PlayerActivityTrackerService>());
        var tracker = host.Get(() => ServiceProvider.GetService<PlayerActivityTrackerService>()!);
        var start = tracker.TotalPlaytimeSeconds;
        // 150 h * 3600 s * 60 frames = 32,400,000 frames, which still fits an int.
        const int frames = 150 * 3600 * 60;
        // Feeds the tracker directly, without running engine frames. A float total would stop
        // growing at 524,288 s (about 145.6 h), where neighbouring floats lie 0.0625 apart and
        // adding 1/60 rounds back to the same number. That is below the lower bound of 539,460 s,
        // so the range check would catch it.
        for (var i = 0; i < frames; i++) tracker.AddFrame(1f / 60f);
        var expected = 150.0 * 3600.0;
        Assert.InRange(tracker.TotalPlaytimeSeconds - start, expected * 0.999, expected * 1.001);
        // 540,000 s / 60 = 9000 whole minutes, after taking off the minutes already on the clock
        // at the start.
        Assert.Equal(9000, tracker.TotalPlaytimeMinutes - (int)(start / 60));
    }

    [Fact]
    public void The_meter_sees_long_frames_and_its_frame_step_allocates_nothing()
    {
        using var host = Services(more: s => s.AddComponent<FPSMeter>());
        var meter = host.Get(() => EngineObject.FindFirstObjectByType<FPSMeter>()!);
        host.Do(meter.StartMeter);
        host.Step(0.15f); // longer than the engine's clamp
        Assert.Equal(1, meter.VeryBadFrames);
        host.Do(() =>
        {
            // Warm-up samples, so that one-time allocations fall before the baseline reading.
            for (var i = 0; i < 100; i++) meter.Sample(1f / 60f);
            var before = GC.GetAllocatedBytesForCurrentThread();
            // Alternates short frames with 0.2 s ones, longer than the 0.15 s frame counted as
            // very bad above, so both kinds are measured. The loop stays in the same Do call as
            // the two readings because the allocation counter belongs to the current thread.
            for (var i = 0; i < 10_000; i++) meter.Sample(i % 2 == 0 ? 0.016f : 0.2f);
            Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        });
    }

    // ---- analytics start-up ----

    private static HeadlessHost Startup(IKeyValueStore store, DateTime now, AnalyticsDependencyStatus status = AnalyticsDependencyStatus.Available)
    {
        // Starts with an empty scene so that the status can be set before the manager exists. The
        // caller owns the returned host and must dispose it.
        var host = TestScenes.Host(_ => { }, store);
        host.Do(() =>
        {
            host.Runtime.GetModule<AnalyticsRecorder>().DependencyStatus = status;
            // Replaces the manager's clock with a fixed time, which makes the elapsed hours exact.
            new GameObject("SDK").AddComponent<AnalyticsSdkManager>(m => m.utcNow = () => now);
        });
        // Gives the start-up steps frames to finish before the caller looks at the results.
        host.Frames(10);
        return host;
    }

    /// <summary>
    /// Late in the day on purpose for the windows below: 23.9 hours later is 21:24 on the next
    /// calendar day, yet no day-one event is due, so elapsed hours count and not dates.
    /// </summary>
    private static readonly DateTime FirstOpen = new(2026, 5, 4, 21, 30, 0, DateTimeKind.Utc);

    /// <summary>
    /// The lower edge of each window is included and the upper one is not: day one covers 24 up to
    /// 48 hours, day two 48 up to 72, and outside them nothing is sent.
    /// </summary>
    [Theory]
    [InlineData(23.9, null)]
    [InlineData(24.0, "D1_Playtime")]
    [InlineData(47.99, "D1_Playtime")]
    [InlineData(48.0, "D2_Playtime")]
    [InlineData(71.99, "D2_Playtime")]
    [InlineData(72.0, null)]
    public void A_later_start_logs_the_day_one_or_two_playtime_event_in_its_window(double hours, string? expected)
    {
        var store = new MemoryKeyValueStore();
        // The first launch runs and is disposed before the later one; only the store carries over,
        // with the first-open time in it.
        using (var first = Startup(store, FirstOpen))
        {
            Assert.Equal(new[] { "D0_Playtime" }, Analytics(first).Events.Select(e => e.Name));
            Assert.Equal(new[] { true }, Analytics(first).CollectionSwitches);
            // The "o" format round-trips the full precision and the UTC marker, so the later start
            // measures from the exact moment.
            Assert.Equal(FirstOpen.ToString("o", CultureInfo.InvariantCulture), store.GetString(AnalyticsSdkManager.FirstOpenTimeKey));
        }
        using var later = Startup(store, FirstOpen.AddHours(hours));
        // The exact list also proves that D0_Playtime is not sent a second time.
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, Analytics(later).Events.Select(e => e.Name));
        Assert.Empty(later.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_failed_dependency_check_collects_nothing_logs_nothing_and_writes_no_first_open_time()
    {
        var store = new MemoryKeyValueStore();
        using var host = Startup(store, FirstOpen, AnalyticsDependencyStatus.UnavailableMissing);
        Assert.Empty(Analytics(host).Events);
        // Empty means the collection switch was not touched at all, not even set to false.
        Assert.Empty(Analytics(host).CollectionSwitches);
        Assert.False(store.HasKey(AnalyticsSdkManager.FirstOpenTimeKey));
        Assert.Contains(host.Logs.Messages(LogLevel.Error), m => m.Contains("UnavailableMissing", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreadable_first_open_time_warns_sends_nothing_and_the_start_goes_on()
    {
        var store = new MemoryKeyValueStore();
        store.SetString(AnalyticsSdkManager.FirstOpenTimeKey, "last tuesday");
        using var host = Startup(store, FirstOpen);
        Assert.Empty(Analytics(host).Events);
        Assert.Equal(new[] { true }, Analytics(host).CollectionSwitches);
        // The bad text stays as it was; the start does not replace it with the current time.
        Assert.Equal("last tuesday", store.GetString(AnalyticsSdkManager.FirstOpenTimeKey));
        Assert.Contains(host.Logs.Messages(LogLevel.Warning), m => m.Contains("first open time", StringComparison.Ordinal));
    }

    // ---- social start-up ----

    [Fact]
    public void Activations_come_once_the_social_init_completes_and_on_every_later_resume()
    {
        using var host = TestScenes.Host(_ => { });
        var social = host.Runtime.GetModule<SocialBackend>();
        host.Do(() =>
        {
            // The delay is set before the component is added, leaving a gap in which a resume can
            // arrive ahead of the completed init.
            social.InitDelaySeconds = 0.5f;
            new GameObject("SDK").AddComponent<SocialSdkManager>();
        });
        host.Step();
        host.Pause(true);
        host.Pause(false); // before the init completed: nothing
        Assert.Empty(social.Activations);
        host.Seconds(0.6f);
        // Exactly one: the completed init activates once, and the earlier resume is not made up
        // for afterwards.
        Assert.Single(social.Activations);
        Assert.True(host.Get(() => SocialSdkManager.Instance.IsActive));
        host.Pause(true);
        host.Pause(false);
        // The second activation comes from this resume.
        Assert.Equal(2, social.Activations.Count);
        Assert.Contains(host.Logs.Messages(LogLevel.Info), m => m.StartsWith("[SocialSdkManager]", StringComparison.Ordinal));
    }

    [Fact]
    public void An_already_initialised_social_layer_activates_at_once_and_a_failed_init_logs_an_error()
    {
        using (var ready = TestScenes.Host(_ => { }))
        {
            ready.Runtime.GetModule<SocialBackend>().IsInitialized = true;
            ready.Do(() => new GameObject("SDK").AddComponent<SocialSdkManager>());
            // One step is enough here, since there is no init to wait for.
            ready.Step();
            Assert.Single(ready.Runtime.GetModule<SocialBackend>().Activations);
        }
        using var failing = TestScenes.Host(_ => { });
        failing.Runtime.GetModule<SocialBackend>().InitSucceeds = false;
        failing.Do(() => new GameObject("SDK").AddComponent<SocialSdkManager>());
        // Lets the failing init run to its end; without this the empty activation list would prove
        // nothing.
        failing.Seconds(1f);
        Assert.Empty(failing.Runtime.GetModule<SocialBackend>().Activations);
        Assert.Single(failing.Logs.Messages(LogLevel.Error), m => m.StartsWith("[SocialSdkManager]", StringComparison.Ordinal));
    }
}

/// <summary>
/// Checks DigPercent, which turns a layer's remaining share into the percentage dug: (1 - progress)
/// * 100, rounded and held within 0 to 100. For example, 1.2 would give -20 and reports 0, while
/// -0.1 would give 110 and reports 100.
/// </summary>
public class SnapshotPercentTests
{
    /// <summary>
    /// 0.875 and 0.125 are exact in binary, so 12.5 and 87.5 are true ties. Rounding half up would
    /// turn 12.5 into 13, and rounding half down would turn 87.5 into 87, so the pair pins
    /// half-to-even.
    /// </summary>
    [Theory]
    [InlineData(0.875f, 12)]  // 12.5 rounds to even
    [InlineData(0.125f, 88)]  // 87.5 rounds to even
    [InlineData(0f, 100)]
    [InlineData(1.2f, 0)]
    [InlineData(-0.1f, 100)]
    [InlineData(1f, 0)]
    public void A_layer_reports_its_dug_share_rounded_half_to_even_within_0_to_100(float progress, int percent) =>
        Assert.Equal(percent, SnapShotTrackerService.DigPercent(progress));
}
