/*
 * Builds a headless scene around one submarine and hands tests its parts, so that drill, heat,
 * detector and movement can be exercised together. The scene's build step makes the services
 * first, then the test's world, then the boat. Once the host is up, the constructor looks the
 * components up and lets two frames pass before the test takes over. Tests read through Get, act
 * through Do, and dispose the world to end its host.
 */
using System.Numerics;
using Engine;
using Engine.Haptics;
using Engine.Hosting;
using Engine.Persistence;
using Engine.Physics;
using Game.Content;
using Game.Economy;
using Game.Framework;
using Game.Presentation;
using Game.Submarine;

namespace Tests.Submarine;

/// <summary>
/// A small submarine in a scene of its own: body, hull circle, stats from a table the test chooses,
/// steering, input, the attack driver, the drill with its heat and a detector circle ahead of the nose,
/// facing +x at the origin. The world (ground, rocks) comes from the test's own build step, created in
/// the same batch. Player level and haptics come from real services.
/// </summary>
internal sealed class BoatWorld : IDisposable
{
    /// <summary>
    /// Distances along the boat's local x. With the default radius the detector circle covers x =
    /// 0.4 to 1.4, so a wall face at 1.2 lies inside it while the boat is at the origin.
    /// </summary>
    public const float DetectorAhead = 0.9f, DetectorRadius = 0.5f, BladesAhead = 0.8f;

    public readonly HeadlessHost Host;
    /// <summary>
    /// This and the fields below are filled by the lookup in the constructor, so the boat and world
    /// callbacks, which run during the scene build, must not use them.
    /// </summary>
    public UBoatCharacter Boat = null!;
    public ShredderWeapon Drill = null!;
    public WeaponOverHeatHandler Heat = null!;
    public GroundDetector Detector = null!;
    public MovementSystem Movement = null!;
    public ShredderWeaponData Data = null!;
    public ExperienceService Experience = null!;

    /// <summary>A stat table of one row per stat (the values at level 0), plus more rows where given.</summary>
    public static UBoatStatContainer Stats(float speed = 5f, float cutSpeed = 4f, float durability = 10f, float crit = 0f,
        float[]? durabilityLevels = null, float[]? cutSpeedLevels = null) => new()
    {
        stats =
        {
            Stat(StatKeys.MovementSpeed, speed),
            Stat(StatKeys.ShredderCutSpeed, cutSpeedLevels ?? new[] { cutSpeed }),
            Stat(StatKeys.OverHeatDurability, durabilityLevels ?? new[] { durability }),
            Stat(StatKeys.CriticalChance, crit),
        },
    };

    /// <summary>
    /// The position in values is the level: { 10, 12 } gives 10 at level 0 and 12 at level 1.
    /// </summary>
    private static UBoatStatData Stat(string key, params float[] values) => new()
    {
        statKey = key,
        levels = values.Select(v => new StatLevelData { value = v }).ToArray(),
    };

    /// <summary>
    /// The world callback runs before the boat exists. The boat callback receives the root object
    /// when its other parts are in place but before UBoatCharacter is added.
    /// </summary>
    public BoatWorld(UBoatStatContainer? stats = null, Action? world = null, Action<GameObject>? boat = null, float detectorRadius = DetectorRadius)
    {
        var def = new SceneDefinition("Boat", "Scenes/Boat", _ =>
        {
            var services = new GameObject("Services");
            // Each of the 12 rows costs 1 experience, so adding 4 experience brings the player to
            // level 4 and tests can name a level directly.
            services.AddComponent<ExperienceService>(s => s.levelData = new ExperienceLevelData
            {
                requiredExpPerLevel = Enumerable.Range(0, 12).Select(_ => new ExpLevelData(1)).ToArray(),
            });
            services.AddComponent<HapticService>();
            world?.Invoke();
            Build(stats ?? Stats(), boat, detectorRadius);
        });
        // The store is created per world and kept in memory, so a test starts without values saved
        // by another one.
        Host = new HeadlessHost(new EngineOptions
        {
            Store = new MemoryKeyValueStore(),
            Scenes = new[] { def },
            LogToConsole = false,
            Configure = GameContent.Register,
        }, def.Name);
        // The parts are read from the boat's own properties, not searched for one by one, so tests
        // work on the same instances the boat uses.
        Host.Do(() =>
        {
            Boat = EngineObject.FindFirstObjectByType<UBoatCharacter>()!;
            Drill = Boat.ShredderWeapon!;
            Heat = Boat.OverHeatHandler!;
            Detector = Boat.GroundDetector!;
            Movement = Boat.MovementSystem!;
            Data = Drill.ShredderData!;
            Experience = ServiceProvider.GetService<ExperienceService>()!;
        });
        Host.Frames(2); // the stats' restore and replay
    }

