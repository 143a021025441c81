/*
 * Checks that TileColliderBuilder turns the solid pixels of a PixelGrid into convex,
 * counter-clockwise polygons, one tile at a time, and that rebuilding a few tiles is as good as
 * rebuilding them all. The carving tests share one path: Stamp reports the rectangle it modified,
 * TilesTouched turns that into a range of tiles, and BuildTile makes those tiles again. Where a
 * TileOutlineMemory is used, it is told of the modified rectangle before its tile is built.
 * Results are judged by coverage, by area, by comparison with a fresh build, or by a pinned hash.
 */
using System.Numerics;
using Engine;
using Engine.Destructible;
using static Tests.Destructible.GridFixtures;

namespace Tests.Destructible;

/// <summary>
/// Polygon coordinates are in pixels: pixel (x, y) spans x to x + 1 and has its centre at x + 0.5.
/// An outline between a solid and a clear neighbour runs halfway between their centres, while tiles
/// meet on lines through pixel centres.
/// </summary>
public class TileColliderTests
{
    /// <summary>
    /// Appends the polygons of every tile to one list, row of tiles by row of tiles. That works
    /// because BuildTile adds to the list it is given and leaves earlier entries in place.
    /// </summary>
    private static List<Vector2[]> BuildAll(TileColliderBuilder builder, PixelGrid grid)
    {
        var all = new List<Vector2[]>();
        var (cols, rows) = builder.TileCounts(grid);
        for (var ty = 0; ty < rows; ty++)
            for (var tx = 0; tx < cols; tx++)
                builder.BuildTile(grid, tx, ty, all);
        return all;
    }

    /// <summary>
    /// Pixels whose whole 3 × 3 neighbourhood is solid must be covered, and pixels whose neighbourhood is all clear
    /// must not be: a far stricter check than the area alone (a dropped hole or piece shows up at once).
    /// </summary>
    private static void AssertCoversTheSolidPixels(PixelGrid grid, IReadOnlyList<Vector2[]> polys)
    {
        var covered = new bool[grid.Width * grid.Height];
        foreach (var poly in polys)
        {
            // The box is slightly wider than needed, so rounding cannot lose a centre, and is
            // clamped to the grid to keep the index valid. A polygon from x = 2.5 to 6 tests
            // pixels 1 to 6, whose outer centres 1.5 and 6.5 already lie outside it.
            var x0 = Math.Max(0, (int)MathF.Floor(poly.Min(p => p.X)) - 1);
            var x1 = Math.Min(grid.Width - 1, (int)MathF.Ceiling(poly.Max(p => p.X)));
            var y0 = Math.Max(0, (int)MathF.Floor(poly.Min(p => p.Y)) - 1);
            var y1 = Math.Min(grid.Height - 1, (int)MathF.Ceiling(poly.Max(p => p.Y)));
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                    if (!covered[y * grid.Width + x] && Inside(poly, PixelGrid.PixelCenter(x, y))) covered[y * grid.Width + x] = true;
        }
        for (var y = 0; y < grid.Height; y++)
            for (var x = 0; x < grid.Width; x++)
            {
                // Neighbours beyond the grid are asked for too and count as clear. A pixel on the
                // grid's border therefore never reaches 9, and is checked only when its whole
                // neighbourhood is clear.
                var solidAround = 0;
                for (var dy = -1; dy <= 1; dy++)
                    for (var dx = -1; dx <= 1; dx++)
                        if (grid.IsSolid(x + dx, y + dy)) solidAround++;
                // With a mixed neighbourhood an outline passes close by, and cut corners or
                // simplification may put the centre on either side of it.
                if (solidAround != 9 && solidAround != 0) continue;
                Assert.True(covered[y * grid.Width + x] == (solidAround == 9), $"pixel ({x}, {y}) should {(solidAround == 9 ? "" : "not ")}be covered");
            }
    }

