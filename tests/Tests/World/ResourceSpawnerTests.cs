/*
 * Checks how digging a ground layer turns its stock of currencies into floating pieces. Ground
 * builds a ResourceFixture with a chosen drop list, a test carves pixel rectangles, and the
 * assertions read the spawner's counters, the pieces in the world, the sounds and the log. The
 * total due is the stock times the dug fraction, rounded down, and a carve releases only what is
 * still missing from that total. Other tests work closer to the spawner: the weighted pick, the
 * record it captures and the record it is given when the fixture is built.
 */
using System.Numerics;
using Engine;
using Engine.Persistence;
using Game.Economy;
using Game.Framework;
using Game.World;
using Newtonsoft.Json;

namespace Tests.World;

/// <summary>The spawner beside a 100 x 10 pixel layer (1 000 pixels, 1 px per unit).</summary>
public class ResourceSpawnerTests
{
    /// <summary>
    /// Each pair is a currency name and its stock. The order matters, because RemainingPerDrop and
    /// the saved Remaining list go by position in this list.
    /// </summary>
    private static ResourceFixture Ground(params (string, int)[] drops) => new(new ResourceFixture.Options { Drops = drops });

    /// <summary>
    /// With a stock of 100, 45 dug pixels of 1000 give 4.5, so 4 pieces; 6 more make 51 and 5.1, so
    /// the second carve adds just one. The upper corner of a carve is exclusive: (0, 0, 5, 9)
    /// covers 5 x 9 pixels.
    /// </summary>
    [Fact]
    public void Releases_follow_the_dug_fraction_of_the_stock_at_the_carve_centre_with_a_pop_each()
    {
        using var world = Ground(("Stone", 100));
        var spawned = 0;
        world.Host.Do(() => world.Spawner!.OnResourceSpawned += _ => spawned++);

        world.Carve(0, 0, 5, 9); // 45 of 1000 pixels: progress 0.955
        Assert.Equal(4, spawned);
        var pieces = world.Pieces();
        Assert.Equal(4, pieces.Count);
        Assert.All(pieces, p => Assert.Equal(new Vector2(2f, 4f), world.Host.Get(() => p.Transform.Position.XY()))); // pixels 0..4 x 0..8
        Assert.Equal(4, world.Sounds("bubble_pop"));

        world.Carve(5, 0, 6, 6); // 51 gone: progress 0.949, 5 expected
        Assert.Equal(5, spawned);
        Assert.Equal(5, world.Host.Get(() => world.Spawner!.TotalSpawned));
        Assert.Equal(95, world.Host.Get(() => world.Spawner!.RemainingPerDrop[0]));
        Assert.Equal(5, world.Host.Get(() => world.Spawner!.InZoneCount(CurrencyType.Stone)));
    }

    /// <summary>
    /// A stock of 1000 makes one dug pixel worth one piece. 49 pixels are dug as 40 and then 9,
    /// which stays under the threshold, while 50 go in a single carve and just reach it.
    /// </summary>
    [Theory]
    [InlineData(49, false)]
    [InlineData(50, true)]
    public void A_burst_of_fifty_is_reported_once_and_still_released_in_full(int pixels, bool reported)
    {
        using var world = Ground(("Stone", 1000));
        world.Carve(0, 0, pixels / 10, 10); // whole columns...
        if (pixels % 10 != 0) world.Carve(pixels / 10, 0, pixels / 10 + 1, pixels % 10); // ...and the rest of one
        Assert.Equal(pixels, world.Pieces().Count);
        var bursts = world.Host.Logs.Messages(LogLevel.Warning).Where(m => m.StartsWith("[Spawner BURST]", StringComparison.Ordinal)).ToList();
        if (!reported)
        {
            Assert.Empty(bursts);
            return;
        }
        var line = Assert.Single(bursts);
        // The line describes the state before the release, hence totalSpawned=0. rectPx is the
        // last pixel index minus the first, so 5 x 10 dug pixels print as 4x9. Only the frame
        // number is left open.
        Assert.Matches(@"^\[Spawner BURST\] Test_Layer\.resources toSpawn=50 progress=0\.9500 prevProgress=1\.0000 step=0\.0500 alpha=950/1000 expected=50 totalSpawned=0 rectPx=4x9 frame=\d+$", line);
    }

