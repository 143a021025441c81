using System.Numerics;
using Engine;
using Engine.CameraRig;
using Engine.Hosting;
using Engine.Physics;
using Engine.UI;
using Game.Economy;
using Game.Presentation;
using Game.Submarine;
using Tests.Core;

namespace Tests.Base;

/// <summary>
/// One docking area at the origin (a 4 × 4 trigger, snap point at (0.5, -1) turned 30°, its zone camera) and a bare
/// submarine far to the left: a dynamic body with its hull on the player layer and a small trigger child (a
/// second collider on the same layer), steered by the real input handler from scripted touches.
/// </summary>
internal sealed class DockFixture : IDisposable
{
    public const int PlayerLayer = 9;
    public static readonly Vector2 Outside = new(-10, 0);

    public HeadlessHost Host = null!;
    public InteractableAreaBase Area = null!;
    public UBoatCharacter Boat = null!;
    public Collider2D Hull = null!;
    public VirtualCamera PlayerCam = null!, ZoneCam = null!;
    public CameraService Cameras = null!;
    public Transform Snap = null!;
    public int Fills, Releases;

    public DockFixture(bool releaseOnMoveHold = false)
    {
        Host = TestScenes.Host(_ =>
        {
            LayerMask.SetLayerName(PlayerLayer, "Player");
            PlayerCam = new GameObject("Player Camera").AddComponent<VirtualCamera>();
            Cameras = new GameObject("Cameras").AddComponent<CameraService>(s => s.cameraConfigurations = new()
            {
                new CameraConfiguration(CameraTypes.PlayerCam, PlayerCam),
            });

            var area = new GameObject("Dock");
            area.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(4, 4); c.IsTrigger = true; });
            Snap = new GameObject("Snap", area.Transform).Transform;
            Snap.LocalPosition = new Vector3(0.5f, -1f, 0);
            Snap.LocalRotation = 30f;
            ZoneCam = new GameObject("Zone Camera", area.Transform).AddComponent<VirtualCamera>();
            var canvas = new GameObject("Bar Canvas", new RectTransform(), area.Transform).AddComponent<Canvas>(c => c.RenderMode = CanvasRenderMode.WorldSpace);
            var root = new GameObject("Bar", new RectTransform(new Vector2(100, 20)), canvas.Transform);
            var fill = new GameObject("Fill", new RectTransform(new Vector2(100, 20)), root.Transform).AddComponent<Image>(i => i.Type = ImageType.Filled);
            var label = new GameObject("Label", new RectTransform(new Vector2(100, 20)), root.Transform).AddComponent<Text>();
            Area = area.AddComponent<InteractableAreaBase>(a =>
            {
                a.fillBar = fill;
                a.fillBarRoot = root.Transform;
                a.moduleLabel = label;
                a.snapPoint = Snap;
                a.playerLayer = 1 << PlayerLayer;
                a.zoneCamera = ZoneCam;
                a.releaseOnMoveHold = releaseOnMoveHold;
            });
            Area.OnFillComplete += () => Fills++;
            Area.OnReleased += () => Releases++;

            var boat = new GameObject("Boat") { Layer = PlayerLayer };
            boat.Transform.Position = new Vector3(Outside, 0);
            boat.AddComponent<Rigidbody2D>();
            Hull = boat.AddComponent<CircleCollider2D>(c => c.Radius = 0.5f);
            var sensor = new GameObject("Sensor", boat.Transform) { Layer = PlayerLayer };
            sensor.AddComponent<CircleCollider2D>(c => { c.Radius = 0.3f; c.IsTrigger = true; });
            boat.AddComponent<InputHandler>();
            boat.AddComponent<MovementSystem>();
            Boat = boat.AddComponent<UBoatCharacter>();
        });
        Host.Frames(2);
    }

    /// <summary>Puts the boat somewhere at once (a transform moved by code teleports its body).</summary>
    public void Put(Vector2 at) => Host.Do(() => Boat.Transform.Position = new Vector3(at, 0));

    /// <summary>Puts the boat in the zone and waits out the fill and the snap.</summary>
    public void Dock()
    {
        Put(Vector2.Zero);
        Host.Seconds(2.5f);
        Assert.True(Area.IsLocked, "the boat did not dock");
    }

    /// <summary>A stick held at <paramref name="magnitude"/> of the joystick radius, straight right.</summary>
    public void Stick(float magnitude)
    {
        var centre = new Vector2(270, 300);
        if (!Boat.InputHandler!.IsTouching) Host.TouchDown(centre);
        Host.TouchMove(centre + new Vector2(100f * magnitude, 0));
    }

    public void LetGo() => Host.TouchUp(new Vector2(270, 300));

    public int Logged(string message) => Host.Logs.Entries.Count(e => e.Message == message);

    public void Dispose() => Host.Dispose();
}
