using Engine.Destructible;

namespace Tests.Destructible;

public class ConvexDecomposerTests
{
    private static List<HalfPoint> Poly(params int[] xy) =>
        Enumerable.Range(0, xy.Length / 2).Select(i => new HalfPoint(xy[2 * i], xy[2 * i + 1])).ToList();

    public static TheoryData<string, int[]> Outlines => new()
    {
        { "comb", [0, 0, 20, 0, 20, 10, 17, 10, 17, 2, 14, 2, 14, 10, 11, 10, 11, 2, 8, 2, 8, 10, 5, 10, 5, 2, 2, 2, 2, 10, 0, 10] },
        { "spiral", [0, 0, 12, 0, 12, 12, 2, 12, 2, 4, 8, 4, 8, 8, 6, 8, 6, 6, 4, 6, 4, 10, 10, 10, 10, 2, 0, 2] },
        { "star", [10, 0, 13, 7, 20, 8, 14, 12, 16, 20, 10, 15, 4, 20, 6, 12, 0, 8, 7, 7] },
        { "big convex", Enumerable.Range(0, 20).SelectMany(i => new[] { (int)Math.Round(100 * Math.Cos(i * Math.PI / 10)), (int)Math.Round(100 * Math.Sin(i * Math.PI / 10)) }).ToArray() },
        { "thin zigzag", [0, 0, 1, 30, 2, 0, 3, 30, 4, 0, 5, 30, 6, 0, 6, 31, 0, 31] },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void BothWays_GiveSmallConvexPiecesWithExactlyTheOutlinesArea(string name, int[] xy)
    {
        var poly = Poly(xy);
        var area = HalfGeometry.TwiceArea(poly, 0, poly.Count);
        var decomposer = new ConvexDecomposer();
        foreach (var splitting in new[] { true, false })
        {
            var pieces = new List<HalfPoint[]>();
            var ok = splitting
                ? decomposer.DecomposeBySplitting(poly, 0, poly.Count, pieces)
                : decomposer.DecomposeByEarClipping(poly, 0, poly.Count, pieces);

            Assert.True(ok, name);
            Assert.Equal(area, pieces.Sum(HalfGeometry.TwiceArea));
            Assert.All(pieces, p =>
            {
                Assert.InRange(p.Length, 3, ConvexDecomposer.MaxVertices);
                for (var i = 0; i < p.Length; i++)
                    Assert.True(HalfGeometry.Orient(p[i], p[(i + 1) % p.Length], p[(i + 2) % p.Length]) > 0, $"{name}: piece not strictly convex");
            });
        }
    }

    [Fact]
    public void SelfCrossingOutline_IsRejectedByBothWays_SoTheCallerFallsBack()
    {
        // A bow tie drawn with an extra corner: its signed area cannot be split into convex counter-clockwise pieces.
        var poly = Poly(0, 0, 10, 10, 10, 0, 0, 10, -2, 5);
        var decomposer = new ConvexDecomposer();
        var pieces = new List<HalfPoint[]>();

        Assert.False(decomposer.DecomposeBySplitting(poly, 0, poly.Count, pieces));
        Assert.False(decomposer.DecomposeByEarClipping(poly, 0, poly.Count, pieces));
        Assert.Empty(pieces);
        Assert.Equal(2, decomposer.Rejections);
    }
}
