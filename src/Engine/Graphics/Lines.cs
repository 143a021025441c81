using System.Numerics;

namespace Engine.Graphics;

/// <summary>Draws a polyline through points (world space by default) with a width and a colour that may fade along it.</summary>
public sealed class LineRenderer : Renderer
{
    private readonly List<Vector3> _points = new();

    /// <summary>Points are world positions (true) or local to the object's transform (false).</summary>
    public bool UseWorldSpace { get; set; } = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    /// <summary>Width at both ends (reads the start width).</summary>
    public float Width
    {
        get => StartWidth;
        set { StartWidth = value; EndWidth = value; }
    }
    /// <summary>Colour at the start and end of the line, multiplied by <see cref="Renderer.Color"/>.</summary>
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    /// <summary>Rounds the joints and ends.</summary>
    public bool RoundCaps { get; set; } = true;

    public int PositionCount
    {
        get => _points.Count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            while (_points.Count > value) _points.RemoveAt(_points.Count - 1);
            while (_points.Count < value) _points.Add(_points.Count > 0 ? _points[^1] : Vector3.Zero);
        }
    }

    public IReadOnlyList<Vector3> Points => _points;

    public override bool IsVisible => base.IsVisible && _points.Count >= 2;

    public void SetPosition(int index, Vector3 position) => _points[index] = position;
    public Vector3 GetPosition(int index) => _points[index];

    public void SetPositions(IEnumerable<Vector3> positions)
    {
        _points.Clear();
        _points.AddRange(positions);
    }

    public void SetPositions(IEnumerable<Vector2> positions)
    {
        _points.Clear();
        foreach (var p in positions) _points.Add(new Vector3(p, 0f));
    }

    /// <summary>The points in world space.</summary>
    public Vector2 WorldPoint(int index)
    {
        var p = _points[index];
        return UseWorldSpace ? new Vector2(p.X, p.Y) : Transform.TransformPoint(p).XY();
    }
}

public enum LightShape
{
    /// <summary>A round glow that fades from the centre.</summary>
    Point,
    /// <summary>A beam that fades along its length and towards its edges (a lamp).</summary>
    Cone,
}

/// <summary>
/// A simple 2D light: an additive glow (point) or beam (cone) drawn over the world. A cone points
/// along the object's right (+X) axis, turned by its rotation.
/// </summary>
public sealed class Light2D : Renderer
{
    public Light2D()
    {
        Blend = BlendMode.Additive;
        SortingLayer = SortingLayers.Effects;
        Color = new Color(1f, 0.95f, 0.8f, 1f);
    }

    public LightShape Shape { get; set; } = LightShape.Point;
    /// <summary>Reach in world units (radius of a point light, length of a cone).</summary>
    public float Range { get; set; } = 2f;
    /// <summary>Full opening angle of a cone in degrees.</summary>
    public float ConeAngle { get; set; } = 50f;
    /// <summary>Brightness multiplier on the colour's alpha (0..1 is typical; above 1 saturates).</summary>
    public float Intensity { get; set; } = 0.6f;
    /// <summary>0 gives a soft falloff all the way, 1 a hard-edged disc or wedge.</summary>
    public float Hardness { get; set; }
    /// <summary>Extra rotation of the beam in degrees, on top of the transform's.</summary>
    public float AngleOffset { get; set; }

    public override bool IsVisible => base.IsVisible && Intensity > 0f && Range > 0f;

    /// <summary>Direction of the beam in world space (degrees); under a mirrored parent the offset is mirrored with it.</summary>
    public float WorldAngle
    {
        get
        {
            var t = Transform;
            if (!t.HasMirroredAncestor && t.LocalScale.X >= 0f && t.LocalScale.Y >= 0f) return t.Rotation + AngleOffset;
            var m = t.LocalToWorld;
            var d = Vector2.TransformNormal(Mathf.Rotate(Vector2.UnitX, AngleOffset), m);
            var angle = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
            return t.Rotation + AngleOffset + Mathf.DeltaAngle(t.Rotation + AngleOffset, angle);
        }
    }

    private static readonly Dictionary<(LightShape, int, int), Texture2D> Cache = new();

    /// <summary>
    /// The light's falloff texture (white, alpha carries the glow): a disc for points, a wedge whose
    /// apex sits at the left-centre edge for cones. Shared per shape, angle and hardness.
    /// </summary>
    public Texture2D FalloffTexture()
    {
        var angle = Shape == LightShape.Cone ? Math.Clamp((int)MathF.Round(ConeAngle), 1, 179) : 0;
        var hard = (int)MathF.Round(Math.Clamp(Hardness, 0f, 1f) * 10f);
        var key = (Shape, angle, hard);
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var tex)) return tex;
            tex = Shape == LightShape.Point ? PointTexture(hard / 10f) : ConeTexture(angle, hard / 10f);
            Cache[key] = tex;
            return tex;
        }
    }

    private static Texture2D PointTexture(float hardness)
    {
        const int size = 128;
        var tex = new Texture2D(size, size, "light_point");
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                tex.SetPixel(x, y, new Color32(255, 255, 255, Alpha(Falloff(d, hardness))));
            }
        return tex;
    }

    private static Texture2D ConeTexture(int angleDeg, float hardness)
    {
        // Length along +X fills the width; the height covers the cone's spread at full length.
        const int w = 256;
        var half = angleDeg * 0.5f * MathF.PI / 180f;
        var h = Math.Max(8, (int)MathF.Ceiling(w * 2f * MathF.Tan(Math.Min(half, 1.2f))));
        h = Math.Min(h, 512);
        var tex = new Texture2D(w, h, "light_cone");
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var px = (x + 0.5f) / w;
                var py = ((y + 0.5f) / h - 0.5f) * h / w;
                var dist = MathF.Sqrt(px * px + py * py);
                var ang = MathF.Abs(MathF.Atan2(py, px));
                var edge = Math.Clamp(1f - ang / half, 0f, 1f);
                var along = Falloff(dist, hardness);
                var across = hardness >= 1f ? (edge > 0f ? 1f : 0f) : MathF.Pow(edge, 0.8f) * (1f - edge * 0.15f);
                // A little extra brightness right at the lamp.
                var core = MathF.Exp(-dist * 9f) * 0.35f * edge;
                tex.SetPixel(x, y, new Color32(255, 255, 255, Alpha(Math.Clamp(along * across + core, 0f, 1f))));
            }
        return tex;
    }

    private static float Falloff(float d, float hardness)
    {
        if (d >= 1f) return 0f;
        if (hardness >= 1f) return 1f;
        var t = Math.Clamp((d - hardness) / (1f - hardness), 0f, 1f);
        var s = 1f - t;
        return s * s * (3f - 2f * s) * s;
    }

    private static byte Alpha(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
