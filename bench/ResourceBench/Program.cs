// Measures a frame of the level's world with the drill carving the ground and 300 resource pieces floating in the
// drop zone (and more popping out of each carve), with a submarine whose hose is switched on beside them.
// Run by hand: dotnet run -c Release --project bench/ResourceBench [-- --quick]
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Destructible;
using Engine.Hosting;
using Engine.Persistence;
using Engine.Physics;
using Engine.Pooling;
using Game.Content;
using Game.Economy;
using Game.Framework;
using Game.Presentation;
using Game.Submarine;
using Game.World;

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
var quick = args.Contains("--quick");
var Floating = args.SkipWhile(a => a != "--pieces").Skip(1).Select(int.Parse).DefaultIfEmpty(300).First();
const float TargetMs = 2f;

GroundHandles ground = null!;
ResourceDropZone zone = null!;
UBoatCharacter boat = null!;
var scene = new SceneDefinition("Bench", "Scenes/Bench", _ =>
{
    var services = new GameObject("Services");
    services.AddComponent<CurrencyService>();
    services.AddComponent<SFXService>(s => s.sfxContainer = GameSounds.Container);
    services.AddComponent<HapticService>();
    var world = new GameObject("World");
    world.Transform.LocalPosition = new Vector3(0f, -8f, 0f);
    ground = GroundContent.Build(world.Transform);
    PickupContent.RegisterPhysicsLayer();
    var z = new GameObject("Drop Zone") { Layer = PickupContent.DropZonePhysicsLayer };
    z.Transform.LocalPosition = new Vector3(0f, 7.5f, 0f);
    z.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(12f, 3f); c.IsTrigger = true; });
    zone = z.AddComponent<ResourceDropZone>();

    // A stand-in submarine: a body with the hold and a hose whose intake reaches a few pieces.
    var sub = new GameObject("Boat");
    sub.Transform.LocalPosition = new Vector3(0f, 7.5f, 0f);
    sub.AddComponent<Rigidbody2D>(rb => rb.GravityScale = 0f);
    sub.AddComponent<CircleCollider2D>(c => c.Radius = 0.6f);
    sub.AddComponent<CharacterStatHandler>(h => h.statContainer = GameData.CreateStatContainer());
    sub.AddComponent<ResourceContainerHandler>();
    var mouth = new GameObject("Mouth", sub.Transform);
    var intake = mouth.AddComponent<VacuumIntake>(i => i.resourceLayer = 1 << PickupContent.RegisterPhysicsLayer());
    mouth.AddComponent<CircleCollider2D>(c => { c.Radius = 1.5f; c.IsTrigger = true; });
    sub.AddComponent<VacuumWeapon>(v => { v.suctionTip = mouth.Transform; v.intake = intake; });
    boat = sub.AddComponent<UBoatCharacter>();
});
using var host = new HeadlessHost(new EngineOptions
{
    Store = new MemoryKeyValueStore(),
    Scenes = new[] { scene },
    LogToConsole = false,
    Configure = GameContent.Register,
}, "Bench");
host.Do(() => AudioSystem.Current.Backend = new RecordingAudioBackend());

var stone = host.Get(() => SettingsConfiguration.GameSettings!.Currencies.First(c => c.CurrencyType == CurrencyType.Stone));
host.Do(() =>
{
    for (var i = 0; i < Floating; i++)
    {
        var piece = PoolManager.Spawn<FloatingResource>(stone.FloatingPrefabs[0], Vector3.Zero)!;
        piece.InitInZone(stone, boat, zone, null);
    }
});

// The drill: a bite every physics step along the top of the sand, as the turning ground carries it past.
var drill = StampShape.Drill(32, 9, 0.22f, 3);
var mask = host.Get(() => LayerMask.GetMask("Ground"));
var bite = 0;
void Carve()
{
    var a = (90f + MathF.Sin(bite * 0.05f) * 30f) * MathF.PI / 180f;
    var r = 12.3f - (bite % 40) * 0.01f;
    DestructibleStamp.Stamp(mask, new Vector2(MathF.Cos(a) * r, -8f + MathF.Sin(a) * r), new Vector2(0.5f), bite * 7f, drill, Color.White);
    bite++;
}

void Frame() { host.Do(Carve); host.Step(1f / 60f); }

for (var i = 0; i < (quick ? 60 : 240); i++) Frame();
var frames = new List<double>();
for (var i = 0; i < (quick ? 200 : 1200); i++)
{
    var t0 = Stopwatch.GetTimestamp();
    Frame();
    frames.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
}
frames.Sort();
var pieces = host.Get(() => EngineObject.FindObjectsByType<FloatingResource>().Count);
var median = frames[frames.Count / 2];
Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
    "Frame with the drill carving and {0} pieces out ({1} at the start): median {2:F3} ms, p95 {3:F3} ms (n = {4})",
    pieces, Floating, median, frames[(int)(frames.Count * 0.95)], frames.Count));
Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  simulation median {0:F3} ms against {1:F3} ms: {2}", median, TargetMs, median <= TargetMs ? "met" : "NOT met"));
