/*
 * Checks how PlayerActivityTrackerService counts days since installation and seconds of play. Boot
 * builds a headless host over a given store with the tracker's clock pinned to one instant, so a
 * second Boot on the same store plays the part of a later run. What the second run knows about the
 * first can therefore come only through that store.
 */
using Engine.Persistence;
using Game.Framework;
using Game.Services;
using Tests.Core;

namespace Tests.Economy;

public class ActivityTests
{
    private static readonly DateTime Install = new(2026, 3, 1, 22, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Part days are cut toward zero, not rounded down: 23 hours back gives 0, and 30 hours back is
    /// -1.25 days and gives -1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(23 * 60 + 59, 0)]
    [InlineData(24 * 60, 1)]
    [InlineData(-23 * 60, 0)]  // clock set back less than a day
    [InlineData(-30 * 60, -1)]
    public void The_activity_day_counts_whole_days_since_the_first_start(int minutesLater, int day)
    {
        var store = new MemoryKeyValueStore();
        // This run exists to store the install time, and it is disposed before the next one opens
        // the store.
        using (var first = Boot(store, Install)) { }
        using var host = Boot(store, Install.AddMinutes(minutesLater));
        host.Do(() =>
        {
            var tracker = Game.Framework.ServiceProvider.GetService<PlayerActivityTrackerService>()!;
            Assert.Equal(day, tracker.CurrentActivityDay);
            Assert.Equal(Install, tracker.InstallTime);
        });
        var starts = host.Runtime.GetModule<AnalyticsRecorder>().Events.Where(e => e.Name == "Session_start").ToList();
        Assert.Equal(day.ToString(System.Globalization.CultureInfo.InvariantCulture), Assert.Single(starts).Parameters[0].TextValue);
    }

    [Fact]
    public void Playtime_counts_foreground_seconds_also_at_time_scale_zero_and_is_kept_across_runs()
    {
        var store = new MemoryKeyValueStore();
        using (var host = Boot(store, Install))
        {
            host.Do(() => Engine.Time.TimeScale = 0f);
            // The label names completed minutes, so 59.9 seconds is still minute 0 and the further
            // 0.2 crosses 60.
            host.Seconds(59.9f, 0.05f);
            host.Do(() => Assert.Equal("0MinComplete", Tracker().PlaytimeBucketLabel));
            host.Seconds(0.2f, 0.05f);
            host.Do(() => Assert.Equal("1MinComplete", Tracker().PlaytimeBucketLabel));
            host.Pause(true);
            host.Seconds(120f, 0.1f); // paused: nothing counts
            host.Do(() => Assert.Equal(1, Tracker().TotalPlaytimeMinutes));
        }
        using var next = Boot(store, Install.AddHours(2));
        next.Do(() =>
        {
            Assert.Equal(1, Tracker().TotalPlaytimeMinutes);
            Assert.InRange(SaveService.GetData(Tracker().PlaytimeKey, 0f), 60f, 60.2f);
        });
    }

    private static PlayerActivityTrackerService Tracker() => Game.Framework.ServiceProvider.GetService<PlayerActivityTrackerService>()!;

    private static Engine.Hosting.HeadlessHost Boot(MemoryKeyValueStore store, DateTime now) => TestScenes.Host(_ =>
    {
        var services = new Engine.GameObject("Services");
        services.AddComponent<RemoteEventService>();
        services.AddComponent<PlayerActivityTrackerService>(t => t.utcNow = () => now);
    }, store);
}
