/*
 * Checks how the intake picks pieces to pull, how it reacts to a full hold, and how the hose moves
 * while it swallows and aims. The first tests place floating pieces around the boat, let time run
 * and read three things together: the intake's set of pieces in range, the pull state of each
 * piece, and the reports that Waiting collects from the hold. The last two drive the hose itself
 * with small fixed steps, so that its timing can be checked in numbers.
 */
using System.Numerics;
using Engine;
using Engine.Kinematics;
using Game.Economy;
using Game.Submarine;
using Game.World;

namespace Tests.World;

/// <summary>The hose's intake and the hose itself, on the fixture's submarine at the origin (intake radius 3).</summary>
public class VacuumTests
{
    private static ResourceFixture World(float capacity) => new(new ResourceFixture.Options { Capacity = capacity, BoatAt = Vector2.Zero });

    /// <summary>
    /// Collects each report in order: true when pieces start waiting at a full hold, false when the
    /// wait ends. A test must call it before the event it wants to see, as earlier reports are not
    /// caught.
    /// </summary>
    private static List<bool> Waiting(ResourceFixture world)
    {
        var reports = new List<bool>();
        world.Host.Do(() => world.Hold!.OnFullCollectAttempt += reports.Add);
        return reports;
    }

    [Fact]
    public void A_full_hold_holds_the_pieces_in_range_and_pulls_them_the_frame_after_room_comes_back()
    {
        using var world = World(2f);
        world.Host.Do(() => world.Hold!.AddResource(CurrencyType.Stone, 2));
        var reports = Waiting(world);
        var a = world.Floating("Stone", new Vector2(2f, 0f));
        var b = world.Floating("Stone", new Vector2(-2f, 0f));
        world.Host.Seconds(0.5f);
        // Two pieces wait for half a second, yet there is one report: it marks the change, not
        // each refused piece or frame.
        Assert.Equal(new[] { true }, reports);
        Assert.Equal(2, world.Host.Get(() => world.Intake!.InRangeCount));
        Assert.False(world.Host.Get(() => a.IsBeingPulled || b.IsBeingPulled));

        world.Host.Do(() => world.Hold!.RemoveResource(CurrencyType.Stone, 2)); // the converter takes both
        world.Host.Frames(1);
        Assert.Equal(new[] { true, false }, reports);
        Assert.True(world.Host.Get(() => a.IsBeingPulled && b.IsBeingPulled));
    }

    /// <summary>
    /// All three pieces start inside the radius of 3, so all may be pulled while the hold is empty.
    /// The one at 0.3 fills the single place, and the two at 2.9 must then be let go but stay
    /// collectible for later.
    /// </summary>
    [Fact]
    public void Room_for_one_of_three_stores_one_and_stops_the_other_pulls_at_full()
    {
        using var world = World(1f);
        var reports = Waiting(world);
        // The near one is swallowed well before the others reach the mouth.
        var pieces = new[] { world.Floating("Stone", new Vector2(0.3f, 0f)), world.Floating("Stone", new Vector2(2.9f, 0f)), world.Floating("Stone", new Vector2(-2.9f, 0f)) };
        world.Host.Seconds(3f);
        Assert.Equal(1, world.Host.Get(() => world.Hold!.CountOf(CurrencyType.Stone)));
        Assert.Equal(new[] { true }, reports);
        var waiting = pieces.Where(p => world.Host.Get(() => p.GameObject.ActiveSelf)).ToList();
        Assert.Equal(2, waiting.Count);
        Assert.All(waiting, p => Assert.True(world.Host.Get(() => p.IsCollectible && !p.IsBeingPulled)));
        Assert.Equal(2, world.Host.Get(() => world.Intake!.InRangeCount)); // the swallowed one left the set
    }

    /// <summary>
    /// The pull has to end inside SetSuctionEnabled, since no frame runs before the check. The
    /// piece stays in the range set: suction decides on pulling, not on what is in range.
    /// </summary>
    [Fact]
    public void Suction_off_stops_the_pulls_at_once_and_reports_nothing()
    {
        using var world = World(1f);
        var reports = Waiting(world);
        var piece = world.Floating("Stone", new Vector2(2f, 0f));
        world.Host.Frames(3);
        Assert.True(world.Host.Get(() => piece.IsBeingPulled));
        world.Host.Do(() => world.Vacuum!.SetSuctionEnabled(false));
        Assert.False(world.Host.Get(() => piece.IsBeingPulled));
        world.Host.Do(() => world.Hold!.AddRestoredResource(CurrencyType.Stone, 1)); // full now, but nobody asks
        world.Host.Seconds(1f);
        Assert.Empty(reports);
        Assert.Equal(1, world.Host.Get(() => world.Intake!.InRangeCount));
        Assert.True(world.Host.Get(() => piece.IsCollectible));
    }

