/*
 * Tests the boat's weapons in a headless world stepped by hand. Boat builds the ground, an
 * optional rock and a boat whose detector and attack system start the weapon without help from the
 * test. The tests wait for that start, step whole frames and compare carves, rock hits and pool
 * spawns with the number of frames run. The spawn count is static and shared between tests, so
 * Boat sets it back to zero before handing over the host, which the caller must dispose.
 */
using System.Numerics;
using Engine;
using Engine.Destructible;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Pooling;
using Game.Content;
using Game.Submarine;
using Game.World;

namespace Tests.World;

/// <summary>Counts how often its pooled object is handed out.</summary>
internal sealed class SpawnProbe : Behaviour, IPoolable
{
    /// <summary>
    /// Static because the pool creates the instances and a test holds no reference to them; it
    /// keeps counting until Boat resets it.
    /// </summary>
    public static int Spawns;
    public void OnSpawn() => Spawns++;
    public void OnDespawn() { }
}

/// <summary>A rock that only counts its hits (and is carved by nothing).</summary>
internal sealed class CountingRock : Behaviour, ITargetRock
{
    public int Hits;
    /// <summary>
    /// With false here a hit is expected to leave the ground alone: the rock test wants 15 hits and
    /// no carve.
    /// </summary>
    public bool UsesGroundStamp => false;
    public void ReceiveLaserHit(Vector2 hitPosition) => Hits++;
}

public class LaserTests
{
    private const float Dt = 0.1f; // 0.1 + 0.1 is exactly 0.2 in floats: a carve every second frame

    /// <summary>
    /// Serves as both the hit and the giblet particle of the laser, so one carve or rock hit adds
    /// two to the count.
    /// </summary>
    private static readonly Template Probe = new("Probe", root => root.AddComponent<SpawnProbe>());

