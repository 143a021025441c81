/*
 * Checks the generated ground textures pixel by pixel: ring shape, shading by depth, veins,
 * repeatability and refused arguments. Most tests call GroundArt directly, then measure distances
 * from the texture's centre or compare brightness through the two luminance helpers at the end.
 * The copy test goes through ArtLibrary instead, because there the question is who owns the
 * pixels.
 */
using Engine;
using Engine.Graphics;
using Game.Content.Art;

namespace Tests.Content;

public class GroundArtTests
{
    /// <summary>
    /// Ring layouts worth covering: the outermost layer of a full-size planet, a middle layer, the
    /// innermost layer as a full disc (no hole), a thin ring and a single-layer ground.
    /// </summary>
    public static TheoryData<int, int, int, int, int> Rings => new()
    {
        { 0, 4, 1024, 440, 512 },
        { 2, 4, 512, 150, 200 },
        { 3, 4, 256, 0, 120 },
        { 1, 5, 256, 100, 108 },
        { 0, 1, 128, 20, 64 },
    };

    [Theory]
    [MemberData(nameof(Rings))]
    public void Ring_is_transparent_outside_and_solid_inside(int layer, int count, int size, int inner, int outer)
    {
        var tex = GroundArt.GroundLayerTexture(layer, count, size, inner, outer, seed: 3);

        Assert.Equal(size, tex.Width);
        Assert.Equal(size, tex.Height);
        Assert.Equal(size * size, tex.Pixels.Length);

        // With an even size the centre lies on the corner between four pixels, so distances are
        // taken from pixel centres, at + 0.5, to keep the ring symmetrical.
        var c = size * 0.5f;
        int inside = 0, solid = 0;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - c; var dy = y + 0.5f - c;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var a = tex.GetPixel(x, y).a;
                // The bands around both radii are left unjudged, because edge pixels may be partly
                // transparent. For the ring 100 to 108, alpha must be 0 below 99 and above 109,
                // and only radii between 101.5 and 106.5 count as inside.
                if (r > outer + 1f || (inner > 0 && r < inner - 1f))
                    Assert.True(a == 0, $"pixel ({x},{y}) at radius {r:0.0} lies outside the ring but has alpha {a}");
                else if (r < outer - 1.5f && r > inner + 1.5f)
                {
                    inside++;
                    // Counts full alpha only, which is stricter than the threshold of 128 given
                    // below; one pixel in a hundred may fall short.
                    if (a == 255) solid++;
                }
            }
        // Without this, a ring too thin to have any inside pixels would pass the next check as 0
        // >= 0.
        Assert.True(inside > 0);
        // The destructible layer counts a pixel as ground at alpha >= 128; the body of the ring must be ground.
        Assert.True(solid >= inside * 0.99, $"only {solid} of {inside} pixels inside the ring are opaque");
    }

    [Fact]
    public void Same_seed_gives_same_pixels_and_another_seed_differs()
    {
        var a = GroundArt.GroundLayerTexture(1, 4, 256, 80, 120, seed: 11).Pixels;
        var b = GroundArt.GroundLayerTexture(1, 4, 256, 80, 120, seed: 11).Pixels;
        var other = GroundArt.GroundLayerTexture(1, 4, 256, 80, 120, seed: 12).Pixels;

        // Array equality in xUnit goes element by element, so this compares the pixels and not the
        // references.
        Assert.Equal(a, b);
        Assert.NotEqual(a, other);
    }

    [Fact]
    public void Deeper_layers_are_darker_and_each_layer_has_a_darker_inner_rim()
    {
        const int size = 512;
        // Neighbouring layers share a radius, so four layers need five entries: layer 0 spans 210
        // to 256 and layer 3 spans 75 to 120.
        int[] radii = { 256, 210, 165, 120, 75 };
        // Starts at the maximum so that layer 0, with nothing above it, passes the comparison.
        var previous = float.MaxValue;
        for (var layer = 0; layer < 4; layer++)
        {
            var tex = GroundArt.GroundLayerTexture(layer, 4, size, radii[layer + 1], radii[layer], seed: 5);
            // The body band starts 14 pixels beyond the inner radius to keep the dark rim out of
            // its mean. For layer 0 the body is 224 to 252 and the rim 211 to 214.
            var body = MeanLuminance(tex, radii[layer + 1] + 14, radii[layer] - 4);
            var rim = MeanLuminance(tex, radii[layer + 1] + 1, radii[layer + 1] + 4);

            Assert.True(body < previous, $"layer {layer} (luminance {body:0.000}) is not darker than the layer above it ({previous:0.000})");
            Assert.True(rim < body * 0.85f, $"layer {layer}: inner rim {rim:0.000} is not clearly darker than the body {body:0.000}");
            previous = body;
        }
    }

    [Fact]
    public void Deepest_layer_has_glowing_veins_that_the_outer_layer_lacks()
    {
        // Veins read as glowing when they stand far above the rock around them.
        static int Glowing(Texture2D t)
        {
            // Two passes, because the threshold depends on the mean of the texture itself. A layer
            // that is bright all over, such as pale sand, therefore does not count as glowing;
            // only pixels 0.35 above their own surroundings do.
            double sum = 0; var n = 0;
            foreach (var p in t.Pixels)
                if (p.a == 255) { sum += Luminance(p); n++; }
            var mean = sum / n;
            var glowing = 0;
            foreach (var p in t.Pixels)
                if (p.a == 255 && Luminance(p) > mean + 0.35) glowing++;
            return glowing;
        }

        // Ring, size and seed are the same in both calls, so the layer index alone accounts for
        // the difference.
        var outer = GroundArt.GroundLayerTexture(0, 4, 512, 200, 256, seed: 2);
        var deepest = GroundArt.GroundLayerTexture(3, 4, 512, 200, 256, seed: 2);

        Assert.True(Glowing(deepest) > 300, $"the slate layer shows no glowing veins ({Glowing(deepest)} bright pixels)");
        Assert.True(Glowing(outer) < Glowing(deepest) / 10, $"the sand layer glows too ({Glowing(outer)} bright pixels)");
    }

    [Theory]
    [InlineData(0, 4, 256, 100, 129)]   // outer radius larger than half the texture
    [InlineData(0, 4, 256, 100, 100)]   // empty ring
    [InlineData(0, 4, 256, -1, 100)]    // negative radius
    [InlineData(4, 4, 256, 50, 100)]    // layer index past the count
    [InlineData(0, 0, 256, 50, 100)]    // no layers
    [InlineData(0, 4, 0, 0, 0)]         // no texture
    public void Impossible_rings_are_refused(int layer, int count, int size, int inner, int outer)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => GroundArt.GroundLayerTexture(layer, count, size, inner, outer, 1));
    }

    [Fact]
    public void Library_hands_out_independent_copies_because_digging_writes_into_them()
    {
        var first = ArtLibrary.GroundLayerTexture(0, 2, 128, 30, 60, seed: 9);
        // Cloned before the fill below, which blanks the array that the texture itself holds.
        var pristine = (Color32[])first.Pixels.Clone();
        Array.Fill(first.Pixels, default);

        // The arguments match the first call exactly: had the library handed out a shared texture,
        // the blanked pixels would show up here.
        var second = ArtLibrary.GroundLayerTexture(0, 2, 128, 30, 60, seed: 9);

        Assert.NotSame(first, second);
        Assert.Equal(pristine, second.Pixels);
        Assert.Equal(32f, ArtLibrary.GroundLayerSprite(0, 2, 128, 30, 60, seed: 9).PixelsPerUnit);
    }

    [Fact]
    public void Core_is_an_opaque_disc_fading_into_a_glow()
    {
        const int size = 256, radius = 90;
        var core = GroundArt.GroundCoreTexture(size, radius, seed: 4);

        // The samples run along the middle row. Pixel 215 is 87.5 from the centre, inside the
        // radius of 90; pixel 230 is 102.5 away, in the glow; the corner is about 180 away, where
        // nothing may be left.
        Assert.Equal(255, core.GetPixel(128, 128).a);
        Assert.Equal(255, core.GetPixel(128 + radius - 3, 128).a);
        var glow = core.GetPixel(128 + radius + 12, 128).a;
        Assert.InRange(glow, (byte)1, (byte)200);
        Assert.Equal(0, core.GetPixel(0, 0).a);
        // A radius of 129 no longer fits in half of 256.
        Assert.Throws<ArgumentOutOfRangeException>(() => GroundArt.GroundCoreTexture(size, 129, 4));
    }

    /// <summary>
    /// Averages every pixel whose centre lies between the two radii, limits included. Alpha is
    /// ignored, so callers must choose a band inside the opaque ring, and a band that holds no
    /// pixel gives NaN.
    /// </summary>
    private static float MeanLuminance(Texture2D t, float rMin, float rMax)
    {
        var c = t.Width * 0.5f;
        double sum = 0; var n = 0;
        for (var y = 0; y < t.Height; y++)
            for (var x = 0; x < t.Width; x++)
            {
                var dx = x + 0.5f - c; var dy = y + 0.5f - c;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                if (r < rMin || r > rMax) continue;
                sum += Luminance(t.GetPixel(x, y));
                n++;
            }
        return (float)(sum / n);
    }

    /// <summary>
    /// Rec. 709 weights applied to the stored bytes without linearising them. The weights add up to
    /// 1, so white gives 1 and black 0.
    /// </summary>
    private static double Luminance(Color32 p) => (0.2126 * p.r + 0.7152 * p.g + 0.0722 * p.b) / 255.0;
}
