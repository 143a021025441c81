/*
 * Tests destructible sprites: splitting into falling pieces, replacing pixels, and keeping the
 * tile colliders in step with the pixel grid. Each test builds a small textured object inside a
 * GroundFixture host, changes its pixels and then looks at the counts, the pieces or the physics
 * world. Collider work is queued by a change and carried out by DestructibleSystem.FlushAll, so
 * the collider tests flush before they compare. The expected shapes come from a separate
 * TileColliderBuilder that is run tile by tile over the same grid.
 */
using System.Numerics;
using Engine;
using Engine.Destructible;
using Engine.Graphics;
using Engine.Physics;
using Game.World;

namespace Tests.World;

public class DestructibleSpriteTests
{
    /// <summary>A 20 x 10 sprite at 1 px per unit on its own moving body, cut in two by a clear column at x = 9.</summary>
    private static DestructibleSprite Debris(Vector2 velocity, int width = 20)
    {
        // With its origin at the lower left and one pixel per unit, pixel x lies at world x + 5.
        // The 20-wide sprite keeps 190 solid pixels and has its gap from world x 14 to 15.
        var tex = GroundFixture.Solid(width, 10, new Color32(90, 90, 90, 255));
        // The width check keeps the cut off narrow sprites, where column 9 would lie outside the
        // texture.
        if (width > 9) for (var y = 0; y < 10; y++) tex.SetPixel(9, y, new Color32(90, 90, 90, 0));
        var go = new GameObject("Rock");
        go.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
        go.AddComponent<Rigidbody2D>(rb => { rb.BodyType = RigidbodyType2D.Dynamic; rb.Velocity = velocity; });
        go.AddComponent<SpriteRenderer>(r => r.Sprite = new Sprite(tex, new Rect(0, 0, width, 10), Vector2.Zero, 1f));
        return go.AddComponent<DestructibleSprite>();
    }

    [Fact]
    public void FracturingMakesRecentredMovingPiecesAndReportsThem()
    {
        using var host = GroundFixture.Host(() => { });
        DestructibleSprite rock = null!;
        host.Do(() =>
        {
            rock = Debris(new Vector2(2f, 0f));
            FractureResult? result = null;
            // Subscribed before the call, because the event is raised while TryFracture runs: the
            // result is checked straight after it, with no step in between.
            rock.SplitFinished += r => result = r;

            Assert.True(rock.TryFracture());

            Assert.NotNull(result);
            Assert.Equal(FractureKind.Islands, result!.Kind);
            Assert.Equal(2, result.Pieces.Count);
            // Left island: columns 0..8, centroid (4.5, 5) in the source's pixels, so world (9.5, 5).
            var left = result.Pieces[0];
            Assert.Equal(new Vector2(9.5f, 5f), new Vector2(left.Transform.Position.X, left.Transform.Position.Y));
            Assert.Equal(90, left.SolidCount);
            // The piece sits at its centroid, yet its pixel coordinates still count from its own
            // corner, so its middle pixel point (4.5, 5) must map to its position. This fails if
            // the recentring moves the transform without moving the sprite's origin along.
            Assert.Equal(new Vector2(9.5f, 5f), left.PixelToWorldPoint(new Vector2(4.5f, 5f)));
            var body = left.GetComponent<Rigidbody2D>()!;
            Assert.Equal(RigidbodyType2D.Dynamic, body.BodyType);
            Assert.Equal(2f, body.Velocity.X, 3);
            Assert.True(left.TileColliderCount > 0);
            // Columns 10 to 19 by 10 rows. With the left 90 this accounts for the 190 solid
            // pixels, so nothing is lost in the split.
            Assert.Equal(100, result.Pieces[1].SolidCount);
        });
        // The source's removal and the new shapes are checked only after a step. The pieces drift
        // at 2 units a second meanwhile, which is why the probe points lie well inside the islands
        // and in the middle of the gap.
        host.Step();
        host.Do(() =>
        {
            Assert.True(rock == null, "the source is destroyed");
            Assert.NotNull(GroundFixture.Physics.OverlapPoint(new Vector2(7.5f, 5f)));
            Assert.NotNull(GroundFixture.Physics.OverlapPoint(new Vector2(20f, 5f)));
            Assert.Null(GroundFixture.Physics.OverlapPoint(new Vector2(14.5f, 5f)));
        });
    }

