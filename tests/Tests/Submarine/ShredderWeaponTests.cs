/*
 * Checks the drill: what a carve removes, how often it lands, and the recoil, heat, haptics and
 * material effects it sets off. Tests either call ManuelTickHit for one carve at a known moment,
 * or let the drill run and step the host. Ground comes from GroundFixture, placed by
 * GroundUnderBlades or by the test itself, and rocks are small ITargetRock classes defined here.
 * Results are read as pixel counts, recorded events and shader values.
 */
using System.Numerics;
using Engine;
using Engine.Haptics;
using Engine.Physics;
using Game.Content;
using Game.Framework;
using Game.Submarine;
using Game.World;
using Tests.World;

namespace Tests.Submarine;

public class ShredderWeaponTests
{
    /// <summary>
    /// Stands in for a rock and only records where it was hit. UsesGroundStamp is set by the test,
    /// so both kinds of rock run through the same check.
    /// </summary>
    private sealed class FakeRock : ITargetRock
    {
        public readonly List<Vector2> Hits = new();
        public bool UsesGroundStamp { get; init; }
        public void ReceiveLaserHit(Vector2 hitPosition) => Hits.Add(hitPosition);
    }

    /// <summary>A 4 × 4 unit block of ground around the blades, added after the boat settled, with the boat held still.</summary>
    private static GroundLayer GroundUnderBlades(BoatWorld w)
    {
        GroundLayer layer = null!;
        w.Do(() =>
        {
            // Keeps the recoil of a carve from moving the blades away from the block.
            w.Movement.SetMovementEnabled(false);
            var pivot = GroundFixture.Pivot(new Vector2(BoatWorld.BladesAhead, 0f));
            layer = GroundFixture.Layer(pivot.Transform, "Block", 128, 128, 32f, new Vector2(0.5f, 0.5f));
            GroundFixture.Service(pivot);
        });
        // Lets the new ground run for two frames before its pixels are counted.
        w.Host.Frames(2);
        return layer;
    }

    /// <summary>
    /// Chances of 0 and 1 leave nothing to luck, so a single carve decides the case.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void A_critical_carve_cuts_half_as_wide_again_punches_the_blades_2_5_times_harder_and_pulses_a_crit(float chance, bool critical)
    {
        using var w = new BoatWorld(BoatWorld.Stats(crit: chance));
        var layer = GroundUnderBlades(w);
        var results = new List<(Vector2 Size, bool Critical)>();
        var before = w.Get(() => layer.AlphaCount);
        w.Do(() =>
        {
            w.Drill.OnCarved += (_, size, crit) => results.Add((size, crit));
            // One carve, finished within the call: the event and the pixel loss are both read
            // before any frame is stepped.
            w.Drill.ManuelTickHit();
        });
        var removed = before - w.Get(() => layer.AlphaCount);

        var peak = 0f;
        // Steps of 4 ms follow the short punch closely enough to find its peak, taken as the
        // largest scale above 1.
        for (var t = 0f; t < 0.15f; t += 0.004f)
        {
            w.Host.Step(0.004f);
            peak = MathF.Max(peak, w.Get(() => w.Drill.Blades!.LocalScale.X) - 1f);
        }

        var (size, wasCritical) = Assert.Single(results);
        Assert.Equal(critical, wasCritical);
        var side = critical ? 0.75f : 0.5f; // the default 0.5 bite, times 1.5 when critical
        Assert.Equal(new Vector2(side, side), size);
        // A round bite of that diameter at 32 px per unit.
        var expected = MathF.PI * MathF.Pow(side * 32f / 2f, 2f);
        // A plain bite has a radius of 8 px and about 201 pixels, a critical one 12 px and about
        // 452. The 15 percent allows for pixels on the rim, and the two ranges do not overlap.
        Assert.InRange(removed, expected * 0.85f, expected * 1.15f);
        var strength = critical ? 0.375f : 0.15f;
        // Sampling may miss the exact top, so 60 percent is enough. For a critical carve that is
        // 0.225, still above the 0.15 a plain one can reach.
        Assert.InRange(peak, strength * 0.6f, strength + 1e-4f);
        Assert.Equal(critical ? 1 : 0, w.Pulses(HapticImpact.HeavyImpact));
        // Expected in both cases: the heavy pulse of a critical carve comes on top of the usual
        // light one.
        Assert.Equal(1, w.Pulses(HapticImpact.LightImpact));
    }

    [Fact]
    public void At_2_cuts_a_second_and_45_frames_a_second_a_carve_lands_every_23rd_frame()
    {
        using var w = new BoatWorld(BoatWorld.Stats(cutSpeed: 2f));
        var frames = new List<long>();
        w.Do(() =>
        {
            // Counts frames, not seconds, so the gaps are whole numbers and can be compared
            // exactly.
            w.Drill.OnCarved += (_, _, _) => frames.Add(Time.FrameCount);
            w.Drill.StartAttacking();
        });
        for (var i = 0; i < 100; i++) w.Host.Step(1f / 45f);
        // At 45 frames a second the 0.5 s interval is 22.5 frames, so a carve waits for the 23rd.
        // The half frame is not carried over, or gaps of 22 and 23 would alternate. Four carves in
        // 100 frames also mean that the first one does not land right at the start.
        Assert.Equal(4, frames.Count);
        Assert.All(frames.Zip(frames.Skip(1)), pair => Assert.Equal(23, pair.Second - pair.First));
    }

