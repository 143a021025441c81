/*
 * Follows the stone pieces through the real level in two runs that share one store. The first run
 * digs a trench in the sand, checks the released count against the dug fraction, steers the boat
 * until its hold is full and pauses to save. The second run loads that save and compares the hold,
 * the wallet, the stock and the floating pieces with values noted in the first. The order matters:
 * each stage uses the state the one before it left behind, and the pause must come before the
 * first level is disposed.
 */
using System.Numerics;
using Engine;
using Engine.Destructible;
using Engine.Persistence;
using Game.Content.Scenes;
using Game.Economy;
using Game.Framework;
using Game.Submarine;
using Game.World;
using Tests.Submarine;

namespace Tests.World;

/// <summary>The resource pieces in the real level: dug out of the sand, vacuumed by the boat's hose, saved and restored.</summary>
public class ResourceLevelTests
{
    /// <summary>
    /// The sand's whole stock: with a tenth of its pixels gone, 120 / 10 = 12 pieces must be out.
    /// The division below rounds down, and the product is a long because an int would overflow from
    /// about 17.9 million dug pixels.
    /// </summary>
    private const int SandStock = 120;

    /// <summary>Released pieces the sand's dug fraction calls for, from its exact pixel counts.</summary>
    private static int Expected(GroundLayer sand) =>
        (int)((long)(sand.OriginalAlphaCount - sand.AlphaCount) * SandStock / sand.OriginalAlphaCount);

    private static ResourceSpawner SpawnerOf(GroundLayer layer) => layer.GetComponent<ResourceSpawner>()!;

    /// <summary>
    /// Inactive pieces are left out, so a collected piece no longer counts once it is switched off.
    /// Call it inside host.Do or host.Get, as the test does.
    /// </summary>
    private static List<FloatingResource> Floating() =>
        EngineObject.FindObjectsByType<FloatingResource>().Where(p => p.GameObject.ActiveInHierarchy).ToList();

    private static bool InZone(FloatingResource p)
    {
        var at = p.Transform.Position;
        var half = LevelScene.DropZoneSize / 2f;
        var c = LevelScene.DropZoneCentre;
        const float slack = 1f; // the sway, the bob and the wake
        return MathF.Abs(at.X - c.X) <= half.X + slack && MathF.Abs(at.Y - c.Y) <= half.Y + slack;
    }

    /// <summary>Holds the stick toward <paramref name="direction"/> (screen pixels from the stick's centre) for some frames.</summary>
    private static void Steer(LevelRun run, Vector2 direction, int frames, Func<bool>? stop = null)
    {
        // The press gets a frame of its own before the stick moves, and so does the release at the
        // end. The stop condition is asked before each held frame, so a condition already met
        // holds the stick for none.
        run.Host.TouchDown(LevelRun.StickCentre);
        run.Host.Step();
        run.Host.TouchMove(LevelRun.StickCentre + direction);
        for (var i = 0; i < frames && !(stop?.Invoke() ?? false); i++) run.Host.Step();
        run.Host.TouchUp(LevelRun.StickCentre + direction);
        run.Host.Step();
    }

