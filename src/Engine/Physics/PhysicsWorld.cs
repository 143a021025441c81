using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using Transform = Engine.Transform;

namespace Engine.Physics;

/// <summary>
/// The 2D physics world of a runtime (<c>runtime.GetModule&lt;PhysicsWorld&gt;()</c>). It steps once per physics
/// step after every FixedUpdate, with no gravity unless <see cref="Gravity"/> is set. Before a step (and before any
/// query) it applies what changed since: new and removed colliders and bodies, rebuilt shapes, transforms moved by
/// code. After the step it writes the bodies' poses into their transforms and then raises the contact and trigger
/// notifications, so game code never runs while the solver holds the world locked.
/// </summary>
public sealed partial class PhysicsWorld : IEngineModule, IDisposable
{
    private EngineRuntime? _rt;
    private readonly PhysicsBroadPhase _broadPhase = new();
    private readonly World _world;
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly List<Collider2D> _colliders = new();
    private readonly List<Collider2D> _dirty = new();
    private readonly HashSet<Collider2D> _dirtySet = new();
    private readonly HashSet<Rigidbody2D> _massDirty = new();
    private readonly List<Action> _deferred = new();
    private readonly ShapeSink _sink;
    private bool _stepping;
    private bool _disposed;

    public PhysicsWorld()
    {
        _world = new World(_broadPhase) { Gravity = AVec.Zero };
        _sink = new ShapeSink(this);
        _triggerQuery = TriggerQuery;
        InitQueries();
        InitLayerCollisions();
    }

    /// <summary>World gravity (none by default: the game floats).</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Whether ray, circle and overlap queries report triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Whether a ray or circle cast that starts inside a collider reports it at distance 0.</summary>
    public bool QueriesStartInColliders { get; set; } = true;

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>True while the solver runs (nothing may change the world then).</summary>
    public bool IsStepping => _stepping;

    /// <summary>The underlying world, for diagnostics and the debug draw.</summary>
    internal World World => _world;
    internal PhysicsBroadPhase BroadPhase => _broadPhase;
    internal IReadOnlyList<Collider2D> Colliders => _colliders;

    public void Attach(EngineRuntime runtime)
    {
        _rt = runtime;
        runtime.AddSystem(FramePhase.FixedStep, 0, () => Step(runtime.Clock.FixedDeltaTime));
        runtime.AddSystem(FramePhase.AfterPhysics, 0, () => BlendPoses(runtime.Clock.FixedStepFraction));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Clear();
        _bodies.Clear();
        _colliders.Clear();
        _demand.Clear();
        _demandGrids.Clear();
        _previous.Clear();
        _current.Clear();
    }

    // ---- conversions ----

