using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Destructible;
using Engine.Graphics;
using Engine.Physics;
using Game.Content.Art;
using Game.Economy;
using Game.Framework;
using Game.World;

namespace Game.Content;

/// <summary>Size and look of the authored ground.</summary>
public sealed record GroundSettings
{
    /// <summary>Radius of the outermost layer in world units.</summary>
    public float OuterRadius { get; init; } = 12.5f;
    /// <summary>Radius of the undiggable core in world units.</summary>
    public float CoreRadius { get; init; } = 2.2f;
    /// <summary>Ground pixels per world unit (the drill's grid).</summary>
    public float PixelsPerUnit { get; init; } = ArtScale.Ground;
    public int LayerCount { get; init; } = 5;
    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float RotationSpeed { get; init; } = 10f;
    public int Seed { get; init; } = 7;
    /// <summary>Where the submarine comes back after reaching the core, above the ground's centre.</summary>
    public float RespawnHeight { get; init; } = 15f;
}

/// <summary>What <see cref="GroundContent.Build"/> made.</summary>
public sealed record GroundHandles(GameObject Pivot, GroundLayerService Service, IReadOnlyList<GroundLayer> Layers, GroundCoreTeleportTrigger Core, Transform RespawnPoint);

/// <summary>
/// The authored ground of the level: a round mass of concentric layers around a glowing core, turning slowly.
/// Outermost first, each layer is harder and needs a higher player level, and holds richer resources.
/// </summary>
public static class GroundContent
{
    /// <summary>The physics layer the ground's colliders are on.</summary>
    public const int GroundPhysicsLayer = 8;

    private readonly record struct LayerDef(string Name, int RequiredLevel, float PaintMultiplier, (string Currency, int Amount)[] Drops);

    // Outermost first: soft sand to obsidian. The stock grows with depth; deeper ore is worth more.
    private static readonly LayerDef[] Defs =
    {
        new("Ground_Sand", 0, 1f, new[] { ("Stone", 120) }),
        new("Ground_Clay", 2, 0.85f, new[] { ("Stone", 110), ("Copper", 40) }),
        new("Ground_Shale", 4, 0.7f, new[] { ("Stone", 90), ("Copper", 40), ("Iron", 30) }),
        new("Ground_Basalt", 7, 0.55f, new[] { ("Stone", 60), ("Iron", 40), ("Gold", 20) }),
        new("Ground_Obsidian", 10, 0.45f, new[] { ("Stone", 40), ("Gold", 20), ("Ruby", 12), ("Diamond", 6) }),
    };

    /// <summary>Names the ground's physics layer "Ground" (once per runtime).</summary>
    public static int RegisterPhysicsLayer()
    {
        var existing = LayerMask.NameToLayer(LayerKeyContainer.Ground);
        if (existing >= 0) return existing;
        LayerMask.SetLayerName(GroundPhysicsLayer, LayerKeyContainer.Ground);
        return GroundPhysicsLayer;
    }

    private static (int Outer, int Core) RadiiPx(GroundSettings s) =>
        ((int)MathF.Round(s.OuterRadius * s.PixelsPerUnit), (int)MathF.Round(s.CoreRadius * s.PixelsPerUnit));

    private static (int Size, int Inner, int Outer) LayerPx(GroundSettings s, int i, int outerPx, int corePx)
    {
        var outer = corePx + (outerPx - corePx) * (s.LayerCount - i) / s.LayerCount;
        var inner = corePx + (outerPx - corePx) * (s.LayerCount - i - 1) / s.LayerCount;
        return (outer * 2 + 4, inner, outer);
    }

    private static int CoreSizePx(int corePx) => corePx * 2 + (int)(corePx * 0.8f) + 4;

    /// <summary>
    /// Paints the ground's art on worker threads (its layers side by side), so a later <see cref="Build"/> only copies
    /// it: the boot starts this while the logo plays, and the level's build no longer stalls a frame for the painting.
    /// The art is the same either way (same arguments, same pixels); a build that comes first simply paints it itself.
    /// </summary>
    public static Task WarmArt(GroundSettings? settings = null)
    {
        var s = settings ?? new GroundSettings();
        if (s.LayerCount < 1 || s.LayerCount > Defs.Length) return Task.CompletedTask;
        var (outerPx, corePx) = RadiiPx(s);
        var jobs = new List<Task>(s.LayerCount + 1);
        for (var i = 0; i < s.LayerCount; i++)
        {
            var layer = i;
            var (size, inner, outer) = LayerPx(s, layer, outerPx, corePx);
            jobs.Add(Task.Run(() => ArtLibrary.WarmGroundLayer(layer, s.LayerCount, size, inner, outer, s.Seed)));
        }
        jobs.Add(Task.Run(() => ArtLibrary.GroundCoreTexture(CoreSizePx(corePx), corePx, s.Seed)));
        return Task.WhenAll(jobs);
    }

