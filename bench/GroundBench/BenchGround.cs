using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Destructible;
using Engine.Hosting;
using Engine.Physics;
using Engine.Persistence;
using Game.Content;
using Game.World;

namespace GroundBench;

/// <summary>A fresh authored ground in its own headless engine, and the drill bite the game uses.</summary>
public sealed class BenchGround : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly Random _rng;
    private readonly StampShape _drill = StampShape.Drill(32, 9, 0.22f, 3);
    private int _mask;
    private DestructibleSystem _system = null!;

    public BenchGround(GroundSettings settings, int seed = 12345, IKeyValueStore? store = null)
    {
        Settings = settings;
        _rng = new Random(seed);
        GroundHandles ground = null!;
        var def = new SceneDefinition("Bench", "Scenes/Bench", _ => ground = GroundContent.Build(null, settings));
        var build = Stopwatch.StartNew();
        _host = new HeadlessHost("Bench", store ?? new MemoryKeyValueStore(), new[] { def });
        BuildMs = build.Elapsed.TotalMilliseconds;
        Handles = ground;
        _host.Do(() =>
        {
            _mask = LayerMask.GetMask("Ground");
            _system = DestructibleSystem.Of(EngineRuntime.Require());
        });
    }

    public static GroundSettings Authored => new();

    public static GroundSettings FourTimes
    {
        get
        {
            var normal = new GroundSettings();
            return normal with { OuterRadius = normal.OuterRadius * 2f, CoreRadius = normal.CoreRadius * 2f };
        }
    }

    public GroundSettings Settings { get; }
    public GroundHandles Handles { get; }
    public double BuildMs { get; }
    public IReadOnlyList<GroundLayer> Layers => Handles.Layers;
    public DestructibleSystem System => _system;
    public long Pixels => Layers.Sum(l => l.destructible!.Width * (long)l.destructible.Height);

    public void Do(Action action) => _host.Do(action);

    /// <summary>A random spot in the ring between the core and the outer edge.</summary>
    public Vector2 RandomSpot()
    {
        var a = _rng.NextSingle() * MathF.Tau;
        var r = Settings.CoreRadius + 0.5f + _rng.NextSingle() * (Settings.OuterRadius - Settings.CoreRadius - 0.8f);
        return new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
    }

    public float RandomAngle() => _rng.NextSingle() * 360f;

    /// <summary>One whole drill bite as the game makes it: pixels, counts, events, collider tiles and texture mark. Call inside <see cref="Do"/>.</summary>
    public double TimedStamp(Vector2 at, float size, float degrees)
    {
        var t0 = Stopwatch.GetTimestamp();
        DestructibleStamp.Stamp(_mask, at, new Vector2(size), degrees, _drill, Color.White);
        _system.FlushAll();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>What a game start does with a stored snapshot: read it, hand out the members, run the first frame (which applies them).</summary>
    public void LoadSnapshotAndRunFirstFrame()
    {
        _host.Do(() => Game.Framework.SaveService.Load());
        _host.Step();
    }

    /// <summary>Fails loudly when this ground's pixels are not those of <paramref name="other"/>, so the load figure is of a load that worked.</summary>
    public void CheckMatches(BenchGround other)
    {
        for (var i = 0; i < Layers.Count; i++)
        {
            var a = Layers[i].destructible!;
            var b = other.Layers[i].destructible!;
            if (!a.Pixels.AsSpan().SequenceEqual(b.Pixels) || a.SolidCount != b.SolidCount)
                throw new InvalidOperationException("The loaded ground differs from the saved one in layer " + Layers[i].SaveId + ".");
        }
    }

    public void Dispose() => _host.Dispose();
}
