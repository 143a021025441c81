using System.Numerics;
using Engine;
using Engine.Physics;

namespace Tests.Physics;

public class BodyMotionTests
{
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
            plain = PhysicsScene.Body("Plain", new Vector2(0, 0), RigidbodyType2D.Dynamic, velocity: new Vector2(3.6f, 0));
            smooth = PhysicsScene.Body("Smooth", new Vector2(0, 5), RigidbodyType2D.Dynamic, velocity: new Vector2(3.6f, 0));
            smooth.Interpolation = RigidbodyInterpolation2D.Interpolate;
        });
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
            rb.Velocity = Vector2.Zero;
            rb.Position = new Vector2(-20, 4);
        });
        host.Step();
        host.Do(() => Assert.Equal(new Vector2(-20, 4), rb.Transform.Position.XY()));
        host.Do(() => rb.Transform.Position = new Vector3(7, 7, 0));
        host.Frames(2);
        host.Do(() =>
        {
            Assert.Equal(new Vector2(7, 7), rb.Transform.Position.XY());
            Assert.Equal(new Vector2(7, 7), rb.Position);
            rb.Velocity = new Vector2(1, 0);
        });
        host.Frames(5);
        var x = host.Get(() => rb.Transform.Position.X);
        host.Do(() => Time.TimeScale = 0f);
        host.Frames(5);
        host.Do(() => Assert.Equal(x, rb.Transform.Position.X));
    }
}
