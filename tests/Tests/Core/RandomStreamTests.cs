/*
 * Checks that random results depend on nothing but the seed and the stream name. The small tests
 * cover the shared generator and the derivation of named streams. ScriptedRun plays a longer scene
 * that draws on tweening, particles and fracture, and writes its end state as text, so that two
 * runs can be compared as strings. Each run makes and disposes its own runtime, so no generator
 * state can carry over from one to the next.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Destructible;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Particles;
using Engine.Physics;
using Engine.Tweening;
using Tests.World;
using Game.Framework;
using Xunit;

namespace Tests.Core;

public class RandomStreamTests
{
    [Fact]
    public void Same_seed_and_stream_draw_the_same_numbers_in_every_runtime()
    {
        float[] Draw(int seed)
        {
            using var runtime = new EngineRuntime(new EngineOptions { Seed = seed, LogToConsole = false });
            // ToArray draws all five numbers while the runtime is alive; a lazy query would be
            // read only after the using had disposed it.
            return Enumerable.Range(0, 5).Select(_ => GameRandom.Value).ToArray();
        }

        Assert.Equal(Draw(7), Draw(7));
        Assert.NotEqual(Draw(7), Draw(8));
    }

    [Fact]
    public void Streams_of_one_seed_are_independent_and_stable_across_processes()
    {
        Assert.NotEqual(RandomStreams.Derive(1, "gameplay"), RandomStreams.Derive(1, "particles"));
        // A fixed hash: this value must never change, or saved replays stop matching.
        Assert.Equal(940424590, RandomStreams.Derive(1, "gameplay"));
        using var runtime = new EngineRuntime(new EngineOptions { Seed = 3, LogToConsole = false });
        // A named stream is a plain Random seeded with the derived number, so the first draw of
        // both must match.
        Assert.Equal(new Random(RandomStreams.Derive(3, "x")).Next(), runtime.CreateRandom("x").Next());
    }

    /// <summary>
    /// One scripted run: a shake, a spray of particles and a rock broken into random cells. Returns where
    /// everything ended, to the last bit.
    /// </summary>
    private static string ScriptedRun(int seed)
    {
        var scene = new SceneDefinition("Replay", "Scenes/Replay", _ => { });
        using var host = new HeadlessHost(new EngineOptions { Seed = seed, LogToConsole = false, Scenes = new[] { scene } }, "Replay");
        Transform shaken = null!;
        ParticleSystem spray = null!;
        host.Do(() =>
        {
            shaken = new GameObject("Shaken").Transform;
            _ = shaken.TweenShakePosition(1f, 2f, vibrato: 20);
            spray = new GameObject("Spray").AddComponent<ParticleSystem>(p => { p.EmissionRate = 40f; p.Spread = 180f; p.StartSpeed = new FloatRange(0.5f, 3f); });
        });
        host.Frames(30);
        var pieces = new List<DestructibleSprite>();
        host.Do(() =>
        {
            var go = new GameObject("Rock");
            go.AddComponent<Rigidbody2D>(rb => rb.GravityScale = 0f);
            var tex = GroundFixture.Solid(24, 24, new Color32(90, 90, 90, 255));
            go.AddComponent<SpriteRenderer>(r => r.Sprite = new Sprite(tex, new Rect(0, 0, 24, 24), Vector2.Zero, 8f));
            var rock = go.AddComponent<DestructibleSprite>();
            // The listener is attached before the fracture starts, so the pieces are caught
            // however soon the split finishes.
            rock.SplitFinished += r => pieces.AddRange(r.Pieces);
            Assert.True(rock.TryFracture(FractureKind.Cells, cellCount: 6));
        });
        host.Frames(30);
        return host.Get(() =>
        {
            var sb = new StringBuilder();
            // The "R" format keeps every bit of the float, so even the smallest drift changes the
            // text. The invariant culture keeps the decimal sign a point, since the comma already
            // separates X from Y.
            void Add(Vector2 v) => sb.Append(v.X.ToString("R", CultureInfo.InvariantCulture)).Append(',').Append(v.Y.ToString("R", CultureInfo.InvariantCulture)).Append(' ');
            Add(shaken.Position.XY());
            foreach (var p in spray.Particles) Add(p.Position);
            // The count of solid pixels goes in beside the position, so a different cut shows even
            // if a piece ends at the same place.
            foreach (var piece in pieces) { sb.Append(piece.SolidCount).Append('@'); Add(piece.Transform.Position.XY()); }
            return sb.ToString();
        });
    }

    [Fact]
    public void Two_runs_of_one_script_with_one_seed_end_identical()
    {
        var first = ScriptedRun(11);
        Assert.Equal(first, ScriptedRun(11));
        Assert.NotEqual(first, ScriptedRun(12)); // the seed, not luck, makes them agree
    }
}
