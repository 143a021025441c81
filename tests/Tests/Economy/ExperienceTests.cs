/*
 * Checks how experience turns into levels: gains and leftovers, the top level, the bar ratio,
 * restoring from a snapshot and the generated level table. Most tests boot an EconomyWorld with a
 * short table, attach Listen to the player's handler, act inside Do, then compare the ordered
 * events with the handler's state. Captures are counted through the log or read back from the
 * store. The generator tests need no world and work on the data object directly.
 */
using System.Numerics;
using Engine.Persistence;
using Game.Content;
using Game.Economy;
using Game.Framework;
using Newtonsoft.Json.Linq;

namespace Tests.Economy;

public class ExperienceTests
{
    /// <summary>Everything the handler announces, in order.</summary>
    private static List<string> Listen(ExperienceHandler handler)
    {
        // Both events go into one list so their relative order can be checked. The list keeps
        // growing after it is returned, so attach it just before the action under test.
        var events = new List<string>();
        handler.OnLevelUp += level => events.Add("up " + level);
        handler.OnExpChanged += (exp, required) => events.Add($"exp {exp}/{required}");
        return events;
    }

    /// <summary>
    /// The last column counts captures. 35 covers 10 and then 20, and the 5 left over is dropped
    /// because level 2 is the top, yet both levels share one capture. A gain of 9 stays under 10
    /// and captures nothing. A negative gain is taken as it is and leaves -4.
    /// </summary>
    [Theory]
    [InlineData(35, 2, 0, new[] { "up 1", "up 2", "exp 0/20" }, 1)] // two levels in one gain, the top one zeroes
    [InlineData(10, 1, 0, new[] { "up 1", "exp 0/20" }, 1)]
    [InlineData(9, 0, 9, new[] { "exp 9/10" }, 0)]
    [InlineData(-4, 0, -4, new[] { "exp -4/10" }, 0)]
    public void A_gain_levels_up_as_often_as_it_covers_and_captures_once(int amount, int level, int exp, string[] expected, int captures)
    {
        using var world = new EconomyWorld(table: EconomyWorld.Table(10, 20));
        world.Do(() =>
        {
            var events = Listen(world.Player);
            var before = world.Captures;
            world.Player.AddExp(amount);
            Assert.Equal(level, world.Player.Level);
            Assert.Equal(exp, world.Player.Exp);
            Assert.Equal(expected, events);
            Assert.Equal(captures, world.Captures - before);
        });
    }

    [Fact]
    public void Across_several_levels_the_leftover_carries_and_the_capture_holds_the_new_level()
    {
        var store = new MemoryKeyValueStore();
        using var world = new EconomyWorld(store, table: EconomyWorld.Table(10, 20, 30, 40));
        world.Do(() =>
        {
            var events = Listen(world.Player);
            world.Player.AddExp(65); // 10 + 20 + 30 = 60, 5 left inside level 3
            Assert.Equal(new[] { "up 1", "up 2", "up 3", "exp 5/40" }, events);
            // Read back without stepping a frame: once AddExp returns, the store already holds the
            // final level and the leftover.
            var saved = JObject.Parse(store.GetString(SaveService.SNAPSHOT_KEY))["PlayerExperience"]!;
            Assert.Equal(JObject.Parse("{\"level\":3,\"exp\":5}"), saved);
        });
    }

    [Fact]
    public void At_the_top_level_a_gain_only_zeroes_the_experience()
    {
        using var world = new EconomyWorld(table: EconomyWorld.Table(10, 20));
        world.Do(() =>
        {
            // Two entries make level 2 the top. Listening starts after this restore, so its own
            // announcement stays out of the list.
            world.Player.RestoreState(JToken.Parse("{\"level\":2,\"exp\":3}"));
            var events = Listen(world.Player);
            var before = world.Captures;
            world.Player.AddExp(5);
            Assert.Equal(new[] { "exp 0/20" }, events);
            Assert.Equal(0, world.Player.Exp);
            Assert.Equal(2, world.Player.Level);
            Assert.Equal(before, world.Captures);
            Assert.True(world.Player.IsMaxLevel);
            Assert.Equal(1f, world.Player.Ratio);

            world.Player.RestoreState(JToken.Parse("{\"level\":9,\"exp\":3}")); // beyond the table stays as loaded
            Assert.Equal(9, world.Player.Level);
            // Past the end of the table the requirement stays at the last entry.
            Assert.Equal(20, world.Player.RequiredExp);
        });
    }

