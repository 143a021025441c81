/*
 * Turns raw timings and allocation counts into the quoted figures and prints them beside their
 * targets. A caller collects doubles, wraps them in Figures, which copies and sorts them once, and
 * passes the described result to Report. Jit readings are taken before and after a piece of work
 * and subtracted.
 */
using System.Globalization;

namespace GroundBench;

/// <summary>Sorted timings with the figures the README quotes.</summary>
public sealed class Figures
{
    private readonly double[] _sorted;

    public Figures(IEnumerable<double> values)
    {
        _sorted = values.ToArray();
        // The quantile, minimum and maximum lookups all index by rank, so they depend on this
        // ascending order.
        Array.Sort(_sorted);
    }

    public int Count => _sorted.Length;
    public double Median => At(0.5);
    public double P95 => At(0.95);
    public double Min => _sorted.Length == 0 ? double.NaN : _sorted[0];
    public double Max => _sorted.Length == 0 ? double.NaN : _sorted[^1];

    /// <summary>
    /// Picks an actual sample without interpolating: four values at 0.5 give index 2, the upper of
    /// the middle two. The clamp keeps a quantile of 1 on the last value; no values give NaN.
    /// </summary>
    public double At(double quantile) =>
        _sorted.Length == 0 ? double.NaN : _sorted[Math.Clamp((int)(quantile * _sorted.Length), 0, _sorted.Length - 1)];

    public string Describe(string unit, string format = "F3") =>
        string.Format(CultureInfo.InvariantCulture, "median {0} {2}, p95 {1} {2} (n = {3})",
            Median.ToString(format, CultureInfo.InvariantCulture), P95.ToString(format, CultureInfo.InvariantCulture), unit, Count);
}

public static class Report
{
    /// <summary>
    /// GroundSnapshot parses numbers from one such line with the invariant culture, so both sides
    /// must keep it.
    /// </summary>
    public static void Line(string format, params object[] args) =>
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, format, args));

    /// <summary>Prints a figure beside its target and says whether it is met.</summary>
    public static void Target(string what, double figure, double target, string unit) =>
        Line("  {0}: {1:F3} {3} against {2:F3} {3}: {4}", what, figure, target, unit, figure <= target ? "met" : "NOT met");
}

/// <summary>The JIT's own tally (methods compiled, time spent compiling, over all threads), to tell first-call cost from work.</summary>
public readonly record struct Jit(long Methods, TimeSpan Time)
{
    public static Jit Now() => new(System.Runtime.JitInfo.GetCompiledMethodCount(), System.Runtime.JitInfo.GetCompilationTime());

    /// <summary>
    /// Subtract the earlier reading from the later one.
    /// </summary>
    public static Jit operator -(Jit a, Jit b) => new(a.Methods - b.Methods, a.Time - b.Time);

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0:N0} methods in {1:F1} ms", Methods, Time.TotalMilliseconds);
}
