using System.Numerics;
using Engine;
using Engine.Destructible;
using Engine.Graphics;
using Engine.Physics;
using Game.Content.Art;
using Game.World;

namespace Game.Content;

/// <summary>
/// The living parts of the level's world: rocks set in the ground's crust, the crack marks of fresh carves, and the
/// fish school in the open water above the ground.
/// </summary>
public static class WorldLifeContent
{
    /// <summary>The physics layer of small rocks: the detector sees it, the drones' stamps never reach it.</summary>
    public const int RockPhysicsLayer = 11;

    /// <summary>Names the small rocks' physics layer (once per runtime).</summary>
    public static int RegisterRockLayer()
    {
        var existing = LayerMask.NameToLayer(Framework.LayerKeyContainer.Obstacle);
        if (existing >= 0) return existing;
        LayerMask.SetLayerName(RockPhysicsLayer, Framework.LayerKeyContainer.Obstacle);
        return RockPhysicsLayer;
    }

    /// <summary>One authored rock, placed in the ground pivot's space: angle around the centre (degrees), radius, size.</summary>
    public readonly record struct RockPlacement(bool Small, float AngleDeg, float Radius, float Scale, int Variant = 0);

    /// <summary>
    /// The shipped rocks, all in the sand crust (radius 10.4 to 12.5): small rocks break after three bites, large
    /// ones are dug like ground. Angles are in the ground's own space; the ground turns counter-clockwise, so the
    /// stretch from 295° round to 65° (under the boat's first minute of digging at the crown) is plain sand, and the
    /// rocks come round after that.
    /// </summary>
    public static readonly RockPlacement[] Rocks =
    {
        new(true, 270f, 11.5f, 2.2f, 0),
        new(false, 230f, 11.4f, 1.5f),
        new(true, 180f, 11.3f, 2.4f, 1),
        new(false, 130f, 11.5f, 1.6f),
        new(true, 85f, 11.6f, 2.2f, 0),
    };

    /// <summary>
    /// The crack service on the ground's pivot, with the drill's carve shape as its default crack shape and the
    /// fissure pattern the ground's shader draws.
    /// </summary>
    public static CrackFxService BuildCrackService(Transform groundPivot)
    {
        var go = new GameObject("Crack Marks");
        return go.AddComponent<CrackFxService>(c =>
        {
            c.groundPivot = groundPivot;
            c.defaultShape = ArtLibrary.Get(SpriteNames.CarveStamp).Texture;
            c.crackPattern = ArtLibrary.Get(SpriteNames.CrackMark).Texture;
            c.crackedMaterial = GroundShaders.GroundMaterial;
        });
    }

