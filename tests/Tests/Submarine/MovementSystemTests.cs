/*
 * Checks how the boat's movement turns stick input, recoil, control locks and teleports into
 * velocity, position and heading. A test builds its own BoatWorld, changes the movement system
 * inside w.Do, lets simulated time pass through w.Host and reads the outcome with w.Get. Calls
 * grouped in one w.Do have no frame stepped between them, so they take effect together on the next
 * step.
 */
using System.Numerics;
using Engine;

namespace Tests.Submarine;

public class MovementSystemTests
{
    private const float Step = 0.02f;

    private static Vector2 Velocity(BoatWorld w) => w.Get(() => w.Movement.Body!.Velocity);
    /// <summary>
    /// Measured as the signed angle from 0, so full turns drop out and straight up reads 90.
    /// </summary>
    private static float Heading(BoatWorld w) => w.Get(() => Mathf.DeltaAngle(0f, w.Boat.Transform.Rotation));

    [Fact]
    public void Full_stick_moves_at_the_stat_speed_and_a_control_lock_takes_the_stick_away_while_the_recoil_still_moves_the_body()
    {
        using var w = new BoatWorld(BoatWorld.Stats(speed: 5f));
        w.Do(() => w.Movement.SetMoveInput(new Vector2(1f, 0f)));
        w.Host.Frames(3);
        Assert.Equal(new Vector2(5f, 0f), Velocity(w));

        w.Do(() =>
        {
            // The recoil points along y and the stick along x, so the two can be told apart in one
            // velocity. At 8 units per second of decay, 4 is still about 1 when the loop ends,
            // which keeps v.Y above zero throughout.
            w.Movement.ApplyRecoil(new Vector2(0f, 4f));
            w.Movement.LockControl(0.4f);
        });
        for (var t = 0f; t < 0.38f; t += 1f / 60f)
        {
            w.Host.Step();
            var v = Velocity(w);
            Assert.Equal(0f, v.X, 3);
            Assert.True(v.Y > 0f);
        }
        // Carries the time past the 0.4 s lock, to about 0.48 s. Some recoil may be left on y, so
        // only x is compared.
        w.Host.Seconds(0.1f);
        Assert.Equal(5f, Velocity(w).X, 3);
    }

    [Theory]
    [InlineData(0.3f, 0.2f, 0.3f)]
    [InlineData(0.1f, 0.4f, 0.4f)]
    public void A_lock_keeps_the_longer_of_what_remains_and_what_is_asked(float remaining, float asked, float expected)
    {
        using var w = new BoatWorld();
        w.Do(() =>
        {
            w.Movement.LockControl(remaining);
            // The second call neither adds to the first nor replaces a longer one: 0.1 then 0.4
            // gives 0.4, not 0.5, and 0.3 then 0.2 stays 0.3.
            w.Movement.LockControl(asked);
        });
        Assert.Equal(expected, w.Get(() => w.Movement.ControlLockRemaining), 4);
    }

    [Fact]
    public void A_recoil_of_12_shrinks_by_8_per_second_and_is_gone_after_one_and_a_half_seconds()
    {
        using var w = new BoatWorld();
        w.Do(() => w.Movement.ApplyRecoil(new Vector2(12f, 0f)));
        // 12 - 8 × 1.45 = 0.4 is left here; the range leaves room for where the physics steps
        // fall.
        w.Host.Seconds(1.45f);
        Assert.InRange(Velocity(w).X, 0.1f, 0.6f);
        w.Host.Seconds(0.1f);
        // Exactly zero, so the last step of the decay stops at rest and does not push the boat the
        // other way.
        Assert.Equal(Vector2.Zero, Velocity(w));
    }

    [Fact]
    public void The_boat_never_rises_above_the_water_surface()
    {
        using var w = new BoatWorld();
        w.Do(() =>
        {
            // 49 is the highest y the boat may reach, so a stick pushed up from there must give no
            // upward velocity.
            w.Movement.Teleport(new Vector2(0f, 49f));
            w.Movement.SetMoveInput(new Vector2(0f, 1f));
        });
        w.Host.Frames(3);
        Assert.Equal(0f, Velocity(w).Y);
        Assert.Equal(49f, w.Get(() => w.Boat.Transform.Position.Y), 3);

        w.Do(() =>
        {
            // Puts the body above the limit directly, with the stick at rest, to show that the
            // height is held without any input.
            w.Movement.Body!.Position = new Vector2(0f, 49.2f);
            w.Movement.SetMoveInput(Vector2.Zero);
        });
        w.Host.Frames(3);
        Assert.Equal(49f, w.Get(() => w.Boat.Transform.Position.Y), 3);
    }

