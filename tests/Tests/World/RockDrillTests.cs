/*
 * Runs the drill of a whole level against one small rock and checks that hits wear the rock down
 * while its pixels stay untouched. The test turns the ground until the rock lies above the pivot,
 * then listens to OnCarved and notes the rock's health and solid pixels at each carve on it. After
 * that it holds the stick down until three such carves have come in, and compares the notes.
 */
using System.Numerics;
using Engine;
using Engine.Destructible;
using Engine.Physics;
using Game.World;
using Tests.Submarine;

namespace Tests.World;

/// <summary>The boat's drill against a small rock of the real level's crust.</summary>
public class RockDrillTests
{
    [Fact]
    public void A_small_rock_in_the_crust_keeps_its_pixels_under_the_drill_and_breaks_at_the_third_carve_on_it()
    {
        using var run = new LevelRun();
        var host = run.Host;
        SmallRockTarget? rock = null;
        var solid = 0;
        var healthAtRockCarves = new List<float>();
        var pixelsAtRockCarves = new List<int>();
        host.Do(() =>
        {
            // Turn the nearest small rock up under the boat and hold the ground still.
            var pivot = EngineObject.FindFirstObjectByType<GroundLayerService>()!.RotationPivot!;
            rock = EngineObject.FindObjectsByType<SmallRockTarget>().OrderBy(r => Vector2.Distance(r.Transform.Position.XY(), new Vector2(0f, 4f))).First();
            var body = pivot.GetComponent<Rigidbody2D>()!;
            body.AngularVelocity = 0f;
            var local = pivot.InverseTransformPoint(rock.Transform.Position).XY();
            // Brings the rock to 90 degrees, straight up from the pivot: a rock at a local angle
            // of 30 degrees needs a rotation of 60.
            pivot.Rotation = 90f - MathF.Atan2(local.Y, local.X) * Mathf.Rad2Deg;
            solid = rock.GetComponent<DestructibleSprite>()!.SolidCount;
            run.Drill.OnCarved += (_, _, _) =>
            {
                // Carves made on anything else are skipped, so the position in the lists is the
                // number of the hit.
                if (!ReferenceEquals(run.Drill.CurrentRock, rock)) return;
                // Recorded after the carve: the hit has landed.
                healthAtRockCarves.Add(rock ? rock.CurrentHealth : float.NaN);
                pixelsAtRockCarves.Add(rock ? rock.GetComponent<DestructibleSprite>()!.SolidCount : -1);
            };
        });
        run.HoldStickDown();
        Assert.True(host.Until(() => healthAtRockCarves.Count >= 3, 900), "the drill never reached the rock three times");
        // Only two entries are compared, because by the third the rock may be destroyed and noted
        // as NaN and -1.
        Assert.Equal(new[] { 2f, 1f }, healthAtRockCarves.Take(2));
        Assert.All(pixelsAtRockCarves.Take(2), p => Assert.Equal(solid, p)); // the stamps left the rock alone
        host.Frames(2);
        // The variable still holds its reference; the engine's == makes a destroyed object equal
        // to null.
        Assert.True(host.Get(() => rock == null), "the rock did not break at the third carve");
        Assert.Contains("split end", host.Logs.Messages(LogLevel.Info));
        Assert.True(host.Get(() => EngineObject.FindObjectsByType<Rigidbody2D>().Count(b => b.GameObject.Name.Contains("piece", StringComparison.Ordinal))) >= 2);
    }
}
