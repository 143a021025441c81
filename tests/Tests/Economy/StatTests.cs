/*
 * Checks the stat handler: what an upgrade costs, what gates it, what it announces and in which
 * order, and how levels are saved and restored. Most tests use the small container built here
 * inside a world that World has already stepped past the restore, while the restore tests build an
 * EconomyWorld themselves to watch that step happen. Results are read from the handler, the
 * wallet, the recorded analytics, the host log and the store. The last tests run the table
 * generator and hold the shipped tables to their curve settings and limits.
 */
using Engine;
using Engine.Haptics;
using Engine.Persistence;
using Game.Content;
using Game.Framework;
using Game.Services;
using Game.Submarine;
using Newtonsoft.Json.Linq;

namespace Tests.Economy;

public class StatTests
{
    /// <summary>
    /// A row's index is the stat level, so row 0 is where a stat starts. The cost and player level
    /// in row n belong to the step from n - 1 to n: Hull pays 150 to reach level 1 and 300 more to
    /// reach level 2.
    /// </summary>
    private static UBoatStatData Stat(string key, StatCategory category, int unlock, params (float value, int cost, int level)[] rows) => new()
    {
        statKey = key,
        category = category,
        statUnlockLevel = unlock,
        levels = rows.Select(r => new StatLevelData(r.value, r.cost, r.level)).ToArray(),
    };

    /// <summary>A hull bought with money, a claw locked until level 5, a drone swarm gated by level, and a stat with one row.</summary>
    private static UBoatStatContainer Container() => new()
    {
        stats =
        {
            Stat("Hull", StatCategory.UBoat, 0, (1, 0, 0), (2, 150, 1), (3, 300, 2)),
            Stat("Claw", StatCategory.UBoat, 5, (1, 0, 0), (2, 40, 1)),
            Stat("Swarm", StatCategory.Drone, 2, (0, 0, 0), (1, 0, 3), (2, 0, 5)),
            Stat("Fixed", StatCategory.UBoat, 0, (7, 0, 0)),
        },
    };

    private static EconomyWorld World(UBoatStatContainer? stats = null, IKeyValueStore? store = null, bool withWallet = true)
    {
        // Six entries of 10 make player levels easy to set: AddExp(30) gives level 3, which is
        // what Swarm's first step asks for.
        var world = new EconomyWorld(store, EconomyWorld.Table(10, 10, 10, 10, 10, 10), withWallet, stats: stats ?? Container());
        // Stepping here, before a test attaches its listeners, keeps the replay of the starting
        // levels from being heard as upgrades.
        world.Host.Frames(2); // restored and replayed
        return world;
    }

    /// <summary>
    /// Hull's first step costs 150, so 200 leaves 50 and 150 leaves 0. With 100 the upgrade is
    /// refused, or given free when the cost is ignored, and the balance stays at 100 both ways. The
    /// player is at level 0 although that row lists level 1: the listed level does not hold back a
    /// submarine stat.
    /// </summary>
    [Theory]
    [InlineData(200, false, 1, 50, true)]
    [InlineData(150, false, 1, 0, true)]    // exactly affordable
    [InlineData(100, false, 0, 100, false)] // too poor: nothing happens
    [InlineData(100, true, 1, 100, false)]  // ignoring the cost when poor: free
    [InlineData(200, true, 1, 50, true)]    // ignoring the cost when rich: still paid
    public void A_submarine_upgrade_is_paid_when_affordable(int money, bool ignoreCost, int level, int balance, bool paid)
    {
        using var world = World();
        world.Do(() =>
        {
            var hull = world.Stats!.GetStat("Hull")!;
            // Set before the listeners are attached, so this change of balance does not appear in
            // the recorded order.
            world.Money.Set(money);
            var order = new List<string>();
            world.Money.OnBalanceChanged += b => order.Add("balance " + b);
            hull.OnStatUpgrade += l => order.Add("level " + l);
            var performed = 0;
            world.Stats.OnUpgradePerformed += () => performed++;

            world.Stats.Upgrade(hull, ignoreCost);

            Assert.Equal(level, world.Stats.GetLevel(hull));
            Assert.Equal(balance, world.Money.Balance);
            // Payment must be announced before the new level, and a free upgrade announces the
            // level alone.
            var expected = new List<string>();
            if (paid) expected.Add("balance " + balance);
            if (level == 1) expected.Add("level 1");
            Assert.Equal(expected, order);
            // The level is 0 or 1 in these cases, so it also serves as the number of upgrades
            // performed and reported.
            Assert.Equal(level, performed);
            Assert.Equal(level, world.Analytics.Events.Count(e => e.Name == "Upgrade"));
        });
    }

