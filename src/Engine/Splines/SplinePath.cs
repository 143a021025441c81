using System.Numerics;

namespace Engine.Splines;

/// <summary>A point on a spline: where it is, which way the spline runs there, and how far along (0 to 1).</summary>
public readonly record struct SplineSample(Vector3 Position, Vector3 Forward, double Percent);

/// <summary>
/// A smooth open curve through control points (centripetal Catmull-Rom, so it never loops or overshoots between
/// close points), held as a fine polyline. Percent is the share of the curve's length travelled from the first
/// point, so equal steps of percent are equal distances. Pure data: <see cref="Spline"/> puts one in a scene.
/// <para>Costs: building visits each segment's samples once; <see cref="Evaluate"/> is a binary search;
/// <see cref="Project"/> visits every polyline segment, so keep curves to a few dozen control points.</para>
/// </summary>
public sealed class SplinePath
{
    private readonly Vector2[] _points;
    private readonly double[] _lengths; // distance from the start to each polyline point

    /// <param name="controlPoints">At least one point; the curve passes through each in order.</param>
    /// <param name="samplesPerSegment">Polyline pieces between two control points (at least 1).</param>
    public SplinePath(IReadOnlyList<Vector2> controlPoints, int samplesPerSegment = 16)
    {
        if (controlPoints.Count == 0) throw new ArgumentException("A spline needs at least one point.", nameof(controlPoints));
        samplesPerSegment = Math.Max(1, samplesPerSegment);
        var list = new List<Vector2> { controlPoints[0] };
        for (var i = 0; i + 1 < controlPoints.Count; i++)
        {
            var p0 = i > 0 ? controlPoints[i - 1] : 2 * controlPoints[i] - controlPoints[i + 1];
            var p1 = controlPoints[i];
            var p2 = controlPoints[i + 1];
            var p3 = i + 2 < controlPoints.Count ? controlPoints[i + 2] : 2 * p2 - p1;
            for (var s = 1; s <= samplesPerSegment; s++)
                list.Add(CentripetalCatmullRom(p0, p1, p2, p3, s / (float)samplesPerSegment));
        }
        _points = list.ToArray();
        _lengths = new double[_points.Length];
        for (var i = 1; i < _points.Length; i++)
            _lengths[i] = _lengths[i - 1] + Vector2.Distance(_points[i - 1], _points[i]);
    }

    /// <summary>Length of the curve in the units of its points.</summary>
    public double Length => _lengths[^1];

    /// <summary>The polyline the curve is held as (for drawing).</summary>
    public ReadOnlySpan<Vector2> Points => _points;

    /// <summary>The point at <paramref name="percent"/> of the length (clamped to [0, 1]).</summary>
    public SplineSample Evaluate(double percent)
    {
        percent = Math.Clamp(percent, 0, 1);
        if (_points.Length == 1 || Length <= 0) return new SplineSample(new Vector3(_points[0], 0), Forward(0), percent);
        var distance = percent * Length;
        var hi = Array.BinarySearch(_lengths, distance);
        if (hi < 0) hi = ~hi;
        hi = Math.Clamp(hi, 1, _points.Length - 1);
        var lo = hi - 1;
        var span = _lengths[hi] - _lengths[lo];
        var t = span > 0 ? (float)((distance - _lengths[lo]) / span) : 0f;
        var at = Vector2.Lerp(_points[lo], _points[hi], t);
        return new SplineSample(new Vector3(at, 0), Forward(lo), percent);
    }

    /// <summary>The point of the curve nearest to <paramref name="point"/> (the first one along the curve on a tie).</summary>
    public SplineSample Project(Vector2 point)
    {
        if (_points.Length == 1 || Length <= 0) return new SplineSample(new Vector3(_points[0], 0), Forward(0), 0);
        var best = float.PositiveInfinity;
        var bestSegment = 0;
        var bestT = 0f;
        for (var i = 0; i + 1 < _points.Length; i++)
        {
            var a = _points[i];
            var ab = _points[i + 1] - a;
            var len2 = ab.LengthSquared();
            var t = len2 > 0 ? Math.Clamp(Vector2.Dot(point - a, ab) / len2, 0f, 1f) : 0f;
            var d = Vector2.DistanceSquared(point, a + ab * t);
            if (d < best)
            {
                best = d;
                bestSegment = i;
                bestT = t;
            }
        }
        var at = Vector2.Lerp(_points[bestSegment], _points[bestSegment + 1], bestT);
        var distance = _lengths[bestSegment] + (_lengths[bestSegment + 1] - _lengths[bestSegment]) * bestT;
        return new SplineSample(new Vector3(at, 0), Forward(bestSegment), Math.Clamp(distance / Length, 0, 1));
    }

    /// <summary>Direction of polyline segment <paramref name="i"/> (the nearest non-empty one; zero for a single point).</summary>
    private Vector3 Forward(int i)
    {
        for (var k = i; k + 1 < _points.Length; k++)
        {
            var d = _points[k + 1] - _points[k];
            if (d.LengthSquared() > 1e-12f) return new Vector3(Vector2.Normalize(d), 0);
        }
        for (var k = Math.Min(i, _points.Length - 1); k > 0; k--)
        {
            var d = _points[k] - _points[k - 1];
            if (d.LengthSquared() > 1e-12f) return new Vector3(Vector2.Normalize(d), 0);
        }
        return Vector3.Zero;
    }

    /// <summary>Centripetal Catmull-Rom between p1 and p2 at t in [0, 1] (Barry and Goldman's pyramid).</summary>
    private static Vector2 CentripetalCatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        static float Knot(float ti, Vector2 a, Vector2 b) => ti + MathF.Max(MathF.Sqrt(Vector2.Distance(a, b)), 1e-4f);
        var t0 = 0f;
        var t1 = Knot(t0, p0, p1);
        var t2 = Knot(t1, p1, p2);
        var t3 = Knot(t2, p2, p3);
        var u = t1 + (t2 - t1) * t;
        var a1 = Mix(p0, p1, t0, t1, u);
        var a2 = Mix(p1, p2, t1, t2, u);
        var a3 = Mix(p2, p3, t2, t3, u);
        var b1 = Mix(a1, a2, t0, t2, u);
        var b2 = Mix(a2, a3, t1, t3, u);
        return Mix(b1, b2, t1, t2, u);
    }

    private static Vector2 Mix(Vector2 a, Vector2 b, float ta, float tb, float u) =>
        tb - ta <= 0 ? a : a * ((tb - u) / (tb - ta)) + b * ((u - ta) / (tb - ta));
}