    /// <summary>
    /// The boat moves and not the piece: at (0, 20) the piece at (2.5, 0) is about 20 units away,
    /// far beyond the radius of 3.
    /// </summary>
    [Fact]
    public void A_piece_that_leaves_the_range_during_its_pull_is_stopped_and_forgotten()
    {
        using var world = World(5f);
        var piece = world.Floating("Stone", new Vector2(2.5f, 0f));
        world.Host.Frames(3);
        Assert.True(world.Host.Get(() => piece.IsBeingPulled));
        world.Host.Do(() => world.Boat!.Transform.Position = new Vector3(0f, 20f, 0f));
        world.Host.Frames(3);
        Assert.False(world.Host.Get(() => piece.IsBeingPulled));
        Assert.Equal(0, world.Host.Get(() => world.Intake!.InRangeCount));
        Assert.True(world.Host.Get(() => piece.IsCollectible));
    }

    /// <summary>
    /// Bone 9 is the mouth and bone 0 the root. A bump lasts 0.18 seconds and starts 0.04 later for
    /// each bone further in, so bone 9 peaks at 0.09 and bone 0 at 9 x 0.04 + 0.09 = 0.45.
    /// </summary>
    [Fact]
    public void The_swallow_pulse_runs_from_the_mouth_to_the_root_and_rests_after_its_length()
    {
        using var world = World(5f);
        var bones = new Transform[10];
        world.Host.Do(() =>
        {
            Transform? parent = world.Vacuum!.Transform;
            for (var i = 0; i < bones.Length; i++)
            {
                var bone = new GameObject("Bone " + i, parent);
                bone.Transform.LocalPosition = new Vector3(i == 0 ? 0f : 0.2f, 0f, 0f);
                bones[i] = bone.Transform;
                parent = bone.Transform;
            }
            world.Vacuum.bones = bones;
            world.Vacuum.PlaySwallow();
        });
        Assert.Equal(1, world.Sounds("resource_vacuum"));
        Assert.Single(world.Pulses);

        // World thickness of each bone is its own factor: the child cancels what it inherits.
        float Thickness(int i) => world.Host.Get(() => bones[i].LocalToWorld.M22 / world.Vacuum!.Transform.LocalToWorld.M22);
        var peakLast = 0f;
        var peakFirst = 0f;
        var firstPeakAt = 0f;
        var time = 0f;
        // The limit of one second ends the loop if the pulse does not stop; the range check on
        // time then fails.
        while (world.Host.Get(() => world.Vacuum!.IsPulsing) && time < 1f)
        {
            world.Host.Step(0.005f);
            time += 0.005f;
            peakLast = MathF.Max(peakLast, Thickness(9));
            if (Thickness(0) > peakFirst) { peakFirst = Thickness(0); firstPeakAt = time; }
        }
        Assert.InRange(time, 0.535f, 0.55f); // 0.18 + 0.04 × 9
        Assert.Equal(1.25f, peakLast, 2);
        Assert.Equal(1.25f, peakFirst, 2);
        Assert.InRange(firstPeakAt, 0.36f + 0.09f - 0.01f, 0.36f + 0.09f + 0.01f); // the root's bump peaks last
        // Every bone must be back at exactly one, or small errors would add up from one swallow to
        // the next along the chain.
        Assert.All(bones, b => Assert.Equal(Vector3.One, world.Host.Get(() => b.LocalScale)));
    }

    /// <summary>
    /// The aim weight moves by 4 per second, so it takes a quarter second from 0 to 1 or back. The
    /// spring bones stay off while the weight is above zero, which keeps the two from moving the
    /// same hose at once.
    /// </summary>
    [Fact]
    public void The_hose_aims_at_the_nearer_inbound_piece_and_swings_free_a_quarter_second_after_the_last()
    {
        using var world = World(5f);
        var near = world.Spawn("Stone", new Vector2(1f, 0f));
        var far = world.Spawn("Stone", new Vector2(3f, 0f));
        var spring = world.Host.Get(() => world.Vacuum!.GameObject.AddComponent<SpringBones2D>());
        world.Host.Do(() =>
        {
            world.Vacuum!.springBones = spring;
            world.Vacuum.AddInbound(near.Transform);
            world.Vacuum.AddInbound(far.Transform);
        });
        world.Host.Step(0.1f);
        Assert.Same(near.Transform, world.Vacuum!.AimedAt);
        Assert.Equal(0.4f, world.Vacuum.AimWeight, 3);
        Assert.False(world.Host.Get(() => spring.Enabled));
        world.Host.Step(0.1f);
        world.Host.Step(0.1f);
        // Three steps of 0.1 would make 1.2; the weight is held at 1.
        Assert.Equal(1f, world.Vacuum.AimWeight);

        world.Host.Do(() => { world.Vacuum.RemoveInbound(near.Transform); world.Vacuum.RemoveInbound(far.Transform); });
        for (var i = 0; i < 4; i++) world.Host.Step(0.05f);
        Assert.Null(world.Vacuum.AimedAt);
        // Four steps of 0.05 take away 0.8. The target is already gone, but the spring waits for
        // the rest of the weight.
        Assert.Equal(0.2f, world.Vacuum.AimWeight, 3);
        Assert.False(world.Host.Get(() => spring.Enabled));
        // 0.06 rather than 0.05 takes the weight past zero (0.2 - 0.24), so the exact check for 0
        // does not hang on rounding.
        world.Host.Step(0.06f);
        Assert.Equal(0f, world.Vacuum.AimWeight);
        Assert.True(world.Host.Get(() => spring.Enabled));
    }
}
