using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Engine.Physics;

/// <summary>
/// A collision shape on its object's layer. It joins the nearest <see cref="Rigidbody2D"/> on its object or its
/// ancestors (with its offset relative to that body, so it moves and turns with it); without one it gets a static
/// body of its own that follows its transform. Shapes are rebuilt before the next step or query after a change,
/// never inside a step.
/// </summary>
public abstract class Collider2D : Behaviour
{
    private static int s_nextId;

    private bool _isTrigger;
    private Vector2 _offset;
    private float _density = 1f;
    private float _friction = 0.4f;
    private float _bounciness;

    internal readonly int id = Interlocked.Increment(ref s_nextId);
    internal readonly List<Fixture> fixtures = new();
    internal PhysicsWorld? world;
    /// <summary>The Aether body the fixtures are on (the rigid body's, or the implicit static one).</summary>
    internal Body? hostBody;
    internal Rigidbody2D? hostRigidbody;
    /// <summary>Set when this collider owns its own static body.</summary>
    internal bool ownsHostBody;
    internal bool registered;
    internal bool shapeDirty;
    internal long syncedVersion = -1;
    internal Matrix3x2 toBody;
    /// <summary>Where it sits on its body's <see cref="Rigidbody2D.attached"/> list, or −1 when on none.</summary>
    internal int attachedSlot = -1;
    internal Vector3 syncedScale;

    // Shapes on demand (the ground's tiles): the fixtures exist only while something could touch them.
    private bool _onDemand;
    /// <summary>True while the fixtures of an on-demand collider exist in the solver.</summary>
    internal bool demandActive;
    /// <summary>Whether the shapes cover any area; <see cref="demandMin"/>/<see cref="demandMax"/> box them in body space.</summary>
    internal bool demandHasShape;
    internal Vector2 demandMin, demandMax;
    /// <summary>Last step something wanted the fixtures (a body nearby, a query), and the last one with a contact.</summary>
    internal long demandWantedStep, demandContactStep;
    internal bool demandListed;
    /// <summary>Where the query index files it: its body and its inclusive range of cells in that body's space.</summary>
    internal Body? demandIndexBody;
    internal int demandCellX0, demandCellY0, demandCellX1, demandCellY1;
    internal long demandQueryMark;

    /// <summary>Triggers report overlaps (OnTrigger*) and push nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; MarkShapeDirty(); }
    }

    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { if (_offset == value) return; _offset = value; MarkShapeDirty(); }
    }

    public float Density
    {
        get => _density;
        set { _density = Math.Max(0f, value); MarkShapeDirty(); }
    }

    public float Friction
    {
        get => _friction;
        set { _friction = Math.Max(0f, value); MarkShapeDirty(); }
    }

    public float Bounciness
    {
        get => _bounciness;
        set { _bounciness = Math.Clamp(value, 0f, 1f); MarkShapeDirty(); }
    }

    /// <summary>
    /// When set, and the collider is not on a dynamic body, its fixtures exist only while a dynamic body, a trigger
    /// that needs its contacts or a query comes near it (the world adds and removes them before the step or the query,
    /// never inside the step). Contacts, casts and overlaps see the same shapes as without it.
    /// </summary>
    internal bool OnDemand
    {
        get => _onDemand;
        set { if (_onDemand == value) return; _onDemand = value; MarkShapeDirty(); }
    }

    /// <summary>The body this collider moves with, or null for a collider without one.</summary>
    public Rigidbody2D? AttachedRigidbody
    {
        get
        {
            world?.SyncIfIdle();
            return hostRigidbody is { } rb && rb ? rb : null;
        }
    }

    /// <summary>The layer of the collider's object.</summary>
    public int Layer => GameObject.Layer;

    /// <summary>True while it takes part in contacts and queries.</summary>
    internal bool IsLive => registered && !IsDestroyed && hostBody != null && hostBody.Enabled;

    /// <summary>World-space box around the shape (empty at the object's position when it has no shape).</summary>
    public Bounds2D Bounds
    {
        get
        {
            world?.SyncFor(this);
            world?.Materialize(this);
            if (!IsLive || fixtures.Count == 0)
            {
                var p = Transform.Position.XY();
                return new Bounds2D(p, p);
            }
            hostBody!.GetTransform(out var xf);
            var first = true;
            var box = default(Bounds2D);
            foreach (var f in fixtures)
            {
                f.Shape.ComputeAABB(out var aabb, ref xf, 0);
                // Polygons carry a thin collision skin: the bounds are those of the outline itself.
                var skin = f.Shape is PolygonShape ? new Vector2(f.Shape.Radius) : Vector2.Zero;
                var b = new Bounds2D(PhysicsWorld.ToN(aabb.LowerBound) + skin, PhysicsWorld.ToN(aabb.UpperBound) - skin);
                box = first ? b : box.Encapsulate(b);
                first = false;
            }
            return box;
        }
    }

    /// <summary>Whether the world point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        world?.SyncFor(this);
        world?.Materialize(this);
        if (!IsLive) return false;
        var p = PhysicsWorld.ToA(point);
        foreach (var f in fixtures)
            if (f.TestPoint(ref p)) return true;
        return false;
    }

    /// <summary>The point of the shape nearest to a world point (the point itself when it lies inside).</summary>
    public Vector2 ClosestPoint(Vector2 point)
    {
        world?.SyncFor(this);
        world?.Materialize(this);
        if (!IsLive || fixtures.Count == 0) return point;
        var best = point;
        var bestDist = float.PositiveInfinity;
        foreach (var f in fixtures)
        {
            var d = PhysicsWorld.PointDistance(f, point, out var closest);
            if (d <= 0f) return point;
            if (d < bestDist) { bestDist = d; best = closest; }
        }
        return best;
    }

    /// <summary>Distance from a world point to the shape (0 inside).</summary>
    public float Distance(Vector2 point) => Vector2.Distance(point, ClosestPoint(point));

    internal void MarkShapeDirty()
    {
        shapeDirty = true;
        if (registered) world?.MarkDirty(this);
    }

    protected override void OnEnable() => EngineRuntime.Require().GetModule<PhysicsWorld>().Register(this);
    protected override void OnDisable() => world?.Unregister(this);

    /// <summary>Adds this collider's shapes, mapped by <paramref name="toBody"/> from local to body space.</summary>
    internal abstract void BuildShapes(in Matrix3x2 toBody, PhysicsWorld.ShapeSink sink);

    internal void ConfigureFixture(Fixture f)
    {
        f.IsSensor = _isTrigger;
        f.Friction = _friction;
        f.Restitution = _bounciness;
        f.Tag = new FixtureInfo(this, f.Shape);
    }

    internal float ShapeDensity => _density;
}

