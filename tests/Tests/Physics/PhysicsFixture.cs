/*
 * Gives physics tests an empty headless scene, short calls to place boxes and round bodies, and a
 * component that records contact callbacks as text. A test holds the host from Empty in a using
 * declaration, places objects inside host.Do, and adds a ContactJournal to the objects it wants to
 * listen to. After some steps it compares the journal's entries or their folded form.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Physics;

namespace Tests.Physics;

/// <summary>An empty scene plus helpers to place bodies and colliders from a test.</summary>
internal static class PhysicsScene
{
    public static HeadlessHost Empty()
    {
        var def = new SceneDefinition("Physics", "Scenes/Physics", _ => { });
        return new HeadlessHost("Physics", null, new[] { def });
    }

    /// <summary>
    /// Adds no Rigidbody2D, so the box stands still as static ground unless a parent moves it. The
    /// size is the full width and height, not the half extents.
    /// </summary>
    public static BoxCollider2D Box(string name, Vector2 centre, Vector2 size, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(centre, 0);
        return go.AddComponent<BoxCollider2D>(b => { b.Size = size; b.IsTrigger = trigger; });
    }

    /// <summary>
    /// Takes no layer; a caller that needs one sets GameObject.Layer on the returned body's object.
    /// </summary>
    public static Rigidbody2D Body(string name, Vector2 at, RigidbodyType2D type, Vector2 velocity = default, float radius = 0.5f, bool trigger = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(at, 0);
        var rb = go.AddComponent<Rigidbody2D>(r => { r.BodyType = type; r.Velocity = velocity; });
        go.AddComponent<CircleCollider2D>(c => { c.Radius = radius; c.IsTrigger = trigger; });
        return rb;
    }

    /// <summary>
    /// Looked up at each read and not stored, so a test that starts a new host does not keep an
    /// earlier world.
    /// </summary>
    public static PhysicsWorld World => EngineRuntime.Require().GetModule<PhysicsWorld>();
}

/// <summary>Writes every contact and trigger notification it gets, as "Kind:other".</summary>
internal sealed class ContactJournal : Behaviour
{
    public List<string> Entries { get; } = new();
    public List<Collision2D> Collisions { get; } = new();
    public Action<Collision2D>? OnEnter { get; set; }

    protected override void OnTriggerEnter2D(Collider2D other) => Entries.Add("TriggerEnter:" + other.Name);
    protected override void OnTriggerStay2D(Collider2D other) => Entries.Add("TriggerStay:" + other.Name);
    protected override void OnTriggerExit2D(Collider2D other) => Entries.Add("TriggerExit:" + other.Name);

    protected override void OnCollisionEnter2D(Collision2D c)
    {
        Entries.Add("CollisionEnter:" + c.OtherCollider.Name);
        Collisions.Add(c);
        // Runs last, since the callback may destroy the other object, whose name is already
        // recorded by then.
        OnEnter?.Invoke(c);
    }

    protected override void OnCollisionStay2D(Collision2D c) => Entries.Add("CollisionStay:" + c.OtherCollider.Name);
    protected override void OnCollisionExit2D(Collision2D c) => Entries.Add("CollisionExit:" + c.OtherCollider.Name);

    /// <summary>The journal with runs of the same entry folded: "A,B,B,B,C" → "A,B*,C".</summary>
    public string Folded()
    {
        var parts = new List<string>();
        for (var i = 0; i < Entries.Count; i++)
        {
            var run = 1;
            // Moves i to the last entry of the run, so the outer loop goes on behind it. For
            // A,B,B,B,C, i goes from 1 to 3 with run = 3. Equal entries that are not adjacent stay
            // separate.
            while (i + 1 < Entries.Count && Entries[i + 1] == Entries[i]) { i++; run++; }
            parts.Add(run > 1 ? Entries[i] + "*" : Entries[i]);
        }
        return string.Join(",", parts);
    }
}
