using System.Numerics;
using Engine;
using Engine.Graphics;
using Game.Content.Art;

namespace Game.Content.Scenes;

/// <summary>
/// The submarine facing right and, below it, facing left the way the boat and the drones turn round: half a turn
/// and a local scale Y of −1. Each carries a drill arm turned 30° down from its bow, so the left-facing arm must
/// point down-left, where its matrix (and its colliders) put it; CI reads the arm's colour there.
/// </summary>
public static class MirrorShowcaseScene
{
    public const string Name = "MirrorShowcase";
    public static readonly SceneDefinition Definition = new(Name, "Scenes/MirrorShowcase", Build);

    /// <summary>Where the boats sit, and the arm's colour and turn (the window check reads them).</summary>
    public static readonly Vector2 RightFacing = new(0f, 2.5f), LeftFacing = new(0f, -1.5f);
    public static readonly Color ArmColour = new(1f, 0.55f, 0f, 1f);
    public const float ArmTurn = -30f;

    private static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { Tag = CameraTags.Main };
        cam.AddComponent<Camera>(c => { c.OrthographicSize = 5f; c.BackgroundColor = Palette.WaterDeep; });

        var arm = MakeArm();
        AddBoat("Boat Facing Right", RightFacing, facingLeft: false, arm);
        AddBoat("Boat Facing Left", LeftFacing, facingLeft: true, arm);
    }

    private static void AddBoat(string name, Vector2 at, bool facingLeft, Sprite armSprite)
    {
        var boat = new GameObject(name);
        boat.Transform.LocalPosition = new Vector3(at, 0f);
        if (facingLeft)
        {
            boat.Transform.LocalRotation = 180f;
            boat.Transform.LocalScale = new Vector3(1f, -1f, 1f);
        }

        var hull = new GameObject("Hull", boat.Transform);
        var sprite = ArtLibrary.Get(SpriteNames.SubmarineHull);
        var size = 2.4f / sprite.WorldSize.X;
        hull.Transform.LocalScale = new Vector3(size, size, 1f);
        hull.AddComponent<SpriteRenderer>(r => { r.Sprite = sprite; r.SortingLayer = SortingLayers.World; });

        var arm = new GameObject("Drill Arm", boat.Transform);
        arm.Transform.LocalRotation = ArmTurn;
        arm.Transform.LocalScale = new Vector3(2.2f, 0.3f, 1f);
        arm.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = armSprite;
            r.Color = ArmColour;
            r.SortingLayer = SortingLayers.World;
            r.SortingOrder = 10;
        });
    }

    /// <summary>One white unit square pivoted at its left-centre edge, tinted by the renderer.</summary>
    private static Sprite MakeArm()
    {
        var tex = new Texture2D(8, 8, "mirror_showcase_arm") { Filter = FilterMode.Point };
        var white = new Color32(255, 255, 255, 255);
        var pixels = new Color32[64];
        Array.Fill(pixels, white);
        tex.SetPixels(pixels);
        return Sprite.Create(tex, pixelsPerUnit: 8f, pivot: new Vector2(0f, 0.5f));
    }
}