    [Fact]
    public void TooSmallSpritesAndGroundLayersDoNotBreak()
    {
        GroundLayer layer = null!;
        using var host = GroundFixture.Host(() =>
        {
            var pivot = GroundFixture.Pivot(new Vector2(100f, 0f));
            layer = GroundFixture.Layer(pivot.Transform, "Crust", 20, 10, ppu: 1f);
            GroundFixture.Service(pivot);
        });
        host.Do(() =>
        {
            // Two pieces of 16 would take 32 pixels, two more than this sprite has. The refusal
            // must leave the object alive and not consume it.
            var crumb = Debris(Vector2.Zero, width: 3); // 30 pixels, pieces would need 16 each
            Assert.False(crumb.TryFracture());
            Assert.True(crumb.GameObject);

            // One unit wide and ten high, as tall as the layer at one pixel per unit. Even after
            // such a cut a ground layer refuses to fracture and stays in place.
            layer.destructible!.Stamp(GroundFixture.Square, new Vector2(109.5f, 5f), new Vector2(1f, 10f), 0f);
            Assert.False(layer.destructible.TryFracture());
            Assert.True(layer.GameObject);
        });
    }

    [Fact]
    public void ReplacingThePixelsRefusesAWrongSizeAndRebuildsTheColliders()
    {
        using var host = GroundFixture.Host(() => { });
        host.Do(() =>
        {
            var rock = Debris(Vector2.Zero);
            // The sprite has 20 x 10 = 200 pixels, so an array of 7 is turned down as a whole: the
            // solid count has to stay at 190.
            Assert.False(rock.ReplacePixels(new Color32[7]));
            Assert.Equal(190, rock.SolidCount);

            // A default Color32 has alpha 0, so the new array clears the whole sprite.
            var clear = new Color32[200];
            Assert.True(rock.ReplacePixels(clear));
            Assert.Equal(0, rock.SolidCount);
            // The pristine count keeps the amount from before the replacement, so the share that
            // is gone can still be worked out from the two counts.
            Assert.Equal(190, rock.PristineCount);
            Assert.True(rock.HasPendingColliders);
            // The replacement only marks the colliders as pending. Without the flush the old shape
            // would still answer the query at (7.5, 5).
            DestructibleSystem.Of(EngineRuntime.Require()).FlushAll();
            Assert.Null(GroundFixture.Physics.OverlapPoint(new Vector2(7.5f, 5f)));
        });
    }

    [Fact]
    public void A_large_rebuild_traces_its_tiles_on_worker_threads_to_the_same_colliders_one_by_one_would_give()
    {
        using var host = GroundFixture.Host(() => { });
        host.Do(() =>
        {
            // 12 x 10 tiles of 16 px, riddled with holes of every size, so the tiles have several pieces and holes.
            var tex = GroundFixture.Solid(192, 160, new Color32(90, 90, 90, 255));
            // A fixed seed gives the same holes on each run, so a failure can be repeated.
            var rng = new Random(7);
            for (var hole = 0; hole < 60; hole++)
            {
                // The upper bound of Next is exclusive, so the radii run from 1 to 11. The loops
                // below clip the hole to the texture.
                int cx = rng.Next(192), cy = rng.Next(160), r = rng.Next(1, 12);
                for (var y = Math.Max(0, cy - r); y < Math.Min(160, cy + r); y++)
                    for (var x = Math.Max(0, cx - r); x < Math.Min(192, cx + r); x++)
                        if ((x - cx) * (x - cx) + (y - cy) * (y - cy) < r * r) tex.SetPixel(x, y, new Color32(90, 90, 90, (byte)(x % 3 == 0 ? 100 : 0)));
            }
            var go = new GameObject("Slab");
            go.AddComponent<SpriteRenderer>(r => r.Sprite = new Sprite(tex, new Rect(0, 0, 192, 160), Vector2.Zero, 4f));
            var slab = go.AddComponent<DestructibleSprite>(d => d.TileSize = 16);
            slab.Rebuild();
            // 192/16 x 160/16 = 120 tiles. If the threshold were raised above that, the flush
            // would no longer take the parallel path and the test would prove nothing about it, so
            // it fails here instead.
            Assert.True(120 >= DestructibleSprite.ParallelTileCount);
            DestructibleSystem.Of(EngineRuntime.Require()).FlushAll();

            var builder = new TileColliderBuilder(16);
            // The builder gives its paths in pixels while the colliders hold them in the object's
            // local space. The same transform is applied here, and the points are then compared
            // exactly, without a tolerance.
            var toLocal = slab.PixelToLocal;
            var pieces = 0;
            for (var ty = 0; ty < 10; ty++)
                for (var tx = 0; tx < 12; tx++)
                {
                    var expected = builder.BuildTile(slab.Grid, tx, ty);
                    var collider = slab.TileColliderAt(tx * 16, ty * 16);
                    // A tile without solid pixels may have no collider at all, which counts as
                    // zero paths. If paths are expected and the collider is missing, this fails
                    // before the loop below dereferences it.
                    Assert.Equal(expected.Count, collider?.PathCount ?? 0);
                    for (var k = 0; k < expected.Count; k++)
                        Assert.Equal(expected[k].Select(p => Vector2.Transform(p, toLocal)).ToArray(), collider!.GetPath(k));
                    pieces += expected.Count;
                }
            // More than 150 paths over 120 tiles means that some tiles hold several, so the order
            // of paths within a tile is tested too.
            Assert.True(pieces > 150, pieces + " pieces");
        });
    }

