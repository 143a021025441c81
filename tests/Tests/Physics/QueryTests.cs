/*
 * Checks what casts, overlap tests and a collider's own shape questions answer, against distances
 * and points worked out by hand. Several tests share the layout from BuildGap, and most ask their
 * questions in the same host.Do call that places or moves the colliders, so the world has to catch
 * up at query time and not at the next step. The polygon test does let steps pass, to compare the
 * physics fixtures before and after a change of paths. The last test repeats one cast in worlds of
 * different content and expects the same text each time.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Tests.Physics;

public class QueryTests
{
    private const int Rock = 8, Far = 9;

    /// <summary>Two blocks at x = 5 with a gap between y = −1 and 1, and a far wall at x = 10 on another layer.</summary>
    private static void BuildGap()
    {
        // The names must be registered before a test passes "Rock" or "Far" to LayerMask.GetMask,
        // so BuildGap has to run before the masks are made.
        LayerMask.SetLayerName(Rock, "Rock");
        LayerMask.SetLayerName(Far, "Far");
        // The blocks span x = 4.5 to 5.5, Upper from y = 1 to 3 and Lower from -3 to -1. The far
        // wall's near face is at x = 9.5. The expected distances follow from these edges.
        PhysicsScene.Box("Upper", new Vector2(5, 2), new Vector2(1, 2), Rock);
        PhysicsScene.Box("Lower", new Vector2(5, -2), new Vector2(1, 2), Rock);
        PhysicsScene.Box("FarWall", new Vector2(10, 0), new Vector2(1, 10), Far);
    }

    /// <summary>
    /// Casts start at x = 0 and go right; for a circle, the distance is how far its centre travels,
    /// so radius 0.5 meets the far wall at 9.5 - 0.5 = 9. In the corner case the centre is 0.8
    /// below (4.5, 1), and √(1.5² - 0.8²) = √1.61 ≈ 1.27 gives about 3.23. Lower's corner is 1.2
    /// away in y and would be met later, at 3.6.
    /// </summary>
    public static TheoryData<string, float, float, string, float, string?, float> Casts => new()
    {
        // kind, start y, radius, mask, length, expected collider, expected distance
        { "ray", 0f, 0f, "all", 100f, "FarWall", 9.5f },        // through the gap
        { "ray", 2f, 0f, "all", 100f, "Upper", 4.5f },
        { "ray", 2f, 0f, "Far", 100f, "FarWall", 9.5f },        // the mask skips the block
        { "ray", 2f, 0f, "all", 4f, null, 0f },                 // too short
        { "ray", 0f, 0f, "Rock", 100f, null, 0f },              // nothing on that layer in the gap
        { "circle", 0f, 0.5f, "all", 100f, "FarWall", 9f },     // fits through the gap
        { "circle", 2f, 0.5f, "all", 100f, "Upper", 4f },
        { "circle", 0.2f, 1.5f, "all", 100f, "Upper", 4.5f - MathF.Sqrt(1.61f) }, // catches the corner (4.5, 1)
        { "circle", 2f, 0.5f, "Far", 100f, "FarWall", 9f },
    };

    [Theory]
    [MemberData(nameof(Casts))]
    public void Ray_and_circle_casts_hit_the_expected_collider_at_the_expected_distance(
        string kind, float y, float radius, string mask, float length, string? expected, float distance)
    {
        using var host = PhysicsScene.Empty();
        host.Do(() =>
        {
            BuildGap();
            var world = PhysicsScene.World;
            var layers = mask == "all" ? LayerMask.Everything : LayerMask.GetMask(mask);
            var origin = new Vector2(0, y);
            var hit = kind == "ray"
                ? world.Raycast(origin, Vector2.UnitX, length, layers)
                : world.CircleCast(origin, radius, Vector2.UnitX, length, layers);
            if (expected == null)
            {
                // A result converts to false when nothing was hit; the 0 given as distance in
                // those rows is not compared.
                Assert.False(hit);
                return;
            }
            Assert.True(hit);
            Assert.Equal(expected, hit.Collider!.Name);
            // The tolerance grows with the circle: 0.005 for rays and radius 0.5, 0.015 for radius
            // 1.5.
            Assert.Equal(distance, hit.Distance, 0.01f * Math.Max(radius, 0.5f));
            Assert.Equal(distance / length, hit.Fraction, 3);
            // The centroid is the circle's centre at the moment of touch, so it lies on the cast
            // line even when the touching point does not, as in the corner case.
            Assert.True(Vector2.Distance(origin + Vector2.UnitX * hit.Distance, hit.Centroid) < 1e-3f);
            if (kind == "ray")
            {
                Assert.Equal(new Vector2(-1, 0), hit.Normal);
                Assert.Equal(origin.X + distance, hit.Point.X, 3);
            }
            // The touching point lies on the collider's surface, one radius from the circle's centre.
            Assert.Equal(radius, Vector2.Distance(hit.Point, hit.Centroid), 0.01f);
            Assert.Equal(0f, hit.Collider.Distance(hit.Point), 0.01f);
        });
    }

    [Fact]
    public void Casts_report_every_hit_nearest_first_and_a_ray_starting_inside_hits_at_zero()
    {
        using var host = PhysicsScene.Empty();
        host.Do(() =>
        {
            BuildGap();
            var world = PhysicsScene.World;
            var all = world.RaycastAll(new Vector2(0, 2), Vector2.UnitX);
            Assert.Equal(new[] { "Upper", "FarWall" }, all.Select(h => h.Collider!.Name));
            Assert.Equal(new[] { 4.5f, 9.5f }, all.Select(h => MathF.Round(h.Distance, 3)));

            var buffer = new RaycastHit2D[8];
            var n = world.CircleCast(new Vector2(0, 0), 1.5f, Vector2.UnitX, 20f, buffer);
            // Upper and Lower are touched at the same distance, 4.5 - √(1.5² - 1²) ≈ 3.38, so
            // their order is left open by sorting the names. Only the far wall, met at 8, has a
            // fixed place: the last.
            Assert.Equal(new[] { "Upper", "Lower", "FarWall" }.Order(), buffer.Take(n).Select(h => h.Collider!.Name).Order());
            Assert.Equal("FarWall", buffer[n - 1].Collider!.Name);
            // The call returns how many hits it wrote; the slot behind them must still be empty.
            Assert.False(buffer[n]);

            var inside = world.Raycast(new Vector2(5, 2), Vector2.UnitX);
            Assert.Equal("Upper", inside.Collider!.Name);
            Assert.Equal(0f, inside.Distance);
        });
    }

    [Fact]
    public void Overlaps_and_shape_tests_respect_shape_and_mask()
    {
        using var host = PhysicsScene.Empty();
        host.Do(() =>
        {
            BuildGap();
            var world = PhysicsScene.World;
            var rock = LayerMask.GetMask("Rock");
            Assert.Equal("Upper", world.OverlapPoint(new Vector2(5, 2.9f))?.Name);
            Assert.Null(world.OverlapPoint(new Vector2(5, 0)));
            // The far wall does cover this point, so only the mask can make the answer null.
            Assert.Null(world.OverlapPoint(new Vector2(10, 0), rock));
            // The blocks' nearest edges are 1 above and 1 below this centre, so a radius of 0.9
            // misses both and 1.1 reaches both.
            Assert.Null(world.OverlapCircle(new Vector2(5, 0), 0.9f));
            var found = new List<Collider2D>();
            Assert.Equal(2, world.OverlapCircleAll(new Vector2(5, 0), 1.1f, found));
            // With a width of 3.2 the box ends at 8 + 1.6 = 9.6, just past the wall's face at 9.5;
            // a width of 2.8 ends at 9.4 and misses.
            Assert.Equal("FarWall", world.OverlapBox(new Vector2(8, 0), new Vector2(3.2f, 0.2f), 0f)?.Name);
            Assert.Null(world.OverlapBox(new Vector2(8, 0), new Vector2(2.8f, 0.2f), 0f));
            Assert.Null(world.OverlapBox(new Vector2(8, 0), new Vector2(3.2f, 0.2f), 90f)); // turned upright it falls short

            var tilted = PhysicsScene.Box("Tilted", new Vector2(-10, 0), new Vector2(2, 2));
            // At 45° the corners of a square with half width 1 point straight up and sideways, √2
            // ≈ 1.414 from the centre.
            tilted.Transform.Rotation = 45f;
            var b = tilted.Bounds;
            Assert.Equal(MathF.Sqrt(2f), b.Extents.X, 3);
            Assert.Equal(-10f, b.Center.X, 3);
            Assert.True(tilted.OverlapPoint(new Vector2(-10, 1.3f)));
            // This point is 1 right of and 1 above the centre: inside the bounds, but outside the
            // tilted square, where the two offsets may add up to 1.414 at most. A test against the
            // bounds alone would get it wrong.
            Assert.False(tilted.OverlapPoint(new Vector2(-9, 1)));
            var closest = tilted.ClosestPoint(new Vector2(-10, 5));
            Assert.Equal(-10f, closest.X, 3);
            Assert.Equal(MathF.Sqrt(2f), closest.Y, 3);
            Assert.Equal(new Vector2(-10, 0.5f), tilted.ClosestPoint(new Vector2(-10, 0.5f))); // inside: the point itself
        });
    }

    [Fact]
    public void Sibling_colliders_follow_their_parent_and_their_own_moves_between_queries()
    {
        // Siblings share their parent's chain when the world catches up, and a collider asked alone catches up only
        // when it or its body moved: a move of the parent, or of one sibling alone, must still reach every query.
        using var host = PhysicsScene.Empty();
        GameObject parent = null!;
        BoxCollider2D right = null!;
        host.Do(() =>
        {
            parent = new GameObject("Shelf");
            PhysicsScene.Box("Left", new Vector2(-2, 0), Vector2.One).Transform.SetParent(parent.Transform, true);
            right = PhysicsScene.Box("Right", new Vector2(2, 0), Vector2.One);
            right.Transform.SetParent(parent.Transform, true);
        });
        host.Step();
        host.Do(() =>
        {
            var world = PhysicsScene.World;
            Assert.Equal("Left", world.OverlapPoint(new Vector2(-2, 0))?.Name);

            // No step runs between this move and the asserts that follow, so the new places must
            // be picked up by the queries themselves.
            parent.Transform.Position = new Vector3(0, 5, 0);
            // Asked alone first: a collider's own questions catch up with its own moves too.
            Assert.True(right.OverlapPoint(new Vector2(2, 5)));
            Assert.Equal(5f, right.Bounds.Center.Y, 3);
            Assert.Null(world.OverlapPoint(new Vector2(2, 0)));
            // Right has already caught up through its own questions, while Left has not been
            // asked. The world must still notice that Left moved with the parent.
            Assert.Equal("Left", world.OverlapPoint(new Vector2(-2, 5))?.Name);
            Assert.Equal("Right", world.OverlapPoint(new Vector2(2, 5))?.Name);

            right.Transform.LocalPosition = new Vector3(6, 0, 0);
            // Right's centre is now at (6, 5), so its left edge is at 5.5.
            Assert.Equal(new Vector2(5.5f, 5f), right.ClosestPoint(new Vector2(0, 5)));
            Assert.Equal("Left", world.OverlapPoint(new Vector2(-2, 5))?.Name);
            // Right's former place must be empty, while Left, which did not move this time, is
            // still found at its own.
            Assert.Null(world.OverlapPoint(new Vector2(2, 5)));
            Assert.Equal("Right", world.OverlapPoint(new Vector2(6, 5))?.Name);
        });
    }

    [Fact]
    public void Replaced_polygon_paths_are_what_queries_see_and_leave_the_other_tiles_alone()
    {
        using var host = PhysicsScene.Empty();
        PolygonCollider2D carved = null!, untouched = null!;
        host.Do(() =>
        {
            var ground = new GameObject("Ground");
            ground.AddComponent<Rigidbody2D>(r => { r.BodyType = RigidbodyType2D.Kinematic; });
            carved = new GameObject("Carved", ground.Transform).AddComponent<PolygonCollider2D>();
            untouched = new GameObject("Untouched", ground.Transform).AddComponent<PolygonCollider2D>();
            carved.SetPaths(new[] { Square(0, 0), Square(1, 0) });
            untouched.AddPath(Square(0, 5));
        });
        host.Frames(2); // one physics step
        // Taken before the change and compared by the asserts further down; one path makes one
        // fixture here.
        Nkast_fixtures_of(untouched, out var before);
        Assert.Single(before);
        host.Do(() =>
        {
            var world = PhysicsScene.World;
            Assert.Same(carved, world.OverlapPoint(new Vector2(1.5f, 0.5f)));
            carved.ClearPaths();
            carved.AddPath(Square(3, 0));
            carved.AddPath(new[] { new Vector2(6, 0), new Vector2(6, 1), new Vector2(7, 0) }); // clockwise is fine
        });
        host.Frames(2);
        host.Do(() =>
        {
            var world = PhysicsScene.World;
            Assert.Null(world.OverlapPoint(new Vector2(0.5f, 0.5f)));
            Assert.Null(world.OverlapPoint(new Vector2(1.5f, 0.5f)));
            Assert.Same(carved, world.OverlapPoint(new Vector2(3.5f, 0.5f)));
            // The triangle's slanted side is the line x + y = 7, and 6.2 + 0.3 = 6.5 lies inside
            // it.
            Assert.Same(carved, world.OverlapPoint(new Vector2(6.2f, 0.3f)));
            // The removed squares began at x = 0, so a leftover of either would be hit before the
            // new one at 3.
            Assert.Equal(3f, world.Raycast(new Vector2(0, 0.5f), Vector2.UnitX).Distance, 3);
            Assert.Equal(2, carved.PathCount);
            Assert.Equal(Square(3, 0), carved.GetPath(0));
        });
        Nkast_fixtures_of(untouched, out var after);
        Assert.Equal(before, after); // the same fixture objects: only the carved tile was rebuilt

        host.Do(() =>
        {
            // Nine vertices are too many for one path and two are too few; a refused path must
            // leave the count at 2.
            Assert.Throws<ArgumentException>(() => carved.AddPath(new Vector2[9]));
            Assert.Throws<ArgumentException>(() => carved.AddPath(new Vector2[2]));
            Assert.Equal(2, carved.PathCount);
        });

        // Paths packed one after another replace all of them at once; a bad length, count or vertex changes nothing.
        var triangle = new[] { new Vector2(9, 0), new Vector2(10, 0), new Vector2(9, 1) };
        host.Do(() =>
        {
            var packed = Square(0, 2).Concat(triangle).ToArray();
            // The lengths add up to the 7 packed vertices, but 2 and 1 are too short for a path.
            Assert.Throws<ArgumentException>(() => carved.SetPaths(packed, new[] { 4, 2, 1 }));
            // A single length of 4 leaves the last 3 vertices without a path.
            Assert.Throws<ArgumentException>(() => carved.SetPaths(packed, new[] { 4 }));
            // The lengths match the 8 vertices here, so only the NaN can be the reason for the
            // refusal.
            Assert.Throws<ArgumentException>(() => carved.SetPaths(packed.Append(new Vector2(float.NaN, 0)).ToArray(), new[] { 4, 4 }));
            Assert.Equal(Square(3, 0), carved.GetPath(0));
            carved.SetPaths(packed, new[] { 4, 3 });
        });
        host.Frames(2);
        host.Do(() =>
        {
            var world = PhysicsScene.World;
            Assert.Equal(new[] { Square(0, 2), triangle }, new[] { carved.GetPath(0), carved.GetPath(1) });
            Assert.Null(world.OverlapPoint(new Vector2(3.5f, 0.5f)));
            Assert.Same(carved, world.OverlapPoint(new Vector2(0.5f, 2.5f)));
            // The triangle's slanted side is x + y = 10, and 9.2 + 0.2 = 9.4 is inside.
            Assert.Same(carved, world.OverlapPoint(new Vector2(9.2f, 0.2f)));
        });
        Nkast_fixtures_of(untouched, out var still);
        Assert.Equal(before, still);
    }

    /// <summary>
    /// A circle that starts overlapping several shapes meets them all at distance 0. Which one comes first, and which
    /// point of a collider with several pieces is reported, must follow from the shapes alone: colliders registered
    /// elsewhere in the world (far away, on a layer nothing meets) reshape the broad phase's tree and so the order it
    /// hands shapes over in, and a drill aiming at the first hit would then bite somewhere else.
    /// </summary>
    [Fact]
    public void A_cast_starting_among_shapes_reports_the_deepest_first_whatever_else_the_world_holds()
    {
        // Builds a new host with the same three colliders and the given number of unrelated boxes,
        // and returns the hits as one line of text. Names, distances, points and order all go into
        // it, so comparing two strings compares them all.
        string Cast(int unrelated)
        {
            using var host = PhysicsScene.Empty();
            return host.Get(() =>
            {
                // These go in before the shapes that count, and at 3 units apart with a height of
                // 4.4 they overlap their neighbours. The cast's mask holds only Rock, so they can
                // never be hits themselves.
                for (var i = 0; i < unrelated; i++) PhysicsScene.Box("Far " + i, new Vector2(-3000f, i * 3f), new Vector2(0.2f, 4.4f), Far);
                // The nearest points to the circle's centre at the origin are (0.35, 0.1) on
                // Shallow, about 0.36 away, and (-0.1, 0) on Deep, 0.1 away. Both are within the
                // radius of 0.5, and Deep reaches further in.
                PhysicsScene.Box("Shallow", new Vector2(0.55f, 0.3f), new Vector2(0.4f, 0.4f), Rock);
                PhysicsScene.Box("Deep", new Vector2(-0.3f, 0.1f), new Vector2(0.4f, 0.4f), Rock);
                var pieces = new GameObject("Pieces") { Layer = Rock }.AddComponent<PolygonCollider2D>();
                // This piece is added first but is about 0.36 from the centre at its corner (0.2,
                // -0.3). The second comes to 0.2 at (0, -0.2), so that is the point to report.
                pieces.AddPath(new[] { new Vector2(0.2f, -0.7f), new Vector2(0.6f, -0.7f), new Vector2(0.6f, -0.3f), new Vector2(0.2f, -0.3f) });
                pieces.AddPath(new[] { new Vector2(-0.2f, -0.6f), new Vector2(0.1f, -0.6f), new Vector2(0.1f, -0.2f), new Vector2(-0.2f, -0.2f) });
                var hits = new RaycastHit2D[8];
                var n = PhysicsScene.World.CircleCast(Vector2.Zero, 0.5f, -Vector2.UnitY, 2f, hits, 1 << Rock);
                // Three decimals and the invariant culture keep tiny rounding differences and the
                // machine's number format out of the comparison.
                return string.Join(" | ", hits.Take(n).Select(h => FormattableString.Invariant($"{h.Collider!.Name} {h.Distance:0.###} ({h.Point.X:0.###}, {h.Point.Y:0.###})")));
            });
        }

        var alone = Cast(0);
        Assert.StartsWith("Deep 0 (-0.1, 0)", alone);
        Assert.Contains("Pieces 0 (0, -0.2)", alone); // the piece nearest the centre, not the first one filed
        for (var unrelated = 1; unrelated <= 6; unrelated++) Assert.Equal(alone, Cast(unrelated));
    }

    /// <summary>
    /// Copies the references into an array, so a list captured earlier does not change when the
    /// collider is rebuilt, and comparing two copies shows whether the fixtures were kept.
    /// </summary>
    private static void Nkast_fixtures_of(PolygonCollider2D c, out object[] fixtures) => fixtures = c.fixtures.Cast<object>().ToArray();

    /// <summary>
    /// Runs counterclockwise from the lower left corner. The GetPath asserts compare vertex by
    /// vertex, so the order and the first corner matter.
    /// </summary>
    private static Vector2[] Square(float x, float y) =>
        new[] { new Vector2(x, y), new Vector2(x + 1, y), new Vector2(x + 1, y + 1), new Vector2(x, y + 1) };
}