    private static void AssertWellFormed(IEnumerable<Vector2[]> polys)
    {
        foreach (var poly in polys)
        {
            Assert.InRange(poly.Length, 3, TileColliderBuilder.MaxVertices);
            Assert.True(IsConvexCcw(poly), "polygon not strictly convex and counter-clockwise: " + string.Join(" ", poly));
        }
    }

    /// <summary>Number of pixel edges between a solid pixel and a clear one (or the outside).</summary>
    private static int BoundaryEdges(PixelGrid grid)
    {
        // Counting from the solid side alone takes each edge once: a lone pixel gives 4, two side
        // by side give 6.
        var n = 0;
        for (var y = 0; y < grid.Height; y++)
            for (var x = 0; x < grid.Width; x++)
            {
                if (!grid.IsSolid(x, y)) continue;
                if (!grid.IsSolid(x - 1, y)) n++;
                if (!grid.IsSolid(x + 1, y)) n++;
                if (!grid.IsSolid(x, y - 1)) n++;
                if (!grid.IsSolid(x, y + 1)) n++;
            }
        return n;
    }

    [Fact]
    public void SolidGrid_GivesOnePolygonPerTile_MeetingOnTheSeams()
    {
        var grid = Solid(130, 70);
        var builder = new TileColliderBuilder(64);

        // A partial tile counts as a tile: 130 pixels make 64 + 64 + 2 and 70 make 64 + 6.
        Assert.Equal((3, 2), builder.TileCounts(grid));
        // The seams run through the centres of each later tile's first column and row.
        float[] xs = [0f, 64.5f, 128.5f, 130f];
        float[] ys = [0f, 64.5f, 70f];
        for (var ty = 0; ty < 2; ty++)
            for (var tx = 0; tx < 3; tx++)
            {
                // A fully solid tile is already convex, so more than one polygon would mean a
                // needless cut. This includes the last column, which is just 1.5 pixels wide.
                var poly = Assert.Single(builder.BuildTile(grid, tx, ty));
                if (tx == 1) Assert.Equal(4, poly.Length); // the grid's corners are cut at 45°, the seams are straight
                Assert.Equal((xs[tx], xs[tx + 1]), (poly.Min(p => p.X), poly.Max(p => p.X)));
                Assert.Equal((ys[ty], ys[ty + 1]), (poly.Min(p => p.Y), poly.Max(p => p.Y)));
            }
        // Each of the grid's four corners loses a triangle with legs of half a pixel, 0.125 in
        // area, so the sum should be about 9100 - 0.5. Tiles overlapping by a single column would
        // add some 70 and break the upper limit.
        Assert.InRange(BuildAll(builder, grid).Sum(Area), 130f * 70f - 1.5f, 130f * 70f - 0.5f);
    }

