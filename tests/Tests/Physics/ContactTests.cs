/*
 * Runs small physics scenes without a display and checks which trigger and collision callbacks
 * reach each side, in what order and with what data. The tests build their scene inside host.Do,
 * let simulated time pass with Seconds or Frames, then read the ContactJournal components, which
 * fill only while steps run. Expected strings use the journal's folded form, where a star means
 * two or more equal entries in a row, so the number of stays matters only where a test counts
 * entries.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// The mover travels 3 × 2.5 = 7.5 units from x = -3 and ends near 4.5, clear of the zone. Its
    /// radius of 0.25 and the zone's half width of 0.5 make them overlap from x = -0.75 to 0.75,
    /// about 0.75 s to 1.25 s into the run.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyType2D.Dynamic)]
    [InlineData(RigidbodyType2D.Kinematic)] // Aether makes no contact for this pair: the world finds the overlap itself
    public void A_body_passing_a_static_trigger_gets_enter_then_stay_then_exit_on_both_sides(RigidbodyType2D type)
    {
        using var host = PhysicsScene.Empty();
        ContactJournal zone = null!, mover = null!;
        host.Do(() =>
        {
            zone = PhysicsScene.Box("Zone", Vector2.Zero, new Vector2(1, 1), trigger: true).GameObject.AddComponent<ContactJournal>();
            var rb = PhysicsScene.Body("Mover", new Vector2(-3, 0), type, velocity: new Vector2(3, 0), radius: 0.25f);
            mover = rb.GameObject.AddComponent<ContactJournal>();
        });
        host.Seconds(2.5f);
        Assert.Equal("TriggerEnter:Mover,TriggerStay:Mover*,TriggerExit:Mover", zone.Folded());
        Assert.Equal("TriggerEnter:Zone,TriggerStay:Zone*,TriggerExit:Zone", mover.Folded());
        // 1.5 units of overlap at 3 units/s: about 25 steps inside.
        Assert.InRange(zone.Entries.Count, 22, 28);
    }

    /// <summary>
    /// The tile has no Rigidbody2D of its own and moves only through its parent, the pivot. At
    /// 90°/s it is over the trigger after 1 s and at (-5, 0) after 2 s, which leaves time for the
    /// exit.
    /// </summary>
    [Fact]
    public void The_turning_ground_reaches_a_static_trigger_and_its_body_object_hears_of_it_too()
    {
        using var host = PhysicsScene.Empty();
        ContactJournal trigger = null!, pivot = null!, tile = null!;
        host.Do(() =>
        {
            // A tile 5 units right of a pivot turning at 90°/s sweeps over a trigger standing at (0, 5).
            trigger = PhysicsScene.Box("Core", new Vector2(0, 5), new Vector2(1, 1), trigger: true).GameObject.AddComponent<ContactJournal>();
            var root = new GameObject("Pivot");
            root.AddComponent<Rigidbody2D>(r => { r.BodyType = RigidbodyType2D.Kinematic; r.AngularVelocity = 90f; });
            pivot = root.AddComponent<ContactJournal>();
            var child = new GameObject("Tile", root.Transform);
            child.Transform.LocalPosition = new Vector3(5, 0, 0);
            child.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(0.5f, 0.5f));
            tile = child.AddComponent<ContactJournal>();
        });
        host.Seconds(2f);
        Assert.Equal("TriggerEnter:Tile,TriggerStay:Tile*,TriggerExit:Tile", trigger.Folded());
        Assert.Equal("TriggerEnter:Core,TriggerStay:Core*,TriggerExit:Core", tile.Folded());
        // The object with the body hears the same entries in the same order as the object with the
        // collider, while the trigger is told of the tile, not of the pivot.
        Assert.Equal(tile.Entries, pivot.Entries);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("disable")]
    [InlineData("deactivate")]
    public void A_collider_that_goes_away_inside_a_trigger_raises_no_exit(string how)
    {
        using var host = PhysicsScene.Empty();
        ContactJournal zone = null!;
        Rigidbody2D rb = null!;
        host.Do(() =>
        {
            zone = PhysicsScene.Box("Zone", Vector2.Zero, new Vector2(2, 2), trigger: true).GameObject.AddComponent<ContactJournal>();
            rb = PhysicsScene.Body("Mover", Vector2.Zero, RigidbodyType2D.Dynamic);
        });
        host.Frames(5);
        // Both stand at the origin and overlap from the start; the star asks for at least two
        // stays before the collider is taken away.
        Assert.StartsWith("TriggerEnter:Mover,TriggerStay:Mover*", zone.Folded());
        host.Do(() =>
        {
            var collider = rb.GetComponent<Collider2D>()!;
            switch (how)
            {
                case "destroy": EngineObject.Destroy(rb.GameObject); break;
                case "disable": collider.Enabled = false; break;
                default: rb.GameObject.SetActive(false); break;
            }
        });
        var count = zone.Entries.Count;
        host.Frames(10);
        Assert.DoesNotContain(zone.Entries, e => e.StartsWith("TriggerExit"));
        Assert.InRange(zone.Entries.Count, count, count + 1); // at most the stay of the step before the end of frame
        // The mover must be gone from queries as well as from callbacks, so only the zone still
        // covers the origin.
        host.Do(() =>
        {
            var found = new List<Collider2D>();
            PhysicsScene.World.OverlapPointAll(Vector2.Zero, found);
            Assert.Equal(new[] { "Zone" }, found.Select(c => c.Name));
        });
    }

    /// <summary>
    /// The ball's rim meets the wall's left face at x = 5 - 0.5 = 4.5, with its centre at 4, after
    /// 4 / 5 = 0.8 s of the 1.5 s run.
    /// </summary>
    [Fact]
    public void A_collision_reports_the_other_collider_the_normal_and_the_relative_velocity_to_each_side()
    {
        using var host = PhysicsScene.Empty();
        ContactJournal ball = null!, wall = null!;
        host.Do(() =>
        {
            wall = PhysicsScene.Box("Wall", new Vector2(5, 0), new Vector2(1, 4)).GameObject.AddComponent<ContactJournal>();
            ball = PhysicsScene.Body("Ball", Vector2.Zero, RigidbodyType2D.Dynamic, velocity: new Vector2(5, 0)).GameObject.AddComponent<ContactJournal>();
        });
        host.Seconds(1.5f);
        Assert.StartsWith("CollisionEnter:Wall,CollisionStay:Wall*", ball.Folded());
        Assert.StartsWith("CollisionEnter:Ball,CollisionStay:Ball*", wall.Folded());
        // The journal stores a collision on enter only, so item 0 is the first touch. It is read
        // well after that step and must still describe it.
        var mine = ball.Collisions[0];
        Assert.Equal("Wall", mine.OtherCollider.Name);
        Assert.Null(mine.OtherRigidbody);
        Assert.Equal(-1f, mine.Normal.X, 3); // from the wall toward the ball
        // Relative velocity is the other side's minus the receiver's own: 0 - 5 = -5 for the ball,
        // 5 - 0 = 5 for the wall.
        Assert.Equal(-5f, mine.RelativeVelocity.X, 1);
        Assert.InRange(mine.ContactCount, 1, 2);
        Assert.Equal(4.5f, mine.GetContact(0).Point.X, 1);
        var theirs = wall.Collisions[0];
        Assert.Equal(1f, theirs.Normal.X, 3);
        Assert.Equal(5f, theirs.RelativeVelocity.X, 1);
        Assert.Equal("Ball", theirs.OtherCollider.Name);
    }

    [Fact]
    public void Bodies_and_colliders_changed_inside_a_contact_callback_change_after_the_step_without_errors()
    {
        using var host = PhysicsScene.Empty();
        ContactJournal ball = null!;
        Rigidbody2D rb = null!;
        BoxCollider2D wall = null!;
        GameObject spawned = null!;
        host.Do(() =>
        {
            wall = PhysicsScene.Box("Wall", new Vector2(3, 0), new Vector2(1, 4));
            rb = PhysicsScene.Body("Ball", Vector2.Zero, RigidbodyType2D.Dynamic, velocity: new Vector2(10, 0));
            // OnEnter is set in the setup action, so it is in place before the first contact is
            // reported.
            ball = rb.GameObject.AddComponent<ContactJournal>(j => j.OnEnter = c =>
            {
                EngineObject.DestroyImmediate(c.OtherCollider.GameObject);
                rb.BodyType = RigidbodyType2D.Kinematic;
                rb.Velocity = new Vector2(0, 2);
                spawned = new GameObject("Spawned");
                spawned.Transform.Position = new Vector3(20, 0, 0);
                spawned.AddComponent<Rigidbody2D>();
                spawned.AddComponent<CircleCollider2D>();
                rb.GetComponent<CircleCollider2D>()!.Radius = 1f;
            });
        });
        host.Seconds(1f);
        Assert.DoesNotContain(host.Logs.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Equal("CollisionEnter:Wall", ball.Folded());
        host.Do(() =>
        {
            var world = PhysicsScene.World;
            // The variable still holds its reference, so this can pass only if the engine's ==
            // treats a destroyed object as null. Assert.Null would look at the reference itself.
            Assert.True(wall == null);
            Assert.Equal(RigidbodyType2D.Kinematic, rb.BodyType);
            // The touch comes after about 2 / 10 = 0.2 s, which leaves 0.8 s at 2 units/s, a rise
            // of about 1.6.
            Assert.True(rb.Position.Y > 1f);
            Assert.Same(spawned.GetComponent<Collider2D>(), world.OverlapPoint(new Vector2(20, 0)));
            // A point 0.9 from the centre is inside the new radius of 1 but outside the former
            // 0.5, so a hit shows that the shape changed.
            Assert.Same(rb.GetComponent<Collider2D>(), world.OverlapPoint(rb.Position + new Vector2(0.9f, 0)));
        });
    }
}
