/*
 * Runs the ad service, the connectivity monitor, the daily reward check and the offline overlay in
 * headless hosts. Most ad tests use BootGame, which loads the game's first scene, and then drive a
 * show through the ad simulator: request it, wait for CurrentShow, let it complete or close it,
 * and compare the callback counts. The web tests use OnlineHost, which points the monitor and the
 * reward service at a loopback server, and wait for replies with RealUntil. Time-outs are reached
 * by stepping game time with Seconds instead.
 */
using Engine;
using Engine.Ads;
using Engine.Hosting;
using Engine.Persistence;
using Engine.Web;
using Game;
using Game.Framework;
using Game.Services;
using Game.UI;
using Tests.Core;
using Tests.Web;

namespace Tests.Services;

/// <summary>The ad service over the simulated mediation, the connectivity probe, the daily reward check and the overlay.</summary>
public class AdsAndOnlineTests
{
    /// <summary>
    /// The simulator's id for the rewarded ad unit. Readiness and fill rate are asked for by this
    /// name, so it must match the unit the service loads.
    /// </summary>
    private const string Rewarded = "sim-rewarded";

    /// <summary>Boots the real build list (the start-up scene holds the ad service) with the simulator set up first.</summary>
    private static HeadlessHost BootGame(Action<AdSimulator>? setUp = null)
    {
        // The in-memory store gives each test its own save data, with the tutorial already marked
        // as done.
        var host = new HeadlessHost(GameApp.CreateOptions(new MemoryKeyValueStore().TutorialDone(), logToConsole: false));
        host.Do(() =>
        {
            // The simulator is set up before the scene loads, because the service begins to load
            // ads once it is up; a delay or fill rate set later could miss the first load.
            setUp?.Invoke(host.Runtime.GetModule<AdSimulator>());
            host.Runtime.Scenes.LoadSceneNow(GameApp.FirstScene);
        });
        Assert.True(host.Until(() => ServiceProvider.GetService<AdsService>() != null, 600), "the ad service never came up");
        return host;
    }

    private static AdsService Ads(HeadlessHost host) => host.Get(() => ServiceProvider.GetService<AdsService>()!);
    private static AdSimulator Sim(HeadlessHost host) => host.Runtime.GetModule<AdSimulator>();
    /// <summary>
    /// Compares whole lines, so the count for "LoadRewardedAd-1" leaves out "LoadRewardedAd-2" and
    /// any longer line.
    /// </summary>
    private static int Count(HeadlessHost host, string line) => host.Logs.Messages(LogLevel.Info).Count(m => m == line);

    /// <summary>
    /// Follows two shows. The first runs to its end and is then closed: one reward, one close. The
    /// second is closed before completion: still one reward, but two closes, because the close
    /// callback of the first show is kept.
    /// </summary>
    [Fact]
    public void A_rewarded_show_pays_once_reports_revenue_and_keeps_its_close_callback_for_later_closes()
    {
        using var host = BootGame();
        Assert.True(host.Until(() => Sim(host).IsRewardedAdReady(Rewarded), 600), "no rewarded ad loaded");
        Assert.Equal(1, Count(host, "LoadRewardedAd-1"));

        int rewards = 0, closes = 0;
        host.Do(() => Ads(host).ShowRewardedAds(() => rewards++, () => closes++, "TestReward"));
        Assert.True(host.Until(() => Sim(host).CurrentShow != null, 10));
        var counter = Ads(host).InterstitialCounter!;
        Assert.Equal(60f, counter.Counter); // added before the show
        host.Frames(2);
        var analytics = host.Runtime.GetModule<AnalyticsRecorder>();
        // The revenue event carries the type given with the request, here "TestReward". The
        // service clears that type after reporting, so it cannot label the next ad.
        var revenue = Assert.Single(analytics.Events, e => e.Name == "Ad_Revenue");
        Assert.Equal("TestReward", revenue.Find("ad_type")!.Value.TextValue);
        Assert.Equal(2, analytics.AttributionCalls.Count);
        Assert.Null(Ads(host).RewardedType); // cleared once reported

        // Completion and closing are separate steps. The reward is paid on completion, while the
        // ad is still open, so at this point there is one reward and no close.
        Assert.True(host.Until(() => Sim(host).CurrentShow!.Completed, 600));
        host.Frames(2);
        Assert.Equal(1, rewards);
        Assert.Equal(0, closes);
        host.Do(() => Sim(host).CloseShow());
        host.Frames(2);
        Assert.Equal(1, closes);
        Assert.Equal(90f, counter.Counter); // reset on close

        // A later show without a close callback still runs the stored one; an early close pays nothing.
        Assert.True(host.Until(() => Sim(host).IsRewardedAdReady(Rewarded), 600));
        host.Do(() => Ads(host).ShowRewarded(() => rewards++, "Second"));
        Assert.True(host.Until(() => Sim(host).CurrentShow != null, 10));
        host.Frames(2);
        host.Do(() => Sim(host).CloseShow());
        host.Frames(2);
        Assert.Equal(1, rewards);
        Assert.Equal(2, closes);
    }