    [Fact]
    public void ClearTile_HasNoPolygons_AndTilesOutsideTheGridAreRefused()
    {
        // With tiles of 64 this grid has 2 × 1 tiles, so (1, 0) is the last valid one, while (2,
        // 0) and (0, -1) lie just outside.
        var grid = new PixelGrid(70, 10);
        var builder = new TileColliderBuilder(64);
        Assert.Empty(builder.BuildTile(grid, 1, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => builder.BuildTile(grid, 2, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => builder.BuildTile(grid, 0, -1));
    }

    [Fact]
    public void HolesAndIslandsInsideOneTile_AreCutOutAndKept()
    {
        var grid = Solid(64, 64);
        // A 24 × 24 hole with a 6 × 6 island in it, a round hole and a 2 × 2 hole.
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                // The hole takes columns and rows 8 to 31, and 17 to 22 are left out of it as the
                // island. This nests three outlines: the tile's, the hole's and the island's.
                var inSquare = x >= 8 && x < 32 && y >= 8 && y < 32 && !(x >= 17 && x < 23 && y >= 17 && y < 23);
                var inRound = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(46, 46)) < 7f;
                if (inSquare || inRound || (x is 50 or 51 && y is 12 or 13)) grid.Pixels[y * 64 + x].a = 0;
            }
        var builder = new TileColliderBuilder(64);

        var polys = builder.BuildTile(grid, 0, 0);

        AssertWellFormed(polys);
        AssertCoversTheSolidPixels(grid, polys);
        Assert.True(InsideAny(polys, new Vector2(20, 20)), "the island inside the hole");
        // These points need their own check. No pixel of a 2 × 2 hole has an all-clear
        // neighbourhood, so the coverage check skips them, and the area tolerance is far larger
        // than 4 pixels.
        Assert.All(new[] { new Vector2(50.5f, 12.5f), new Vector2(51.5f, 12.5f), new Vector2(50.5f, 13.5f), new Vector2(51.5f, 13.5f) },
            p => Assert.False(InsideAny(polys, p), "the 2 × 2 hole"));
        // About 3400 pixels are solid, so 2% allows a difference of roughly 68. Losing the island,
        // 36 pixels, would still pass here, which is why it is looked up by point above.
        Assert.Equal(CountSolid(grid), polys.Sum(Area), 0.02f * CountSolid(grid));
        Assert.Equal(0, builder.FailureCount);
    }

    [Fact]
    public void PixelsTouchingOnlyAtCorners_AreSeparateDiamonds_AcrossSeams()
    {
        // A checkerboard: every solid pixel is alone, so each becomes a diamond of half a pixel of area,
        // cut in two where a seam runs through it.
        var grid = new PixelGrid(21, 19);
        for (var y = 0; y < 19; y++)
            for (var x = 0; x < 21; x++)
                if ((x + y) % 2 == 0) grid.Pixels[y * 21 + x].a = 255;
        // The grid was built clear and then written directly; SolidCount below is right only after
        // this call.
        grid.MarkForRecount();
        var builder = new TileColliderBuilder(8);

        var polys = BuildAll(builder, grid);

        AssertWellFormed(polys);
        // Of 399 pixels 200 are solid, so the area is 100. A diamond on a seam is built as two
        // halves by different tiles, and a half that is lost or built twice shows in the sum.
        Assert.Equal(0.5f * grid.SolidCount, polys.Sum(Area), 1e-3f);
        // A pixel in column 8 has its centre at 8.5, right on a seam, so InsideAny has to accept a
        // point on a polygon's edge.
        Assert.All(Enumerable.Range(0, 21 * 19).Where(i => (i % 21 + i / 21) % 2 == 0),
            i => Assert.True(InsideAny(polys, PixelGrid.PixelCenter(i % 21, i / 21))));
    }

    [Theory]
    [InlineData(64, 1)]
    [InlineData(16, 2)]
    [InlineData(7, 3)]
    public void RandomCarves_KeepTheCollidersValid_AndTheirAreaCloseToTheSolidArea(int tileSize, int seed)
    {
        var rng = new Random(seed);
        const int w = 150, h = 120;
        var grid = new PixelGrid(w, h, ChannelMode.AlphaWithWhite);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                if (Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(75, 60)) < 58f) grid.Pixels[y * w + x].a = 255;
        grid.MarkForRecount();

        var builder = new TileColliderBuilder(tileSize);
        // World units are 32 pixels long and turned against the grid. The sizes drawn below, 0.15
        // to 0.9 units, are bites of about 5 to 29 pixels.
        var pixelToWorld = Matrix3x2.CreateScale(1f / 32f) * Matrix3x2.CreateRotation(0.3f);
        var (cols, rows) = builder.TileCounts(grid);
        var tiles = new List<Vector2[]>[cols, rows];
        for (var ty = 0; ty < rows; ty++)
            for (var tx = 0; tx < cols; tx++)
                builder.BuildTile(grid, tx, ty, tiles[tx, ty] = new List<Vector2[]>());