    internal static AVec ToA(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 ToN(AVec v) => new(v.X, v.Y);

    // ---- the step ----

    /// <summary>Runs one step of <paramref name="dt"/> seconds (the runtime calls this each physics step).</summary>
    public void Step(float dt)
    {
        if (_disposed || dt <= 0f) return;
        UnblendPoses();
        Sync();
        UpdateDemand(dt);
        if (Gravity != Vector2.Zero)
            foreach (var rb in _bodies)
                if (rb.body is { Enabled: true } b) rb.ApplyGravity(b, Gravity);

        foreach (var rb in _bodies)
        {
            rb.RememberVelocity(); // contacts report the approach, not the solver's outcome
            if (rb.body != null) rb.RememberStepStart();
        }
        _stepping = true;
        try { _world.Step(dt); }
        finally { _stepping = false; }
        RunDeferred();
        WriteBack();
        StepCount++;
        GatherPairs();
        NoteDemandContacts();
        Dispatch();
        RunDeferred();
    }

    /// <summary>Runs a change now, or right after the step when the solver holds the world.</summary>
    internal void Defer(Action change)
    {
        if (_stepping) _deferred.Add(change);
        else change();
    }

    internal void Run(Rigidbody2D rb, Action<Rigidbody2D, Body> change)
    {
        if (_stepping) { DeferRun(rb, change); return; }
        if (rb.body != null) change(rb, rb.body);
    }

    // Apart from Run, so a change outside the step (a velocity set every FixedUpdate) makes no closure.
    private void DeferRun(Rigidbody2D rb, Action<Rigidbody2D, Body> change) =>
        _deferred.Add(() => { if (rb.body != null) change(rb, rb.body); });

    private void RunDeferred()
    {
        for (var round = 0; round < 8 && _deferred.Count > 0; round++)
        {
            var batch = _deferred.ToArray();
            _deferred.Clear();
            foreach (var a in batch)
            {
                try { a(); }
                catch (Exception e) { _rt?.Logger.Error("PhysicsWorld: a deferred change threw: " + e); }
            }
        }
    }

    /// <summary>
    /// Writes the step's poses into the transforms, parents before children, so a body's own motion lands in the
    /// world where its parent now is. A body the solver did not move (a kinematic rock in the turning ground, a
    /// trigger body under the boat) but whose transform an ancestor's write just moved follows its transform at
    /// once, whatever order the bodies registered in: the body, queries and the next step start where the parent
    /// took it.
    /// </summary>
    private void WriteBack()
    {
        OrderBodiesByDepth();
        foreach (var rb in _bodies)
        {
            var b = rb.body;
            if (b == null || !b.Enabled || !rb) continue;
            var t = rb.Transform;
            var p = ToN(b.Position);
            var r = b.Rotation;
            var moved = b.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static && (p != rb.writtenPosition || r != rb.writtenRotation);
            if (moved) WritePose(rb, p, r);
            else if (t.Version != rb.syncedVersion) TeleportToTransform(rb);
        }
    }

    /// <summary>Puts a body's pose into its transform and notes it as the body's own (not a move by code).</summary>
    private static void WritePose(Rigidbody2D rb, Vector2 position, float radians)
    {
        rb.writtenPosition = position;
        rb.writtenRotation = radians;
        var t = rb.Transform;
        t.Position = new Vector3(position, t.Position.Z);
        SetWorldAngle(t, radians * Mathf.Rad2Deg);
        rb.syncedVersion = t.Version;
        // The children only moved with the body: their shapes are unchanged.
        var versions = new VersionReader();
        foreach (var c in rb.attached) c.syncedVersion = versions.Of(c.Transform);
    }

    /// <summary>
    /// <see cref="Transform.Version"/> of many transforms in a row, walking a parent's chain only when the parent
    /// differs from the last one's: the ground's hundreds of tile colliders share a few parents, and walking every
    /// tile's chain to the root on each of a frame's dozen syncs cost about half a millisecond. Use one reader per
    /// pass in which no transform changes.
    /// </summary>
    private struct VersionReader
    {
        private Transform? _parent;
        private long _parentVersion;

        public long Of(Transform t)
        {
            var p = t.Parent;
            if (p == null) return t.OwnVersion;
            if (!ReferenceEquals(p, _parent))
            {
                _parent = p;
                _parentVersion = p.Version;
            }
            return Math.Max(t.OwnVersion, _parentVersion);
        }
    }

    /// <summary>Moves a body to its transform (a teleport: an interpolated body shows no blend across it).</summary>
    private static void TeleportToTransform(Rigidbody2D rb)
    {
        var b = rb.body!;
        Teleport(b, rb.Transform);
        rb.syncedVersion = rb.Transform.Version;
        rb.writtenPosition = ToN(b.Position);
        rb.writtenRotation = b.Rotation;
        rb.RememberStepStart();
    }

    /// <summary>Keeps the bodies sorted by their depth in the hierarchy (stable; already sorted nearly always).</summary>
    private void OrderBodiesByDepth()
    {
        foreach (var rb in _bodies)
        {
            var depth = 0;
            for (var t = rb.Transform.Parent; t != null; t = t.Parent) depth++;
            rb.depth = depth;
        }
        for (var i = 1; i < _bodies.Count; i++)
        {
            var x = _bodies[i];
            var j = i - 1;
            for (; j >= 0 && _bodies[j].depth > x.depth; j--) _bodies[j + 1] = _bodies[j];
            _bodies[j + 1] = x;
        }
    }

    /// <summary>
    /// Once a frame after the steps: an interpolated body's transform shows it between the pose before its last step
    /// and the pose after it, by how far the clock is into the next step. A transform moved by code since is left to
    /// the teleport it asks for.
    /// </summary>
    private void BlendPoses(float fraction)
    {
        if (_disposed) return;
        foreach (var rb in _bodies)
        {
            if (rb.Interpolation != RigidbodyInterpolation2D.Interpolate) continue;
            var b = rb.body;
            if (b == null || !b.Enabled || b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static || !rb) continue;
            if (rb.Transform.Version != rb.syncedVersion) continue;
            var p = Vector2.Lerp(rb.stepStartPosition, rb.writtenPosition, fraction);
            var r = rb.stepStartRotation + (rb.writtenRotation - rb.stepStartRotation) * fraction;
            var (shownP, shownR) = rb.blended ? (rb.shownPosition, rb.shownRotation) : (rb.writtenPosition, rb.writtenRotation);
            if (p == shownP && r == shownR) continue;
            var (keepP, keepR) = (rb.writtenPosition, rb.writtenRotation);
            WritePose(rb, p, r);
            (rb.writtenPosition, rb.writtenRotation) = (keepP, keepR);
            rb.shownPosition = p;
            rb.shownRotation = r;
            rb.blended = true;
        }
    }

    /// <summary>Before a step: blended transforms go back to the simulated poses, so children and code see those.</summary>
    private void UnblendPoses()
    {
        foreach (var rb in _bodies)
        {
            if (!rb.blended) continue;
            rb.blended = false;
            if (rb.body != null && rb && rb.Transform.Version == rb.syncedVersion) WritePose(rb, rb.writtenPosition, rb.writtenRotation);
        }
    }

    // ---- keeping the world in step with the scene ----

    /// <summary>Applies pending changes unless the solver is running.</summary>
    internal void SyncIfIdle()
    {
        if (!_stepping && !_disposed) Sync();
    }

    /// <summary>
    /// Catches up before a question about one collider alone (its bounds, a point or distance test). When nothing waits
    /// to be rebuilt and neither the collider nor its body has moved since the world last caught up, its shape and pose
    /// are current whatever else moved, and the walk over every collider waits for the next step or world query: a
    /// school of fish asking its swim area about each fish, each fish moved in between, walked the ground's 800 tile
    /// colliders a dozen times a frame.
    /// </summary>
    internal void SyncFor(Collider2D c)
    {
        if (_stepping || _disposed) return;
        if (_dirty.Count == 0 && _massDirty.Count == 0 && c.hostBody != null && !c.shapeDirty
            && c.Transform.Version == c.syncedVersion
            && (c.hostRigidbody is not { } rb || rb.Transform.Version == rb.syncedVersion))
            return;
        Sync();
    }

    private void Sync()
    {
        if (_stepping || _disposed) return;
        // Nothing moved anywhere and nothing is waiting: every body and collider is as it was (queries, AddForce and
        // AttachedRigidbody call this; they must not walk every collider each time).
        var changes = Transform.ChangeCount;
        if (changes == _syncedChanges && _dirty.Count == 0 && _massDirty.Count == 0) return;
        foreach (var rb in _bodies)
        {
            var t = rb.Transform;
            var v = t.Version;
            if (v == rb.syncedVersion || rb.body == null) continue;
            var scale = t.LossyScale;
            if (scale != rb.syncedScale)
            {
                rb.syncedScale = scale;
                foreach (var c in rb.attached) MarkDirty(c);
            }
            TeleportToTransform(rb);
        }

        var versions = new VersionReader();
        foreach (var c in _colliders)
        {
            if (c.hostBody == null || c.shapeDirty) continue;
            var t = c.Transform;
            var v = versions.Of(t);
            if (v == c.syncedVersion) continue;
            c.syncedVersion = v;
            if (c.ownsHostBody)
            {
                if (t.LossyScale != c.syncedScale) MarkDirty(c);
                else Teleport(c.hostBody, t);
            }
            else if (c.hostRigidbody is { } rb && !ReferenceEquals(rb.GameObjectOrNull, c.GameObjectOrNull))
            {
                if (ChainMatrix(c.Transform, rb.Transform) != c.toBody) MarkDirty(c);
            }
        }

        if (_dirty.Count > 0)
        {
            var batch = _dirty.ToArray();
            _dirty.Clear();
            _dirtySet.Clear();
            foreach (var c in batch)
                if (c.registered && !c.IsDestroyed) Rebuild(c);
        }

        if (_massDirty.Count > 0)
        {
            foreach (var rb in _massDirty)
                if (rb.body != null) rb.ApplyMass(rb.body);
            _massDirty.Clear();
        }
        _syncedChanges = Transform.ChangeCount;
    }

    /// <summary><see cref="Transform.ChangeCount"/> when the world last caught up with the scene.</summary>
    private long _syncedChanges = -1;

    private static void Teleport(Body body, Transform t)
    {
        var p = t.Position;
        body.SetTransform(new AVec(p.X, p.Y), BodyAngle(t) * Mathf.Deg2Rad);
        if (body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static) body.Awake = true;
    }

    /// <summary>Maps a collider's local space into its body's space (the body's own scale included).</summary>
    private static Matrix3x2 ChainMatrix(Transform collider, Transform body)
    {
        var m = Matrix3x2.Identity;
        for (var t = collider; t != null && !ReferenceEquals(t, body); t = t.Parent) m *= t.LocalMatrix;
        return m * BodyScale(body);
    }

    // A body's frame is its transform's world position and the world angle of its x axis; what is left of the
    // transform's world matrix (scale, a mirror) goes into the shapes. Under a mirrored ancestor the chain's angles
    // do not add up (a child turned 30° under a parent with scale Y −1 points at −30°), so the angle is read from
    // the matrix there; elsewhere it is the plain sum, exactly as authored.

    /// <summary>The world angle (degrees) a body on this transform takes.</summary>
    private static float BodyAngle(Transform t) => t.HasMirroredAncestor ? t.WorldAngle(out _) : t.Rotation;

    /// <summary>The part of the transform's world matrix a body's frame does not carry, for its shapes.</summary>
    private static Matrix3x2 BodyScale(Transform t)
    {
        if (!t.HasMirroredAncestor)
        {
            var s = t.LossyScale;
            return Matrix3x2.CreateScale(s.X, s.Y);
        }
        var m = t.LocalToWorld;
        m.M31 = m.M32 = 0f;
        return m * Matrix3x2.CreateRotation(-t.WorldAngle(out _) * Mathf.Deg2Rad);
    }

    /// <summary>Turns a transform so its x axis points at <paramref name="degrees"/> in the world (the inverse of <see cref="BodyAngle"/>).</summary>
    private static void SetWorldAngle(Transform t, float degrees)
    {
        if (!t.HasMirroredAncestor)
        {
            t.Rotation = degrees;
            return;
        }
        var parent = t.Parent!.LocalToWorld;
        parent.M31 = parent.M32 = 0f;
        if (!Matrix3x2.Invert(parent, out var inverse)) return;
        var local = Vector2.Transform(Mathf.Rotate(Vector2.UnitX, degrees), inverse);
        if (t.LocalScale.X < 0f) local = -local;
        var angle = MathF.Atan2(local.Y, local.X) * Mathf.Rad2Deg;
        var current = t.LocalRotation;
        var turned = current + Mathf.DeltaAngle(current, angle);
        if (turned != current) t.LocalRotation = turned;
    }

    internal void MarkDirty(Collider2D c)
    {
        if (!c.registered) return;
        c.shapeDirty = true;
        if (_dirtySet.Add(c)) _dirty.Add(c);
    }


    private static Rigidbody2D? FindRigidbody(Collider2D c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody2D>();
            if (rb != null && rb.body != null) return rb;
        }
        return null;
    }