    [Fact]
    public void Ground_restored_upward_releases_nothing_until_the_dug_count_passes_what_was_released()
    {
        using var world = Ground(("Stone", 100));
        world.Carve(0, 0, 6, 10); // 60 pixels: 6 released
        // Puts all 1000 pixels back and asks for a recount, so the next carve is measured from
        // full ground. The 6 released pieces are not taken back: the spawner has to remember them,
        // or the same ground could be dug again for more.
        world.Host.Do(() =>
        {
            var d = world.Layer!.destructible!;
            var full = Enumerable.Repeat(new Color32(200, 120, 60, 255), d.Grid.Pixels.Length).ToArray();
            d.ReplacePixels(full);
            d.MarkForRecount();
        });
        world.Carve(50, 0, 55, 10); // expected 5 of the 6 already out
        Assert.Equal(6, world.Pieces().Count);
        Assert.DoesNotContain(world.Host.Logs.Messages(LogLevel.Warning), m => m.Contains("BURST"));
        world.Carve(55, 0, 57, 10); // 7 expected: one more
        Assert.Equal(7, world.Pieces().Count);
    }

    /// <summary>
    /// The running sums are 3 for Stone and 4 for Copper. Draw 2 is below 3 and gives Stone; draw 3
    /// is not, and is the first to fall to Copper.
    /// </summary>
    [Theory]
    [InlineData(0, "Stone")]
    [InlineData(2, "Stone")]
    [InlineData(3, "Copper")]
    public void The_pick_takes_the_first_drop_whose_running_sum_exceeds_the_draw(int draw, string first)
    {
        using var world = Ground(("Stone", 3), ("Copper", 1));
        world.Host.Do(() =>
        {
            var s = world.Spawner!;
            // TakeAt also lowers the stock of what it picks, which is what ends the loop below.
            // Drawing the sum minus one reaches the last drop that still has stock: after one
            // Stone, 2 and 1 are left, and draw 2 gives Copper.
            Assert.Equal(first, s.TakeAt(draw)!.CurrencyName);
            // What is left comes out in list order; once Copper is gone every draw is Stone.
            var rest = new List<string>();
            while (s.RemainingPerDrop.Sum() > 0) rest.Add(s.TakeAt(s.RemainingPerDrop.Sum() - 1)!.CurrencyName);
            Assert.Equal(first == "Copper" ? new[] { "Stone", "Stone", "Stone" } : new[] { "Copper", "Stone", "Stone" }, rest);
            // With the whole stock at zero no running sum can exceed a draw, so the pick has to
            // answer null.
            Assert.Null(s.PickCurrency());
        });
    }

    /// <summary>
    /// TotalSpawned counts pieces, not units of stock, so it stays at 0 while the stock falls from
    /// 10 to 0.
    /// </summary>
    [Fact]
    public void A_currency_without_pickups_uses_up_its_stock_unseen()
    {
        using var world = Ground(("Money", 10));
        world.Carve(0, 0, 100, 10); // all 10 expected; money has no pickup
        Assert.Empty(world.Pieces());
        Assert.Equal(0, world.Host.Get(() => world.Spawner!.RemainingPerDrop[0]));
        Assert.Equal(0, world.Host.Get(() => world.Spawner!.TotalSpawned));
    }