    [Fact]
    public void Two_shows_waiting_together_are_both_rewarded_by_the_one_ad()
    {
        // The 2 s load delay makes sure that neither request finds an ad ready, so both are
        // waiting when the ad arrives.
        using var host = BootGame(sim => sim.LoadDelaySeconds = 2f);
        int first = 0, second = 0;
        host.Do(() =>
        {
            Ads(host).ShowRewarded(() => first++, "A");
            Ads(host).ShowRewarded(() => second++, "B");
        });
        // A single completed show pays both callbacks; the test does not wait for a second ad.
        Assert.True(host.Until(() => Sim(host).CurrentShow is { Completed: true }, 1200));
        host.Frames(2);
        Assert.Equal((1, 1), (first, second));
    }

    [Fact]
    public void No_fill_logs_the_failure_asks_no_second_time_and_a_retry_popup_closes_on_the_next_load()
    {
        // A fill rate of 0 makes the first load fail, which the simulator reports as error 204.
        using var host = BootGame(sim => sim.SetFillRate(Rewarded, 0f));
        Assert.True(host.Until(() => Count(host, "OnRewardedAdLoadFailedEvent") == 1, 600));
        Assert.Contains("Error 204: No fill", host.Logs.Messages(LogLevel.Info));
        var rewards = 0;
        host.Do(() => Ads(host).ShowRewarded(() => rewards++, "Waiting"));
        // 5 s without another load attempt show that neither the failure nor the waiting request
        // starts one; it takes the popup's retry button.
        host.Seconds(5f);
        Assert.Equal(1, Count(host, "LoadRewardedAd-1"));
        Assert.Null(Sim(host).CurrentShow); // still waiting

        var popup = host.Get(() => { var p = ServiceProvider.GetService<PopupService>()!.Create<LostConnectionPopup>()!; p.Open(); return p; });
        host.Seconds(0.5f);
        Assert.Contains("LOST CONNECTION POPUP OPENED", host.Logs.Messages(LogLevel.Info));
        // Ads are made available before the retry is pressed, so the second load succeeds. The
        // count is checked without a step in between: the click itself starts the load.
        host.Do(() => Sim(host).SetFillRate(Rewarded, 1f));
        host.Do(() => popup.retryButton!.OnClick.Invoke());
        Assert.Equal(1, Count(host, "LoadRewardedAd-2"));
        // A destroyed engine object converts to false, so this waits until the popup is gone. The
        // request made before the popup opened must then be shown without being asked for again.
        Assert.True(host.Until(() => !popup, 600), "the retry popup never closed");
        Assert.True(host.Until(() => Sim(host).CurrentShow != null, 60), "the waiting show never ran");
    }

