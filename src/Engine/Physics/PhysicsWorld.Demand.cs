using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics;

/// <summary>
/// Colliders with shapes on demand (<see cref="Collider2D.OnDemand"/>, the ground's tiles). Aether works through
/// every fixture of a moving body each step, so the turning ground only hands it the tiles something could touch:
/// each on-demand collider keeps a box of its shapes in its body's space, and its fixtures exist while that box,
/// carried through the body's current pose, comes near a dynamic body or a trigger that is not dynamic (those need
/// the ground's contacts too), or while a query reaches it. Fixtures are added and removed only before a step or a
/// query, never inside the step; a collider with a contact keeps its fixtures, and one that is no longer wanted
/// loses them only after <see cref="DemandHoldSteps"/> steps away from everything.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Room around a body, in world units, beyond what it and the ground move in the look-ahead.</summary>
    internal const float DemandMargin = 0.5f;

    /// <summary>Steps of motion (of the body and of the turning ground) the room around a body covers.</summary>
    internal const float DemandLookAheadSteps = 4f;

    /// <summary>A collider is let go only once this much further from every body than it must be to be wanted.</summary>
    internal const float DemandReleaseMargin = 1f;

    /// <summary>Steps a collider keeps its fixtures after it was last wanted or touched.</summary>
    internal const int DemandHoldSteps = 25;

    private readonly List<Collider2D> _demand = new();
    private readonly List<(Body Body, Vector2 Min, Vector2 Max, int Layers)> _interest = new();
    // Per step, the interests that may touch a layer (by the layer collision matrix), made on first need.
    private readonly List<(Body Body, Vector2 Min, Vector2 Max, int Layers)>?[] _interestByLayer = new List<(Body, Vector2, Vector2, int)>?[32];
    private int _interestLayersBuilt;

    /// <summary>Fixtures the solver holds now (for the benchmark and tests).</summary>
    public int FixtureCount => _broadPhase.ProxyCount;

    /// <summary>Boxes an on-demand collider's shapes in its body's space (its fixtures are left as they are).</summary>
    private void Measure(Collider2D c)
    {
        if (!c.demandListed)
        {
            c.demandListed = true;
            c.demandWantedStep = StepCount;
            _demand.Add(c);
        }
        _sink.BeginMeasure(c);
        try { c.BuildShapes(c.toBody, _sink); }
        catch (Exception e) { _rt?.Logger.Error($"PhysicsWorld: building the shapes of '{c.Name}' threw: {e}"); }
        finally { _sink.Begin(c); }
        Index(c);
    }

    private void Unlist(Collider2D c)
    {
        c.demandListed = false;
        _demand.Remove(c);
        Unindex(c);
    }

    // ---- the query index ----
    // A query (ray, cast, overlap) must find the on-demand colliders it reaches without looking at all of them (the
    // ground has hundreds): each collider's box is filed in a grid of its body's space, where the tiles never move,
    // and a query looks only in the cells its path covers, brought into that space.

    /// <summary>Cell size of the query index, in body units (a ground tile).</summary>
    private const float DemandCellSize = 1f;

    private sealed class DemandGrid
    {
        public readonly Dictionary<long, List<Collider2D>> Cells = new();
        public int Count;
        /// <summary>The largest diagonal of a filed box: how far its world box can reach past its cells.</summary>
        public float Widest;
    }

    private readonly Dictionary<Body, DemandGrid> _demandGrids = new();
    private long _queryMark;

    private static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v / DemandCellSize, -1e6f, 1e6f));

    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    private void Index(Collider2D c)
    {
        Unindex(c);
        if (!c.demandHasShape || c.hostBody is not { } body) return;
        if (!_demandGrids.TryGetValue(body, out var grid)) _demandGrids[body] = grid = new DemandGrid();
        c.demandIndexBody = body;
        (c.demandCellX0, c.demandCellY0) = (Cell(c.demandMin.X), Cell(c.demandMin.Y));
        (c.demandCellX1, c.demandCellY1) = (Cell(c.demandMax.X), Cell(c.demandMax.Y));
        grid.Widest = MathF.Max(grid.Widest, (c.demandMax - c.demandMin).Length());
        for (var x = c.demandCellX0; x <= c.demandCellX1; x++)
            for (var y = c.demandCellY0; y <= c.demandCellY1; y++)
            {
                if (!grid.Cells.TryGetValue(Key(x, y), out var list)) grid.Cells[Key(x, y)] = list = new List<Collider2D>();
                list.Add(c);
            }
        grid.Count++;
    }

    private void Unindex(Collider2D c)
    {
        if (c.demandIndexBody is not { } body) return;
        c.demandIndexBody = null;
        if (!_demandGrids.TryGetValue(body, out var grid)) return;
        for (var x = c.demandCellX0; x <= c.demandCellX1; x++)
            for (var y = c.demandCellY0; y <= c.demandCellY1; y++)
                if (grid.Cells.TryGetValue(Key(x, y), out var list)) list.Remove(c);
        if (--grid.Count <= 0) _demandGrids.Remove(body);
    }

    private void Activate(Collider2D c)
    {
        c.demandActive = true;
        if (c.shapeDirty || c.hostBody == null) return; // the pending rebuild makes them
        _sink.Begin(c);
        try { c.BuildShapes(c.toBody, _sink); }
        catch (Exception e) { _rt?.Logger.Error($"PhysicsWorld: building the shapes of '{c.Name}' threw: {e}"); }
    }

    private static void Deactivate(Collider2D c)
    {
        c.demandActive = false;
        foreach (var f in c.fixtures)
            if (f.Body is { } b) b.Remove(f);
        c.fixtures.Clear();
    }

    /// <summary>Makes sure an on-demand collider has its fixtures now (its own bounds, point and distance tests).</summary>
    internal void Materialize(Collider2D c)
    {
        if (!c.demandListed || _stepping || _disposed) return;
        c.demandWantedStep = StepCount;
        if (!c.demandActive && c.demandHasShape && c.IsLive) Activate(c);
    }

    /// <summary>World box of an on-demand collider's shapes through its body's current pose.</summary>
    private static void WorldBox(Collider2D c, out Vector2 min, out Vector2 max, out Vector2 centreFromBody)
    {
        c.hostBody!.GetTransform(out var xf);
        var centre = (c.demandMin + c.demandMax) * 0.5f;
        var half = (c.demandMax - c.demandMin) * 0.5f;
        var axis = ATransform.Multiply(new AVec(1f, 0f), ref xf) - xf.p;
        var cos = axis.X;
        var sin = axis.Y;
        var turned = new Vector2(cos * centre.X - sin * centre.Y, sin * centre.X + cos * centre.Y);
        var reach = new Vector2(MathF.Abs(cos) * half.X + MathF.Abs(sin) * half.Y, MathF.Abs(sin) * half.X + MathF.Abs(cos) * half.Y);
        var at = new Vector2(xf.p.X, xf.p.Y) + turned;
        min = at - reach;
        max = at + reach;
        centreFromBody = turned + reach;
    }

    /// <summary>Before a step: gives fixtures to the on-demand colliders near a body and takes them from the rest.</summary>
    private void UpdateDemand(float dt)
    {
        if (_demand.Count == 0) return;
        CollectInterest(dt);
        var release = new Vector2(DemandReleaseMargin);
        foreach (var c in _demand)
        {
            if (!c.IsLive || !c.demandHasShape)
            {
                if (c.demandActive && c.fixtures.Count > 0 && !c.IsLive) Deactivate(c);
                continue;
            }
            var body = c.hostBody!;
            WorldBox(c, out var min, out var max, out var arm);
            // The ground moves too: widen the box by what its far corner travels in the look-ahead.
            var sweep = (body.LinearVelocity.Length() + MathF.Abs(body.AngularVelocity) * arm.Length()) * dt * DemandLookAheadSteps;
            min -= new Vector2(sweep);
            max += new Vector2(sweep);
            var wanted = false;
            var near = false;
            foreach (var (other, imin, imax, _) in InterestIn(c.GameObject.Layer))
            {
                if (ReferenceEquals(other, body)) continue;
                if (Overlaps(min, max, imin, imax)) { wanted = true; break; }
                if (!near && Overlaps(min - release, max + release, imin, imax)) near = true;
            }
            if (wanted || near) c.demandWantedStep = StepCount;
            if (wanted)
            {
                if (!c.demandActive) Activate(c);
            }
            else if (c.demandActive && StepCount - c.demandWantedStep > DemandHoldSteps && StepCount - c.demandContactStep > DemandHoldSteps)
                Deactivate(c);
        }
        _interest.Clear();
        _interestLayersBuilt = 0;
    }

    /// <summary>
    /// The interests whose layers make contacts with <paramref name="layer"/>: a trigger whose layer ignores the
    /// ground (pickups floating above it) never wakes the ground's tiles, and costs them nothing to pass over.
    /// </summary>
    private List<(Body Body, Vector2 Min, Vector2 Max, int Layers)> InterestIn(int layer)
    {
        layer &= 31;
        var list = _interestByLayer[layer] ??= new List<(Body, Vector2, Vector2, int)>();
        if ((_interestLayersBuilt & (1 << layer)) != 0) return list;
        list.Clear();
        foreach (var entry in _interest)
            if ((entry.Layers & (1 << layer)) != 0) list.Add(entry);
        _interestLayersBuilt |= 1 << layer;
        return list;
    }

    /// <summary>
    /// The boxes that want the ground near them: dynamic bodies, and triggers that are not dynamic and have someone to
    /// tell (a behaviour with a trigger hook on the trigger's object or its body's). A trigger nothing listens to (an
    /// area the game only reads the bounds of) would keep the carved ground under it in the solver for nothing.
    /// </summary>
    private void CollectInterest(float dt)
    {
        _interest.Clear();
        _interestLayersBuilt = 0;
        foreach (var rb in _bodies)
        {
            var b = rb.body;
            if (b is not { Enabled: true, BodyType: BodyType.Dynamic }) continue;
            AddInterest(b, b.FixtureList, dt, onlyTriggers: false);
        }
        foreach (var c in _colliders)
        {
            if (!c.IsTrigger || c.demandListed || !c.IsLive || c.fixtures.Count == 0) continue;
            var b = c.hostBody!;
            if (b.BodyType == BodyType.Dynamic) continue; // already in with its body
            if (!HasTriggerListener(c)) continue;
            AddInterest(b, c.fixtures, dt, onlyTriggers: true);
        }
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> TriggerHookTypes = new();

    /// <summary>Whether an enabled behaviour of the trigger's object, or of its body's object, hears trigger events.</summary>
    private static bool HasTriggerListener(Collider2D c)
    {
        var go = c.GameObjectOrNull;
        if (go == null) return false;
        if (Listens(go)) return true;
        var bodyObject = c.hostRigidbody?.GameObjectOrNull;
        return bodyObject != null && !ReferenceEquals(bodyObject, go) && Listens(bodyObject);

        static bool Listens(GameObject go)
        {
            var components = go.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Behaviour b && b.IsActiveAndEnabled && HasTriggerHook(b.GetType())) return true;
            return false;
        }
    }

    private static bool HasTriggerHook(Type type) => TriggerHookTypes.GetOrAdd(type, static t =>
    {
        foreach (var name in new[] { "OnTriggerEnter2D", "OnTriggerStay2D", "OnTriggerExit2D" })
        {
            var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, new[] { typeof(Collider2D) });
            if (m != null && m.DeclaringType != typeof(Behaviour)) return true;
        }
        return false;
    });

    // Boxes of one body's fixtures, one per set of layers they meet (most bodies have one or two).
    private readonly List<(int Layers, Vector2 Min, Vector2 Max)> _bodyBoxes = new();

    /// <summary>
    /// One interest per set of layers the body's fixtures meet: a wide trigger of a boat that meets only pickups
    /// widens no box that wakes the ground.
    /// </summary>
    private void AddInterest(Body b, IList<Fixture> fixtures, float dt, bool onlyTriggers)
    {
        b.GetTransform(out var xf);
        _bodyBoxes.Clear();
        for (var j = 0; j < fixtures.Count; j++) // by index: walking an interface would allocate every step
        {
            var f = fixtures[j];
            if (onlyTriggers && !f.IsSensor) continue;
            var collider = FixtureInfo.ColliderOf(f);
            if (collider is { demandListed: true }) continue;
            var layers = collider != null ? GetLayerCollisionMask(collider.Layer) : LayerMask.Everything;
            f.Shape.ComputeAABB(out var box, ref xf, 0);
            var lo = ToN(box.LowerBound);
            var hi = ToN(box.UpperBound);
            var i = 0;
            while (i < _bodyBoxes.Count && _bodyBoxes[i].Layers != layers) i++;
            if (i == _bodyBoxes.Count) _bodyBoxes.Add((layers, lo, hi));
            else _bodyBoxes[i] = (layers, Vector2.Min(_bodyBoxes[i].Min, lo), Vector2.Max(_bodyBoxes[i].Max, hi));
        }
        for (var k = 0; k < _bodyBoxes.Count; k++)
        {
            var (layers, min, max) = _bodyBoxes[k];
            var arm = (max - min).Length() * 0.5f;
            var room = DemandMargin + (b.LinearVelocity.Length() + MathF.Abs(b.AngularVelocity) * arm) * dt * DemandLookAheadSteps;
            _interest.Add((b, min - new Vector2(room), max + new Vector2(room), layers));
        }
        _bodyBoxes.Clear();
    }

    private static bool Overlaps(Vector2 aMin, Vector2 aMax, Vector2 bMin, Vector2 bMax) =>
        aMin.X <= bMax.X && bMin.X <= aMax.X && aMin.Y <= bMax.Y && bMin.Y <= aMax.Y;

    /// <summary>After a step: a collider in a contact keeps its fixtures.</summary>
    private void NoteDemandContacts()
    {
        if (_demand.Count == 0) return;
        foreach (var p in _current.Values)
        {
            if (p.A.demandListed) p.A.demandContactStep = StepCount;
            if (p.B.demandListed) p.B.demandContactStep = StepCount;
        }
    }

    /// <summary>
    /// Before a query: gives fixtures to the on-demand colliders (on the mask's layers) whose box the query reaches,
    /// the segment from <paramref name="from"/> to <paramref name="to"/> widened by <paramref name="reach"/> on each
    /// axis (a point, a box, a ray or a swept circle), so the query sees exactly the shapes it would without them.
    /// </summary>
    private void WakeFor(Vector2 from, Vector2 to, Vector2 reach, int mask)
    {
        if (_demand.Count == 0 || _stepping || _disposed) return;
        // Polygons carry a thin skin; a little more keeps a query grazing a box edge honest.
        reach += new Vector2(nkast.Aether.Physics2D.Settings.PolygonRadius + 1e-3f);
        var mark = ++_queryMark;
        foreach (var (body, grid) in _demandGrids)
        {
            // The query's box in the body's space (a little larger than the turned path: the test below is exact).
            body.GetTransform(out var xf);
            var axis = ATransform.Multiply(new AVec(1f, 0f), ref xf) - xf.p;
            var (cos, sin) = (axis.X, axis.Y);
            var origin = new Vector2(xf.p.X, xf.p.Y);
            var a = ToBodySpace(from - origin, cos, sin);
            var b = ToBodySpace(to - origin, cos, sin);
            // A cell is worth a look when the path, widened by the reach and by how far a turned box's world bounds
            // can stick out past its cells (within √2 × half its diagonal of its centre, whatever the turn), meets it;
            // the exact test below decides for each collider, so the index never changes what a query finds.
            var slack = new Vector2(reach.Length() + grid.Widest * 0.7072f);
            var lo = Vector2.Min(a, b) - slack;
            var hi = Vector2.Max(a, b) + slack;
            int x0 = Cell(lo.X), y0 = Cell(lo.Y), x1 = Cell(hi.X), y1 = Cell(hi.Y);
            if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > grid.Cells.Count)
            {
                // A long path covers more cells than are filled: look at each filled one instead.
                foreach (var (key, list) in grid.Cells)
                {
                    var (cx, cy) = ((int)(key >> 32), (int)key);
                    if (cx >= x0 && cx <= x1 && cy >= y0 && cy <= y1 && PathMeetsCell(a, b, cx, cy, slack))
                        WakeAll(list, from, to, reach, mask, mark);
                }
                continue;
            }
            for (var x = x0; x <= x1; x++)
                for (var y = y0; y <= y1; y++)
                    if (PathMeetsCell(a, b, x, y, slack) && grid.Cells.TryGetValue(Key(x, y), out var list) && list.Count > 0)
                        WakeAll(list, from, to, reach, mask, mark);
        }
    }

    private static bool PathMeetsCell(Vector2 a, Vector2 b, int x, int y, Vector2 slack)
    {
        var min = new Vector2(x * DemandCellSize, y * DemandCellSize);
        return SegmentMeetsBox(a, b, min - slack, min + new Vector2(DemandCellSize) + slack);
    }

    private static Vector2 ToBodySpace(Vector2 d, float cos, float sin) => new(cos * d.X + sin * d.Y, -sin * d.X + cos * d.Y);

    private void WakeAll(List<Collider2D> list, Vector2 from, Vector2 to, Vector2 reach, int mask, long mark)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.demandQueryMark == mark) continue; // already seen in another cell
            c.demandQueryMark = mark;
            if (!c.demandHasShape || !c.IsLive) continue;
            if (c.IsTrigger && !QueriesHitTriggers) continue;
            if (!LayerMask.Contains(mask, c.GameObject.Layer)) continue;
            WorldBox(c, out var min, out var max, out _);
            if (!SegmentMeetsBox(from, to, min - reach, max + reach)) continue;
            c.demandWantedStep = StepCount;
            if (!c.demandActive) Activate(c);
        }
    }

    /// <summary>Whether the segment touches the box (slab test; a segment of length 0 is a point).</summary>
    private static bool SegmentMeetsBox(Vector2 a, Vector2 b, Vector2 min, Vector2 max)
    {
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        for (var axis = 0; axis < 2; axis++)
        {
            var o = axis == 0 ? a.X : a.Y;
            var v = axis == 0 ? d.X : d.Y;
            var lo = axis == 0 ? min.X : min.Y;
            var hi = axis == 0 ? max.X : max.Y;
            if (MathF.Abs(v) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            var inv = 1f / v;
            var tNear = (lo - o) * inv;
            var tFar = (hi - o) * inv;
            if (tNear > tFar) (tNear, tFar) = (tFar, tNear);
            t0 = MathF.Max(t0, tNear);
            t1 = MathF.Min(t1, tFar);
            if (t0 > t1) return false;
        }
        return true;
    }
}
