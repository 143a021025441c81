/*
 * Checks what the player sees and hears of the boat: propeller, lamp, motor hum, and the body's
 * reaction to damage and death. WithPresentation adds these parts to a BoatWorld's boat and hands
 * back accessors for them. The tests then act on the movement system, the lamp or the health
 * system, advance the host's clock, and compare angles, volumes, scales or recorded events with
 * the expected timing.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Graphics;
using Game.Content.Audio;
using Game.Submarine;

namespace Tests.Submarine;

public class PresentationTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The parts are created inside the callback given to BoatWorld, and a lambda cannot assign out
    /// parameters. The callback therefore fills locals, and the returned functions read those
    /// locals when called.
    /// </summary>
    private static BoatWorld WithPresentation(out Func<AnimationHandler> animation, out Func<BoatLamp> lamp, out Func<AudioSource> hum)
    {
        AnimationHandler? a = null;
        BoatLamp? l = null;
        AudioSource? s = null;
        var w = new BoatWorld(boat: root =>
        {
            var propeller = new GameObject("Propeller", root.Transform);
            propeller.AddComponent<SpriteRenderer>();
            // Four frames, so one frame stands for a quarter turn of the propeller.
            var frames = Enumerable.Range(0, 4).Select(i => new Sprite(new Texture2D(2, 2, "p" + i), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), 100f, "p" + i)).ToArray();
            a = root.AddComponent<AnimationHandler>(h => { h.propeller = propeller.Transform; h.propellerFrames = frames; h.body = root.Transform; });
            var light = new GameObject("Lamp", root.Transform).AddComponent<Light2D>();
            l = light.GameObject.AddComponent<BoatLamp>(b => b.lamp = light);
            s = root.AddComponent<AudioSource>(x => x.Clip = SoundLibrary.PropellerLoop);
            root.AddComponent<PropellerAudioHandler>(p => p.audioSource = s);
        });
        animation = () => a!;
        lamp = () => l!;
        hum = () => s!;
        return w;
    }

    [Theory]
    [InlineData(true, false, 2.5f)]
    [InlineData(false, false, 0.5f)]
    [InlineData(true, true, 0f)]
    public void The_propeller_turns_two_and_a_half_times_a_second_while_moving_once_in_two_idle_and_not_at_all_when_suspended(bool moving, bool suspended, float turnsPerSecond)
    {
        using var w = WithPresentation(out var animation, out _, out _);
        w.Do(() =>
        {
            if (moving) w.Movement.SetMoveInput(new Vector2(1f, 0f));
            if (suspended) animation().SuspendPropeller();
        });
        // Read after the input and the suspension are set, so the measured second holds one state
        // only. In the third case suspension wins over a moving stick.
        var from = w.Get(() => animation().PropellerAngle);
        w.Host.Seconds(1f);
        // The angle falls as the propeller turns, so start minus end is positive. It is not
        // wrapped at 360: two and a half turns must read as 900 degrees, or the result would be
        // 0.5.
        var turns = (from - w.Get(() => animation().PropellerAngle)) / 360f;
        Assert.Equal(turnsPerSecond, turns, 1);
    }

    /// <summary>
    /// Frames advance as the angle falls, 90 degrees to a frame, rounded down within the turn. -359
    /// is still in the last quarter, frame 3; -900 is two turns and a half, frame 2; +90 equals
    /// -270, frame 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-90f, 1)]
    [InlineData(-359f, 3)]
    [InlineData(-720f - 180f, 2)]
    [InlineData(90f, 3)]
    public void The_propeller_shows_the_frame_of_its_turn_about_the_shaft(float angle, int frame) =>
        Assert.Equal(frame, AnimationHandler.FrameOf(angle, 4));

    [Fact]
    public void The_lamp_goes_off_then_toggles_four_times_at_0_06_seconds_and_stays_on_and_off_is_at_once()
    {
        using var w = WithPresentation(out _, out var lamp, out _);
        var seen = new List<(double At, bool On)>();
        w.Do(() => lamp().TurnOn());
        var start = w.Host.Clock.GameTimeD;
        // 32 steps of 0.01 s cover 0.32 s, past the last toggle at 0.24 s, so an extra toggle soon
        // after it would be caught.
        for (var i = 0; i < 32; i++)
        {
            var on = w.Get(() => lamp().IsOn);
            // Only changes are stored, and the sample is taken before the step, so the first entry
            // is the state at time 0.
            if (seen.Count == 0 || seen[^1].On != on) seen.Add((w.Host.Clock.GameTimeD - start, on));
            w.Host.Step(0.01f);
        }
        // On at once (the first toggle), then off, on, off 0.06 s apart, then on to stay at 0.24 s.
        Assert.Equal(new[] { true, false, true, false, true }, seen.Select(s => s.On));
        // A toggle can only be noticed at a sample, so times may be one 0.01 s step off; the
        // tolerance is just above that.
        Assert.Equal(new[] { 0.0, 0.06, 0.12, 0.18, 0.24 }, seen.Select(s => Math.Round(s.At / 0.01) * 0.01), new ToleranceComparer(0.011));
        Assert.False(w.Get(() => lamp().IsFlickering));

        w.Do(() => lamp().TurnOn());
        w.Host.Seconds(0.1f);
        w.Do(() => lamp().TurnOn()); // restarts the flicker
        w.Host.Seconds(0.2f);
        // 0.3 s after the first TurnOn its flicker would be over, but only 0.2 s have passed since
        // the second, so the lamp still flickers.
        Assert.True(w.Get(() => lamp().IsFlickering));
        w.Do(() => lamp().TurnOff());
        // Longer than a whole flicker, so a toggle left over from the interrupted one would have
        // switched the lamp back on.
        w.Host.Seconds(0.3f);
        Assert.False(w.Get(() => lamp().IsOn));
    }

    private sealed class ToleranceComparer(double tolerance) : IEqualityComparer<double>
    {
        public bool Equals(double a, double b) => Math.Abs(a - b) <= tolerance;
        /// <summary>
        /// Equal values must share a hash code. Nearness within a tolerance allows no finer hash,
        /// so one constant serves for everything.
        /// </summary>
        public int GetHashCode(double obj) => 0;
    }

    [Fact]
    public void The_hum_fades_in_with_the_stick_fades_out_and_stops_only_after_a_finished_fade_and_a_restart_in_the_fade_keeps_it_playing()
    {
        using var w = WithPresentation(out _, out _, out var hum);
        Assert.False(w.Get(() => hum().IsPlaying));
        // The setup assigns only the clip, so looping does not depend on whoever builds the
        // source.
        Assert.True(w.Get(() => hum().Loop));

        w.Do(() => w.Movement.SetMoveInput(new Vector2(1f, 0f)));
        w.Host.Seconds(0.2f);
        Assert.True(w.Get(() => hum().IsPlaying));
        Assert.InRange(w.Get(() => hum().Volume), 0.1f, 0.5f);
        w.Host.Seconds(0.25f);
        Assert.Equal(0.6f, w.Get(() => hum().Volume), 3);

        // Released and steered again halfway through the fade-out: still playing, back up from where it was.
        w.Do(() => w.Movement.SetMoveInput(Vector2.Zero));
        w.Host.Seconds(0.25f);
        var halfway = w.Get(() => hum().Volume);
        Assert.InRange(halfway, 0.1f, 0.5f);
        w.Do(() => w.Movement.SetMoveInput(new Vector2(1f, 0f)));
        w.Host.Step();
        Assert.True(w.Get(() => hum().IsPlaying));
        // One step after the restart the volume is still near the halfway value. A fade that began
        // again from silence would fall below this range, as halfway is at least 0.1.
        Assert.InRange(w.Get(() => hum().Volume), halfway - 0.01f, halfway + 0.05f);
        w.Host.Seconds(0.5f);
        Assert.Equal(0.6f, w.Get(() => hum().Volume), 3);

        w.Do(() => w.Movement.SetMoveInput(Vector2.Zero));
        // The fade-out must still be running at 0.45 s and be finished by 0.55 s, so the source is
        // stopped by the end of the fade and not by the release.
        w.Host.Seconds(0.45f);
        Assert.True(w.Get(() => hum().IsPlaying));
        w.Host.Seconds(0.1f);
        Assert.False(w.Get(() => hum().IsPlaying));
        Assert.Equal(0f, w.Get(() => hum().Volume));
    }

    [Fact]
    public void Damage_takes_health_down_to_a_single_death_after_which_healing_is_ignored()
    {
        using var w = WithPresentation(out var animation, out _, out _);
        var changes = new List<(float, float)>();
        var deaths = 0;
        w.Do(() =>
        {
            var health = w.Boat.HealthSystem!;
            health.OnHealthChange += (c, m) => changes.Add((c, m));
            health.OnDead += () => deaths++;
            health.TakeDamage(30);
            health.TakeDamage(30);
            health.TakeDamage(30);
            // Only 10 health is left, so this hit is cut off at 0 instead of reaching -10. The
            // next hit and the heal then raise no event, which leaves four changes.
            health.TakeDamage(20);
            health.TakeDamage(5);
            health.Heal(50);
        });
        Assert.Equal(new[] { (70f, 100f), (40f, 100f), (10f, 100f), (0f, 100f) }, changes);
        Assert.Equal(1, deaths);
        Assert.True(w.Get(() => w.Boat.HealthSystem!.IsDead));
        // The death path takes the controls away.
        Assert.False(w.Get(() => w.Boat.InputHandler!.IsInputEnabled));
        Assert.False(w.Get(() => w.Movement.IsMovementEnabled));
        Assert.True(w.Get(() => animation().IsDead));
    }

    [Fact]
    public void Healing_to_full_is_one_change_and_no_punch_while_a_hit_punches_the_body()
    {
        using var w = WithPresentation(out _, out _, out _);
        var changes = new List<(float, float)>();
        w.Do(() =>
        {
            var health = w.Boat.HealthSystem!;
            health.TakeDamage(20);
            // Subscribed after the hit, so only the heal is recorded: 80 + 50 is capped at 100 and
            // reported once.
            health.OnHealthChange += (c, m) => changes.Add((c, m));
            health.Heal(50);
        });
        Assert.Equal(new[] { (100f, 100f) }, changes);
        // The 20 damage above punched the body too; this wait lets that punch end before the scale
        // is compared.
        w.Host.Seconds(0.3f);
        Assert.Equal(Vector3.One, w.Get(() => w.Boat.Transform.LocalScale));

        w.Do(() => w.Boat.HealthSystem!.TakeDamage(10));
        // Early enough to catch the scale in mid-punch. By 0.35 s it must be back at exactly one,
        // so repeated hits cannot leave the boat resized.
        w.Host.Seconds(0.05f);
        Assert.NotEqual(Vector3.One, w.Get(() => w.Boat.Transform.LocalScale));
        w.Host.Seconds(0.3f);
        Assert.Equal(Vector3.One, w.Get(() => w.Boat.Transform.LocalScale));
    }
}
