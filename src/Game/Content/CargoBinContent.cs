using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Physics;
using Engine.UI;
using Game.Content.Art;
using Game.Content.Scenes;
using Game.UI;

namespace Game.Content;

/// <summary>
/// The HUD's cargo bin: a little bin built in the world far from the level, where chunks fall and pile on
/// real bodies that collide only with the bin and each other, drawn by a camera of its own into a
/// rectangle of the HUD.
/// </summary>
public static class CargoBinContent
{
    public const int BinLayer = 24;
    public const string BinLayerName = "CargoBin";
    public const int ChunkLayer = 25;
    public const string ChunkLayerName = "CargoChunk";

    /// <summary>Where the bin stands: far from everything else in the world.</summary>
    public static readonly Vector3 BinPosition = new(3000f, 3000f, 0f);
    public const float InnerWidth = 2.2f, WallHeight = 2.2f, WallThickness = 0.2f;
    public const float CameraSize = 1.6f;
    /// <summary>A chunk's radius before its scale.</summary>
    public const float ChunkRadius = 0.6f;

    public static readonly Color BinBack = Color.FromHex("#0E1A2B").WithAlpha(0.72f);
    public static readonly Color BinRim = Color.FromHex("#FFF6E6");

    /// <summary>Names the two layers and makes chunks meet only the bin and each other.</summary>
    public static void RegisterLayers()
    {
        LayerMask.SetLayerName(BinLayer, BinLayerName);
        LayerMask.SetLayerName(ChunkLayer, ChunkLayerName);
        var world = EngineRuntime.Require().GetModule<PhysicsWorld>();
        for (var layer = 0; layer < 32; layer++)
        {
            if (layer != BinLayer && layer != ChunkLayer) world.IgnoreLayerCollision(ChunkLayer, layer);
            if (layer != ChunkLayer) world.IgnoreLayerCollision(BinLayer, layer);
        }
    }

