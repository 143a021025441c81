/*
 * Follows a FloatingResource from its pop out of the ground, through floating, the push of the
 * submarine's wake and the pull of the hose, to being credited and returned to the pool.
 * ResourceFixture supplies the boat, vacuum, hold, wallet and recorded sounds and pulses. An Init
 * call decides what a piece is and which callback reports its end; after that the tests advance
 * time with Step or Seconds and compare position, scale and flags with hand-worked timings. The
 * same object also serves as a money pile, an experience pile or a transfer piece, so the last
 * test checks that a reused one starts clean.
 */
using System.Numerics;
using Engine;
using Engine.Pooling;
using Game.Economy;
using Game.Framework;
using Game.World;

namespace Tests.World;

public class FloatingResourceTests
{
    /// <summary>
    /// The boat starts 50 units up, away from pieces placed near the origin; a test about wake or
    /// suction passes its own position or moves the boat.
    /// </summary>
    private static ResourceFixture World(float capacity = 10f, Vector2? boatAt = null) =>
        new(new ResourceFixture.Options { Capacity = capacity, BoatAt = boatAt ?? new Vector2(0f, 50f) });

    [Fact]
    public void A_dug_piece_pops_up_and_aside_overshooting_its_scale_then_floats_where_it_stopped_without_a_zone()
    {
        using var world = World();
        var piece = world.Spawn("Stone", Vector2.Zero);
        // Read before Init, because Init sets the scale to zero for the pop to grow from.
        var baseScale = world.Host.Get(() => piece.BaseScale.X);
        world.Host.Do(() => piece.Init(world.Currency("Stone"), null, null, null));
        Assert.Equal(0f, world.Host.Get(() => piece.Transform.LocalScale.X));

        // Steps of 0.01 s land on the peak: at 0.18 s the piece is 1.7 times its base size and
        // can't be collected yet.
        for (var i = 0; i < 18; i++) world.Host.Step(0.01f);
        Assert.Equal(baseScale * 1.7f, world.Host.Get(() => piece.Transform.LocalScale.X), 3);
        Assert.False(world.Host.Get(() => piece.IsCollectible));

        // Brings the total to 0.3 s, the end of the pop, where the scale is back at its base.
        for (var i = 0; i < 12; i++) world.Host.Step(0.01f);
        var at = world.PositionOf(piece);
        Assert.Equal(baseScale, world.Host.Get(() => piece.Transform.LocalScale.X), 3);
        Assert.InRange(at.X, -0.4f - 0.2f, 0.4f + 0.2f); // the hop, plus the sway that starts with the float
        Assert.Equal(0.6f, at.Y, 1);
        Assert.True(world.Host.Get(() => piece.IsCollectible)); // no zone: it floats at the height of its pop
    }

    [Fact]
    public void A_dug_piece_swims_up_at_three_units_a_second_and_is_collectible_only_at_its_zone_height()
    {
        using var world = World();
        var zone = world.AddDropZone(new Vector2(0f, 11f), new Vector2(4f, 2f)); // heights 10 to 12
        var piece = world.Spawn("Stone", Vector2.Zero);
        world.Host.Do(() => piece.Init(world.Currency("Stone"), null, zone, null));
        // The pop ends at height 0.6 and 3 s at 3 units a second add 9, so the piece is near 9.6,
        // still under the zone's lower edge at 10.
        world.Host.Seconds(0.3f + 3f); // the pop, then 9 of the 9.4 or more units to climb
        Assert.False(world.Host.Get(() => piece.IsCollectible));
        Assert.InRange(world.PositionOf(piece).Y, 9.4f, 9.8f);
        // 1.2 s is worth 3.6 units, more than the 2.4 left to the zone's top, so the piece arrives
        // whichever height in the zone it was given.
        world.Host.Seconds(1.2f);
        Assert.True(world.Host.Get(() => piece.IsCollectible));
        Assert.InRange(world.PositionOf(piece).Y, 10f - 0.16f, 12f + 0.16f);
    }