    [Fact]
    public void The_bar_fill_is_the_share_of_the_requirement_and_full_when_nothing_is_required()
    {
        using var world = new EconomyWorld(table: EconomyWorld.Table(20, 0, 30));
        world.Do(() =>
        {
            world.Player.AddExp(5);
            Assert.Equal(0.25f, world.Player.Ratio);
            // Level 1 requires 0 here, and the ratio must answer 1 instead of dividing 0 by 0.
            world.Player.RestoreState(JToken.Parse("{\"level\":1,\"exp\":0}"));
            Assert.Equal(1f, world.Player.Ratio);
        });
    }

    [Fact]
    public void A_restored_level_announces_the_experience_but_no_level_up()
    {
        var store = new MemoryKeyValueStore();
        store.SetString(SaveService.SNAPSHOT_KEY, "{\"PlayerExperience\":{\"level\":3,\"exp\":7}}");
        // The load is held back so that Listen is attached first and hears what the restore
        // announces.
        using var world = new EconomyWorld(store, table: EconomyWorld.Table(10, 20, 30, 40, 50), loadSnapshot: false);
        world.Do(() =>
        {
            var events = Listen(world.Player);
            SaveService.Load();
            Assert.Equal(new[] { "exp 7/40" }, events);
            Assert.Equal(3, world.Player.Level);
            Assert.Equal(7, world.Player.Exp);

            world.Player.RestoreState(JToken.Parse("[1,2]")); // not a record: ignored
            // Valid JSON, but passed as plain text and not as a parsed object, so it changes
            // nothing either.
            world.Player.RestoreState("{\"level\":1}");
            Assert.Equal(3, world.Player.Level);
        });
    }

    [Fact]
    public void A_service_created_after_the_load_restores_itself()
    {
        var store = new MemoryKeyValueStore();
        store.SetString(SaveService.SNAPSHOT_KEY, "{\"PlayerExperience\":{\"level\":2,\"exp\":4}}");
        using var world = new EconomyWorld(store, withWallet: true);
        world.Do(() =>
        {
            // The snapshot was loaded at boot. The first service goes away before the second is
            // made, and the new one must find level 2 by itself, with no further Load.
            Engine.EngineObject.DestroyImmediate(world.Experience);
            var late = new Engine.GameObject("Late").AddComponent<ExperienceService>(s => s.levelData = EconomyWorld.Table(10, 10, 10));
            Assert.Equal(2, late.Handler!.Level);
            Assert.Equal(4, late.Handler.Exp);
        });
    }

    [Fact]
    public void Without_the_HUD_collected_experience_is_added_at_once()
    {
        using var world = new EconomyWorld(table: EconomyWorld.Table(10, 20));
        world.Do(() =>
        {
            var events = Listen(world.Player);
            // No frame is stepped: the 12 count within the call, 10 of them for level 1 and 2 left
            // over.
            world.Experience.GainExp(new Vector3(1, 2, 0), 12);
            Assert.Equal(new[] { "up 1", "exp 2/20" }, events);
        });
    }

    [Fact]
    public void The_generator_defaults_make_the_shipped_fifty_level_table()
    {
        var data = new ExperienceLevelData();
        data.GenerateLevels();
        var table = data.requiredExpPerLevel.Select(e => e.requiredExp).ToArray();
        Assert.Equal(50, table.Length);
        Assert.Equal(new[] { 10, 11, 14, 21, 30, 43, 59, 79, 103, 130 }, table[..10]);
        Assert.Equal(new[] { 1048, 1145, 1248 }, table[24..27]);
        Assert.Equal(new[] { 4563, 4779, 5000 }, table[^3..]);
        // The sum pins the rows that are not listed above. The shipped table must equal the
        // generated one, so changing a generator default also means regenerating the shipped data.
        Assert.Equal(79_422, table.Sum());

        var shipped = GameData.LoadExperienceTable()!;
        Assert.Equal(table, shipped.requiredExpPerLevel.Select(e => e.requiredExp));
        Assert.Equal(50, shipped.MaxLevel);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-3)]
    public void Fewer_than_two_steps_make_one_entry_at_the_minimum(int steps)
    {
        // The minimum is 15 because the default curve starts at 10: the single entry can then only
        // come from genMinReq.
        var data = new ExperienceLevelData { genUpgradeSteps = steps, genMinReq = 15 };
        data.GenerateLevels();
        Assert.Equal(new[] { 15 }, data.requiredExpPerLevel.Select(e => e.requiredExp));
    }
}
