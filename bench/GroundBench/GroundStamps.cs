using System.Diagnostics;

namespace GroundBench;

/// <summary>Whole drill bites on the authored ground: cold, warmed, and on a grid four times larger.</summary>
public static class GroundStamps
{
    /// <summary>The first 100 bites of the process, on a fresh ground: what the first second of digging costs.</summary>
    public static void Cold()
    {
        using var ground = new BenchGround(BenchGround.Authored);
        var times = new List<double>();
        ground.Do(() =>
        {
            for (var i = 0; i < 100; i++) times.Add(ground.TimedStamp(ground.RandomSpot(), 0.5f, ground.RandomAngle()));
        });
        var f = new Figures(times);
        Report.Line("Whole 0.5-unit drill bite (pixels, count, event, collider tiles, texture mark), cold, first 100 of the process: {0}, first {1:F2} ms, worst {2:F2} ms",
            f.Describe("ms"), times[0], f.Max);
        Report.Line("  (the ground was built in {0:F0} ms: {1} layers, {2:N0} pixels)", ground.BuildMs, ground.Layers.Count, ground.Pixels);
    }

    /// <summary>At least <paramref name="warmSeconds"/> of bites on one ground, then 1,000 on a fresh one (every fifth critical).</summary>
    public static void Warm(double warmSeconds)
    {
        var warmed = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < warmSeconds)
        {
            // A ground dug for long runs out of solid rock, so the warm-up moves to a fresh one now and then.
            using var warm = new BenchGround(BenchGround.Authored, seed: warmed + 1);
            warm.Do(() =>
            {
                for (var i = 0; i < 1500 && clock.Elapsed.TotalSeconds < warmSeconds; i++, warmed++)
                    warm.TimedStamp(warm.RandomSpot(), i % 5 == 4 ? 0.75f : 0.5f, warm.RandomAngle());
            });
        }

        using var ground = new BenchGround(BenchGround.Authored);
        var normal = new List<double>();
        var critical = new List<double>();
        ground.Do(() =>
        {
            for (var i = 0; i < 1000; i++)
            {
                var size = i % 5 == 4 ? 0.75f : 0.5f;
                (size > 0.5f ? critical : normal).Add(ground.TimedStamp(ground.RandomSpot(), size, ground.RandomAngle()));
            }
        });
        var n = new Figures(normal);
        Report.Line("Whole 0.5-unit drill bite, warmed ({0:F1} s, {1:N0} bites first), on a fresh authored ground: {2}", clock.Elapsed.TotalSeconds, warmed, n.Describe("ms"));
        Report.Line("Critical 0.75-unit bite, warmed: {0}", new Figures(critical).Describe("ms"));
        Report.Target("whole bite, warmed median", n.Median, 0.1, "ms");
    }

    /// <summary>
    /// The same bites on the authored ground and on one with twice the radius (four times the pixels), fresh grounds
    /// taking turns at going first, so neither side gets the warmer run.
    /// </summary>
    public static void GridSizes(int rounds)
    {
        var small = new List<double>();
        var large = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            var order = round % 2 == 0 ? new[] { false, true } : new[] { true, false };
            foreach (var isLarge in order)
            {
                using var ground = new BenchGround(isLarge ? BenchGround.FourTimes : BenchGround.Authored, seed: 99 + round);
                var times = new List<double>();
                ground.Do(() =>
                {
                    for (var i = 0; i < 500; i++) times.Add(ground.TimedStamp(ground.RandomSpot(), 0.5f, ground.RandomAngle()));
                });
                (isLarge ? large : small).Add(new Figures(times).Median);
            }
        }
        var s = new Figures(small);
        var l = new Figures(large);
        Report.Line("0.5-unit bite by grid size, {0} rounds of 500 on fresh grounds, order alternating: authored {1:F3} ms, 4x pixels {2:F3} ms (median of round medians; rounds {3})",
            rounds, s.Median, l.Median, string.Join(" ", small.Zip(large, (a, b) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:F3}/{1:F3}", a, b))));
        Report.Line("  4x grid / authored: {0:F2}x (a bite costs what the tiles it touches cost, not the grid)", l.Median / s.Median);
    }
}