    [Fact]
    public void The_wake_recovers_before_it_pushes_and_never_goes_past_its_cap()
    {
        using var world = World();
        // With suction on, the hose would take a piece this close, and a sucking hose switches the
        // wake off.
        world.Host.Do(() => world.Vacuum!.SetSuctionEnabled(false));
        var piece = world.Floating("Stone", new Vector2(0f, 10f));
        var boat = world.Boat!;
        var offsets = new List<float>();
        for (var i = 0; i < 12; i++)
        {
            // The submarine keeps 0.3 beside the piece: strength 0.8, a push of 0.32 per 0.1 s frame.
            world.Host.Do(() => boat.Transform.Position = piece.Transform.Position - new Vector3(0.3f, 0f, 0f));
            world.Host.Step(0.1f);
            offsets.Add(world.Host.Get(() => piece.DriftOffset.X));
        }
        // Recovery takes back 0.2 per frame before the push adds 0.32. The first frame has nothing
        // to recover and shows the full 0.32; the second gives 0.32 - 0.2 + 0.32 = 0.44. Pushing
        // first would leave 0.12 after the first frame.
        Assert.Equal(0.32f, offsets[0], 3);
        Assert.Equal(0.44f, offsets[1], 3);
        Assert.All(offsets, o => Assert.InRange(o, 0f, 0.8f + 1e-4f));
        // The net gain of 0.12 a frame reaches 0.8 in the fifth frame; from then on 0.8 - 0.2 +
        // 0.32 = 0.92 is cut back to the cap.
        Assert.Equal(0.8f, offsets[^1], 3);

        // At 0.75 or farther the push (at most 0.2 a frame) is undone by the recovery each frame.
        world.Host.Do(() => boat.Transform.Position = new Vector3(0f, 50f, 0f));
        // The drift of 0.8 runs back at 2 units a second, so 1 s is more than the 0.4 s it needs
        // before the next case.
        world.Host.Seconds(1f);
        for (var i = 0; i < 5; i++)
        {
            world.Host.Do(() => boat.Transform.Position = piece.Transform.Position - new Vector3(0.75f, 0f, 0f));
            world.Host.Step(0.1f);
            Assert.InRange(world.Host.Get(() => piece.DriftOffset.Length()), 0f, 0.2f + 1e-4f);
        }
    }

    [Fact]
    public void The_wake_stops_while_the_hose_sucks()
    {
        using var world = World();
        world.Host.Do(() => world.Vacuum!.SetSuctionEnabled(false));
        var piece = world.Floating("Stone", new Vector2(0f, 10f));
        var other = world.Spawn("Stone", Vector2.Zero);
        world.Host.Do(() =>
        {
            // A second piece on its way in makes the hose count as sucking while the tested piece
            // stays free.
            world.Vacuum!.AddInbound(other.Transform);
            // The same distance gives a push of 0.32 in one frame when the hose is idle, so a zero
            // offset shows that the wake is off.
            world.Boat!.Transform.Position = piece.Transform.Position - new Vector3(0.3f, 0f, 0f);
        });
        world.Host.Step(0.1f);
        Assert.Equal(Vector2.Zero, world.Host.Get(() => piece.DriftOffset));
    }

