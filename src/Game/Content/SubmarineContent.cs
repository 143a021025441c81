/*
 * Builds the player's boat as an object tree: hull, propeller with its wake, lamp, drill arm,
 * effects, sounds and ground detector. CreateTemplate wraps Build in a template, and Build makes
 * the child objects first because the behaviours on the root are then handed references to them.
 * Bone, Effect and Frames are its helpers. The one-shot burst templates at the end are not part of
 * the tree; the drill weapon receives them as templates, beside the effects that live on the boat.
 * UBoatCharacter goes on last, when its sibling components exist.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.CameraRig;
using Engine.Destructible;
using Engine.Graphics;
using Engine.Kinematics;
using Engine.Particles;
using Engine.Physics;
using Game.Content.Art;
using Game.Content.Audio;
using Game.Framework;
using Game.Submarine;

namespace Game.Content;

/// <summary>
/// The player submarine as authored: one template placed once in the level scene.
///
/// The root holds the body, the hull circle, the stats, health, steering, touch input, the attack
/// driver, the animation, the drill and its heat (the drill sits on the root so that a new session's
/// <see cref="UBoatCharacter.Refresh"/> reaches it) and, added last, <see cref="UBoatCharacter"/>, which
/// initialises the rest in its fixed order. Mirroring scales the root's y through 0 and the colliders
/// follow, so every collider of the root is a circle centred on its x axis.
/// </summary>
public static class SubmarineContent
{
    public const string TemplateName = "Submarine";

    /// <summary>The hull circle, in the root's units; the drill's bite is a little wider, so the boat fits its own tunnel.</summary>
    public const float HullRadius = 0.24f;

    /// <summary>The detection circle in front of the drill, in the root's units.</summary>
    public static readonly Vector2 DetectorOffset = new(0.95f, 0f);
    /// <summary>
    /// Measured along the root's x axis the circle covers 0.95 - 0.55 = 0.40 to 1.50, while the
    /// hull circle ends at 0.06 + 0.24 = 0.30. Changing either radius or offset changes that 0.10
    /// gap between hull and sensor.
    /// </summary>
    public const float DetectorRadius = 0.55f;

    /// <summary>The drill's bones from the housing's front: root joint, elbow, blades.</summary>
    public const float ArmBoneLength = 0.3f;

    /// <summary>The drill's tuning as placed in the level (the bite a little wider than the hull).</summary>
    public static ShredderWeaponData CreateDrillData() => new()
    {
        Name = "ShredderWeaponData",
        id = "shredder",
        weaponName = "Shredder",
        icon = ArtLibrary.Get(SpriteNames.IconDrill),
        stampShape = StampShape.Drill(32, 11, 0.18f, 5).ToTexture(),
        stampSize = new Vector2(0.62f, 0.62f),
        destructibleLayer = LayerMask.GetMask(LayerKeyContainer.Ground),
    };

    /// <summary>
    /// The lambda captures the water height, so a boat made from this template gets the value
    /// passed here; a level with another surface needs its own template.
    /// </summary>
    public static Template CreateTemplate(float waterSurfaceY) => new(TemplateName, root => Build(root, waterSurfaceY));

    /// <summary>
    /// Works in dependency order: body, hull collider and stats, then the children, then the
    /// behaviours that point at them. The locals (frames, engineBurn, bladeRenderer, smoke and so
    /// on) exist to carry those references down to the last block.
    /// </summary>
    private static void Build(GameObject root, float waterSurfaceY)
    {
        // Ground is the ground's layers and the rocks in them (small rocks have a layer of their own).
        var groundMask = 1 << GroundContent.RegisterPhysicsLayer() | 1 << WorldLifeContent.RegisterRockLayer();
        // The hull is the boat's one collider on the player layer: the docking areas dock it and nothing else of the
        // boat (the sensors below stay on the default layer).
        root.Layer = BaseContent.RegisterPlayerLayer();

        root.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = ArtLibrary.Get(SpriteNames.SubmarineHull);
            r.SortingLayer = SortingLayers.World;
            // The boat's parts stack by order on the World layer: wake 18, propeller 19, hull 20,
            // drill housing 21, arm 22 and 23, blades 24, smoke 25. A new part needs a number that
            // fits this sequence.
            r.SortingOrder = 20;
        });
        root.AddComponent<Rigidbody2D>(rb =>
        {
            rb.BodyType = RigidbodyType2D.Dynamic;
            rb.GravityScale = 0f;
            // Contacts push the body but cannot turn it, so the heading stays under the control of
            // the steering code. With gravity scale 0 the boat also doesn't sink when nothing
            // drives it.
            rb.FreezeRotation = true;
            // Interpolated: the body steps at 50 Hz under a 60 Hz frame, so without blending the boat (and the camera
            // following it) would judder. Steering through the rotation setter keeps the simulated pose.
            rb.Interpolation = RigidbodyInterpolation2D.Interpolate;
        });
        // The offset may move along x only: a y offset would make the hull jump sideways when the
        // root's y scale is mirrored. The diameter is 0.48 against the drill's stamp size of 0.62.
        // Zero friction lets the hull slide along tunnel walls.
        root.AddComponent<CircleCollider2D>(c => { c.Radius = HullRadius; c.Offset = new Vector2(0.06f, 0f); c.Friction = 0f; });
        root.AddComponent<CharacterStatHandler>(s => s.statContainer = DataAsset.Load<UBoatStatContainer>(GameData.StatContainerName));
        root.AddComponent<HealthSystem>();

        // ---- children: propeller, lamp, drill, detector ----
        var propeller = new GameObject("Propeller", root.Transform);
        propeller.Transform.LocalPosition = new Vector3(SpriteFactory.SubmarineAnchors.Propeller, 0f);
        // Frame 0 must exist in the art library, because the renderer below takes frames[0] as its
        // first picture; the whole array goes on to AnimationHandler.
        var frames = Frames(SpriteNames.PropellerFrame);
        propeller.AddComponent<SpriteRenderer>(r => { r.Sprite = frames[0]; r.SortingLayer = SortingLayers.World; r.SortingOrder = 19; });
        var wake = new GameObject("Engine Bubbles", propeller.Transform);
        wake.Transform.LocalPosition = new Vector3(-0.12f, 0f, 0f);
        var engineBurn = wake.AddComponent<ParticleSystem>(p =>
        {
            p.Sprite = ArtLibrary.Get(SpriteNames.Bubble);
            // The wake stays off until it is played; AnimationHandler gets it as
            // engineBurnParticle.
            p.PlayOnAwake = false;
            p.EmissionRate = 16f;
            p.Lifetime = new FloatRange(0.7f, 1.5f);
            p.StartSize = new FloatRange(0.05f, 0.13f);
            p.StartSpeed = new FloatRange(0.6f, 1.3f);
            // 180 degrees is the root's -x, away from the drill, so bubbles leave astern; the
            // positive y gravity then makes them rise.
            p.Direction = 180f;
            p.Spread = 40f;
            p.Gravity = new Vector2(0f, 1.1f);
            p.Drag = 1.6f;
            p.Wobble = 0.3f;
            p.StartColorMin = Color.White.WithAlpha(0.6f);
            p.FadeOut = 0.3f;
            p.SortingLayer = SortingLayers.World;
            p.SortingOrder = 18;
        });

        var lampObject = new GameObject("Lamp", root.Transform);
        lampObject.Transform.LocalPosition = new Vector3(SpriteFactory.SubmarineAnchors.Lamp, 0f);
        // Positive angles turn counter-clockwise, so -14 tips the lamp below the nose line.
        // MovementSystem receives this same transform as lightTransform and may turn it
        // afterwards.
        lampObject.Transform.LocalRotation = -14f;
        var light = lampObject.AddComponent<Light2D>(l =>
        {
            l.Shape = LightShape.Cone;
            l.Range = 3.4f;
            l.ConeAngle = 46f;
            l.Intensity = 0.75f;
            l.Color = Palette.LampLight;
        });
        lampObject.AddComponent<BoatLamp>(b => b.lamp = light);

        var housing = new GameObject("Drill", root.Transform);
        // Set back 0.1 from the anchor, so the rear of the housing overlaps the hull, which it
        // covers with its higher sorting order.
        housing.Transform.LocalPosition = new Vector3(SpriteFactory.SubmarineAnchors.Drill - new Vector2(0.1f, 0f), 0f);
        var bodyRenderer = housing.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = ArtLibrary.Get(SpriteNames.DrillHousing);
            r.SortingLayer = SortingLayers.World;
            r.SortingOrder = 21;
            // A new material is made per build, here and for the blades, so shader values set on
            // one boat's drill don't show on another's.
            r.SharedMaterial = new Material(DrillShaders.CreateBody(), "drill_body");
        });
        // Each joint is a child of the one before, so turning the arm carries the forearm and the
        // blades along. Both segments are ArmBoneLength long, which gives the chain a full reach
        // of 0.6 from the arm's root.
        var armRoot = Bone("Arm", housing.Transform, new Vector2(0.3f, 0f), 22);
        var elbow = Bone("Forearm", armRoot, new Vector2(ArmBoneLength, 0f), 23);
        var blades = new GameObject("Blades", elbow);
        blades.Transform.LocalPosition = new Vector3(ArmBoneLength, 0f, 0f);
        var bladeRenderer = blades.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = ArtLibrary.Get(SpriteNames.ShredderBlade);
            r.SortingLayer = SortingLayers.World;
            r.SortingOrder = 24;
            r.SharedMaterial = new Material(DrillShaders.CreateBlade(), "drill_blade");
        });
        // The target hangs from the root and not from the arm: under the arm it would move with
        // the bones being solved toward it. ShredderWeapon gets it as ikTarget.
        var ikTarget = new GameObject("Arm Target", root.Transform);
        // In the rest pose the arm's root lies at anchor - 0.1 + 0.3 = anchor + 0.2, so this
        // target is 0.5 away. That is inside the 0.6 reach, so the arm can get there with a bent
        // elbow. A target beyond 0.6 could only be pointed at.
        ikTarget.Transform.LocalPosition = new Vector3(SpriteFactory.SubmarineAnchors.Drill + new Vector2(0.7f, 0f), 0f);
        housing.AddComponent<ChainSolver2D>(s =>
        {
            // Listed from base to tip; the blades are the end that is brought to the target.
            s.Bones = new[] { armRoot, elbow, blades.Transform };
            s.Target = ikTarget.Transform;
            s.Iterations = 8;
        });
        // Loops at volume 0, so it is silent until its volume is raised; ShredderMotorAudioHandler
        // holds the source. The propeller sound further down is set up the same way.
        var motor = housing.AddComponent<AudioSource>(a => { a.Clip = SoundLibrary.DrillLoop; a.Loop = true; a.Volume = 0f; });
        housing.AddComponent<ShredderMotorAudioHandler>(m => m.audioSource = motor);

        var smoke = Effect("Heat Smoke", housing.Transform, new Vector2(0.1f, 0.12f), p =>
        {
            p.Sprite = ArtLibrary.Get(SpriteNames.SmokePuff);
            // With rate 0 and no bursts, playing this system alone shows nothing; the rate has to
            // be raised, or particles emitted, by whoever holds it. The overheat smoke below has a
            // fixed rate and only needs to be played.
            p.EmissionRate = 0f;
            p.Lifetime = new FloatRange(0.8f, 1.6f);
            p.StartSize = new FloatRange(0.12f, 0.24f);
            p.StartSpeed = new FloatRange(0.3f, 0.8f);
            p.Direction = 90f;
            p.Spread = 50f;
            p.Gravity = new Vector2(0f, 0.8f);
            p.Drag = 1.2f;
            p.StartColorMin = new Color(0.55f, 0.55f, 0.6f, 0.55f);
            p.StartColorMax = new Color(0.8f, 0.8f, 0.85f, 0.7f);
            p.EndSizeMultiplier = 2.4f;
            p.FadeOut = 0.6f;
        });
        var overheatSmoke = new[]
        {
            Effect("Overheat Smoke", housing.Transform, new Vector2(0.15f, 0.1f), p =>
            {
                p.Sprite = ArtLibrary.Get(SpriteNames.SmokePuff);
                p.EmissionRate = 26f;
                p.Lifetime = new FloatRange(0.9f, 1.7f);
                p.StartSize = new FloatRange(0.18f, 0.34f);
                p.StartSpeed = new FloatRange(0.6f, 1.3f);
                p.Direction = 90f;
                p.Spread = 70f;
                p.Gravity = new Vector2(0f, 1f);
                p.Drag = 1.4f;
                p.StartColorMin = new Color(0.3f, 0.3f, 0.34f, 0.7f);
                p.StartColorMax = new Color(0.5f, 0.5f, 0.55f, 0.8f);
                p.EndSizeMultiplier = 2.6f;
                p.FadeOut = 0.6f;
            }),
        };
        var explosion = Effect("Overheat Burst", housing.Transform, new Vector2(0.4f, 0f), p =>
        {
            p.Sprite = ArtLibrary.Get(SpriteNames.SoftParticle);
            p.Looping = false;
            p.Duration = 0.3f;
            p.EmissionRate = 0f;
            // The burst at time 0 is the sole source of particles: 36 at once, since the rate is 0
            // and looping is off. Playing it again is what gives another explosion.
            p.Bursts.Add(new ParticleBurst(0f, 36));
            p.Lifetime = new FloatRange(0.3f, 0.7f);
            p.StartSize = new FloatRange(0.08f, 0.2f);
            p.StartSpeed = new FloatRange(2.5f, 5f);
            p.Spread = 360f;
            p.Drag = 2.5f;
            p.StartColorMin = Palette.CoreOrange;
            p.StartColorMax = Palette.VeinHot;
            p.FadeIn = 0f;
            p.Blend = BlendMode.Additive;
            p.SortingLayer = SortingLayers.Effects;
        });
        // Hangs from the root at zero offset, not from the blades, so it does not follow the arm
        // by itself.
        var loopSparks = Effect("Drill Sparks", root.Transform, Vector2.Zero, p =>
        {
            p.Sprite = ArtLibrary.Get(SpriteNames.SoftParticle);
            p.EmissionRate = 30f;
            p.Lifetime = new FloatRange(0.2f, 0.45f);
            p.StartSize = new FloatRange(0.04f, 0.08f);
            p.StartSpeed = new FloatRange(2f, 3.6f);
            p.Direction = 0f;
            p.Spread = 80f;
            p.Gravity = new Vector2(0f, -5f);
            // Particles turn along their flight and are drawn stretched, so small soft dots read
            // as streaks.
            p.AlignToVelocity = true;
            p.Stretch = 3f;
            p.StartColorMin = Palette.VeinHot;
            p.StartColorMax = Palette.CoreOrange;
            p.FadeIn = 0f;
            p.FadeOut = 0.5f;
            p.Blend = BlendMode.Additive;
            p.SortingLayer = SortingLayers.Effects;
        });

        var shake = root.AddComponent<ImpulseSource>(s =>
        {
            s.RawSignal = NoiseProfile.Bump();
            s.Amplitude = 0.35f;
            s.Duration = 0.25f;
        });

        var detector = new GameObject("Ground Detector", root.Transform);
        detector.Transform.LocalPosition = new Vector3(DetectorOffset, 0f);
        // A trigger, so it senses ground without being pushed back by it. Zero density keeps it
        // from adding mass to the boat's body or shifting its centre of mass forward.
        detector.AddComponent<CircleCollider2D>(c => { c.Radius = DetectorRadius; c.IsTrigger = true; c.Density = 0f; });
        detector.AddComponent<GroundDetector>(d => d.groundLayer = groundMask);

        var propellerSound = root.AddComponent<AudioSource>(a => { a.Clip = SoundLibrary.PropellerLoop; a.Loop = true; a.Volume = 0f; });

        // ---- the root's behaviour, the root itself last ----
        root.AddComponent<MovementSystem>(m =>
        {
            m.lightTransform = lampObject.Transform;
            // Passed through unchanged from CreateTemplate.
            m.waterSurfaceY = waterSurfaceY;
        });
        root.AddComponent<InputHandler>();
        root.AddComponent<AttackSystem>();
        root.AddComponent<AnimationHandler>(a =>
        {
            a.propeller = propeller.Transform;
            a.propellerFrames = frames;
            a.body = root.Transform;
            a.engineBurnParticle = engineBurn;
        });
        root.AddComponent<PropellerAudioHandler>(p => p.audioSource = propellerSound);
        // The weapon below gets this same renderer as shredderRenderer, so both components act on
        // one blade material.
        root.AddComponent<WeaponOverHeatHandler>(h => h.bladeRenderer = bladeRenderer);
        root.AddComponent<ShredderWeapon>(w =>
        {
            // Called per boat, so each weapon has a data object of its own and a change to it
            // stays with that boat.
            w.weaponDataBase = CreateDrillData();
            w.blades = blades.Transform;
            w.ikTarget = ikTarget.Transform;
            // These four are templates to spawn from, while the loop sparks, smokes and explosion
            // below are live systems already on the boat. Swapping one kind for the other does not
            // fit the fields.
            w.sparkleParticle = SparkleBurst;
            w.collapseParticle = CollapseDust;
            w.bubbleParticle = BubbleBurst;
            w.critParticle = CritBurst;
            w.loopSparkleParticle = loopSparks;
            w.shredderRenderer = bladeRenderer;
            w.bodyRenderer = bodyRenderer;
            w.smokeParticle = smoke;
            w.overheatSmokeParticles = overheatSmoke;
            w.overheatExplosion = explosion;
            w.overheatImpulseSource = shake;
        });
        // Runs before UBoatCharacter is added, so what it puts on the root is present by then. New
        // root components belong above that last line too.
        CargoContent.Build(root);
        root.AddComponent<UBoatCharacter>();
    }

    /// <summary>
    /// Makes one arm joint at an offset in the parent's space and returns its transform, which
    /// serves both as the next joint's parent and as an entry in the solver's bone list.
    /// </summary>
    private static Transform Bone(string name, Transform parent, Vector2 at, int order)
    {
        var bone = new GameObject(name, parent);
        bone.Transform.LocalPosition = new Vector3(at, 0f);
        bone.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = ArtLibrary.Get(SpriteNames.DrillArm);
            r.SortingLayer = SortingLayers.World;
            r.SortingOrder = order;
        });
        return bone.Transform;
    }

    /// <summary>A particle system on a child that waits to be played.</summary>
    private static ParticleSystem Effect(string name, Transform parent, Vector2 at, Action<ParticleSystem> configure)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(at, 0f);
        return go.AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnAwake = false;
            p.SortingLayer = SortingLayers.World;
            p.SortingOrder = 25;
            // Runs after the defaults so that a caller can override them: the overheat burst moves
            // to the Effects layer this way but keeps order 25.
            configure(p);
        });
    }

    /// <summary>A pooled one-shot: a burst that plays when spawned and is handed back after it.</summary>
    private static Template OneShot(string name, Action<ParticleSystem> configure) => new(name, go =>
        go.AddComponent<ParticleSystem>(p =>
        {
            // Nothing here starts the burst, so the spawning code has to play it. With no looping
            // and rate 0, the particles come from the bursts that configure adds; a configure
            // without one would show nothing.
            p.PlayOnAwake = false;
            p.Looping = false;
            p.EmissionRate = 0f;
            p.Duration = 0.2f;
            p.SortingLayer = SortingLayers.Effects;
            // Last, so its settings win over the defaults above; the dig dust uses this to go back
            // to the World layer.
            configure(p);
        }));

    // Templates are plain build functions: sharing them between boats shares no run-time state.
    private static readonly Template SparkleBurst = OneShot("Drill Sparkle", p =>
    {
        p.Sprite = ArtLibrary.Get(SpriteNames.Sparkle);
        p.Bursts.Add(new ParticleBurst(0f, 10));
        p.Lifetime = new FloatRange(0.2f, 0.45f);
        p.StartSize = new FloatRange(0.08f, 0.18f);
        p.StartSpeed = new FloatRange(1.5f, 3.5f);
        p.Direction = 0f;
        p.Spread = 100f;
        p.Drag = 3f;
        p.StartColorMin = Color.White;
        p.StartColorMax = Palette.VeinHot;
        p.FadeIn = 0f;
        p.Blend = BlendMode.Additive;
    });

    private static readonly Template CollapseDust = OneShot("Dig Dust", p =>
    {
        p.Sprite = ArtLibrary.Get(SpriteNames.SmokePuff);
        p.Bursts.Add(new ParticleBurst(0f, 8));
        p.Lifetime = new FloatRange(0.5f, 1.1f);
        p.StartSize = new FloatRange(0.12f, 0.26f);
        p.StartSpeed = new FloatRange(0.4f, 1.2f);
        p.Spread = 360f;
        // Dust settles under a slight downward pull, whereas the dig bubbles use a positive value
        // and rise.
        p.Gravity = new Vector2(0f, -0.6f);
        p.Drag = 1.8f;
        p.StartRotation = new FloatRange(0f, 360f);
        p.StartColorMin = Palette.SandLight.WithAlpha(0.8f);
        p.StartColorMax = Palette.Ochre.WithAlpha(0.9f);
        p.EndSizeMultiplier = 2.2f;
        p.FadeOut = 0.6f;
        p.SortingLayer = SortingLayers.World;
        // One above the boat's smoke at 25, so dust is drawn over the boat and its drill.
        p.SortingOrder = 26;
    });

    private static readonly Template BubbleBurst = OneShot("Dig Bubbles", p =>
    {
        p.Sprite = ArtLibrary.Get(SpriteNames.Bubble);
        p.Bursts.Add(new ParticleBurst(0f, 5));
        p.Lifetime = new FloatRange(1f, 2f);
        p.StartSize = new FloatRange(0.05f, 0.14f);
        p.StartSpeed = new FloatRange(0.3f, 0.9f);
        p.Spread = 360f;
        p.Gravity = new Vector2(0f, 1.2f);
        p.Drag = 1.5f;
        p.Wobble = 0.3f;
        p.StartColorMin = Color.White.WithAlpha(0.7f);
        p.FadeOut = 0.3f;
    });

    private static readonly Template CritBurst = OneShot("Crit Burst", p =>
    {
        p.Sprite = ArtLibrary.Get(SpriteNames.Sparkle);
        // More than twice the 10 sparkles of an ordinary hit, thrown faster and in all directions,
        // so a critical hit stands out.
        p.Bursts.Add(new ParticleBurst(0f, 22));
        p.Lifetime = new FloatRange(0.3f, 0.6f);
        p.StartSize = new FloatRange(0.14f, 0.3f);
        p.StartSpeed = new FloatRange(3f, 5.5f);
        p.Spread = 360f;
        p.Drag = 3.5f;
        p.StartColorMin = Color.White;
        p.StartColorMax = new Color(1f, 0.9f, 0.35f, 1f);
        p.FadeIn = 0f;
        p.Blend = BlendMode.Additive;
    });

    /// <summary>
    /// Collects numbered sprites from 0 up to the first name the library lacks, so the frame count
    /// comes from the art itself. Numbers must have no gap: with 0, 1 and 3 present, two frames are
    /// returned. If 0 is missing the array is empty.
    /// </summary>
    private static Sprite[] Frames(Func<int, string> name)
    {
        var list = new List<Sprite>();
        for (var i = 0; ArtLibrary.Contains(name(i)); i++) list.Add(ArtLibrary.Get(name(i)));
        return list.ToArray();
    }
}