    [Fact]
    public void An_upgrade_pays_announces_reports_vibrates_and_saves_before_it_says_it_is_done()
    {
        using var world = World();
        world.Do(() =>
        {
            var hull = world.Stats!.GetStat("Hull")!;
            world.Money.Set(200);
            // The listeners write markers into the host log, where they fall in one sequence with
            // the lines that analytics, haptics and saving write themselves.
            world.Money.OnBalanceChanged += _ => Log.Info("step paid");
            hull.OnStatUpgrade += _ => Log.Info("step level");
            world.Stats.OnUpgradePerformed += () => Log.Info("step done");
            var from = world.Host.Logs.All.Count();

            world.Stats.Upgrade(hull, false);

            // Each log line becomes a short step name, and OfType drops the nulls of lines that
            // match nothing. The match goes by prefix, so rewording one of these log texts makes
            // its step vanish from the list.
            var steps = world.Host.Logs.All.Skip(from).Select(m =>
                m.StartsWith("step ", StringComparison.Ordinal) ? m[5..]
                : m.StartsWith("<color=green>[REMOTE_EVENT][CUSTOM_EVENT] Upgrade:", StringComparison.Ordinal) ? "event"
                : m.StartsWith("[Haptics] pulse", StringComparison.Ordinal) ? "haptic"
                : m.StartsWith("[SaveService] Snapshot captured", StringComparison.Ordinal) ? "capture"
                : null).OfType<string>();
            // The capture comes before the done event, so a listener of OnUpgradePerformed already
            // finds the new level saved.
            Assert.Equal(new[] { "paid", "level", "event", "haptic", "capture", "done" }, steps);
        });
    }

    [Fact]
    public void An_upgrade_announces_itself_feels_it_and_saves_the_levels()
    {
        var store = new MemoryKeyValueStore();
        using var world = World(GameData.CreateStatContainer(), store);
        world.Do(() =>
        {
            var speed = world.Stats!.GetStat(StatKeys.MovementSpeed)!;
            world.Money.Add(100_000);
            for (var i = 0; i < 3; i++) world.Stats.Upgrade(speed, false);

            var sent = world.Analytics.Events.Where(e => e.Name == "Upgrade").ToList();
            Assert.Equal(3, sent.Count);
            var last = sent[^1];
            // The parameters are compared in order and all are sent as text, the level included.
            // The level is the one just reached, 3, not the one left behind.
            Assert.Equal(new[] { "upgrade_name", "upgrade_level", "activity_day", "playtime_bucket" }, last.Parameters.Select(p => p.Name));
            Assert.All(last.Parameters, p => Assert.Equal(AnalyticsParameterKind.Text, p.Kind));
            Assert.Equal(new[] { "MovementSpeed", "3", "0", "0MinComplete" }, last.Parameters.Select(p => p.TextValue));
            Assert.Contains("<color=green>[REMOTE_EVENT][CUSTOM_EVENT] Upgrade: (upgrade_name:MovementSpeed) (upgrade_level:3) (activity_day:0) (playtime_bucket:0MinComplete) </color>",
                world.Host.Logs.Messages(LogLevel.Info));

            // One pulse for each of the three upgrades. They depend on EconomyWorld mapping the
            // Upgrade event to the Success preset.
            Assert.Equal(3, HapticFeedback.Current.Recorder!.Pulses.Count(p => p.Preset == HapticImpact.Success));
            var saved = JObject.Parse(store.GetString(SaveService.SNAPSHOT_KEY))["CharacterStats"]!;
            // Only the stat that was raised is written. The shipped stats still at level 0 have no
            // entry in the snapshot.
            Assert.Equal(JObject.Parse("{\"MovementSpeed\":3}"), saved);
            Assert.Equal(speed.GetValueAtLevel(3), world.Stats.GetCurrentValue(StatKeys.MovementSpeed));
        });
    }

