using System.Numerics;
using Engine;
using Engine.Destructible;
using Engine.Graphics;
using static Tests.Destructible.GridFixtures;

namespace Tests.Destructible;

public class StampTests
{
    // 4 pixels per world unit, grid's bottom-left corner at world (-1, 2).
    private static readonly Matrix3x2 QuarterUnitPixels = Matrix3x2.CreateScale(0.25f) * Matrix3x2.CreateTranslation(-1, 2);

    private static Vector2 World(Matrix3x2 pixelToWorld, float px, float py) => Vector2.Transform(new Vector2(px, py), pixelToWorld);

    [Fact]
    public void SquareStamp_RemovesExactlyThePixelsWhoseCentresItCovers()
    {
        var grid = Solid(8, 5, ChannelMode.FullColor);
        // 3 × 2 pixels over [1, 4] × [1, 3] in pixel coordinates.
        var result = grid.Stamp(Square, World(QuarterUnitPixels, 2.5f, 2f), new Vector2(0.75f, 0.5f), 0f, QuarterUnitPixels);

        Assert.Equal(new[]
        {
            "########",
            "########",
            "#...####",
            "#...####",
            "########",
        }, ToArt(grid));
        Assert.Equal(new PixelRect(1, 3, 1, 2), result.Modified);
        Assert.Equal((6, 6), (result.PixelsChanged, result.SolidRemoved));
        Assert.Equal(34, grid.SolidCount);
    }

    /// <summary>A 3-pixel square turned 45° covers the centres within 2 steps (|dx| + |dy| ≤ 2.12) of its own centre.</summary>
    private static readonly string[] Diamond =
    {
        "#########",
        "####.####",
        "###...###",
        "##.....##",
        "###...###",
        "####.####",
        "#########",
    };

