using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Kinematics;
using Engine.Particles;
using Engine.Physics;
using Game.Content.Art;
using Game.Submarine;

namespace Game.Content;

/// <summary>
/// The submarine's cargo part as authored: the hold on the root, a touch sensor for pile pickups, and the vacuum hose
/// hanging from the belly: a chain of corrugated segments ending in a nozzle, bent by a chain solver toward the piece
/// it pulls and swung by spring bones while it is free, with its intake trigger around it.
///
/// The root mirrors by scaling its y through 0, so the triggers are circles centred on the root's x axis. They sit on
/// the collector layer, which meets the pickups only.
/// </summary>
public static class CargoContent
{
    /// <summary>Joints of the hose; the nozzle hangs from the last.</summary>
    public const int HoseBones = 7;
    /// <summary>Length of one hose segment, world units (the segment art is 0.32 long at full size).</summary>
    public const float SegmentLength = 0.15f;
    /// <summary>Where the hose points at rest, degrees from the submarine's forward axis: down and back.</summary>
    public const float HoseRestAngle = -118f;
    /// <summary>How far around the hose pieces are pulled in.</summary>
    public const float IntakeRadius = 2.6f;
    /// <summary>The touch sensor for pile pickups, a little wider than the hull.</summary>
    public const float SensorRadius = 0.42f;

    private static readonly Vector3 SegmentScale = new(SegmentLength / 0.32f * 1.08f, 0.8f, 1f);
    private static readonly Vector3 NozzleScale = new(0.62f, 0.62f, 1f);

    /// <summary>Adds the cargo part under <paramref name="root"/> (before the submarine's root component, which finds it).</summary>
    public static void Build(GameObject root)
    {
        root.AddComponent<ResourceContainerHandler>();

        PickupContent.RegisterPhysicsLayer();
        var sensor = new GameObject("Pickup Sensor", root.Transform) { Layer = PickupContent.CollectorPhysicsLayer };
        sensor.AddComponent<CircleCollider2D>(c => { c.Radius = SensorRadius; c.IsTrigger = true; c.Density = 0f; });
        sensor.AddComponent<CollectionHandler>();

        var anchor = SpriteFactory.SubmarineAnchors.Hose;
        var hose = new GameObject("Vacuum Hose", root.Transform);
        hose.Transform.LocalPosition = new Vector3(anchor, 0f);
        hose.Transform.LocalRotation = HoseRestAngle;

        var bones = new Transform[HoseBones];
        var parent = hose.Transform;
        for (var i = 0; i < HoseBones; i++)
        {
            var bone = new GameObject("Hose Bone " + i, parent);
            bone.Transform.LocalPosition = new Vector3(i == 0 ? 0f : SegmentLength, 0f, 0f);
            // A gentle curl toward the back, so the hose hangs in an arc rather than a rod.
            bone.Transform.LocalRotation = i == 0 ? 0f : 6f;
            var segment = new GameObject("Segment", bone.Transform);
            segment.Transform.LocalScale = SegmentScale;
            segment.AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = ArtLibrary.Get(SpriteNames.HoseSegment);
                r.SortingLayer = SortingLayers.World;
                r.SortingOrder = 17;
            });
            bones[i] = bone.Transform;
            parent = bone.Transform;
        }

        var nozzle = new GameObject("Nozzle", parent);
        nozzle.Transform.LocalPosition = new Vector3(SegmentLength, 0f, 0f);
        var nozzleArt = new GameObject("Nozzle Art", nozzle.Transform);
        nozzleArt.Transform.LocalScale = NozzleScale;
        nozzleArt.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = ArtLibrary.Get(SpriteNames.HoseNozzle);
            r.SortingLayer = SortingLayers.World;
            r.SortingOrder = 18;
        });
        var mouth = new GameObject("Mouth", nozzle.Transform);
        mouth.Transform.LocalPosition = new Vector3(0.22f, 0f, 0f);
        var air = mouth.AddComponent<ParticleSystem>(p =>
        {
            p.Sprite = ArtLibrary.Get(SpriteNames.Bubble);
            p.PlayOnAwake = false;
            p.EmissionRate = 22f;
            p.Lifetime = new FloatRange(0.25f, 0.45f);
            p.StartSize = new FloatRange(0.04f, 0.09f);
            p.StartSpeed = new FloatRange(0.8f, 1.6f);
            p.Direction = 0f;
            p.Spread = 70f;
            p.ShapeRadius = 0.08f;
            p.Drag = 1.5f;
            p.StartColorMin = Color.White.WithAlpha(0.55f);
            p.FadeOut = 0.3f;
            p.SimulationSpace = ParticleSpace.World;
            p.SortingLayer = SortingLayers.World;
            p.SortingOrder = 19;
        });

        var intakeObject = new GameObject("Vacuum Intake", root.Transform) { Layer = PickupContent.CollectorPhysicsLayer };
        intakeObject.Transform.LocalPosition = new Vector3(anchor.X, 0f, 0f);
        intakeObject.AddComponent<CircleCollider2D>(c => { c.Radius = IntakeRadius; c.IsTrigger = true; c.Density = 0f; });
        var intake = intakeObject.AddComponent<VacuumIntake>(i => i.resourceLayer = 1 << PickupContent.RegisterPhysicsLayer());

        var chain = new Transform[HoseBones + 1];
        Array.Copy(bones, chain, HoseBones);
        chain[HoseBones] = mouth.Transform;
        var solver = hose.AddComponent<ChainSolver2D>(s =>
        {
            s.Bones = chain;
            s.AutoUpdate = false;
            s.Iterations = 6;
        });
        var spring = hose.AddComponent<SpringBones2D>(s =>
        {
            s.Bones = bones;
            s.Stiffness = 45f;
            s.Damping = 4.5f;
            s.TurnLag = 0.7f;
            s.AccelerationSwing = 2.2f;
        });
        hose.AddComponent<VacuumWeapon>(v =>
        {
            v.suctionTip = mouth.Transform;
            v.intake = intake;
            v.solver = solver;
            v.springBones = spring;
            v.bones = bones;
            v.airParticle = air;
        });
    }
}
