using Engine.Destructible;

namespace Tests.Destructible;

public class ConvexDecomposerTests
{
    private static List<HalfPoint> Poly(params int[] xy) =>
        Enumerable.Range(0, xy.Length / 2).Select(i => new HalfPoint(xy[2 * i], xy[2 * i + 1])).ToList();

    /// <summary>Runs one way and copies the pieces out (the decomposer's own stay valid only until its next call).</summary>
    private static bool Decompose(ConvexDecomposer decomposer, List<HalfPoint> poly, bool splitting, out List<HalfPoint[]> pieces)
    {
        var ok = splitting
            ? decomposer.DecomposeBySplitting(poly, 0, poly.Count)
            : decomposer.DecomposeByEarClipping(poly, 0, poly.Count);
        pieces = Enumerable.Range(0, decomposer.PieceCount).Select(i => decomposer.Piece(i).ToArray()).ToList();
        return ok;
    }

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
            Assert.True(Decompose(decomposer, poly, splitting, out var pieces), name);
            Assert.Equal(area, pieces.Sum(HalfGeometry.TwiceArea));
            Assert.All(pieces, p =>
            {
                Assert.InRange(p.Length, 3, ConvexDecomposer.MaxVertices);
                for (var i = 0; i < p.Length; i++)
                    Assert.True(HalfGeometry.Orient(p[i], p[(i + 1) % p.Length], p[(i + 2) % p.Length]) > 0, $"{name}: piece not strictly convex");
            });
        }
    }

    [Theory]
    // A bow tie drawn with an extra corner: its signed area cannot be split into convex counter-clockwise pieces.
    [InlineData("bow tie", true, new[] { 0, 0, 10, 10, 10, 0, 0, 10, -2, 5 })]
    // Crosses itself where the diagonals splitting would take end on another edge: touching an edge at one point
    // blocks a diagonal as crossing it does.
    [InlineData("diagonals ending on an edge", false, new[] { 4, 1, 4, 3, 6, 4, 7, 8, 3, 3, 1, 0, 6, 0, 2, 4 })]
    public void SelfCrossingOutline_IsRejected_SoTheCallerFallsBack(string name, bool byEarClippingToo, int[] xy)
    {
        var poly = Poly(xy);
        var decomposer = new ConvexDecomposer();
        // A good outline first: a failed call must not leave its pieces behind.
        Assert.True(Decompose(decomposer, Poly(0, 0, 4, 0, 4, 4, 0, 4), true, out _));

        Assert.False(Decompose(decomposer, poly, true, out var split), name);
        Assert.Empty(split);
        Assert.Equal(1, decomposer.Rejections);
        if (!byEarClippingToo) return;
        Assert.False(Decompose(decomposer, poly, false, out var clipped));
        Assert.Empty(clipped);
        Assert.Equal(2, decomposer.Rejections);
    }

    /// <summary>
    /// The pieces are collider shapes that saved grounds and tests compare, so a faster decomposer must cut exactly
    /// as before: same pieces, same vertices, same order, and the same outlines rejected. Each row runs a few
    /// hundred seeded outlines of one kind both ways and folds every result into a fingerprint taken from the
    /// plain implementation (every candidate diagonal tested in full, edges found through a dictionary).
    /// </summary>
    [Theory]
    [InlineData("x-monotone, many reflex corners", 0, 400, 800, 0xE3002D88AB563C68UL)]
    [InlineData("staircases on the half-pixel lattice", 1, 400, 800, 0x14937E06AD868F0CUL)]
    [InlineData("star-shaped, with straight and repeated points", 2, 400, 719, 0x923B7439D0AF3C5EUL)]
    [InlineData("random points, mostly crossing themselves", 3, 400, 74, 0x3FBC305C7A0DFB4FUL)]
    public void SeededOutlines_AreCutExactlyAsBefore(string kind, int generator, int outlines, int expectedOk, ulong expectedFingerprint)
    {
        var rng = new Random(1000 + generator);
        var decomposer = new ConvexDecomposer();
        var fingerprint = 14695981039346656037UL;
        void Mix(long value) => fingerprint = (fingerprint ^ (ulong)value) * 1099511628211UL;
        var ok = 0;
        for (var o = 0; o < outlines; o++)
        {
            var poly = generator switch
            {
                0 => XMonotone(rng, lattice: false),
                1 => XMonotone(rng, lattice: true),
                2 => StarShaped(rng),
                _ => RandomPoints(rng),
            };
            foreach (var splitting in new[] { true, false })
            {
                var done = Decompose(decomposer, poly, splitting, out var pieces);
                if (done) ok++;
                Mix(done ? 1 : 0);
                Mix(pieces.Count);
                foreach (var piece in pieces)
                {
                    Mix(piece.Length);
                    foreach (var p in piece) Mix(((long)p.X << 32) ^ (uint)p.Y);
                }
            }
        }
        Assert.True(expectedOk == ok && expectedFingerprint == fingerprint,
            $"{kind}: {ok} of {2 * outlines} decomposed, fingerprint 0x{fingerprint:X16}");
    }

    /// <summary>
    /// Every test the cutting makes keeps its answer when the outline is scaled up, so a copy a thousand times larger
    /// must be cut into the same pieces, scaled. Small outlines take the eight-at-a-time path of choosing a diagonal
    /// (where the hardware has it) and large ones the plain path, so this holds the two to each other.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void ScaledUpOutlines_AreCutIntoTheSamePiecesScaled(int generator)
    {
        const int scale = 1000;
        var rng = new Random(2000 + generator);
        var decomposer = new ConvexDecomposer();
        for (var o = 0; o < 200; o++)
        {
            var poly = generator switch
            {
                0 => XMonotone(rng, lattice: false),
                1 => XMonotone(rng, lattice: true),
                _ => StarShaped(rng),
            };
            var large = poly.Select(p => new HalfPoint(p.X * scale, p.Y * scale)).ToList();
            foreach (var splitting in new[] { true, false })
            {
                var ok = Decompose(decomposer, poly, splitting, out var pieces);
                Assert.Equal(ok, Decompose(decomposer, large, splitting, out var largePieces));
                Assert.Equal(
                    pieces.Select(piece => piece.Select(p => new HalfPoint(p.X * scale, p.Y * scale)).ToArray()),
                    largePieces);
            }
        }
    }

    /// <summary>
    /// A simple counter-clockwise polygon between a lower and an upper chain over increasing x. On the lattice its
    /// edges are pixel edges and 45° cuts with long straight runs, as traced outlines are.
    /// </summary>
    private static List<HalfPoint> XMonotone(Random rng, bool lattice)
    {
        var columns = rng.Next(2, 14);
        var lower = new List<HalfPoint>();
        var upper = new List<HalfPoint>();
        var x = 0;
        int lo = 0, hi = 4;
        for (var c = 0; c <= columns; c++)
        {
            if (lattice)
            {
                lo = Math.Clamp(lo + 2 * rng.Next(-2, 3), -20, 20);
                hi = Math.Clamp(hi + 2 * rng.Next(-2, 3), lo + 2, lo + 40);
                lower.Add(new HalfPoint(x, lo));
                upper.Add(new HalfPoint(x, hi));
                var step = 2 * rng.Next(1, 4);
                if (c < columns && rng.Next(3) == 0 && lo + step / 2 < hi) { lower.Add(new HalfPoint(x + step / 2, lo + step / 2)); upper.Add(new HalfPoint(x + step / 2, hi)); }
                x += step;
            }
            else
            {
                lo = rng.Next(-30, 10);
                hi = rng.Next(lo + 1, 40);
                lower.Add(new HalfPoint(x, lo));
                upper.Add(new HalfPoint(x, hi));
                x += rng.Next(1, 8);
            }
        }
        upper.Reverse();
        return [.. lower, .. upper];
    }

    private static List<HalfPoint> StarShaped(Random rng)
    {
        var n = rng.Next(3, 16);
        var angles = Enumerable.Range(0, n).Select(_ => rng.NextDouble() * Math.Tau).Order().ToArray();
        var reach = rng.Next(3, 40);
        return angles.Select(a =>
        {
            var r = rng.Next(1, reach);
            return new HalfPoint((int)Math.Round(r * Math.Cos(a)), (int)Math.Round(r * Math.Sin(a)));
        }).ToList();
    }

    private static List<HalfPoint> RandomPoints(Random rng)
    {
        var n = rng.Next(3, 16);
        var size = rng.Next(3, 12);
        return Enumerable.Range(0, n).Select(_ => new HalfPoint(rng.Next(size), rng.Next(size))).ToList();
    }
}
