/*
 * Tests how the submarine's cargo hold stores, removes, refunds, saves and restores resources. The
 * nested Hold class builds an economy world, adds the hold to the object carrying the stats and
 * writes every event to a list as text, so tests can compare both the events and their order. The
 * capacity comes from the stat rows, and a restore is replayed some frames after set-up. Changes
 * are therefore made after that replay, with the list cleared before the step under test.
 */
using Engine;
using Engine.Persistence;
using Game.Economy;
using Game.Framework;
using Game.Submarine;
using Tests.Economy;

namespace Tests.World;

/// <summary>The cargo hold on a plain submarine object with a stat handler whose capacity rows are given.</summary>
public class CargoHoldTests
{
    private sealed class Hold : IDisposable
    {
        public readonly EconomyWorld World;
        public ResourceContainerHandler Cargo = null!;
        public readonly List<string> Events = new();

        /// <summary>
        /// Each capacity becomes one level of the capacity stat, the first being the starting
        /// level. A store passed in lets a test supply saved contents or read back what was saved.
        /// </summary>
        public Hold(float[] capacities, IKeyValueStore? store = null)
        {
            var stats = new UBoatStatContainer
            {
                stats =
                {
                    new UBoatStatData
                    {
                        statKey = StatKeys.ResourceCapacity,
                        levels = capacities.Select(c => new StatLevelData(c, 0, 0)).ToArray(),
                    },
                },
            };
            World = new EconomyWorld(store, EconomyWorld.Table(10, 10), stats: stats);
            World.Do(() =>
            {
                var boat = World.Stats!.GameObject.AddComponent<UBoatCharacter>();
                Cargo = boat.GameObject.AddComponent<ResourceContainerHandler>();
                // The handlers are attached before Init, so nothing the hold raises during set-up
                // or replay is missed.
                Cargo.OnResourceCollected += (t, n) => Events.Add($"collected {t} {n}");
                Cargo.OnResourceAdded += (t, n) => Events.Add($"added {t} {n}");
                Cargo.OnResourceRemoved += (t, n) => Events.Add($"removed {t} {n}");
                Cargo.OnResourcesChanged += r => Events.Add($"changed {r:0.###}");
                Cargo.OnContainerFull += () => Events.Add("full");
                Cargo.OnFullCollectAttempt += a => Events.Add($"waiting {a}");
                Cargo.Init(boat);
            });
            World.Host.Frames(2); // the restore replay
            // The replay raises events of its own; dropping them lets each test start from an
            // empty list.
            Events.Clear();
        }

        public UBoatStatData Capacity => World.Stats!.GetStat(StatKeys.ResourceCapacity)!;

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Room is the capacity less what is held, rounded down: 9.5 - 9 leaves 0 and 10 - 8 leaves 2.
    /// The collected event carries the amount asked for, the added event the amount stored, and the
    /// changed event the fill ratio, so 5 of 10 gives 0.5.
    /// </summary>
    public static TheoryData<string, float, int, int, int, string[]> Additions => new()
    {
        // name, capacity, held Stone before, amount, stored, events
        { "a fractional last place holds nothing", 9.5f, 9, 1, 0, new[] { "collected Stone 1" } },
        { "an addition is cut to the room left", 10f, 8, 5, 2, new[] { "collected Stone 5", "added Stone 2", "changed 1", "full" } },
        { "a full hold stores nothing but still counts the attempt", 10f, 10, 1, 0, new[] { "collected Stone 1" } },
        { "a plain addition", 10f, 3, 2, 2, new[] { "collected Stone 2", "added Stone 2", "changed 0.5" } },
        { "nothing to add raises nothing", 10f, 3, 0, 0, new string[0] },
    };

    [Theory]
    [MemberData(nameof(Additions))]
    public void Additions_store_whole_units_that_fit(string name, float capacity, int held, int amount, int stored, string[] events)
    {
        // The name only labels the row in the test output.
        _ = name;
        using var hold = new Hold(new[] { capacity });
        hold.World.Do(() =>
        {
            // Seeds the hold by the refund path, which ignores capacity; the events this raises
            // are cleared before the addition under test.
            if (held > 0) hold.Cargo.AddRestoredResource(CurrencyType.Stone, held);
            hold.Events.Clear();
            Assert.Equal(stored, hold.Cargo.AddResource(CurrencyType.Stone, amount));
            Assert.Equal(events, hold.Events);
            Assert.Equal(held + stored, hold.Cargo.CountOf(CurrencyType.Stone));
            Assert.Equal(held + stored, hold.Cargo.CurrentResources);
        });
    }

