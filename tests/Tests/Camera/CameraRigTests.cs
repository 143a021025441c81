/*
 * Checks how CameraBrain chooses among virtual cameras and carries the chosen view to the real
 * camera, by blend or by cut, and how framing, noise and impulses alter that view. Each test
 * builds its own Rig, whose scene holds a brain and two virtual cameras, changes them inside
 * Host.Do, and then steps the host, since the view is worked out during a frame. Position and size
 * are read from the real camera, so an offset such as noise can be told apart from the virtual
 * camera's own place.
 */
using System.Numerics;
using Engine;
using Engine.CameraRig;
using Engine.Hosting;
using EngineCamera = Engine.Graphics.Camera;

namespace Tests.Camera;

public class CameraRigTests
{
    /// <summary>
    /// Owns a host with one scene. A starts enabled at the origin with size 8, while B starts
    /// disabled at (10, 4, 0) with size 4, so a change of live camera shows in both position and
    /// size.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public HeadlessHost Host = null!;
        public CameraBrain Brain = null!;
        public EngineCamera Camera = null!;
        public VirtualCamera A = null!, B = null!;
        /// <summary>
        /// One entry for each CameraActivated event, in order. Previous is null when no camera was
        /// live before.
        /// </summary>
        public List<(string New, string? Previous)> Activations = new();

        public Rig(CameraBlendDefinition blend)
        {
            var def = new SceneDefinition("Rig", "Scenes/Rig", _ =>
            {
                var cam = new GameObject("Main Camera") { Tag = EngineCamera.MainCameraTag };
                cam.Transform.Position = new Vector3(0, 0, -10);
                Camera = cam.AddComponent<EngineCamera>();
                Brain = cam.AddComponent<CameraBrain>(b => b.DefaultBlend = blend);
                A = Cam("A", new Vector3(0, 0, 0), 8f);
                B = Cam("B", new Vector3(10, 4, 0), 4f);
                B.Enabled = false;
            });
            Host = new HeadlessHost("Rig", null, new[] { def });
            // Subscribing after the host is built is early enough to catch A's own activation,
            // because the brain raises it on the first step.
            Host.Do(() => Brain.CameraActivated += (n, p) => Activations.Add((n.Name, p?.Name)));
        }

