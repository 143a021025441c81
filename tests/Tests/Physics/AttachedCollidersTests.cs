/*
 * Covers the ordered set that holds a body's colliders. The first test drives AttachedColliders
 * directly with random operations and compares it with a plain List after each one. The second
 * goes through the engine, where reshaping or destroying a collider has to change both the body's
 * order and what world queries find.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Tests.Physics;

public class AttachedCollidersTests
{
    /// <summary>
    /// A body's colliders walk in the order a plain list with removals and appends would give, through any mix of
    /// adds, removals, clears and the closing up of empty slots: the world rebuilds a body's colliders in that order.
    /// </summary>
    [Fact]
    public void Walks_like_a_plain_list_through_random_adds_and_removals()
    {
        using var host = PhysicsScene.Empty();
        host.Do(() =>
        {
            var colliders = Enumerable.Range(0, 40).Select(i => PhysicsScene.Box("C" + i, new Vector2(i * 3, 50), Vector2.One)).ToArray();
            var set = new AttachedColliders();
            var model = new List<Collider2D>();
            // The fixed seed repeats the same sequence of operations on each run, so a failure can
            // be reproduced.
            var rng = new Random(5);
            for (var op = 0; op < 3000; op++)
            {
                var c = colliders[rng.Next(colliders.Length)];
                // True at operations 996, 1993 and 2990, so the set is cleared three times and
                // filled again after each.
                if (op % 997 == 996)
                {
                    set.Clear();
                    model.Clear();
                }
                else if (model.Contains(c))
                {
                    if (rng.Next(3) == 0)
                    {
                        // A rebuilt collider leaves and joins again at the end.
                        Assert.True(set.Remove(c));
                        set.Add(c);
                        model.Remove(c);
                        model.Add(c);
                    }
                    else
                    {
                        Assert.True(set.Remove(c));
                        model.Remove(c);
                        // Removing an absent collider reports false and must change nothing, which
                        // the comparison below confirms.
                        Assert.False(set.Remove(c));
                    }
                }
                else
                {
                    set.Add(c);
                    model.Add(c);
                    // A duplicate is refused with an exception, and the set must still match the
                    // model afterwards.
                    Assert.Throws<InvalidOperationException>(() => set.Add(c));
                }
                var walked = new List<Collider2D>();
                foreach (var x in set) walked.Add(x);
                Assert.Equal(model, walked);
                // The enumerator and ToArray are separate ways to read the set, and both must skip
                // emptied slots.
                Assert.Equal(model, set.ToArray());
                Assert.Equal(model.Count, set.Count);
            }
        });
    }

    [Fact]
    public void A_reshaped_collider_moves_to_the_end_of_its_body_and_a_removed_one_leaves_it()
    {
        using var host = PhysicsScene.Empty();
        Rigidbody2D rb = null!;
        BoxCollider2D[] boxes = null!;
        host.Do(() =>
        {
            var ground = new GameObject("Ground");
            rb = ground.AddComponent<Rigidbody2D>(r => r.BodyType = RigidbodyType2D.Kinematic);
            boxes = Enumerable.Range(0, 5)
                .Select(i => new GameObject("Tile " + i, ground.Transform).AddComponent<BoxCollider2D>(b => b.Offset = new Vector2(i * 2, 0)))
                .ToArray();
        });
        host.Frames(2);
        host.Do(() =>
        {
            Assert.Equal(boxes, rb.attached.ToArray());
            boxes[1].Size = new Vector2(0.5f, 0.5f);
            EngineObject.Destroy(boxes[3].GameObject);
        });
        host.Frames(2);
        host.Do(() =>
        {
            // From 0, 1, 2, 3, 4, destroying 3 leaves a gap and reshaping 1 sends it to the end:
            // 0, 2, 4, 1.
            Assert.Equal(new[] { boxes[0], boxes[2], boxes[4], boxes[1] }, rb.attached.ToArray());
            // Box 1 is centred at (2, 0) and now reaches 0.25 each way, so (2.2, 0.2) is inside
            // and (2.4, 0.4) outside. Box 3 was centred at (6, 0).
            Assert.Same(boxes[1], PhysicsScene.World.OverlapPoint(new Vector2(2.2f, 0.2f)));
            Assert.Null(PhysicsScene.World.OverlapPoint(new Vector2(2.4f, 0.4f)));
            Assert.Null(PhysicsScene.World.OverlapPoint(new Vector2(6f, 0f)));
        });
    }
}
