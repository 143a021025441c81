/*
 * Answers ray casts, circle sweeps and point, circle and box overlaps against the physics world,
 * and walks its shapes for the debug draw. A query first applies pending scene changes unless the
 * solver is running, then calls WakeFor for its region, since an on-demand collider may hold no
 * fixtures until something nears it. The broad phase then proposes fixtures, Accepts filters them
 * by collider, trigger setting and layer, and an exact test decides. Scratch lists and ray fields
 * are shared between queries, so one query must finish before the next begins. Results follow the
 * bodies' simulated poses, not the blended ones that interpolated transforms show.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Longest cast: an "endless" ray stops here.</summary>
    public const float MaxCastDistance = 100_000f;

    /// <summary>
    /// Slack for box overlaps, since the distance solver can leave a tiny gap between shapes that
    /// touch. A circle of radius 0.5 whose centre is 0.50005 from the box leaves 0.00005 and still
    /// counts.
    /// </summary>
    private const float ContactTolerance = 1e-4f;

    /// <summary>
    /// Both callbacks are made once in InitQueries and reused, so a query creates no delegate.
    /// </summary>
    private RayCastReportFixtureDelegate _rayReport = null!;
    private QueryReportFixtureDelegate _gatherReport = null!;
    /// <summary>
    /// Refilled by each Gather; callers loop over it directly, so nothing inside such a loop may
    /// call Gather again.
    /// </summary>
    private readonly List<Fixture> _gathered = new();
    private readonly List<RaycastHit2D> _hitScratch = new();
    /// <summary>
    /// A circle of radius 0 at the origin, which the distance solver treats as a point;
    /// CoreDistance places it through the transform.
    /// </summary>
    private readonly DistanceProxy _probe = new(new CircleShape(0f, 0f), 0);
    // Box shapes by half size: a drill or a drone asks for the same box every frame, and making one allocates.
    private readonly Dictionary<Vector2, (PolygonShape Shape, DistanceProxy Proxy)> _boxShapes = new();

    /// <summary>
    /// The key is the exact half size alone: centre and angle come in through the caller's
    /// transform, so one shape serves a box wherever it lies. Both halves must be above zero, which
    /// OverlapBoxCore checks first. The corners run counter-clockwise, the winding that ShapeSink
    /// also gives its polygons.
    /// </summary>
    private (PolygonShape, DistanceProxy) BoxShape(Vector2 half)
    {
        if (_boxShapes.TryGetValue(half, out var known)) return known;
        if (_boxShapes.Count >= 32) _boxShapes.Clear(); // sizes that keep changing: keep the cache small
        var verts = new nkast.Aether.Physics2D.Common.Vertices(4)
        {
            new AVec(-half.X, -half.Y), new AVec(half.X, -half.Y), new AVec(half.X, half.Y), new AVec(-half.X, half.Y),
        };
        var shape = new PolygonShape(verts, 0f);
        var made = (shape, new DistanceProxy(shape, 0));
        _boxShapes[half] = made;
        return made;
    }
    /// <summary>
    /// CastRay sets these fields right before the world's ray cast, because the report callback
    /// receives only the fixture, point, normal and fraction.
    /// </summary>
    private int _rayMask;
    private bool _rayAll;
    private RaycastHit2D _rayBest;
    private Vector2 _rayOrigin, _rayDelta;
    private float _rayLength;

    /// <summary>
    /// Called by the constructor; the delegates are null until then. The gathering callback returns
    /// true so that the search goes on through all touching boxes instead of ending at the first.
    /// </summary>
    private void InitQueries()
    {
        _rayReport = RayReport;
        _gatherReport = f => { _gathered.Add(f); return true; };
    }

    /// <summary>
    /// The collider is only meaningful when this returns true. Liveness is tested before the game
    /// object's layer is read. The layer collision matrix plays no part here, only the query's own
    /// mask.
    /// </summary>
    private bool Accepts(Fixture f, int mask, out Collider2D collider)
    {
        collider = FixtureInfo.ColliderOf(f)!;
        if (collider == null || !collider.IsLive) return false;
        if (f.IsSensor && !QueriesHitTriggers) return false;
        return LayerMask.Contains(mask, collider.GameObject.Layer);
    }

    /// <summary>Fixtures whose broad-phase boxes touch the box (each collider's fixtures may appear several times).</summary>
    private void Gather(Vector2 min, Vector2 max)
    {
        // These are only candidates: a box can touch where the shape does not, so callers still
        // need an exact test. The corners must be ordered, min not above max on either axis; a
        // point query passes the same point twice.
        _gathered.Clear();
        var box = new AABB(ToA(min), ToA(max));
        _world.QueryAABB(_gatherReport, ref box);
    }

    // ---- rays ----

    /// <summary>The nearest collider on the ray within the mask; a ray starting inside one hits it at distance 0.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = LayerMask.Everything)
    {
        // With all false, CastRay adds one hit at most, so the first entry is the answer and an
        // empty list gives the default hit.
        _hitScratch.Clear();
        CastRay(origin, direction, distance, layerMask, all: false, _hitScratch);
        return _hitScratch.Count > 0 ? _hitScratch[0] : default;
    }

    /// <summary>Every collider on the ray, nearest first (one hit per collider); returns the count.</summary>
    public int RaycastAll(Vector2 origin, Vector2 direction, float distance, int layerMask, List<RaycastHit2D> results)
    {
        results.Clear();
        CastRay(origin, direction, distance, layerMask, all: true, results);
        return results.Count;
    }

    /// <summary>
    /// Same hits and order as the list overload, but each call allocates a list and an array; the
    /// array is empty on a miss.
    /// </summary>
    public RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = LayerMask.Everything)
    {
        var list = new List<RaycastHit2D>();
        RaycastAll(origin, direction, distance, layerMask, list);
        return list.ToArray();
    }

    /// <summary>
    /// Works in two passes: colliders that contain the origin are found by a point test and entered
    /// at distance 0, then the world's ray cast finds the surfaces along the way through RayReport.
    /// A nearest-only cast that already has a hit at 0 skips the second pass, as nothing can be
    /// nearer.
    /// </summary>
    private void CastRay(Vector2 origin, Vector2 direction, float distance, int mask, bool all, List<RaycastHit2D> into)
    {
        SyncIfIdle();
        var dir = SafeNormalize(direction);
        // A zero, tiny or non-finite direction and a negative or NaN distance give no hits.
        // Infinity passes and is cut to MaxCastDistance below, which keeps the end point finite.
        if (dir == Vector2.Zero || float.IsNaN(distance) || distance < 0f) return;
        var length = Math.Min(distance, MaxCastDistance);
        WakeFor(origin, origin + dir * length, Vector2.Zero, mask);

        if (QueriesStartInColliders)
        {
            Gather(origin, origin);
            var o = ToA(origin);
            foreach (var f in _gathered)
            {
                // A collider can have several fixtures around the origin, so it is looked up
                // before being added again. In an all-hits cast, this entry also survives the ray
                // pass, because RayReport replaces a hit only with a nearer one.
                if (!Accepts(f, mask, out var c) || !f.TestPoint(ref o) || ContainsCollider(into, c)) continue;
                into.Add(new RaycastHit2D { Collider = c, Point = origin, Centroid = origin, Normal = -dir, Distance = 0f, Fraction = 0f });
                if (!all) return;
            }
        }
        // A ray of length 0 can only hit what contains its origin, and that is settled by now.
        if (length <= 0f) return;

        _rayMask = mask;
        _rayAll = all;
        _rayBest = default;
        _rayOrigin = origin;
        _rayDelta = dir * length;
        _rayLength = length;
        _hitsForRay = into;
        _world.RayCast(_rayReport, ToA(origin), ToA(origin + _rayDelta));
        // The list may belong to the caller, so it is held only while the ray runs.
        _hitsForRay = null;
        if (!all)
        {
            if (_rayBest) into.Add(_rayBest);
            return;
        }
        // Equal distances by collider, not by the order the broad phase reported them in.
        into.Sort(static (a, b) =>
        {
            var order = a.Distance.CompareTo(b.Distance);
            return order != 0 ? order : a.Collider!.id.CompareTo(b.Collider!.id);
        });
    }

    private List<RaycastHit2D>? _hitsForRay;

    /// <summary>
    /// The return value steers the ray cast: -1 ignores this fixture, a fraction shortens the ray
    /// to that point, and 1 lets it run on at full length.
    /// </summary>
    private float RayReport(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (!Accepts(f, _rayMask, out var c)) return -1f;
        // The fraction is of the whole ray, so 0.25 on a ray of length 40 is a distance of 10.
        var hit = new RaycastHit2D
        {
            Collider = c,
            Point = ToN(point),
            Centroid = ToN(point),
            Normal = ToN(normal),
            Fraction = fraction,
            Distance = fraction * _rayLength,
        };
        if (!_rayAll)
        {
            _rayBest = hit;
            return fraction; // clip the ray: only nearer hits follow
        }
        // Fixtures arrive in no order of distance, so a collider's entry is replaced only by a
        // nearer hit: with fixtures at 5 and 3, the entry ends at 3 whichever comes first.
        var list = _hitsForRay!;
        for (var i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i].Collider, c)) continue;
            if (hit.Distance < list[i].Distance) list[i] = hit;
            return 1f;
        }
        list.Add(hit);
        return 1f;
    }

    private static bool ContainsCollider(List<RaycastHit2D> hits, Collider2D c)
    {
        foreach (var h in hits)
            if (ReferenceEquals(h.Collider, c)) return true;
        return false;
    }

    /// <summary>
    /// Returns the zero vector for a length that is zero, tiny, infinite or NaN, and callers test
    /// for that. (3, 4) has length 5 and becomes (0.6, 0.8).
    /// </summary>
    private static Vector2 SafeNormalize(Vector2 v)
    {
        var len = v.Length();
        return len > 1e-12f && float.IsFinite(len) ? v / len : Vector2.Zero;
    }

    // ---- circle casts ----

    /// <summary>The first collider a circle meets when swept along the direction.</summary>
    public RaycastHit2D CircleCast(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = LayerMask.Everything)
    {
        // The sweep collects and sorts hits for all the colliders it meets even though one is
        // wanted, so a single cast costs as much as the list form.
        _hitScratch.Clear();
        SweepCircle(origin, radius, direction, distance, layerMask, _hitScratch);
        return _hitScratch.Count > 0 ? _hitScratch[0] : default;
    }

    /// <summary>
    /// Every collider a swept circle meets, nearest first, written into <paramref name="results"/> (at most its
    /// length); returns how many were written. Allocates nothing.
    /// </summary>
    public int CircleCast(Vector2 origin, float radius, Vector2 direction, float distance, RaycastHit2D[] results, int layerMask = LayerMask.Everything)
    {
        _hitScratch.Clear();
        SweepCircle(origin, radius, direction, distance, layerMask, _hitScratch);
        // The hits are already sorted, so a short array gets the nearest ones: five hits and room
        // for three writes the first three and returns 3.
        var n = Math.Min(results.Length, _hitScratch.Count);
        for (var i = 0; i < n; i++) results[i] = _hitScratch[i];
        // Clears the unused tail, so hits from an earlier call do not linger in a reused array.
        for (var i = n; i < results.Length; i++) results[i] = default;
        return n;
    }

    public int CircleCastAll(Vector2 origin, float radius, Vector2 direction, float distance, int layerMask, List<RaycastHit2D> results)
    {
        results.Clear();
        SweepCircle(origin, radius, direction, distance, layerMask, results);
        return results.Count;
    }

    /// <summary>
    /// Sweeps a circle by conservative advancement: the exact distance to each candidate shape (Aether's GJK) says
    /// how far the circle can surely move before it could touch; repeat until it touches or passes the end.
    /// </summary>
    private void SweepCircle(Vector2 origin, float radius, Vector2 direction, float distance, int mask, List<RaycastHit2D> into)
    {
        SyncIfIdle();
        radius = Math.Max(0f, radius);
        var dir = SafeNormalize(direction);
        if (float.IsNaN(distance) || distance < 0f) return;
        // Unlike a ray, a circle without a direction still tests where it stands: the sweep gets
        // length 0, and the x axis only supplies a unit vector for the fallback normal.
        if (dir == Vector2.Zero) { dir = Vector2.UnitX; distance = 0f; }
        var length = Math.Min(distance, MaxCastDistance);
        var end = origin + dir * length;
        var r = new Vector2(radius);
        WakeFor(origin, end, r, mask);
        // The box covers the whole sweep: from (0, 0) to (10, 0) with radius 1 it spans (-1, -1)
        // to (11, 1).
        Gather(Vector2.Min(origin, end) - r, Vector2.Max(origin, end) + r);
        // The gap that counts as contact is 0.2% of the radius, 0.002 at radius 1, with a floor of
        // 0.0001 that applies up to radius 0.05. Without it the advance would creep through ever
        // smaller steps.
        var tolerance = Math.Max(1e-4f, radius * 0.002f);

        foreach (var f in _gathered)
        {
            if (!Accepts(f, mask, out var c)) continue;
            if (!TimeOfContact(f, origin, radius, dir, length, tolerance, out var travelled, out var point, out var normal)) continue;
            // Travelled is exactly 0 only when the first test already found contact, so this drops
            // circles that start overlapping or within the tolerance.
            if (travelled == 0f && !QueriesStartInColliders) continue;
            var hit = new RaycastHit2D
            {
                Collider = c,
                Point = point,
                Normal = normal,
                Distance = travelled,
                Fraction = length > 0f ? travelled / length : 0f,
                Centroid = origin + dir * travelled,
            };
            // Keeps one hit per collider, chosen by CompareSweepHits, so a collider built from
            // several shapes reports its best one in whatever order they were gathered.
            var known = -1;
            for (var i = 0; i < into.Count; i++)
                if (ReferenceEquals(into[i].Collider, c)) { known = i; break; }
            if (known < 0) into.Add(hit);
            else if (CompareSweepHits(hit, into[known]) < 0) into[known] = hit;
        }
        into.Sort(CompareSweepHitsById);
    }

    /// <summary>
    /// The collider id settles full ties. List.Sort does not keep equal items in order, so without
    /// it tied colliders could swap places.
    /// </summary>
    private static readonly Comparison<RaycastHit2D> CompareSweepHitsById = static (a, b) =>
    {
        var order = CompareSweepHits(a, b);
        return order != 0 ? order : a.Collider!.id.CompareTo(b.Collider!.id);
    };

    /// <summary>
    /// Orders two sweep hits by what they are, never by the order the broad phase handed their shapes over in: that
    /// order follows the tree's layout, which any collider anywhere in the world changes. Nearest first; among hits at
    /// the same distance (a circle that starts overlapping several shapes meets them all at 0) the deeper one, whose
    /// point lies nearest the circle's centre there; then by the point itself.
    /// </summary>
    private static int CompareSweepHits(in RaycastHit2D a, in RaycastHit2D b)
    {
        var order = a.Distance.CompareTo(b.Distance);
        if (order != 0) return order;
        // Squared distances give the same order without a square root. Of two overlaps at distance
        // 0 with points 0.2 and 0.5 from the centre, the one at 0.2 sorts first.
        order = Vector2.DistanceSquared(a.Point, a.Centroid).CompareTo(Vector2.DistanceSquared(b.Point, b.Centroid));
        if (order != 0) return order;
        order = a.Point.X.CompareTo(b.Point.X);
        return order != 0 ? order : a.Point.Y.CompareTo(b.Point.Y);
    }

    /// <summary>
    /// Moves the circle by the current gap until that is within the tolerance; the gap is the least
    /// distance to the shape, so a step cannot jump over it. For radius 1 moving along x from 0
    /// towards a polygon face at x = 10, the first gap is 10 - 1 = 9; at 9 the gap is 0, giving
    /// travelled 9, point (10, 0) and normal (-1, 0).
    /// </summary>
    private bool TimeOfContact(Fixture f, Vector2 origin, float radius, Vector2 dir, float length, float tolerance,
        out float travelled, out Vector2 point, out Vector2 normal)
    {
        // CoreDistance measures to a circle's centre, so its radius is taken off separately; a
        // polygon has nothing to take off.
        var shapeRadius = f.Shape is CircleShape cs ? cs.Radius : 0f;
        var t = 0f;
        point = default;
        normal = -dir;
        // Allows 64 tests at most; a sweep that has neither made contact nor passed the end by
        // then is reported as a miss.
        for (var iter = 0; iter < 64; iter++)
        {
            var centre = origin + dir * t;
            var d = CoreDistance(f, centre, out var onShape);
            var gap = d - shapeRadius - radius;
            if (gap <= tolerance)
            {
                travelled = t;
                // With the centre on or inside the core there is no direction to divide out, so
                // the normal stays opposite to the motion and the point is the circle's centre.
                if (d > 1e-6f)
                {
                    var n = (centre - onShape) / d;
                    normal = n;
                    point = onShape + n * shapeRadius;
                }
                else point = centre; // started overlapping its core
                if (t == 0f && gap < 0f && d > 1e-6f) point = onShape + normal * shapeRadius;
                return true;
            }
            // The gap exceeds the tolerance here, so each step makes real progress. A position
            // exactly at the end is still tested.
            t += gap;
            if (t > length) break;
        }
        travelled = 0f;
        return false;
    }

    /// <summary>Distance from a point to a fixture's core shape (a circle's centre, a polygon's outline), 0 inside a polygon.</summary>
    private float CoreDistance(Fixture f, Vector2 point, out Vector2 closest)
    {
        // Radii are left out, so callers subtract a circle's own: from (0, 0) to a circle of
        // radius 2 at (5, 0) this returns 5, not 3. The fixture's Tag must hold its FixtureInfo,
        // whose proxy is reused here.
        var input = new DistanceInput
        {
            ProxyA = _probe,
            ProxyB = ((FixtureInfo)f.Tag).Proxy,
            TransformA = new ATransform(ToA(point), 0f),
            UseRadii = false,
        };
        f.Body.GetTransform(out input.TransformB);
        var cache = new SimplexCache();
        Distance.ComputeDistance(out var output, out cache, input);
        closest = ToN(output.PointB);
        return output.Distance;
    }

    /// <summary>Distance from a point to a fixture's surface (0 inside) and the nearest surface point.</summary>
    internal static float PointDistance(Fixture f, Vector2 point, out Vector2 closest)
    {
        // Reads the fixture's pose as it stands, without catching up with the scene first. A
        // fixture with no collider or world gives 0 and the point itself, the same answer as for a
        // point inside.
        var world = FixtureInfo.ColliderOf(f)?.world;
        if (world == null) { closest = point; return 0f; }
        var d = world.CoreDistance(f, point, out closest);
        if (f.Shape is CircleShape cs)
        {
            var gap = d - cs.Radius;
            if (gap <= 0f) { closest = point; return 0f; }
            // Moves from the circle's centre out to its surface: for radius 2 at (5, 0) seen from
            // (0, 0), d is 5, the gap 3 and the closest point (3, 0).
            closest += (point - closest) / d * cs.Radius;
            return gap;
        }
        if (d <= 1e-6f) closest = point;
        return d;
    }

    // ---- overlaps ----

    /// <summary>A collider containing the point, or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = LayerMask.Everything)
    {
        SyncIfIdle();
        WakeFor(point, point, Vector2.Zero, layerMask);
        Gather(point, point);
        var p = ToA(point);
        // Returns the first match in the order the broad phase gave, so where several colliders
        // overlap, the choice carries no meaning.
        foreach (var f in _gathered)
            if (Accepts(f, layerMask, out var c) && f.TestPoint(ref p)) return c;
        return null;
    }

    public int OverlapPointAll(Vector2 point, List<Collider2D> results, int layerMask = LayerMask.Everything)
    {
        results.Clear();
        SyncIfIdle();
        WakeFor(point, point, Vector2.Zero, layerMask);
        Gather(point, point);
        var p = ToA(point);
        foreach (var f in _gathered)
            if (Accepts(f, layerMask, out var c) && !results.Contains(c) && f.TestPoint(ref p)) results.Add(c);
        return results.Count;
    }

    /// <summary>A collider overlapping the circle, or null.</summary>
    public Collider2D? OverlapCircle(Vector2 centre, float radius, int layerMask = LayerMask.Everything)
    {
        _overlapScratch.Clear();
        OverlapCircleCore(centre, radius, layerMask, _overlapScratch, first: true);
        return _overlapScratch.Count > 0 ? _overlapScratch[0] : null;
    }

    public int OverlapCircleAll(Vector2 centre, float radius, List<Collider2D> results, int layerMask = LayerMask.Everything)
    {
        results.Clear();
        OverlapCircleCore(centre, radius, layerMask, results, first: false);
        return results.Count;
    }

    /// <summary>
    /// Shared by OverlapCircle and OverlapBox, which clear it first and read at most one entry.
    /// </summary>
    private readonly List<Collider2D> _overlapScratch = new();

    private void OverlapCircleCore(Vector2 centre, float radius, int mask, List<Collider2D> into, bool first)
    {
        SyncIfIdle();
        radius = Math.Max(0f, radius);
        var r = new Vector2(radius);
        WakeFor(centre, centre, r, mask);
        Gather(centre - r, centre + r);
        foreach (var f in _gathered)
        {
            if (!Accepts(f, mask, out var c) || into.Contains(c)) continue;
            var shapeRadius = f.Shape is CircleShape cs ? cs.Radius : 0f;
            // Touching counts as overlapping: a query of radius 1 and a circle collider of radius
            // 2 with centres 3 apart give 3 - 2 = 1, which is not above 1.
            if (CoreDistance(f, centre, out _) - shapeRadius > radius) continue;
            into.Add(c);
            if (first) return;
        }
    }

    /// <summary>A collider overlapping the box (centre, full size, angle in degrees), or null.</summary>
    public Collider2D? OverlapBox(Vector2 centre, Vector2 size, float angle, int layerMask = LayerMask.Everything)
    {
        _overlapScratch.Clear();
        OverlapBoxCore(centre, size, angle, layerMask, _overlapScratch, first: true);
        return _overlapScratch.Count > 0 ? _overlapScratch[0] : null;
    }

    public int OverlapBoxAll(Vector2 centre, Vector2 size, float angle, List<Collider2D> results, int layerMask = LayerMask.Everything)
    {
        results.Clear();
        OverlapBoxCore(centre, size, angle, layerMask, results, first: false);
        return results.Count;
    }

    private void OverlapBoxCore(Vector2 centre, Vector2 size, float angle, int mask, List<Collider2D> into, bool first)
    {
        SyncIfIdle();
        // The sign of the size is ignored, so (-2, 4) gives halves (1, 2). A box with a zero side
        // has no area to make a polygon from and finds nothing.
        var h = Vector2.Abs(size) * 0.5f;
        if (h.X <= 0f || h.Y <= 0f) return;
        var (boxShape, boxProxy) = BoxShape(h);
        var xf = new ATransform(ToA(centre), angle * Mathf.Deg2Rad);
        // The search needs the bounds of the turned box: 2 by 2 at 45 degrees reaches about 1.41
        // from its centre, not 1.
        boxShape.ComputeAABB(out var box, ref xf, 0);
        WakeFor(centre, centre, (ToN(box.UpperBound) - ToN(box.LowerBound)) * 0.5f, mask);
        Gather(ToN(box.LowerBound), ToN(box.UpperBound));
        foreach (var f in _gathered)
        {
            if (!Accepts(f, mask, out var c) || into.Contains(c)) continue;
            var input = new DistanceInput
            {
                ProxyA = boxProxy,
                ProxyB = ((FixtureInfo)f.Tag).Proxy,
                TransformA = xf,
                UseRadii = false,
            };
            f.Body.GetTransform(out input.TransformB);
            Distance.ComputeDistance(out var output, out _, input);
            var shapeRadius = f.Shape is CircleShape cs ? cs.Radius : 0f;
            if (output.Distance - shapeRadius > ContactTolerance) continue;
            into.Add(c);
            if (first) return;
        }
    }
}

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Walks every live collider's shapes in world space (for the debug draw): polygons as their outline, circles as
    /// centre and radius.
    /// </summary>
    internal void VisitShapes(Action<Collider2D, Vector2[]> polygon, Action<Collider2D, Vector2, float> circle)
    {
        SyncIfIdle();
        foreach (var c in _colliders)
        {
            if (!c.IsLive) continue;
            // The shapes were built in body space with scale and offset already applied, so the
            // body's transform alone places them. An on-demand collider without fixtures draws
            // nothing.
            c.hostBody!.GetTransform(out var xf);
            foreach (var f in c.fixtures)
            {
                switch (f.Shape)
                {
                    case CircleShape cs:
                        circle(c, ToN(ATransform.Multiply(cs.Position, ref xf)), cs.Radius);
                        break;
                    case PolygonShape ps:
                        // Each polygon gets a new array, so the callback may keep it, at the cost
                        // of an allocation per shape.
                        var pts = new Vector2[ps.Vertices.Count];
                        for (var i = 0; i < pts.Length; i++) pts[i] = ToN(ATransform.Multiply(ps.Vertices[i], ref xf));
                        polygon(c, pts);
                        break;
                }
            }
        }
    }
}