        private static VirtualCamera Cam(string name, Vector3 at, float size)
        {
            var go = new GameObject(name);
            go.Transform.Position = at;
            // Without a body nothing follows a target, so the camera stays exactly where the test
            // puts it.
            return go.AddComponent<VirtualCamera>(v => { v.OrthographicSize = size; v.Body = null; });
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_blend_runs_from_the_old_camera_and_ends_exactly_on_the_new_one()
    {
        using var rig = new Rig(new CameraBlendDefinition(CameraBlendStyle.Linear, 1f));
        rig.Host.Step(0.05f);
        Assert.Equal(8f, rig.Host.Get(() => rig.Camera.OrthographicSize), 3);

        rig.Host.Do(() => { rig.A.Enabled = false; rig.B.Enabled = true; });
        // Ten frames of 0.05 s are 0.5 s of a 1 s linear blend: X is near 5 on its way from 0 to
        // 10, and size near 6 on its way from 8 to 4. The ranges below leave room for a frame or
        // two of lag.
        rig.Host.Frames(10, 0.05f); // half way
        var mid = rig.Host.Get(() => rig.Camera.Transform.Position);
        Assert.InRange(mid.X, 4f, 6f);
        Assert.InRange(rig.Host.Get(() => rig.Camera.OrthographicSize), 5.5f, 6.5f);
        Assert.True(rig.Host.Get(() => rig.Brain.IsBlending));

        // The total is now 22 frames or 1.1 s, just past the blend's end.
        rig.Host.Frames(12, 0.05f);
        Assert.False(rig.Host.Get(() => rig.Brain.IsBlending));
        Assert.Equal(new Vector3(10, 4, -10), rig.Host.Get(() => rig.Camera.Transform.Position));
        Assert.Equal(4f, rig.Host.Get(() => rig.Camera.OrthographicSize));
        Assert.Equal(new[] { ("A", (string?)null), ("B", (string?)"A") }, rig.Activations);
    }

    /// <summary>
    /// Either condition alone must skip the blend: the Cut style despite a time of 2, or a time of
    /// 0 despite an easing style.
    /// </summary>
    [Theory]
    [InlineData(CameraBlendStyle.Cut, 2f)]
    [InlineData(CameraBlendStyle.EaseInOut, 0f)]
    public void A_cut_lands_on_the_new_camera_in_the_same_frame(CameraBlendStyle style, float time)
    {
        using var rig = new Rig(new CameraBlendDefinition(style, time));
        rig.Host.Step();
        // A stays enabled, so B has to win by being enabled later.
        rig.Host.Do(() => rig.B.Enabled = true);
        rig.Host.Step();
        Assert.Equal(new Vector3(10, 4, -10), rig.Host.Get(() => rig.Camera.Transform.Position));
    }

    [Fact]
    public void The_highest_priority_wins_and_the_last_enabled_breaks_ties()
    {
        using var rig = new Rig(new CameraBlendDefinition(CameraBlendStyle.Cut, 0f));
        rig.Host.Step();
        // B is enabled later than A but must lose on its priority of 5, which shows that priority
        // is compared before order.
        rig.Host.Do(() => { rig.B.Priority = 5; rig.B.Enabled = true; });
        rig.Host.Step();
        Assert.Equal("A", rig.Host.Get(() => rig.Brain.ActiveVirtualCamera!.Name));

        // Switching B off and on makes it the last one enabled, which decides the choice once its
        // priority no longer loses to A's.
        rig.Host.Do(() => { rig.B.Priority = 10; rig.B.Enabled = false; rig.B.Enabled = true; });
        rig.Host.Step();
        Assert.Equal("B", rig.Host.Get(() => rig.Brain.ActiveVirtualCamera!.Name));
        // Re-enabling the live camera within a frame is not a switch.
        rig.Host.Do(() => { rig.B.Enabled = false; rig.B.Enabled = true; });
        rig.Host.Step();
        // The two entries are A at the start and B after its priority rose.
        Assert.Equal(2, rig.Activations.Count);
    }

    [Fact]
    public void The_framing_body_damps_toward_its_target_and_zero_damping_snaps()
    {
        using var rig = new Rig(new CameraBlendDefinition(CameraBlendStyle.Cut, 0f));
        var target = rig.Host.Get(() => new GameObject("Target").Transform);
        // Damping on X alone lets one step show both behaviours: X lags behind while Y arrives at
        // once.
        rig.Host.Do(() => { rig.A.Body = new FramingBody { XDamping = 1f, YDamping = 0f }; rig.A.Follow = target; });
        rig.Host.Step();
        rig.Host.Do(() => target.Position = new Vector3(10, 10, 0));
        rig.Host.Step(0.1f);
        var p = rig.Host.Get(() => rig.A.Transform.Position);
        Assert.InRange(p.X, 0.5f, 9f);
        Assert.Equal(10f, p.Y);
        // Damped motion only approaches its target, so X is compared to one decimal after 2 s.
        rig.Host.Seconds(2f, 0.05f);
        Assert.Equal(10f, rig.Host.Get(() => rig.A.Transform.Position.X), 1);
    }

    [Fact]
    public void Noise_added_at_run_time_shakes_the_view_only_while_its_gain_is_set()
    {
        using var rig = new Rig(new CameraBlendDefinition(CameraBlendStyle.Cut, 0f));
        rig.Host.Step();
        var noise = rig.Host.Get(() => rig.A.GameObject.AddComponent<CameraNoise>(n => { n.Profile = NoiseProfile.Handheld(); n.AmplitudeGain = 3f; }));
        // Counts distinct X values, as a constant offset would give one entry however long it
        // lasted.
        var seen = new HashSet<float>();
        for (var i = 0; i < 10; i++) { rig.Host.Step(0.013f); seen.Add(rig.Host.Get(() => rig.Camera.Transform.Position.X)); }
        Assert.True(seen.Count > 5);
        Assert.Equal(Vector3.Zero, rig.Host.Get(() => rig.A.Transform.Position)); // the camera's own place is untouched

        // The noise component stays attached, so the exact return to rest comes from the gain
        // alone.
        rig.Host.Do(() => noise.AmplitudeGain = 0f);
        rig.Host.Step();
        Assert.Equal(new Vector3(0, 0, -10), rig.Host.Get(() => rig.Camera.Transform.Position));
    }

    [Fact]
    public void An_impulse_shakes_listening_cameras_and_fades_out_within_its_duration_even_when_frozen()
    {
        using var rig = new Rig(new CameraBlendDefinition(CameraBlendStyle.Cut, 0f));
        rig.Host.Do(() =>
        {
            rig.A.GameObject.AddComponent<ImpulseListener>();
            var src = new GameObject("Source").AddComponent<ImpulseSource>(s => { s.RawSignal = NoiseProfile.Bump(); s.Duration = 0.3f; });
            Time.TimeScale = 0f;
            src.GenerateImpulse();
        });
        // Keeps the largest offset over 0.15 s, half the impulse's duration, because any single
        // frame may fall where the signal is near zero.
        var maxOffset = 0f;
        for (var i = 0; i < 15; i++)
        {
            rig.Host.Step(0.01f);
            maxOffset = MathF.Max(maxOffset, rig.Host.Get(() => rig.Camera.Transform.Position.XY().Length()));
        }
        Assert.True(maxOffset > 0.01f);
        // Now 0.45 s have passed since the impulse, beyond its 0.3 s, and the offset must be
        // exactly zero although TimeScale is still 0.
        rig.Host.Seconds(0.3f, 0.02f);
        Assert.Equal(Vector2.Zero, rig.Host.Get(() => rig.Camera.Transform.Position.XY()));
    }
}