    /// <summary>
    /// Sets the rocks into the ground under its pivot (so they turn with it), each in a pocket of its own shape cut
    /// out of the layer it sits in before that layer reads its pixels: the rock replaces the ground there, and its
    /// fragments never start inside solid ground. Fragments fly into <paramref name="fragmentParent"/>.
    /// </summary>
    public static List<GameObject> BuildRocks(GroundHandles ground, Transform? fragmentParent, IReadOnlyList<RockPlacement>? placements = null)
    {
        var list = new List<GameObject>();
        var rockLayer = RegisterRockLayer();
        var rockData = new SmallRockData { Name = "SmallRockData" };
        var i = 0;
        foreach (var p in placements ?? Rocks)
        {
            var (sin, cos) = MathF.SinCos(p.AngleDeg * Mathf.Deg2Rad);
            var at = new Vector2(cos, sin) * p.Radius;
            var sprite = p.Small ? ArtLibrary.Get(SpriteNames.RockSmall(p.Variant)) : ArtLibrary.Get(SpriteNames.RockLarge);
            var go = new GameObject((p.Small ? "Small Rock " : "Large Rock ") + (++i).ToString(System.Globalization.CultureInfo.InvariantCulture), ground.Pivot.Transform)
            {
                Layer = p.Small ? rockLayer : GroundContent.GroundPhysicsLayer,
            };
            go.Transform.LocalPosition = new Vector3(at, 0f);
            go.Transform.LocalRotation = p.AngleDeg - 90f; // its flat side along the surface
            go.Transform.LocalScale = new Vector3(p.Scale, p.Scale, 1f);
            // A copy of the art: the rock's own pixels are carved or broken.
            var tex = new Texture2D(sprite.Texture.Width, sprite.Texture.Height, sprite.Name) { Filter = FilterMode.Bilinear };
            tex.SetPixels((Engine.Color32[])sprite.Texture.Pixels.Clone());
            var own = new Sprite(tex, sprite.Rect, sprite.Pivot, sprite.PixelsPerUnit, sprite.Name);
            go.AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = own;
                r.SortingLayer = SortingLayers.World;
                r.SortingOrder = 2;
                if (!p.Small) r.SharedMaterial = GroundShaders.GroundMaterial;
            });
            go.AddComponent<DestructibleSprite>(d =>
            {
                d.ChannelMode = ChannelMode.FullColor;
                d.Fracturable = p.Small;
                d.CollidersOnDemand = true;
                d.TileSize = 32;
                d.MinPiecePixels = 60;
            });
            if (p.Small)
            {
                go.AddComponent<SmallRockTarget>(r => r.data = rockData);
                go.AddComponent<RockFractureImpulse>(f => f.fragmentParent = fragmentParent);
            }
            else go.AddComponent<LargeRockTarget>();
            foreach (var layer in ground.Layers) CutPocket(layer, go.Transform, own);
            list.Add(go);
        }
        return list;
    }

    /// <summary>Clears the layer's pixels wherever the rock's own pixels are solid (the layer has not read its pixels yet).</summary>
    private static void CutPocket(GroundLayer layer, Transform rock, Sprite rockSprite)
    {
        var renderer = layer.GetComponent<SpriteRenderer>();
        if (renderer?.Sprite is not { } ground) return;
        var tex = ground.Texture;
        var ppu = ground.PixelsPerUnit;
        var origin = -ground.Pivot * new Vector2(ground.Rect.width, ground.Rect.height) / ppu;
        var layerToRock = layer.Transform.LocalToWorld * rock.WorldToLocal;
        var rockOrigin = -rockSprite.Pivot * new Vector2(rockSprite.Rect.width, rockSprite.Rect.height) / rockSprite.PixelsPerUnit;
        var rockTex = rockSprite.Texture;
        // Only the ground pixels under the rock's box are visited.
        var reach = MathF.Max(rockSprite.WorldSize.X, rockSprite.WorldSize.Y) * MathF.Abs(rock.LocalScale.X);
        var centre = Vector2.Transform(rock.Position.XY(), layer.Transform.WorldToLocal);
        var x0 = Math.Max(0, (int)((centre.X - reach - origin.X) * ppu));
        var x1 = Math.Min(tex.Width - 1, (int)((centre.X + reach - origin.X) * ppu));
        var y0 = Math.Max(0, (int)((centre.Y - reach - origin.Y) * ppu));
        var y1 = Math.Min(tex.Height - 1, (int)((centre.Y + reach - origin.Y) * ppu));
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var local = origin + new Vector2(x + 0.5f, y + 0.5f) / ppu;
                var r = (Vector2.Transform(local, layerToRock) - rockOrigin) * rockSprite.PixelsPerUnit;
                int rx = (int)MathF.Floor(r.X), ry = (int)MathF.Floor(r.Y);
                if (rx < 0 || ry < 0 || rx >= rockTex.Width || ry >= rockTex.Height) continue;
                if (rockTex.GetPixel(rx, ry).a < 128) continue;
                var i = y * tex.Width + x;
                var px = tex.Pixels[i];
                px.a = 0;
                tex.Pixels[i] = px;
            }
    }

    /// <summary>Where the school swims: open water above the ground's crown, clear of the base.</summary>
    public static readonly Vector2 SwimAreaCentre = new(0f, 14.5f);
    public static readonly Vector2 SwimAreaHalfSize = new(7.5f, 3.5f);

    /// <summary>The fish template: a sprite the school turns and flips; no collider, no body.</summary>
    public static readonly Template FishTemplate = new("Fish", root =>
    {
        root.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = ArtLibrary.Get(SpriteNames.Fish(0));
            r.SortingLayer = SortingLayers.World;
            r.SortingOrder = 5;
        });
        root.AddComponent<Fish>();
    });

    /// <summary>The school with its swim area (a trigger the fish never touch: it is only asked for points).</summary>
    public static FishSchool BuildFishSchool(Transform? parent = null, FishSchoolData? data = null)
    {
        var go = new GameObject("Fish School", parent);
        go.Transform.LocalPosition = SwimAreaCentre.ToVector3();
        var e = SwimAreaHalfSize;
        // An eight-sided area, so fish round the corners instead of piling into them.
        var area = go.AddComponent<PolygonCollider2D>(c =>
        {
            c.IsTrigger = true;
            c.AddPath(new[]
            {
                new Vector2(-e.X, -e.Y * 0.45f), new Vector2(-e.X * 0.6f, -e.Y), new Vector2(e.X * 0.6f, -e.Y),
                new Vector2(e.X, -e.Y * 0.45f), new Vector2(e.X, e.Y * 0.45f), new Vector2(e.X * 0.6f, e.Y),
                new Vector2(-e.X * 0.6f, e.Y), new Vector2(-e.X, e.Y * 0.45f),
            });
        });
        var variants = new Sprite[SpriteNames.FishVariantCount];
        for (var i = 0; i < variants.Length; i++) variants[i] = ArtLibrary.Get(SpriteNames.Fish(i));
        return go.AddComponent<FishSchool>(s =>
        {
            s.data = data ?? new FishSchoolData { Name = "FishSchoolData" };
            s.swimArea = area;
            s.fishPrefab = FishTemplate;
            s.variants = variants;
            // The art is small at the world's scale: the school reads better a little larger.
            s.sizeRange = new Vector2(1.4f, 2f);
        });
    }
}