        StampShape[] shapes = [StampShape.Drill(), StampShape.SoftCircle(), StampShape.Circle, Square];
        for (var carve = 1; carve <= 400; carve++)
        {
            var pos = Vector2.Transform(new Vector2(rng.NextSingle() * w, rng.NextSingle() * h), pixelToWorld);
            var size = new Vector2(0.5f, 0.5f) * (0.3f + 1.5f * rng.NextSingle());
            var result = grid.Stamp(shapes[carve % shapes.Length], pos, size, rng.NextSingle() * 360f, pixelToWorld);
            var touched = builder.TilesTouched(grid, result.Modified);
            for (var ty = touched.MinY; ty <= touched.MaxY; ty++)
                for (var tx = touched.MinX; tx <= touched.MaxX; tx++)
                {
                    // BuildTile appends, so without clearing, the tile's old polygons would stay
                    // and cover pixels that have since been carved away.
                    tiles[tx, ty].Clear();
                    builder.BuildTile(grid, tx, ty, tiles[tx, ty]);
                }

            // The full check visits every pixel and builds the whole grid again, so it runs on
            // every 40th carve; counting from 1 makes the last carve one of them.
            if (carve % 40 != 0) continue;
            // A two-dimensional array offers no typed enumeration, hence the Cast. It is walked
            // column by column while BuildAll goes row by row, so the two area sums add their
            // floats in a different order and are compared with a tolerance.
            var polys = tiles.Cast<List<Vector2[]>>().SelectMany(t => t).ToList();
            AssertWellFormed(polys);
            AssertCoversTheSolidPixels(grid, polys);
            // Corners are cut at 45° (an eighth of a pixel each) and outlines simplified within half a pixel, so
            // the difference follows the outline's length, not the solid area.
            var solid = grid.SolidCount;
            var edges = BoundaryEdges(grid);
            // With 10000 solid pixels and 400 boundary edges the area may lie between 9966 and
            // 10014. The fixed 2 keeps the range usable when few edges are left.
            Assert.InRange(polys.Sum(Area), solid - 0.08f * edges - 2f, solid + 0.03f * edges + 2f);
            // Rebuilding only the touched tiles gives what a full rebuild gives.
            Assert.Equal(BuildAll(new TileColliderBuilder(tileSize), grid).Sum(Area), polys.Sum(Area), 1e-2f);
        }
        Assert.Equal(0, builder.FailureCount);
    }

    /// <summary>
    /// A tile's memory of its last build hands back the polygons of a tile whose solid pixels did not change and of
    /// loops that came out the same: after every carve the tiles rebuilt with it must equal a fresh build without it,
    /// polygon for polygon, even when builders with another tolerance use the same memories in between, and when the
    /// memory reads only the pixels reported changed.
    /// </summary>
    [Fact]
    public void RememberedOutlines_GiveExactlyWhatAFreshBuildGives()
    {
        var rng = new Random(11);
        const int w = 96, h = 80, tile = 16;
        var grid = new PixelGrid(w, h, ChannelMode.AlphaWithWhite);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                if (((x / 5) + (y / 7)) % 4 != 0 || (x * 7 + y * 3) % 11 == 0) grid.Pixels[y * w + x].a = 255;
        grid.MarkForRecount();

        // The second builder has a simplify tolerance of 0, so for the same pixels it may keep
        // vertices that the first one drops.
        TileColliderBuilder[] builders = [new(tile), new(tile, 0f)];
        var (cols, rows) = builders[0].TileCounts(grid);
        var memory = new TileOutlineMemory[cols * rows];
        var last = new List<Vector2[]>[cols * rows];
        for (var i = 0; i < memory.Length; i++)
        {
            memory[i] = new TileOutlineMemory();
            // Half of the 30 tiles track changes and the other half do not, so both ways of using
            // a memory go through the same carves.
            if (i % 2 == 0) memory[i].TrackChanges(); // these read only the pixels reported changed
            builders[0].BuildTile(grid, i % cols, i / cols, last[i] = new List<Vector2[]>(), memory[i]);
        }

        // Both counters guard against an empty success: if the memories never handed anything
        // back, every comparison below would still pass.
        int recalled = 0, unchanged = 0;
        var pixelToWorld = Matrix3x2.CreateScale(1f / 32f);
        for (var carve = 0; carve < 150; carve++)
        {
            var pos = new Vector2(rng.NextSingle() * w, rng.NextSingle() * h) / 32f;
            // The bites are about 3 to 13 pixels wide, less than a tile, so a rebuilt tile often
            // keeps some loops the bite did not reach.
            var result = grid.Stamp(StampShape.Drill(), pos, new Vector2(0.1f + 0.3f * rng.NextSingle()), rng.NextSingle() * 360f, pixelToWorld);
            // Every seventh carve builds with the other tolerance on the same memories. Polygons
            // remembered from one tolerance must not be returned for the other.
            var builder = builders[carve % 7 == 6 ? 1 : 0];
            var touched = builder.TilesTouched(grid, result.Modified);
            for (var ty = touched.MinY; ty <= touched.MaxY; ty++)
                for (var tx = touched.MinX; tx <= touched.MaxX; tx++)
                {
                    var i = ty * cols + tx;
                    // This has to come before the build: a tracking memory reads only the pixels
                    // reported to it, so a missed report would leave the old outline standing. The
                    // rectangle may reach beyond the tile.
                    memory[i].PixelsChanged(result.Modified);
                    // A new list, not a cleared one, because last[i] still holds the previous
                    // polygons for the identity check below.
                    var built = new List<Vector2[]>();
                    builder.BuildTile(grid, tx, ty, built, memory[i]);
                    var fresh = new List<Vector2[]>();
                    new TileColliderBuilder(tile, builder.SimplifyTolerance).BuildTile(grid, tx, ty, fresh);
                    Assert.Equal(fresh.Count, built.Count);
                    // The vertices are compared exactly and in order, with no tolerance, since a
                    // remembered polygon stands in for the one a fresh build would make.
                    for (var k = 0; k < fresh.Count; k++) Assert.Equal(fresh[k], built[k]);
                    // Identity and not equality is what counts: a polygon built again can have
                    // equal vertices, but the same array object can only have been recalled.
                    recalled += built.Count(p => last[i].Any(q => ReferenceEquals(p, q)));
                    // A touched tile can stay unchanged when alpha drops without crossing the
                    // solid limit, for instance from 255 to 200, or when the modified rectangle
                    // overlaps it but its own pixels were spared.
                    if (memory[i].Unchanged) unchanged++;
                    last[i] = built;
                }
        }
        Assert.True(recalled > 0, "no loop was recalled, so the memory was not exercised");
        Assert.True(unchanged > 0, "no tile was found unchanged, so that shortcut was not exercised");
    }

    /// <summary>
    /// The exact outlines of a fixed carve sequence, vertex for vertex and in their order, pinned by a hash: the
    /// tracer, the simplifier, the cutter and the tiles' memories may get faster, but a collider shape that changes
    /// at all changes the physics every saved ground and every replay relies on. Tile sizes of 32 (the ground's), 16
    /// and an odd 7; builds with a memory (as the sprite's tiles are rebuilt) and a fresh build of every tile at the end.
    /// </summary>
    [Theory]
    [InlineData(32, "C3B3BB18")]
    [InlineData(16, "B5B18092")]
    [InlineData(7, "7EE1D2E6")]
    public void CarvedOutlines_AreExactlyThePinnedOnes(int tile, string expected)
    {
        // The tile size is also the seed, so each case carves its own sequence and the three
        // hashes cannot be compared with each other. Adding, removing or reordering a random draw
        // below changes every expected value.
        var rng = new Random(tile);
        const int w = 130, h = 110;
        var grid = new PixelGrid(w, h, ChannelMode.AlphaWithWhite);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                if (Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(65, 55)) < 52f && (x * 5 + y * 3) % 23 != 0) grid.Pixels[y * w + x].a = 255;
        grid.MarkForRecount();
        var builder = new TileColliderBuilder(tile);
        var (cols, rows) = builder.TileCounts(grid);
        var memory = new TileOutlineMemory[cols * rows];
        var tiles = new List<Vector2[]>[cols * rows];
        for (var i = 0; i < memory.Length; i++)
        {
            memory[i] = new TileOutlineMemory();
            memory[i].TrackChanges();
            builder.BuildTile(grid, i % cols, i / cols, tiles[i] = new List<Vector2[]>(), memory[i]);
        }

        // The FNV-1a start value and prime, applied to whole 32-bit words instead of bytes. The
        // multiplication relies on uint wrapping around, and each step depends on the one before,
        // so order matters.
        var hash = 2166136261u;
        void Mix(uint v) => hash = (hash ^ v) * 16777619u;
        void MixTiles(IEnumerable<List<Vector2[]>> all)
        {
            foreach (var polys in all)
            {
                // The count goes in first, so a polygon that moves from one tile to the next
                // changes the hash even if the sequence of vertices stays the same.
                Mix((uint)polys.Count);
                foreach (var poly in polys)
                    foreach (var v in poly)
                    {
                        // Mixing the raw bits makes the smallest rounding difference count, even 0
                        // against -0, which compare as equal.
                        Mix(BitConverter.SingleToUInt32Bits(v.X));
                        Mix(BitConverter.SingleToUInt32Bits(v.Y));
                    }
            }
        }

        StampShape[] shapes = [StampShape.Drill(32, 9, 0.22f, 3), StampShape.SoftCircle(), StampShape.Circle, Square];
        var pixelToWorld = Matrix3x2.CreateScale(1f / 32f);
        for (var carve = 0; carve < 240; carve++)
        {
            // Centres stay at least 10 pixels inside the grid, and dividing by 32 turns pixels
            // into the world units that Stamp expects here.
            var pos = new Vector2(10 + rng.NextSingle() * (w - 20), 10 + rng.NextSingle() * (h - 20)) / 32f;
            var size = new Vector2(0.2f + 0.6f * rng.NextSingle());
            var result = grid.Stamp(shapes[carve % shapes.Length], pos, size, rng.NextSingle() * 360f, pixelToWorld);
            var touched = builder.TilesTouched(grid, result.Modified);
            for (var ty = touched.MinY; ty <= touched.MaxY; ty++)
                for (var tx = touched.MinX; tx <= touched.MaxX; tx++)
                {
                    var i = ty * cols + tx;
                    // As every memory here tracks changes, a report left out or made after the
                    // build would let an outdated outline into the hash.
                    memory[i].PixelsChanged(result.Modified);
                    tiles[i].Clear();
                    builder.BuildTile(grid, tx, ty, tiles[i], memory[i]);
                }
            // Takes all tiles after carves 59, 119, 179 and 239, so an outline that differs midway
            // is noticed even if later carves remove it.
            if (carve % 60 == 59) MixTiles(tiles);
        }
        var fresh = new TileColliderBuilder(tile);
        // The Select is lazy: each tile is built just as MixTiles reaches it, in index order, from
        // the final grid and without a memory.
        MixTiles(Enumerable.Range(0, cols * rows).Select(i => { var l = new List<Vector2[]>(); fresh.BuildTile(grid, i % cols, i / cols, l); return l; }));
        // Fallbacks are allowed, but their number is pinned through the hash; failures are not
        // allowed at all and are checked separately.
        Mix((uint)builder.FallbackCount);
        Mix((uint)grid.SolidCount);
        Assert.Equal(0, builder.FailureCount);
        Assert.Equal(expected, hash.ToString("X8", System.Globalization.CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData(10, 10, 10, 10, 0, 0, 0, 0)]
    [InlineData(63, 63, 63, 63, 0, 0, 0, 0)]
    [InlineData(64, 64, 10, 10, 0, 1, 0, 0)]  // first column of tile 1 is tile 0's border
    [InlineData(65, 127, 64, 64, 1, 1, 0, 1)]
    [InlineData(128, 128, 128, 129, 1, 2, 1, 2)]
    [InlineData(-50, 500, -3, 1, 0, 2, 0, 0)] // clipped to the grid
    public void TilesTouched_IncludesTheTileThatReadsAChangedPixelAsItsBorder(int minX, int maxX, int minY, int maxY, int tMinX, int tMaxX, int tMinY, int tMaxY)
    {
        // The grid has 3 × 3 tiles. A pixel belongs to tile p / 64 and, if it is a tile's first
        // column or row, also to the tile before: 64 gives tiles 0 to 1, 65 gives tile 1 alone,
        // 128 gives 1 to 2.
        var builder = new TileColliderBuilder(64);
        var grid = new PixelGrid(150, 130);
        Assert.Equal(new PixelRect(tMinX, tMaxX, tMinY, tMaxY), builder.TilesTouched(grid, new PixelRect(minX, maxX, minY, maxY)));
    }

    [Fact]
    public void TilesTouched_IsEmptyForNothingOrSomewhereElse()
    {
        var builder = new TileColliderBuilder(64);
        var grid = new PixelGrid(150, 130);
        Assert.True(builder.TilesTouched(grid, PixelRect.Empty).IsEmpty);
        // Columns 200 to 210 lie wholly beyond the width of 150. Clamping them to the last column
        // would wrongly report tile 2 as touched.
        Assert.True(builder.TilesTouched(grid, new PixelRect(200, 210, 0, 5)).IsEmpty);
    }

    [Fact]
    public void ChangingAPixel_ChangesNoTileOutsideTilesTouched()
    {
        var rng = new Random(7);
        var grid = new PixelGrid(40, 40);
        for (var i = 0; i < grid.Pixels.Length; i++) grid.Pixels[i].a = rng.Next(3) == 0 ? (byte)0 : (byte)255;
        grid.MarkForRecount();
        var builder = new TileColliderBuilder(8);
        // Writes a tile's polygons out as text, so that one string comparison covers their number,
        // order and vertices.
        string Tile(int tx, int ty) => string.Join(";", builder.BuildTile(grid, tx, ty).Select(p => string.Join(" ", p)));

        var before = new string[5, 5];
        for (var ty = 0; ty < 5; ty++)
            for (var tx = 0; tx < 5; tx++)
                before[tx, ty] = Tile(tx, ty);

        // Most of these sit where tiles of 8 meet. Pixel (8, 8) is the first of its tile on both
        // axes and so concerns four tiles, (23, 7) is the last on both and concerns one, and (20,
        // 20) lies well inside.
        foreach (var (x, y) in new[] { (8, 8), (15, 16), (0, 39), (23, 7), (39, 0), (31, 32), (20, 20) })
        {
            // Flipping all bits swaps 0 and 255, so the pixel is certain to change between solid
            // and clear.
            grid.Pixels[y * 40 + x].a ^= 255;
            var touched = builder.TilesTouched(grid, new PixelRect(x, x, y, y));
            for (var ty = 0; ty < 5; ty++)
                for (var tx = 0; tx < 5; tx++)
                {
                    var now = Tile(tx, ty);
                    var inside = tx >= touched.MinX && tx <= touched.MaxX && ty >= touched.MinY && ty <= touched.MaxY;
                    // The check goes one way: a tile inside the range may come out the same, but
                    // one outside it must not change.
                    if (!inside) Assert.True(before[tx, ty] == now, $"tile ({tx}, {ty}) changed after pixel ({x}, {y})");
                    // The flips add up, so each round compares with the state just before it and
                    // not with the first build.
                    before[tx, ty] = now;
                }
        }
    }
}
