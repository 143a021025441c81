/*
 * Covers the basic contract between Rigidbody2D, its transform and the physics world. Scenes are
 * built and read inside host.Do, and time passes only between those calls, through host.Step,
 * Frames or Seconds. The tests follow motion from body to transform and back, the effect of time
 * scale, a child collider carried by its parent's body, and how impulses and drag change velocity.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Tests.Physics;

public class BodyTests
{
    [Fact]
    public void A_dynamic_body_moves_its_transform_and_a_transform_moved_by_code_moves_the_body()
    {
        using var host = PhysicsScene.Empty();
        Rigidbody2D rb = null!;
        host.Do(() => rb = PhysicsScene.Body("Ball", Vector2.Zero, RigidbodyType2D.Dynamic, velocity: new Vector2(2, 1)));

        host.Seconds(1f); // 50 steps of 0.02 s
        host.Do(() =>
        {
            Assert.Equal(2f, rb.Transform.Position.X, 2);
            Assert.Equal(1f, rb.Transform.Position.Y, 2);
            Assert.Equal(rb.Transform.Position.XY(), rb.Position);

            // With the velocity at zero, any later movement would mean the teleport was not kept,
            // so the final comparisons can be exact.
            rb.Velocity = Vector2.Zero;
            rb.Transform.Position = new Vector3(10, -4, 3);
            // A query sees the teleported body before the next step...
            Assert.Same(rb.GetComponent<Collider2D>(), PhysicsScene.World.OverlapPoint(new Vector2(10, -4)));
            // (2, 1) is where the body stood before the move, so the query must no longer find it
            // there.
            Assert.Null(PhysicsScene.World.OverlapPoint(new Vector2(2, 1)));
        });
        host.Frames(3);
        host.Do(() =>
        {
            // ...and the step keeps it there (Z is left alone).
            Assert.Equal(new Vector3(10, -4, 3), rb.Transform.Position);
            Assert.Equal(new Vector2(10, -4), rb.Position);
        });
    }

    [Fact]
    public void Time_scale_zero_runs_no_step_and_moves_nothing()
    {
        using var host = PhysicsScene.Empty();
        Rigidbody2D rb = null!;
        host.Do(() =>
        {
            rb = PhysicsScene.Body("Ball", Vector2.Zero, RigidbodyType2D.Dynamic, velocity: new Vector2(3, 0));
            rb.AngularVelocity = 90f;
            // Set before the first frame, so the step count can be expected to be exactly zero
            // after a whole second.
            Time.TimeScale = 0f;
        });
        host.Seconds(1f);
        host.Do(() =>
        {
            Assert.Equal(0, PhysicsScene.World.StepCount);
            Assert.Equal(Vector3.Zero, rb.Transform.Position);
            Assert.Equal(0f, rb.Transform.Rotation);
            Time.TimeScale = 1f;
        });
        host.Seconds(0.5f);
        // Half a second at 3 units a second gives 1.5. If the stopped second were caught up
        // afterwards, the result would be 4.5.
        host.Do(() => Assert.Equal(1.5f, rb.Transform.Position.X, 2));
    }

    [Fact]
    public void A_child_collider_turns_with_its_kinematic_parent()
    {
        using var host = PhysicsScene.Empty();
        Rigidbody2D pivot = null!;
        BoxCollider2D tile = null!;
        host.Do(() =>
        {
            var root = new GameObject("Pivot");
            pivot = root.AddComponent<Rigidbody2D>(r => { r.BodyType = RigidbodyType2D.Kinematic; r.AngularVelocity = 90f; });
            var child = new GameObject("Tile", root.Transform);
            child.Transform.LocalPosition = new Vector3(5, 0, 0);
            // The tile gets a collider but no Rigidbody2D, so it attaches to the body on its
            // parent.
            tile = child.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(1, 1));
        });

        // A quarter turn carries the tile's centre from (5, 0) to (0, 5), which leaves the
        // starting point empty.
        host.Seconds(1f);
        host.Do(() =>
        {
            var world = PhysicsScene.World;
            Assert.Same(pivot, tile.AttachedRigidbody);
            Assert.Equal(90f, pivot.Transform.Rotation, 1);
            Assert.Equal(90f, pivot.Rotation, 1);
            Assert.Equal(0f, tile.Transform.Position.X, 1);
            Assert.Equal(5f, tile.Transform.Position.Y, 1);
            Assert.Same(tile, world.OverlapPoint(new Vector2(0, 5)));
            Assert.Null(world.OverlapPoint(new Vector2(5, 0)));
            // The bounds must follow the turn too, not just the point query.
            var bounds = tile.Bounds;
            Assert.Equal(0f, bounds.Center.X, 1);
            Assert.Equal(5f, bounds.Center.Y, 1);
            // The fixture lives on the parent's body: it has no body of its own.
            Assert.False(tile.ownsHostBody);
            Assert.Same(pivot.body, tile.hostBody);
        });
    }

    [Fact]
    public void Forces_impulses_and_drag_change_the_motion_of_a_dynamic_body()
    {
        using var host = PhysicsScene.Empty();
        Rigidbody2D pushed = null!, spun = null!, dragged = null!;
        host.Do(() =>
        {
            pushed = PhysicsScene.Body("Pushed", new Vector2(0, 0), RigidbodyType2D.Dynamic);
            // The mass is set before the impulse, because the change in velocity is the impulse
            // divided by it.
            pushed.Mass = 2f;
            spun = PhysicsScene.Body("Spun", new Vector2(0, 10), RigidbodyType2D.Dynamic);
            dragged = PhysicsScene.Body("Dragged", new Vector2(0, 20), RigidbodyType2D.Dynamic, velocity: new Vector2(4, 0));
            dragged.LinearDrag = 2f;
        });
        host.Step();
        host.Do(() =>
        {
            pushed.AddForce(new Vector2(4, 0), ForceMode2D.Impulse); // 4 / 2 kg = 2 units/s at once
            // Read without a step in between: an impulse changes the velocity at once.
            Assert.Equal(2f, pushed.Velocity.X, 3);
            spun.AddTorque(1f, ForceMode2D.Impulse);
            // How fast it spins depends on the body's shape, so only the direction is checked.
            Assert.True(spun.AngularVelocity > 0f);
        });
        host.Seconds(1f);
        host.Do(() =>
        {
            // This body has no drag set, so it keeps the speed the impulse gave it.
            Assert.Equal(2f, pushed.Velocity.X, 2);
            Assert.True(spun.Transform.Rotation > 1f);
            // Drag of 2 over about one second leaves roughly 4 × e^-2, or 0.54. The wide range
            // leaves room for the way the solver applies damping step by step.
            Assert.InRange(dragged.Velocity.X, 0.2f, 1.5f); // damped from 4
        });
    }
}
