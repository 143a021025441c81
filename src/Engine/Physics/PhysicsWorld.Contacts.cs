/*
 * Turns the solver's contacts into enter, stay and exit callbacks on behaviours. GatherPairs fills
 * _current with one pair per two touching colliders, first from the solver's contact list, then
 * from box queries for triggers on bodies that are not dynamic. Dispatch compares _current with
 * _previous by key to pick each event, swaps the two dictionaries, and lets Tell send the events
 * through Send and SendTo. NoteDemandContacts also reads _current, so it has to run after
 * GatherPairs and before Dispatch, which leaves that dictionary empty. Pair objects are pooled and
 * go back only after the callbacks have run.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Two colliders touching (or overlapping, for a trigger) during one step.</summary>
    private sealed class Pair
    {
        /// <summary>
        /// Null only while the pair waits in _freePairs; NewPair sets both before the pair is used.
        /// </summary>
        public Collider2D A = null!, B = null!;
        /// <summary>
        /// When set, Normal, Points and RelativeVelocity keep their empty values, because Describe
        /// is skipped.
        /// </summary>
        public bool Trigger;
        /// <summary>World normal from A toward B.</summary>
        public Vector2 Normal;
        public ContactPoint2D[] Points = Array.Empty<ContactPoint2D>();
        /// <summary>Velocity of B relative to A.</summary>
        public Vector2 RelativeVelocity;
    }

    private enum PairEvent { Enter, Stay, Exit }

    private Dictionary<long, Pair> _previous = new();
    private Dictionary<long, Pair> _current = new();
    private readonly List<(PairEvent Kind, Pair Pair)> _events = new();
    private readonly QueryReportFixtureDelegate _triggerQuery;
    /// <summary>
    /// The fixture whose box is being queried. The query callback receives only the other fixture,
    /// so GatherPairs leaves this one here for TriggerQuery.
    /// </summary>
    private Fixture? _triggerFixture;

    /// <summary>
    /// Puts the smaller id in the upper 32 bits, so both orders give one key: ids 7 and 3, either
    /// way round, give (3 &lt;&lt; 32) | 7 = 12884901895. The uint cast keeps a sign bit from
    /// spreading into the upper half.
    /// </summary>
    private static long Key(Collider2D a, Collider2D b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    /// <summary>Forgets every pair of a collider that went away, so it gets no exit.</summary>
    private void Purge(Collider2D c)
    {
        RemovePairsOf(_previous, c);
        RemovePairsOf(_current, c);
    }

    private static void RemovePairsOf(Dictionary<long, Pair> pairs, Collider2D c)
    {
        if (pairs.Count == 0) return;
        List<long>? doomed = null;
        foreach (var (k, p) in pairs)
            if (ReferenceEquals(p.A, c) || ReferenceEquals(p.B, c)) (doomed ??= new()).Add(k);
        // Keys are collected first so the dictionary is not changed while it is walked. Removed
        // pairs are not pushed to _freePairs: when a callback leads here, an event still to be
        // told may refer to one.
        if (doomed != null) foreach (var k in doomed) pairs.Remove(k);
    }

    private void GatherPairs()
    {
        _current.Clear();
        var head = _world.ContactList;
        // The list is a ring whose head is a sentinel and not a contact, so the walk starts after
        // it and ends on coming back to it.
        for (var contact = head.Next; contact != null && !ReferenceEquals(contact, head); contact = contact.Next)
        {
            if (!contact.IsTouching || !contact.Enabled) continue;
            if (FixtureInfo.ColliderOf(contact.FixtureA) is not { } a || FixtureInfo.ColliderOf(contact.FixtureB) is not { } b) continue;
            if (!a.IsLive || !b.IsLive || !LayersCollide(a, b)) continue;
            var key = Key(a, b);
            // Colliders can own several fixtures and so meet in several contacts; the first one
            // accepted supplies the pair's normal, points and trigger flag.
            if (_current.ContainsKey(key)) continue;
            var pair = NewPair(a, b, contact.FixtureA.IsSensor || contact.FixtureB.IsSensor);
            if (!pair.Trigger) Describe(contact, pair);
            _current[key] = pair;
        }

        // Aether makes no contacts unless one side is dynamic: overlaps of triggers with kinematic or static
        // colliders (the turning ground against a trigger that does not move) are found here.
        foreach (var c in _colliders)
        {
            if (!c.IsTrigger || !c.IsLive || c.hostBody!.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) continue;
            foreach (var f in c.fixtures)
            {
                // A fixture without a proxy is not in the broad phase and has no box for GetAABB
                // to read.
                if (f.ProxyCount == 0) continue;
                _triggerFixture = f;
                f.GetAABB(out var box, 0);
                _world.QueryAABB(_triggerQuery, ref box);
            }
        }
        _triggerFixture = null;
    }

    /// <summary>
    /// Returns true on every path, which tells the query to go on to the next fixture. Boxes only
    /// suggest an overlap; the distance test near the end decides it.
    /// </summary>
    private bool TriggerQuery(Fixture other)
    {
        var f = _triggerFixture!;
        if (other.Tag is not FixtureInfo oi || f.Tag is not FixtureInfo fi) return true;
        var oc = oi.Collider;
        var c = fi.Collider;
        var bodyA = f.Body;
        var bodyB = other.Body;
        if (ReferenceEquals(bodyA, bodyB) || ReferenceEquals(oc, c)) return true;
        if (bodyB.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) return true; // the solver's contacts cover it
        if (bodyA.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static && bodyB.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static) return true;
        if (!oc.IsLive || !LayersCollide(c, oc)) return true;
        var key = Key(c, oc);
        // Two triggers can find each other from both sides, and one collider can be reached
        // through several fixtures; the key lets only the first through.
        if (_current.ContainsKey(key)) return true;
        bodyA.GetTransform(out var xfA);
        bodyB.GetTransform(out var xfB);
        var input = new DistanceInput { ProxyA = fi.Proxy, ProxyB = oi.Proxy, TransformA = xfA, TransformB = xfB, UseRadii = false };
        Distance.ComputeDistance(out var output, out _, input);
        // The distance is measured between the cores without their radii, which are taken off
        // here: cores 1.0 apart with radii 0.6 and 0.5 give -0.1, and that is compared with
        // ContactTolerance.
        if (output.Distance - fi.CoreRadius - oi.CoreRadius > ContactTolerance) return true;
        _current[key] = NewPair(c, oc, true);
        return true;
    }

    // Pairs are kept for reuse: a ground tile resting in a trigger makes a pair every step.
    private readonly Stack<Pair> _freePairs = new();

    /// <summary>
    /// Resets every field, since a pooled pair still carries the normal, points and velocity of its
    /// last use.
    /// </summary>
    private Pair NewPair(Collider2D a, Collider2D b, bool trigger)
    {
        var p = _freePairs.Count > 0 ? _freePairs.Pop() : new Pair();
        p.A = a;
        p.B = b;
        p.Trigger = trigger;
        p.Normal = Vector2.Zero;
        p.Points = Array.Empty<ContactPoint2D>();
        p.RelativeVelocity = Vector2.Zero;
        return p;
    }

    private static void Describe(Contact contact, Pair pair)
    {
        contact.GetWorldManifold(out var normal, out var points);
        var count = contact.Manifold.PointCount;
        var n = ToN(normal);
        // The manifold normal points from fixture A to fixture B; the pair may list the colliders the other way.
        if (!ReferenceEquals(FixtureInfo.ColliderOf(contact.FixtureA), pair.A)) n = -n;
        pair.Normal = n;
        var arr = count > 0 ? new ContactPoint2D[count] : Array.Empty<ContactPoint2D>();
        for (var i = 0; i < count; i++) arr[i] = new ContactPoint2D(ToN(points[i]), n, 0f);
        pair.Points = arr;
        // With no manifold points, the velocities are compared at the centre of mass of B's body.
        var at = count > 0 ? ToN(points[0]) : ToN(pair.B.hostBody!.WorldCenter);
        pair.RelativeVelocity = ApproachVelocity(pair.B, at) - ApproachVelocity(pair.A, at);
    }

    /// <summary>Velocity of a collider's body at a point as it was before the step.</summary>
    private static Vector2 ApproachVelocity(Collider2D c, Vector2 at)
    {
        // A collider without a rigidbody counts as standing still.
        if (c.hostRigidbody is not { } rb || c.hostBody is not { } b) return Vector2.Zero;
        var r = at - ToN(b.WorldCenter);
        var w = rb.stepStartAngularVelocity;
        // Adds the spin's share at the point: an angular velocity of 2 and an arm of (1, 0) add
        // (0, 2).
        return rb.stepStartVelocity + new Vector2(-w * r.Y, w * r.X);
    }

    /// <summary>
    /// A key in both dictionaries is a stay, one only in _current an enter, and one only in
    /// _previous an exit.
    /// </summary>
    private void Dispatch()
    {
        _events.Clear();
        foreach (var (k, p) in _current)
            _events.Add((_previous.ContainsKey(k) ? PairEvent.Stay : PairEvent.Enter, p));
        foreach (var (k, p) in _previous)
            if (!_current.ContainsKey(k)) _events.Add((PairEvent.Exit, p));
        // The pairs of the step before are done with once their exits are told.
        (_previous, _current) = (_current, _previous);
        try { Tell(); }
        finally
        {
            // After the swap _current holds the older pairs. Exit events refer to them, so they
            // are recycled only once Tell is done, even if it throws. Clearing A and B keeps the
            // pool from holding on to colliders.
            foreach (var p in _current.Values)
            {
                p.A = p.B = null!;
                _freePairs.Push(p);
            }
            _current.Clear();
            _events.Clear();
        }
    }

    private void Tell()
    {
        // Callbacks never add events, so they are walked as they are.
        for (var i = 0; i < _events.Count; i++)
        {
            var (kind, p) = _events[i];
            // An earlier callback may have removed one of them: a collider that went away gets nothing more.
            if (kind == PairEvent.Exit ? !Alive(p.A) || !Alive(p.B) : !p.A.IsLive || !p.B.IsLive) continue;
            if (p.Trigger)
            {
                Send(p.A, p.B, kind, null);
                // Checked again because the callbacks of the first Send may have removed or
                // disabled either collider.
                if (kind == PairEvent.Exit ? !Alive(p.A) || !Alive(p.B) : !p.A.IsLive || !p.B.IsLive) continue;
                Send(p.B, p.A, kind, null);
            }
            else
            {
                var points = kind == PairEvent.Exit ? Array.Empty<ContactPoint2D>() : p.Points;
                var normal = kind == PairEvent.Exit ? Vector2.Zero : p.Normal;
                // The pair's normal runs from A to B while a collision's runs from the other
                // collider to its own, so A's side gets it negated. RelativeVelocity is already B
                // relative to A, and is negated for B's side below.
                Send(p.A, p.B, kind, new Collision2D(p.A, p.B, -normal, points, p.RelativeVelocity));
                if (kind == PairEvent.Exit ? !Alive(p.A) || !Alive(p.B) : !p.A.IsLive || !p.B.IsLive) continue;
                Send(p.B, p.A, kind, new Collision2D(p.B, p.A, normal, Flip(points), -p.RelativeVelocity));
            }
        }
    }

    /// <summary>
    /// A looser test than IsLive, used for exits: the collider need only be registered and not
    /// destroyed.
    /// </summary>
    private static bool Alive(Collider2D c) => c.registered && !c.IsDestroyed;

    private static ContactPoint2D[] Flip(ContactPoint2D[] points)
    {
        if (points.Length == 0) return points;
        // Builds a new array because the collision already handed to A's side holds the old one.
        var r = new ContactPoint2D[points.Length];
        for (var i = 0; i < r.Length; i++) r[i] = points[i] with { Normal = -points[i].Normal };
        return r;
    }

    /// <summary>Tells the behaviours of a collider's object, and of its body's object when that is another one.</summary>
    private void Send(Collider2D self, Collider2D other, PairEvent kind, Collision2D? collision)
    {
        var go = self.GameObjectOrNull;
        if (go == null) return;
        SendTo(go, other, kind, collision);
        var bodyObject = self.hostRigidbody?.GameObjectOrNull;
        if (bodyObject != null && !ReferenceEquals(bodyObject, go)) SendTo(bodyObject, other, kind, collision);
    }

    /// <summary>
    /// Shared by all SendTo calls, so SendTo must not be entered again from within a callback.
    /// </summary>
    private readonly List<Behaviour> _sendScratch = new();

    private void SendTo(GameObject go, Collider2D other, PairEvent kind, Collision2D? collision)
    {
        if (go.IsDestroyed) return;
        var scratch = _sendScratch;
        scratch.Clear();
        var components = go.Components; // by index: walking the interface would allocate on every contact
        // Copied before any call, so a callback may add or remove components without upsetting the
        // walk.
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b) scratch.Add(b);
        foreach (var b in scratch)
        {
            // Asked right before each call, as an earlier behaviour may have disabled this one.
            if (!b.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    // A null collision marks a trigger event, so these guarded cases must stand
                    // before the plain ones.
                    case PairEvent.Enter when collision == null: b.InvokeOnTriggerEnter2D(other); break;
                    case PairEvent.Stay when collision == null: b.InvokeOnTriggerStay2D(other); break;
                    case PairEvent.Exit when collision == null: b.InvokeOnTriggerExit2D(other); break;
                    case PairEvent.Enter: b.InvokeOnCollisionEnter2D(collision!); break;
                    case PairEvent.Stay: b.InvokeOnCollisionStay2D(collision!); break;
                    case PairEvent.Exit: b.InvokeOnCollisionExit2D(collision!); break;
                }
            }
            catch (Exception e)
            {
                // One behaviour's exception is logged and the rest still hear the event. The
                // PairEvent name completes the hook's name, as in OnTriggerEnter2D.
                _rt?.Logger.Error($"{b.GetType().Name}.On{(collision == null ? "Trigger" : "Collision")}{kind}2D on '{go.Name}' threw: {e}");
            }
        }
        scratch.Clear();
    }
}
