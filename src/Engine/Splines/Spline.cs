using System.Numerics;

namespace Engine.Splines;

/// <summary>
/// A curve placed in the scene: <see cref="Points"/> are in the object's local space and the curve moves, turns
/// and scales with its transform. Answers in world space; the world-space path is rebuilt only when the points or
/// the transform (or a parent) changed since it was last asked, so a still spline costs nothing per query beyond
/// the search itself.
/// </summary>
public sealed class Spline : Component
{
    private Vector2[] _points = Array.Empty<Vector2>();
    private int _samplesPerSegment = 16;
    private SplinePath? _world;
    private long _builtVersion = -1;

    /// <summary>Control points in local space; the curve passes through each in order. Setting them rebuilds the curve.</summary>
    public Vector2[] Points
    {
        get => _points;
        set
        {
            _points = value ?? Array.Empty<Vector2>();
            _world = null;
        }
    }

    /// <summary>Polyline pieces between two control points.</summary>
    public int SamplesPerSegment
    {
        get => _samplesPerSegment;
        set
        {
            _samplesPerSegment = Math.Max(1, value);
            _world = null;
        }
    }

    /// <summary>World-space length of the curve.</summary>
    public float Length => (float)(Path()?.Length ?? 0);

    /// <summary>The point at <paramref name="percent"/> of the length (clamped to [0, 1]), in world space.</summary>
    public SplineSample Evaluate(double percent) => At(Path()?.Evaluate(percent));

    /// <summary>The world point at <paramref name="percent"/> of the length (clamped to [0, 1]).</summary>
    public Vector3 EvaluatePosition(double percent) => Evaluate(percent).Position;

    /// <summary>Projects a world point onto the whole curve: the nearest point, its direction and its percent.</summary>
    public void Project(Vector3 worldPoint, out SplineSample sample) =>
        sample = At(Path()?.Project(new Vector2(worldPoint.X, worldPoint.Y)));

    /// <summary>The world-space path (none without points).</summary>
    public SplinePath? Path()
    {
        if (_points.Length == 0) return null;
        var version = Transform.Version;
        if (_world != null && version == _builtVersion) return _world;
        var world = new Vector2[_points.Length];
        var m = Transform.LocalToWorld;
        for (var i = 0; i < world.Length; i++) world[i] = Vector2.Transform(_points[i], m);
        _world = new SplinePath(world, _samplesPerSegment);
        _builtVersion = version;
        return _world;
    }

    private SplineSample At(SplineSample? s)
    {
        var z = Transform.Position.Z;
        return s is { } v ? v with { Position = v.Position with { Z = z } } : new SplineSample(Transform.Position, Vector3.Zero, 0);
    }
}
