/*
 * Plays the converter inside the real game, booted headless by BaseWorld: stone is loaded into the
 * hold, the boat docks, the machine feeds units through its pipes, and money and experience piles
 * land beside it. A unit is charged to the stone wallet once it is converted, and comes out as one
 * money pile and one experience pile of value 2, so ten stone make twenty piles worth 40.
 * ConverterTests follows one whole trip; ConverterFlowTests covers leaving early, saved records
 * and the test run. Time moves only when the host steps.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Persistence;
using Game.Content;
using Game.Economy;
using Game.Framework;
using Newtonsoft.Json.Linq;

namespace Tests.Base;

public class ConverterTests
{
    private static int Sounds(BaseWorld w, string key) =>
        AudioSystem.Of(w.Host.Runtime).Recorder!.Plays.Count(e => e.ClipName.StartsWith(key, StringComparison.Ordinal));

    [Fact]
    public void Docking_with_ten_stone_drains_the_hold_into_piles_that_a_sweep_collects()
    {
        using var w = new BaseWorld();
        var converter = w.Converter;
        var area = w.Host.Get(() => converter.InteractArea!);
        w.Load(CurrencyType.Stone, 10);
        var stoneBefore = w.Wallet(CurrencyType.Stone).Balance;
        var moneyBefore = w.Wallet(CurrencyType.Money).Balance;
        var converted = 0;
        var delivered = 0;
        w.Host.Do(() =>
        {
            converter.ResourceConverted += () => converted++;
            converter.DeliveryCompleted += () => delivered++;
        });

        w.DockAt(area);
        var bar = w.Host.Get(() => converter.drainBar!);
        Assert.True(w.Host.Get(() => bar.IsDraining));
        w.Host.Seconds(0.75f);
        Assert.Equal(0.5f, w.Host.Get(() => bar.Fill), 1); // the bar plans 10 × 0.15 s
        Assert.True(w.Host.Until(() => delivered == 1, 600), "the feed never finished");
        Assert.Equal(0, w.Host.Get(() => w.Hold!.CountOf(CurrencyType.Stone)));
        Assert.True(w.Host.Until(() => converter.Piles.Count == 20, 900), "the piles never all landed");
        Assert.Equal(10, converted);
        Assert.Equal(stoneBefore - 10, w.Wallet(CurrencyType.Stone).Balance);
        Assert.True(w.Host.Get(() => area.IsLocked)); // the converter keeps the boat until it leaves

        var piles = w.Host.Get(() => converter.Piles.ToList());
        Assert.Equal(10, piles.Count(p => !p.isExp));
        Assert.All(piles, p => Assert.Equal(2, p.value));
        w.Host.Seconds(1f); // the jumps land
        var box = w.Host.Get(() => converter.collectorPoint!.Position.XY());
        // Piles land within 1 unit across and 0.5 up or down of the collector point; the extra
        // 0.01 absorbs rounding.
        foreach (var p in piles)
        {
            var at = w.Host.Get(() => p.item.Transform.Position.XY());
            Assert.InRange(at.X, box.X - 1.01f, box.X + 1.01f);
            Assert.InRange(at.Y, box.Y - 0.51f, box.Y + 0.51f);
        }
        Assert.Equal(10, Sounds(w, SfxKeyContainer.sfx_converter_money_out));
        Assert.Equal(10, Sounds(w, SfxKeyContainer.sfx_converter_process_pulse));
        Assert.True(w.Host.Get(() => converter.gears!.IsSpinning)); // docked: the machine stays on

        // Leave by holding the stick, then sweep the pile area row by row.
        w.HoldToLeave(area, new Vector2(0.3f, -1f));
        Assert.False(w.Host.Get(() => converter.gears!.IsSpinning));
        // The sweep reaches 0.2 past the pile box on each side. Its height of 1.4 gives four rows
        // about 0.47 apart.
        w.Sweep(box, new Vector2(1.2f, 0.7f));
        Assert.True(w.Host.Until(() => converter.Piles.Count == 0, 120), $"{converter.Piles.Count} piles were left");
        Assert.Equal(moneyBefore + 20, w.Wallet(CurrencyType.Money).Balance);
        var xp = w.Experience;
        // Ten experience piles of 2 make 20. The first level's price is taken off and the rest
        // stays as progress: at a price of 10 that is level 1 with 10.
        Assert.Equal((1, 20 - w.Host.Get(() => xp.Data.GetRequiredExp(0))), w.Host.Get(() => (xp.Level, xp.Exp)));
    }
}

public class ConverterFlowTests
{
    private static (ConverterModule Converter, InteractableAreaBase Area) Parts(BaseWorld w) =>
        w.Host.Get(() => { var c = w.Converter; return (c, c.InteractArea!); });

    /// <summary>Value owed to the player, in money-and-experience points, as a capture records it (hold units count at their full value).</summary>
    private static int Owed(BaseWorld w, ConverterModule converter, int unitValue)
    {
        var data = w.Host.Get(() => (ConverterModule.ConverterSaveData)converter.CaptureState()!);
        var hold = w.Host.Get(() => w.Hold!.CountOf(CurrencyType.Stone));
        // A unit still in the hold or the intake is worth its value twice, once as money and once
        // as experience; outputs are already split. With 7 in the hold, 1 pending and 2 converted,
        // that is 8 × 4 + 4 × 2 = 40, the same as ten units untouched.
        return (hold + data.pendingResources.Count) * unitValue * 2 + data.outputs.Sum(o => o.value);
    }

    [Fact]
    public void An_empty_hold_with_nothing_in_flight_is_let_go_at_once_without_the_bar()
    {
        using var w = new BaseWorld();
        var (converter, area) = Parts(w);
        var released = 0;
        w.Host.Do(() => area.OnReleased += () => released++);
        // DockAt would not do here: it waits for the area to be locked, and this lock may be over
        // before it looks.
        w.SteerTo(w.Host.Get(() => area.Transform.Position.XY()), 0.3f);
        Assert.True(w.Host.Until(() => released > 0, 300), "the area never let the boat go");
        w.Host.Frames(2);
        Assert.Equal(1, released);
        Assert.Equal(1, w.Host.Get(() => area.IsLocked) ? 0 : 1);
        Assert.False(w.Host.Get(() => area.IsLocked));
        Assert.False(w.Host.Get(() => converter.drainBar!.IsDraining));
        Assert.False(converter.IsDocked);
    }

    [Fact]
    public void An_empty_hold_while_bodies_are_still_in_the_pipes_stays_docked_and_the_feed_ends_at_once()
    {
        using var w = new BaseWorld();
        var (converter, area) = Parts(w);
        w.Load(CurrencyType.Stone, 3);
        var deliveries = 0;
        w.Host.Do(() => converter.DeliveryCompleted += () => deliveries++);
        w.Host.Do(() => converter.outputPipe!.SetSpeedMultiplier(0.02f)); // the outputs crawl, so they are still out there
        w.DockAt(area);
        Assert.True(w.Host.Until(() => deliveries == 1, 300));
        // The second visit must find something in flight, or the area would let the boat go as it
        // does for an empty machine.
        Assert.True(w.Host.Until(() => converter.ActiveFlows.Any(f => f.kind == ConverterModule.FlowKind.OutputMoney), 300));
        w.HoldToLeave(area, new Vector2(1f, 0f));
        w.SteerTo(w.Host.Get(() => area.Transform.Position.XY()) + new Vector2(2.5f, 0f), 0.4f);
        w.DockAt(area);
        Assert.Equal(2, deliveries); // nothing to feed: the feed ends in the frame it starts
        Assert.NotEmpty(converter.ActiveFlows);
        // Staying locked for a second with an empty hold shows that the bodies in flight are what
        // holds the boat.
        w.Host.Seconds(1f);
        Assert.True(w.Host.Get(() => area.IsLocked));
        Assert.True(converter.IsDocked);
    }

    [Fact]
    public void Leaving_mid_feed_keeps_the_unfed_units_in_the_hold_and_what_flows_still_lands_as_piles()
    {
        using var w = new BaseWorld();
        var (converter, area) = Parts(w);
        w.Load(CurrencyType.Stone, 10);
        var stoneBefore = w.Wallet(CurrencyType.Stone).Balance;
        w.DockAt(area);
        // At the bar's 0.15 s a unit about three are fed by now; the range of 2 to 6 below leaves
        // room for when the feed starts.
        w.Host.Seconds(0.5f);
        w.Host.Do(converter.ReleasePlayer);
        var left = w.Host.Get(() => w.Hold!.CountOf(CurrencyType.Stone));
        var fed = 10 - left;
        Assert.InRange(fed, 2, 6);
        Assert.False(converter.IsDocked);
        Assert.False(converter.IsFeeding);
        Assert.True(w.Host.Get(() => converter.gears!.IsSpinning)); // bodies still in the pipes
        // The gears outlast the boat's stay and stop when the last body has left the pipes, so
        // their stopping marks the point where the piles can be counted.
        Assert.True(w.Host.Until(() => !converter.gears!.IsSpinning, 900), "the gears never stopped");
        Assert.Empty(converter.ActiveFlows);
        Assert.Equal(fed * 2, converter.Piles.Count);
        Assert.Equal(left, w.Host.Get(() => w.Hold!.CountOf(CurrencyType.Stone)));
        Assert.Equal(stoneBefore - fed, w.Wallet(CurrencyType.Stone).Balance);

        // Docking again with the rest while nothing is in flight feeds only the rest.
        w.SteerTo(w.Host.Get(() => area.Transform.Position.XY()) + new Vector2(3f, 0f), 0.4f);
        // The first visit's piles are still lying there, so 20 is the sum of both visits: with 3
        // fed first, 6 piles plus 14.
        w.DockAt(area);
        Assert.True(w.Host.Until(() => converter.Piles.Count == 20, 900), $"{converter.Piles.Count} piles, {w.Host.Get(() => w.Hold!.CountOf(CurrencyType.Stone))} in the hold, docked {converter.IsDocked} flows {string.Join(",", converter.ActiveFlows.Select(f => f.kind))} fed {fed} left {left} proc {converter.ProcessingCount} intake {converter.IntakeCount}");
        Assert.Equal(0, w.Host.Get(() => w.Hold!.CountOf(CurrencyType.Stone)));
    }

    [Fact]
    public void Every_capture_during_a_conversion_owes_exactly_what_the_hold_held()
    {
        using var w = new BaseWorld();
        var (converter, area) = Parts(w);
        w.Load(CurrencyType.Stone, 10);
        var total = Owed(w, converter, 2);
        Assert.Equal(10 * 4, total);
        w.DockAt(area);
        var kinds = new HashSet<ConverterModule.FlowKind>();
        var sawProcessing = false;
        for (var frame = 0; frame < 600 && converter.Piles.Count < 20; frame++)
        {
            // Checked before each step, so a unit that was counted twice or dropped for even one
            // frame, while passing from hold to intake to output, would fail here.
            Assert.Equal(total, Owed(w, converter, 2));
            foreach (var r in w.Host.Get(() => converter.ActiveFlows.ToList())) kinds.Add(r.kind);
            sawProcessing |= converter.ProcessingCount > 0;
            w.Host.Step();
        }
        Assert.Equal(20, converter.Piles.Count);
        Assert.Equal(total, Owed(w, converter, 2));
        Assert.Equal(4, kinds.Count); // every kind of body was captured at some point
        Assert.True(sawProcessing);

        // The record is the saved shape: outputs of {isExp, value}, then the pending types as numbers.
        var json = Newtonsoft.Json.JsonConvert.SerializeObject(w.Host.Get(() => converter.CaptureState()));
        Assert.Matches(@"^\{""outputs"":\[(\{""isExp"":(true|false),""value"":2\},?){20}\],""pendingResources"":\[\]\}$", json);
    }

    [Fact]
    public void A_pause_mid_conversion_and_a_fresh_start_on_that_store_keep_every_unit_and_refund_once()
    {
        var store = new MemoryKeyValueStore();
        int charged, inHold, pending, outputs;
        using (var w = new BaseWorld(store))
        {
            var (converter, area) = Parts(w);
            w.Load(CurrencyType.Stone, 10);
            w.DockAt(area);
            w.Host.Seconds(0.7f);
            // Taken with no frame between it and the pause, so these numbers describe the state
            // the snapshot saves.
            var data = w.Host.Get(() => (ConverterModule.ConverterSaveData)converter.CaptureState()!);
            Assert.NotEmpty(data.pendingResources); // units in the intake pipe at this moment
            w.Host.Pause(true); // the app goes to the background: the snapshot is written
            pending = data.pendingResources.Count;
            outputs = data.outputs.Sum(o => o.value);
            inHold = w.Host.Get(() => w.Hold!.CountOf(CurrencyType.Stone));
            charged = 10 - w.Wallet(CurrencyType.Stone).Balance;
            // A unit is in one of three places: still in the hold, in the intake and not yet
            // charged, or converted and charged.
            Assert.Equal(10, inHold + pending + charged);
        }

        using var again = new BaseWorld(store);
        var restored = again.Converter;
        again.Host.Seconds(1f); // both restores (the level's load and the converter's own) have run
        // Units caught in the intake come back to the hold, since no wallet was charged for them.
        Assert.Equal(inHold + pending, again.Host.Get(() => again.Hold!.CountOf(CurrencyType.Stone)));
        Assert.Equal(outputs, again.Host.Get(() => restored.Piles.Sum(p => p.value)));
        // A charged unit is owed as two piles of 2, so the restored piles add up to 4 for each.
        Assert.Equal(charged * 4, outputs);
        Assert.Equal(10 - charged, again.Wallet(CurrencyType.Stone).Balance);

        // Restoring the same record twice more rebuilds the piles (no doubles) and refunds nothing more.
        var record = Newtonsoft.Json.Linq.JToken.FromObject(new ConverterModule.ConverterSaveData
        {
            outputs = { new ConverterModule.PileSave { isExp = false, value = 5 } },
            pendingResources = { CurrencyType.Stone, CurrencyType.Stone },
        });
        // The record names two pending stones, yet the hold must not grow, and the second restore
        // must replace the first one's pile instead of adding to it.
        again.Host.Do(() => { restored.RestoreState(record); restored.RestoreState(record); });
        again.Host.Seconds(0.5f);
        Assert.Single(restored.Piles);
        Assert.Equal(inHold + pending, again.Host.Get(() => again.Hold!.CountOf(CurrencyType.Stone)));
    }

    [Fact]
    public void Units_owed_to_a_hold_that_is_not_there_yet_are_kept_in_every_capture_until_they_are_given_back()
    {
        using var w = new BaseWorld();
        var converter = w.Converter;
        var record = Newtonsoft.Json.Linq.JToken.FromObject(new ConverterModule.ConverterSaveData
        {
            pendingResources = { CurrencyType.Stone, CurrencyType.VIP1 },
        });
        w.Host.Do(() =>
        {
            // DestroyImmediate removes the boat before RestoreState runs in the same call; a
            // delayed destroy could leave a hold to refund into.
            EngineObject.DestroyImmediate(w.Boat!.GameObject); // no hold to give them to for now
            converter.RestoreState(record);
        });
        w.Host.Frames(5);
        // Capturing must not lose the debt while it waits: saving now and loading later would
        // otherwise cost the player these units.
        var waiting = w.Host.Get(() => (ConverterModule.ConverterSaveData)converter.CaptureState()!);
        Assert.Equal(new[] { CurrencyType.Stone, CurrencyType.VIP1 }, waiting.pendingResources);
    }

    /// <summary>
    /// The three texts are valid JSON of the wrong shape: an array, an object whose list is a
    /// string, and a bare string. Parse accepts them, so it is RestoreState that has to turn them
    /// down, without an error in the log.
    /// </summary>
    [Theory]
    [InlineData("[1,2,3]")]
    [InlineData("{\"outputs\":\"many\"}")]
    [InlineData("\"text\"")]
    public void A_malformed_record_changes_nothing(string json)
    {
        using var w = new BaseWorld();
        var converter = w.Converter;
        w.Host.Do(() => converter.RestoreState(Newtonsoft.Json.Linq.JToken.Parse(json)));
        w.Host.Frames(5);
        Assert.Empty(converter.Piles);
        Assert.DoesNotContain(w.Host.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_test_run_charges_pays_and_saves_nothing()
    {
        using var w = new BaseWorld();
        var converter = w.Converter;
        var stone = w.Wallet(CurrencyType.Stone).Balance;
        var money = w.Wallet(CurrencyType.Money).Balance;
        w.Host.Do(converter.TestFlow);
        Assert.True(converter.IsTestRun);
        w.Host.Seconds(0.6f);
        // Taken while the run is under way: if its bodies were captured, loading that save would
        // hand out free piles.
        var mid = w.Host.Get(() => (ConverterModule.ConverterSaveData)converter.CaptureState()!);
        Assert.Empty(mid.outputs);
        Assert.Empty(mid.pendingResources);
        Assert.True(w.Host.Until(() => converter.Piles.Count == 10, 900));
        // ToList, because collecting takes piles out of the list being walked.
        w.Host.Do(() => { foreach (var p in converter.Piles.ToList()) p.item.Collect(); });
        w.Host.Seconds(1f);
        Assert.Equal((stone, money), (w.Wallet(CurrencyType.Stone).Balance, w.Wallet(CurrencyType.Money).Balance));
        Assert.Equal(0, w.Experience.Exp + w.Experience.Level);
        w.Host.Do(converter.StopTest);
        Assert.False(converter.IsTestRun);
    }
}
