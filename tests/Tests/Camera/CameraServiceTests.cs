/*
 * Checks CameraService: which virtual camera it enables, how it finds the main and UI cameras, and
 * how its shake, move and rotate calls act on the active camera. Most tests use a CameraFixture
 * with a player, a zoom and a zone camera, where the first two are configured by type and the zone
 * camera is passed in directly. Service state can be read right after a call, but the brain and
 * the real camera follow only once the host has stepped.
 */
using System.Numerics;
using Engine;
using Engine.CameraRig;
using Game.Presentation;
using EngineCamera = Engine.Graphics.Camera;

namespace Tests.Camera;

public class CameraServiceTests
{
    [Fact]
    public void Registration_disables_every_configured_camera()
    {
        using var f = new CameraFixture();
        Assert.All(new[] { f.PlayerCam, f.ZoomCam }, c => Assert.False(f.Host.Get(() => c.Enabled)));
        Assert.Null(f.Host.Get(() => f.Service.ActiveVirtualCamera));
    }

    /// <summary>
    /// Each row is a sequence of switches run on one fixture. The rows cover a first switch, going
    /// back to an earlier camera, repeating the live one, and mixing configured cameras with the
    /// zone camera.
    /// </summary>
    public static TheoryData<string[]> Switches => new()
    {
        new[] { "Player" },
        new[] { "Player", "Zoom", "Player" },
        new[] { "Player", "Player" },
        new[] { "Zone", "Zoom" },
        new[] { "Player", "Zone", "Zone", "Player", "Zoom" },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Exactly_one_camera_is_enabled_after_each_switch(string[] switches)
    {
        using var f = new CameraFixture();
        foreach (var s in switches)
        {
            f.Host.Do(() =>
            {
                // Player and Zoom go through the lookup by type, and anything else goes through
                // the overload that takes a camera.
                if (s == "Player") f.Service.SetActiveCamera(CameraTypes.PlayerCam);
                else if (s == "Zoom") f.Service.SetActiveCamera(CameraTypes.ZoomInCam);
                else f.Service.SetActiveCamera(f.ZoneCam);
            });
            // The brain picks its camera during a frame, so without this step the last assertion
            // would read the previous choice.
            f.Host.Step();
            var expected = s switch { "Player" => f.PlayerCam, "Zoom" => f.ZoomCam, _ => f.ZoneCam };
            // Comparing the full list of enabled cameras catches both an old camera left on and a
            // new one left off.
            var enabled = f.Host.Get(() => f.AllCams.Where(c => c.Enabled).ToList());
            Assert.Equal(new[] { expected }, enabled);
            Assert.Same(expected, f.Host.Get(() => f.Service.ActiveVirtualCamera));
            Assert.Same(expected, f.Host.Get(() => f.Brain.ActiveVirtualCamera));
        }
    }

    [Fact]
    public void An_unconfigured_type_or_missing_camera_changes_nothing()
    {
        using var f = new CameraFixture();
        f.Host.Do(() =>
        {
            f.Service.SetActiveCamera(CameraTypes.PlayerCam);
            // Index 1 holds the zoom camera's entry, so the next call asks for a type with no
            // configuration.
            f.Service.cameraConfigurations.RemoveAt(1);
            f.Service.SetActiveCamera(CameraTypes.ZoomInCam);
            f.Service.SetActiveCamera((VirtualCamera?)null);
        });
        // Both failed calls must leave the player camera active, not clear it.
        Assert.Same(f.PlayerCam, f.Host.Get(() => f.Service.ActiveVirtualCamera));
        Assert.Null(f.Host.Get(() => f.Service.GetCamera(CameraTypes.ZoomInCam)));
        Assert.True(f.Host.Get(() => f.PlayerCam.Enabled));
    }

    [Fact]
    public void The_first_configuration_of_a_type_wins_but_focus_reaches_every_configured_camera()
    {
        VirtualCamera second = null!;
        // The callback runs while the fixture builds its scene, so the second entry is there when
        // the service registers its cameras and switches them off. That is why second can be
        // asserted as disabled below.
        using var f = new CameraFixture(x =>
        {
            second = new GameObject("Second").AddComponent<VirtualCamera>();
            x.Service.cameraConfigurations.Add(new CameraConfiguration(CameraTypes.PlayerCam, second));
        });
        f.Host.Do(() => { f.Service.SetFocusedPlayer(f.Player); f.Service.SetActiveCamera(CameraTypes.PlayerCam); });
        Assert.Same(f.PlayerCam, f.Host.Get(() => f.Service.GetCamera(CameraTypes.PlayerCam)));
        Assert.False(f.Host.Get(() => second.Enabled));
        Assert.All(new[] { f.PlayerCam, f.ZoomCam, second }, c =>
        {
            Assert.Same(f.Player, c.Follow);
            Assert.Same(f.Player, c.LookAt);
        });
        // The zone camera is not in the configurations, so the focus call passes it by.
        Assert.Null(f.ZoneCam.Follow);
    }

    [Fact]
    public void The_main_camera_is_the_last_tagged_one_and_is_looked_up_again_once_destroyed()
    {
        EngineCamera second = null!;
        // Two cameras now carry the main tag, and the one created in this callback is the one
        // expected.
        using var f = new CameraFixture(_ =>
        {
            var go = new GameObject("Second Main") { Tag = CameraService.MainCameraTag };
            second = go.AddComponent<EngineCamera>();
        });
        Assert.Same(second, f.Host.Get(() => f.Service.MainCamera));
        // Destroying the camera last returned forces a new lookup, which falls back to the
        // fixture's camera; once that is gone too, the result is null.
        f.Host.Do(() => EngineObject.DestroyImmediate(second.GameObject));
        Assert.Same(f.MainCamera, f.Host.Get(() => f.Service.MainCamera));
        f.Host.Do(() => EngineObject.DestroyImmediate(f.MainCamera.GameObject));
        Assert.Null(f.Host.Get(() => f.Service.MainCamera));
    }

    [Fact]
    public void A_noise_shake_raises_an_impulse_that_moves_a_listening_camera()
    {
        using var f = new CameraFixture(x => x.PlayerCam.GameObject.AddComponent<ImpulseListener>());
        f.Host.Do(() => f.Service.SetActiveCamera(CameraTypes.PlayerCam));
        f.Host.Step();
        // Taken after a step, so the move caused by the switch itself is not mistaken for the
        // shake.
        var rest = f.Host.Get(() => f.MainCamera.Transform.Position);
        f.Host.Do(() => f.Service.ShakeCamera(NoiseProfile.Bump()));
        var moved = false;
        // Stops at the first frame that differs from rest and allows up to 0.13 s for it.
        for (var i = 0; i < 10 && !moved; i++) { f.Host.Step(0.013f); moved = f.Host.Get(() => f.MainCamera.Transform.Position) != rest; }
        Assert.True(moved);
    }

    [Fact]
    public void A_position_shake_completes_on_the_active_camera_and_never_without_one()
    {
        using var f = new CameraFixture();
        var calls = 0;
        f.Host.Do(() => f.Service.ShakeCamera(Vector3.One, 0.2f, 10, 90f, Engine.Tweening.Ease.Linear, () => calls++));
        // Waits well past the 0.2 s duration, so a callback that was merely late would have been
        // counted.
        f.Host.Seconds(0.5f);
        Assert.Equal(0, calls);
        // With the body removed, the shake is the only thing that writes this camera's position.
        f.Host.Do(() => { f.Service.SetActiveCamera(CameraTypes.PlayerCam); f.PlayerCam.Body = null; });
        f.Host.Do(() => f.Service.ShakeCamera(Vector3.One, 0.2f, 10, 90f, Engine.Tweening.Ease.Linear, () => calls++));
        f.Host.Frames(3);
        // Three frames in, the shake must have displaced the camera; after it ends the position
        // must be exactly the starting one, with the callback run once.
        Assert.NotEqual(new Vector3(0, 0, -10), f.Host.Get(() => f.PlayerCam.Transform.Position));
        f.Host.Seconds(0.5f);
        Assert.Equal(1, calls);
        Assert.Equal(new Vector3(0, 0, -10), f.Host.Get(() => f.PlayerCam.Transform.Position));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_canvas_gets_the_ui_camera_from_the_service_or_else_by_its_tag(bool withService)
    {
        EngineCamera ui = null!;
        Engine.UI.Canvas canvas = null!;
        using var host = Tests.Core.TestScenes.Host(_ =>
        {
            ui = new GameObject("UI Camera") { Tag = CameraService.UICameraTag }.AddComponent<EngineCamera>();
            // An untagged camera created after the UI one, so taking just any camera or the newest
            // one would fail.
            new GameObject("Other Camera").AddComponent<EngineCamera>();
            // Without the service the canvas handler has to find the camera by tag; both routes
            // must give the same result.
            if (withService) new GameObject("Cameras").AddComponent<CameraService>();
            var go = new GameObject("HUD", new Engine.UI.RectTransform());
            canvas = go.AddComponent<Engine.UI.Canvas>();
            go.AddComponent<CanvasCameraHandler>();
        });
        Assert.Same(ui, host.Get(() => canvas.WorldCamera));
        if (withService) Assert.Same(ui, host.Get(() => Game.Framework.ServiceProvider.GetService<CameraService>()!.UICamera));
    }

    [Fact]
    public void Moving_and_rolling_act_on_the_active_camera_only()
    {
        using var f = new CameraFixture();
        f.Host.Do(() =>
        {
            f.Service.MoveCamera(new Vector3(1, 2, 3)); // no active camera: nothing
            f.Service.SetActiveCamera(CameraTypes.ZoomInCam);
            f.Service.MoveCamera(new Vector3(4, 5, -10));
            // A quarter turn about Z, which Transform.Rotation reports as 90 degrees.
            f.Service.RotateCamera(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
        });
        Assert.Equal(new Vector3(4, 5, -10), f.Host.Get(() => f.ZoomCam.Transform.Position));
        Assert.Equal(90f, f.Host.Get(() => f.ZoomCam.Transform.Rotation), 3);
        Assert.Equal(new Vector3(0, 0, -10), f.Host.Get(() => f.PlayerCam.Transform.Position));
    }
}
