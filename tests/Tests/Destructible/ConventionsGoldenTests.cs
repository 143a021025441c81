using System.Numerics;
using Engine;
using Engine.Destructible;
using Engine.Graphics;
using static Tests.Destructible.GridFixtures;

namespace Tests.Destructible;

/// <summary>
/// One small sprite walked through every layer of the destructible code, so the conventions they share cannot drift
/// apart: row 0 at the bottom, pixel (x, y) centred at (x + 0.5, y + 0.5) before the pixel-to-world transform, the
/// inclusive modified rectangle, and colliders and islands in the same pixel frame.
/// </summary>
public class ConventionsGoldenTests
{
    [Fact]
    public void RowOrder_CentreMapping_ModifiedRectangle_AndColliderFrame_AllAgree()
    {
        var grid = FromArt(ChannelMode.AlphaWithWhite,
            "##....",   // row 3
            "####..",   // row 2
            "######",   // row 1
            "######");  // row 0
        // Two pixels per world unit, the grid's bottom-left corner at world (10, 20).
        var pixelToWorld = Matrix3x2.CreateScale(0.5f) * Matrix3x2.CreateTranslation(10, 20);
        Vector2 World(Vector2 pixel) => Vector2.Transform(pixel, pixelToWorld);

        // Row order: index y * width + x, row 0 at the bottom.
        Assert.Equal(255, grid.Pixels[3 * 6 + 0].a);
        Assert.Equal(0, grid.Pixels[3 * 6 + 5].a);
        Assert.Equal(255, grid.Pixels[0 * 6 + 5].a);
        Assert.Equal(18, grid.SolidCount);

        // Pixel centres in world.
        Assert.Equal(new Vector2(11.25f, 20.75f), World(PixelGrid.PixelCenter(2, 1)));

        var texture = new Texture2D(6, 4);
        grid.WriteTo(texture, grid.Bounds);
        texture.TakeDirty();

        // A 1 × 1 world-unit square stamp on the corner shared by pixels (2..3, 0..1).
        var stampAt = new Vector2(11.5f, 20.5f);
        var result = grid.Stamp(Square, stampAt, Vector2.One, 0f, pixelToWorld);

        Assert.Equal(new[]
        {
            "##....",
            "####..",
            "##..##",
            "##..##",
        }, ToArt(grid));
        Assert.Equal(new PixelRect(MinX: 2, MaxX: 3, MinY: 0, MaxY: 1), result.Modified);
        Assert.Equal((4, 4, 14), (result.PixelsChanged, result.SolidRemoved, grid.SolidCount));

        // The same rectangle is what a texture upload needs.
        grid.WriteTo(texture, result.Modified);
        Assert.Equal(result.Modified, texture.TakeDirty());
        Assert.Equal(0, texture.GetPixel(2, 0).a);
        Assert.Equal(255, texture.GetPixel(4, 0).a);

        // Colliders: pixel coordinates where pixel (x, y) spans [x, x + 1] × [y, y + 1].
        var polys = new TileColliderBuilder().BuildTile(grid, 0, 0);
        var all = polys.SelectMany(p => p).ToList();
        Assert.Equal((0f, 6f, 0f, 4f), (all.Min(v => v.X), all.Max(v => v.X), all.Min(v => v.Y), all.Max(v => v.Y)));
        Assert.InRange(polys.Sum(Area), 12f, 14f);
        var worldPolys = polys.Select(p => p.Select(World).ToArray()).ToList();
        Assert.False(InsideAny(worldPolys, stampAt));
        Assert.False(InsideAny(worldPolys, World(PixelGrid.PixelCenter(2, 0))));
        Assert.False(InsideAny(worldPolys, World(PixelGrid.PixelCenter(5, 3))));
        Assert.True(InsideAny(worldPolys, World(PixelGrid.PixelCenter(0, 3))));
        Assert.True(InsideAny(worldPolys, World(PixelGrid.PixelCenter(5, 0))));

        // Islands: the carve cut off the bottom-right block, found in the same frame.
        var islands = Fracture.FindIslands(grid);
        Assert.Equal(2, islands.Count);
        var block = islands.Single(i => i.PixelCount == 4);
        Assert.Equal(new PixelRect(4, 5, 0, 1), block.Bounds);
        Assert.Equal(new Vector2(12.5f, 20.5f), World(block.Centroid));
        Assert.True(InsideAny(worldPolys, World(block.Centroid)));
        var piece = Fracture.Crop(grid, block);
        Assert.Equal(World(PixelGrid.PixelCenter(4, 1)), Vector2.Transform(PixelGrid.PixelCenter(0, 1), block.PieceToSource * pixelToWorld));
        Assert.True(piece.IsSolid(0, 1));
    }
}