    private void Rebuild(Collider2D c)
    {
        RemoveFixtures(c);
        var rb = FindRigidbody(c);
        Matrix3x2 m;
        var t = c.Transform;
        if (rb != null)
        {
            if (c.ownsHostBody && c.hostBody != null) _world.Remove(c.hostBody);
            c.ownsHostBody = false;
            c.hostBody = rb.body;
            c.hostRigidbody = rb;
            rb.attached.Add(c);
            _massDirty.Add(rb);
            m = ChainMatrix(t, rb.Transform);
        }
        else
        {
            if (!c.ownsHostBody || c.hostBody == null)
            {
                var p = t.Position;
                var body = _world.CreateBody(new AVec(p.X, p.Y), BodyAngle(t) * Mathf.Deg2Rad, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
                body.Tag = c;
                c.hostBody = body;
                c.ownsHostBody = true;
            }
            else Teleport(c.hostBody, t);
            c.hostRigidbody = null;
            c.syncedScale = t.LossyScale;
            m = BodyScale(t);
        }
        c.toBody = m;
        c.syncedVersion = t.Version;
        c.shapeDirty = false;
        if (c.OnDemand && c.hostBody!.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic)
        {
            // Only the box is kept now; the fixtures come when something nears it.
            Measure(c);
            if (!c.demandActive || !c.demandHasShape)
            {
                c.demandActive = false;
                return;
            }
        }
        else if (c.demandListed) Unlist(c);
        c.demandActive = true;
        _sink.Begin(c);
        try { c.BuildShapes(m, _sink); }
        catch (Exception e) { _rt?.Logger.Error($"PhysicsWorld: building the shapes of '{c.Name}' threw: {e}"); }
    }

    private void RemoveFixtures(Collider2D c)
    {
        foreach (var f in c.fixtures)
            if (f.Body is { } b) b.Remove(f);
        c.fixtures.Clear();
        if (c.hostRigidbody != null)
        {
            c.hostRigidbody.attached.Remove(c);
            _massDirty.Add(c.hostRigidbody);
            c.hostRigidbody = null;
        }
        if (!c.ownsHostBody) c.hostBody = null;
    }

    // ---- registration ----

    internal void Register(Rigidbody2D rb)
    {
        if (_stepping) { _deferred.Add(() => { if (rb.IsActiveAndEnabled) Register(rb); }); return; }
        if (rb.body != null) return;
        rb.world = this;
        var t = rb.Transform;
        var p = t.Position;
        var body = _world.CreateBody(new AVec(p.X, p.Y), BodyAngle(t) * Mathf.Deg2Rad, Rigidbody2D.ToAether(rb.BodyType));
        rb.body = body;
        rb.ConfigureBody(body);
        rb.syncedVersion = t.Version;
        rb.syncedScale = t.LossyScale;
        rb.writtenPosition = new Vector2(p.X, p.Y);
        rb.writtenRotation = body.Rotation;
        rb.RememberStepStart();
        rb.blended = false;
        _bodies.Add(rb);
        // Colliders below this body (down to the next body) move onto it.
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider2D>(includeInactive: true))
            if (c.registered) MarkDirty(c);
    }

