/*
 * Tests a mining shot and the wandering of an agent, both in small headless worlds. The shot is
 * launched from the pool toward a wall and checked just before and just after the end of its
 * range, for carved pixels, an explosion and its return to the pool. The wander tests build an
 * agent in a patrol polygon through Wanderer, step it at 1/64 s and read its target, its count of
 * picked targets and its pose. Two polygons serve them: a plain box, and a sliver so thin that the
 * target falls back to the centre of its bounding box.
 */
using System.Numerics;
using Engine;
using Engine.Destructible;
using Engine.Hosting;
using Engine.Physics;
using Engine.Pooling;
using Game.Content;
using Game.World;

namespace Tests.World;

/// <summary>
/// The three cases share one timeline: still flying at 2.45 s, back in the pool by 2.55 s, whether
/// the shot hits, runs out of range or never moves.
/// </summary>
public class ProjectileTests
{
    public enum Path { WallAt29_9, Open, NoDirection }

    [Theory]
    [InlineData(Path.WallAt29_9)]
    [InlineData(Path.Open)]
    [InlineData(Path.NoDirection)]
    public void A_shot_carves_what_it_reaches_within_its_range_and_goes_back_to_the_pool_otherwise(Path path)
    {
        GroundLayer? wall = null;
        using var host = GroundFixture.Host(() =>
        {
            WorldLifeContent.RegisterRockLayer();
            var pivot = GroundFixture.Pivot();
            // A wall whose face is 29.9 units ahead of the muzzle (or far out of range).
            var face = path == Path.WallAt29_9 ? 29.9f : 60f;
            // The pivot (0, 0.5) puts the middle of the wall's left edge at the given point, so
            // the face stands square across the shot's path.
            wall = GroundFixture.Layer(pivot.Transform, "Wall", 40, 80, 20f, new Vector2(0f, 0.5f), new Vector2(face, 0f));
            GroundFixture.Service(pivot);
        });
        host.Step();
        var rects = new List<PixelRect>();
        var solid = host.Get(() => wall!.destructible!.SolidCount);
        MiningProjectile? shot = null;
        host.Do(() =>
        {
            wall!.destructible!.Modified += (_, r) => rects.Add(r);
            shot = PoolManager.Spawn<MiningProjectile>(DroneContent.Projectile, Vector3.Zero, 0f);
            shot!.Data.stampSize = new Vector2(0.8f, 0.8f); // the default stamp (the shipped one is larger)
            // The direction is 3 long on purpose: the timing below holds only if its length does
            // not multiply the speed.
            shot!.Launch(path == Path.NoDirection ? Vector2.Zero : new Vector2(3f, 0f), 1.5f);
        });
        // 30 units at 12 units/s: 2.5 s, 125 physics steps.
        host.Seconds(2.45f);
        // At 12 units/s the shot is 29.4 units out, short of both the wall at 29.9 and the range
        // of 30.
        Assert.True(host.Get(() => shot!.IsFlying), "the shot ended before its range");
        // By 2.55 s it would be 30.6 units out, past the wall and the range.
        host.Seconds(0.1f);
        var pool = host.Get(() => ObjectPool.Current);
        Assert.False(host.Get(() => pool.IsSpawned(shot!.GameObject)), "the shot is still out");
        var explosions = host.Get(() => EngineObject.FindObjectsByType<Engine.Particles.ParticleSystem>().Where(p => p.GameObject.Name.StartsWith("Drone Dig", StringComparison.Ordinal)).ToList());
        if (path == Path.WallAt29_9)
        {
            Assert.True(host.Get(() => wall!.destructible!.SolidCount) < solid);
            // With a carve scale of 1.5 the 0.8-unit stamp is 1.2 units: 24 pixels tall at 20 px a unit.
            var r = rects[0];
            Assert.InRange(r.Height, 22, 25);
            var dig = Assert.Single(explosions);
            // The normal (-1, 0) points at 180°, and an object's up is 90° ahead of its rotation,
            // so the rotation is 90°.
            Assert.Equal(90f, Mathf.Repeat360(host.Get(() => dig.Transform.Rotation)), 1); // up along the face's normal (-1, 0)
        }
        else
        {
            Assert.Equal(solid, host.Get(() => wall!.destructible!.SolidCount));
            Assert.Empty(rects);
            Assert.Empty(explosions);
            // A shot without a direction stays at the muzzle and still ends on time.
            if (path == Path.NoDirection) Assert.Equal(Vector3.Zero, host.Get(() => shot!.Transform.Position));
        }
    }
}