    [Fact]
    public void A_pull_hovers_half_a_second_then_homes_slowly_from_afar_and_fast_near_the_tip()
    {
        using var world = World(boatAt: new Vector2(0f, 0f));
        var piece = world.Floating("Stone", new Vector2(10f, 0f));
        var vacuumed = 0;
        // Sets the floating piece up again to attach the callback that counts its arrival.
        world.Host.Do(() => piece.InitInZone(world.Currency("Stone"), world.Boat, null, () => vacuumed++));
        var tip = world.Vacuum!.SuctionTip!;
        float Distance() => world.Host.Get(() => Vector3.Distance(piece.Transform.Position, tip.Position));

        world.Host.Do(() => piece.StartPull(world.Vacuum!));
        Assert.True(world.Host.Get(() => piece.IsBeingPulled));
        Assert.False(world.Host.Get(() => piece.IsCollectible));
        Assert.True(world.Vacuum.IsSucking);
        // 24 × 0.02 = 0.48 s, just short of the half second of hovering.
        for (var i = 0; i < 24; i++) world.Host.Step(0.02f);
        Assert.InRange(Distance(), 9.7f, 10.3f); // still hovering (sway and bob only)

        // 1.98 s have passed, 1.48 s of them homing at 2 units a second, so about 7 of the 10
        // units remain.
        world.Host.Seconds(1.5f);
        Assert.InRange(Distance(), 6.7f, 7.4f); // 2 units a second out here

        world.Host.Seconds(1.5f + 0.6f); // within 4 units from 3.5 s, then at most 0.64 s to the mouth
        // The total is now 4.33 s: 0.5 of hover, 3 for the six slow units and at most 0.64 near
        // the tip leave about 0.19 s for the suck-in.
        world.Host.Seconds(0.25f); // the suck-in
        Assert.Equal(1, vacuumed);
        Assert.False(world.Host.Get(() => piece.GameObject.ActiveSelf));
        Assert.Equal(1, world.Host.Get(() => world.Hold!.CountOf(CurrencyType.Stone)));
        Assert.Equal(1, world.Wallet("Stone")); // no HUD to fly to: credited at once
        Assert.False(world.Vacuum.IsSucking);
        Assert.Equal(1, world.Sounds("resource_vacuum"));
    }

    [Fact]
    public void A_pull_stopped_during_its_hover_floats_on_from_where_the_piece_is()
    {
        using var world = World(boatAt: new Vector2(0f, 0f));
        var piece = world.Floating("Stone", new Vector2(10f, 0f));
        world.Host.Do(() => piece.StartPull(world.Vacuum!));
        // Still inside the half second of hovering, so the piece has not begun to home.
        world.Host.Seconds(0.3f);
        var before = world.PositionOf(piece);
        world.Host.Do(() => piece.StopPull());
        Assert.True(world.Host.Get(() => piece.IsCollectible));
        Assert.False(world.Host.Get(() => piece.IsBeingPulled));
        Assert.False(world.Vacuum!.IsSucking);
        // In one millisecond sway and bob hardly move the piece, so a larger distance would mean
        // that it was re-anchored in the wrong place.
        world.Host.Step(0.001f);
        Assert.InRange(Vector2.Distance(before, world.PositionOf(piece)), 0f, 0.01f); // no jump by the sway
    }

    [Fact]
    public void A_claim_that_finds_no_room_floats_the_piece_again_still_counted()
    {
        // Room for one, and two pieces side by side: both are pulled, both reach the mouth in the same frame.
        using var world = World(capacity: 1f, boatAt: new Vector2(0f, 0f));
        var vacuumed = 0;
        var collected = 0;
        // This event is counted apart from the pieces' own callbacks: it is raised for both
        // claims, while the callback runs for the one that found room.
        world.Host.Do(() => world.Hold!.OnResourceCollected += (_, _) => collected++);
        var a = world.Floating("Stone", new Vector2(1f, 0f), () => vacuumed++);
        var b = world.Floating("Stone", new Vector2(1f, 0f), () => vacuumed++);
        // No pull is started by hand; the vacuum finds both pieces by itself, one unit from the
        // boat.
        world.Host.Seconds(1.5f);
        Assert.Equal(2, collected);
        Assert.Equal(1, vacuumed);
        Assert.Equal(1, world.Host.Get(() => world.Hold!.CountOf(CurrencyType.Stone)));
        var left = Assert.Single(new[] { a, b }, p => world.Host.Get(() => p.GameObject.ActiveSelf));
        Assert.True(world.Host.Get(() => left.IsCollectible));
        // The refused piece had already reached the mouth, so its full scale has to be restored
        // before it floats again.
        Assert.Equal(world.Host.Get(() => left.BaseScale), world.Host.Get(() => left.Transform.LocalScale));
        Assert.Equal(1, world.Wallet("Stone"));
    }