    internal void Unregister(Rigidbody2D rb)
    {
        if (_stepping) { _deferred.Add(() => { if (!rb.IsActiveAndEnabled) Unregister(rb); }); return; }
        var body = rb.body;
        if (body == null) return;
        rb.RememberVelocity();
        foreach (var c in rb.attached.ToArray())
        {
            RemoveFixtures(c);
            Purge(c);
            MarkDirty(c); // they fall back to an ancestor's body or a static one of their own
        }
        rb.attached.Clear();
        _massDirty.Remove(rb);
        _world.Remove(body);
        rb.body = null;
        _bodies.Remove(rb);
    }

    internal void OnSimulatedChanged(Rigidbody2D rb)
    {
        Defer(() =>
        {
            if (rb.body == null) return;
            rb.body.Enabled = rb.Simulated;
            if (!rb.Simulated) foreach (var c in rb.attached) Purge(c);
        });
    }

    /// <summary>
    /// Sets a body's position or rotation (the other part stays the simulated one, never the blended pose an
    /// interpolated body's transform shows) and puts its transform there at once. The part set is a teleport: it is
    /// not blended from where it was; the other part keeps blending.
    /// </summary>
    internal void SetBodyPose(Rigidbody2D rb, Vector2? position, float? degrees)
    {
        if (_stepping) { DeferPose(rb, position, degrees); return; }
        var b = rb.body;
        if (b == null || !rb) return;
        var p = position ?? ToN(b.Position);
        var r = degrees is { } d ? d * Mathf.Deg2Rad : b.Rotation;
        b.SetTransform(ToA(p), r);
        if (b.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static) b.Awake = true;
        rb.blended = false;
        WritePose(rb, p, r);
        if (position.HasValue) rb.stepStartPosition = p;
        if (degrees.HasValue) rb.stepStartRotation = r;
    }

