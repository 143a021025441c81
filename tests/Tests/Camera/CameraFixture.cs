/*
 * Builds a one-scene world on a headless host for camera tests. The constructor describes the
 * scene in a callback that creates the objects and stores them in the fields, then starts the host
 * with it; tests drive the host and read the fields. Disposing the fixture disposes the host.
 */
using System.Numerics;
using Engine;
using Engine.CameraRig;
using Engine.Hosting;
using Game.Presentation;
using EngineCamera = Engine.Graphics.Camera;

namespace Tests.Camera;

/// <summary>A main camera with a brain, a player, and the camera service with a player and a zoom camera.</summary>
internal sealed class CameraFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public EngineCamera MainCamera = null!;
    public CameraBrain Brain = null!;
    public Transform Player = null!;
    public VirtualCamera PlayerCam = null!;
    public VirtualCamera ZoomCam = null!;
    public VirtualCamera ZoneCam = null!;
    public CameraService Service = null!;

    /// <summary>
    /// Without a blend, cameras cut in zero seconds, so a switch shows no in-between view. The
    /// extra callback runs last within scene creation, when the fields are already filled, so it
    /// may use them all.
    /// </summary>
    public CameraFixture(Action<CameraFixture>? extra = null, CameraBlendDefinition? blend = null)
    {
        var def = new SceneDefinition("CamTest", "Scenes/CamTest", _ =>
        {
            var cam = new GameObject("Main Camera") { Tag = CameraService.MainCameraTag };
            MainCamera = cam.AddComponent<EngineCamera>();
            Brain = cam.AddComponent<CameraBrain>(b => b.DefaultBlend = blend ?? new CameraBlendDefinition(CameraBlendStyle.Cut, 0f));

            Player = new GameObject("Player").Transform;
            PlayerCam = NewCam("PlayerCam", 8f);
            ZoomCam = NewCam("ZoomCam", 5f);
            ZoneCam = NewCam("ZoneCam", 6f);
            ZoneCam.Enabled = false; // a docking zone's own camera, outside the service's list

            var svc = new GameObject("CameraService");
            // Added before the service, so it is already on the object when the service arrives.
            svc.AddComponent<ImpulseSource>();
            Service = svc.AddComponent<CameraService>(s => s.cameraConfigurations = new()
            {
                new CameraConfiguration(CameraTypes.PlayerCam, PlayerCam),
                new CameraConfiguration(CameraTypes.ZoomInCam, ZoomCam),
            });
            extra?.Invoke(this);
        });
        Host = new HeadlessHost("CamTest", null, new[] { def });
    }

    /// <summary>
    /// The cameras share position and damping, so the view size of 8, 5 or 6 tells which one is
    /// live.
    /// </summary>
    private static VirtualCamera NewCam(string name, float size)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0, 0, -10);
        return go.AddComponent<VirtualCamera>(v =>
        {
            v.OrthographicSize = size;
            v.Body = new FramingBody { XDamping = 1f, YDamping = 1f, ZDamping = 1f };
        });
    }

    /// <summary>
    /// Includes the zone camera, which the service's own list leaves out.
    /// </summary>
    public IEnumerable<VirtualCamera> AllCams => new[] { PlayerCam, ZoomCam, ZoneCam };

    public void Dispose() => Host.Dispose();
}
