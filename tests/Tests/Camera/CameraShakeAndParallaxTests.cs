/*
 * Checks CameraShake, which raises the noise gain on the live virtual camera for a short real
 * time, and ParallaxHandler, which shifts layers as a target moves. Both use a CameraFixture and
 * need the host to step before results show. The parallax tests share a Scene helper with three
 * layers, and Init must be called before any layer moves, as it fixes the starting points that
 * later offsets are measured from.
 */
using System.Numerics;
using Engine;
using Engine.CameraRig;
using Game.Presentation;

namespace Tests.Camera;

public class CameraShakeTests
{
    [Fact]
    public void A_shake_sets_the_live_cameras_noise_gain_for_a_fifth_of_a_second_of_real_time_even_when_frozen()
    {
        using var f = new CameraFixture(x => x.MainCamera.GameObject.AddComponent<CameraShake>());
        f.Host.Do(() => f.Service.SetActiveCamera(CameraTypes.ZoomInCam));
        f.Host.Step();
        f.Host.Do(() => { Time.TimeScale = 0f; CameraShake.Shake(2f); });
        // Read after the shake because the shake itself adds the noise component to a camera that
        // has none.
        var noise = f.Host.Get(() => f.ZoomCam.GetComponent<CameraNoise>());
        Assert.NotNull(noise);
        Assert.Equal(2f, f.Host.Get(() => noise!.AmplitudeGain));
        f.Host.Frames(7, 0.025f); // 0.175 s in
        Assert.Equal(2f, f.Host.Get(() => noise!.AmplitudeGain));
        f.Host.Frames(3, 0.025f); // 0.25 s in
        Assert.Equal(0f, f.Host.Get(() => noise!.AmplitudeGain));
        Assert.Same(noise, f.Host.Get(() => f.MainCamera.GetComponent<CameraShake>()!.Perlin));
    }

    [Fact]
    public void Without_a_live_camera_or_a_shake_component_nothing_happens()
    {
        using var f = new CameraFixture(x => x.MainCamera.GameObject.AddComponent<CameraShake>());
        // No camera has been made active yet, so the shake has nothing to act on and must add no
        // noise to any camera.
        f.Host.Do(() => CameraShake.Shake(2f));
        f.Host.Step();
        Assert.All(f.AllCams, c => Assert.Null(f.Host.Get(() => c.GetComponent<CameraNoise>())));
        // Shake is static and can still be called once its component is gone; it must then do
        // nothing, even with a live camera.
        f.Host.Do(() => EngineObject.DestroyImmediate(f.MainCamera.GetComponent<CameraShake>()));
        f.Host.Do(() => { f.Service.SetActiveCamera(CameraTypes.PlayerCam); CameraShake.Shake(2f); });
        Assert.Null(f.Host.Get(() => f.PlayerCam.GetComponent<CameraNoise>()));
    }
}

public class ParallaxTests
{
    /// <summary>
    /// Builds three layers whose factors cover the cases: Near follows at 0.2, Far stays still at
    /// 0, and Against moves the opposite way at -1. Their differing Z values show that depth is
    /// kept.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly CameraFixture F;
        public ParallaxHandler Parallax = null!;
        public Transform Near = null!, Far = null!, Against = null!;

        public Scene(float strength)
        {
            F = new CameraFixture(_ =>
            {
                Near = Layer("Near", new Vector3(1, 2, 5));
                Far = Layer("Far", new Vector3(0, 0, 9));
                Against = Layer("Against", new Vector3(-3, 0, 0));
                Parallax = new GameObject("Parallax").AddComponent<ParallaxHandler>(p =>
                {
                    p.globalStrength = strength;
                    p.layers = new[]
                    {
                        new ParallaxHandler.ParallaxLayer { layer = Near, parallaxFactor = 0.2f },
                        new ParallaxHandler.ParallaxLayer { layer = Far, parallaxFactor = 0f },
                        new ParallaxHandler.ParallaxLayer { layer = Against, parallaxFactor = -1f },
                    };
                });
            });
        }

        private static Transform Layer(string name, Vector3 at)
        {
            var t = new GameObject(name).Transform;
            t.Position = at;
            return t;
        }

        /// <summary>
        /// Moves the target and runs one frame, in which the handler places the layers.
        /// </summary>
        public void Move(Vector3 to)
        {
            F.Host.Do(() => F.Player.Position = to);
            F.Host.Step();
        }

        public Vector3 At(Transform t) => F.Host.Get(() => t.Position);
        /// <summary>
        /// Compares by distance, since the products of factors and offsets carry float rounding.
        /// </summary>
        public void Is(Vector3 expected, Transform t) => Assert.True(Vector3.Distance(expected, At(t)) < 1e-4f, $"{t.Name}: expected {expected}, got {At(t)}");
        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Layers_follow_the_target_at_their_factor_times_the_global_strength()
    {
        using var s = new Scene(0.5f);
        s.F.Host.Do(() => { s.F.Player.Position = new Vector3(4, 4, 0); s.Parallax.Init(s.F.Player); });
        s.Move(new Vector3(14, 0, 0));
        // The target moved by (10, -4) since Init. Near gets that times 0.2 and 0.5, which is (1,
        // -0.4), so (1, 2) becomes (2, 1.6). Against gets it times -0.5, which is (-5, 2), so (-3,
        // 0) becomes (-8, 2).
        s.Is(new Vector3(2, 1.6f, 5), s.Near);
        s.Is(new Vector3(0, 0, 9), s.Far);
        s.Is(new Vector3(-8, 2, 0), s.Against);
    }

    [Fact]
    public void Nothing_moves_before_init_or_while_paused_and_a_resume_jumps_to_the_formula()
    {
        using var s = new Scene(1f);
        s.Move(new Vector3(10, 0, 0));
        s.Is(new Vector3(1, 2, 5), s.Near);

        s.F.Host.Do(() => s.Parallax.Init(s.F.Player));
        s.F.Host.Do(() => s.Parallax.SetPaused(true));
        s.Move(new Vector3(20, 0, 0));
        s.Is(new Vector3(1, 2, 5), s.Near);
        s.F.Host.Do(() => s.Parallax.SetPaused(false));
        s.Move(new Vector3(20, 0, 0));
        // Init saw the target at X 10, so the offset is 10 times 0.2, and X goes from 1 to 3. The
        // movement made during the pause is therefore included, not dropped.
        s.Is(new Vector3(3, 2, 5), s.Near);
    }

    [Fact]
    public void Init_again_restarts_from_where_the_target_and_layers_are_now()
    {
        using var s = new Scene(1f);
        s.F.Host.Do(() => s.Parallax.Init(s.F.Player));
        s.Move(new Vector3(10, 0, 0));
        s.F.Host.Do(() => s.Parallax.Init(s.F.Player));
        s.Move(new Vector3(15, 0, 0));
        // Near was at 3 when Init ran again with the target at 10; 5 more units add 1 and give 4.
        // Both starting points must be read anew: with only the layer's the result would be 6,
        // with only the target's 2.
        s.Is(new Vector3(4, 2, 5), s.Near);
    }
}