    private void DeferPose(Rigidbody2D rb, Vector2? position, float? degrees) => _deferred.Add(() => SetBodyPose(rb, position, degrees));


    internal void Register(Collider2D c)
    {
        if (_stepping) { _deferred.Add(() => { if (c.IsActiveAndEnabled) Register(c); }); return; }
        if (c.registered) return;
        c.world = this;
        c.registered = true;
        _colliders.Add(c);
        MarkDirty(c);
    }

    internal void Unregister(Collider2D c)
    {
        if (_stepping) { _deferred.Add(() => { if (!c.IsActiveAndEnabled) Unregister(c); }); return; }
        if (!c.registered) return;
        c.registered = false;
        RemoveFixtures(c);
        if (c.ownsHostBody && c.hostBody != null) _world.Remove(c.hostBody);
        c.ownsHostBody = false;
        c.hostBody = null;
        c.shapeDirty = true;
        _colliders.Remove(c);
        if (c.demandListed) Unlist(c);
        c.demandActive = false;
        Purge(c);
    }

    /// <summary>Creates the fixtures of the collider being rebuilt.</summary>
    internal sealed class ShapeSink
    {
        private readonly PhysicsWorld _owner;
        private Collider2D? _collider;
        private bool _measuring;

        public ShapeSink(PhysicsWorld owner) => _owner = owner;

