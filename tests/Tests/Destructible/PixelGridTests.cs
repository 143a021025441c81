/*
 * Pins the bookkeeping of PixelGrid: how it is built, which alpha counts as solid, and how its
 * counts follow changes to the pixels. The solid count is brought up to date when read after a
 * change, while the pristine count keeps its value from building; Ratio divides the first by the
 * second. Code that writes into Pixels directly calls MarkForRecount before it reads a count,
 * whereas ReplacePixels needs no such call.
 */
using Engine;
using Engine.Destructible;
using Engine.Graphics;

namespace Tests.Destructible;

public class PixelGridTests
{
    [Fact]
    public void FromTexture_CopiesPixelsInTextureOrder_AndLaterTextureEditsDoNotReachTheGrid()
    {
        var tex = new Texture2D(3, 2);
        // Red and green encode x and y, so a swapped or flipped copy shows up. Pixel (2, 1) alone
        // is clear, which leaves 5 of 6 solid.
        for (var y = 0; y < 2; y++)
            for (var x = 0; x < 3; x++)
                tex.SetPixel(x, y, new Color32((byte)(10 * x), (byte)(100 + y), 7, (byte)(x == 2 && y == 1 ? 0 : 255)));

        var grid = PixelGrid.FromTexture(tex, ChannelMode.FullColor);
        tex.SetPixel(0, 0, new Color32(1, 1, 1, 0));

        Assert.Equal((3, 2), (grid.Width, grid.Height));
        Assert.Equal(new Color32(0, 100, 7, 255), grid.GetPixel(0, 0));
        // Rows follow one another: index y * width + x, here 4, is pixel (1, 1) with red 10 and
        // green 101.
        Assert.Equal(new Color32(10, 101, 7, 255), grid.Pixels[1 * 3 + 1]);
        Assert.False(grid.IsSolid(2, 1));
        Assert.Equal(5, grid.SolidCount);
        Assert.Equal(5, grid.PristineCount);
    }

    [Fact]
    public void AlphaWithWhite_KeepsOnlyAlpha_OnBuildAndOnReplace()
    {
        var grid = GridFixtures.FromArt(ChannelMode.AlphaWithWhite, "#5.");
        Assert.All(grid.Pixels, p => Assert.Equal((255, 255, 255), (p.r, p.g, p.b)));
        Assert.Equal(new byte[] { 255, 128, 0 }, grid.Pixels.Select(p => p.a));

        Assert.True(grid.ReplacePixels([new Color32(1, 2, 3, 40), new Color32(4, 5, 6, 200), default]));
        Assert.All(grid.Pixels, p => Assert.Equal((255, 255, 255), (p.r, p.g, p.b)));
        Assert.Equal(new byte[] { 40, 200, 0 }, grid.Pixels.Select(p => p.a));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(127, false)]
    [InlineData(128, true)]
    [InlineData(255, true)]
    public void SolidMeansAlphaAtLeast128(byte alpha, bool solid)
    {
        // The second pixel is solid in every case, so the first one alone decides between a count
        // of 1 and 2.
        var grid = PixelGrid.FromPixels(2, 1, [new Color32(0, 0, 0, alpha), new Color32(0, 0, 0, 255)]);
        Assert.Equal(solid, grid.IsSolid(0, 0));
        Assert.Equal(solid ? 2 : 1, grid.SolidCount);
        Assert.Equal(solid ? 2 : 1, grid.PristineCount);
    }

    [Fact]
    public void Ratio_IsSolidOverPristine_AndZeroWithoutPristinePixels()
    {
        // The alpha of '4' lies below the solid limit, so the pristine count is 0 and a plain 0 /
        // 0 would give NaN.
        Assert.Equal(0f, GridFixtures.FromArt("...", "4..").Ratio);

        var grid = GridFixtures.FromArt("####");
        Assert.Equal(1f, grid.Ratio);
        grid.Pixels[0].a = 0;
        grid.MarkForRecount();
        Assert.Equal(0.75f, grid.Ratio);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(0)]
    public void ReplacePixels_WithWrongLength_IsRefusedAndChangesNothing(int length)
    {
        var grid = GridFixtures.FromArt("###", "#..");
        var before = grid.Pixels;
        var revision = grid.Revision;

        Assert.False(grid.ReplacePixels(new Color32[length]));

        Assert.Same(before, grid.Pixels);
        Assert.Equal(4, grid.SolidCount);
        Assert.Equal(revision, grid.Revision);
    }

    [Fact]
    public void ReplacePixels_TakesTheArray_RecountsOnNextRead_AndKeepsThePristineCount()
    {
        var grid = GridFixtures.FromArt("###", "###");
        // A new array is all clear, so index 4 becomes the one solid pixel.
        var replacement = new Color32[6];
        replacement[4] = new Color32(0, 0, 0, 255);

        Assert.True(grid.ReplacePixels(replacement));

        Assert.Same(replacement, grid.Pixels);
        Assert.Equal(1, grid.SolidCount);
        Assert.Equal(6, grid.PristineCount);
        Assert.Equal(1f / 6f, grid.Ratio);
    }

    [Fact]
    public void MarkForRecount_PicksUpDirectWrites_EvenWhenAStampRunsBeforeTheRead()
    {
        var grid = GridFixtures.Solid(8, 8);
        for (var x = 0; x < 8; x++) grid.Pixels[x].a = 0; // bottom row gone behind the grid's back
        grid.MarkForRecount();
        // The square covers 3 to 5 on both axes, so the centres 3.5 and 4.5 give 2 × 2 pixels. The
        // stamp meets a recount still pending, and its four pixels must come off exactly once.
        var result = grid.Stamp(GridFixtures.Square, System.Numerics.Matrix3x2.CreateScale(2f) * System.Numerics.Matrix3x2.CreateTranslation(3, 3));

        Assert.Equal(4, result.SolidRemoved);
        Assert.Equal(64 - 8 - 4, grid.SolidCount);
        Assert.Equal(grid.SolidCount, GridFixtures.CountSolid(grid));
    }

    [Theory]
    [InlineData(0, 4, 0)]
    [InlineData(4, 0, 0)]
    [InlineData(-1, 4, 0)]
    [InlineData(2, 2, 3)]
    [InlineData(2, 2, 5)]
    public void BuildingRejectsBadSizes(int width, int height, int pixels)
    {
        // A pixel count of 0 selects the constructor cases; the others pass 3 or 5 pixels where 2
        // × 2 needs 4.
        if (pixels == 0) Assert.Throws<ArgumentOutOfRangeException>(() => new PixelGrid(width, height));
        else Assert.Throws<ArgumentException>(() => PixelGrid.FromPixels(width, height, new Color32[pixels]));
    }
}
