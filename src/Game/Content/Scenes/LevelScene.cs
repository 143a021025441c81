using System.Numerics;
using Engine;
using Engine.CameraRig;
using Engine.Graphics;
using Engine.Physics;
using Game.Content;
using Game.Framework;
using Game.Presentation;

namespace Game.Content.Scenes;

/// <summary>
/// The level scene (scene stack index 1): the world, its cameras and, created last, the level's
/// context, so everything that saves has registered before the context loads the snapshot.
/// </summary>
public static class LevelScene
{
    public const string Name = SceneSettings.PrefabLevelSceneName;
    public static readonly string Path = SceneSettings.PathOf(Name);
    public static readonly SceneDefinition Definition = new(Name, Path, Build);

    /// <summary>Half the view height in world units: the ground and the base fit the portrait view.</summary>
    public const float ViewSize = 16f;

    /// <summary>Half the view height while following the submarine, and while it drills.</summary>
    public const float PlayerViewSize = 9f;
    public const float ZoomViewSize = 6.5f;

    /// <summary>World y of this level's water surface (the light band at the top of the backdrop); the boat stays below it.</summary>
    public const float WaterSurfaceY = 23.5f;

    private static void Build(Scene scene)
    {
        var cameras = BuildCameras();

        // The water fills the view with room to spare for the parallax drift.
        var background = new GameObject("Water");
        var water = Art.ArtLibrary.Get(Art.SpriteNames.WaterBackground);
        background.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = water;
            r.SortingLayer = SortingLayers.Background;
        });
        background.Transform.LocalPosition = new Vector3(0f, 4f, 0f);
        background.Transform.LocalScale = new Vector3(ViewSize * 2.6f / water.WorldSize.X, ViewSize * 2.6f / water.WorldSize.Y, 1f);

        var parallax = new GameObject("Parallax").AddComponent<ParallaxHandler>(p =>
            p.layers = new[] { new ParallaxHandler.ParallaxLayer { layer = background.Transform, parallaxFactor = 0.15f } });

        var ground = WorldContent.Build(scene);
        BuildDropZone();
        CargoBinContent.Build();

        // World life: rocks in the crust (before the layers read their pixels), the crack marks of fresh
        // carves, and the fish school in the open water.
        WorldLifeContent.BuildRocks(ground, ground.Pivot.Transform.Parent);
        WorldLifeContent.BuildCrackService(ground.Pivot.Transform);
        WorldLifeContent.BuildFishSchool();

        // The base: the converter and the upgrade module, which save and so come before the level's context.
        var station = BaseContent.Build();

        var spawn = new GameObject("Spawn Point");
        spawn.Transform.LocalPosition = new Vector3(0f, 10f, 0f);

        // The player's submarine starts at the spawn point; it registers with the level before its first frame.
        SubmarineContent.CreateTemplate(WaterSurfaceY).Instantiate(spawn.Transform.Position, 0f);

        // The drones wander in open water above the ground's crown (clear of the turning rim, which a trigger
        // over it would keep in the physics solver), and shoot down at the pivot from there.
        var patrol = new GameObject("Drone Patrol Area");
        patrol.Transform.LocalPosition = new Vector3(0f, 9.5f, 0f);
        var patrolArea = patrol.AddComponent<PolygonCollider2D>(c =>
        {
            c.IsTrigger = true;
            c.AddPath(new[] { new Vector2(-7, -3), new Vector2(7, -3), new Vector2(7, 3.5f), new Vector2(-7, 3.5f) });
        });
        // World life: the drone spawner, at the spawn point.
        DroneContent.BuildSpawner(spawn.Transform);

        // A new player's first run walks through digging, sweeping, selling and upgrading once.
        FirstRunTutorialContent.Build(ground, station, DropZoneCentre.XY());

        var holder = new GameObject("Level");
        holder.AddComponent<SceneLevelHolder>(h =>
        {
            h.characterSpawnPoint = spawn.Transform;
            h.parallaxHandler = parallax;
            h.dronePatrolArea = patrolArea;
            h.ambientMusic = GameSounds.Ambient;
        });
        _ = cameras;
    }

    /// <summary>Where the pieces gather.</summary>
    public static readonly Vector3 DropZoneCentre = new(0f, 7.5f, 0f);
    public static readonly Vector2 DropZoneSize = new(12f, 3f);

    /// <summary>The band of water above the ground where dug pieces swim up to and float until the hose takes them.</summary>
    private static void BuildDropZone()
    {
        PickupContent.RegisterPhysicsLayer();
        var zone = new GameObject("Resource Drop Zone") { Layer = PickupContent.DropZonePhysicsLayer };
        zone.Transform.LocalPosition = DropZoneCentre;
        zone.AddComponent<BoxCollider2D>(c => { c.Size = DropZoneSize; c.IsTrigger = true; });
        zone.AddComponent<Game.World.ResourceDropZone>();
    }

    private static CameraService BuildCameras()
    {
        var main = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        main.Transform.LocalPosition = new Vector3(0, 4, -10);
        main.AddComponent<Camera>(c => { c.OrthographicSize = ViewSize; c.ReferenceAspect = 9f / 16f; c.BackgroundColor = Color.FromHex("#0B2A4A"); });
        main.AddComponent<CameraBrain>();

        var playerCam = new GameObject("Player Camera");
        playerCam.Transform.LocalPosition = new Vector3(0, 4, -10);
        var player = playerCam.AddComponent<VirtualCamera>(v => v.OrthographicSize = PlayerViewSize);
        playerCam.AddComponent<ImpulseListener>();
        var zoomCam = new GameObject("Zoom Camera");
        zoomCam.Transform.LocalPosition = new Vector3(0, 4, -10);
        var zoom = zoomCam.AddComponent<VirtualCamera>(v => v.OrthographicSize = ZoomViewSize);
        zoomCam.AddComponent<ImpulseListener>();

        var rig = new GameObject("Cameras");
        rig.AddComponent<ImpulseSource>();
        var service = rig.AddComponent<CameraService>(s => s.cameraConfigurations = new List<CameraConfiguration>
        {
            new(CameraTypes.PlayerCam, player),
            new(CameraTypes.ZoomInCam, zoom),
        });
        rig.AddComponent<CameraManager>();
        FlowContent.BuildCoinCamera(service, main.GetComponent<Camera>());
        return service;
    }
}

/// <summary>The world of the level: the turning layered ground below the water.</summary>
public static class WorldContent
{
    /// <summary>Where the ground's centre sits: its top shows in the lower part of the view, its sides run past the edges.</summary>
    public static readonly Vector3 GroundCentre = new(0f, -8f, 0f);

    public static GroundHandles Build(Scene scene)
    {
        var world = new GameObject("World");
        world.Transform.LocalPosition = GroundCentre;
        return GroundContent.Build(world.Transform, currencies: SettingsConfiguration.GameSettings?.Currencies);
    }
}