    private static void Build(UBoatStatContainer stats, Action<GameObject>? extra, float detectorRadius)
    {
        var root = new GameObject("Boat");
        // Without gravity or rotation the boat stays level, and its nose keeps pointing along +x
        // when the hull meets a wall.
        root.AddComponent<Rigidbody2D>(rb => { rb.GravityScale = 0f; rb.FreezeRotation = true; });
        root.AddComponent<CircleCollider2D>(c => c.Radius = 0.25f);
        root.AddComponent<CharacterStatHandler>(s => s.statContainer = stats);
        root.AddComponent<HealthSystem>();
        var blades = new GameObject("Blades", root.Transform);
        blades.Transform.LocalPosition = new Vector3(BladesAhead, 0f, 0f);
        var bladeRenderer = blades.AddComponent<Engine.Graphics.SpriteRenderer>();
        var body = new GameObject("Drill Body", root.Transform).AddComponent<Engine.Graphics.SpriteRenderer>();
        var target = new GameObject("Arm Target", root.Transform);
        var detector = new GameObject("Detector", root.Transform);
        detector.Transform.LocalPosition = new Vector3(DetectorAhead, 0f, 0f);
        // As a trigger the circle reports overlaps without pushing; a solid one would hold the
        // boat away from the ground it should detect.
        detector.AddComponent<CircleCollider2D>(c => { c.Radius = detectorRadius; c.IsTrigger = true; });
        // The registration returns a layer index, while the field takes a bit mask: index 3, for
        // example, becomes 8.
        detector.AddComponent<GroundDetector>(d => d.groundLayer = 1 << GroundContent.RegisterPhysicsLayer());
        root.AddComponent<MovementSystem>();
        root.AddComponent<InputHandler>();
        root.AddComponent<AttackSystem>();
        root.AddComponent<WeaponOverHeatHandler>();
        // The weapon's transforms and renderers are assigned here, so the child objects above have
        // to be created first.
        root.AddComponent<ShredderWeapon>(w =>
        {
            w.weaponDataBase = new ShredderWeaponData { destructibleLayer = 1 << GroundContent.RegisterPhysicsLayer() };
            w.blades = blades.Transform;
            w.ikTarget = target.Transform;
            w.shredderRenderer = bladeRenderer;
            w.bodyRenderer = body;
        });
        extra?.Invoke(root);
        // Added last, so the parts that its properties expose, and whatever the test's callback
        // added, are already on the object.
        root.AddComponent<UBoatCharacter>();
    }

    public T Get<T>(Func<T> read) => Host.Get(read);
    public void Do(Action action) => Host.Do(action);

    /// <summary>
    /// Counts over all the recorder holds, not since the last call; to measure one action, compare
    /// the count before and after it.
    /// </summary>
    public int Pulses(HapticImpact preset) =>
        Host.Get(() => HapticFeedback.Current.Recorder!.Pulses.Count(p => p.Kind == HapticPulseKind.Preset && p.Preset == preset));

    public void Dispose() => Host.Dispose();
}