        public void Begin(Collider2D c)
        {
            _collider = c;
            _measuring = false;
        }

        /// <summary>Starts boxing the collider's shapes in body space instead of making fixtures.</summary>
        public void BeginMeasure(Collider2D c)
        {
            _collider = c;
            _measuring = true;
            c.demandHasShape = false;
            c.demandMin = new Vector2(float.PositiveInfinity);
            c.demandMax = new Vector2(float.NegativeInfinity);
        }

        private void Include(Vector2 min, Vector2 max)
        {
            var c = _collider!;
            c.demandHasShape = true;
            c.demandMin = Vector2.Min(c.demandMin, min);
            c.demandMax = Vector2.Max(c.demandMax, max);
        }

        public void AddCircle(Vector2 centre, float radius, float density)
        {
            if (_measuring) { Include(centre - new Vector2(radius), centre + new Vector2(radius)); return; }
            var shape = new CircleShape(radius, density) { Position = ToA(centre) };
            Add(shape);
        }

        /// <summary>Adds a convex polygon given in collider space, mapped by <paramref name="toBody"/>.</summary>
        public void AddPolygon(ReadOnlySpan<Vector2> points, in Matrix3x2 toBody, float density)
        {
            var n = points.Length;
            if (n < 3) return;
            if (_measuring)
            {
                var min = new Vector2(float.PositiveInfinity);
                var max = new Vector2(float.NegativeInfinity);
                for (var i = 0; i < n; i++)
                {
                    var q = Vector2.Transform(points[i], toBody);
                    min = Vector2.Min(min, q);
                    max = Vector2.Max(max, q);
                }
                Include(min, max);
                return;
            }
            var verts = new Vertices(n);
            for (var i = 0; i < n; i++) verts.Add(ToA(Vector2.Transform(points[i], toBody)));
            var area = verts.GetSignedArea();
            if (MathF.Abs(area) < 1e-7f) return; // a sliver: nothing to collide with
            if (area < 0f) verts.Reverse();
            Add(new PolygonShape(verts, density));
        }

        private void Add(Shape shape)
        {
            var c = _collider!;
            var f = new Fixture(shape);
            c.ConfigureFixture(f);
            c.hostBody!.Add(f);
            c.fixtures.Add(f);
        }
    }
}