    [Fact]
    public void An_idle_boat_is_pushed_back_2_units_a_second_per_carve_and_a_steered_one_not_at_all()
    {
        using var w = new BoatWorld();
        w.Do(() => w.Drill.ManuelTickHit());
        // From the blades, ahead on +x, back toward the boat.
        Assert.Equal(new Vector2(-2f, 0f), w.Get(() => w.Movement.RecoilVelocity));

        w.Do(() =>
        {
            w.Movement.SetMoveInput(new Vector2(1f, 0f));
            // The idle carve's recoil is still there, so the check is for no change and not for
            // zero. No frame passes in between that could shrink it.
            var recoil = w.Movement.RecoilVelocity;
            w.Drill.ManuelTickHit();
            Assert.Equal(recoil, w.Movement.RecoilVelocity);
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rock_under_the_blades_is_hit_at_every_carve_whether_or_not_the_stamp_carves_it(bool usesStamp)
    {
        using var w = new BoatWorld();
        var rock = new FakeRock { UsesGroundStamp = usesStamp };
        w.Do(() =>
        {
            // No frame is stepped after this, so both carves meet the target given here.
            w.Drill.SetTarget(new Vector2(1f, 0f), rock);
            w.Drill.ManuelTickHit();
            w.Drill.ManuelTickHit();
        });
        Assert.Equal(2, rock.Hits.Count);
        // The rock is told where the blades are, BladesAhead on x.
        Assert.All(rock.Hits, h => Assert.Equal(BoatWorld.BladesAhead, h.X, 3));
    }

    [Fact]
    public void The_stamp_leaves_rocks_that_are_not_carved_by_it_and_layers_the_player_may_not_dig()
    {
        using var w = new BoatWorld();
        GroundLayer locked = null!, open = null!;
        Engine.Destructible.DestructibleSprite rock = null!;
        w.Do(() =>
        {
            w.Movement.SetMovementEnabled(false);
            var pivot = GroundFixture.Pivot(new Vector2(BoatWorld.BladesAhead, 0f));
            open = GroundFixture.Layer(pivot.Transform, "Open", 64, 64, 32f, new Vector2(0.5f, 0.5f));
            locked = GroundFixture.Layer(pivot.Transform, "Locked", 64, 64, 32f, new Vector2(0.5f, 0.5f));
            // Both layers have the same size and place, so the required level is the only
            // difference that can spare this one.
            locked.data!.requiredLevel = 3;
            GroundFixture.Service(pivot);
            // A rock is a destructible of its own, outside the ground layers.
            var rockObject = new GameObject("Rock") { Layer = GroundContent.RegisterPhysicsLayer() };
            // Same spot as the two layers, so the stamp reaches the rock as well and only its
            // UsesGroundStamp can keep it whole.
            rockObject.Transform.Position = new Vector3(BoatWorld.BladesAhead, 0f, 0f);
            var tex = GroundFixture.Solid(64, 64, new Color32(120, 120, 130, 255));
            rockObject.AddComponent<Engine.Graphics.SpriteRenderer>(r => r.Sprite = new Engine.Graphics.Sprite(tex, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 32f));
            rock = rockObject.AddComponent<Engine.Destructible.DestructibleSprite>();
            rockObject.AddComponent<StampProofRock>();
        });
        w.Host.Frames(2);
        var counts = w.Get(() => (open.AlphaCount, locked.AlphaCount, rock.SolidCount));
        w.Do(() => w.Drill.ManuelTickHit());
        // Shows that the stamp did land. Without this, the two unchanged counts below could simply
        // mean that it missed.
        Assert.True(w.Get(() => open.AlphaCount) < counts.Item1);
        Assert.Equal(counts.Item2, w.Get(() => locked.AlphaCount));
        Assert.Equal(counts.Item3, w.Get(() => rock.SolidCount));
    }

    /// <summary>A rock the drill's stamp must not carve (its own hits break it).</summary>
    private sealed class StampProofRock : Behaviour, ITargetRock
    {
        public bool UsesGroundStamp => false;
        public void ReceiveLaserHit(Vector2 hitPosition) { }
    }

    [Fact]
    public void A_carve_into_a_locked_layer_digs_nothing_overheats_at_once_and_throws_the_boat_back_12_with_the_stick_locked()
    {
        using var w = new BoatWorld(world: () =>
        {
            // The layer is 64 px wide at 32 px per unit, so it spans x from 1.2 to 3.2, ahead of
            // the boat.
            var pivot = GroundFixture.Pivot(new Vector2(2.2f, 0f));
            var layer = GroundFixture.Layer(pivot.Transform, "Clay", 64, 128, 32f, new Vector2(0.5f, 0.5f));
            layer.data!.requiredLevel = 2;
            GroundFixture.Service(pivot);
        });
        var clay = w.Get(() => EngineObject.FindFirstObjectByType<GroundLayer>()!);
        var before = w.Get(() => clay.AlphaCount);
        var overheats = 0;
        w.Do(() => w.Heat.OnOverheated += () => overheats++);
        w.Host.Frames(3);
        Assert.True(w.Get(() => w.Detector.CurrentTargetLocked));
        // Steps until the first overheat, for at most 40 frames, then stops so that recoil and
        // lock are read while fresh.
        Assert.True(w.Host.Until(() => overheats > 0, 40));
        Assert.Equal(before, w.Get(() => clay.AlphaCount));
        // The pattern also fails on a null tween, which is the state if the layer never flashed.
        Assert.True(w.Get(() => clay.lockedFlashTween is { IsPlaying: true }));
        // Thrown back from the target (ahead on +x) at 12, less what one step took off; the stick locked 0.4 s.
        var recoil = w.Get(() => w.Movement.RecoilVelocity);
        // One physics step of 0.02 s takes 8 × 0.02 = 0.16 off the recoil, so it lies between
        // 11.84 and 12.
        Assert.InRange(-recoil.X, 12f - 8f * 0.02f - 1e-3f, 12f);
        // The same single step leaves at least 0.38 s of the lock.
        Assert.InRange(w.Get(() => w.Movement.ControlLockRemaining), 0.38f - 1e-3f, 0.4f);
    }

    [Fact]
    public void A_cut_speed_upgrade_cools_the_drill_at_once_and_takes_the_new_interval()
    {
        using var w = new BoatWorld(BoatWorld.Stats(cutSpeedLevels: new[] { 4f, 5f }));
        w.Do(() =>
        {
            // Fills the heat to its maximum first, so that the upgrade has an overheated drill to
            // cool.
            w.Heat.AddHeat(w.Heat.MaxHeat);
            var stats = w.Boat.StatHandler!;
            // Level 1 is the second entry, 5 cuts a second, which makes the interval 1 / 5 = 0.2
            // s. No frame is stepped afterwards, so cooling, interval and tint must all change
            // within this call.
            stats.SetLevel(stats.GetStat(StatKeys.ShredderCutSpeed)!, 1);
        });
        Assert.False(w.Get(() => w.Heat.IsOverheated));
        Assert.Equal(0f, w.Get(() => w.Heat.CurrentHeat));
        Assert.Equal(0.2f, w.Get(() => w.Drill.HitInterval), 4);
        Assert.Equal(0f, w.Get(() => w.Drill.BodyMaterial!.GetFloat(ShredderWeapon.AlphaTintFade)));
    }

    [Fact]
    public void A_restart_right_after_a_stop_keeps_the_blades_shivering_and_an_overheat_pulses_the_body_until_cool()
    {
        using var w = new BoatWorld(BoatWorld.Stats(durability: 3f));
        w.Do(() =>
        {
            w.Drill.StartAttacking();
            // Stopping lets the shiver fade out. The restart has to cancel that fade, or it would
            // run on and leave the blades still while the drill works.
            w.Drill.StopAttacking();
            w.Drill.StartAttacking();
        });
        w.Host.Seconds(0.2f);
        Assert.Equal(1f, w.Get(() => w.Drill.BladeMaterial!.GetFloat(ShredderWeapon.VibrateFade)));

        Assert.True(w.Get(() => w.Drill.BodyMaterial!.IsKeywordEnabled(ShredderWeapon.AlphaTintKeyword)));
        // As much heat as the durability of 3, so the drill overheats whatever it had already
        // gathered.
        w.Do(() => w.Heat.AddHeat(3f));
        var seen = new List<float>();
        // The tint rises and falls, so it is sampled over 20 frames, about a third of a second,
        // and judged by its highest value.
        for (var i = 0; i < 20; i++)
        {
            w.Host.Step();
            seen.Add(w.Get(() => w.Drill.BodyMaterial!.GetFloat(ShredderWeapon.AlphaTintFade)));
        }
        Assert.True(seen.Max() > 0.8f, "the body never pulsed");
        // About 0.73 s after the overheat the drill must be cool, and both the body's tint and the
        // blades' outline must be back at exactly 0 with no pulse left running.
        w.Host.Seconds(0.4f);
        Assert.False(w.Get(() => w.Heat.IsOverheated));
        Assert.Equal(0f, w.Get(() => w.Drill.BodyMaterial!.GetFloat(ShredderWeapon.AlphaTintFade)));
        Assert.Equal(0f, w.Get(() => w.Drill.BladeMaterial!.GetFloat(ShredderWeapon.InnerOutlineFade)));
    }
}
