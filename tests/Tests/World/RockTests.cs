/*
 * Checks how small rocks take hits, break and throw their fragments, and how the authored rocks
 * sit in the ground. SmallRock and Piece build bare objects inside the set-up callback of the
 * GroundFixture host, and a test steps the host once before it acts on them. RockTests sends hits
 * through ReceiveLaserHit, or calls ApplyImpulses directly to see the push on a single piece.
 * AuthoredRockTests builds the game's own ground and rocks and checks each rock with a physics
 * query and the pixels of the first layer.
 */
using System.Numerics;
using Engine;
using Engine.Destructible;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Physics;
using Game.Content;
using Game.Submarine;
using Game.World;

namespace Tests.World;

public class RockTests
{
    /// <summary>A small rock like the authored ones: a solid sprite that breaks into cells and throws its pieces.</summary>
    private static SmallRockTarget SmallRock(Vector2 at, int size = 48)
    {
        var go = new GameObject("Rock") { Layer = WorldLifeContent.RegisterRockLayer() };
        go.Transform.LocalPosition = new Vector3(at, 0f);
        var tex = GroundFixture.Solid(size, size, new Color32(120, 120, 130, 255));
        // At 50 pixels per unit a 48 pixel rock is 0.96 units wide, and the pivot of 0.5 centres
        // it on its position.
        go.AddComponent<SpriteRenderer>(r => r.Sprite = new Sprite(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 50f));
        // A break needs at least twice this many pixels, so 80. A 48 x 48 rock has 2304, but an 8
        // x 8 one has 64 and is refused.
        go.AddComponent<DestructibleSprite>(d => d.MinPiecePixels = 40);
        go.AddComponent<RockFractureImpulse>();
        return go.AddComponent<SmallRockTarget>(r => r.data = new SmallRockData());
    }

    /// <summary>
    /// Health starts at 3 and a hit takes 1, so the third hit brings it to 0. The result is looked
    /// at after one more step, when the rock is gone and its fragments have bodies.
    /// </summary>
    [Fact]
    public void A_small_rock_breaks_at_its_third_hit_and_its_fragments_fly_apart_spinning()
    {
        SmallRockTarget? rock = null;
        using var host = GroundFixture.Host(() => rock = SmallRock(new Vector2(2f, 1f)));
        host.Step();
        host.Do(() =>
        {
            Assert.False(rock!.UsesGroundStamp);
            rock.ReceiveLaserHit(Vector2.Zero);
            Assert.Equal(2f, rock.CurrentHealth);
            rock.ReceiveLaserHit(Vector2.Zero);
            Assert.Equal(1f, rock.CurrentHealth);
            // The whole rock has no rigid body, so the bodies found after the break can only be
            // its fragments.
            Assert.Empty(EngineObject.FindObjectsByType<Rigidbody2D>());
            rock.ReceiveLaserHit(Vector2.Zero);
        });
        host.Step();
        host.Do(() =>
        {
            Assert.True(rock == null, "the rock was not replaced by its fragments");
            var bodies = EngineObject.FindObjectsByType<Rigidbody2D>();
            Assert.True(bodies.Count >= 2, "fragments: " + bodies.Count);
            foreach (var rb in bodies)
            {
                Assert.Equal(1.5f, rb.LinearDrag);
                Assert.Equal(1.5f, rb.AngularDrag);
                // Taken from the rock's centre at (2, 1). A positive dot product allows a fragment
                // to fly at an angle to its own offset, as long as it stays under 90 degrees.
                var outward = rb.Transform.Position.XY() - new Vector2(2f, 1f);
                Assert.True(Vector2.Dot(rb.Velocity, outward) > 0f, "a fragment does not fly outward");
            }
            Assert.Contains(bodies, rb => rb.AngularVelocity != 0f);
        });
        // One break writes "split end" once and "rb addforce" once for each body, so equal counts
        // show that no fragment was passed over.
        var info = host.Logs.Messages(LogLevel.Info);
        Assert.Single(info, m => m == "split end");
        Assert.Equal(host.Get(() => EngineObject.FindObjectsByType<Rigidbody2D>().Count), info.Count(m => m == "rb addforce"));
    }

    /// <summary>
    /// Five hits on a health of 3 give -2: the health is not held at zero, and the rock stays in
    /// place and goes on taking hits. Switching the object off and on puts it back to 3.
    /// </summary>
    [Fact]
    public void Hits_after_a_refused_break_keep_asking_and_enabling_heals()
    {
        SmallRockTarget? rock = null;
        // Too small to break (below twice the smallest piece): the fracture is refused every time.
        using var host = GroundFixture.Host(() => rock = SmallRock(Vector2.Zero, size: 8));
        host.Step();
        host.Do(() =>
        {
            for (var i = 0; i < 5; i++) rock!.ReceiveLaserHit(Vector2.Zero);
            Assert.Equal(-2f, rock!.CurrentHealth);
            rock.GameObject.SetActive(false);
            rock.GameObject.SetActive(true);
            Assert.Equal(3f, rock.CurrentHealth);
        });
    }