/// <summary>
/// The agent starts at the centre of the box in the tests that measure from the origin or need legs
/// of no length.
/// </summary>
public class WanderTests
{
    private const float Dt = 1f / 64f;

    /// <summary>
    /// Builds the patrol area, a level with its player far off at (50, 50) and the agent, then
    /// steps one frame so that a first target exists. The caller owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, PolygonWanderMovement Move) Wanderer(Vector2[] area, AgentData data, Vector3 at, float rotation = 0f)
    {
        PolygonWanderMovement? move = null;
        var host = GroundFixture.Host(() =>
        {
            var patrol = new GameObject("Patrol").AddComponent<PolygonCollider2D>(c => { c.IsTrigger = true; c.AddPath(area); });
            WorldLifeFixture.LevelWithPlayer(new Vector3(50f, 50f, 0f), patrol: patrol);
            var go = new GameObject("Agent");
            go.Transform.Position = at;
            go.Transform.Rotation = rotation;
            move = go.AddComponent<PolygonWanderMovement>(m => m.data = data);
            go.AddComponent<StillAgent>();
        });
        host.Step(Dt);
        return (host, move!);
    }

    private static readonly Vector2[] Box = { new(-4, -2), new(4, -2), new(4, 2), new(-4, 2) };
    // A sliver along the diagonal of the box (-4, -2)..(4, 2): random points of the box (almost) never land in it.
    private static readonly Vector2[] Sliver = { new(-4, -2), new(4, 2), new(3.999f, 2) };

    /// <summary>
    /// The sliver covers 0.002 of the box's 32 square units, so thirty random tries hit it about
    /// once in 500 runs; otherwise the target is the box centre (0, 0). The agent starts away from
    /// it, so the target cannot be mistaken for its own position.
    /// </summary>
    [Fact]
    public void After_thirty_misses_the_target_is_the_box_centre()
    {
        var (host, move) = Wanderer(Sliver, new AgentData(), new Vector3(2f, -1f, 0f));
        using var _ = host;
        Assert.Equal(Vector2.Zero, host.Get(() => move.CurrentTarget));
        host.Seconds(1f, Dt);
        Assert.Equal(Vector2.Zero, host.Get(() => move.CurrentTarget));
    }

    [Fact]
    public void Without_a_pause_the_next_target_is_picked_in_the_frame_the_leg_ends()
    {
        var data = new AgentData { repathDelay = 0f, waveAmplitude = 0f, patrolSpeed = 8f, faceTurnSpeed = 100000f };
        var (host, move) = Wanderer(Box, data, Vector3.Zero);
        using var _ = host;
        var legsEnded = 0;
        // At 8 units/s a frame covers 0.125 units and the longest leg, the box's diagonal of 8.94,
        // takes about 72 frames. Five such legs need some 360, so 600 is ample.
        for (var i = 0; i < 600 && legsEnded < 5; i++)
        {
            // Read before the step, because the step that ends the leg also replaces the target.
            var target = host.Get(() => move.CurrentTarget);
            var picked = host.Get(() => move.TargetsPicked);
            host.Step(Dt);
            var at = host.Get(() => move.Transform.Position.XY());
            if (Vector2.DistanceSquared(at, target) <= data.arriveThreshold * data.arriveThreshold)
            {
                // Arrived in this frame: a new target was already picked.
                Assert.Equal(picked + 1, host.Get(() => move.TargetsPicked));
                legsEnded++;
            }
        }
        Assert.Equal(5, legsEnded);
    }