    /// <summary>
    /// Swarm unlocks at player level 2, but its first step asks for level 3, so both conditions
    /// must hold: level 2 passes the first and fails the second.
    /// </summary>
    [Theory]
    [InlineData(1, false, false)] // below the stat's unlock level
    [InlineData(2, false, false)] // unlocked, but the next row needs level 3
    [InlineData(3, false, true)]
    [InlineData(0, true, true)]   // ignoring the cost skips both gates
    public void A_drone_upgrade_is_free_and_gated_by_the_player_level(int playerLevel, bool ignoreCost, bool upgraded)
    {
        using var world = World();
        world.Do(() =>
        {
            var swarm = world.Stats!.GetStat("Swarm")!;
            world.Player.AddExp(10 * playerLevel);
            world.Money.Set(500);
            var moneyEvents = 0;
            world.Money.OnBalanceChanged += _ => moneyEvents++;

            // The query knows nothing of ignoreCost. In the last case it answers no at player
            // level 0, and yet the upgrade goes through.
            Assert.Equal(upgraded && !ignoreCost, world.Stats.CanUpgradeDrone(swarm));
            world.Stats.Upgrade(swarm, ignoreCost);

            Assert.Equal(upgraded ? 1 : 0, world.Stats.GetLevel(swarm));
            Assert.Equal(500, world.Money.Balance);
            // No balance event at all: a drone upgrade leaves the wallet alone and does not make a
            // payment of 0.
            Assert.Equal(0, moneyEvents);
        });
    }

    [Fact]
    public void At_the_top_level_nothing_is_bought_and_the_queries_say_so()
    {
        using var world = World();
        world.Do(() =>
        {
            var stats = world.Stats!;
            var fixedStat = stats.GetStat("Fixed")!;
            var hull = stats.GetStat("Hull")!;
            world.Money.Set(10_000);
            var heard = 0;
            fixedStat.OnStatUpgrade += _ => heard++;

            // Ignoring the cost does not get past the end of the table. One row means a top level
            // of 0, so the stat is full from the start.
            stats.Upgrade(fixedStat, true);
            Assert.Equal(0, fixedStat.MaxLevel);
            Assert.True(stats.IsStatMaxLevel(fixedStat));
            // There is no next row to price at the top, and the query answers 0 instead of
            // failing.
            Assert.Equal(0, stats.GetStatUpgradeCost(fixedStat));
            Assert.Equal(0, heard);

            stats.Upgrade(hull, false);
            stats.Upgrade(hull, false);
            // The third call finds Hull at its top level 2 and must take nothing, so the total
            // paid is 150 + 300 = 450 and two events are sent.
            stats.Upgrade(hull, false);
            Assert.Equal(2, stats.GetLevel(hull));
            Assert.Equal(10_000 - 450, world.Money.Balance);
            Assert.Equal(3f, stats.GetCurrentValue("Hull"));
            // At the top no further row can ask for a player level, so the stat does not count as
            // locked even with the player at level 0.
            Assert.False(stats.IsStatLevelLocked(hull));
            // An unknown key reads as 0 and does not throw.
            Assert.Equal(0f, stats.GetCurrentValue("NoSuchStat"));
            Assert.Equal(2, world.Analytics.Events.Count(e => e.Name == "Upgrade"));
        });
    }

    [Fact]
    public void The_unlock_level_gates_the_affordable_badge_but_not_the_purchase_or_the_count()
    {
        using var world = World();
        world.Do(() =>
        {
            var stats = world.Stats!;
            var claw = stats.GetStat("Claw")!;
            stats.SetLevel(stats.GetStat("Hull")!, 2); // hull at the top: only the claw is left to buy

            Assert.False(stats.IsStatUnlocked(claw));
            // Claw costs 40 but unlocks at player level 5, and the player is at 0. The badge query
            // respects the unlock level and says no, while the count includes Claw as soon as the
            // amount reaches its price: 1 at 100, 0 at 39.
            Assert.False(stats.HasAnyAffordableUpgrade(100));
            Assert.Equal(1, stats.GetUpgradableStatCount(100));
            Assert.Equal(0, stats.GetUpgradableStatCount(39));

            world.Money.Set(40);
            // The purchase does not ask for the unlock level either: exactly 40 buys the step at
            // player level 0.
            stats.Upgrade(claw, false);
            Assert.Equal(1, stats.GetLevel(claw));
            Assert.Equal(0, world.Money.Balance);
        });
    }

