using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Graphics;
using Engine.Particles;
using Engine.Physics;
using Game.Content.Art;
using Game.Content.Audio;
using Game.World;

namespace Game.Content;

/// <summary>
/// The mining drones as authored: the drone template (a wandering body with its muzzle under the nozzle, charge and
/// muzzle effects, rotors and sounds), its carving shot with the impact effects, and the spawner of the level.
/// </summary>
public static class DroneContent
{
    /// <summary>How much larger than the art the drones fly (the art is 0.64 units across).</summary>
    public const float DroneScale = 1.6f;

    /// <summary>The drones' wander tuning.</summary>
    public static readonly AgentData Wander = new() { Name = "DroneAgentData" };

    /// <summary>
    /// The shot: it stops at the ground and at rocks, but carves only the ground's physics layer (ground layers and
    /// large rocks), so a small rock is never carved by it. The authored stamp is larger than the default so a shot
    /// at the first "DroneCarveSize" (0.3) bites about as much as a critical drill carve.
    /// </summary>
    public static MiningProjectileData ShotData() => new()
    {
        Name = "MiningProjectileData",
        groundMask = LayerMask.GetMask(Framework.LayerKeyContainer.Ground, Framework.LayerKeyContainer.Obstacle),
        destructibleLayer = LayerMask.GetMask(Framework.LayerKeyContainer.Ground),
        stampSize = new Vector2(2.4f, 2.4f),
        stampShape = ArtLibrary.Get(SpriteNames.CarveStamp).Texture,
        explosionPrefab = Explosion,
        digParticle = DigBurst,
    };

    /// <summary>A mint flash and a puff where a shot lands.</summary>
    public static readonly Template Explosion = new("Drone Shot Explosion", root => root.AddComponent<ParticleSystem>(p =>
    {
        OneShot(p, 0.35f, 22);
        p.Sprite = ArtLibrary.Get(SpriteNames.SoftParticle);
        p.Lifetime = new FloatRange(0.25f, 0.55f);
        p.StartSize = new FloatRange(0.25f, 0.6f);
        p.StartSpeed = new FloatRange(1.5f, 4.5f);
        p.Spread = 360f;
        p.Drag = 4f;
        p.StartColorMin = Palette.DroneAccent;
        p.StartColorMax = Color.White;
        p.EndColor = Palette.DroneAccent.WithAlpha(0f);
        p.EndSizeMultiplier = 1.8f;
        p.Blend = BlendMode.Additive;
    }));

    /// <summary>Dirt thrown out of the hole, up along the surface's normal (the object's up axis).</summary>
    public static readonly Template DigBurst = new("Drone Dig Burst", root => root.AddComponent<ParticleSystem>(p =>
    {
        OneShot(p, 0.5f, 16);
        p.Sprite = ArtLibrary.Get(SpriteNames.SmokePuff);
        p.Lifetime = new FloatRange(0.4f, 0.9f);
        p.StartSize = new FloatRange(0.15f, 0.35f);
        p.StartSpeed = new FloatRange(2f, 5f);
        p.Direction = 90f;
        p.Spread = 70f;
        p.Drag = 3f;
        p.StartRotation = new FloatRange(0f, 360f);
        p.AngularVelocity = new FloatRange(-90f, 90f);
        p.StartColorMin = Palette.SandLight;
        p.StartColorMax = Palette.Ochre;
        p.FadeOut = 0.5f;
    }));

    private static void OneShot(ParticleSystem p, float duration, int count)
    {
        p.PlayOnAwake = false;
        p.Looping = false;
        p.Duration = duration;
        p.EmissionRate = 0f;
        p.Bursts.Add(new ParticleBurst(0f, count));
        p.SortingLayer = SortingLayers.Effects;
    }