    [Theory]
    [InlineData(0f, 45f)]
    [InlineData(0f, 135f)]
    [InlineData(30f, 75f)]   // the grid is turned too: only the angle between them matters
    [InlineData(90f, 135f)]
    [InlineData(-120f, -75f)]
    public void TurnedStamp_OnATurnedGrid_CutsTheDiamond(float gridDegrees, float stampDegrees)
    {
        var pixelToWorld = Matrix3x2.CreateScale(0.5f) * Matrix3x2.CreateRotation(gridDegrees * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(5, -3);
        var grid = Solid(9, 7);
        var result = grid.Stamp(Square, World(pixelToWorld, 4.5f, 3.5f), new Vector2(1.5f, 1.5f), stampDegrees, pixelToWorld);

        Assert.Equal(Diamond, ToArt(grid));
        Assert.Equal(new PixelRect(2, 6, 1, 5), result.Modified);
        Assert.Equal(13, result.SolidRemoved);
    }

    public static TheoryData<float, float, float, float, float> Placements => new()
    {
        // grid rotation, grid scale x, grid scale y, stamp angle, stamp aspect
        { 0f, 1f, 1f, 0f, 1f },
        { 17f, 1f, 1f, 33f, 2.5f },
        { 200f, 0.5f, 0.5f, -80f, 0.4f },
        { 63f, 1.5f, 0.75f, 10f, 1f },   // sprite squashed in its own frame
        { -35f, -1f, 1f, 50f, 1.7f },    // mirrored sprite
    };

    /// <summary>Checks the inverse mapping against the forward one: every pixel centre taken to world and into the stamp's frame.</summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void Stamp_RemovesThePixelsWhoseWorldCentresFallInsideTheTurnedRectangle(float gridDeg, float sx, float sy, float stampDeg, float aspect)
    {
        var rng = new Random(12);
        var pixelToWorld = Matrix3x2.CreateScale(sx * 0.1f, sy * 0.1f) * Matrix3x2.CreateRotation(gridDeg * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(3, 4);
        for (var trial = 0; trial < 20; trial++)
        {
            var grid = Solid(40, 30);
            var pos = World(pixelToWorld, rng.NextSingle() * 40, rng.NextSingle() * 30);
            var size = new Vector2(1.2f * aspect, 1.2f) * (0.5f + rng.NextSingle());
            var angle = stampDeg + rng.NextSingle() * 20f;
            grid.Stamp(Square, pos, size, angle, pixelToWorld);

            for (var y = 0; y < 30; y++)
                for (var x = 0; x < 40; x++)
                {
                    var local = Mathf.Rotate(World(pixelToWorld, x + 0.5f, y + 0.5f) - pos, -angle);
                    var mx = size.X / 2 - MathF.Abs(local.X);
                    var my = size.Y / 2 - MathF.Abs(local.Y);
                    if (MathF.Abs(mx) < 1e-3f || MathF.Abs(my) < 1e-3f) continue; // centre on the edge: either way is fine
                    Assert.True((mx > 0 && my > 0) == !grid.IsSolid(x, y), $"pixel ({x}, {y}) in trial {trial}");
                }
        }
    }

    [Fact]
    public void TextureShape_HasItsRowZeroAtTheBottomOfTheStamp()
    {
        // Only the texture's bottom-left quarter is opaque.
        var tex = new Texture2D(4, 4);
        for (var y = 0; y < 2; y++)
            for (var x = 0; x < 2; x++)
                tex.SetPixel(x, y, new Color32(255, 255, 255, 255));
        var grid = Solid(6, 6);

        grid.Stamp(StampShape.FromTexture(tex), Matrix3x2.CreateScale(4f) * Matrix3x2.CreateTranslation(1, 1));

        Assert.Equal(new[]
        {
            "######",
            "######",
            "######",
            "#..###", // row 2
            "#..###", // row 1
            "######", // row 0
        }, ToArt(grid));
    }

    public static TheoryData<string, StampShape, Matrix3x2, float, float> NoChange => new()
    {
        { "outside the grid", Square, Matrix3x2.CreateScale(3f) * Matrix3x2.CreateTranslation(20, 2), 1f, 1f },
        { "over clear pixels only", Square, Matrix3x2.CreateScale(2f) * Matrix3x2.CreateTranslation(0, 0), 1f, 1f },
        { "paint multiplier 0", Square, Matrix3x2.CreateScale(3f) * Matrix3x2.CreateTranslation(3, 3), 1f, 0f },
        { "clear stamp colour", Square, Matrix3x2.CreateScale(3f) * Matrix3x2.CreateTranslation(3, 3), 0f, 1f },
        { "negative multiplier", Square, Matrix3x2.CreateScale(3f) * Matrix3x2.CreateTranslation(3, 3), 1f, -2f },
        { "amount rounds to nothing", Square, Matrix3x2.CreateScale(3f) * Matrix3x2.CreateTranslation(3, 3), 0.001f, 1f },
        { "zero size", Square, Matrix3x2.CreateScale(0f) * Matrix3x2.CreateTranslation(3, 3), 1f, 1f },
        { "between pixel centres", Square, Matrix3x2.CreateScale(0.4f) * Matrix3x2.CreateTranslation(4.05f, 4.05f), 1f, 1f },
        { "clear part of a shape", StampShape.Circle, Matrix3x2.CreateScale(8f) * Matrix3x2.CreateTranslation(8.2f, 7.2f), 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(NoChange))]
    public void StampThatChangesNothing_ReportsAnEmptyRectangle(string why, StampShape shape, Matrix3x2 shapeToGrid, float colorAlpha, float paint)
    {
        var grid = FromArt(
            "#########",
            "#########",
            "#########",
            "#########",
            "#########",
            "#########",
            "..#######",
            "..#######");
        var before = grid.Pixels.ToArray();
        var revision = grid.Revision;

        var result = grid.Stamp(shape, shapeToGrid, colorAlpha, paint);

        Assert.True(result.Modified.IsEmpty, why);
        Assert.Equal((0, 0, false), (result.PixelsChanged, result.SolidRemoved, result.Changed));
        Assert.Equal(before, grid.Pixels);
        Assert.Equal(revision, grid.Revision);
    }

    [Fact]
    public void Stamp_WithASpriteTransformThatCannotBeInverted_ChangesNothing()
    {
        var grid = Solid(4, 4);
        var result = grid.Stamp(Square, Vector2.One, Vector2.One, 0f, Matrix3x2.CreateScale(0f, 1f));
        Assert.False(result.Changed);
        Assert.Equal(16, grid.SolidCount);
    }

    [Theory]
    [InlineData(200, 0.5f, 1f, 72, 1)]    // 127.5 rounds to 128
    [InlineData(200, 0.25f, 1f, 136, 0)]  // still solid
    [InlineData(100, 1f, 2f, 0, 0)]       // was not solid; clamped at 0
    [InlineData(255, 0.5f, 0.5f, 191, 0)]
    [InlineData(128, 0.002f, 1f, 127, 1)] // the smallest step that still tips it
    public void PartialStamp_SubtractsScaledAlpha_AndCountsOnlySolidToClearTransitions(byte alpha, float colorAlpha, float paint, byte expected, int removed)
    {
        var grid = PixelGrid.FromPixels(3, 1, [new Color32(9, 8, 7, alpha), new Color32(9, 8, 7, alpha), new Color32(9, 8, 7, 255)]);
        var solidBefore = grid.SolidCount;

        var result = grid.Stamp(Square, Matrix3x2.CreateScale(2f, 1f), colorAlpha, paint);

        Assert.Equal(new Color32(9, 8, 7, expected), grid.GetPixel(0, 0));
        Assert.Equal(expected, grid.GetPixel(1, 0).a);
        Assert.Equal(255, grid.GetPixel(2, 0).a);
        Assert.Equal(2 * removed, result.SolidRemoved);
        Assert.Equal(solidBefore - 2 * removed, grid.SolidCount);
        Assert.Equal(new PixelRect(0, 1, 0, 0), result.Modified);
    }

    [Fact]
    public void ManyRandomStamps_KeepTheCountsRectanglesAndTransitionsExact()
    {
        var rng = new Random(2024);
        var grid = PixelGrid.FromPixels(90, 70, Enumerable.Range(0, 90 * 70).Select(_ => new Color32(1, 2, 3, (byte)rng.Next(256))).ToArray());
        var pixelToWorld = Matrix3x2.CreateScale(1f / 16f) * Matrix3x2.CreateRotation(0.7f) * Matrix3x2.CreateTranslation(-2, 1);
        StampShape[] shapes = [StampShape.SoftCircle(), StampShape.Drill(), StampShape.Circle, StampShape.HardCircle(), Square];
        var pristine = grid.PristineCount;

        for (var i = 0; i < 400; i++)
        {
            var before = grid.Pixels.ToArray();
            var pos = Vector2.Transform(new Vector2(rng.NextSingle() * 110 - 10, rng.NextSingle() * 90 - 10), pixelToWorld);
            var size = new Vector2(0.2f + rng.NextSingle(), 0.2f + rng.NextSingle());
            var result = grid.Stamp(shapes[i % shapes.Length], pos, size, rng.NextSingle() * 360f, pixelToWorld,
                colorAlpha: 0.2f + 0.8f * rng.NextSingle(), paintMultiplier: 0.5f + rng.NextSingle());

            var rect = PixelRect.Empty;
            int changed = 0, removed = 0;
            for (var p = 0; p < before.Length; p++)
            {
                if (before[p] == grid.Pixels[p]) continue;
                Assert.True(grid.Pixels[p].a < before[p].a);
                changed++;
                if (before[p].a >= 128 && grid.Pixels[p].a < 128) removed++;
                rect = rect.Union(new PixelRect(p % 90, p % 90, p / 90, p / 90));
            }
            Assert.Equal(rect, result.Modified);
            Assert.Equal((changed, removed), (result.PixelsChanged, result.SolidRemoved));
            Assert.Equal(CountSolid(grid), grid.SolidCount);
        }
        Assert.Equal(pristine, grid.PristineCount);
        Assert.Equal((float)CountSolid(grid) / pristine, grid.Ratio);
    }

    /// <summary>Asks a shape through its public sample call only, so the grid takes its general path.</summary>
    private sealed class SampledOnly(StampShape inner) : StampShape
    {
        public override float Sample(float u, float v) => inner.Sample(u, v);
    }

    public static TheoryData<string, float, float, float, float> AlphaMapPlacements => new()
    {
        // label, size in pixels (x), aspect (y / x), where: 0 = inside, 1 = across the grid's edge; turn in radians
        // (NaN: a random one)
        { "drill bite", 50f, 1f, 0f, float.NaN },
        { "across the edge", 50f, 1f, 1f, float.NaN },
        { "smaller than a pixel", 0.6f, 1f, 0f, float.NaN },
        { "thin sliver", 40f, 0.02f, 0f, float.NaN },
        { "larger than the grid", 400f, 1.3f, 0f, float.NaN },
        // Along the grid's rows one shape coordinate does not move at all, or by a hair (a float quarter turn).
        { "square to the grid", 37f, 0.8f, 0f, 0f },
        { "a quarter turn", 37f, 0.8f, 0f, MathF.PI / 2f },
        { "a hair off square", 37f, 0.8f, 1f, 1e-6f },
    };

    [Theory]
    [MemberData(nameof(AlphaMapPlacements))]
    public void AlphaMapStamp_MatchesTheShapesOwnSamplingToThePixel(string label, float size, float aspect, float where, float turn)
    {
        var rng = new Random(label.Length * 7919);
        // A map that is strong right up to its square's edge shows any pixel the row walk leaves out.
        var edgeToEdge = StampShape.FromAlpha(8, 6, Enumerable.Range(0, 48).Select(i => (byte)(100 + i * 3)).ToArray());
        StampShape[] shapes = [StampShape.SoftCircle(64, 0.3f), StampShape.Drill(32, 9, 0.22f, 3), edgeToEdge];
        var start = Enumerable.Range(0, 160 * 120).Select(_ => new Color32(9, 8, 7, (byte)(rng.Next(3) == 0 ? rng.Next(256) : 255))).ToArray();
        var fast = PixelGrid.FromPixels(160, 120, start);
        var reference = PixelGrid.FromPixels(160, 120, start);

        for (var i = 0; i < 60; i++)
        {
            var shape = shapes[i % shapes.Length];
            var at = where == 0f ? new Vector2(20 + rng.NextSingle() * 120, 20 + rng.NextSingle() * 80) : new Vector2(rng.NextSingle() * 160, -3 + rng.NextSingle() * 6);
            var m = Matrix3x2.CreateTranslation(-0.5f, -0.5f) * Matrix3x2.CreateScale(size, size * aspect)
                * Matrix3x2.CreateRotation(float.IsNaN(turn) ? rng.NextSingle() * MathF.Tau : turn + i % 4 * MathF.PI / 2f) * Matrix3x2.CreateTranslation(at);
            var alpha = 0.3f + 0.7f * rng.NextSingle();
            var a = fast.Stamp(shape, m, alpha);
            var b = reference.Stamp(new SampledOnly(shape), m, alpha);
            Assert.Equal(b, a);
            Assert.True(reference.Pixels.AsSpan().SequenceEqual(fast.Pixels), $"{label}: stamp {i} differs");
        }
        Assert.Equal(reference.SolidCount, fast.SolidCount);
    }

    /// <summary>
    /// A grid of 32-pixel blocks that are empty, hold one faint pixel in a corner, or are solid: the grid skips stamps
    /// that fall on empty blocks alone, and must do exactly what a grid that cannot trust its blocks does (a recount
    /// pending before every stamp), also after its pixels are replaced and alpha comes back where blocks were empty.
    /// </summary>
    [Fact]
    public void StampsOverEmptyBlocks_DoWhatAGridWithoutBlockMarksDoes()
    {
        const int w = 100, h = 70; // blocks of 32: four columns and three rows, the last ones partial
        Color32[] Mosaic(int seed)
        {
            var rng = new Random(seed);
            var px = new Color32[w * h];
            for (var by = 0; by < 3; by++)
                for (var bx = 0; bx < 4; bx++)
                {
                    var kind = rng.Next(3);
                    if (kind == 0) continue;
                    int x0 = bx * 32, y0 = by * 32, x1 = Math.Min(w, x0 + 32) - 1, y1 = Math.Min(h, y0 + 32) - 1;
                    if (kind == 1)
                    {
                        px[(rng.Next(2) == 0 ? y0 : y1) * w + (rng.Next(2) == 0 ? x0 : x1)] = new Color32(1, 2, 3, 1);
                        continue;
                    }
                    for (var y = y0; y <= y1; y++)
                        for (var x = x0; x <= x1; x++) px[y * w + x] = new Color32(1, 2, 3, (byte)(128 + rng.Next(128)));
                }
            return px;
        }

        var start = Mosaic(5);
        var marked = PixelGrid.FromPixels(w, h, start);
        var plain = PixelGrid.FromPixels(w, h, start);
        var shapes = new[] { StampShape.Drill(32, 9, 0.22f, 3), StampShape.Circle };
        var rng = new Random(77);
        for (var i = 0; i < 600; i++)
        {
            if (i == 300)
            {
                // New pixels behind both grids' backs: the marks are made again at the next count.
                var next = Mosaic(6);
                marked.ReplacePixels(next.ToArray());
                plain.ReplacePixels(next.ToArray());
                Assert.Equal(CountSolid(marked), marked.SolidCount);
            }
            // Small bites next to block edges, where one pixel of slack decides which blocks are looked at.
            var at = new Vector2(rng.Next(0, 4) * 32 + rng.NextSingle() * 8 - 4, rng.Next(0, 3) * 32 + rng.NextSingle() * 8 - 4);
            if (i % 2 == 1) at = new Vector2(rng.NextSingle() * w, rng.NextSingle() * h);
            var m = Matrix3x2.CreateTranslation(-0.5f, -0.5f) * Matrix3x2.CreateScale(1f + rng.NextSingle() * 6f)
                * Matrix3x2.CreateRotation(rng.NextSingle() * MathF.Tau) * Matrix3x2.CreateTranslation(at);
            plain.MarkForRecount();
            var expected = plain.Stamp(shapes[i % 2], m);
            Assert.Equal(expected, marked.Stamp(shapes[i % 2], m));
            Assert.True(plain.Pixels.AsSpan().SequenceEqual(marked.Pixels), $"stamp {i} differs");
        }
        Assert.Equal(CountSolid(marked), marked.SolidCount);
        Assert.Equal(plain.SolidCount, marked.Clone().SolidCount);
    }
}
