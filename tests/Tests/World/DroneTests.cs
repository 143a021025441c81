/*
 * Tests the drone spawner and the mining drones' firing cycle on a small made-up level, with stats
 * chosen by each test. Level builds the ground, a patrol area, a player and a spawner, runs a few
 * frames and hands back the host, which the caller must dispose. The tests then change stat levels
 * through the player's StatHandler, step frames of 1/64 s and read the times and counts that the
 * drones record. One last test looks only at the shipped stat data and needs no host.
 */
using System.Numerics;
using Engine;
using Engine.Destructible;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Particles;
using Engine.Physics;
using Engine.Pooling;
using Game.Content;
using Game.Framework;
using Game.Submarine;
using Game.World;

namespace Tests.World;

/// <summary>An agent with nothing of its own, to carry a movement in tests.</summary>
internal sealed class StillAgent : AgentBase { }

public class DroneTests
{
    /// <summary>
    /// A power of two, so frame times add up without rounding error: 16 frames are exactly 0.25 s.
    /// </summary>
    private const float Dt = 1f / 64f;

    /// <summary>
    /// Each array holds a stat's value by level, starting at level 0, which is in force at the
    /// start. With { 2f, 3f } two drones are there first and SetLevel to 1 asks for three.
    /// </summary>
    private static UBoatStatContainer Stats(float[] count, float[] rate, float carve = 0.3f) => WorldLifeFixture.Container(
        WorldLifeFixture.DroneStat(StatKeys.DroneCount, count),
        WorldLifeFixture.DroneStat(StatKeys.DroneFireRate, rate),
        WorldLifeFixture.DroneStat(StatKeys.DroneCarveSize, carve));

    /// <summary>A level over a flat slab of ground (top at y 2.5), a patrol box above it, a player and a spawner at (0, 8).</summary>
    private static (HeadlessHost Host, UBoatCharacter Player, DroneSpawner Spawner) Level(UBoatStatContainer stats, Template? drone = null)
    {
        UBoatCharacter? player = null;
        DroneSpawner? spawner = null;
        var host = GroundFixture.Host(() =>
        {
            WorldLifeContent.RegisterRockLayer();
            var pivot = GroundFixture.Pivot();
            // 200 x 100 pixels at 20 per unit make 10 x 5 units, centred on the pivot, which puts
            // the top at y 2.5.
            GroundFixture.Layer(pivot.Transform, "Slab", 200, 100, 20f, new Vector2(0.5f, 0.5f));
            GroundFixture.Service(pivot);
            var patrol = WorldLifeFixture.PatrolArea(new Vector2(-4f, 6f), new Vector2(4f, 10f));
            player = WorldLifeFixture.LevelWithPlayer(new Vector3(20f, 20f, 0f), stats, patrol);
            var spawn = new GameObject("Spawn");
            spawn.Transform.Position = new Vector3(0f, 8f, 0f);
            spawner = new GameObject("Spawner").AddComponent<DroneSpawner>(s => { s.dronePrefab = drone ?? DroneContent.Drone; s.spawnPoint = spawn.Transform; });
        });
        // Lets the new objects start up and the spawner make its first drones, so that the tests
        // can look for them at once.
        host.Frames(3, Dt);
        return (host, player!, spawner!);
    }

    private static List<MiningDroneAgent> Drones() => EngineObject.FindObjectsByType<MiningDroneAgent>();

    [Fact]
    public void The_spawner_keeps_the_count_rounded_half_to_even_and_never_removes_a_drone()
    {
        var (host, player, _) = Level(Stats(new[] { 0f, 1.5f, 2.5f, 3.5f, 2f }, new[] { 0f }));
        // A deconstructed tuple cannot be declared with using, so a second variable takes over
        // disposing the host at the end of the test.
        using var _h = host;
        var count = player.StatHandler!.GetStat(StatKeys.DroneCount)!;
        var seen = new List<int>();
        for (var level = 0; level <= 4; level++)
        {
            host.Do(() => player.StatHandler.SetLevel(count, level));
            host.Frames(1, Dt);
            seen.Add(host.Get(() => Drones().Count));
        }
        Assert.Equal(new[] { 0, 2, 2, 4, 4 }, seen); // 1.5 → 2, 2.5 → 2, 3.5 → 4; falling to 2 removes none
    }

