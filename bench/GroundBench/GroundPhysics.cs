/*
 * Measures how long a physics step takes on heavily carved ground, first while it turns and then
 * with its rotation stopped. It carves the ground, adds a dynamic circle at the rim, lets the
 * world settle untimed and then times single steps. Everything runs inside one Do call on the
 * ground's engine.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Physics;

namespace GroundBench;

/// <summary>The physics step of the turning ground after 1,100 bites, with a submarine-sized body resting on it.</summary>
public static class GroundPhysics
{
    public static void Run()
    {
        using var ground = new BenchGround(BenchGround.Authored, seed: 555);
        ground.Do(() =>
        {
            // Every fifth bite is 0.75 units wide and the rest 0.5, so 220 of the 1,100 are large.
            for (var i = 0; i < 1100; i++) ground.TimedStamp(ground.RandomSpot(), i % 5 == 4 ? 0.75f : 0.5f, ground.RandomAngle());
            int Paths() => EngineObject.FindObjectsByType<PolygonCollider2D>().Sum(c => c.PathCount);
            var sub = new GameObject("Sub");
            // With a radius of 0.35 placed 0.3 beyond the outer radius, the circle starts 0.05
            // inside the rim circle.
            sub.Transform.Position = new Vector3(0f, ground.Settings.OuterRadius + 0.3f, 0f);
            sub.AddComponent<Rigidbody2D>(rb => rb.BodyType = RigidbodyType2D.Dynamic);
            sub.AddComponent<CircleCollider2D>(c => c.Radius = 0.35f);
            var world = EngineRuntime.Require().GetModule<PhysicsWorld>();
            // Two simulated seconds pass untimed, keeping the first contacts out of the figures.
            for (var i = 0; i < 100; i++) world.Step(0.02f);
            var turning = new List<double>();
            for (var i = 0; i < 500; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                world.Step(0.02f);
                turning.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            Report.Line("Physics step of the turning ground after 1,100 bites: {0}; collider paths {1}, fixtures in the solver {2}",
                new Figures(turning).Describe("ms"), Paths(), world.FixtureCount);
            // This must follow the turning measurement, since the same world and body are reused
            // for the still one.
            ground.Handles.Pivot.GetComponent<Rigidbody2D>()!.AngularVelocity = 0f;
            var still = new List<double>();
            for (var i = 0; i < 200; i++) { var t0 = Stopwatch.GetTimestamp(); world.Step(0.02f); still.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds); }
            Report.Line("  still ground: {0}", new Figures(still).Describe("ms"));
        });
    }
}
