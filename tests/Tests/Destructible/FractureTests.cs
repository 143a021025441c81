/*
 * Checks how a pixel grid is divided into separate pieces. FindIslands groups solid pixels that
 * share edges, Crop copies one island into a grid of its own, and SplitIslands and SplitIntoCells
 * return such pieces while leaving out those under a minimum size. Grids come from text art with
 * row 0 at the bottom, or from direct pixel writes followed by MarkForRecount.
 */
using System.Numerics;
using Engine;
using Engine.Destructible;
using static Tests.Destructible.GridFixtures;

namespace Tests.Destructible;

public class FractureTests
{
    private static PixelGrid FiveIslands() => FromArt(
        "##....#",
        "##...#.",  // (5, 2) touches (6, 3) only at a corner: separate islands
        "......#",
        "###....",
        "#.#5...");  // '5' is just solid (128)

    [Fact]
    public void FindIslands_UsesEdgeNeighboursOnly_AndReportsBoundsCountsAndCentroids()
    {
        var islands = Fracture.FindIslands(FiveIslands());

        // Scan order: bottom row first.
        Assert.Equal(new[]
        {
            (new PixelRect(0, 3, 0, 1), 6),
            (new PixelRect(6, 6, 2, 2), 1),
            (new PixelRect(0, 1, 3, 4), 4),
            (new PixelRect(5, 5, 3, 3), 1),
            (new PixelRect(6, 6, 4, 4), 1),
        }, islands.Select(i => (i.Bounds, i.PixelCount)));
        // Ids start at 1 and follow the list order, so an id is one more than its index.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, islands.Select(i => i.Id));
        // Pixel centres (0.5,0.5) (2.5,0.5) (3.5,0.5) (0.5,1.5) (1.5,1.5) (2.5,1.5).
        Assert.Equal(new Vector2(11f / 6f, 1f), islands[0].Centroid);
        Assert.Equal(new Vector2(1f, 4f), islands[2].Centroid);
    }

    [Fact]
    public void Crop_KeepsOnlyTheIslandsPixels_SizedToItsBounds()
    {
        var grid = FromArt(
            "####",
            "#..#",
            "#.##",
            "#...",
            "..##");
        // The art holds two islands, one of ten pixels and the bottom pair, so the count picks the
        // large one.
        var island = Fracture.FindIslands(grid).Single(i => i.PixelCount == 10);

        var piece = Fracture.Crop(grid, island);

        // The bottom-right pair is another island inside the same bounds: cleared.
        Assert.Equal(new PixelRect(0, 3, 1, 4), island.Bounds);
        Assert.Equal(new[] { "####", "#..#", "#.##", "#..." }, ToArt(piece));
        // The island's bounds start at row 1, so row 1 of the piece is row 2 of the grid.
        Assert.Equal(grid.GetPixel(3, 2), piece.GetPixel(3, 1));
        // The art gives even clear pixels a colour; here the colour must be zero as well as the
        // alpha.
        Assert.Equal(default, piece.GetPixel(3, 0));
        Assert.Equal((10, 10), (piece.SolidCount, piece.PristineCount));
        Assert.Equal(ChannelMode.FullColor, piece.Mode);
        // PieceToSource adds the bounds' lower corner (0, 1), taking the centre (2.5, 2.5) to
        // (2.5, 3.5).
        Assert.Equal(new Vector2(2.5f, 3.5f), Vector2.Transform(PixelGrid.PixelCenter(2, 2), island.PieceToSource));
    }

    [Fact]
    public void Crop_ClearsFaintPixelsThatAreNotPartOfTheIsland_AndRefusesAnotherGridsIsland()
    {
        // The '4' has alpha 102, under the 128 that counts as solid, yet it lies inside the
        // island's bounds.
        var grid = FromArt(ChannelMode.AlphaWithWhite, "#4", "##");
        var island = Assert.Single(Fracture.FindIslands(grid));

        var piece = Fracture.Crop(grid, island);

        Assert.Equal(new Color32(255, 255, 255, 0), piece.GetPixel(1, 1));
        Assert.Equal(new Color32(255, 255, 255, 255), piece.GetPixel(0, 1));
        // This grid is three pixels wide, while the island came from one two pixels wide.
        Assert.Throws<ArgumentException>(() => Fracture.Crop(FromArt(ChannelMode.AlphaWithWhite, "#4#", "###"), island));
    }

