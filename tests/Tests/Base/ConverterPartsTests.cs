/*
 * Runs the converter's moving parts on their own in small headless scenes: the drain bar, the
 * gears, and the pipe with the bodies that ride it. The builders Bar, Gears and Pipe make a scene
 * and hand back its host with the parts under test, and the test disposes the host. Parts are
 * driven inside host.Do, and time passes only through host.Step, Seconds or Until. A check made
 * right after a Do therefore sees the immediate effect, and one made after Seconds sees the
 * animated one.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Engine.Pooling;
using Engine.Splines;
using Engine.UI;
using Game.Economy;
using Tests.Core;

namespace Tests.Base;

public class ConverterPartsTests
{
    // ---- drain bar ----

    private static (HeadlessHost Host, ConverterFillBar Bar, Image Fill) Bar(Vector3 authoredScale)
    {
        // Both locals are filled by the scene callback, which has to run inside TestScenes.Host,
        // because the tuple copies them as soon as that call returns.
        ConverterFillBar bar = null!;
        Image fill = null!;
        var host = TestScenes.Host(_ =>
        {
            var canvas = new GameObject("Canvas", new RectTransform()).AddComponent<Canvas>();
            var root = new GameObject("Bar", new RectTransform(new Vector2(200, 30)), canvas.Transform);
            root.Transform.LocalScale = authoredScale;
            fill = new GameObject("Fill", new RectTransform(new Vector2(200, 30)), root.Transform).AddComponent<Image>(i => i.Type = ImageType.Filled);
            bar = root.AddComponent<ConverterFillBar>(b => b.fillImage = fill);
        });
        return (host, bar, fill);
    }

    /// <summary>
    /// Half of the 1.5 s plan leaves the fill at 0.5, compared to one decimal so a frame of drift
    /// passes. Another 0.8 s makes 1.55 s, past the end, so the fill must be exactly 0 and the
    /// draining flag off.
    /// </summary>
    [Fact]
    public void The_bar_starts_hidden_pops_in_full_and_drains_linearly_over_the_planned_time()
    {
        var (host, bar, fill) = Bar(new Vector3(2, 2, 1));
        using var _ = host;
        host.Step();
        Assert.Equal(Vector3.Zero, bar.Transform.LocalScale);
        host.Do(() => bar.Open(1.5f));
        Assert.Equal(1f, fill.FillAmount);
        host.Seconds(0.75f);
        Assert.Equal(0.5f, fill.FillAmount, 1);
        Assert.Equal(new Vector3(2, 2, 1), bar.Transform.LocalScale); // back to its authored scale
        host.Seconds(0.8f);
        Assert.Equal(0f, fill.FillAmount);
        Assert.False(bar.IsDraining);
    }

    [Theory]
    [InlineData(0f)] // drains over a ten-thousandth of a second: empty on the next frame
    [InlineData(-3f)]
    public void A_bar_opened_for_no_time_is_empty_on_the_next_frame(float duration)
    {
        var (host, bar, fill) = Bar(Vector3.One);
        using var _ = host;
        host.Step();
        host.Do(() => bar.Open(duration));
        host.Step();
        Assert.Equal(0f, fill.FillAmount);
    }

    [Fact]
    public void Closing_keeps_the_fill_where_it_was_and_shrinks_the_bar_and_a_zero_scale_bar_opens_to_one()
    {
        var (host, bar, fill) = Bar(Vector3.Zero);
        using var _ = host;
        host.Step();
        host.Do(() => bar.Open(2f));
        host.Seconds(0.5f);
        Assert.Equal(Vector3.One, bar.Transform.LocalScale);
        host.Do(bar.Close);
        // Read after Close and compared again half a second later, which shows that closing stops
        // the drain. Half a second of a 2 s plan uses a quarter, so the kept fill is about 0.75.
        var kept = fill.FillAmount;
        host.Seconds(0.5f);
        Assert.Equal(kept, fill.FillAmount);
        Assert.InRange(kept, 0.7f, 0.8f);
        Assert.Equal(Vector3.Zero, bar.Transform.LocalScale);
    }

    // ---- gears ----

    private static (HeadlessHost Host, ConverterGears Gears, Transform[] Wheels) Gears()
    {
        ConverterGears gears = null!;
        // Three wheels go into four slots, since slot 1 is left empty: wheels[1] sits in slot 2
        // and wheels[2] in slot 3. Directions and PulseTweens are indexed by slot, not by wheel.
        var wheels = new Transform[3];
        var host = TestScenes.Host(_ =>
        {
            for (var i = 0; i < wheels.Length; i++)
            {
                wheels[i] = new GameObject("Gear" + i).Transform;
                wheels[i].LocalScale = new Vector3(0.5f, 0.5f, 1);
            }
            // An empty entry is allowed and skipped.
            gears = new GameObject("Gears").AddComponent<ConverterGears>(g => g.gears = new Transform?[] { wheels[0], null, wheels[1], wheels[2] });
        });
        return (host, gears, wheels);
    }

    [Fact]
    public void Spinning_gears_turn_at_180_degrees_a_second_each_its_own_way_and_pulse_out_of_step()
    {
        var (host, gears, wheels) = Gears();
        using var _ = host;
        host.Step();
        host.Do(() => gears.SetSpinning(true));
        host.Seconds(1f);
        var dirs = gears.Directions;
        Assert.All(dirs, d => Assert.True(d is 1f or -1f));
        Assert.Equal(180f * dirs[0], wheels[0].LocalRotation, 0);
        Assert.Equal(180f * dirs[3], wheels[2].LocalRotation, 0);
        // Each pulse started at its own point of its own loop: no two gears are at the same place.
        var elapsed = new[] { 0, 2, 3 }.Select(i => gears.PulseTweens[i]!.Elapsed).ToArray();
        Assert.Equal(3, elapsed.Distinct().Count());
        // The pulse only grows a gear, by up to 18 percent: 0.5 swells to at most 0.59. The next
        // check asks for one gear visibly above its rest size, so pulses that never ran would
        // fail.
        Assert.All(wheels, w => Assert.InRange(w.LocalScale.X, 0.5f, 0.5f * 1.18f + 1e-4f));
        Assert.Contains(wheels, w => w.LocalScale.X > 0.5f + 1e-4f);

        var first = gears.PulseTweens[0];
        host.Do(() => gears.SetSpinning(true)); // a second switch-on changes nothing
        Assert.Same(first, gears.PulseTweens[0]);

        host.Do(() => gears.SetSpinning(false));
        // Switching off freezes the angle where it is but returns the scale to the authored one,
        // and the old tween has to be ended too, or it would go on scaling the gear.
        var angle = wheels[0].LocalRotation;
        host.Seconds(0.5f);
        Assert.Equal(angle, wheels[0].LocalRotation);
        Assert.All(wheels, w => Assert.Equal(new Vector3(0.5f, 0.5f, 1), w.LocalScale));
        Assert.False(first!.IsActive);
    }

    // ---- pipes and bodies ----

    private sealed class PipeRig
    {
        public HeadlessHost Host = null!;
        public PipeFlow Pipe = null!;
        public Template BodyTemplate = null!;
        public PipeFlowBody Spawn(Vector2 at) =>
            ObjectPool.Current.Spawn(BodyTemplate, new Vector3(at, 0), 0f).GetComponent<PipeFlowBody>()!;
    }

    /// <summary>A straight 10-unit pipe along +x from the origin and a template of a small round body.</summary>
    private static PipeRig Pipe(Action<PipeFlowBody>? body = null, Action<Scene>? extra = null)
    {
        var rig = new PipeRig();
        // The template is made before the host, and a copy enters the scene only when a test calls
        // Spawn. The optional body action sets fields of the PipeFlowBody as it is added.
        rig.BodyTemplate = new Template("Unit", root =>
        {
            root.AddComponent<Rigidbody2D>(r => r.LinearDrag = 1f);
            root.AddComponent<CircleCollider2D>(c => c.Radius = 0.2f);
            root.AddComponent<PipeFlowBody>(b => body?.Invoke(b));
        });
        rig.Host = TestScenes.Host(scene =>
        {
            var go = new GameObject("Pipe");
            // The points span 10 units, so a percent along the pipe reads directly as a position:
            // 0.96 is x = 9.6.
            go.AddComponent<Spline>(s => s.Points = new[] { Vector2.Zero, new Vector2(5, 0), new Vector2(10, 0) });
            rig.Pipe = go.AddComponent<PipeFlow>();
            extra?.Invoke(scene);
        });
        return rig;
    }

    [Fact]
    public void A_body_rides_the_pipe_to_its_end_and_reports_it_once_though_it_lingers_there()
    {
        var rig = Pipe();
        using var host = rig.Host;
        PipeFlowBody body = null!;
        var ends = 0;
        double percentAtEnd = 0;
        host.Do(() =>
        {
            body = rig.Spawn(new Vector2(0.2f, 0.3f));
            body.Enter(rig.Pipe, () => { ends++; percentAtEnd = body.LastSample.Percent; });
            Assert.True(body.Body!.Velocity.X > 1.5f); // the spawn push along the pipe
            Assert.InRange(MathF.Abs(body.Body.AngularVelocity), 40f, 200f);
        });
        Assert.True(host.Until(() => ends > 0, 600), "the body never reached the end");
        Assert.InRange(percentAtEnd, 0.96, 1.0);
        host.Seconds(2f); // free of the pipe now, it drifts on or stays: no second report
        Assert.Equal(1, ends);
        Assert.False(body.IsFlowing);
    }

    [Fact]
    public void The_speed_multiplier_scales_the_flow_and_never_drops_below_a_hundredth()
    {
        // With the noise off and the body's own multiplier pinned to 1, only the pipe's settings
        // decide the speed.
        var rig = Pipe(b => { b.speedNoiseAmount = 0f; b.flowMultiplierRange = new Vector2(1, 1); });
        using var host = rig.Host;
        float fastest = 0f;
        host.Do(() =>
        {
            rig.Pipe.SetSpeedMultiplier(0.001f);
            Assert.Equal(0.01f, rig.Pipe.speedMultiplier);
            rig.Pipe.SetSpeedMultiplier(3f);
            // The multiplier replaces the earlier one and applies to the base values of 30, 40 and
            // 6; it does not build on the 0.01 set before.
            Assert.Equal((90f, 120f, 18f), (rig.Pipe.FlowForce, rig.Pipe.CenterSpring, rig.Pipe.MaxSpeed));
            var body = rig.Spawn(new Vector2(0.1f, 0));
            body.Enter(rig.Pipe, null);
            body.GameObject.AddComponent<SpeedProbe>(p => p.Seen = v => fastest = MathF.Max(fastest, v));
        });
        // The lower bound of 12 is twice the unscaled cap of 6, so reaching it takes the
        // multiplier.
        host.Seconds(0.4f);
        // Three times the base cap of 6 (the body is capped before each step's push, so it may overshoot a little).
        Assert.InRange(fastest, 12f, 18f * 1.1f);
    }

    [Fact]
    public void A_stuck_body_gets_a_kick_every_stall_timeout_until_it_moves_on()
    {
        // No push and no spring: only the stall kick moves it, and a wall just ahead stops each kick.
        var rig = Pipe(b => { b.spawnPush = 0f; b.stallTimeout = 1f; b.stallImpulse = 2f; },
            _ => new GameObject("Wall") { Transform = { Position = new Vector3(5.5f, 0, 0) } }
                .AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.2f, 4f)));
        using var host = rig.Host;
        var kicks = new List<float>();
        host.Do(() =>
        {
            rig.Pipe.flowForce = 0f;
            rig.Pipe.centerSpring = 0f;
            // The body touches the wall from the start: its radius of 0.2 reaches x = 5.4, and the
            // wall, 0.2 wide around 5.5, begins there.
            var body = rig.Spawn(new Vector2(5.2f, 0));
            body.Enter(rig.Pipe, null);
            var last = 0f;
            body.GameObject.AddComponent<SpeedProbe>(p => p.Seen = v =>
            {
                // Counts only the step where the speed rises past 1, so a kick that lasts several
                // steps is one entry. With a timeout of 1 s, 3.5 s has room for three kicks.
                if (v > 1f && last <= 1f) kicks.Add(Time.GameTime);
                last = v;
            });
        });
        host.Seconds(3.5f);
        Assert.Equal(3, kicks.Count);
        Assert.Equal(1f, kicks[1] - kicks[0], 1);
        Assert.Equal(1f, kicks[2] - kicks[1], 1);
    }

    [Fact]
    public void Consuming_shrinks_the_body_into_the_centre_and_a_body_taken_back_comes_out_clean()
    {
        var rig = Pipe(b => b.growFromZeroOnEnter = true);
        using var host = rig.Host;
        PipeFlowBody body = null!;
        var done = 0;
        var ends = 0;
        host.Do(() =>
        {
            body = rig.Spawn(new Vector2(1, 0));
            body.Transform.LocalScale = new Vector3(0.5f); // a copy's scale is reset to the template's by the pool
            body.Enter(rig.Pipe, () => ends++);
            Assert.Equal(Vector3.Zero, body.Transform.LocalScale);
        });
        host.Seconds(0.1f);
        // Consuming has to switch the physics off at once, or the simulation would go on moving
        // the body while it is drawn to the target. Its callback comes between 0.2 s and 0.4 s
        // later.
        host.Do(() => body.PlayConsume(new Vector3(3, 4, 0), () => done++));
        Assert.False(body.Body!.Simulated);
        host.Seconds(0.2f);
        Assert.Equal(0, done);
        host.Seconds(0.2f);
        Assert.Equal(1, done);
        Assert.Equal(0, ends); // consuming drops the end report
        Assert.Equal(Vector3.Zero, body.Transform.LocalScale);
        Assert.Equal(new Vector3(3, 4, 0), body.Transform.Position);

        // The body goes back to the pool at scale zero, unsimulated and with whatever speed it
        // had, and the pool hands out this same object next, so leftovers would reach the next
        // user.
        host.Do(() => ObjectPool.Current.Despawn(body.GameObject));
        host.Do(() =>
        {
            Assert.Equal(body.BaseScale, body.Transform.LocalScale);
            Assert.True(body.Body.Simulated);
            Assert.False(body.IsFlowing);
            var again = rig.Spawn(new Vector2(9, 0));
            Assert.Same(body, again);
            Assert.Equal(Vector2.Zero, again.Body!.Velocity);
        });
    }

    /// <summary>Hands the body's speed to a callback after each physics step.</summary>
    private sealed class SpeedProbe : Behaviour
    {
        public Action<float>? Seen;
        protected override void FixedUpdate() => Seen?.Invoke(GetComponent<Rigidbody2D>()!.Velocity.Length());
    }
}
