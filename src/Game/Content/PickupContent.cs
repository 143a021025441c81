using Engine;
using Engine.Graphics;
using Engine.Particles;
using Engine.Physics;
using Game.Content.Art;
using Game.World;

namespace Game.Content;

/// <summary>
/// The authored pickups: one gem per dug currency, and the money and experience piles the converter hands out.
/// Each is a pooled <see cref="FloatingResource"/> with its sprite and a small trigger on the "Resource" physics
/// layer, which the hose's intake and the submarine's touch sensor see.
/// </summary>
public static class PickupContent
{
    /// <summary>The physics layer the pickups' triggers are on.</summary>
    public const int ResourcePhysicsLayer = 12;
    public const string ResourceLayerName = "Resource";

    /// <summary>Sorting order of pickups on the world layer: above the ground's layers and the core.</summary>
    public const int SortingOrder = 20;

    /// <summary>Radius of a gem's trigger, world units (the gem is about 0.48 across).</summary>
    public const float GemRadius = 0.24f;
    public const float PileRadius = 0.45f;

    /// <summary>The physics layer of the drop zone: a shape to draw points in, touching nothing.</summary>
    public const int DropZonePhysicsLayer = 13;
    public const string DropZoneLayerName = "DropZone";

    /// <summary>The physics layer of the submarine's hose intake and pickup sensor: it meets the pickups and nothing else.</summary>
    public const int CollectorPhysicsLayer = 14;
    public const string CollectorLayerName = "Collector";

    /// <summary>
    /// Names the pickups' physics layer (once per runtime) and returns it. Pickups meet neither each other nor the
    /// ground, and the drop zone meets nothing: hundreds of pieces float side by side inside the zone, and none of
    /// those overlaps is wanted (nor the ground's tile colliders waking under them). The submarine's collectors meet the
    /// pickups only: the hose's wide intake must not wake the ground around the boat, nor dock it at a base module.
    /// </summary>
    public static int RegisterPhysicsLayer()
    {
        var existing = LayerMask.NameToLayer(ResourceLayerName);
        if (existing >= 0) return existing;
        LayerMask.SetLayerName(ResourcePhysicsLayer, ResourceLayerName);
        LayerMask.SetLayerName(DropZonePhysicsLayer, DropZoneLayerName);
        var physics = EngineRuntime.Require().GetModule<PhysicsWorld>();
        physics.IgnoreLayerCollision(ResourcePhysicsLayer, ResourcePhysicsLayer);
        physics.IgnoreLayerCollision(ResourcePhysicsLayer, GroundContent.RegisterPhysicsLayer());
        LayerMask.SetLayerName(CollectorPhysicsLayer, CollectorLayerName);
        for (var layer = 0; layer < 32; layer++)
        {
            physics.IgnoreLayerCollision(DropZonePhysicsLayer, layer);
            if (layer != ResourcePhysicsLayer) physics.IgnoreLayerCollision(CollectorPhysicsLayer, layer);
        }
        return ResourcePhysicsLayer;
    }

    /// <summary>The dug gem of a currency (by its index, 0 money, 1 stone, 2..6 the rarer kinds), with a bubble ring at its pop.</summary>
    public static Template Gem(int currencyIndex, string currencyName) => new("Pickup_" + currencyName, root =>
    {
        root.Layer = RegisterPhysicsLayer();
        root.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = ArtLibrary.Get(SpriteNames.Gem(currencyIndex));
            r.SortingLayer = SortingLayers.World;
            r.SortingOrder = SortingOrder;
        });
        root.AddComponent<CircleCollider2D>(c => { c.Radius = GemRadius; c.IsTrigger = true; });
        var ring = new GameObject("Pop Ring", root.Transform).AddComponent<ParticleSystem>(p =>
        {
            p.Sprite = ArtLibrary.Get(SpriteNames.Bubble);
            p.SortingLayer = SortingLayers.World;
            p.SortingOrder = SortingOrder - 1;
            p.PlayOnAwake = false;
            p.Looping = false;
            p.Duration = 0.3f;
            p.EmissionRate = 0f;
            p.Bursts.Add(new ParticleBurst(0f, 8));
            p.Lifetime = new FloatRange(0.35f, 0.6f);
            p.StartSize = new FloatRange(0.08f, 0.16f);
            p.StartSpeed = new FloatRange(0.8f, 1.6f);
            p.Spread = 360f;
            p.ShapeRadius = 0.1f;
            p.Drag = 2.5f;
            p.StartColor = new Color(1f, 1f, 1f, 0.85f);
            p.FadeOut = 0.3f;
            p.SimulationSpace = ParticleSpace.World;
        });
        root.AddComponent<FloatingResource>(f => f.spawnRingParticle = ring);
    });

    /// <summary>A heap of coins the converter drops; touched, it flies its money to the wallet.</summary>
    public static Template MoneyPile() => Pile("Pickup_MoneyPile", SpriteNames.MoneyPile);

    /// <summary>A cluster of glowing crystals the converter drops; touched, it grants its experience.</summary>
    public static Template ExperiencePile() => Pile("Pickup_ExperiencePile", SpriteNames.ExperiencePile);

    private static Template Pile(string name, string sprite) => new(name, root =>
    {
        root.Layer = RegisterPhysicsLayer();
        root.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = ArtLibrary.Get(sprite);
            r.SortingLayer = SortingLayers.World;
            r.SortingOrder = SortingOrder;
        });
        root.AddComponent<CircleCollider2D>(c => { c.Radius = PileRadius; c.Offset = new System.Numerics.Vector2(0f, 0.3f); c.IsTrigger = true; });
        root.AddComponent<FloatingResource>();
    });
}