    [Fact]
    public void One_more_drone_appears_at_the_spawn_point_when_the_count_goes_from_two_to_three()
    {
        var (host, player, spawner) = Level(Stats(new[] { 2f, 3f }, new[] { 0f }));
        using var _h = host;
        // Gives the first two drones time to move, so that the new one is told apart by more than
        // its position at the spawn point.
        host.Frames(30, Dt);
        host.Do(() =>
        {
            var before = Drones();
            Assert.Equal(2, before.Count);
            player.StatHandler!.SetLevel(player.StatHandler.GetStat(StatKeys.DroneCount)!, 1);
            // Looked up in the same callback that raises the level, with no frame between, so the
            // spawner must react to the stat change directly. That is also why the position can be
            // compared exactly.
            var added = Drones().Except(before).ToList();
            Assert.Single(added);
            Assert.Equal(new Vector3(0f, 8f, 0f), added[0].Transform.Position);
            Assert.Equal(3, spawner.SpawnedCount);
        });
    }

    [Fact]
    public void At_half_a_shot_a_second_a_drone_fires_two_seconds_after_its_set_up_and_two_seconds_after_each_sequence()
    {
        // The interval is one over the rate: 0.5 shots a second gives 2 s.
        var (host, _, _) = Level(Stats(new[] { 1f }, new[] { 0.5f }));
        using var _h = host;
        var drone = host.Get(() => Drones().Single());
        Assert.True(host.Until(() => drone.SequencesStarted == 1, 400, Dt));
        var setUp = host.Get(() => drone.SetUpTime);
        var first = host.Get(() => drone.LastSequenceStart);
        Assert.Equal(2f, first - setUp, 1); // within a frame
        Assert.InRange(first - setUp, 2f - 0.001f, 2f + Dt + 0.001f);
        // LastSequenceEnd is NaN until the first sequence has finished, so this waits for a real
        // time before it is used in sums.
        Assert.True(host.Until(() => !float.IsNaN(drone.LastSequenceEnd), 200, Dt));
        var end = host.Get(() => drone.LastSequenceEnd);
        // The 0.5 s is the longest turn, 180° at 360° a second; the two extra frames allow for
        // steps that end between frames.
        Assert.InRange(end - first, 0.6f - 0.001f, 0.6f + 0.5f + 2 * Dt); // a turn of at most half a circle, 0.4 s charge, 0.2 s recovery
        Assert.True(host.Until(() => drone.SequencesStarted == 2, 400, Dt));
        // The next wait runs from the end of the sequence and not from its start, so turning and
        // charging time lengthens the full cycle.
        Assert.InRange(host.Get(() => drone.LastSequenceStart) - end, 2f - 0.001f, 2f + Dt + 0.001f);
    }

    [Fact]
    public void A_drone_that_began_waiting_at_no_fire_rate_fires_once_the_rate_is_upgraded()
    {
        var (host, player, _) = Level(Stats(new[] { 1f }, new[] { 0f, 1f }));
        using var _h = host;
        var drone = host.Get(() => Drones().Single());
        host.Seconds(3f, Dt);
        Assert.Equal(0, host.Get(() => drone.SequencesStarted));
        // A rate of zero gives an infinite interval instead of an error, so the drone simply goes
        // on waiting.
        Assert.True(float.IsPositiveInfinity(host.Get(() => drone.FireInterval)));
        host.Do(() => player.StatHandler!.SetLevel(player.StatHandler.GetStat(StatKeys.DroneFireRate)!, 1));
        var upgradedAt = host.Get(() => Time.GameTime);
        Assert.True(host.Until(() => drone.SequencesStarted == 1, 200, Dt));
        // The rate is now 1, so the shot comes one second after the upgrade. The 3 s already
        // waited do not count, otherwise it would fire at once.
        Assert.InRange(host.Get(() => drone.LastSequenceStart) - upgradedAt, 1f - 0.001f, 1f + 2 * Dt);
    }

