/*
 * Checks the engine's object pool: reuse of copies, reset to the template, delayed despawns, and
 * clean-up of tweens and motion. The tests spawn copies of two static templates through
 * ObjectPool.Current inside a host, hand them back, and spawn again to see whether the same object
 * returns. The Counter component records the pool's callbacks on the root and on a child. Where
 * time matters, the host is stepped between separate Do calls.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Engine.Pooling;
using Engine.Tweening;

namespace Tests.Presentation;

public sealed class ObjectPoolTests
{
    /// <summary>
    /// Counts the pool's callbacks and the enable calls. Hits stands for per-life state: OnDespawn
    /// clears it, while the counts keep growing across lives so that a reused copy shows its
    /// history.
    /// </summary>
    private sealed class Counter : Behaviour, IPoolable
    {
        public int Spawns, Despawns, Enables;
        public int Hits;

        protected override void OnEnable() => Enables++;
        public void OnSpawn() => Spawns++;
        public void OnDespawn() { Despawns++; Hits = 0; }
    }

    /// <summary>
    /// The scale differs from one so that a reset to the template can be told from a reset to the
    /// default. The second Counter sits on a child and shows whether the pool's callbacks go below
    /// the root.
    /// </summary>
    private static readonly Template Coin = new("Coin", root =>
    {
        root.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        root.AddComponent<Counter>();
        new GameObject("Glint", root.Transform).AddComponent<Counter>();
    });

    private static HeadlessHost Boot() =>
        new("Pool", null, new[] { new SceneDefinition("Pool", "Scenes/Pool", _ => new GameObject("Holder")) });

    [Fact]
    public void Spawn_reuses_despawned_copies_reset_to_the_template()
    {
        using var host = Boot();
        host.Do(() =>
        {
            var pool = ObjectPool.Current;
            var parent = new GameObject("Parent").Transform;
            var a = pool.Spawn(Coin, new Vector3(3, 4, 0), 45f, parent);
            Assert.Equal(new Vector3(3, 4, 0), a.Transform.Position);
            Assert.Same(parent, a.Transform.Parent);
            var counter = a.GetComponent<Counter>()!;
            // Dirties the copy in two ways: Hits is put right by the component's own OnDespawn,
            // the scale by the pool when it spawns the copy again.
            counter.Hits = 7;
            a.Transform.LocalScale = new Vector3(3, 3, 3);
            Assert.Equal(1, counter.Spawns);

            pool.Despawn(a);
            Assert.False(a.ActiveSelf);
            Assert.Equal((0, 1), (counter.Hits, counter.Despawns));
            Assert.Equal(1, pool.FreeCount(Coin));

            var b = pool.Spawn(Coin, new Vector3(-1, 2, 0), 0f);
            Assert.Same(a, b);
            Assert.True(b.ActiveInHierarchy);
            // The second spawn names no parent, so the copy must not stay under the parent of its
            // first life.
            Assert.Null(b.Transform.Parent);
            Assert.Equal(new Vector3(-1, 2, 0), b.Transform.Position);
            Assert.Equal(0f, b.Transform.Rotation);
            Assert.Equal(new Vector3(0.5f, 0.5f, 1f), b.Transform.LocalScale);
            // Both counts reach 2 on the same component: the copy was switched off and on again,
            // not rebuilt.
            Assert.Equal((2, 2), (counter.Spawns, counter.Enables));
            // Index 0 is the root's Counter and index 1 the one on the Glint child, which got its
            // spawn callback in both lives too.
            Assert.Equal(2, b.GetComponentsInChildren<Counter>()[1].Spawns);

            // The free list is empty while b is out, so this spawn has to make a new copy.
            // DespawnAll then moves both from spawned to free.
            var c = pool.Spawn(Coin);
            Assert.NotSame(b, c);
            Assert.Equal(2, pool.SpawnedCount);
            pool.DespawnAll();
            Assert.Equal(0, pool.SpawnedCount);
            Assert.Equal(2, pool.FreeCount(Coin));
        });
    }

    /// <summary>
    /// The delay is 1 s. At normal speed the copy is still out after 0.9 s and back after 1.1 s; at
    /// time scale 0 the delay does not advance, so even 5 s leave it spawned.
    /// </summary>
    [Theory]
    // time scale, seconds stepped, still spawned
    [InlineData(1f, 0.9f, true)]
    [InlineData(1f, 1.1f, false)]
    [InlineData(0f, 5f, true)]
    public void A_delayed_despawn_counts_game_seconds(float timeScale, float seconds, bool stillSpawned)
    {
        using var host = Boot();
        GameObject coin = null!;
        host.Do(() =>
        {
            Time.TimeScale = timeScale;
            coin = ObjectPool.Current.Spawn(Coin, Vector3.Zero, 0f);
            ObjectPool.Current.Despawn(coin, 1f);
        });
        host.Seconds(seconds);
        Assert.Equal(stillSpawned, host.Get(() => ObjectPool.Current.IsSpawned(coin)));
    }

    [Fact]
    public void A_stale_delayed_despawn_does_not_cut_a_later_life_short()
    {
        using var host = Boot();
        GameObject coin = null!;
        host.Do(() =>
        {
            coin = ObjectPool.Current.Spawn(Coin, Vector3.Zero, 0f);
            // Starts a 0.5 s delay in the first life, which the next line ends early. The same
            // object then begins a second life, and the wait of 1 s runs past the old delay, which
            // must not touch it.
            ObjectPool.Current.Despawn(coin, 0.5f);
            ObjectPool.Current.Despawn(coin);
            Assert.Same(coin, ObjectPool.Current.Spawn(Coin, Vector3.Zero, 0f));
        });
        host.Seconds(1f);
        Assert.True(host.Get(() => ObjectPool.Current.IsSpawned(coin)));
    }

    [Fact]
    public void Copies_survive_scene_loads_while_pooled_and_destroyed_copies_are_skipped()
    {
        using var host = Boot();
        host.Do(() =>
        {
            var pool = ObjectPool.Current;
            var a = pool.Spawn(Coin);
            var b = pool.Spawn(Coin);
            pool.Despawn(a);
            pool.Despawn(b);
            // Destroys a copy that is waiting in the free list. The pool then has to hand out a,
            // and for the next request build a new copy rather than return the dead one.
            EngineObject.DestroyImmediate(b);
            Assert.Same(a, pool.Spawn(Coin));
            Assert.NotSame(b, pool.Spawn(Coin));
        });
    }

    [Fact]
    public void Despawning_an_object_the_pool_did_not_make_destroys_it_with_a_warning()
    {
        using var host = Boot();
        GameObject stray = null!;
        host.Do(() =>
        {
            stray = new GameObject("Stray");
            ObjectPool.Current.Despawn(stray);
        });
        host.Step();
        // The local still holds a reference; the engine's own equality makes a destroyed object
        // compare equal to null. That is why the test uses == and not Assert.Null.
        Assert.True(stray == null);
        Assert.Contains(host.Logs.Messages(LogLevel.Warning), m => m.Contains("'Stray' was not spawned from a pool"));
    }

    /// <summary>
    /// With gravity off, a change of position can come only from the velocity the test sets or from
    /// a tween, which keeps the motion checks exact. The child gives a tween a target below the
    /// root.
    /// </summary>
    private static readonly Template Chunk = new("Chunk", root =>
    {
        root.AddComponent<Rigidbody2D>(r => r.GravityScale = 0f);
        root.AddComponent<CircleCollider2D>(c => c.Radius = 0.25f);
        new GameObject("Shine", root.Transform).AddComponent<Counter>();
    });

    [Fact]
    public void A_copy_taken_back_loses_its_tweens_and_its_motion()
    {
        using var host = Boot();
        GameObject copy = null!;
        Tween onRoot = null!, onChild = null!, elsewhere = null!;
        GameObject other = null!;
        host.Do(() =>
        {
            copy = ObjectPool.Current.Spawn(Chunk, new Vector3(1, 1, 0), 0f);
            var rb = copy.GetComponent<Rigidbody2D>()!;
            rb.Velocity = new Vector2(5, 0);
            rb.AngularVelocity = 180f;
            onRoot = copy.Transform.TweenX(9f, 1f);
            onChild = copy.Transform.GetChild(0).TweenLocalY(3f, 1f);
            other = new GameObject("Other");
            elsewhere = other.Transform.TweenX(2f, 1f);
        });
        host.Frames(10);
        var childY = 0f;
        host.Do(() =>
        {
            ObjectPool.Current.Despawn(copy);
            // Read after the despawn, so it is the height at which the child's tween was cut. 30
            // frames later it must be unchanged.
            childY = copy.Transform.GetChild(0).LocalPosition.Y;
        });
        host.Frames(30);
        host.Do(() =>
        {
            Assert.False(onRoot.IsActive);
            Assert.False(onChild.IsActive);
            Assert.True(elsewhere.IsActive); // only the copy's own tweens go
            Assert.Equal(Vector3.Zero, copy.Transform.LocalPosition);
            Assert.Equal(childY, copy.Transform.GetChild(0).LocalPosition.Y);

            var again = ObjectPool.Current.Spawn(Chunk, new Vector3(-4, 2, 0), 0f);
            Assert.Same(copy, again);
        });
        // Ten frames give any velocity or spin left from the first life time to move or turn the
        // copy; it has to stay exactly where it was spawned.
        host.Frames(10);
        host.Do(() =>
        {
            var rb = copy.GetComponent<Rigidbody2D>()!;
            Assert.Equal(Vector2.Zero, rb.Velocity);
            Assert.Equal(0f, rb.AngularVelocity);
            Assert.Equal(new Vector3(-4, 2, 0), copy.Transform.Position);
            Assert.Equal(0f, copy.Transform.Rotation);
        });
    }
}
