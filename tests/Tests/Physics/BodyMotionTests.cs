/*
 * Checks that a body's simulated pose, its transform and what world queries see stay consistent
 * while it moves. Each test builds a small scene inside host.Do, lets the host run frames or
 * seconds, and then reads the results in another host.Do or host.Get. The cases cover bodies under
 * turning or mirrored parents, and interpolation, where the transform deliberately trails the body
 * between fixed steps.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Tests.Physics;

public class BodyMotionTests
{
    /// <summary>
    /// Runs with either body added first, since the result must not depend on registration order.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_kinematic_body_under_a_turning_body_goes_where_the_parent_takes_it(bool parentRegisteredFirst)
    {
        using var host = PhysicsScene.Empty();
        Rigidbody2D pivot = null!, rock = null!;
        host.Do(() =>
        {
            var root = new GameObject("Pivot");
            var child = new GameObject("Rock", root.Transform);
            child.Transform.LocalPosition = new Vector3(5, 0, 0);
            // At 90 degrees a second for one second, the rock's offset (5, 0) should turn into (0,
            // 5).
            void AddPivot() => pivot = root.AddComponent<Rigidbody2D>(r => { r.BodyType = RigidbodyType2D.Kinematic; r.AngularVelocity = 90f; });
            void AddRock()
            {
                rock = child.AddComponent<Rigidbody2D>(r => r.BodyType = RigidbodyType2D.Kinematic);
                child.AddComponent<CircleCollider2D>(c => c.Radius = 0.5f);
            }
            if (parentRegisteredFirst) { AddPivot(); AddRock(); }
            else { AddRock(); AddPivot(); }
        });

        host.Seconds(1f);
        host.Do(() =>
        {
            Assert.Equal(90f, pivot.Transform.Rotation, 1);
            // The transform, the body and what queries see agree: the rock turned with the ground.
            Assert.Equal(0f, rock.Transform.Position.X, 2);
            Assert.Equal(5f, rock.Transform.Position.Y, 2);
            Assert.Equal(0f, rock.Position.X, 2);
            Assert.Equal(5f, rock.Position.Y, 2);
            Assert.Equal(90f, rock.Rotation, 1);
            // The parent's turn must not leak into the child's local position: the rock stays at
            // local (5, 0) while its world position moves.
            Assert.Equal(0f, rock.Transform.LocalPosition.Y, 3);
            Assert.Same(rock.GetComponent<Collider2D>(), PhysicsScene.World.OverlapPoint(new Vector2(0, 5)));
        });
    }

    [Fact]
    public void An_interpolated_body_moves_evenly_from_frame_to_frame()
    {
        using var host = PhysicsScene.Empty();
        Rigidbody2D plain = null!, smooth = null!;
        host.Do(() =>
        {
            // At 3.6 units a second a 0.02 s step covers 0.072 units and a 60 Hz frame 0.06. The
            // two bodies differ only in their row and in interpolation.
            plain = PhysicsScene.Body("Plain", new Vector2(0, 0), RigidbodyType2D.Dynamic, velocity: new Vector2(3.6f, 0));
            smooth = PhysicsScene.Body("Smooth", new Vector2(0, 5), RigidbodyType2D.Dynamic, velocity: new Vector2(3.6f, 0));
            smooth.Interpolation = RigidbodyInterpolation2D.Interpolate;
        });
        // These frames pass before measuring, so the interpolated body already has earlier poses
        // to blend between.
        host.Frames(10);
        var plainSteps = new List<float>();
        var smoothSteps = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            var (p0, s0) = host.Get(() => (plain.Transform.Position.X, smooth.Transform.Position.X));
            host.Step();
            var (p1, s1) = host.Get(() => (plain.Transform.Position.X, smooth.Transform.Position.X));
            plainSteps.Add(p1 - p0);
            smoothSteps.Add(s1 - s0);
        }
        // 50 steps a second on a 60 Hz frame: without interpolation some frames do not move at all.
        Assert.Contains(plainSteps, d => d < 0.001f);
        // 3.6 / 60 = 0.06 for each frame, whether or not a physics step fell inside it.
        Assert.All(smoothSteps, d => Assert.Equal(0.06f, d, 3));
        host.Do(() =>
        {
            // The transform trails the simulated pose by less than one step, and the body itself is never blended.
            Assert.InRange(smooth.Position.X - smooth.Transform.Position.X, 0f, 0.0721f);
            Assert.Equal(plain.Position.X, smooth.Position.X, 4);
        });
    }

    [Fact]
    public void An_interpolated_body_teleports_without_blending_and_stays_still_at_time_scale_zero()
    {
        using var host = PhysicsScene.Empty();
        Rigidbody2D rb = null!;
        host.Do(() =>
        {
            rb = PhysicsScene.Body("Boat", Vector2.Zero, RigidbodyType2D.Dynamic, velocity: new Vector2(3, 0));
            rb.Interpolation = RigidbodyInterpolation2D.Interpolate;
        });
        host.Frames(20);
        host.Do(() =>
        {
            // The velocity is cleared first, so the exact comparisons below see the teleport
            // alone.
            rb.Velocity = Vector2.Zero;
            rb.Position = new Vector2(-20, 4);
        });
        // Only one frame runs: a blend from the old position would show here as a point short of
        // (-20, 4).
        host.Step();
        host.Do(() => Assert.Equal(new Vector2(-20, 4), rb.Transform.Position.XY()));
        // The second teleport goes through the transform instead of the body, and the body has to
        // take it over.
        host.Do(() => rb.Transform.Position = new Vector3(7, 7, 0));
        host.Frames(2);
        host.Do(() =>
        {
            Assert.Equal(new Vector2(7, 7), rb.Transform.Position.XY());
            Assert.Equal(new Vector2(7, 7), rb.Position);
            // The body moves again, so standing still below can only come from the time scale.
            rb.Velocity = new Vector2(1, 0);
        });
        host.Frames(5);
        // Read while the body is moving, so the transform may be between two poses; it must hold
        // exactly that value while time is stopped.
        var x = host.Get(() => rb.Transform.Position.X);
        host.Do(() => Time.TimeScale = 0f);
        host.Frames(5);
        host.Do(() => Assert.Equal(x, rb.Transform.Position.X));
    }

    private sealed class Steerer : Behaviour
    {
        public Rigidbody2D? Body;
        /// <summary>
        /// Adds one degree in each fixed step, starting from the body's own rotation, so the final
        /// angle counts the steps.
        /// </summary>
        protected override void FixedUpdate() => Body!.MoveRotation(Body.Rotation + 1f);
    }

    // The boat turns its body through the rotation setter every step: the body must keep its simulated
    // position, not take the blended one its transform shows between steps.
    [Fact]
    public void Turning_an_interpolated_body_every_step_keeps_its_simulated_position()
    {
        using var host = PhysicsScene.Empty();
        Rigidbody2D rb = null!;
        host.Do(() =>
        {
            rb = PhysicsScene.Body("Boat", Vector2.Zero, RigidbodyType2D.Dynamic, velocity: new Vector2(3, 0));
            rb.Interpolation = RigidbodyInterpolation2D.Interpolate;
            // Freezing does not block MoveRotation: the test still expects one degree a step.
            rb.FreezeRotation = true;
            rb.GameObject.AddComponent<Steerer>(s => s.Body = rb);
        });
        host.Seconds(1f);
        host.Do(() =>
        {
            // Expected values come from the actual step count, so the test does not depend on
            // exactly 50 steps fitting into the second. With 50 steps, X would be 3 × 0.02 × 50 =
            // 3.
            var steps = PhysicsScene.World.StepCount;
            Assert.Equal(3f * 0.02f * steps, rb.Position.X, 2);
            Assert.Equal(steps, rb.Rotation, 1);
            // One step covers 3 × 0.02 = 0.06 units, which is the furthest the transform may
            // trail; the rest is rounding room.
            Assert.InRange(rb.Position.X - rb.Transform.Position.X, 0f, 0.061f);
        });
    }

    /// <summary>
    /// StaticCollider gets no Rigidbody2D at all; the other three choose the body type and whether
    /// it spins.
    /// </summary>
    public enum Kind { StaticCollider, KinematicBody, DynamicBody, SpinningBody }

    // A drill under the boat, which mirrors itself with a local scale Y of −1: its shape lies where its matrix
    // puts it (turned 30° under the mirror points at −30°), before and after steps, and a spin keeps them together.
    [Theory]
    [InlineData(Kind.StaticCollider)]
    [InlineData(Kind.KinematicBody)]
    [InlineData(Kind.DynamicBody)]
    [InlineData(Kind.SpinningBody)]
    public void A_body_under_a_mirrored_parent_sits_where_its_matrix_puts_it(Kind kind)
    {
        using var host = PhysicsScene.Empty();
        Transform drill = null!;
        Rigidbody2D? rb = null;
        host.Do(() =>
        {
            var boat = new GameObject("Boat");
            boat.Transform.LocalPosition = new Vector3(1, 2, 0);
            boat.Transform.LocalScale = new Vector3(1, -1, 1);
            // The mirror flips the drill's 30 degrees, so in the world it points at 20 - 30 = -10
            // degrees, where a plain sum would say 50.
            boat.Transform.LocalRotation = 20f;
            var go = new GameObject("Drill", boat.Transform);
            go.Transform.LocalPosition = new Vector3(2, 0, 0);
            go.Transform.LocalRotation = 30f;
            drill = go.Transform;
            if (kind != Kind.StaticCollider)
                rb = go.AddComponent<Rigidbody2D>(r =>
                {
                    r.BodyType = kind == Kind.KinematicBody ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
                    if (kind == Kind.SpinningBody) r.AngularVelocity = -90f;
                });
            go.AddComponent<BoxCollider2D>(b => { b.Size = new Vector2(2, 0.4f); b.Offset = new Vector2(1, 0); });
        });

        void AssertShapeFollowsMatrix()
        {
            var world = PhysicsScene.World;
            // The box runs from 0 to 2 along the drill's X axis, so 1.8 lies just inside its far
            // end and is sensitive to a wrong angle.
            var tip = drill.TransformPoint(new Vector2(1.8f, 0));
            Assert.NotNull(world.OverlapPoint(tip));
            // Where the plain sum of the chain's turns would have put the tip: nothing there.
            var summed = drill.Position.XY() + Mathf.Rotate(new Vector2(1.8f, 0), drill.Rotation);
            Assert.Null(world.OverlapPoint(summed));
            // DeltaAngle compares the angles as directions, so values a full turn apart count as
            // equal.
            if (rb != null) Assert.Equal(0f, Mathf.DeltaAngle(drill.WorldAngle(out _), rb.Rotation), 2);
        }

        // Checked once before any frame runs, because the first placement and the later steps must
        // both respect the mirror.
        host.Do(AssertShapeFollowsMatrix);
        host.Frames(20);
        host.Do(() =>
        {
            AssertShapeFollowsMatrix();
            if (kind == Kind.SpinningBody)
            {
                // A clockwise spin in the world is a counter-clockwise one in the mirrored parent's space.
                Assert.InRange(rb!.Rotation, -45f, -30f);
                Assert.InRange(drill.LocalRotation, 50f, 65f);
            }
            else Assert.Equal(30f, drill.LocalRotation, 3);
        });
    }
}