    [Fact]
    public void Interstitials_complete_at_once_when_not_paced_and_on_display_when_shown()
    {
        using var host = BootGame();
        var done = 0;
        // ShowInterstitialAds asks the pacing counter first; with no show due it runs the
        // completion at once, so the caller is never held up. ShowInterstitial, below, goes past
        // the counter and completes when the ad is displayed.
        host.Do(() => Ads(host).ShowInterstitialAds(() => done++));
        Assert.Equal(1, done); // the counter is never ready: completed inside the call
        Assert.True(host.Until(() => Sim(host).IsInterstitialReady("sim-interstitial"), 600), "the mediation never preloaded an interstitial");
        host.Do(() => Ads(host).ShowInterstitial(() => done++));
        Assert.True(host.Until(() => Count(host, "OnInterstitialDisplayedEvent") == 1, 60));
        Assert.Equal(2, done);
        host.Do(() => Sim(host).CloseShow());
        Assert.True(host.Until(() => Count(host, "OnInterstitialHiddenEvent") == 1, 60));
        Assert.Equal(2, done); // the hidden handler found the completions cleared
    }

    [Fact]
    public void The_pacing_counter_grows_by_what_is_added_and_resets_past_its_limit()
    {
        // Registers settings with a limit of 60, so the counter's numbers do not depend on the
        // game's own settings asset.
        using var host = new HeadlessHost(configure: rt => rt.Resources.Register(SettingsConfiguration.GameSettingsName, () => new GameSettings { interstitialCounterSec = 60 }));
        var counter = host.Get(() => new GameObject("Ads").AddComponent<InterstitialCounter>());
        var seen = new List<float>();
        host.Do(() =>
        {
            // The first two adds give 30 and 60. The third would make 90, past the limit of 60,
            // and the counter reads 60 again, as it does after the fourth. Adding 0 changes
            // nothing, and isReadyShow stays false even at the limit.
            for (var i = 0; i < 4; i++) { counter.AddCounter(30); seen.Add(counter.Counter); }
            counter.AddCounter(0);
            seen.Add(counter.Counter);
        });
        Assert.Equal(new[] { 30f, 60f, 60f, 60f, 60f }, seen);
        Assert.False(counter.isReadyShow);
    }

    [Fact]
    public void A_missing_ad_key_asset_logs_an_error_and_leaves_ads_off()
    {
        // This scene holds the ad service but no ad key asset is registered. The service must
        // still be available, report AdsOff, log one error and ask the simulator for no ad unit.
        using var host = TestScenes.Host(_ =>
        {
            var ads = new GameObject("Ads");
            ads.AddComponent<InterstitialCounter>();
            ads.AddComponent<AdsService>();
        });
        host.Seconds(3f);
        Assert.True(host.Get(() => ServiceProvider.GetService<AdsService>()!.AdsOff));
        Assert.Single(host.Logs.Messages(LogLevel.Error), m => m.StartsWith("[AdsService]", StringComparison.Ordinal));
        Assert.Empty(host.Runtime.GetModule<AdSimulator>().KnownUnits);
    }

    // ---- connectivity and the daily reward, against a loopback server ----

    private static HeadlessHost OnlineHost(LoopbackServer server) => new(
        firstScene: "Online",
        scenes: new[] { new SceneDefinition("Online", "Scenes/Online", _ =>
        {
            // All three sit on one object in the scene, so a test can fetch the monitor or the
            // reward service as soon as the host is built.
            var app = new GameObject("Application");
            app.AddComponent<InternetConnectionMonitor>();
            app.AddComponent<ApplicationService>();
            app.AddComponent<DailyRewardService>();
        }) },
        configure: rt =>
        {
            // Both addresses lead to the loopback server, so its request list shows exactly what
            // the two services send.
            rt.Resources.Register(OnlineSettings.AssetName, () => new OnlineSettings { ipEchoHost = server.BaseUrl + "/ip", timeServiceHost = server.BaseUrl });
            // Fixes the reachability, so the outcome does not depend on the network of the machine
            // that runs the tests.
            rt.GetModule<Reachability>().Forced = NetworkReachability.ReachableViaLocalAreaNetwork;
        });

