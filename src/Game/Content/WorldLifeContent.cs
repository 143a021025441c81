using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Physics;
using Game.Content.Art;
using Game.World;

namespace Game.Content;

/// <summary>
/// The living parts of the level's world: the fish school in the open water above the ground.
/// </summary>
public static class WorldLifeContent
{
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