    private static DestructibleSprite Piece(Vector2 at, bool withBody)
    {
        var go = new GameObject("Piece");
        go.Transform.LocalPosition = new Vector3(at, 0f);
        if (withBody) go.AddComponent<Rigidbody2D>(rb => rb.BodyType = RigidbodyType2D.Dynamic);
        var tex = GroundFixture.Solid(8, 8, new Color32(120, 120, 130, 255));
        go.AddComponent<SpriteRenderer>(r => r.Sprite = new Sprite(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 50f));
        return go.AddComponent<DestructibleSprite>();
    }

    /// <summary>
    /// Outward is the plain case. Each of the others changes one condition: the offset from the
    /// rock, the kind of fracture, or the presence of a body.
    /// </summary>
    public enum ImpulseCase { Outward, Centred, OtherKind, NoBody }

    [Theory]
    [InlineData(ImpulseCase.Outward)]
    [InlineData(ImpulseCase.Centred)]
    [InlineData(ImpulseCase.OtherKind)]
    [InlineData(ImpulseCase.NoBody)]
    public void Fracture_impulses(ImpulseCase c)
    {
        RockFractureImpulse? impulse = null;
        DestructibleSprite? piece = null;
        using var host = GroundFixture.Host(() =>
        {
            var rock = new GameObject("Rock");
            rock.Transform.LocalPosition = new Vector3(1f, 1f, 0f);
            impulse = rock.AddComponent<RockFractureImpulse>();
            // Seen from the rock at (1, 1), a piece at (1, 3) has the offset (0, 2), so its push
            // must have no X part. Centred puts both on one point, where the offset has no
            // direction to follow.
            piece = Piece(c == ImpulseCase.Centred ? new Vector2(1f, 1f) : new Vector2(1f, 3f), withBody: c != ImpulseCase.NoBody);
        });
        host.Step();
        host.Do(() => impulse!.ApplyImpulses(new[] { piece! }, c == ImpulseCase.OtherKind ? FractureKind.Islands : SmallRockTarget.BreakKind));
        // No step lies between the push and these reads, so gravity and drag have not yet changed
        // the velocity. The fallback values keep the reads from failing when the piece has no
        // body.
        var rb = host.Get(() => piece!.GetComponent<Rigidbody2D>());
        var v = host.Get(() => rb?.Velocity ?? Vector2.Zero);
        var spin = host.Get(() => rb?.AngularVelocity ?? 0f);
        var mass = host.Get(() => rb?.Mass ?? 1f);
        var info = host.Logs.Messages(LogLevel.Info);
        switch (c)
        {
            case ImpulseCase.Outward:
                Assert.Equal(0f, v.X, 4);
                // Velocity times mass gives the impulse back, so the range of 0.5 to 2 holds
                // whatever the mass of the body is.
                Assert.InRange(v.Y * mass, 0.5f - 1e-3f, 2f + 1e-3f); // straight up, away from the centre
                Assert.InRange(MathF.Abs(spin), 1e-4f, float.MaxValue);
                break;
            case ImpulseCase.Centred:
                Assert.InRange(v.Length() * mass, 0.5f - 1e-3f, 2f + 1e-3f); // a random way, never a zero push
                break;
            case ImpulseCase.OtherKind:
                // A kind other than BreakKind is turned away before the work starts: there is no
                // push and not even the closing log line.
                Assert.Equal(Vector2.Zero, v);
                Assert.DoesNotContain("split end", info);
                break;
            case ImpulseCase.NoBody:
                // A piece without a body is passed over, and the run still reaches its end.
                Assert.Contains("split end", info);
                Assert.DoesNotContain("rb addforce", info);
                break;
        }
    }
}

public class AuthoredRockTests
{
    [Fact]
    public void The_authored_rocks_sit_in_pockets_of_the_crust_where_queries_find_them_and_turn_with_it()
    {
        GroundHandles? ground = null;
        List<GameObject>? rocks = null;
        using var host = GroundFixture.Host(() =>
        {
            ground = GroundContent.Build(null);
            rocks = WorldLifeContent.BuildRocks(ground, null);
        });
        host.Step();
        host.Do(() =>
        {
            var sand = ground!.Layers[0].destructible!;
            foreach (var go in rocks!)
            {
                var rock = go.GetComponent<ITargetRock>()!;
                var at = go.Transform.Position.XY();
                // Rocks that use the ground stamp are looked for on the ground's layers and the
                // others on the Obstacle layer. A rock put on the wrong layer is missed by the
                // query and fails here.
                var mask = rock.UsesGroundStamp ? GroundFixture.GroundMask : LayerMask.GetMask(Game.Framework.LayerKeyContainer.Obstacle);
                var hit = EngineRuntime.Require().GetModule<PhysicsWorld>().OverlapPoint(at, mask);
                Assert.NotNull(hit);
                // The collider may sit on a child object, so the rock is searched for upward from
                // it.
                Assert.Same(rock, hit!.GetComponentInParent<ITargetRock>());
                // The crust has a pocket where the rock is.
                var px = sand.WorldToPixelPoint(at);
                // Pixels lie row by row, so the index is y times the width plus x. The casts drop
                // the fraction to get the pixel that holds the point.
                Assert.True(sand.Grid.Pixels[(int)px.Y * sand.Width + (int)px.X].a == 0, go.Name + " sits on solid ground");
                // As a child of the pivot, the rock is carried along when the ground turns.
                Assert.Same(ground.Pivot.Transform, go.Transform.Parent);
            }
        });
    }
}
