using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Destructible;
using Engine.Hosting;
using Engine.Persistence;
using Engine.Physics;
using Game.Content;

namespace GroundBench;

/// <summary>
/// What a whole frame of the turning ground allocates: left alone, and with one drill bite a frame (the bite, its
/// events, the collider tiles it touches and the frame around it), plus the cost of a ray across the carved ground.
/// Kept apart from the other sections so each can change on its own.
/// </summary>
public static class FrameAllocations
{
    public static void Run(int frames = 300)
    {
        var def = new SceneDefinition("Frames", "Scenes/Frames", _ => GroundContent.Build(null, new GroundSettings()));
        using var host = new HeadlessHost("Frames", new MemoryKeyValueStore(), new[] { def });
        var rng = new Random(777);
        var drill = StampShape.Drill(32, 9, 0.22f, 3);
        var mask = 0;
        var outer = new GroundSettings().OuterRadius;
        host.Do(() => mask = LayerMask.GetMask("Ground"));
        void Bite() => host.Do(() =>
        {
            var a = rng.NextSingle() * MathF.Tau;
            var r = outer - 0.3f - rng.NextSingle() * 2.5f;
            DestructibleStamp.Stamp(mask, new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, new Vector2(0.5f), rng.NextSingle() * 360f, drill, Color.White);
        });

        // Warm up: carve, and let every list and cache grow to its working size.
        for (var i = 0; i < 300; i++) { Bite(); host.Step(); }
        host.Frames(60);

        var idle = new List<double>();
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            idle.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        var carving = new List<double>();
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Bite();
            host.Step();
            carving.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Report.Line("Bytes a frame allocates, turning ground after 300 bites: idle {0}; one 0.5-unit bite a frame {1}",
            new Figures(idle).Describe("B", "F0"), new Figures(carving).Describe("B", "F0"));

        var across = Rays(host, mask, outer, i => (new Vector2(-outer - 2f, (i % 20 - 9.5f) * outer / 10f), Vector2.UnitX, outer * 2f + 4f));
        var sensor = Rays(host, mask, outer, i =>
        {
            var a = i % 20 * MathF.Tau / 20f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            return (dir * (outer + 1.5f), -dir, 3f);
        });
        Report.Line("  a 3-unit sensor ray at the rim: {0}; a ray across the whole carved ground: {1}", sensor, across);
    }

    /// <summary>Times rays over twenty fixed lines, cast again and again as a drone's sensors would, and counts their bytes.</summary>
    private static string Rays(HeadlessHost host, int mask, float outer, Func<int, (Vector2 From, Vector2 Dir, float Length)> line)
    {
        var times = new List<double>(2000);
        var bytes = 0L;
        host.Do(() =>
        {
            var world = EngineRuntime.Require().GetModule<PhysicsWorld>();
            for (var i = 0; i < 2000; i++)
            {
                var (from, dir, length) = line(i);
                var before = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                world.Raycast(from, dir, length, mask);
                if (i < 100) continue; // the first pass wakes the tiles on the lines
                var micros = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000.0;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                times.Add(micros);
            }
        });
        return new Figures(times).Describe("µs", "F1") + $", {bytes} B over {times.Count} rays";
    }
}
