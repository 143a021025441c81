/*
 * Checks that the layer matrix decides which colliders meet, for solid contacts and triggers
 * alike, and that a change to it works in both directions and during play. Most cases go through
 * Fly, which starts a fresh host, applies a matrix change, shoots a ball at a wall and returns
 * where the ball ended and what it heard. The last test keeps one host instead, because it changes
 * the matrix while two colliders are touching.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Tests.Physics;

public class LayerCollisionTests
{
    private const int Hull = 8, Pipe = 9, Ground = 10;

    /// <summary>A ball on <paramref name="ballLayer"/> flying into a wall on <paramref name="wallLayer"/>; returns the ball's x after 1.5 s.</summary>
    private static (float X, string Journal) Fly(int ballLayer, int wallLayer, bool wallTrigger, Action<PhysicsWorld> matrix)
    {
        using var host = PhysicsScene.Empty();
        Rigidbody2D ball = null!;
        ContactJournal journal = null!;
        host.Do(() =>
        {
            matrix(PhysicsScene.World);
            PhysicsScene.Box("Wall", new Vector2(3, 0), new Vector2(1, 4), wallLayer, wallTrigger);
            ball = PhysicsScene.Body("Ball", Vector2.Zero, RigidbodyType2D.Dynamic, velocity: new Vector2(5, 0));
            ball.GameObject.Layer = ballLayer;
            journal = ball.GameObject.AddComponent<ContactJournal>();
        });
        host.Seconds(1.5f);
        return (ball.Position.X, journal.Folded());
    }

    private static void PipeIgnoresHullAndGround(PhysicsWorld w)
    {
        // Pipe is the first argument here and the second in the next call, so the cases below also
        // cover both argument orders.
        w.IgnoreLayerCollision(Pipe, Hull);
        w.IgnoreLayerCollision(Ground, Pipe);
    }

    [Theory]
    [InlineData(Pipe, Hull, false, false)] // a pipe body passes through the hull
    [InlineData(Hull, Pipe, false, false)] // the matrix holds both ways
    [InlineData(Pipe, Ground, false, false)]
    [InlineData(Hull, Ground, false, true)] // the hull still hits the ground
    [InlineData(Pipe, Pipe, false, true)] // pipe bodies still tumble against each other
    [InlineData(Pipe, Hull, true, false)] // an ignored pair raises no trigger either
    [InlineData(Hull, Ground, true, true)]
    public void Ignored_layer_pairs_neither_collide_nor_overlap_and_the_others_do(int ballLayer, int wallLayer, bool trigger, bool meets)
    {
        var (x, journal) = Fly(ballLayer, wallLayer, trigger, PipeIgnoresHullAndGround);
        // The wall's near face is at 2.5 and the ball's radius is 0.5, so a stopped ball rests
        // near x = 2 while a free one reaches 5 × 1.5 = 7.5. A trigger stops nothing, so those
        // cases go by the journal alone.
        var stoppedByWall = x < 2.6f;
        if (trigger) Assert.Equal(meets, journal.StartsWith("TriggerEnter:Wall"));
        else
        {
            Assert.Equal(meets, stoppedByWall);
            Assert.Equal(meets, journal.StartsWith("CollisionEnter:Wall"));
        }
        if (!meets) Assert.Equal("", journal);
    }

    [Fact]
    public void Restoring_a_pair_and_the_masks_read_back_and_every_runtime_starts_with_all_pairs_colliding()
    {
        Assert.True(Fly(Pipe, Hull, false, w =>
        {
            w.IgnoreLayerCollision(Pipe, Hull);
            Assert.True(w.GetIgnoreLayerCollision(Hull, Pipe));
            // Only bit 8, the one for Hull, is cleared in Pipe's mask.
            Assert.Equal(~(1 << Hull), w.GetLayerCollisionMask(Pipe));
            w.IgnoreLayerCollision(Hull, Pipe, ignore: false);
            Assert.Equal(LayerMask.Everything, w.GetLayerCollisionMask(Pipe));
        }).X < 2.6f);
        Assert.True(Fly(Pipe, Hull, false, w => Assert.False(w.GetIgnoreLayerCollision(Pipe, Hull))).X < 2.6f);
        // Layer 32 is one past the last bit of a 32-bit mask. Assert.Throws wants the exact type,
        // so the exception must come out of Fly's host.Do unwrapped.
        Assert.Throws<ArgumentOutOfRangeException>(() => Fly(0, 0, false, w => w.IgnoreLayerCollision(32, 0)));
    }

    [Fact]
    public void Ignoring_a_pair_while_it_touches_lets_it_go_at_the_next_step()
    {
        using var host = PhysicsScene.Empty();
        Rigidbody2D ball = null!;
        host.Do(() =>
        {
            PhysicsScene.Box("Wall", new Vector2(3, 0), new Vector2(1, 4), Hull);
            ball = PhysicsScene.Body("Ball", Vector2.Zero, RigidbodyType2D.Dynamic);
            ball.GameObject.Layer = Pipe;
            ball.GameObject.AddComponent<PushRight>();
        });
        host.Seconds(1.5f);
        Assert.InRange(ball.Position.X, 1.9f, 2.1f); // pressed against the wall
        host.Do(() => PhysicsScene.World.IgnoreLayerCollision(Pipe, Hull));
        host.Seconds(1f);
        // Once released, the ball covers about 4 units in that second, from x = 2 to about 6, well
        // past the wall's centre at 3.
        Assert.True(ball.Position.X > 3f, $"the ball stayed at {ball.Position.X}");
    }

    /// <summary>
    /// Sets the speed anew at each fixed step, because the wall takes it away; a ball left at rest
    /// would stay in place even after the pair is ignored.
    /// </summary>
    private sealed class PushRight : Behaviour
    {
        protected override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody2D>()!;
            rb.Velocity = new Vector2(4, 0);
        }
    }
}