    [Fact]
    public void Touching_a_dug_piece_does_nothing()
    {
        using var world = World();
        var piece = world.Floating("Stone", new Vector2(5f, 5f));
        // Collect is the touch, which cashes in piles; a dug piece comes in through the hose and
        // stays active here.
        world.Host.Do(() => piece.Collect());
        Assert.True(world.Host.Get(() => piece.GameObject.ActiveSelf));
        Assert.Empty(world.Pulses);
    }

    [Fact]
    public void A_money_pile_touched_twice_credits_sounds_and_pulses_once()
    {
        using var world = World();
        var pile = world.Host.Get(() => PoolManager.Spawn<FloatingResource>(Game.Content.PickupContent.MoneyPile(), Vector3.Zero)!);
        var collected = 0;
        world.Host.Do(() => pile.InitAsCurrency(world.Currency("Money"), 25, new Vector3(2f, 1f, 0f), () => collected++, pop: true));
        world.Host.Seconds(0.9f);
        // Compared without tolerance, so a pile at rest must neither sway nor bob.
        Assert.Equal(new Vector2(2f, 1f), world.PositionOf(pile)); // popped, then jumped to its spot
        // Both touches fall in the same frame, so the first has to mark the pile as taken at once,
        // without waiting for a later step.
        world.Host.Do(() => { pile.Collect(); pile.Collect(); });
        Assert.Equal(25, world.Wallet("Money"));
        Assert.Equal(1, collected);
        Assert.Equal(1, world.Sounds("sfx_money_pile_collect"));
        Assert.Single(world.Pulses);
        Assert.False(world.Host.Get(() => pile.GameObject.ActiveSelf));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(7, 7)]
    public void An_experience_pile_grants_its_amount_only_above_zero_and_always_pulses(int amount, int gained)
    {
        using var world = World();
        var pile = world.Host.Get(() => PoolManager.Spawn<FloatingResource>(Game.Content.PickupContent.ExperiencePile(), Vector3.Zero)!);
        var collected = 0;
        world.Host.Do(() => pile.InitAsExperience(amount, Vector3.Zero, () => collected++, pop: false));
        // The gain is measured against the experience held just before the touch, so the starting
        // amount doesn't matter.
        var exp = world.Host.Get(() => ServiceProvider.GetService<ExperienceService>()!.Handler!.Exp);
        world.Host.Do(() => pile.Collect()); // during its jump: allowed
        Assert.Equal(exp + gained, world.Host.Get(() => ServiceProvider.GetService<ExperienceService>()!.Handler!.Exp));
        Assert.Single(world.Pulses);
        Assert.Equal(1, collected);
        // Even a pile worth nothing is used up by the touch and goes back to the pool.
        Assert.False(world.Host.Get(() => ObjectPool.Current.IsSpawned(pile.GameObject)));
    }

    [Fact]
    public void A_reused_piece_carries_nothing_from_its_last_life()
    {
        using var world = World();
        var template = Game.Content.PickupContent.MoneyPile();
        var pile = world.Host.Get(() => PoolManager.Spawn<FloatingResource>(template, Vector3.Zero)!);
        var first = 0;
        world.Host.Do(() => { pile.InitAsCurrency(world.Currency("Money"), 5, Vector3.Zero, () => first++, pop: false); pile.Collect(); });
        var again = world.Host.Get(() => PoolManager.Spawn<FloatingResource>(template, Vector3.Zero)!);
        // Without the same instance coming back, the checks below would say nothing about
        // leftovers.
        Assert.Same(pile, again);
        // The new life has no callback and no amount, so a kept one would show up in the counter
        // or in the wallet after the touch or the arrival.
        world.Host.Do(() => again.InitAsTransfer(new Vector3(3f, 0f, 0f), null, despawnOnArrival: true));
        world.Host.Do(() => again.Collect()); // a transfer piece ignores the touch
        world.Host.Seconds(0.5f);
        Assert.Equal(1, first);
        Assert.Equal(5, world.Wallet("Money"));
        Assert.False(world.Host.Get(() => again.GameObject.ActiveSelf)); // arrived and went back
    }
}
