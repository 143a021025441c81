using Engine.PostProcessing;

namespace Tests.Camera;

/// <summary>The glow image's strips: every row stored once, no strip wasted, and the game's image spread over the renderer's threads.</summary>
public sealed class BloomLayoutTests
{
    private const int Tile = 64;

    [Theory]
    [InlineData(68, 120, 15)] // the 540 x 960 window at an eighth each way, fifteen renderer threads
    [InlineData(68, 120, 1)]
    [InlineData(68, 120, 32)]
    [InlineData(120, 68, 15)] // landscape
    [InlineData(135, 240, 15)]
    [InlineData(3, 3, 15)]
    [InlineData(1, 1, 1)]
    public void Strips_hold_every_row_of_the_image_and_none_is_empty(int width, int height, int threads)
    {
        var layout = BloomLayout.For(width, height, threads);

        Assert.True(layout.Strips >= 1);
        Assert.True(layout.Strips * layout.StripHeight >= height, "the last rows of the image have no strip");
        Assert.True((layout.Strips - 1) * layout.StripHeight < height, "the last strip holds no row of the image");
        // Side by side, each strip with its spare row above and below.
        Assert.Equal(width * layout.Strips, layout.Width);
        Assert.Equal(layout.StripHeight + 2, layout.Height);
    }

    [Fact]
    public void The_games_glow_image_gives_no_renderer_thread_more_than_one_short_tile()
    {
        // As one image the glow would fill four tiles of up to 64 x 64 pixels, leaving eleven of fifteen threads idle.
        var layout = BloomLayout.For(68, 120, threads: 15);

        var tiles = (layout.Width + Tile - 1) / Tile * ((layout.Height + Tile - 1) / Tile);
        Assert.True(tiles <= 15, tiles + " tiles for 15 threads");
        Assert.True(layout.Height < Tile / 2, "strips " + layout.Height + " pixels high");
    }
}