/// <summary>What a fixture belongs to, plus its shape's distance proxy (built once: making one allocates).</summary>
internal sealed class FixtureInfo
{
    public readonly Collider2D Collider;
    public readonly DistanceProxy Proxy;
    /// <summary>Radius around the core shape: a circle's radius, 0 for polygons (queries ignore their skin).</summary>
    public readonly float CoreRadius;

    public FixtureInfo(Collider2D collider, Shape shape)
    {
        Collider = collider;
        Proxy = new DistanceProxy(shape, 0);
        CoreRadius = shape is CircleShape c ? c.Radius : 0f;
    }

    public static Collider2D? ColliderOf(Fixture? f) => (f?.Tag as FixtureInfo)?.Collider;
}

/// <summary>A circle of <see cref="Radius"/> (scaled by the larger of the object's scales).</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = Math.Max(0f, value); MarkShapeDirty(); }
    }

    internal override void BuildShapes(in Matrix3x2 toBody, PhysicsWorld.ShapeSink sink)
    {
        var scale = MathF.Max(new Vector2(toBody.M11, toBody.M12).Length(), new Vector2(toBody.M21, toBody.M22).Length());
        var r = _radius * scale;
        if (r <= 1e-5f) return;
        sink.AddCircle(Vector2.Transform(Offset, toBody), r, ShapeDensity);
    }
}

/// <summary>A box of <see cref="Size"/> centred on the offset, turned with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set { if (_size == value) return; _size = Vector2.Abs(value); MarkShapeDirty(); }
    }

    internal override void BuildShapes(in Matrix3x2 toBody, PhysicsWorld.ShapeSink sink)
    {
        if (_size.X <= 1e-5f || _size.Y <= 1e-5f) return;
        var h = _size * 0.5f;
        var o = Offset;
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = o + new Vector2(-h.X, -h.Y);
        corners[1] = o + new Vector2(h.X, -h.Y);
        corners[2] = o + new Vector2(h.X, h.Y);
        corners[3] = o + new Vector2(-h.X, h.Y);
        sink.AddPolygon(corners, toBody, ShapeDensity);
    }
}