    [Fact]
    public void The_monitor_reports_pending_then_connected_and_a_second_check_meanwhile_starts_nothing()
    {
        using var server = new LoopbackServer(_ => (200, "{\"ip\":\"203.0.113.7\"}"));
        using var host = OnlineHost(server);
        var states = new List<(InternetConnectionState, string?)>();
        var monitor = host.Get(() => EngineObject.FindFirstObjectByType<InternetConnectionMonitor>()!);
        host.Do(() =>
        {
            // Subscribes before the first check, because Pending is reported as soon as the check
            // starts. The second check finds a request under way and adds neither a state nor a
            // request.
            monitor.onChangeConnectionState += (s, ip) => states.Add((s, ip));
            monitor.CheckInternetConnection();
            monitor.CheckInternetConnection();
        });
        // The reply comes over a real socket, at a moment that stepped game time cannot set, so
        // the test waits for the second state to arrive.
        Assert.True(WebAndKeyTests.RealUntil(host, () => states.Count == 2));
        Assert.Equal(new (InternetConnectionState, string?)[] { (InternetConnectionState.Pending, null), (InternetConnectionState.Connected, "203.0.113.7") }, states);
        Assert.Equal(new[] { "/ip?format=json" }, server.Requests);

        // Without a network the monitor reports Disconnected inside the call and sends nothing:
        // the server still has the one request from before.
        host.Runtime.GetModule<Reachability>().Forced = NetworkReachability.NotReachable;
        host.Do(monitor.CheckInternetConnection);
        Assert.Equal((InternetConnectionState.Disconnected, (string?)null), states[^1]);
        Assert.Single(server.Requests);
    }

    /// <summary>
    /// Each row gives a name, the server's answer and the start of the expected error line. A null
    /// answer means the server never replies; an empty error text means that no log line is
    /// checked.
    /// </summary>
    public static TheoryData<string, (int, string)?, string> MonitorFailures => new()
    {
        { "server error", (500, "oops"), "Failed to get ip: " },
        { "bad body", (200, "<html>"), "" },
        { "no ip", (200, "{\"ip\":\"not-an-ip\"}"), "" },
        { "hang", null, "Request ip timed out." },
    };

    [Theory]
    [MemberData(nameof(MonitorFailures))]
    public void Every_failed_ip_request_reports_disconnected_and_frees_the_monitor(string _, (int, string)? answer, string error)
    {
        using var server = new LoopbackServer(__ => answer);
        using var host = OnlineHost(server);
        var monitor = host.Get(() => EngineObject.FindFirstObjectByType<InternetConnectionMonitor>()!);
        var states = new List<InternetConnectionState>();
        host.Do(() => { monitor.onChangeConnectionState += (s, __) => states.Add(s); monitor.CheckInternetConnection(); });
        // With no reply, just the monitor's own time-out can end the request. It runs on game
        // time, so stepping 10.1 s passes it without a real wait.
        if (answer == null) host.Seconds(10.1f); // game time; a hanging request is abandoned
        Assert.True(WebAndKeyTests.RealUntil(host, () => states.Count == 2));
        Assert.Equal(InternetConnectionState.Disconnected, states[1]);
        Assert.False(monitor.IsRequesting);
        if (error.Length > 0) Assert.Contains(host.Logs.Messages(LogLevel.Error), m => m.StartsWith(error, StringComparison.Ordinal));
        // A monitor that stayed marked as busy would ignore this call. The third state, Pending,
        // shows that it was released after the failure.
        host.Do(monitor.CheckInternetConnection);
        Assert.Equal(InternetConnectionState.Pending, states[2]); // usable again
    }

