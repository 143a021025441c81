using System.Numerics;
using Engine;
using Engine.Destructible;
using Engine.Graphics;
using Engine.Physics;
using Game.Content.Art;
using Game.Submarine;
using Game.World;

namespace Game.Content.Scenes;

/// <summary>
/// The world's life on its own, close up: the turning crust with its rocks, a scripted bite that leaves crack marks
/// and breaks the small rocks it reaches, the fish school above, and two mining drones bought for a stand-in
/// submarine (a stat handler with the shipped tables), so the cracks, the fragments, the school and the drones'
/// shots can be watched (and shot by CI) without steering a boat.
/// </summary>
public static class WorldShowcaseScene
{
    public const string Name = "WorldShowcase";
    public static readonly SceneDefinition Definition = new(Name, "Scenes/WorldShowcase", Build);

    private static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { Tag = CameraTags.Main };
        cam.Transform.LocalPosition = new Vector3(0f, 7f, -10f);
        cam.AddComponent<Camera>(c => { c.OrthographicSize = 7.5f; c.BackgroundColor = Palette.WaterDeep; });

        var water = new GameObject("Water");
        water.AddComponent<SpriteRenderer>(r => { r.Sprite = ArtLibrary.Get(SpriteNames.WaterBackground); r.SortingLayer = SortingLayers.Background; });
        var ws = ArtLibrary.Get(SpriteNames.WaterBackground).WorldSize;
        water.Transform.LocalPosition = new Vector3(0f, 6f, 0f);
        water.Transform.LocalScale = new Vector3(14f / ws.X, 20f / ws.Y, 1f);

        var world = new GameObject("World");
        world.Transform.LocalPosition = WorldContent.GroundCentre;
        var ground = GroundContent.Build(world.Transform, new GroundSettings { RotationSpeed = 6f });
        WorldLifeContent.BuildRocks(ground, world.Transform);
        var cracks = WorldLifeContent.BuildCrackService(ground.Pivot.Transform);
        WorldLifeContent.BuildFishSchool();

        // A small running level: the drones wait for its player and wander in its patrol area.
        new GameObject("Progression").AddComponent<Framework.GameProgressionService>();
        var patrol = new GameObject("Drone Patrol Area");
        patrol.Transform.LocalPosition = new Vector3(0f, 9f, 0f);
        var area = patrol.AddComponent<PolygonCollider2D>(c =>
        {
            c.IsTrigger = true;
            c.AddPath(new[] { new Vector2(-4.5f, -2f), new Vector2(4.5f, -2f), new Vector2(4.5f, 2.5f), new Vector2(-4.5f, 2.5f) });
        });
        var spawn = new GameObject("Spawn Point");
        spawn.Transform.LocalPosition = new Vector3(1.5f, 9f, 0f);
        DroneContent.BuildSpawner(spawn.Transform);
        var boat = new GameObject("Stand-in Boat");
        boat.Transform.LocalPosition = new Vector3(4f, 12.5f, 0f);
        boat.AddComponent<SpriteRenderer>(r => { r.Sprite = ArtLibrary.Get(SpriteNames.SubmarineHull); r.SortingLayer = SortingLayers.World; r.SortingOrder = 20; });
        boat.AddComponent<Submarine.CharacterStatHandler>(h => h.statContainer = GameData.CreateStatContainer());
        boat.AddComponent<UBoatCharacter>();
        boat.AddComponent<ShowcaseDroneBuyer>();
        new GameObject("Level").AddComponent<Framework.SceneLevelHolder>(h =>
        {
            h.characterSpawnPoint = spawn.Transform;
            h.dronePatrolArea = area;
        });

        var biter = new GameObject("Showcase Bite");
        biter.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = ArtLibrary.Get(SpriteNames.DrillHeadFrame(0));
            r.SortingLayer = SortingLayers.World;
            r.SortingOrder = 20;
        });
        // Just left of the crown: the ground turns the rocks into its bites.
        biter.Transform.LocalPosition = new Vector3(-1.6f, WorldContent.GroundCentre.Y + 11.6f, 0f);
        biter.Transform.LocalRotation = -90f;
        biter.AddComponent<ShowcaseBiter>(b => b.cracks = cracks);
    }
}

/// <summary>Buys two drones for the stand-in boat once its stats are restored.</summary>
internal sealed class ShowcaseDroneBuyer : Behaviour
{
    private bool _done;

    protected override void Update()
    {
        if (_done || GetComponent<Submarine.CharacterStatHandler>() is not { IsRestored: true } stats) return;
        _done = true;
        if (stats.GetStat(Framework.StatKeys.DroneCount) is { } count) stats.SetLevel(count, 2);
    }
}

/// <summary>Bites the ground where it sits at a steady rate, marking a crack at each bite and hitting any rock there.</summary>
internal sealed class ShowcaseBiter : Behaviour
{
    public CrackFxService? cracks;
    public float Interval = 0.2f;
    public Vector2 BiteSize = new(0.7f, 0.7f);
    private float _timer;
    private Texture2D? _shape;

    protected override void Start()
    {
        _shape = ArtLibrary.Get(SpriteNames.CarveStamp).Texture;
        cracks?.SetShape(_shape);
    }

    protected override void Update()
    {
        _timer += Time.DeltaTime;
        if (_timer < Interval || _shape == null) return;
        _timer = 0f;
        var at = Transform.Position.XY();
        // Small rocks keep their pixels: only the ground and large rocks are stamped.
        DestructibleStamp.Stamp(LayerMask.GetMask("Ground"), at, BiteSize, Transform.Rotation, _shape, Color.White);
        cracks?.AddCrack(at, BiteSize, Transform.Rotation);
        var hit = EngineRuntime.Require().GetModule<PhysicsWorld>().OverlapCircle(at, BiteSize.X * 0.5f, LayerMask.GetMask(Framework.LayerKeyContainer.Obstacle));
        if (hit?.GetComponentInParent<ITargetRock>() is { } rock) rock.ReceiveLaserHit(at);
    }
}
