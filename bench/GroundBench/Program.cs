// Measures the authored ground's digging, saving and physics costs on this machine.
// Run by hand: dotnet run -c Release --project bench/GroundBench
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Destructible;
using Engine.Hosting;
using Engine.Persistence;
using Engine.Physics;
using Game.Content;
using Game.Framework;
using Game.World;
using Newtonsoft.Json.Linq;

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
var normal = new GroundSettings();
var large = normal with { OuterRadius = normal.OuterRadius * 2f, CoreRadius = normal.CoreRadius * 2f };

Console.WriteLine("Ground bench (" + Environment.ProcessorCount + " cores, " + System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription + ")");
var small = Run("authored ground", normal, full: true);
var big = Run("4x grid (radius x2)", large, full: false);
Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "median 0.5-unit stamp, 4x grid / authored: {0:F2}x", big / small));

static double Run(string label, GroundSettings settings, bool full)
{
    GroundHandles ground = null!;
    var def = new SceneDefinition("Bench", "Scenes/Bench", _ => ground = GroundContent.Build(null, settings));
    var build = Stopwatch.StartNew();
    using var host = new HeadlessHost("Bench", new MemoryKeyValueStore(), new[] { def });
    build.Stop();
    double median05 = 0;
    host.Do(() =>
    {
        var layers = ground.Layers;
        long pixels = 0;
        foreach (var l in layers) pixels += l.destructible!.Width * (long)l.destructible.Height;
        Console.WriteLine();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "== {0}: {1} layers, {2:N0} pixels, {3} tile colliders, built in {4:F0} ms",
            label, layers.Count, pixels, layers.Sum(l => l.destructible!.TileColliderCount), build.Elapsed.TotalMilliseconds));

        var system = DestructibleSystem.Of(EngineRuntime.Require());
        int Paths() => EngineObject.FindObjectsByType<PolygonCollider2D>().Sum(c => c.PathCount);
        Console.WriteLine("collider paths: " + Paths());
        var shape = StampShape.Drill(32, 9, 0.22f, 3);
        var mask = LayerMask.GetMask("Ground");
        var rng = new Random(12345);
        var centre = Vector2.Zero;
        var outer = settings.OuterRadius;
        var core = settings.CoreRadius;

        Vector2 RandomSpot()
        {
            var a = rng.NextSingle() * MathF.Tau;
            var r = core + 0.5f + rng.NextSingle() * (outer - core - 0.8f);
            return centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }

        // Warm up the code paths, then 1,000 drill bites, every fifth one critical (0.75 units).
        for (var i = 0; i < 100; i++) { DestructibleStamp.Stamp(mask, RandomSpot(), new Vector2(0.5f), 0f, shape, Color.White); system.FlushAll(); }
        var bySize = new Dictionary<float, List<double>> { [0.5f] = new(), [0.75f] = new() };
        for (var i = 0; i < 1000; i++)
        {
            var size = i % 5 == 4 ? 0.75f : 0.5f;
            var at = RandomSpot();
            var t0 = Stopwatch.GetTimestamp();
            DestructibleStamp.Stamp(mask, at, new Vector2(size), rng.NextSingle() * 360f, shape, Color.White);
            system.FlushAll();
            bySize[size].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        foreach (var (size, list) in bySize)
        {
            list.Sort();
            var med = list[list.Count / 2];
            if (size == 0.5f) median05 = med;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "stamp {0} units{1} x{2} (pixels, count, event, colliders, texture mark): median {3:F3} ms, p95 {4:F3} ms",
                size, size > 0.5f ? " (critical)" : "", list.Count, med, list[(int)(list.Count * 0.95)]));
        }

        // The pixel part alone, a ~50-pixel bite straight on a grid.
        {
            var grid = new PixelGrid(256, 256);
            var fill = grid.Pixels;
            var reps = 20000;
            var times = new double[reps];
            var d = MathF.Sqrt(50f * 4f / MathF.PI); // circle of 50 px area
            for (var i = 0; i < reps; i++)
            {
                if (i % 500 == 0) { Array.Fill(fill, new Color32(255, 255, 255, 255)); grid.MarkForRecount(); _ = grid.SolidCount; }
                var p = new Vector2(8 + rng.Next(240), 8 + rng.Next(240));
                var m = Matrix3x2.CreateTranslation(-0.5f, -0.5f) * Matrix3x2.CreateScale(d) * Matrix3x2.CreateTranslation(p);
                var t0 = Stopwatch.GetTimestamp();
                grid.Stamp(StampShape.Circle, m);
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
            Array.Sort(times);
            if (full)
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "pixel part of a 50-pixel stamp: median {0:F2} us, p95 {1:F2} us", times[reps / 2], times[(int)(reps * 0.95)]));
        }

        if (!full) return;

        // Snapshot capture, then a load that hands the entries over and applies them (with collider rebuilds).
        var capture = new List<double>();
        var load = new List<double>();
        var text = "";
        for (var round = 0; round < 5; round++)
        {
            var t0 = Stopwatch.GetTimestamp();
            SaveService.Capture();
            capture.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            text = PersistentStore.Current.GetString(SaveService.SNAPSHOT_KEY, "");
            t0 = Stopwatch.GetTimestamp();
            var snapshot = JToken.Parse(text);
            foreach (var l in layers) l.ApplyToken(snapshot[l.SaveId]);
            system.FlushAll();
            load.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        capture.Sort();
        load.Sort();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "snapshot capture: median {0:F1} ms; load with apply: median {1:F1} ms; total {2:F1} ms; {3:N0} chars of JSON for {4:N0} pixel bytes",
            capture[2], load[2], capture[2] + load[2], text.Length, pixels * 4));

        // Physics: the turning ground (after the carves above) with a submarine-sized body resting on it.
        var sub = new GameObject("Sub");
        sub.Transform.Position = new Vector3(0f, outer + 0.3f, 0f);
        sub.AddComponent<Rigidbody2D>(rb => rb.BodyType = RigidbodyType2D.Dynamic);
        sub.AddComponent<CircleCollider2D>(c => c.Radius = 0.35f);
        var world = EngineRuntime.Require().GetModule<PhysicsWorld>();
        for (var i = 0; i < 20; i++) world.Step(0.02f);
        var steps = new double[500];
        for (var i = 0; i < steps.Length; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            world.Step(0.02f);
            steps[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(steps);
        Console.WriteLine("collider paths after carves: " + Paths() + ", fixtures in the solver while turning: " + world.FixtureCount);
        var pivotBody = ground.Pivot.GetComponent<Rigidbody2D>()!;
        pivotBody.AngularVelocity = 0f;
        var still = new double[200];
        for (var i = 0; i < still.Length; i++) { var t0 = Stopwatch.GetTimestamp(); world.Step(0.02f); still[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds; }
        Array.Sort(still);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "(still ground: median {0:F3} ms)", still[100]));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "physics step after 1,100 carves: median {0:F3} ms, p95 {1:F3} ms", steps[250], steps[475]));
    });
    return median05;
}