    /// <summary>
    /// Hull has rows 0 to 2, so -3 is stored as 0 and 999 as 2.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(1, 1)]
    [InlineData(999, 2)]
    public void SetLevel_clamps_to_the_table_announces_and_captures_without_buying(int asked, int stored)
    {
        using var world = World();
        world.Do(() =>
        {
            var stats = world.Stats!;
            var hull = stats.GetStat("Hull")!;
            world.Money.Set(1000);
            var heard = new List<int>();
            hull.OnStatUpgrade += heard.Add;
            var performed = 0;
            stats.OnUpgradePerformed += () => performed++;
            var captures = world.Captures;

            stats.SetLevel(hull, asked);
            stats.SetLevel(hull, asked); // unchanged, announced again

            Assert.Equal(stored, stats.GetLevel(hull));
            Assert.Equal(new[] { stored, stored }, heard);
            // Every call captures, even the second one that changes nothing, so setting many
            // levels in a loop writes a snapshot each time.
            Assert.Equal(captures + 2, world.Captures);
            // SetLevel raises the stat's own event, but not OnUpgradePerformed, and it neither
            // takes money nor reports an upgrade.
            Assert.Equal(0, performed);
            Assert.Equal(1000, world.Money.Balance);
            Assert.DoesNotContain(world.Analytics.Events, e => e.Name == "Upgrade");
        });
    }

    [Fact]
    public void One_frame_after_set_up_the_saved_levels_are_restored_and_every_stat_replayed_in_order()
    {
        var store = new MemoryKeyValueStore();
        // Swarm is saved before Hull, unlike the container's order, Claw and Fixed are missing,
        // and Gone matches no stat.
        store.SetString(SaveService.SNAPSHOT_KEY, "{\"CharacterStats\":{\"Swarm\":2,\"Hull\":1,\"Gone\":4}}");
        var container = Container();
        var heard = new List<string>();
        // The listeners go on the container's stats before the world exists, so the replay cannot
        // be missed.
        foreach (var stat in container.stats)
        {
            var key = stat.StatKey;
            stat.OnStatUpgrade += level => heard.Add(key + " " + level);
        }
        // Built directly because World would step past the very frame this test looks at.
        using var world = new EconomyWorld(store, stats: container);
        var stats = world.Stats!;

        Assert.Empty(heard);
        Assert.False(stats.IsRestored);
        world.Host.Step();
        // The replay follows the container's order and not the snapshot's. Stats without a saved
        // entry announce 0, and Gone announces nothing.
        Assert.Equal(new[] { "Hull 1", "Claw 0", "Swarm 2", "Fixed 0" }, heard);
        Assert.True(stats.IsRestored);

        world.Do(() =>
        {
            // This capture writes the whole map again: Claw joins the loaded entries, and Fixed,
            // never set, stays out.
            stats.SetLevel(container.GetStat("Claw")!, 1);
            var saved = JObject.Parse(store.GetString(SaveService.SNAPSHOT_KEY))["CharacterStats"]!;
            Assert.Equal(JObject.Parse("{\"Swarm\":2,\"Hull\":1,\"Gone\":4,\"Claw\":1}"), saved); // unknown keys are kept
        });
    }

    [Fact]
    public void Without_saved_stats_every_stat_replays_level_zero()
    {
        var container = Container();
        var heard = new List<int>();
        foreach (var stat in container.stats) stat.OnStatUpgrade += heard.Add;
        using var world = new EconomyWorld(stats: container);
        world.Host.Step();
        Assert.Equal(new[] { 0, 0, 0, 0 }, heard);
        // IsRestored says that the restore step has run, not that saved levels were found.
        Assert.True(world.Stats!.IsRestored);
    }