    /// <summary>One chunk: the resource's icon on a small round body.</summary>
    public static readonly Template Chunk = new("Cargo Chunk", root =>
    {
        root.Layer = ChunkLayer;
        // The icon is drawn larger than the chunk's own scale so a unit reads at the bin's small size.
        var look = new GameObject("Look", root.Transform) { Layer = ChunkLayer };
        look.Transform.LocalScale = new Vector3(1.9f);
        var sprite = look.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = ArtLibrary.Get(SpriteNames.Gem(1));
            r.SortingLayer = SortingLayers.Effects;
            r.SortingOrder = 5;
        });
        root.AddComponent<Rigidbody2D>(b => { b.Mass = 0.1f; b.LinearDrag = 0.4f; b.AngularDrag = 0.6f; });
        root.AddComponent<CircleCollider2D>(c => c.Radius = ChunkRadius);
        root.AddComponent<CargoChunk>(c => c.spriteRenderer = sprite);
    });

    /// <summary>The bin in the world, its camera and the processor that binds it to the submarine's hold.</summary>
    public static CargoBin Build()
    {
        RegisterLayers();
        var root = new GameObject("Cargo Bin");
        root.Layer = BinLayer;
        root.Transform.LocalPosition = BinPosition;

        var shake = new GameObject("Shake", root.Transform);
        shake.Layer = BinLayer;
        var back = new GameObject("Back", shake.Transform) { Layer = BinLayer };
        back.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = ArtLibrary.Get(SpriteNames.SoftParticle);
            r.Color = BinBack;
            r.SortingLayer = SortingLayers.Effects;
        });
        back.Transform.LocalScale = new Vector3(InnerWidth * 1.3f / MathF.Max(0.01f, ArtLibrary.Get(SpriteNames.SoftParticle).WorldSize.X),
            WallHeight * 1.3f / MathF.Max(0.01f, ArtLibrary.Get(SpriteNames.SoftParticle).WorldSize.Y), 1f);
        var half = InnerWidth / 2f;
        var floor = -WallHeight / 2f;
        var rim = new GameObject("Rim", shake.Transform) { Layer = BinLayer };
        rim.AddComponent<LineRenderer>(l =>
        {
            l.UseWorldSpace = false;
            l.Width = 0.09f;
            l.StartColor = BinRim;
            l.EndColor = BinRim;
            l.SortingLayer = SortingLayers.Effects;
            l.SortingOrder = 10;
            l.SetPositions(new[] { new Vector2(-half, WallHeight / 2f), new Vector2(-half, floor), new Vector2(half, floor), new Vector2(half, WallHeight / 2f) });
        });
        // Walls and floor: static colliders on the bin's layer, which meets only the chunks.
        Wall(root, "Floor", new Vector2(0f, floor - WallThickness / 2f), new Vector2(InnerWidth + 2 * WallThickness, WallThickness));
        Wall(root, "Left Wall", new Vector2(-half - WallThickness / 2f, 0f), new Vector2(WallThickness, WallHeight * 2f));
        Wall(root, "Right Wall", new Vector2(half + WallThickness / 2f, 0f), new Vector2(WallThickness, WallHeight * 2f));
        var spawn = new GameObject("Spawn Point", root.Transform);
        spawn.Transform.LocalPosition = new Vector3(0f, WallHeight / 2f + 0.3f, 0f);
        var drain = new GameObject("Drain Point", root.Transform);
        drain.Transform.LocalPosition = new Vector3(0f, floor - 0.8f, 0f);

        var counter = new GameObject("Counter", root.Transform) { Layer = BinLayer };
        counter.Transform.LocalPosition = new Vector3(0f, WallHeight / 2f + 0.15f, 0f);
        var counterText = counter.AddComponent<TextRenderer>(t =>
        {
            t.Text = "00/00";
            t.Size = 0.42f;
            t.Color = BinRim;
            t.OutlineColor = UiKit.Ink;
            t.OutlineWidth = 0.08f;
            t.SortingLayer = SortingLayers.Effects;
            t.SortingOrder = 20;
        });
        var caption = new GameObject("Full Caption", root.Transform) { Layer = BinLayer };
        caption.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        caption.AddComponent<TextRenderer>(t =>
        {
            t.Text = "FULL!";
            t.Size = 0.5f;
            t.Color = UiKit.Sun;
            t.OutlineColor = UiKit.Ink;
            t.OutlineWidth = 0.1f;
            t.SortingLayer = SortingLayers.Effects;
            t.SortingOrder = 21;
        });

        var bin = root.AddComponent<CargoBin>(b =>
        {
            b.chunkPrefab = Chunk;
            b.spawnPoint = spawn.Transform;
            b.drainPoint = drain.Transform;
            b.capacityText = counterText;
            b.capacityFullText = caption.Transform;
            b.binShakeTarget = shake.Transform;
            b.horizontalJitter = 0.5f;
            b.floorHeight = floor;
            b.chunkRadius = ChunkRadius;
        });
        root.AddComponent<CargoProcessor>(p => p.bin = bin);

        var cameraObject = new GameObject("Cargo Bin Camera");
        cameraObject.Transform.LocalPosition = BinPosition + new Vector3(0f, 0.05f, -10f);
        var camera = cameraObject.AddComponent<Camera>(c =>
        {
            c.OrthographicSize = CameraSize;
            c.Clear = CameraClear.Nothing;
            c.CullingMask = (1 << BinLayer) | (1 << ChunkLayer);
            c.PostProcessing = false;
            c.OverlayOrder = UiSortOrders.HudOverlay;
        });
        new GameObject("Cargo Bin Viewport").AddComponent<CargoBinViewport>(v => v.binCamera = camera);
        return bin;
    }

    private static void Wall(GameObject root, string name, Vector2 at, Vector2 size)
    {
        var wall = new GameObject(name, root.Transform) { Layer = BinLayer };
        wall.Transform.LocalPosition = new Vector3(at, 0f);
        wall.AddComponent<BoxCollider2D>(c => c.Size = size);
    }

    /// <summary>The HUD rectangle the bin is drawn into, on the right under the heat gauge.</summary>
    public static void BuildHudView(InGamePanel panel)
    {
        var root = (RectTransform)panel.Transform;
        var view = UiKit.Rect(root, "Cargo Bin View", new Vector2(230, 280));
        view.AnchorMin = new Vector2(1, 1);
        view.AnchorMax = new Vector2(1, 1);
        view.Pivot = new Vector2(1, 1);
        view.AnchoredPosition = new Vector2(-24, -600);
        panel.cargoBinView = view;
    }
}
