using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Destructible;
using Engine.Hosting;
using Engine.Persistence;
using Engine.Physics;
using Game.Content;
using Game.Economy;
using Game.Framework;
using Game.Presentation;
using Game.Submarine;
using Game.World;

namespace Tests.World;

/// <summary>
/// A small world for the resource pieces: the game's services (wallets, experience, sound, haptics) with the real
/// currencies and their pickups, an optional ground layer of 100 x 10 pixels (1 px per unit, its bottom-left corner at
/// the origin) with a spawner, and an optional submarine with a hold and a hose whose intake reaches
/// <see cref="IntakeRadius"/> around its mouth.
/// </summary>
internal sealed class ResourceFixture : IDisposable
{
    public const string SceneName = "Resources";
    public const float IntakeRadius = 3f;

    public HeadlessHost Host { get; }
    public GroundLayer? Layer { get; private set; }
    public ResourceSpawner? Spawner { get; private set; }
    public UBoatCharacter? Boat { get; private set; }
    public ResourceContainerHandler? Hold => Boat?.ResourceHandler;
    public VacuumWeapon? Vacuum => Boat?.Vacuum;
    public VacuumIntake? Intake => Vacuum?.intake;

    public sealed record Options
    {
        /// <summary>Stock per currency name for the ground layer; null builds no ground.</summary>
        public (string Currency, int Amount)[]? Drops { get; init; }
        /// <summary>The hold's capacity; null builds no submarine.</summary>
        public float? Capacity { get; init; }
        public Vector2 BoatAt { get; init; } = new(0f, 20f);
        public IKeyValueStore? Store { get; init; }
    }

    public ResourceFixture(Options options)
    {
        var scene = new SceneDefinition(SceneName, "Scenes/" + SceneName, _ =>
        {
            var services = new GameObject("Services");
            services.AddComponent<CurrencyService>();
            services.AddComponent<ExperienceService>(s => s.levelData = GameData.LoadExperienceTable());
            services.AddComponent<SFXService>(s => s.sfxContainer = Game.Presentation.GameSounds.Container);
            services.AddComponent<HapticService>();
            if (options.Drops != null) BuildGround(options.Drops);
            if (options.Capacity is { } capacity) BuildBoat(capacity, options.BoatAt);
        });
        Host = new HeadlessHost(new EngineOptions
        {
            Store = options.Store ?? new MemoryKeyValueStore(),
            Scenes = new[] { scene },
            LogToConsole = false,
            Configure = GameContent.Register,
        }, scene.Name);
        Host.Do(() =>
        {
            AudioSystem.Current.Backend = new RecordingAudioBackend();
            SaveService.Load();
        });
    }

    private void BuildGround((string Currency, int Amount)[] drops)
    {
        var pivot = GroundFixture.Pivot();
        Layer = GroundFixture.Layer(pivot.Transform, "Test_Layer", 100, 10, ppu: 1f);
        Layer.data!.resourceDrops = drops.Select(d => new ResourceDrop(CurrencyNamed(d.Currency), d.Amount)).ToArray();
        Spawner = Layer.GameObject.AddComponent<ResourceSpawner>();
        GroundFixture.Service(pivot);
    }

    private void BuildBoat(float capacity, Vector2 at)
    {
        var go = new GameObject("Boat");
        go.Transform.LocalPosition = new Vector3(at, 0f);
        go.AddComponent<Rigidbody2D>(rb => { rb.BodyType = RigidbodyType2D.Dynamic; rb.GravityScale = 0f; });
        go.AddComponent<CharacterStatHandler>(h => h.statContainer = new UBoatStatContainer
        {
            stats = { new UBoatStatData { statKey = StatKeys.ResourceCapacity, levels = new[] { new StatLevelData(capacity, 0, 0), new StatLevelData(capacity + 10, 0, 0) } } },
        });
        go.AddComponent<ResourceContainerHandler>();
        var hose = new GameObject("Hose", go.Transform);
        var mouth = new GameObject("Mouth", hose.Transform);
        var intake = mouth.AddComponent<VacuumIntake>(i => i.resourceLayer = 1 << PickupContent.RegisterPhysicsLayer());
        mouth.AddComponent<CircleCollider2D>(c => { c.Radius = IntakeRadius; c.IsTrigger = true; });
        hose.AddComponent<VacuumWeapon>(v => { v.suctionTip = mouth.Transform; v.intake = intake; });
        Boat = go.AddComponent<UBoatCharacter>();
    }

    /// <summary>A drop zone box made at run time.</summary>
    public ResourceDropZone AddDropZone(Vector2 centre, Vector2 size) => Host.Get(() =>
    {
        var go = new GameObject("Drop Zone");
        go.Transform.LocalPosition = new Vector3(centre, 0f);
        go.AddComponent<BoxCollider2D>(c => { c.Size = size; c.IsTrigger = true; });
        return go.AddComponent<ResourceDropZone>();
    });

    /// <summary>A piece floating idle where it stands, free to be pulled, aimed at the fixture's submarine.</summary>
    public FloatingResource Floating(string currency, Vector2 at, Action? onVacuumed = null)
    {
        var piece = Spawn(currency, at);
        Host.Do(() => piece.InitInZone(CurrencyNamed(currency), Boat, null, onVacuumed));
        return piece;
    }

    public Vector2 PositionOf(Component c) => Host.Get(() => c.Transform.Position.XY());

    public IReadOnlyList<Engine.Haptics.HapticPulse> Pulses => Engine.Haptics.HapticFeedback.Of(Host.Runtime).Recorder!.Pulses;

    public static CurrencyData CurrencyNamed(string name) =>
        SettingsConfiguration.GameSettings!.Currencies.First(c => c.CurrencyName == name);

    public CurrencyData Currency(string name) => Host.Get(() => CurrencyNamed(name));

    /// <summary>Removes every pixel of the layer inside the world rectangle (1 unit = 1 pixel).</summary>
    public void Carve(float minX, float minY, float maxX, float maxY) => Host.Do(() =>
        DestructibleStamp.Stamp(GroundFixture.GroundMask, new Vector2((minX + maxX) / 2f, (minY + maxY) / 2f),
            new Vector2(maxX - minX, maxY - minY), 0f, GroundFixture.Square, Color.White));

    /// <summary>The pieces out in the world now.</summary>
    public List<FloatingResource> Pieces() => Host.Get(() =>
        EngineObject.FindObjectsByType<FloatingResource>().Where(p => p.GameObject.ActiveInHierarchy).ToList());

    /// <summary>A piece of a currency spawned from its pickup at a point, not yet set up.</summary>
    public FloatingResource Spawn(string currency, Vector2 at) => Host.Get(() =>
        Engine.Pooling.PoolManager.Spawn<FloatingResource>(CurrencyNamed(currency).FloatingPrefabs[0], new Vector3(at, 0f))!);

    public int Sounds(string key) => AudioSystem.Of(Host.Runtime).Recorder!.Plays.Count(e => e.ClipName.StartsWith(key, StringComparison.Ordinal));

    public int Wallet(string currency) => Host.Get(() => ServiceProvider.GetService<CurrencyService>()!.GetHandler(CurrencyNamed(currency).CurrencyType)!.Balance);

    public void Dispose() => Host.Dispose();
}