    [Fact]
    public void Legs_that_end_where_they_start_without_a_pause_give_each_frame_back()
    {
        // The sliver's targets are all its box centre, where the agent sits: every leg is empty. Without a pause
        // the next pick must wait a frame, or the wander would spin for ever inside one frame.
        var (host, move) = Wanderer(Sliver, new AgentData { repathDelay = 0f }, Vector3.Zero);
        using var _ = host;
        var before = host.Get(() => move.TargetsPicked);
        host.Frames(10, Dt);
        // Exactly one pick a frame: fewer would mean a hidden pause, more would mean several empty
        // legs in one frame.
        Assert.Equal(before + 10, host.Get(() => move.TargetsPicked));
    }

    [Fact]
    public void The_glide_waves_sideways_and_the_pause_holds_the_body_still()
    {
        var data = new AgentData { faceTurnSpeed = 100000f };
        var (host, move) = Wanderer(Box, data, Vector3.Zero);
        using var _ = host;
        var target = host.Get(() => move.CurrentTarget);
        var maxOff = 0f;
        for (var i = 0; i < 600; i++)
        {
            host.Step(Dt);
            // A new target starts a new line from another point, and the distance below is only
            // right for the line through the origin.
            if (host.Get(() => move.CurrentTarget) != target) break;
            var p = host.Get(() => move.Transform.Position.XY());
            var dir = Vector2.Normalize(target);
            // The cross product with a unit direction: for dir (1, 0) and p (2, 0.3) it is |1 *
            // 0.3 - 0 * 2| = 0.3.
            var off = MathF.Abs(dir.X * p.Y - dir.Y * p.X); // distance from the straight line through the start
            maxOff = MathF.Max(maxOff, off);
        }
        Assert.InRange(maxOff, 0.2f, 0.4f + 1e-3f);
    }

    [Fact]
    public void Enabling_twice_runs_one_wander_and_disabling_twice_is_harmless()
    {
        var (host, move) = Wanderer(Box, new AgentData(), Vector3.Zero);
        using var _ = host;
        // Done in one call with no frame between, so the single pick has to come from enabling
        // itself and not from a later step.
        host.Do(() =>
        {
            move.SetEnabled(false);
            move.SetEnabled(false);
            Assert.False(move.IsWandering);
            var picked = move.TargetsPicked;
            move.SetEnabled(true);
            move.SetEnabled(true);
            Assert.Equal(picked + 1, move.TargetsPicked); // one fresh routine picked one target
        });
        host.Do(() => move.SetEnabled(false));
        var at = host.Get(() => move.Transform.Position);
        host.Seconds(0.5f, Dt);
        // Compared exactly: a routine left over from the double enabling would have moved the
        // agent in this half second.
        Assert.Equal(at, host.Get(() => move.Transform.Position));
    }

    /// <summary>
    /// Left means between 90° and 270°. Both borders count as right, and so does 90.3°, while 91°
    /// already flips the body to -1.
    /// </summary>
    [Theory]
    [InlineData(90f, 1f)]
    [InlineData(270f, 1f)]
    [InlineData(90.3f, 1f)]  // within the dead zone of vertical
    [InlineData(91f, -1f)]
    [InlineData(180f, -1f)]
    public void Facing_left_mirrors_the_body_vertically_outside_the_dead_zone(float rotation, float scaleY)
    {
        // The sliver's box centre is where the agent sits: it never moves or turns, so the rotation is ours to set.
        var (host, move) = Wanderer(Sliver, new AgentData(), Vector3.Zero);
        using var _ = host;
        host.Do(() => move.Transform.Rotation = rotation);
        host.Seconds(0.1f, Dt);
        // After 0.1 s the scale must be on its way between 1 and -1, and after 0.2 s it must have
        // arrived.
        if (scaleY < 0) Assert.True(host.Get(() => move.Transform.LocalScale.Y) is > -1f and < 1f, "the flip is not eased");
        host.Seconds(0.1f, Dt);
        Assert.Equal(scaleY, host.Get(() => move.Transform.LocalScale.Y), 4);
        Assert.Equal((int)scaleY, host.Get(() => move.FacingSign));
    }
}
