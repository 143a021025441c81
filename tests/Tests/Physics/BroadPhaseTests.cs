using System.Numerics;
using Engine;
using Engine.Physics;

namespace Tests.Physics;

public class BroadPhaseTests
{
    [Fact]
    public void A_slowly_turning_body_reinserts_few_pieces_and_still_meets_a_dynamic_body_in_its_way()
    {
        using var host = PhysicsScene.Empty();
        ContactJournal ball = null!;
        long before = 0;
        host.Do(() =>
        {
            // A ring of 64 small pieces, 10 units out, on a pivot turning at 10°/s (the rim moves 0.035 units a step).
            var root = new GameObject("Pivot");
            root.AddComponent<Rigidbody2D>(r => { r.BodyType = RigidbodyType2D.Kinematic; r.AngularVelocity = 10f; });
            for (var i = 0; i < 64; i++)
            {
                var a = i * MathF.Tau / 64f;
                var piece = new GameObject("Piece " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), root.Transform);
                piece.Transform.LocalPosition = new Vector3(MathF.Cos(a) * 10f, MathF.Sin(a) * 10f, 0f);
                piece.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(0.5f, 0.5f));
            }
            // A ball floating just ahead of the piece at angle 0, clear of the next one: the turn brings the piece into it.
            var rb = PhysicsScene.Body("Ball", new Vector2(10f, 0.5f), RigidbodyType2D.Dynamic, radius: 0.2f);
            ball = rb.GameObject.AddComponent<ContactJournal>();
        });
        host.Frames(2);
        host.Do(() => before = PhysicsScene.World.BroadPhase.Reinserts);
        host.Seconds(1f); // 50 steps
        host.Do(() =>
        {
            var reinserts = PhysicsScene.World.BroadPhase.Reinserts - before;
            // With Aether's 0.1-unit box every piece would be re-inserted about every third step (over 1,000 times).
            Assert.InRange(reinserts, 1, 64 * 50 / 8);
        });
        Assert.StartsWith("CollisionEnter:Piece 0,CollisionStay:Piece 0", ball.Folded());
    }
}
