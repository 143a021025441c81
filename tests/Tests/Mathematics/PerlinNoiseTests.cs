/*
 * Checks properties of the noise function rather than exact values: range, smoothness, lattice
 * points and repeatability. Each test calls PerlinNoise.Sample directly and needs no host.
 */
using Engine;

namespace Tests.Mathematics;

public class PerlinNoiseTests
{
    [Fact]
    public void Noise_stays_in_range_is_smooth_and_spreads_over_its_range()
    {
        // The extremes start at the opposite ends of the range, so real samples have to move them.
        float min = 1f, max = 0f, biggestStep = 0f;
        for (var i = 0; i < 4000; i++)
        {
            var x = 37.1f + i * 0.01f;
            var y = 5.3f + i * 0.007f;
            var n = PerlinNoise.Sample(x, y);
            min = MathF.Min(min, n);
            max = MathF.Max(max, n);
            biggestStep = MathF.Max(biggestStep, MathF.Abs(PerlinNoise.Sample(x + 0.01f, y) - n));
        }
        Assert.InRange(min, 0f, 0.3f);
        Assert.InRange(max, 0.7f, 1f);
        // Less than 0.05 over a step of 0.01 means a slope below 5, which a jump between cells
        // would exceed.
        Assert.True(biggestStep < 0.05f, $"a 0.01 step moved the noise by {biggestStep}");
    }

    /// <summary>
    /// Gradient noise is zero at lattice points, which is 0.5 once mapped to 0..1; negative
    /// coordinates must obey this too.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3f, -7f)]
    [InlineData(-255f, 256f)]
    public void Whole_number_points_sit_at_the_middle(float x, float y) => Assert.Equal(0.5f, PerlinNoise.Sample(x, y), 5);

    [Fact]
    public void The_same_point_gives_the_same_value_and_far_apart_seeds_differ()
    {
        Assert.Equal(PerlinNoise.Sample(12.34f, 0.56f), PerlinNoise.Sample(12.34f, 0.56f));
        var a = Enumerable.Range(0, 20).Select(i => PerlinNoise.Sample(10.5f, i * 0.3f + 0.1f)).ToArray();
        var b = Enumerable.Range(0, 20).Select(i => PerlinNoise.Sample(27.8f, i * 0.3f + 0.1f)).ToArray();
        Assert.NotEqual(a, b);
    }
}