    [Fact]
    public void While_digging_a_new_heading_freezes_the_turn_for_a_second_and_only_a_change_of_more_than_45_degrees_renews_it()
    {
        using var w = new BoatWorld();
        w.Do(() =>
        {
            w.Movement.SetDigging(true);
            w.Movement.SetMoveInput(new Vector2(0f, 1f));
        });
        // Still inside the one second freeze. The next waits reach 1.2 s, where the turn has
        // begun, and 1.7 s, where it is complete.
        w.Host.Seconds(0.9f);
        Assert.Equal(0f, Heading(w), 2);
        w.Host.Seconds(0.3f);
        Assert.True(Heading(w) > 10f, "the turn never came");
        w.Host.Seconds(0.5f);
        Assert.Equal(90f, Heading(w), 1);

        // 30 degrees off the heading that started the freeze: no new freeze, the nose follows.
        w.Do(() => w.Movement.SetMoveInput(Mathf.Rotate(new Vector2(1f, 0f), 120f)));
        // Much shorter than a freeze, so a renewed one would still show 90 here.
        w.Host.Seconds(0.3f);
        Assert.Equal(120f, Heading(w), 1);

        // 60 degrees off it: frozen again.
        w.Do(() => w.Movement.SetMoveInput(Mathf.Rotate(new Vector2(1f, 0f), 150f)));
        // The freeze began at 90, so 150 is 60 degrees off. Measured from the latest stick heading
        // of 120 it would be only 30 and nothing would freeze.
        w.Host.Seconds(0.5f);
        Assert.Equal(120f, Heading(w), 1);
        w.Host.Seconds(0.8f);
        Assert.Equal(150f, Heading(w), 1);
    }

    [Fact]
    public void A_stick_of_length_0_1_neither_turns_the_boat_nor_counts_as_moving()
    {
        using var w = new BoatWorld();
        var states = new List<bool>();
        w.Do(() =>
        {
            w.Movement.OnMoveStateChange += states.Add;
            w.Movement.SetMoveInput(new Vector2(0f, 0.1f));
        });
        w.Host.Seconds(0.5f);
        Assert.Empty(states);
        Assert.False(w.Get(() => w.Movement.HasMoveInput));
        Assert.Equal(0f, Heading(w));

        // Just over the 0.1 threshold. No frame is stepped before the check, so the event comes
        // from within SetMoveInput.
        w.Do(() => w.Movement.SetMoveInput(new Vector2(0f, 0.11f)));
        Assert.Equal(new[] { true }, states);
    }

    [Fact]
    public void Turning_from_right_to_left_mirrors_the_picture_once_and_a_nose_straight_up_does_not()
    {
        using var w = new BoatWorld();
        // Facing left is a half turn, which would leave the picture upside down; a negative y
        // scale sets it upright again.
        float ScaleY() => w.Get(() => w.Boat.Transform.LocalScale.Y);

        // Straight up: the nose's x is within the dead zone, nothing mirrors.
        w.Do(() => w.Movement.SetMoveInput(new Vector2(0f, 1f)));
        w.Host.Seconds(0.8f);
        Assert.Equal(90f, Heading(w), 1);
        Assert.Equal(1f, ScaleY());

        w.Do(() => w.Movement.SetMoveInput(new Vector2(-1f, 0f)));
        w.Host.Seconds(1f);
        Assert.Equal(-1f, ScaleY(), 3);
        Assert.Equal(-1, w.Get(() => w.Movement.FacingSign));
    }

    [Fact]
    public void Disabled_steering_holds_the_boat_still_and_a_teleport_leaves_no_lock_or_recoil()
    {
        using var w = new BoatWorld();
        var states = new List<bool>();
        w.Do(() =>
        {
            w.Movement.OnMoveStateChange += states.Add;
            w.Movement.SetMoveInput(new Vector2(1f, 0f));
            w.Movement.ApplyRecoil(new Vector2(0f, 5f));
            // Comes last, so it has both a moving stick and a live recoil to clear. It also
            // reports the stop, hence true and then false.
            w.Movement.SetMovementEnabled(false);
        });
        w.Host.Frames(3);
        Assert.Equal(new[] { true, false }, states);
        Assert.Equal(Vector2.Zero, Velocity(w));
        Assert.Equal(Vector2.Zero, w.Get(() => w.Movement.RecoilVelocity));

        w.Do(() =>
        {
            w.Movement.SetMovementEnabled(true);
            w.Movement.ApplyRecoil(new Vector2(3f, 0f));
            w.Movement.LockControl(1f);
            // Must follow the recoil and the lock, since the test is that a teleport wipes both.
            w.Movement.Teleport(new Vector2(4f, -2f));
        });
        w.Host.Frames(2);
        Assert.True(Vector2.Distance(new Vector2(4f, -2f), w.Get(() => w.Boat.Transform.Position.XY())) < 1e-4f);
        Assert.Equal(0f, w.Get(() => w.Movement.ControlLockRemaining));
        // Zero also shows that the stick input given before steering was disabled does not come
        // back when it is enabled again.
        Assert.Equal(Vector2.Zero, Velocity(w));
    }
}
