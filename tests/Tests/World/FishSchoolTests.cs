/*
 * Checks how a FishSchool spawns, steers, speeds up or slows down, confines and turns its fish,
 * inside a headless host. School builds a scene with one trigger box and steps the host once, so
 * the fish exist before a test indexes FishList. Tests of a single rule start from Quiet, switch
 * on the weight they need, set fish with Place and call Simulate themselves, which fixes both the
 * starting state and the step length. Scene objects are touched inside host.Do or host.Get, and
 * the test disposes of the host.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Game.Content;
using Game.World;

namespace Tests.World;

public class FishSchoolTests
{
    /// <summary>A still school in a box of the given half size at the origin, with every steering weight off unless set.</summary>
    private static FishSchoolData Quiet() => new()
    {
        separationWeight = 0, alignmentWeight = 0, cohesionWeight = 0, wanderWeight = 0, wanderJitter = 0,
        boundaryWeight = 0, fleeWeight = 0, boundaryMargin = 0,
    };

    /// <summary>
    /// The host comes back still running and the caller owns it, hence the using line at the start
    /// of the tests that call this. A null player builds no level and no submarine, which leaves
    /// nothing to flee from.
    /// </summary>
    private static (HeadlessHost Host, FishSchool School) School(FishSchoolData data, float halfSize = 50f, int count = 3, Vector3? player = null)
    {
        FishSchool? school = null;
        var host = GroundFixture.Host(() =>
        {
            if (player is { } at) WorldLifeFixture.LevelWithPlayer(at);
            var go = new GameObject("School");
            // Size is the full extent, so the half size is doubled: 50 gives a box from -50 to 50
            // on both axes.
            var area = go.AddComponent<BoxCollider2D>(b => { b.Size = new Vector2(halfSize * 2f); b.IsTrigger = true; });
            school = go.AddComponent<FishSchool>(s =>
            {
                s.data = data;
                s.swimArea = area;
                s.fishPrefab = WorldLifeContent.FishTemplate;
                s.fishCount = count;
            });
        });
        // The fish are read from FishList straight after this returns, so the step has to run
        // here.
        host.Step();
        return (host, school!);
    }

    /// <summary>
    /// Overwrites the random start of a fish, so that the result of the next Simulate can be worked
    /// out by hand.
    /// </summary>
    private static void Place(Fish f, Vector2 at, Vector2 velocity)
    {
        f.Tr.Position = new Vector3(at, 0f);
        f.Velocity = velocity;
    }

    [Fact]
    public void Spawned_fish_lie_inside_the_area_under_the_school_at_the_slowest_speed()
    {
        // Uses the default data, not Quiet, so the steering rules act together; the box spans -3
        // to 3.
        var (host, school) = School(new FishSchoolData(), halfSize: 3f, count: 12);
        using var _ = host;
        host.Do(() =>
        {
            Assert.Equal(12, school.FishList.Count);
            foreach (var f in school.FishList)
            {
                Assert.Same(school.Transform, f.Transform.Parent);
                Assert.InRange(f.Tr.LocalScale.X, 0.8f, 1.2f);
            }
        });
        // After a few seconds of flocking every fish is still in the box and at least at the slowest speed.
        host.Seconds(5f);
        host.Do(() =>
        {
            foreach (var f in school.FishList)
            {
                var p = f.Tr.Position;
                // A fish may rest exactly on the edge, so 0.001 is left for float rounding; the
                // speed check below does the same with 0.999 for a slowest speed of 1.
                Assert.InRange(p.X, -3.001f, 3.001f);
                Assert.InRange(p.Y, -3.001f, 3.001f);
                Assert.True(f.Velocity.Length() >= 0.999f);
            }
        });
    }

    [Fact]
    public void An_area_no_random_point_hits_starts_the_fish_at_its_box_centre()
    {
        FishSchool? school = null;
        using var host = GroundFixture.Host(() =>
        {
            var go = new GameObject("School");
            // A sliver along the diagonal: random points of its box (almost) never land inside it.
            var area = go.AddComponent<PolygonCollider2D>(c => { c.IsTrigger = true; c.AddPath(new[] { new Vector2(0, 0), new Vector2(10, 10), new Vector2(9.999f, 10) }); });
            school = go.AddComponent<FishSchool>(s => { s.data = Quiet(); s.swimArea = area; s.fishPrefab = WorldLifeContent.FishTemplate; s.fishCount = 1; });
        });
        // A step of zero length brings the fish into being but gives it no time to swim away from
        // its starting point.
        host.Step(0f);
        var at = host.Get(() => school!.FishList[0].Tr.Position);
        // The corners span 0 to 10 on both axes, so the expected start is (5, 5).
        var centre = host.Get(() => school!.swimArea!.Bounds.Center);
        Assert.Equal(centre.X, at.X, 3);
        Assert.Equal(centre.Y, at.Y, 3);
    }

    [Fact]
    public void Fish_exactly_on_top_of_each_other_are_not_neighbours()
    {
        var data = Quiet();
        // These weights are strong enough to show: over 0.1 s an alignment weight of 10 adds the
        // whole heading of a neighbour.
        data.alignmentWeight = 10f;
        data.separationWeight = 10f;
        var (host, school) = School(data, count: 2);
        using var _ = host;
        host.Do(() =>
        {
            Place(school.FishList[0], Vector2.Zero, new Vector2(1, 0));
            Place(school.FishList[1], Vector2.Zero, new Vector2(0, 1));
            school.Simulate(0.1f);
            // Counting the other would steer toward its heading (and divide by a zero distance).
            Assert.Equal(new Vector2(1, 0), school.FishList[0].Velocity);
        });
    }

    [Fact]
    public void A_neighbour_in_range_pulls_the_heading_toward_its_own()
    {
        // Alignment alone is on, so a change of velocity can come from the neighbour's heading and
        // not from its position.
        var data = Quiet();
        data.alignmentWeight = 10f;
        var (host, school) = School(data, count: 2);
        using var _ = host;
        host.Do(() =>
        {
            Place(school.FishList[0], Vector2.Zero, new Vector2(1, 0));
            Place(school.FishList[1], new Vector2(20, 2), new Vector2(0, 1)); // far away: no neighbour
            school.Simulate(0.1f);
            Assert.Equal(new Vector2(1, 0), school.FishList[0].Velocity);
            // The first Simulate has moved both fish, so both are placed afresh before the near
            // case.
            Place(school.FishList[0], Vector2.Zero, new Vector2(1, 0));
            Place(school.FishList[1], new Vector2(0, 2), new Vector2(0, 1));
            school.Simulate(0.1f);
            // The result (1, 1) has a length of about 1.41, above the slowest speed of 1 and below
            // the cruising speed of 4, so no speed limit hides the sum.
            var v = school.FishList[0].Velocity;
            Assert.Equal(1f, v.X, 4);
            Assert.Equal(1f, v.Y, 4); // + (0, 1) × 10 × 0.1
        });
    }

    [Theory]
    [InlineData(0.00005f, 0f, false)] // all but still: a random heading at the slowest speed
    [InlineData(0.5f, 0f, true)]      // slow: same heading, sped up
    public void A_slow_fish_is_brought_up_to_the_slowest_speed(float vx, float vy, bool keepsHeading)
    {
        var (host, school) = School(Quiet(), count: 1);
        using var _ = host;
        host.Do(() =>
        {
            Place(school.FishList[0], Vector2.Zero, new Vector2(vx, vy));
            school.Simulate(0.01f);
            var v = school.FishList[0].Velocity;
            Assert.Equal(1f, v.Length(), 4);
            // The replacement heading of an almost still fish is random, so its length is all that
            // can be checked in that case.
            if (keepsHeading) Assert.Equal(new Vector2(1, 0), v);
        });
    }

    [Theory]
    [InlineData(2f, 0.1f, 1f, 2f)]  // half the flee weight: +10 units/s² away
    [InlineData(2f, 1f, 1f, 8f)]    // fleeing: capped at the flee speed
    [InlineData(4f, 0.1f, 6f, 4f)]  // at the flee radius: no flight, capped at the cruising speed
    public void Fish_flee_the_submarine_within_its_radius(float distance, float dt, float speed, float expected)
    {
        var data = Quiet();
        data.fleeWeight = 20f;
        // The submarine sits to the left, so away from it is +x, the way the fish already swims,
        // and the push changes its speed without turning it.
        var (host, school) = School(data, count: 1, player: new Vector3(-distance, 0, 0));
        using var _ = host;
        host.Do(() =>
        {
            Place(school.FishList[0], Vector2.Zero, new Vector2(speed, 0));
            // With a flee radius of 4, a distance of 2 gives 20 × (1 - 2/4) = 10. Over 0.1 s the
            // speed goes from 1 to 2; over 1 s it would reach 11 and is cut to 8. At distance 4
            // the push is zero and 6 is cut to 4.
            school.Simulate(dt);
            var v = school.FishList[0].Velocity;
            Assert.Equal(expected, v.X, 3);
            Assert.Equal(0f, v.Y, 3);
        });
    }

    [Fact]
    public void A_step_out_of_the_area_lands_on_its_edge_keeping_only_the_velocity_along_it()
    {
        var (host, school) = School(Quiet(), halfSize: 5f, count: 1);
        using var _ = host;
        host.Do(() =>
        {
            var f = school.FishList[0];
            // The step would end at x = 4.95 + 2 × 0.1 = 5.15, past the edge at 5. What is left of
            // the velocity, (0, 1), already has the slowest speed, so it is not scaled up
            // afterwards.
            Place(f, new Vector2(4.95f, 0f), new Vector2(2f, 1f));
            school.Simulate(0.1f);
            Assert.Equal(5f, f.Tr.Position.X, 3);
            Assert.Equal(0.1f, f.Tr.Position.Y, 3);
            Assert.Equal(0f, f.Velocity.X, 3);
            Assert.Equal(1f, f.Velocity.Y, 3);
        });
    }

    [Theory]
    [InlineData(-1f, 0f, 1.4f)]  // past the left edge: beyond 1
    [InlineData(1f, 0f, 0.6f)]   // 1 unit inside the left edge
    [InlineData(5f, 0f, 0f)]     // deep inside
    [InlineData(9f, 0f, -0.6f)]  // 1 unit inside the right edge: pushed left
    public void The_boundary_push_rises_across_the_margin_of_the_box(float x, float y, float expected)
    {
        var data = Quiet();
        // The push is 1 - distance / 2.5, measured inward from the nearer edge: 1 unit inside
        // gives 0.6, 1 unit outside gives 1.4, and 2.5 or more gives 0.
        data.boundaryMargin = 2.5f;
        // BoundaryPush is called directly with a point, so the school needs no fish.
        var (host, school) = School(data, halfSize: 5f, count: 0);
        using var _ = host;
        // The box spans -5..5: shift the sample so x is measured from its left edge.
        var push = host.Get(() => school.BoundaryPush(new Vector2(x - 5f, y)));
        Assert.Equal(expected, push.X, 4);
        Assert.Equal(0f, push.Y, 4);
    }

    [Fact]
    public void No_margin_means_no_boundary_push()
    {
        var (host, school) = School(Quiet(), halfSize: 5f, count: 0);
        using var _ = host;
        // The point lies outside the box on both axes, so the zero must come from the missing
        // margin and not from being deep inside.
        Assert.Equal(Vector2.Zero, host.Get(() => school.BoundaryPush(new Vector2(-6f, 7f))));
    }

    [Theory]
    [InlineData(-1f, -1f, false, true, 35f)]  // down-left: flipped, the clamped dive mirrored
    [InlineData(1f, 1f, false, false, 35f)]
    [InlineData(1f, -1f, false, false, -35f)]
    [InlineData(-1f, 1f, true, false, -35f)]  // left-facing art moving left: not flipped
    [InlineData(1f, 0.2f, true, true, 11.30993f)]
    public void Fish_face_their_motion_with_a_limited_tilt(float vx, float vy, bool invert, bool flipped, float angle)
    {
        var (host, school) = School(Quiet(), count: 1);
        using var _ = host;
        host.Do(() =>
        {
            var f = school.FishList[0];
            f.Tr.Rotation = 0f;
            // A rate of 1000 over a full second leaves nothing of the easing, so the target angle
            // itself is read. (1, 1) climbs at 45° and is limited to 35°; (1, 0.2) climbs at
            // 11.31° and passes unchanged. Moving left swaps the sign, with or without a flip.
            f.SetOrientation(new Vector2(vx, vy), invert, 35f, 1000f, 1f);
            Assert.Equal(flipped, f.SpriteRenderer!.FlipX);
            Assert.Equal(angle, f.Tr.Rotation, 3);
        });
    }

    [Fact]
    public void The_tilt_eases_toward_its_target_the_short_way()
    {
        var (host, school) = School(Quiet(), count: 1);
        using var _ = host;
        host.Do(() =>
        {
            var f = school.FishList[0];
            // From -10° to the limit of 35° is a turn of +45°; treating 350 as a plain number
            // would turn the fish 315° the other way.
            f.Tr.Rotation = 350f; // -10°
            f.SetOrientation(new Vector2(1f, 1f), false, 35f, 10f, 0.1f);
            // Rate 10 × 0.1 s gives an exponent of -1, so about 63% of the turn is done. The angle
            // is expected near 378.4, not wrapped back below 360.
            var t = 1f - MathF.Exp(-1f);
            Assert.Equal(350f + 45f * t, f.Tr.Rotation, 3);
        });
    }
}