    [Fact]
    public void A_saved_value_that_is_not_a_map_of_levels_is_reported_and_the_levels_stay()
    {
        var store = new MemoryKeyValueStore();
        // The snapshot parses, but the stats entry is a list where a map from key to level is
        // expected.
        store.SetString(SaveService.SNAPSHOT_KEY, "{\"CharacterStats\":[1,2,3]}");
        using var world = World(store: store);
        Assert.Contains(world.Host.Logs.Messages(LogLevel.Error), m => m.StartsWith("Restore error for 'CharacterStats'", StringComparison.Ordinal));
        // A failed restore still ends as restored, so code that waits for the flag carries on with
        // the levels at 0.
        Assert.True(world.Stats!.IsRestored);
        world.Do(() => Assert.Equal(0, world.Stats.GetLevel("Hull")));
    }

    [Fact]
    public void Without_a_money_wallet_a_submarine_upgrade_is_refused_with_a_warning()
    {
        using var world = World(withWallet: false);
        world.Do(() =>
        {
            var hull = world.Stats!.GetStat("Hull")!;
            // Ignoring the cost does not help here: a submarine upgrade needs the wallet to exist
            // even when nothing would be paid.
            world.Stats.Upgrade(hull, true);
            Assert.Equal(0, world.Stats.GetLevel(hull));
            Assert.Contains("[CharacterStatHandler] No money wallet: the upgrade of Hull was refused.", world.Host.Logs.Messages(LogLevel.Warning));

            world.Player.AddExp(30); // drone stats need no wallet
            world.Stats.Upgrade(world.Stats.GetStat("Swarm")!, false);
            Assert.Equal(1, world.Stats.GetLevel("Swarm"));
        });
    }

    [Fact]
    public void The_generator_defaults_make_fifty_one_rows_from_half_to_three()
    {
        var stat = new UBoatStatData();
        stat.GenerateLevels();
        var rows = stat.levels;
        // Fifty steps make 51 rows, because row 0 is the starting value, free and without a
        // required level.
        Assert.Equal(51, rows.Length);
        Assert.Equal((0.5f, 0, 0), (rows[0].value, rows[0].upgradeCost, rows[0].requiredLevel));
        Assert.Equal((0.66f, 25, 1), (rows[1].value, rows[1].upgradeCost, rows[1].requiredLevel));
        // The value is read from row 25, but the cost and level come from row 26.
        Assert.Equal((2.04f, 2295, 26), (rows[25].value, rows[26].upgradeCost, rows[26].requiredLevel));
        Assert.Equal((3f, 10000, 50), (rows[50].value, rows[50].upgradeCost, rows[50].requiredLevel));
        // The sums pin the rows not listed. 1275 is 1 + 2 + ... + 50, which fits row n asking for
        // player level n.
        Assert.Equal(100.27, rows.Sum(r => (double)r.value), 3);
        Assert.Equal(159_019, rows.Sum(r => r.upgradeCost));
        Assert.Equal(1_275, rows.Sum(r => r.requiredLevel));
    }

    /// <summary>
    /// Four steps make five rows, with the costs running from 25 to 10000. With a single step the
    /// value goes straight to the maximum, 3, while the cost is the minimum, 25. Zero steps leave
    /// just the free starting row.
    /// </summary>
    [Theory]
    [InlineData(4, true, new[] { 10f, 82f, 127f, 165f, 200f }, new[] { 0, 25, 915, 4113, 10000 })]
    [InlineData(1, false, new[] { 0.5f, 3f }, new[] { 0, 25 })]
    [InlineData(0, false, new[] { 0.5f }, new[] { 0 })]
    public void The_generator_rounds_values_to_whole_numbers_and_handles_short_tables(int steps, bool roundToInt, float[] values, int[] costs)
    {
        var stat = new UBoatStatData { genUpgradeSteps = steps, genRoundValueToInt = roundToInt };
        // Only the whole-number case gets its own range. The others keep the default one from 0.5
        // to 3.
        if (roundToInt) (stat.genMinValue, stat.genMaxValue) = (10, 200);
        stat.GenerateLevels();
        Assert.Equal(values, stat.levels.Select(r => r.value));
        Assert.Equal(costs, stat.levels.Select(r => r.upgradeCost));
    }

