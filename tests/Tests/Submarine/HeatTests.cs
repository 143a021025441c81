/*
 * Follows the drill's heat over simulated time: the rise while drilling, the overheat that stops
 * the drill, the forced cool-down and the slower start of idle draining. Tests drive it either
 * through the drill, which adds heat as it runs, or directly through AddHeat for an exact amount.
 * Events are journaled with the state seen inside the handler, so their order and the flag at that
 * moment are checked too.
 */
using Game.Framework;

namespace Tests.Submarine;

public class HeatTests
{
    /// <summary>
    /// One simulated frame at 60 per second, used as slack where an edge may fall a frame or so to
    /// either side.
    /// </summary>
    private const float Frame = 1f / 60f;

    [Fact]
    public void Ten_seconds_of_drilling_overheat_a_drill_of_durability_10_which_then_cools_in_10_over_6_seconds()
    {
        using var w = new BoatWorld(BoatWorld.Stats(durability: 10f));
        var events = new List<string>();
        w.Do(() =>
        {
            w.Heat.OnOverheated += () => events.Add("overheated " + w.Heat.IsOverheated);
            w.Heat.OnCooledDown += () => events.Add("cooled " + w.Heat.IsOverheated);
            w.Drill.StartAttacking();
        });
        // Stops two frames short of the tenth second, so the last unit of heat is still missing.
        w.Host.Seconds(10f - 2 * Frame);
        Assert.Empty(events);
        // Heat arrives in whole units per full second of drilling: nine seconds are counted, which
        // gives 9 / 10.
        Assert.Equal(0.9f, w.Get(() => w.Heat.HeatRatio), 2);
        w.Host.Frames(3);
        Assert.Equal(new[] { "overheated True" }, events);
        Assert.False(w.Get(() => w.Drill.IsAttacking));

        // The countdown starts at 10 / 6 s and runs down with the heat.
        Assert.InRange(w.Get(() => w.Heat.CooldownRemaining), 10f / 6f - 3 * Frame, 10f / 6f);
        w.Host.Seconds(1f);
        // 10 / 6 - 1 leaves about 0.67 s; the window allows for the frames already run since the
        // overheat.
        Assert.InRange(w.Get(() => w.Heat.CooldownRemaining), 10f / 6f - 1f - 4 * Frame, 10f / 6f - 1f + Frame);
        w.Host.Seconds(10f / 6f - 1f);
        // The flag is clear when the cool-down is told, so a listener may restart the drill at once.
        Assert.Equal(new[] { "overheated True", "cooled False" }, events);
        Assert.Equal(0f, w.Get(() => w.Heat.CurrentHeat));
        Assert.Equal(0f, w.Get(() => w.Heat.CooldownRemaining));
    }

    [Fact]
    public void Idle_heat_waits_half_a_second_then_drains_at_6_per_second_without_events()
    {
        using var w = new BoatWorld(BoatWorld.Stats(durability: 10f));
        var changes = 0;
        w.Do(() =>
        {
            w.Heat.AddHeat(4f);
            // Subscribed after AddHeat, which raises this event itself; the count then covers the
            // draining alone.
            w.Heat.OnHeatChanged += _ => changes++;
            w.Heat.SetAttacking(false);
        });
        // One frame before the half second is over, not even a part of the heat may be gone.
        w.Host.Seconds(0.5f - Frame);
        Assert.Equal(4f, w.Get(() => w.Heat.CurrentHeat));
        w.Host.Seconds(0.4f);
        // 0.4 s at 6 per second takes 2.4 off the 4 and leaves 1.6. A frame drains 0.1, so the
        // margin is one and a half frames.
        Assert.InRange(w.Get(() => w.Heat.CurrentHeat), 4f - 6f * 0.4f - 0.15f, 4f - 6f * 0.4f + 0.15f);
        w.Host.Seconds(0.4f);
        // Another 2.4 would go below zero from 1.6, so this also proves that the heat stops at
        // exactly 0.
        Assert.Equal(0f, w.Get(() => w.Heat.CurrentHeat));
        Assert.Equal(0, changes);
        Assert.False(w.Get(() => w.Heat.IsOverheated));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(3.5f)]
    [InlineData(9.9f)]
    public void Adding_the_whole_maximum_overheats_from_any_heat_and_more_heat_while_overheated_changes_nothing(float start)
    {
        using var w = new BoatWorld(BoatWorld.Stats(durability: 10f));
        var events = new List<string>();
        w.Do(() =>
        {
            if (start > 0f) w.Heat.AddHeat(start);
            w.Heat.OnOverheated += () => events.Add("overheated");
            w.Heat.OnHeatChanged += r => events.Add("ratio " + r);
            w.Heat.AddHeat(w.Heat.MaxHeat);
            w.Heat.AddHeat(5f);
        });
        // The first call caps the heat at 10 (9.9 + 10 does not go over) and tells the ratio
        // before the overheat. The second call adds no entry.
        Assert.Equal(new[] { "ratio 1", "overheated" }, events);
        Assert.Equal(10f, w.Get(() => w.Heat.CurrentHeat));
    }

    [Fact]
    public void A_durability_upgrade_raises_the_maximum_and_keeps_the_heat()
    {
        using var w = new BoatWorld(BoatWorld.Stats(durabilityLevels: new[] { 10f, 12f }));
        w.Do(() =>
        {
            w.Heat.AddHeat(8f);
            var stats = w.Boat.StatHandler!;
            // Level 1 selects the second value of the row, 12.
            stats.SetLevel(stats.GetStat(StatKeys.OverHeatDurability)!, 1);
        });
        Assert.Equal(12f, w.Get(() => w.Heat.MaxHeat));
        Assert.Equal(8f, w.Get(() => w.Heat.CurrentHeat));
        Assert.Equal(8f / 12f, w.Get(() => w.Heat.HeatRatio), 4);
    }

    [Fact]
    public void Without_durability_any_heat_overheats_and_the_ratio_stays_0()
    {
        using var w = new BoatWorld(BoatWorld.Stats(durability: 0f));
        w.Do(() => w.Heat.AddHeat(0.1f));
        Assert.True(w.Get(() => w.Heat.IsOverheated));
        // With a maximum of 0 the ratio has no meaningful quotient, so 0 is reported even while
        // overheated.
        Assert.Equal(0f, w.Get(() => w.Heat.HeatRatio));
    }

    [Fact]
    public void Drilling_time_adds_up_across_attacks()
    {
        using var w = new BoatWorld(BoatWorld.Stats(durability: 10f));
        w.Do(() => w.Drill.StartAttacking());
        w.Host.Seconds(0.6f);
        w.Do(() => w.Drill.StopAttacking());
        w.Host.Seconds(0.2f);
        // 0.6 s is not a full second, so no unit has been added yet, though the time is
        // remembered.
        Assert.Equal(0f, w.Get(() => w.Heat.CurrentHeat));
        w.Do(() => w.Drill.StartAttacking());
        w.Host.Seconds(0.4f + 2 * Frame);
        // 0.6 + 0.4 completes one second. If stopping had reset the timer, the heat would still be
        // 0.
        Assert.Equal(1f, w.Get(() => w.Heat.CurrentHeat));
    }
}