    /// <summary>
    /// Money is left out because it has no pickup. The other currencies need exactly one template
    /// each: Assert.Single fails on none as well as on two.
    /// </summary>
    [Fact]
    public void Every_dug_currency_has_a_pickup_on_the_pickup_layer()
    {
        using var world = Ground(("Stone", 1));
        world.Host.Do(() =>
        {
            var layer = Game.Content.PickupContent.RegisterPhysicsLayer();
            foreach (var currency in SettingsConfiguration.GameSettings!.Currencies.Where(c => c.CurrencyType != CurrencyType.Money))
            {
                var template = Assert.Single(currency.FloatingPrefabs);
                var go = template.Instantiate();
                Assert.NotNull(go.GetComponent<FloatingResource>());
                Assert.Equal(layer, go.Layer);
                Assert.True(go.GetComponent<Engine.Physics.Collider2D>()!.IsTrigger);
                Assert.NotNull(currency.UiSprite);
                EngineObject.DestroyImmediate(go);
            }
        });
        // The authored ground only names currencies that exist.
        var content = Game.Content.GroundContent.Build(null);
        // A drop whose currency had no pickup would use up its stock without a piece appearing, as
        // Money does above.
        Assert.All(content.Layers, l => Assert.All(l.Data!.ResourceDrops, d => Assert.NotEmpty(d.currencyData!.FloatingPrefabs)));
    }

    /// <summary>
    /// 30 of 1000 pixels release 3 of the 100 Stone and leave 97. The fourth OnVacuumed finds the
    /// count at 0 and must not take it to -1. Stone keeps its key at 0, while Copper, which had no
    /// stock to release, gets no key.
    /// </summary>
    [Fact]
    public void The_record_keeps_the_stock_and_the_floating_counts_with_emptied_kinds_at_zero()
    {
        using var world = Ground(("Stone", 100), ("Copper", 0));
        world.Carve(0, 0, 3, 10);
        var pieces = world.Pieces();
        world.Host.Do(() =>
        {
            // Vacuum the three pieces, and one more than was counted.
            var type = pieces[0].Currency!.CurrencyType;
            var spawner = world.Spawner!;
            for (var i = 0; i < 4; i++) spawner.OnVacuumed(type);
            Assert.Equal(0, spawner.InZoneCount(type));
            Assert.Equal("{\"Remaining\":[97,0],\"InZone\":{\"Stone\":0}}", JsonConvert.SerializeObject(spawner.CaptureState()));
        });
    }

    /// <summary>
    /// Remaining is matched to the drops by position, so it is used only when its length equals the
    /// number of drops, here two. The store is filled before the fixture is built, so that the
    /// spawner finds the record when it loads.
    /// </summary>
    [Theory]
    [InlineData("{\"Remaining\":[7,1],\"InZone\":{}}", 7)]          // restored
    [InlineData("{\"Remaining\":[7],\"InZone\":{}}", 100)]           // the drop list changed: ignored
    [InlineData("{\"InZone\":{\"Stone\":2}}", 100)]                  // no stock: ignored
    public void A_saved_stock_of_the_wrong_length_is_ignored_silently(string record, int stone)
    {
        var store = new MemoryKeyValueStore();
        store.SetString(SaveService.SNAPSHOT_KEY, "{\"Test_Layer.resources\":" + record + "}");
        using var world = new ResourceFixture(new ResourceFixture.Options { Drops = new[] { ("Stone", 100), ("Copper", 5) }, Store = store });
        Assert.Equal(stone, world.Host.Get(() => world.Spawner!.RemainingPerDrop[0]));
        Assert.DoesNotContain(world.Host.Logs.Entries, e => e.Level != LogLevel.Info && e.Message.Contains("Test_Layer"));
    }

    /// <summary>
    /// No boat is asked for here, so the lookup finds neither holder nor player. Two carves must
    /// give two lines: a failed lookup is tried again at the next carve.
    /// </summary>
    [Fact]
    public void The_lookup_of_a_missing_player_is_logged_at_each_carve()
    {
        using var world = Ground(("Stone", 100));
        world.Carve(0, 0, 2, 10);
        world.Carve(2, 0, 4, 10);
        Assert.Equal(2, world.Host.Logs.Messages(LogLevel.Info).Count(m => m == "[ResourceSpawner] GetPlayer holder=NULL player=NULL"));
    }
}