    /// <summary>
    /// A test boat over a slab of ground (top at y 2.5), carrying <typeparamref name="T"/> as its weapon and driven by
    /// the boat's own detector and attack system. With <paramref name="rockUnderBoat"/> the ground under it is a rock.
    /// </summary>
    private static (HeadlessHost Host, T Weapon, GroundLayer Slab, CountingRock? Rock) Boat<T>(bool rockUnderBoat = false) where T : WeaponBase, new()
    {
        // Filled in by the scene callback below, which must have run before the tuple is returned.
        T? weapon = null;
        GroundLayer? slab = null;
        CountingRock? rock = null;
        var host = GroundFixture.Host(() =>
        {
            var rockLayer = WorldLifeContent.RegisterRockLayer();
            var pivot = GroundFixture.Pivot();
            // 200 x 100 pixels at 20 a unit make 10 x 5 units, centred by the pivot.
            slab = GroundFixture.Layer(pivot.Transform, "Slab", 200, 100, 20f, new Vector2(0.5f, 0.5f));
            if (rockUnderBoat)
            {
                var r = new GameObject("Rock", pivot.Transform) { Layer = rockLayer };
                // A rock on top of the slab that fills the detector's reach.
                r.Transform.LocalPosition = new Vector3(0f, 4f, 0f);
                r.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(4f, 3f));
                rock = r.AddComponent<CountingRock>();
            }
            GroundFixture.Service(pivot);

            var boat = new GameObject("Test Boat");
            // The detector reaches 1.6 units. From y 2.8 it dips to 1.2, well into the slab; from
            // 4.3 it ends at 2.7, just above the slab's top, so it touches the rock alone.
            boat.Transform.Position = new Vector3(0f, rockUnderBoat ? 4.3f : 2.8f, 0f);
            var detector = new GameObject("Ground Detector", boat.Transform);
            detector.AddComponent<CircleCollider2D>(c => { c.Radius = 1.6f; c.IsTrigger = true; });
            detector.AddComponent<GroundDetector>(d => d.groundLayer = GroundFixture.GroundMask | 1 << rockLayer);
            boat.AddComponent<AttackSystem>();
            var hinge = new GameObject("Hinge", boat.Transform);
            if (typeof(T) == typeof(LaserEmitterWeapon))
            {
                var beam = new GameObject("Beam", hinge.Transform);
                beam.AddComponent<LineRenderer>();
                var effect = beam.AddComponent<LaserBeamEffect>();
                // C# has no direct cast from a concrete weapon to T, hence the step through
                // WeaponBase; the typeof test above makes it succeed.
                weapon = (T)(WeaponBase)hinge.AddComponent<LaserEmitterWeapon>(w =>
                {
                    w.weaponDataBase = new LaserEmitterWeaponData { destructibleLayer = GroundFixture.GroundMask };
                    w.hinge = hinge.Transform;
                    w.laserBeam = effect;
                    w.hitParticle = Probe;
                    w.gibletExplodeParticle = Probe;
                });
            }
            else weapon = hinge.AddComponent<T>();
            boat.AddComponent<UBoatCharacter>();
        });
        // Reset after the world is built, so that the tests count only what their own frames
        // spawn.
        SpawnProbe.Spawns = 0;
        return (host, weapon!, slab!, rock);
    }

    [Fact]
    public void A_burst_over_plain_ground_carves_fifteen_times_then_rests_a_second()
    {
        var (host, laser, slab, _) = Boat<LaserEmitterWeapon>();
        using var _h = host;
        var carves = 0;
        host.Do(() => slab.destructible!.Modified += (_, _) => carves++);
        Assert.True(host.Until(() => laser.IsFiring, 10, Dt), "the detector never started the laser");
        var firstCarves = new List<int>();
        // Thirty frames are the 3 seconds of a burst; at one carve in two frames that gives 15.
        for (var i = 0; i < 30; i++) { host.Step(Dt); firstCarves.Add(carves); }
        Assert.Equal(15, carves);
        Assert.False(host.Get(() => laser.IsFiring));
        // The rest lies between bursts of one attack: firing has ended, attacking has not.
        Assert.True(host.Get(() => laser.IsAttacking));
        host.Frames(9, Dt); // resting: nothing more
        Assert.Equal(15, carves);
        Assert.Equal(30, SpawnProbe.Spawns); // a hit and a giblet burst per carve
        Assert.True(host.Until(() => laser.IsFiring, 3, Dt));
        // The hinge points its -y toward the target (atan2 + 90°).
        host.Do(() =>
        {
            // A target straight below gives atan2 = -90°, so the hinge must stand at 0°, where its
            // -y already points down.
            var h = laser.hinge!.Position.XY();
            var t = laser.TargetPosition;
            Assert.Equal(MathF.Atan2(t.Y - h.Y, t.X - h.X) * Mathf.Rad2Deg + 90f, laser.hinge.Rotation, 3);
            var beam = laser.laserBeam!.GetComponent<LineRenderer>()!;
            Assert.Equal(new Vector3(t, 0f), beam.GetPosition(1));
        });
    }

    [Fact]
    public void A_rock_carved_by_nothing_takes_the_hits_and_the_ground_keeps_its_pixels()
    {
        var (host, laser, slab, rock) = Boat<LaserEmitterWeapon>(rockUnderBoat: true);
        using var _h = host;
        var carves = 0;
        host.Do(() => slab.destructible!.Modified += (_, _) => carves++);
        Assert.True(host.Until(() => laser.IsFiring, 10, Dt));
        host.Frames(30, Dt);
        Assert.Same(rock, host.Get(() => laser.CurrentRock));
        Assert.Equal(15, host.Get(() => rock!.Hits));
        Assert.Equal(0, carves);
        // Hits on a rock burst the same two particles as carves do: 15 hits, 30 spawns.
        Assert.Equal(30, SpawnProbe.Spawns);
    }

    [Fact]
    public void Stopping_turns_the_beam_off_and_the_torpedo_only_tracks_its_flag()
    {
        var (host, laser, _, _) = Boat<LaserEmitterWeapon>();
        using (host)
        {
            Assert.True(host.Until(() => laser.IsFiring, 10, Dt));
            host.Do(() => laser.StopAttacking());
            // Two seconds outlast the one-second rest, so a laser that was merely between bursts
            // would be firing again by now.
            host.Frames(20, Dt);
            Assert.False(host.Get(() => laser.IsFiring));
            Assert.False(host.Get(() => laser.laserBeam!.GameObject.ActiveSelf));
        }
        var (host2, torpedo, _, _) = Boat<TorpedoLauncherWeapon>();
        using (host2)
        {
            Assert.True(host2.Until(() => torpedo.IsAttacking, 10, Dt), "the detector never started the torpedo");
            host2.Do(() => torpedo.StopAttacking());
            // Read with no frame stepped since the call: the flag must drop at once.
            Assert.False(host2.Get(() => torpedo.IsAttacking));
        }
    }
}
