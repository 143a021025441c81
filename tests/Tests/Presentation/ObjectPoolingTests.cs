/*
 * Checks the game's own tagged pools, in which each tag has a queue of ready copies. Boot makes a
 * scene with a rock pool and a label pool, and the tests take copies with GetSpawnObject, return
 * them with BackToPool and compare queue lengths. A pool starts with three copies and makes three
 * more when a request finds two or fewer. The exact counts in these tests depend on both numbers.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Framework;

namespace Tests.Presentation;

public sealed class ObjectPoolingTests
{
    private static readonly Template Rock = new("Rock", _ => { });
    /// <summary>
    /// The third argument gives the copy a RectTransform, which makes it a UI object and sends it
    /// to the text parent instead of the pool's own transform.
    /// </summary>
    private static readonly Template Label = new("Label", _ => { }, () => new RectTransform());

    private static (HeadlessHost Host, ObjectPooling Pools, Transform TextParent) Boot()
    {
        ObjectPooling pools = null!;
        Transform text = null!;
        var def = new SceneDefinition("Pools", "Scenes/Pools", _ =>
        {
            text = new GameObject("Texts").Transform;
            // Parent and pools are filled in through the AddComponent callback, since the service
            // builds its first batches from them during set-up.
            pools = new GameObject("Pools").AddComponent<ObjectPooling>(p =>
            {
                p.m_TextParent = text;
                p.pools.Add(new ObjectPooling.Pool("rock", Rock));
                p.pools.Add(new ObjectPooling.Pool("label", Label));
            });
        });
        return (new HeadlessHost("Pools", null, new[] { def }), pools, text);
    }

    [Fact]
    public void Queues_refill_three_at_a_time_when_two_or_fewer_are_left()
    {
        var (host, pools, _) = Boot();
        using var _h = host;
        // Requests in a row: the queue length before each request and after it.
        var expected = new[] { (3, 2), (2, 4), (4, 3), (3, 2), (2, 4) };
        host.Do(() =>
        {
            Assert.Same(pools, ObjectPooling.Instance);
            foreach (var (before, after) in expected)
            {
                Assert.Equal(before, pools.QueuedCount("rock"));
                var obj = pools.GetSpawnObject("rock", new Vector3(1, 2, 0))!;
                Assert.True(obj.ActiveSelf);
                Assert.Equal(new Vector3(1, 2, 0), obj.Transform.Position);
                Assert.Equal(after, pools.QueuedCount("rock"));
            }
        });
    }

    [Fact]
    public void Objects_go_back_to_the_tail_under_any_configured_tag()
    {
        var (host, pools, _) = Boot();
        using var _h = host;
        host.Do(() =>
        {
            var first = pools.GetSpawnObject("rock", Vector3.Zero, 30f)!;
            Assert.Equal(30f, first.Transform.Rotation);
            first.Transform.LocalScale = new Vector3(2, 2, 2);
            // A tag without a pool is refused with false, and the object is left as it was, still
            // active.
            Assert.False(pools.BackToPool(first, "nothing", 0f));
            Assert.True(first.ActiveSelf);

            // The tag decides the queue, whatever template the copy came from: the rock joins the
            // three labels as the fourth. Its scale is set back to one on the way.
            Assert.True(pools.BackToPool(first, "label", 0f));
            Assert.False(first.ActiveSelf);
            Assert.Equal(Vector3.One, first.Transform.LocalScale);
            Assert.Equal(4, pools.QueuedCount("label"));
            // The rock went in behind three labels, so three takes return those. The third take
            // finds two left and adds a batch, but that goes behind the rock, which is therefore
            // the fourth copy out.
            for (var i = 0; i < 3; i++) Assert.NotSame(first, pools.GetSpawnObject("label", Vector3.Zero));
            Assert.Same(first, pools.GetSpawnObject("label", Vector3.Zero));
        });
    }

    [Fact]
    public void Ui_copies_live_under_the_text_parent_and_the_rest_under_the_pool()
    {
        var (host, pools, text) = Boot();
        using var _h = host;
        host.Do(() =>
        {
            var label = pools.GetSpawnObject("label", Vector3.Zero)!;
            Assert.Same(text, label.Transform.Parent);
            var rock = pools.GetSpawnObject("rock", Vector3.Zero)!;
            Assert.Same(pools.Transform, rock.Transform.Parent);
            Assert.Same(text, pools.LastParent); // the label pool made the last batch, at set-up
        });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Copies_destroyed_while_pooled_are_dropped_and_the_queue_refilled(bool withRotation)
    {
        var (host, pools, _) = Boot();
        using var _h = host;
        host.Do(() =>
        {
            // The first two copies in the queue are destroyed: each is dropped and replaced by a batch of three.
            var heads = new[] { pools.Transform.GetChild(0).GameObject, pools.Transform.GetChild(1).GameObject };
            foreach (var head in heads) EngineObject.DestroyImmediate(head);
            var obj = withRotation ? pools.GetSpawnObject("rock", Vector3.Zero, 45f) : pools.GetSpawnObject("rock", Vector3.Zero);
            Assert.True(obj != null && obj.ActiveSelf);
            Assert.Equal(withRotation ? 45f : 0f, obj!.Transform.Rotation);
            // From 3: one dead copy dropped leaves 2, and the batch makes 5; the second dropped
            // leaves 4, and its batch makes 7; the live copy handed out leaves 6.
            Assert.Equal(6, pools.QueuedCount("rock"));
        });
    }
}