    [Fact]
    public void A_fractional_capacity_is_full_once_no_whole_unit_fits()
    {
        using var hold = new Hold(new[] { 9.5f });
        hold.World.Do(() =>
        {
            hold.Cargo.AddResource(CurrencyType.Stone, 8);
            // At 8 of 9.5 there is room for 1.5, so one whole unit still fits.
            Assert.False(hold.Cargo.IsFull);
            hold.Cargo.AddResource(CurrencyType.Stone, 1);
            Assert.True(hold.Cargo.IsFull); // 9 of 9.5: nothing more fits, and the hose must not pull
        });
    }

    [Fact]
    public void Removals_clamp_to_what_is_held_and_keep_the_emptied_entry()
    {
        using var hold = new Hold(new[] { 10f });
        hold.World.Do(() =>
        {
            hold.Cargo.AddResource(CurrencyType.VIP2, 1);
            hold.Events.Clear();
            // One is held and three are asked for, so the event reports the one actually removed.
            hold.Cargo.RemoveResource(CurrencyType.VIP2, 3);
            hold.Cargo.RemoveResource(CurrencyType.VIP2, 3); // none left: nothing
            hold.Cargo.RemoveResource(CurrencyType.VIP3, 1); // never held: nothing
            hold.Cargo.RemoveResource(CurrencyType.VIP2, 0);
            Assert.Equal(new[] { "removed VIP2 1", "changed 0" }, hold.Events);
            Assert.Equal(0, hold.Cargo.Contents[CurrencyType.VIP2]);
            Assert.Equal(0f, hold.Cargo.CurrentResources);
            // The emptied kind stays in the captured state with a count of 0.
            Assert.Equal("{\"VIP2\":0}", Newtonsoft.Json.JsonConvert.SerializeObject(hold.Cargo.CaptureState()));
        });
    }

    [Fact]
    public void Refunds_go_past_the_capacity_without_counting_as_collections()
    {
        using var hold = new Hold(new[] { 10f });
        hold.World.Do(() =>
        {
            hold.Cargo.AddResource(CurrencyType.Stone, 10);
            hold.Events.Clear();
            // 10 held plus 2 refunded makes 12 of 10, a ratio of 1.2. Neither a collected nor a
            // full event is raised, though the hold is past its capacity.
            hold.Cargo.AddRestoredResource(CurrencyType.VIP1, 2);
            // A refund of zero raises nothing.
            hold.Cargo.AddRestoredResource(CurrencyType.VIP1, 0);
            Assert.Equal(new[] { "added VIP1 2", "changed 1.2" }, hold.Events);
            Assert.Equal(1.2f, hold.Cargo.FillRatio, 4);
        });
    }

    [Fact]
    public void A_capacity_upgrade_reports_the_lower_ratio()
    {
        using var hold = new Hold(new[] { 10f, 20f });
        hold.World.Do(() =>
        {
            hold.Cargo.AddResource(CurrencyType.Stone, 5);
            hold.Events.Clear();
            // Levels count from 0, so level 1 is the second row, 20. The contents stay at 5 and
            // the ratio falls from 0.5 to 0.25.
            hold.World.Stats!.SetLevel(hold.Capacity, 1);
            Assert.Equal(new[] { "changed 0.25" }, hold.Events);
        });
    }

    [Fact]
    public void The_hold_reports_a_waiting_collection_only_when_it_changes()
    {
        using var hold = new Hold(new[] { 10f });
        hold.World.Do(() =>
        {
            // The state starts as not waiting, so this first report changes nothing and raises no
            // event.
            hold.Cargo.ReportFullCollectAttempt(false);
            hold.Cargo.ReportFullCollectAttempt(true);
            hold.Cargo.ReportFullCollectAttempt(true);
            hold.Cargo.ReportFullCollectAttempt(false);
            Assert.Equal(new[] { "waiting True", "waiting False" }, hold.Events);
        });
    }