    /// <summary>
    /// The first three starts are exact in binary and so are true ties. The rounding must look at
    /// the float's exact value: scaling in float first would turn 2.675 into 267.5, a false tie
    /// that ends as 2.68.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 2, 0.12f)]   // an exact half goes to the even neighbour
    [InlineData(0.375f, 2, 0.38f)]
    [InlineData(1.0625f, 3, 1.062f)]
    [InlineData(0.165f, 2, 0.17f)]   // the nearest float lies just above the half
    [InlineData(2.675f, 2, 2.67f)]   // and this one just below it
    public void The_generator_rounds_values_to_their_decimals_with_halves_to_even(float start, int decimals, float expected)
    {
        // Zero steps leave one row holding the start value, so the rounding is tested without the
        // curve.
        var stat = new UBoatStatData { genUpgradeSteps = 0, genMinValue = start, genValueDecimals = decimals };
        stat.GenerateLevels();
        Assert.Equal(expected, Assert.Single(stat.levels).value);
    }

    [Fact]
    public void Every_shipped_table_is_what_its_own_curve_settings_generate()
    {
        foreach (var stat in GameData.CreateStatContainer().Stats)
        {
            // The rows are copied into an array before GenerateLevels runs, or the table would be
            // compared with itself. A shipped row edited without its curve settings fails here.
            var shipped = stat.levels.Select(r => (r.value, r.upgradeCost, r.requiredLevel)).ToArray();
            stat.GenerateLevels();
            Assert.Equal(shipped, stat.levels.Select(r => (r.value, r.upgradeCost, r.requiredLevel)));
        }
    }

    [Fact]
    public void The_shipped_stats_are_the_eight_keys_with_sound_tables()
    {
        var container = GameData.CreateStatContainer();
        // The order counts here as well as the set of keys.
        Assert.Equal(GameData.StatOrder, container.Stats.Select(s => s.StatKey));
        Assert.Equal(new[] { StatKeys.DroneCount, StatKeys.DroneFireRate, StatKeys.DroneCarveSize }, container.DroneStats.Select(s => s.StatKey));

        foreach (var stat in container.Stats)
        {
            Assert.True(stat.Levels.Count >= 2, stat.StatKey);
            Assert.Equal((0, 0), (stat.Levels[0].upgradeCost, stat.Levels[0].requiredLevel));
            for (var i = 1; i < stat.Levels.Count; i++)
            {
                // Values must rise at every row, while costs may stay level from one row to the
                // next, which the free drone tables need.
                Assert.True(stat.Levels[i].value > stat.Levels[i - 1].value, stat.StatKey + " rises at row " + i);
                Assert.True(stat.Levels[i].upgradeCost >= stat.Levels[i - 1].upgradeCost, stat.StatKey);
                Assert.True(stat.Levels[i].requiredLevel >= 1, stat.StatKey);
                if (stat.Category == StatCategory.Drone) Assert.Equal(0, stat.Levels[i].upgradeCost);
                else Assert.True(stat.Levels[i].upgradeCost > 0, stat.StatKey);
            }
            Assert.False(string.IsNullOrEmpty(stat.StatName));
        }
        // Rounding leaves only whole numbers unchanged, so this demands whole values in every row.
        Assert.All(container.GetStat(StatKeys.ResourceCapacity)!.Levels, r => Assert.Equal(MathF.Round(r.value), r.value));
        Assert.All(container.GetStat(StatKeys.DroneCount)!.Levels, r => Assert.Equal(MathF.Round(r.value), r.value));
        Assert.All(container.GetStat(StatKeys.CriticalChance)!.Levels, r => Assert.InRange(r.value, 0f, 1f));
        Assert.All(container.GetStat(StatKeys.ShredderCutSpeed)!.Levels, r => Assert.True(r.value > 0));
        Assert.All(container.GetStat(StatKeys.OverHeatDurability)!.Levels, r => Assert.True(r.value > 0));
        var experienceTop = GameData.LoadExperienceTable()!.MaxLevel;
        // Player level gates drone upgrades, so a last row asking for more than the top player
        // level could not be reached by upgrading.
        Assert.All(container.DroneStats, s => Assert.True(s.Levels[^1].requiredLevel <= experienceTop, s.StatKey + " is reachable"));
    }
}