    /// <summary>A drone that does not wander, its muzzle's x axis turned 90° from its body's.</summary>
    private static readonly Template StillDrone = new("Still Drone", root =>
    {
        var muzzle = new GameObject("Muzzle", root.Transform);
        muzzle.Transform.LocalRotation = 90f;
        // Kept from playing on its own, because the test takes IsPlaying as the sign that aiming
        // is over and charging has begun.
        var charge = new GameObject("Charge", root.Transform).AddComponent<ParticleSystem>(p => p.PlayOnAwake = false);
        root.AddComponent<MiningDroneAgent>(d =>
        {
            d.targeter = root.AddComponent<PivotAimTargeter>();
            d.muzzle = muzzle.Transform;
            d.scaleTarget = root.Transform;
            d.chargeParticle = charge;
        });
    });

    [Theory]
    [InlineData(0.3f, 0)]   // already aimed within 0.5°: snaps in the first frame and charges at once
    [InlineData(-90f, 16)]  // a quarter turn at 360°/s: 0.25 s
    public void The_muzzle_not_the_body_turns_onto_the_pivot(float offset, int frames)
    {
        var (host, _, _) = Level(Stats(new[] { 1f }, new[] { 0.5f }), StillDrone);
        using var _h = host;
        var drone = host.Get(() => Drones().Single());
        // From (3, 4) the pivot at the origin lies at -126.87°; the muzzle sits 90° left of the body's x axis.
        var goal = MathF.Atan2(-4f, -3f) * Mathf.Rad2Deg - 90f;
        // Placed by hand soon after set-up, well within the 2 s before the first shot. Nothing
        // moves this drone, so the pose still holds when the sequence starts.
        host.Do(() =>
        {
            drone.Transform.Position = new Vector3(3f, 4f, 0f);
            drone.Transform.Rotation = goal + offset;
        });
        Assert.True(host.Until(() => drone.SequencesStarted == 1, 400, Dt));
        var charge = host.Get(() => drone.chargeParticle!);
        // Counts the frames from the start of the sequence to the charge, which is the time spent
        // turning: 90° at 360° a second is 0.25 s, or 16 frames. The cap of 100 ends the loop if
        // the charge never plays.
        var waited = 0;
        while (!host.Get(() => charge.IsPlaying) && waited < 100)
        {
            host.Step(Dt);
            waited++;
        }
        Assert.InRange(waited, frames, frames + 1);
        host.Do(() =>
        {
            // The body ends at -126.87 - 90 = -216.87 degrees so that the muzzle, 90° further on,
            // points at the pivot. The angle is compared as it stands, without wrapping it to half
            // a turn either way.
            Assert.Equal(goal, drone.Transform.Rotation, 3);
            var m = drone.muzzle!.LocalToWorld;
            // The first row of the matrix is the muzzle's x axis in world space, following the
            // row-vector convention.
            var axis = WorldAngle(new Vector2(m.M11, m.M12));
            Assert.Equal(MathF.Atan2(-4f, -3f) * Mathf.Rad2Deg, axis, 2);
        });
    }

    /// <summary>
    /// Were a stat to unlock at level 3 while its first level asks for level 2, the player would
    /// reach the level named in the popup and still find the stat locked.
    /// </summary>
    [Fact]
    public void The_shipped_drone_stats_open_no_later_than_their_first_level_asks()
    {
        // The locked-drone popup names the first level's requirement: the real gate must not be a later unlock level.
        foreach (var stat in GameData.CreateStatContainer().DroneStats)
            Assert.True(stat.StatUnlockLevel <= stat.GetRequiredLevel(1), stat.StatKey);
    }

    /// <summary>
    /// Gives degrees between -180 and 180, the same range as the Atan2 angle it is compared with,
    /// so neither side needs wrapping.
    /// </summary>
    private static float WorldAngle(Vector2 v) => MathF.Atan2(v.Y, v.X) * Mathf.Rad2Deg;
}