    [Fact]
    public void A_refused_port_and_a_missing_host_fail_cleanly()
    {
        using var server = new LoopbackServer(_ => (200, "{}"));
        using var host = OnlineHost(server);
        var monitor = host.Get(() => EngineObject.FindFirstObjectByType<InternetConnectionMonitor>()!);
        var states = new List<InternetConnectionState>();
        host.Do(() => monitor.onChangeConnectionState += (s, _) => states.Add(s));
        // ClosedPort supplies a port on which the connection is refused. Registering replaces the
        // settings factory, and Unload drops the copy already loaded, so the next check reads the
        // new address.
        host.Runtime.Resources.Register(OnlineSettings.AssetName, () => new OnlineSettings { ipEchoHost = "http://127.0.0.1:" + LoopbackServer.ClosedPort() });
        host.Runtime.Resources.Unload(OnlineSettings.AssetName);
        host.Do(monitor.CheckInternetConnection);
        Assert.True(WebAndKeyTests.RealUntil(host, () => states.Count == 2));
        host.Runtime.Resources.Register(OnlineSettings.AssetName, () => new OnlineSettings());
        host.Runtime.Resources.Unload(OnlineSettings.AssetName);
        // Even without a host the monitor reports Pending before Disconnected, so listeners see
        // the same pair of states as for a failed connection. Both failures log the same error
        // prefix, which gives the two lines counted below.
        host.Do(monitor.CheckInternetConnection); // no host: fails at once
        host.Step();
        Assert.Equal(new[] { InternetConnectionState.Pending, InternetConnectionState.Disconnected, InternetConnectionState.Pending, InternetConnectionState.Disconnected }, states);
        Assert.Equal(2, host.Logs.Messages(LogLevel.Error).Count(m => m.StartsWith("Failed to get ip: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_daily_reward_asks_for_the_time_of_an_escaped_ip_and_refuses_hostile_ones()
    {
        // The answer depends on the address in the path: a valid time for one address and broken
        // JSON for any other, so one server covers both the good reply and the unreadable one.
        using var server = new LoopbackServer(path => path.Contains("203.0.113.7", StringComparison.Ordinal)
            ? (200, "{\"time\":\"2026-12-27T20:00:00\",\"year\":2026}")
            : (200, "{ not json"));
        using var host = OnlineHost(server);
        var daily = host.Get(() => ServiceProvider.GetService<DailyRewardService>()!);
        host.Do(() => daily.CheckDailyRewards(InternetConnectionState.Connected, "203.0.113.7"));
        Assert.True(WebAndKeyTests.RealUntil(host, () => !daily.IsRequesting));
        // Checks the whole request path, and that one check sends one request.
        Assert.Equal(new[] { "/api/time/current/ip?ipAddress=203.0.113.7" }, server.Requests);
        Assert.False(daily.LastClaimTest); // no reward recorded: thousands of years apart
        // The player's address must not turn up in the info log.
        Assert.DoesNotContain(host.Logs.Messages(LogLevel.Info), m => m.Contains("203.0.113.7", StringComparison.Ordinal));

        // None of these is an IP address; put into the query as it stands, the first would add a
        // second parameter. Each is turned down inside the call with a warning, so no request
        // starts and the server's list does not grow.
        foreach (var hostile in new[] { "1.2.3.4&x=1", "", "../x" })
        {
            host.Do(() => daily.CheckDailyRewards(InternetConnectionState.Connected, hostile));
            Assert.False(daily.IsRequesting);
        }
        Assert.Single(server.Requests);
        Assert.Equal(3, host.Logs.Messages(LogLevel.Warning).Count(m => m.StartsWith("[DailyRewardService]", StringComparison.Ordinal)));

        // Just the Connected state starts a time request. For the other two the service stays idle
        // even though the address is valid.
        host.Do(() =>
        {
            daily.CheckDailyRewards(InternetConnectionState.Pending, "203.0.113.7");
            daily.CheckDailyRewards(InternetConnectionState.Disconnected, "203.0.113.7");
        });
        Assert.False(daily.IsRequesting);

        // An unreadable reply ends through the failure path; the service stays usable.
        host.Do(() => daily.CheckDailyRewards(InternetConnectionState.Connected, "198.51.100.1"));
        Assert.True(WebAndKeyTests.RealUntil(host, () => !daily.IsRequesting));
        // The flag is set inside the call, so it can be checked without a step. It shows that the
        // unreadable reply before it did not leave the service stuck.
        host.Do(() => daily.CheckDailyRewards(InternetConnectionState.Connected, "203.0.113.7"));
        Assert.True(daily.IsRequesting);
    }

    [Fact]
    public void A_hanging_time_request_waits_at_time_scale_zero_and_times_out_in_game_time()
    {
        using var server = new LoopbackServer(_ => null);
        using var host = OnlineHost(server);
        var daily = host.Get(() => ServiceProvider.GetService<DailyRewardService>()!);
        // At time scale 0 the time-out does not advance, so 12 s of stepping leave the request
        // open. At normal speed 10.1 s are enough to end it, with an error in the log.
        host.Do(() => { Time.TimeScale = 0f; daily.CheckDailyRewards(InternetConnectionState.Connected, "203.0.113.7"); });
        host.Seconds(12f);
        Assert.True(daily.IsRequesting);
        host.Do(() => Time.TimeScale = 1f);
        host.Seconds(10.1f);
        Assert.False(daily.IsRequesting);
        Assert.Contains("DailyRewardService Request timed out.", host.Logs.Messages(LogLevel.Error));
    }

    /// <summary>
    /// A reward is due from 24 hours up to, but not including, 48 hours after the last. 23:59 is
    /// too early, 24:00 and 47:59 are within the window, 48:00 is too late, and a time one hour
    /// before the last reward is refused as well. The null row leaves the last reward unset.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(23 * 60 + 59, false)]
    [InlineData(24 * 60, true)]
    [InlineData(47 * 60 + 59, true)]
    [InlineData(48 * 60, false)]
    [InlineData(-60, false)]
    public void A_daily_reward_is_due_one_whole_day_after_the_last(int? minutesAfter, bool expected)
    {
        using var host = TestScenes.Host(_ => new GameObject("Daily").AddComponent<DailyRewardService>());
        var last = new DateTime(2026, 12, 1, 8, 0, 0, DateTimeKind.Utc);
        var result = host.Get(() =>
        {
            var daily = ServiceProvider.GetService<DailyRewardService>()!;
            // Asks before LastRewardTime is assigned, which is the state of a player who has never
            // claimed; the answer is no.
            if (minutesAfter == null) return daily.CanClaimDailyReward(last);
            daily.LastRewardTime = last;
            return daily.CanClaimDailyReward(last.AddMinutes(minutesAfter.Value));
        });
        Assert.Equal(expected, result);
    }

    [Fact]
    public void The_overlay_pops_in_offline_and_every_close_task_ends_once_the_network_is_back()
    {
        GameObject? overlay = null;
        using var host = new HeadlessHost(
            firstScene: "Overlay",
            scenes: new[] { new SceneDefinition("Overlay", "Scenes/Overlay", _ =>
            {
                // Kept in a captured local so that the test can watch the object's active flag and
                // scale while the controller drives them.
                overlay = new GameObject("No Internet");
                new GameObject("Controller").AddComponent<InternetConnectController>(c => c._noConnectionObject = overlay);
            }) },
            configure: rt => rt.GetModule<Reachability>().Forced = NetworkReachability.ReachableViaLocalAreaNetwork);
        host.Step();
        Assert.False(overlay!.ActiveSelf);
        // While hidden the overlay rests at a scale of 0.001, from which the pop-in grows it to 1.
        Assert.Equal(0.001f, overlay.Transform.LocalScale.X, 5);

        host.Runtime.GetModule<Reachability>().Forced = NetworkReachability.NotReachable;
        // Three checks in one frame, each made while offline, leave several close tasks waiting
        // for the network at the same time.
        host.Do(() => { for (var i = 0; i < 3; i++) InternetConnectController.CheckInternetConnection(); });
        Assert.True(overlay.ActiveSelf);
        // 0.45 s is enough for the pop-in to reach full scale, although the checks were made three
        // times.
        host.Seconds(0.45f);
        Assert.Equal(1f, overlay.Transform.LocalScale.X, 3);

        host.Runtime.GetModule<Reachability>().Forced = NetworkReachability.ReachableViaCarrierDataNetwork;
        // Within 0.5 s the waiting tasks must notice the network, shrink the overlay and switch it
        // off. The empty error log shows that the tasks which finish after the first one do no
        // harm.
        host.Seconds(0.5f);
        Assert.False(overlay.ActiveSelf);
        Assert.Equal(0.001f, overlay.Transform.LocalScale.X, 3);
        Assert.Empty(host.Logs.Messages(LogLevel.Error));
    }
}
