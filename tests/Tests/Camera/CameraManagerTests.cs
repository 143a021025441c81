/*
 * Checks how CameraManager, placed on the main camera of a CameraFixture, zeroes a virtual
 * camera's body damping for a moment after a switch and then puts the earlier value back. The
 * tests act through Host.Do, let time pass with Step, Frames or Seconds, and read state through
 * Host.Get. One further test drives the static blend calls, which reach the brain only while the
 * manager exists.
 */
using System.Numerics;
using Engine;
using Engine.CameraRig;
using Game.Presentation;

namespace Tests.Camera;

public class CameraManagerTests
{
    private static CameraFixture WithManager() => new(x => x.MainCamera.GameObject.AddComponent<CameraManager>());

    private static Vector3 Damping(CameraFixture f, VirtualCamera c) => f.Host.Get(() => c.Body!.Damping);

    [Fact]
    public void A_switch_zeroes_the_new_cameras_damping_and_restores_it_after_a_fifth_of_a_second()
    {
        using var f = WithManager();
        f.Host.Do(() => f.Service.SetActiveCamera(CameraTypes.PlayerCam));
        f.Host.Step(0.05f);
        Assert.Equal(Vector3.Zero, Damping(f, f.PlayerCam));
        // This brings the time since the switch to 0.15 s, still inside the snap; the three frames
        // after it bring it to 0.30 s, past the end.
        f.Host.Frames(2, 0.05f);
        Assert.Equal(Vector3.Zero, Damping(f, f.PlayerCam));
        f.Host.Frames(3, 0.05f);
        Assert.Equal(Vector3.One, Damping(f, f.PlayerCam));
    }

    [Fact]
    public void A_second_switch_during_the_snap_still_ends_with_the_authored_damping()
    {
        using var f = WithManager();
        // Three unequal values, none of them 0 or 1, show whether the restore brings back this
        // very vector and not the default or a zero picked up during the snap.
        f.Host.Do(() => f.PlayerCam.Body!.Damping = new Vector3(0.5f, 0.75f, 2f));
        f.Host.Do(() => f.Service.SetActiveCamera(CameraTypes.PlayerCam));
        f.Host.Step(0.05f);
        f.Host.Do(() => f.Service.SetActiveCamera(CameraTypes.ZoomInCam));
        f.Host.Step(0.05f);
        // This switch falls at 0.10 s, so the zero damping expected at 0.30 s can only come from
        // it.
        f.Host.Do(() => f.Service.SetActiveCamera(CameraTypes.PlayerCam));
        f.Host.Step(0.05f);
        Assert.Equal(Vector3.Zero, Damping(f, f.PlayerCam));
        // The first snap's time is over, but the later one is still running.
        f.Host.Frames(3, 0.05f);
        Assert.Equal(Vector3.Zero, Damping(f, f.PlayerCam));
        f.Host.Frames(2, 0.05f);
        Assert.Equal(new Vector3(0.5f, 0.75f, 2f), Damping(f, f.PlayerCam));
        Assert.Equal(Vector3.One, Damping(f, f.ZoomCam));
    }

    [Fact]
    public void The_snap_waits_on_game_time_so_a_frozen_game_keeps_the_camera_snapped()
    {
        using var f = WithManager();
        f.Host.Do(() => { Time.TimeScale = 0f; f.Service.SetActiveCamera(CameraTypes.PlayerCam); });
        // With TimeScale at 0 this whole second adds nothing to the snap's clock.
        f.Host.Seconds(1f, 0.05f);
        Assert.Equal(Vector3.Zero, Damping(f, f.PlayerCam));
        f.Host.Do(() => Time.TimeScale = 1f);
        f.Host.Seconds(0.3f, 0.05f);
        Assert.Equal(Vector3.One, Damping(f, f.PlayerCam));
    }

    [Fact]
    public void A_switch_lands_on_the_followed_player_at_once()
    {
        using var f = WithManager();
        f.Host.Do(() =>
        {
            f.Player.Position = new Vector3(30, -12, 0);
            f.Service.SetFocusedPlayer(f.Player);
            f.Service.SetActiveCamera(CameraTypes.PlayerCam);
        });
        f.Host.Seconds(0.5f);
        f.Host.Do(() => f.Service.SetActiveCamera(CameraTypes.ZoomInCam));
        f.Host.Seconds(0.5f);
        // The player camera was left behind at the old spot; with its damping it would glide over.
        f.Host.Do(() => { f.Player.Position = new Vector3(-20, 5, 0); f.Service.SetActiveCamera(CameraTypes.PlayerCam); });
        // A single frame must cover the whole distance.
        f.Host.Step();
        Assert.Equal(new Vector2(-20, 5), f.Host.Get(() => f.MainCamera.Transform.Position.XY()));
    }

    [Fact]
    public void The_blend_events_change_the_brains_default_blend_until_the_manager_is_gone()
    {
        using var f = WithManager();
        f.Host.Do(() => { CameraManager.SetBlendTime(0.75f); CameraManager.FireSetBlendType(CameraBlendStyle.Linear); });
        Assert.Equal(new CameraBlendDefinition(CameraBlendStyle.Linear, 0.75f), f.Host.Get(() => f.Brain.DefaultBlend));
        f.Host.Do(() => EngineObject.DestroyImmediate(CameraManager.Instance));
        f.Host.Do(() => CameraManager.SetBlendTime(3f));
        // The 3 sent after the manager was destroyed must leave the earlier 0.75 in place.
        Assert.Equal(0.75f, f.Host.Get(() => f.Brain.DefaultBlend.Time));
    }
}