    [Fact]
    public void The_saved_contents_come_back_a_frame_after_set_up_without_empty_or_negative_kinds()
    {
        var store = new MemoryKeyValueStore();
        // Covers three cases at once: a count above the capacity of 3, a zero and a negative one.
        store.SetString(SaveService.SNAPSHOT_KEY, "{\"PlayerCargo\":{\"Stone\":5,\"VIP1\":0,\"VIP2\":-2}}");
        using var world = new EconomyWorld(store, EconomyWorld.Table(10, 10), stats: new UBoatStatContainer
        {
            stats = { new UBoatStatData { statKey = StatKeys.ResourceCapacity, levels = new[] { new StatLevelData(3, 0, 0) } } },
        });
        // Letting the stats finish first keeps their own restore from mixing with the hold's
        // events below.
        world.Host.Frames(2); // the stats' own replay
        ResourceContainerHandler cargo = null!;
        var events = new List<string>();
        world.Do(() =>
        {
            var boat = world.Stats!.GameObject.AddComponent<UBoatCharacter>();
            cargo = boat.GameObject.AddComponent<ResourceContainerHandler>();
            cargo.OnResourceAdded += (t, n) => events.Add($"added {t} {n}");
            cargo.OnResourcesChanged += r => events.Add($"changed {r:0.###}");
            cargo.OnResourceCollected += (t, n) => events.Add("collected");
            cargo.OnContainerFull += () => events.Add("full");
            cargo.Init(boat);
            // Init alone restores nothing; the saved contents arrive in the next frame.
            Assert.False(cargo.IsRestored);
            Assert.Equal(0f, cargo.CurrentResources);
        });
        world.Host.Frames(1);
        Assert.True(cargo.IsRestored);
        // The stats' replay (the hold still empty) comes first, then the hold's own; 5 above a capacity of 3 is kept.
        Assert.Equal(new[] { "changed 0", "added Stone 5", "changed 1.667" }, events);
        Assert.Equal(5f, cargo.CurrentResources);
        // The kinds saved with 0 and -2 get no entry at all.
        Assert.Equal(new[] { CurrencyType.Stone }, cargo.Contents.Keys);
    }

    [Fact]
    public void An_unknown_kind_in_the_save_is_reported_and_the_hold_keeps_what_it_held()
    {
        var store = new MemoryKeyValueStore();
        // One unknown name rejects the whole saved hold, so the valid Stone count is not applied
        // either.
        store.SetString(SaveService.SNAPSHOT_KEY, "{\"PlayerCargo\":{\"Stone\":5,\"Plutonium\":1}}");
        using var hold = new Hold(new[] { 10f }, store);
        Assert.Equal(0f, hold.Cargo.CurrentResources);
        // The hold still counts as restored after the error.
        Assert.True(hold.Cargo.IsRestored);
        Assert.Contains(hold.World.Host.Logs.Messages(LogLevel.Error), m => m.StartsWith("Restore error for 'PlayerCargo'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_hold_is_saved_by_kind_name()
    {
        var store = new MemoryKeyValueStore();
        // The block disposes the first world before the store is read and a second world is built
        // on it, so the contents can only come back through the save.
        using (var hold = new Hold(new[] { 20f }, store))
        {
            hold.World.Do(() =>
            {
                hold.Cargo.AddResource(CurrencyType.Stone, 12);
                hold.Cargo.AddResource(CurrencyType.VIP1, 3);
                // Writes the snapshot to the store at this moment, while the hold still has its
                // contents.
                SaveService.Capture();
            });
        }
        Assert.Contains("\"PlayerCargo\":{\"Stone\":12,\"VIP1\":3}", store.GetString(SaveService.SNAPSHOT_KEY, ""));
        using var again = new Hold(new[] { 20f }, store);
        // 12 Stone and 3 VIP1 make 15, read after the Hold constructor has stepped past the
        // replay.
        Assert.Equal(15f, again.Cargo.CurrentResources);
        Assert.Equal(3, again.Cargo.CountOf(CurrencyType.VIP1));
    }
}