    [Fact]
    public void SplitIslands_LeavesOutPiecesUnderTheMinimum()
    {
        var pieces = Fracture.SplitIslands(FiveIslands(), minPixelCount: 4, out var dropped);

        // The islands hold 6, 1, 4, 1 and 1 pixels; a size equal to the minimum is kept.
        Assert.Equal(new[] { 6, 4 }, pieces.Select(p => p.Grid.SolidCount));
        Assert.Equal(3, dropped);
        Assert.False(Fracture.CanFracture(FromArt("###"), minPixelCount: 4));
        Assert.True(Fracture.CanFracture(FromArt("####"), minPixelCount: 4));
    }

    [Fact]
    public void SplitIntoCells_ShareOutEverySolidPixelOnce_InConnectedPieces()
    {
        var grid = new PixelGrid(60, 40, ChannelMode.FullColor);
        // An ellipse with a slot cut up from below. Each pixel's colour holds its own x and y, so
        // a pixel copied to the wrong place is noticed.
        for (var y = 0; y < 40; y++)
            for (var x = 0; x < 60; x++)
                if ((x - 30) * (x - 30) / 900f + (y - 20) * (y - 20) / 400f < 1f && !(x > 25 && x < 35 && y < 22))
                    grid.Pixels[y * 60 + x] = new Color32((byte)x, (byte)y, 9, 255);
        // The pixels were written straight into the array, so the grid has to count its solid
        // pixels again before use.
        grid.MarkForRecount();

        var pieces = Fracture.SplitIntoCells(grid, 6, new Random(3), minPixelCount: 10, out var dropped);

        Assert.InRange(pieces.Count, 2, 20);
        var rebuilt = new Color32[grid.Pixels.Length];
        foreach (var piece in pieces)
        {
            Assert.Single(Fracture.FindIslands(piece.Grid));
            Assert.True(piece.Grid.SolidCount >= 10);
            var b = piece.Island.Bounds;
            for (var y = 0; y < piece.Grid.Height; y++)
                for (var x = 0; x < piece.Grid.Width; x++)
                {
                    if (!piece.Grid.IsSolid(x, y)) continue;
                    var i = (y + b.MinY) * 60 + x + b.MinX;
                    // Solid pixels have a nonzero alpha, so an entry still at default proves that
                    // no earlier piece claimed this pixel.
                    Assert.Equal(default, rebuilt[i]);
                    rebuilt[i] = piece.Grid.GetPixel(x, y);
                }
        }
        // Here dropped counts pixels, not pieces, which lets the total balance.
        Assert.Equal(grid.SolidCount, pieces.Sum(p => p.Grid.SolidCount) + dropped);
        for (var i = 0; i < rebuilt.Length; i++)
            if (rebuilt[i].a != 0) Assert.Equal(grid.Pixels[i], rebuilt[i]);

        Assert.Empty(Fracture.SplitIntoCells(FromArt("###"), 3, new Random(1), minPixelCount: 4, out _));
    }

    [Fact]
    public void FindIslands_OnALargeWindingShape_DoesNotRecurse()
    {
        // A one-pixel-wide serpentine through a 400 × 400 grid: one island of 80,000-odd pixels.
        var grid = new PixelGrid(400, 400);
        // Even rows are full, and each odd row has one linking pixel, at the right when y % 4 is 1
        // and otherwise at the left. That makes 200 × 400 + 200 = 80,200 solid pixels.
        for (var y = 0; y < 400; y++)
            for (var x = 0; x < 400; x++)
                if (y % 2 == 0 || (y % 4 == 1 ? x == 399 : x == 0)) grid.Pixels[y * 400 + x].a = 255;
        grid.MarkForRecount();

        // A fill that called itself for each pixel could go tens of thousands of calls deep here,
        // and a stack overflow ends the whole test process.
        var island = Assert.Single(Fracture.FindIslands(grid));
        Assert.Equal(grid.SolidCount, island.PixelCount);
    }
}
