/*
 * Puts the boat in front of box or polygon ground and checks what its detector reports: the
 * contact point, the loss after a grace time, the level lock, and the drill starting and stopping
 * in response. Most tests use the same wall, whose face stands at x = 1.2, run a few frames so
 * that detection settles, and then read the state through the world. Found and lost events go into
 * one list, so their order is checked together with their number.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Content;
using Game.World;
using Tests.World;

namespace Tests.Submarine;

public class GroundDetectorTests
{
    /// <summary>
    /// Registration is called again on each use and must keep returning the same index, because the
    /// detector's mask in BoatWorld is built from a separate call.
    /// </summary>
    private static int GroundLayerIndex => GroundContent.RegisterPhysicsLayer();

    /// <summary>A solid box on the ground's physics layer, optionally under a ground layer of the given required level.</summary>
    private static BoxCollider2D Ground(Vector2 centre, Vector2 size, int? requiredLevel = null)
    {
        Transform? parent = null;
        // Without a required level the box gets no parent, which gives ground that belongs to no
        // layer.
        if (requiredLevel is { } level)
        {
            // The layer component sits on the parent and the collider on the child, so the
            // detector has to get from the collider it touches to the layer above it.
            var layer = new GameObject("Layer") { Layer = GroundLayerIndex };
            layer.AddComponent<GroundLayer>(l => l.data = new GroundLayerData { Name = "Layer", layerName = "Layer", requiredLevel = level });
            parent = layer.Transform;
        }
        var go = new GameObject("Ground", parent) { Layer = GroundLayerIndex };
        // Set as a world position after parenting, so centre means the same with or without a
        // layer.
        go.Transform.Position = new Vector3(centre, 0f);
        return go.AddComponent<BoxCollider2D>(b => b.Size = size);
    }

    private sealed class Edges
    {
        public readonly List<string> All = new();
        /// <summary>
        /// Subscribing happens after the BoatWorld constructor has run its two frames. A detection
        /// raised that early would be missing from the list, so tests expecting "detected" rely on
        /// it coming later.
        /// </summary>
        public Edges(BoatWorld w) => w.Do(() =>
        {
            w.Detector.OnGroundDetected += () => All.Add("detected");
            w.Detector.OnGroundLost += () => All.Add("lost");
        });
    }

    [Fact]
    public void Ground_ahead_of_the_nose_is_met_by_the_sweep_and_starts_the_drill()
    {
        // Centre 2 and width 1.6 put the wall at x = 1.2 to 2.8; it reaches from y = -2 to 2.
        using var w = new BoatWorld(world: () => Ground(new Vector2(2f, 0f), new Vector2(1.6f, 4f)));
        var edges = new Edges(w);
        w.Host.Frames(3);
        Assert.Equal(new[] { "detected" }, edges.All);
        // The swept circle (radius 0.5) touches the wall at x = 1.2 on the nose's line.
        var point = w.Get(() => w.Detector.DetectPoint);
        Assert.Equal(1.2f, point.X, 2);
        Assert.Equal(0f, point.Y, 2);
        Assert.True(w.Get(() => w.Drill.IsAttacking));
        Assert.True(w.Get(() => w.Boat.AttackSystem!.HasTarget));
        w.Host.Step();
        // The point was read before the step, so this also shows that neither the contact nor the
        // drill's aim drifts while the boat rests.
        Assert.Equal(point, w.Get(() => w.Drill.TargetPosition));
    }

    [Fact]
    public void Ground_in_the_circle_but_off_the_swept_line_is_found_by_its_nearest_point()
    {
        // The circle reaches 0.8 below the nose's line, the sweep only 0.5: a floor at y = -0.6 is off the sweep.
        using var w = new BoatWorld(detectorRadius: 0.8f, world: () => Ground(new Vector2(0.9f, -1.1f), new Vector2(3f, 1f)));
        var edges = new Edges(w);
        w.Host.Frames(3);
        Assert.Equal(new[] { "detected" }, edges.All);
        var point = w.Get(() => w.Detector.DetectPoint);
        // The floor spans x = -0.6 to 2.4 and its top is at -1.1 + 0.5 = -0.6, so the point
        // nearest to the circle's centre is straight below it.
        Assert.Equal(new Vector2(BoatWorld.DetectorAhead, -0.6f), point);
    }

    [Theory]
    [InlineData(0.1f, new string[0])]
    [InlineData(0.2f, new[] { "lost" })]
    public void Ground_that_leaves_the_circle_is_lost_only_after_the_grace_time(float away, string[] expected)
    {
        using var w = new BoatWorld(world: () => Ground(new Vector2(2f, 0f), new Vector2(1.6f, 4f)));
        var edges = new Edges(w);
        w.Host.Frames(3);
        // Drops the first "detected", leaving just what the absence causes.
        edges.All.Clear();
        // 20 units up is far above the wall's top at y = 2, so the circle holds no ground there.
        w.Do(() => w.Movement.Teleport(new Vector2(0f, 20f)));
        w.Host.Seconds(away);
        w.Do(() => w.Movement.Teleport(Vector2.Zero));
        w.Host.Seconds(0.3f);
        // An absence of 0.1 s raises nothing, not even a new "detected", because the ground never
        // counted as lost. After 0.2 s the list is "lost", then "detected" on return. The grace
        // time therefore lies between the two.
        Assert.Equal(expected.Concat(expected.Length > 0 ? new[] { "detected" } : Array.Empty<string>()), edges.All);
        Assert.True(w.Get(() => w.Detector.HasGround));
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void A_layer_that_needs_level_5_is_locked_for_a_level_4_player_and_open_at_level_5(int playerLevel, bool locked)
    {
        using var w = new BoatWorld(world: () => Ground(new Vector2(2f, 0f), new Vector2(1.6f, 4f), requiredLevel: 5));
        // One experience point is one level here, so this sets the player's level.
        w.Do(() => w.Experience.Handler!.AddExp(playerLevel));
        w.Host.Frames(3);
        Assert.Equal(playerLevel, w.Get(() => w.Detector.PlayerLevel));
        Assert.True(w.Get(() => w.Detector.HasGround));
        // The lock compares the player's level with the required one: 4 is below 5 and locked,
        // while 5 meets it and is open.
        Assert.Equal(locked, w.Get(() => w.Detector.CurrentTargetLocked));
        Assert.Equal("Layer", w.Get(() => w.Detector.CurrentGroundLayer!.Name));
        // The drill starts either way; a locked carve is its business.
        Assert.True(w.Get(() => w.Drill.IsAttacking));
    }

    [Fact]
    public void Ground_without_a_layer_is_never_locked()
    {
        using var w = new BoatWorld(world: () => Ground(new Vector2(2f, 0f), new Vector2(1.6f, 4f)));
        w.Host.Frames(3);
        Assert.True(w.Get(() => w.Detector.HasGround));
        Assert.False(w.Get(() => w.Detector.CurrentTargetLocked));
        Assert.Null(w.Get(() => w.Detector.CurrentGroundLayer));
    }

    [Fact]
    public void A_collider_destroyed_inside_the_circle_is_dropped_at_the_next_step_and_the_ground_is_then_lost()
    {
        BoxCollider2D wall = null!;
        using var w = new BoatWorld(world: () => wall = Ground(new Vector2(2f, 0f), new Vector2(1.6f, 4f)));
        var edges = new Edges(w);
        w.Host.Frames(3);
        Assert.Equal(1, w.Get(() => w.Detector.ColliderCount));
        // The object goes away while the circle still overlaps it; the count below shows that the
        // detector does not hold on to it.
        w.Do(() => EngineObject.DestroyImmediate(wall.GameObject));
        w.Host.Frames(2);
        Assert.Equal(0, w.Get(() => w.Detector.ColliderCount));
        // Long enough to outlast the grace time, which starts only once no ground is found.
        w.Host.Seconds(0.2f);
        Assert.Equal(new[] { "detected", "lost" }, edges.All);
        Assert.False(w.Get(() => w.Drill.IsAttacking));
    }

    [Fact]
    public void A_dug_out_collider_without_shape_is_not_ground()
    {
        PolygonCollider2D tile = null!;
        using var w = new BoatWorld(world: () =>
        {
            var go = new GameObject("Tile") { Layer = GroundLayerIndex };
            tile = go.AddComponent<PolygonCollider2D>(c => c.AddPath(new[] { new Vector2(1.2f, -1f), new Vector2(2f, -1f), new Vector2(2f, 1f), new Vector2(1.2f, 1f) }));
        });
        var edges = new Edges(w);
        w.Host.Frames(3);
        Assert.True(w.Get(() => w.Detector.HasGround));
        // The collider component stays alive and enabled with no outline left, so checking that
        // the collider still exists is not enough to call it ground.
        w.Do(() => tile.ClearPaths());
        w.Host.Seconds(0.3f);
        Assert.False(w.Get(() => w.Detector.HasGround));
        Assert.Equal(new[] { "detected", "lost" }, edges.All);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_an_overheat_the_drill_restarts_on_cool_down_only_while_ground_is_still_there(bool groundStays)
    {
        // Heat drains at 6 per second, so a full durability of 6 cools in 1 s. That sets the two
        // waits below: 0.9 s is still overheated, 1.05 s is past it.
        using var w = new BoatWorld(BoatWorld.Stats(durability: 6f), world: () => Ground(new Vector2(2f, 0f), new Vector2(1.6f, 4f)));
        w.Host.Frames(3);
        // A whole maximum overheats the drill whatever heat the first frames of drilling added.
        w.Do(() => w.Heat.AddHeat(w.Heat.MaxHeat));
        Assert.False(w.Get(() => w.Drill.IsAttacking));
        // The target outlives the forced stop; it is what lets the drill resume once it has
        // cooled.
        Assert.True(w.Get(() => w.Boat.AttackSystem!.HasTarget));
        // The overheat pushes the boat back from the wall; without the stick it stays there when held.
        if (!groundStays) w.Do(() => w.Movement.Teleport(new Vector2(0f, 20f)));
        else w.Do(() => w.Movement.SetMovementEnabled(false));
        w.Host.Seconds(0.9f);
        Assert.True(w.Get(() => w.Heat.IsOverheated));
        w.Host.Seconds(0.15f);
        Assert.False(w.Get(() => w.Heat.IsOverheated));
        // Nothing calls StartAttacking here, so a running drill must have been restarted by the
        // cool-down itself.
        Assert.Equal(groundStays, w.Get(() => w.Drill.IsAttacking));
        Assert.Equal(groundStays, w.Get(() => w.Boat.AttackSystem!.HasTarget));
    }
}
