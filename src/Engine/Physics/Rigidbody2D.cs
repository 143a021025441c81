using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics;

/// <summary>
/// A simulated body. Colliders on this object and on its descendants (down to the next body) move with it.
/// The body follows its transform both ways: each physics step writes the body's pose into the transform, and a
/// transform moved by code teleports the body before the next step. Angles are degrees.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    private Vector2 _velocity;
    private float _angularVelocity;
    private float _mass = 1f;
    private float _linearDrag;
    private float _angularDrag = 0.05f;
    private float _gravityScale = 1f;
    private bool _simulated = true;
    private bool _freezeRotation;
    private Vector2 _pendingForce;
    private float _pendingTorque;
    private Vector2 _pendingImpulse;
    private float _pendingAngularImpulse;

    internal Body? body;
    internal PhysicsWorld? world;
    internal long syncedVersion = -1;
    internal Vector3 syncedScale;
    /// <summary>The simulated pose last written to (or taken from) the transform; radians.</summary>
    internal Vector2 writtenPosition;
    internal float writtenRotation;
    /// <summary>The pose before the last step (what interpolation blends from); radians.</summary>
    internal Vector2 stepStartPosition;
    internal float stepStartRotation;
    /// <summary>Set while the transform shows a blended pose (<see cref="shownPosition"/>) instead of the simulated one.</summary>
    internal bool blended;
    internal Vector2 shownPosition;
    internal float shownRotation;
    /// <summary>Depth in the hierarchy, so poses are written parents first.</summary>
    internal int depth;
    /// <summary>Colliders whose fixtures are on this body.</summary>
    internal readonly AttachedColliders attached = new();

    internal bool HasLiveBody => body != null && world != null;

    public RigidbodyType2D BodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            Apply(static (rb, b) => { b.BodyType = ToAether(rb._bodyType); rb.ApplyMass(b); b.Awake = true; });
        }
    }

    public bool IsKinematic
    {
        get => _bodyType == RigidbodyType2D.Kinematic;
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector2 Velocity
    {
        get => body != null ? PhysicsWorld.ToN(body.LinearVelocity) : _velocity;
        set
        {
            _velocity = value;
            Apply(static (rb, b) => { b.LinearVelocity = PhysicsWorld.ToA(rb._velocity); if (rb._velocity != Vector2.Zero) b.Awake = true; });
        }
    }

    /// <summary>Angular velocity in degrees per second (counter-clockwise).</summary>
    public float AngularVelocity
    {
        get => body != null ? body.AngularVelocity * Mathf.Rad2Deg : _angularVelocity;
        set
        {
            _angularVelocity = value;
            Apply(static (rb, b) => { b.AngularVelocity = rb._angularVelocity * Mathf.Deg2Rad; if (rb._angularVelocity != 0) b.Awake = true; });
        }
    }

    /// <summary>World position of the body (its object's origin).</summary>
    public Vector2 Position
    {
        get => body != null ? PhysicsWorld.ToN(body.Position) : Transform.Position.XY();
        set
        {
            if (world != null && body != null) { world.SetBodyPose(this, value, null); return; }
            var p = Transform.Position;
            Transform.Position = new Vector3(value, p.Z);
        }
    }

    /// <summary>World rotation in degrees.</summary>
    public float Rotation
    {
        get => body != null ? body.Rotation * Mathf.Rad2Deg : Transform.Rotation;
        set
        {
            if (world != null && body != null) { world.SetBodyPose(this, null, value); return; }
            Transform.Rotation = value;
        }
    }

    /// <summary>Mass of a dynamic body (its colliders' shapes only spread it out for turning).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = Math.Max(1e-4f, value);
            Apply(static (rb, b) => rb.ApplyMass(b));
        }
    }

    /// <summary>Linear damping: velocity decays by this factor per second.</summary>
    public float LinearDrag
    {
        get => _linearDrag;
        set { _linearDrag = Math.Max(0f, value); Apply(static (rb, b) => b.LinearDamping = rb._linearDrag); }
    }

    /// <summary>Angular damping: angular velocity decays by this factor per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = Math.Max(0f, value); Apply(static (rb, b) => b.AngularDamping = rb._angularDrag); }
    }

    /// <summary>Scales the world's gravity for this body (the game's world has none by default).</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set => _gravityScale = value;
    }

    /// <summary>When off, the body and its colliders take no part in the simulation, contacts or queries.</summary>
    public bool Simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value) return;
            _simulated = value;
            world?.OnSimulatedChanged(this);
        }
    }

    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            Apply(static (rb, b) => { b.FixedRotation = rb._freezeRotation; rb.ApplyMass(b); });
        }
    }

    /// <summary>
    /// Whether the transform shows the body blended between its last two step poses (it then trails the simulated
    /// pose by less than one step; <see cref="Position"/> and <see cref="Rotation"/> stay the simulated ones). A
    /// teleport (a transform moved by code, or Position and Rotation set) is never blended.
    /// </summary>
    public RigidbodyInterpolation2D Interpolation { get; set; }

    private CollisionDetectionMode2D _collisionDetection;

    /// <summary>Continuous detection sweeps the body each step so it cannot pass through thin walls.</summary>
    public CollisionDetectionMode2D CollisionDetection
    {
        get => _collisionDetection;
        set
        {
            _collisionDetection = value;
            Apply(static (rb, b) => b.IsBullet = rb._collisionDetection == CollisionDetectionMode2D.Continuous);
        }
    }

    public bool IsAwake => body?.Awake ?? false;
    public void WakeUp() => Apply(static (_, b) => b.Awake = true);

    /// <summary>Adds a force at the centre of mass (Force: acts over the next step; Impulse: changes the velocity now).</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mode == ForceMode2D.Force) _pendingForce += force;
        else _pendingImpulse += force;
        world?.SyncIfIdle(); // the mass must reflect the colliders added since the last step
        Apply(static (rb, b) => rb.FlushForces(b));
    }

    /// <summary>Adds a torque (Force: acts over the next step; Impulse: an angular impulse that changes the spin now).</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mode == ForceMode2D.Force) _pendingTorque += torque;
        else _pendingAngularImpulse += torque;
        world?.SyncIfIdle();
        Apply(static (rb, b) => rb.FlushForces(b));
    }

    /// <summary>Adds a force at a world point (it also turns the body).</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 position, ForceMode2D mode = ForceMode2D.Force)
    {
        var centre = WorldCenterOfMass;
        var torque = Cross(position - centre, force);
        AddForce(force, mode);
        AddTorque(torque, mode);
    }

    public Vector2 WorldCenterOfMass => body != null ? PhysicsWorld.ToN(body.WorldCenter) : Position;

    public Vector2 GetPointVelocity(Vector2 worldPoint) =>
        body != null ? PhysicsWorld.ToN(body.GetLinearVelocityFromWorldPoint(PhysicsWorld.ToA(worldPoint))) : _velocity;

    public void MovePosition(Vector2 position) => Position = position;
    public void MoveRotation(float degrees) => Rotation = degrees;

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    // ---- engine side ----

    protected override void OnEnable() => EngineRuntime.Require().GetModule<PhysicsWorld>().Register(this);
    protected override void OnDisable() => world?.Unregister(this);

    private void Apply(Action<Rigidbody2D, Body> change)
    {
        if (body == null || world == null) return;
        world.Run(this, change);
    }

    internal static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };

    /// <summary>Copies every setting onto a freshly made body.</summary>
    internal void ConfigureBody(Body b)
    {
        b.BodyType = ToAether(_bodyType);
        b.FixedRotation = _freezeRotation;
        b.LinearDamping = _linearDrag;
        b.AngularDamping = _angularDrag;
        b.IgnoreGravity = true; // gravity is applied by the world with the gravity scale
        b.IsBullet = _collisionDetection == CollisionDetectionMode2D.Continuous;
        b.LinearVelocity = PhysicsWorld.ToA(_velocity);
        b.AngularVelocity = _angularVelocity * Mathf.Deg2Rad;
        b.Enabled = _simulated;
        b.Tag = this;
        ApplyMass(b);
        FlushForces(b);
    }

    /// <summary>Keeps the authored mass after the shapes changed; inertia follows the shapes, scaled to that mass.</summary>
    internal void ApplyMass(Body b)
    {
        if (b.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) return;
        b.ResetMassData();
        var autoMass = b.Mass;
        var autoInertia = b.Inertia;
        b.Mass = _mass;
        if (!_freezeRotation && autoMass > 0f && autoInertia > 0f) b.Inertia = autoInertia * (_mass / autoMass);
    }

    /// <summary>Hands the forces and impulses gathered while there was no body (or since the last call) to the body.</summary>
    internal void FlushForces(Body b)
    {
        if (b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic)
        {
            if (_pendingForce != Vector2.Zero) b.ApplyForce(PhysicsWorld.ToA(_pendingForce));
            if (_pendingTorque != 0f) b.ApplyTorque(_pendingTorque);
            if (_pendingImpulse != Vector2.Zero) b.ApplyLinearImpulse(PhysicsWorld.ToA(_pendingImpulse));
            if (_pendingAngularImpulse != 0f) b.ApplyAngularImpulse(_pendingAngularImpulse);
        }
        _pendingForce = Vector2.Zero;
        _pendingTorque = 0f;
        _pendingImpulse = Vector2.Zero;
        _pendingAngularImpulse = 0f;
    }

    /// <summary>Pushes the body by the world's gravity times its gravity scale for one step.</summary>
    internal void ApplyGravity(Body b, Vector2 gravity)
    {
        if (_gravityScale == 0f || b.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) return;
        b.ApplyForce(PhysicsWorld.ToA(gravity * (_gravityScale * b.Mass)));
    }

    internal Vector2 stepStartVelocity;
    /// <summary>Radians per second.</summary>
    internal float stepStartAngularVelocity;

    /// <summary>Drops every motion and pending force (a pooled copy taken back starts its next life still).</summary>
    internal void PutToRest()
    {
        _velocity = Vector2.Zero;
        _angularVelocity = 0f;
        _pendingForce = _pendingImpulse = Vector2.Zero;
        _pendingTorque = _pendingAngularImpulse = 0f;
        Apply(static (_, b) => { b.LinearVelocity = AVec.Zero; b.AngularVelocity = 0f; });
    }

    internal void RememberStepStart()
    {
        if (body == null) return;
        stepStartPosition = PhysicsWorld.ToN(body.Position);
        stepStartRotation = body.Rotation;
    }

    internal void RememberVelocity()
    {
        if (body == null) return;
        _velocity = PhysicsWorld.ToN(body.LinearVelocity);
        _angularVelocity = body.AngularVelocity * Mathf.Rad2Deg;
        stepStartVelocity = _velocity;
        stepStartAngularVelocity = body.AngularVelocity;
    }
}
