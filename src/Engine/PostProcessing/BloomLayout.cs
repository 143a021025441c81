namespace Engine.PostProcessing;

/// <summary>
/// Where the eighth-size glow image sits in the bloom target. A software renderer (Mesa's llvmpipe) shares a
/// target among its threads by 64-pixel tiles, one thread to a tile: the glow image of a portrait window fills only
/// a few tiles, each up to 4,096 pixels of 24 taps, and the pass lasts as long as one whole tile. So the image is
/// cut into strips laid side by side, each with a spare row above and below (so a filtered read inside a strip
/// never mixes two strips), as many as make the largest share of any thread smallest: the same glow, spread over
/// more, smaller tiles. A graphics card is indifferent to the layout.
/// </summary>
internal readonly record struct BloomLayout(int ImageWidth, int ImageHeight, int Strips, int StripHeight)
{
    public int Width => ImageWidth * Strips;
    public int Height => StripHeight + 2;

    public static BloomLayout For(int imageWidth, int imageHeight, int threads)
    {
        const int tile = 64;
        threads = Math.Max(1, threads);
        var best = new BloomLayout(imageWidth, imageHeight, 1, imageHeight);
        var bestCost = long.MaxValue;
        for (var strips = 1; strips <= Math.Max(1, imageHeight / 4); strips++)
        {
            var stripHeight = (imageHeight + strips - 1) / strips;
            var layout = new BloomLayout(imageWidth, imageHeight, strips, stripHeight);
            var tiles = (long)((layout.Width + tile - 1) / tile) * ((layout.Height + tile - 1) / tile);
            var cost = (tiles + threads - 1) / threads * tile * Math.Min(tile, layout.Height);
            if (cost < bestCost) { best = layout; bestCost = cost; }
        }
        return best;
    }
}