    [Fact]
    public void Tile_colliders_follow_every_change_and_only_changes()
    {
        using var host = GroundFixture.Host(() => { });
        host.Do(() =>
        {
            var tex = GroundFixture.Solid(64, 48, new Color32(90, 90, 90, 255));
            for (var y = 10; y < 30; y++)
                for (var x = 12; x < 40; x++)
                    if ((x - 26) * (x - 26) + (y - 20) * (y - 20) < 80) tex.SetPixel(x, y, new Color32(90, 90, 90, 0));
            var go = new GameObject("Slab");
            go.AddComponent<SpriteRenderer>(r => r.Sprite = new Sprite(tex, new Rect(0, 0, 64, 48), Vector2.Zero, 4f));
            var slab = go.AddComponent<DestructibleSprite>(d => d.TileSize = 16);
            var system = DestructibleSystem.Of(EngineRuntime.Require());
            system.FlushAll();
            GroundFixture.Physics.OverlapPoint(new Vector2(1f, 1f)); // the world takes the shapes in
            // Walks the 4 x 3 tiles by a pixel in each: i = 7 gives (48, 16). OfType drops tiles
            // that have no collider.
            var tiles = Enumerable.Range(0, 12).Select(i => slab.TileColliderAt(i % 4 * 16, i / 4 * 16)).OfType<PolygonCollider2D>().ToList();
            Assert.NotEmpty(tiles);

            slab.Rebuild();
            system.FlushAll();
            // A rebuild over unchanged pixels must leave the existing shapes alone. A dirty flag
            // here would mean that the physics world has to take them in again for nothing.
            Assert.All(tiles, t => Assert.False(t.shapeDirty));

            // Moves the grid against the object without changing a pixel, so the paths differ in
            // local space only. A check that compared just the pixels would miss it.
            slab.GridOffset += new Vector2(0.75f, -0.5f);
            slab.Rebuild();
            system.FlushAll();
            AssertCollidersMatchAFreshBuild(slab);

            // Stamps, a write reported through PixelsWritten and one through Rebuild: each tile re-reads what changed.
            var rng = new Random(3);
            for (var bite = 0; bite < 40; bite++)
            {
                var at = slab.PixelToWorldPoint(new Vector2(rng.Next(64), rng.Next(48)));
                slab.Stamp(StampShape.Drill(), at, new Vector2(0.5f + rng.NextSingle() * 2f), rng.NextSingle() * 360f, 0.4f + rng.NextSingle());
                // Flushes after bites 0, 4, 8 and so on, so that several stamps pile up on the
                // same tiles between flushes. Bites 37 to 39 are still pending when the pixels are
                // written by hand below.
                if (bite % 4 == 0) system.FlushAll();
            }
            for (var x = 16; x < 40; x++) slab.Pixels![20 * 64 + x].a = 255;
            // A direct write to Pixels goes unnoticed until it is reported. The rectangle is given
            // as x from, x to, y from, y to with both ends included, matching columns 16 to 39 of
            // row 20.
            slab.PixelsWritten(new PixelRect(16, 39, 20, 20));
            system.FlushAll();
            AssertCollidersMatchAFreshBuild(slab);
            // Column 47 is the last one of the third tile column (32 to 47), right on a tile
            // border. This write is reported without a rectangle, so the rebuild has to find the
            // changed tiles itself.
            for (var y = 0; y < 48; y++) slab.Pixels![y * 64 + 47].a = 0;
            slab.MarkForRecount();
            slab.Rebuild();
            system.FlushAll();
            AssertCollidersMatchAFreshBuild(slab);
        });
    }

    /// <summary>
    /// Compares each tile's collider with one built anew from the current grid. Call it only after
    /// FlushAll, since pending changes are in the grid but not yet in the colliders.
    /// </summary>
    private static void AssertCollidersMatchAFreshBuild(DestructibleSprite slab)
    {
        var builder = new TileColliderBuilder(slab.TileSize);
        var toLocal = slab.PixelToLocal;
        var (cols, rows) = builder.TileCounts(slab.Grid);
        for (var ty = 0; ty < rows; ty++)
            for (var tx = 0; tx < cols; tx++)
            {
                var expected = builder.BuildTile(slab.Grid, tx, ty);
                var collider = slab.TileColliderAt(tx * slab.TileSize, ty * slab.TileSize);
                Assert.Equal(expected.Count, collider?.PathCount ?? 0);
                for (var k = 0; k < expected.Count; k++)
                    Assert.Equal(expected[k].Select(p => Vector2.Transform(p, toLocal)).ToArray(), collider!.GetPath(k));
            }
    }
}