/// <summary>
/// One or more convex paths (3 to <see cref="MaxPathVertices"/> vertices each, either winding) in the object's
/// local space. Replace them all at once with <see cref="SetPaths"/>, or with <see cref="ClearPaths"/> followed by
/// <see cref="AddPath"/>: either way the fixtures are rebuilt once, before the next step or query.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    /// <summary>Most vertices per path (the physics engine's limit).</summary>
    public static int MaxPathVertices => nkast.Aether.Physics2D.Settings.MaxPolygonVertices;

    private readonly List<Vector2> _points = new();
    private readonly List<int> _starts = new();

    public int PathCount => _starts.Count;

    /// <summary>Total number of vertices over all paths.</summary>
    public int TotalPointCount => _points.Count;

    public ReadOnlySpan<Vector2> GetPathSpan(int index)
    {
        var (start, count) = Range(index);
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_points).Slice(start, count);
    }

    public Vector2[] GetPath(int index) => GetPathSpan(index).ToArray();

    /// <summary>Removes every path (the rebuild happens once, later).</summary>
    public void ClearPaths()
    {
        if (_starts.Count == 0) return;
        _points.Clear();
        _starts.Clear();
        MarkShapeDirty();
    }

    /// <summary>Appends one convex path.</summary>
    public void AddPath(ReadOnlySpan<Vector2> path)
    {
        Validate(path);
        _starts.Add(_points.Count);
        foreach (var p in path) _points.Add(p);
        MarkShapeDirty();
    }

    /// <summary>Replaces every path with these.</summary>
    public void SetPaths(IReadOnlyList<Vector2[]> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        foreach (var p in paths) Validate(p);
        _points.Clear();
        _starts.Clear();
        foreach (var p in paths)
        {
            _starts.Add(_points.Count);
            _points.AddRange(p);
        }
        MarkShapeDirty();
    }

    /// <summary>
    /// Replaces every path with these: <paramref name="points"/> holds them one after another, path i with
    /// <paramref name="pathLengths"/>[i] vertices. The same as clearing and adding each, with one rebuild.
    /// </summary>
    public void SetPaths(ReadOnlySpan<Vector2> points, ReadOnlySpan<int> pathLengths)
    {
        var total = 0;
        foreach (var n in pathLengths)
        {
            if (n < 3 || n > MaxPathVertices)
                throw new ArgumentException($"A path needs 3 to {MaxPathVertices} vertices, not {n}.", nameof(pathLengths));
            total += n;
        }
        if (total != points.Length) throw new ArgumentException($"The paths hold {total} vertices, not {points.Length}.", nameof(points));
        foreach (var p in points)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new ArgumentException("A path vertex is not a finite number.", nameof(points));
        if (pathLengths.Length == 0 && _starts.Count == 0) return;
        _points.Clear();
        _starts.Clear();
        var start = 0;
        foreach (var n in pathLengths)
        {
            _starts.Add(start);
            start += n;
        }
        _points.AddRange(points);
        MarkShapeDirty();
    }

    /// <summary>Replaces one path.</summary>
    public void SetPath(int index, ReadOnlySpan<Vector2> path)
    {
        Validate(path);
        if (index == _starts.Count) { AddPath(path); return; }
        var (start, count) = Range(index);
        _points.RemoveRange(start, count);
        for (var i = 0; i < path.Length; i++) _points.Insert(start + i, path[i]);
        var delta = path.Length - count;
        for (var i = index + 1; i < _starts.Count; i++) _starts[i] += delta;
        MarkShapeDirty();
    }

    private (int Start, int Count) Range(int index)
    {
        if ((uint)index >= (uint)_starts.Count) throw new ArgumentOutOfRangeException(nameof(index));
        var start = _starts[index];
        var end = index + 1 < _starts.Count ? _starts[index + 1] : _points.Count;
        return (start, end - start);
    }

    private static void Validate(ReadOnlySpan<Vector2> path)
    {
        if (path.Length < 3 || path.Length > MaxPathVertices)
            throw new ArgumentException($"A path needs 3 to {MaxPathVertices} vertices, not {path.Length}.", nameof(path));
        foreach (var p in path)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new ArgumentException("A path vertex is not a finite number.", nameof(path));
    }

    internal override void BuildShapes(in Matrix3x2 toBody, PhysicsWorld.ShapeSink sink)
    {
        var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_points);
        Span<Vector2> buffer = stackalloc Vector2[MaxPathVertices];
        var o = Offset;
        for (var i = 0; i < _starts.Count; i++)
        {
            var (start, count) = Range(i);
            var path = buffer[..count];
            for (var k = 0; k < count; k++) path[k] = all[start + k] + o;
            sink.AddPolygon(path, toBody, ShapeDensity);
        }
    }
}