    /// <summary>
    /// Builds the ground under <paramref name="parent"/> (its centre at the parent's origin): the pivot with a
    /// kinematic body turning at <see cref="GroundSettings.RotationSpeed"/>, the layers (outermost first), the core
    /// trigger, a respawn point above the ground (not turning) and the <see cref="GroundLayerService"/>.
    /// </summary>
    public static GroundHandles Build(Transform? parent, GroundSettings? settings = null, IReadOnlyList<CurrencyData>? currencies = null)
    {
        var s = settings ?? new GroundSettings();
        if (s.LayerCount < 1 || s.LayerCount > Defs.Length)
            throw new ArgumentOutOfRangeException(nameof(settings), s.LayerCount, "The ground has 1 to " + Defs.Length.ToString(CultureInfo.InvariantCulture) + " layers.");
        var physicsLayer = RegisterPhysicsLayer();
        currencies ??= SettingsConfiguration.GameSettings?.Currencies;

        var pivot = new GameObject("Ground", parent);
        pivot.AddComponent<Rigidbody2D>(rb => rb.BodyType = RigidbodyType2D.Kinematic);

        var (outerPx, corePx) = RadiiPx(s);
        var layers = new List<GroundLayer>(s.LayerCount);
        for (var i = 0; i < s.LayerCount; i++)
        {
            var (size, inner, outer) = LayerPx(s, i, outerPx, corePx);
            var def = Defs[i];
            var tex = ArtLibrary.GroundLayerTexture(i, s.LayerCount, size, inner, outer, s.Seed);
            var sprite = new Sprite(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), s.PixelsPerUnit, tex.Name);
            var go = new GameObject(def.Name, pivot.Transform) { Layer = physicsLayer };
            go.AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = sprite;
                r.SortingLayer = SortingLayers.World;
                r.SortingOrder = -i;
                // The crack marks of fresh carves are drawn by the ground's shader.
                r.SharedMaterial = GroundShaders.GroundMaterial;
            });
            go.AddComponent<DestructibleSprite>(d =>
            {
                d.ChannelMode = ChannelMode.FullColor;
                d.Fracturable = false;
                d.PaintMultiplier = def.PaintMultiplier;
                // Small collider tiles: a carve re-outlines less, and with colliders on demand
                // the extra tiles cost nothing while nothing is near them.
                d.CollidersOnDemand = true;
                d.TileSize = 32;
            });
            var data = new GroundLayerData
            {
                Name = def.Name,
                layerName = def.Name,
                depth = i,
                requiredLevel = def.RequiredLevel,
                paintMultiplier = def.PaintMultiplier,
                resourceDrops = Drops(def, currencies),
            };
            layers.Add(go.AddComponent<GroundLayer>(l => l.data = data));
            go.AddComponent<ResourceSpawner>();
        }

        var core = new GameObject("Core", pivot.Transform);
        var coreSize = CoreSizePx(corePx);
        core.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = ArtLibrary.GroundCoreSprite(coreSize, corePx, s.Seed);
            r.SortingLayer = SortingLayers.World;
            r.SortingOrder = -s.LayerCount - 1;
        });
        core.AddComponent<CircleCollider2D>(c => { c.Radius = s.CoreRadius * 0.9f; c.IsTrigger = true; });

        var respawn = new GameObject("Ground Respawn Point", parent);
        respawn.Transform.LocalPosition = new Vector3(0f, s.RespawnHeight, 0f);
        var trigger = core.AddComponent<GroundCoreTeleportTrigger>(t => t.respawnPoint = respawn.Transform);

        // Last, so that everything it initialises exists even when built outside a scene batch.
        var service = pivot.AddComponent<GroundLayerService>(g =>
        {
            g.rotationPivot = pivot.Transform;
            g.rotationSpeed = s.RotationSpeed;
        });
        return new GroundHandles(pivot, service, layers, trigger, respawn.Transform);
    }

    private static ResourceDrop[] Drops(LayerDef def, IReadOnlyList<CurrencyData>? currencies)
    {
        if (currencies == null) return [];
        var list = new List<ResourceDrop>();
        foreach (var (name, amount) in def.Drops)
            foreach (var c in currencies)
                if (c.CurrencyName == name) { list.Add(new ResourceDrop(c, amount)); break; }
        return list.ToArray();
    }
}