    [Fact]
    public void Dug_sand_releases_its_share_the_hose_fills_the_hold_and_a_restart_brings_it_all_back()
    {
        var store = new MemoryKeyValueStore();
        // Declared outside the using block because the second run compares against them after the
        // first level is gone.
        int held, wallet, floatingCount, spawned;
        int[] remaining;
        Dictionary<CurrencyType, int> inZone;
        using (var run = new LevelRun(store))
        {
            var host = run.Host;
            var releases = new List<int>();
            var waiting = new List<bool>();
            host.Do(() =>
            {
                // Stops the ground from turning, both the speed the service holds and the spin the
                // body already has. Otherwise the angles of the trench would drift over the sand.
                ServiceProvider.GetService<GroundLayerService>()!.rotationSpeed = 0f;
                ServiceProvider.GetService<GroundLayerService>()!.RotationPivot!.GetComponent<Engine.Physics.Rigidbody2D>()!.AngularVelocity = 0f;
                SpawnerOf(run.Sand).OnResourceSpawned += _ => releases.Add(1);
                run.Boat.ResourceHandler!.OnFullCollectAttempt += waiting.Add;
            });

            // Dig a trench along the top of the sand, bite by bite: after every bite the released count is the
            // dug fraction of the stock.
            var centre = WorldContent.GroundCentre.XY();
            var counts = new List<(int Released, int Expected)>();
            host.Do(() =>
            {
                var sand = run.Sand.destructible!;
                // Two rings of 21 bites, from 65° to 115°. Neighbours lie about 0.5 units apart
                // and the rings 0.8, both less than the bite's 1.6, so the bites join into one
                // trench between radius 10.3 and 12.7.
                foreach (var radius in new[] { 11.9f, 11.1f })
                    for (var angle = 65f; angle <= 115f; angle += 2.5f)
                    {
                        var a = angle * MathF.PI / 180f;
                        // The mask ~0 lets in every layer; the filter at the end is what limits
                        // the carving to the sand.
                        DestructibleStamp.Stamp(~0, centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, new Vector2(1.6f), 0f,
                            StampShape.Circle, Color.White, s => s == sand);
                        // Taken right after the bite in the same call, so the release has to
                        // happen at once and not in a later frame.
                        counts.Add((SpawnerOf(run.Sand).TotalSpawned, Expected(run.Sand)));
                    }
            });
            Assert.All(counts, c => Assert.Equal(c.Expected, c.Released));
            spawned = releases.Count;
            // At least 12, because the hold takes 10 and the later checks need pieces left over.
            Assert.InRange(spawned, 12, 40);
            Assert.Equal(spawned, host.Get(() => SpawnerOf(run.Sand).TotalSpawned));

            // They pop out, swim up into the drop zone and float there, free to be pulled.
            host.Seconds(5f);
            host.Do(() =>
            {
                var pieces = Floating();
                Assert.Equal(spawned, pieces.Count);
                Assert.All(pieces, p => Assert.Equal(CurrencyType.Stone, p.Currency!.CurrencyType));
                Assert.All(pieces, p => Assert.True(InZone(p), "a piece floats outside the zone at " + p.Transform.Position));
            });

            // Down into the zone, then across it: the hose takes the pieces until the hold is full.
            var hold = host.Get(() => run.Boat.ResourceHandler!);
            Steer(run, new Vector2(0f, -150f), 45);
            Steer(run, new Vector2(150f, 0f), 120, () => hold.IsFull);
            if (!hold.IsFull) Steer(run, new Vector2(-150f, 0f), 300, () => hold.IsFull);
            // Pieces may still be on their way into the hose when the stick is let go, so the hold
            // gets more frames to fill.
            Assert.True(host.Until(() => hold.IsFull, 600), "the hold never filled");
            host.Seconds(1f);
            // Waiting pieces within reach, if the sweep left none there.
            if (host.Get(() => run.Boat.Vacuum!.intake!.InRangeCount) == 0)
            {
                var nearest = host.Get(() => Floating().OrderBy(p => Vector2.Distance(p.Transform.Position.XY(), run.Boat.Transform.Position.XY())).First().Transform.Position.XY());
                // Only the direction counts here: it is normalised, then stretched to a stick push
                // of 150 pixels.
                var to = Vector2.Normalize(nearest - run.BoatAt) * 150f;
                Steer(run, to, 300, () => run.Boat.Vacuum!.intake!.InRangeCount > 0);
            }
            host.Seconds(1f);

            held = host.Get(() => hold.CountOf(CurrencyType.Stone));
            wallet = host.Get(() => ServiceProvider.GetService<CurrencyService>()!.GetHandler(CurrencyType.Stone)!.Balance);
            Assert.Equal(10, held);
            // Collecting a piece credits the wallet as well as the hold, so both stand at 10.
            Assert.Equal(10, wallet);
            // One event for the whole wait: neither the frames spent at the full hold nor further
            // pieces may raise it again.
            Assert.Equal(new[] { true }, waiting);
            host.Do(() =>
            {
                Assert.All(Floating(), p => Assert.False(p.IsBeingPulled));
                Assert.False(run.Boat.Vacuum!.IsSucking);
            });
            floatingCount = host.Get(() => Floating().Count);
            Assert.Equal(spawned - 10, floatingCount);
            // Copied into a new array, and the counts below into a new dictionary, so that they do
            // not depend on the first level's objects.
            remaining = host.Get(() => SpawnerOf(run.Sand).RemainingPerDrop.ToArray());
            inZone = host.Get(() => SpawnerOf(run.Sand).InZoneCounts.ToDictionary(kv => kv.Key, kv => kv.Value));
            Assert.Equal(floatingCount, inZone[CurrencyType.Stone]);

            host.Pause(true); // the save
        }

        using var again = new LevelRun(store);
        var h = again.Host;
        // Gives the restored pieces a second in the running level before they are compared.
        h.Seconds(1f);
        var spawnedAgain = 0;
        h.Do(() =>
        {
            var spawner = SpawnerOf(again.Sand);
            Assert.Equal(held, again.Boat.ResourceHandler!.CountOf(CurrencyType.Stone));
            Assert.Equal(wallet, ServiceProvider.GetService<CurrencyService>()!.GetHandler(CurrencyType.Stone)!.Balance);
            Assert.Equal(remaining, spawner.RemainingPerDrop);
            Assert.Equal(inZone, spawner.InZoneCounts.ToDictionary(kv => kv.Key, kv => kv.Value));
            // The total includes the 10 collected pieces, so it must equal the first run's count
            // and not the number still floating.
            Assert.Equal(spawned, spawner.TotalSpawned); // the dug ground counts as released
            var pieces = Floating();
            Assert.Equal(floatingCount, pieces.Count);
            Assert.All(pieces, p => Assert.Equal(CurrencyType.Stone, p.Currency!.CurrencyType));
            Assert.All(pieces, p => Assert.True(InZone(p), "a restored piece floats outside the zone at " + p.Transform.Position));
            Assert.All(pieces, p => Assert.True(p.IsCollectible));

            // Carving the dug trench again finds nothing to release.
            spawner.OnResourceSpawned += _ => spawnedAgain++;
            // The middle of the trench: a 1.2 wide bite at radius 11.5 spans 10.9 to 12.1, inside
            // the dug 10.3 to 12.7. A spawner that had forgotten its earlier releases would show
            // up here.
            var a = 90f * MathF.PI / 180f;
            DestructibleStamp.Stamp(~0, WorldContent.GroundCentre.XY() + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 11.5f, new Vector2(1.2f), 0f,
                StampShape.Circle, Color.White, s => s == again.Sand.destructible);
        });
        Assert.Equal(0, spawnedAgain);
        Assert.Empty(h.Logs.Messages(LogLevel.Error));
    }
}