    /// <summary>The shot: a glowing bolt with a short trail.</summary>
    public static readonly Template Projectile = new("Drone Shot", root =>
    {
        root.Transform.LocalScale = new Vector3(2.2f, 2.2f, 1f);
        root.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = ArtLibrary.Get(SpriteNames.DroneProjectile);
            r.SortingLayer = SortingLayers.Effects;
            r.Blend = BlendMode.Additive;
        });
        var trail = new GameObject("Trail", root.Transform);
        trail.AddComponent<ParticleSystem>(p =>
        {
            p.Sprite = ArtLibrary.Get(SpriteNames.SoftParticle);
            p.EmissionRate = 0f;
            p.EmissionPerUnit = 14f;
            p.Lifetime = new FloatRange(0.15f, 0.3f);
            p.StartSize = new FloatRange(0.15f, 0.3f);
            p.StartSpeed = new FloatRange(0f, 0.2f);
            p.StartColor = Palette.DroneAccent.WithAlpha(0.8f);
            p.EndSizeMultiplier = 0.2f;
            p.SortingLayer = SortingLayers.Effects;
            p.Blend = BlendMode.Additive;
        });
        root.AddComponent<MiningProjectile>(m => m.data = ShotData());
    });

    /// <summary>The drone: a body that swells and glows when charging, a muzzle under its nozzle, two rotors.</summary>
    public static readonly Template Drone = new("Mining Drone", root =>
    {
        var body = new GameObject("Body", root.Transform);
        body.Transform.LocalScale = new Vector3(DroneScale, DroneScale, 1f);
        var renderer = body.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = ArtLibrary.Get(SpriteNames.Drone);
            r.SortingLayer = SortingLayers.World;
            r.SortingOrder = 15;
            r.SharedMaterial = SpriteShaders.StrongTintMaterial(Palette.Lighter(Palette.DroneAccent, 0.5f));
        });
        foreach (var side in new[] { -1f, 1f })
        {
            var rotor = new GameObject(side < 0 ? "Rotor L" : "Rotor R", body.Transform);
            rotor.Transform.LocalPosition = new Vector3(side * 0.19f, 0.255f, 0f);
            rotor.Transform.LocalScale = new Vector3(0.5f, 0.12f, 1f);
            rotor.AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = ArtLibrary.Get(SpriteNames.PropellerFan);
                r.SortingLayer = SortingLayers.World;
                r.SortingOrder = 16;
                r.Color = new Color(1f, 1f, 1f, 0.7f);
            });
            rotor.AddComponent<PropellerSpinner>(s => s.spinSpeed = side * 720f);
        }
        // The nozzle points down in the art: the muzzle's x axis does too.
        var muzzle = new GameObject("Muzzle", body.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0f, -0.27f, 0f);
        muzzle.Transform.LocalRotation = -90f;
        var flash = muzzle.AddComponent<ParticleSystem>(p =>
        {
            OneShot(p, 0.2f, 10);
            p.Sprite = ArtLibrary.Get(SpriteNames.Sparkle);
            p.Lifetime = new FloatRange(0.1f, 0.25f);
            p.StartSize = new FloatRange(0.15f, 0.35f);
            p.StartSpeed = new FloatRange(1f, 3f);
            p.Direction = 0f;
            p.Spread = 40f;
            p.StartColor = Palette.DroneAccent;
            p.Blend = BlendMode.Additive;
        });
        var glow = new GameObject("Charge Glow", body.Transform);
        var charge = glow.AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnAwake = false;
            p.Sprite = ArtLibrary.Get(SpriteNames.SoftParticle);
            p.EmissionRate = 40f;
            p.Lifetime = new FloatRange(0.2f, 0.35f);
            p.StartSize = new FloatRange(0.1f, 0.25f);
            p.StartSpeed = new FloatRange(-1.2f, -0.6f); // drawn in toward the body
            p.ShapeRadius = 0.5f;
            p.Spread = 360f;
            p.StartColor = Palette.DroneAccent.WithAlpha(0.9f);
            p.EndSizeMultiplier = 0.3f;
            p.SimulationSpace = ParticleSpace.Local;
            p.SortingLayer = SortingLayers.Effects;
            p.Blend = BlendMode.Additive;
        });

        var loopHint = SoundLibrary.Hint(SoundLibrary.DroneLoopName);
        var chargeHint = SoundLibrary.Hint(SoundLibrary.DroneChargeName);
        var hum = root.AddComponent<AudioSource>(a => { a.PlayOnAwake = false; a.Volume = loopHint.Volume; });
        var chargeSound = root.AddComponent<AudioSource>(a => { a.PlayOnAwake = false; a.Volume = chargeHint.Volume; });
        root.AddComponent<PolygonWanderMovement>(m => m.data = Wander);
        var targeter = root.AddComponent<PivotAimTargeter>();
        root.AddComponent<MiningDroneAgent>(d =>
        {
            d.targeter = targeter;
            d.projectilePrefab = Projectile;
            d.muzzle = muzzle.Transform;
            d.muzzleParticle = flash;
            d.scaleTarget = body.Transform;
            d.chargeParticle = charge;
            d.bodyRenderer = renderer;
            d.recoilPart = body.Transform;
            d.audioSource = hum;
            d.chargeSource = chargeSound;
            d.movementLoopClip = SoundLibrary.Get(SoundLibrary.DroneLoopName);
            d.chargeClip = SoundLibrary.Get(SoundLibrary.DroneChargeName);
            d.fireClip = SoundLibrary.Get(SoundLibrary.DroneFireName);
            d.fireVolume = SoundLibrary.Hint(SoundLibrary.DroneFireName).Volume;
        });
    });

    /// <summary>The level's drone spawner, spawning at <paramref name="spawnPoint"/>.</summary>
    public static DroneSpawner BuildSpawner(Transform spawnPoint) =>
        new GameObject("Drone Spawner").AddComponent<DroneSpawner>(s =>
        {
            s.dronePrefab = Drone;
            s.spawnPoint = spawnPoint;
        });
}
