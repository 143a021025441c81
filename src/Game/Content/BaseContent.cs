using System.Numerics;
using Engine;
using Engine.CameraRig;
using Engine.Graphics;
using Engine.Particles;
using Engine.Physics;
using Engine.Splines;
using Engine.UI;
using Game.Content.Art;
using Game.Economy;
using Game.Framework;

namespace Game.Content;

/// <summary>
/// The authored base above the ground: the converter on the left, the upgrade module on the right, each standing on
/// stilts that reach down behind the ground. Also owns the physics layers the base needs: the submarine's hull on
/// "Player" (the only collider a docking area docks), the docking zones on "BaseArea", and the bodies riding the
/// converter's pipes on "PipeBody", which touch nothing but each other.
/// </summary>
public static partial class BaseContent
{
    public const int PlayerPhysicsLayer = 20;
    public const string PlayerLayerName = "Player";
    public const int PipePhysicsLayer = 21;
    public const string PipeLayerName = "PipeBody";
    public const int AreaPhysicsLayer = 22;
    public const string AreaLayerName = "BaseArea";

    /// <summary>Sorting orders on the world layer: stilts and pipes behind the machines, bodies in the pipes over them.</summary>
    private const int PipeOrder = 4, MachineOrder = 6, PartOrder = 7, BodyOrder = 8;

    public sealed record Handles(ConverterModule Converter, UpgradeModule Upgrade);

    /// <summary>Names the submarine hull's physics layer and returns it.</summary>
    public static int RegisterPlayerLayer()
    {
        LayerMask.SetLayerName(PlayerPhysicsLayer, PlayerLayerName);
        return PlayerPhysicsLayer;
    }

    /// <summary>Names the base's physics layers and sets which of them collide (once per runtime is enough; repeating is harmless).</summary>
    public static void RegisterPhysicsLayers()
    {
        RegisterPlayerLayer();
        LayerMask.SetLayerName(PipePhysicsLayer, PipeLayerName);
        LayerMask.SetLayerName(AreaPhysicsLayer, AreaLayerName);
        var world = EngineRuntime.Require().GetModule<PhysicsWorld>();
        for (var layer = 0; layer < 32; layer++)
            if (layer != PipePhysicsLayer) world.IgnoreLayerCollision(PipePhysicsLayer, layer);
    }

    public static Handles Build()
    {
        RegisterPhysicsLayers();
        var root = new GameObject("Base");
        var converter = BuildConverter(root.Transform);
        var upgrade = BuildUpgradeModule(root.Transform);
        return new Handles(converter, upgrade);
    }

    // ---- shared pieces ----

    private static SpriteRenderer Sprite(Transform parent, string name, string sprite, Vector2 at, int order, float rotation = 0f)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(at, 0f);
        go.Transform.LocalRotation = rotation;
        return go.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = ArtLibrary.Get(sprite);
            r.SortingLayer = SortingLayers.World;
            r.SortingOrder = order;
        });
    }

    /// <summary>Steel legs from a machine's foot down behind the ground, so the base reads as standing on something.</summary>
    private static void Stilts(Transform parent, params float[] xs)
    {
        foreach (var x in xs)
        {
            var go = new GameObject("Stilt", parent);
            go.AddComponent<LineRenderer>(l =>
            {
                l.UseWorldSpace = false;
                l.SetPositions(new[] { new Vector2(x, 0.1f), new Vector2(x, -14f) });
                l.Width = 0.28f;
                l.StartColor = Palette.MetalDark;
                l.EndColor = Palette.Darker(Palette.MetalDark, 0.5f);
                l.SortingLayer = SortingLayers.Background;
                l.SortingOrder = 10;
            });
        }
    }

    /// <summary>
    /// A docking zone with its pad, its fill bar and label on a small world canvas above it, a snap point and a
    /// zone camera framing <paramref name="view"/>.
    /// </summary>
    private static InteractableAreaBase Dock(Transform parent, string name, Vector2 at, Vector2 size, Vector2 snap, Vector3 view, float viewSize, bool releaseOnMoveHold)
    {
        var go = new GameObject(name, parent) { Layer = AreaPhysicsLayer };
        go.Transform.LocalPosition = new Vector3(at, 0f);
        go.AddComponent<BoxCollider2D>(c => { c.Size = size; c.IsTrigger = true; });
        Sprite(go.Transform, "Pad", SpriteNames.DockPad, new Vector2(0f, -size.Y / 2f), MachineOrder);

        var snapPoint = new GameObject("Snap Point", go.Transform).Transform;
        snapPoint.LocalPosition = new Vector3(snap, 0f);

        var cameraObject = new GameObject("Zone Camera", go.Transform);
        cameraObject.Transform.Position = view with { Z = -10f };
        var zoneCamera = cameraObject.AddComponent<VirtualCamera>(v => v.OrthographicSize = viewSize);

        // A world canvas of 100 units per world unit above the pad: the label and the fill bar.
        var canvasObject = new GameObject("Dock Canvas", new RectTransform(new Vector2(260, 90)), go.Transform);
        canvasObject.Transform.LocalPosition = new Vector3(0f, size.Y / 2f + 0.35f, 0f);
        canvasObject.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1f);
        var canvas = canvasObject.AddComponent<Canvas>(c => { c.RenderMode = CanvasRenderMode.WorldSpace; c.SortingOrder = UiSortOrders.WorldLabels; });
        var label = Game.Content.Scenes.UiKit.Text(Game.Content.Scenes.UiKit.Rect(canvas, "Label", new Vector2(260, 40), new Vector2(0, 24)), "", 30f, Game.Content.Scenes.UiKit.Cream);
        var barRoot = Game.Content.Scenes.UiKit.Rect(canvas, "Fill Bar", new Vector2(200, 26), new Vector2(0, -14));
        Game.Content.Scenes.UiKit.Image(barRoot, Game.Content.Scenes.UiKit.Ink.WithAlpha(0.75f), corner: 13f);
        var fillRect = Game.Content.Scenes.UiKit.Rect(barRoot, "Fill", new Vector2(192, 18));
        var fill = fillRect.GameObject.AddComponent<Image>(i =>
        {
            i.Color = Palette.SignalGreen;
            i.CornerRadius = 9f;
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Horizontal;
            i.FillAmount = 0f;
        });

        return go.AddComponent<InteractableAreaBase>(a =>
        {
            a.fillBar = fill;
            a.fillBarRoot = barRoot;
            a.moduleLabel = label;
            a.snapPoint = snapPoint;
            a.playerLayer = 1 << PlayerPhysicsLayer;
            a.zoneCamera = zoneCamera;
            a.releaseOnMoveHold = releaseOnMoveHold;
        });
    }

    /// <summary>A pipe along a spline in the parent's space, drawn as a steel tube behind the bodies that ride it.</summary>
    private static PipeFlow Pipe(Transform parent, string name, params Vector2[] points)
    {
        var go = new GameObject(name, parent);
        var spline = go.AddComponent<Spline>(s => s.Points = points);
        var path = new SplinePath(points, 12);
        var line = path.Points.ToArray();
        go.AddComponent<LineRenderer>(l =>
        {
            l.UseWorldSpace = false;
            l.SetPositions(line);
            l.Width = 0.5f;
            l.StartColor = l.EndColor = Palette.MetalOutline;
            l.SortingLayer = SortingLayers.World;
            l.SortingOrder = PipeOrder;
        });
        var inner = new GameObject("Tube", go.Transform);
        inner.AddComponent<LineRenderer>(l =>
        {
            l.UseWorldSpace = false;
            l.SetPositions(line);
            l.Width = 0.38f;
            l.StartColor = l.EndColor = Palette.MetalMid.WithAlpha(0.9f);
            l.SortingLayer = SortingLayers.World;
            l.SortingOrder = PipeOrder;
        });
        Sprite(go.Transform, "End Joint", SpriteNames.PipeJoint, points[^1], PipeOrder + 1);
        return go.AddComponent<PipeFlow>(p => p.spline = spline);
    }

    /// <summary>A pooled body that rides a pipe: a small round physics body on the pipe layer showing a sprite.</summary>
    private static Template PipeBody(string name, string sprite, float scale) => new(name, root =>
    {
        root.Layer = PipePhysicsLayer;
        root.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var renderer = root.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = ArtLibrary.Get(sprite);
            r.SortingLayer = SortingLayers.World;
            r.SortingOrder = BodyOrder;
        });
        root.AddComponent<Rigidbody2D>(rb => { rb.BodyType = RigidbodyType2D.Dynamic; rb.GravityScale = 0f; rb.LinearDrag = 1.5f; rb.AngularDrag = 0.5f; });
        root.AddComponent<CircleCollider2D>(c => { c.Radius = 0.13f / scale; c.Friction = 0.1f; });
        root.AddComponent<PipeFlowBody>(b => b.spriteRenderer = renderer);
    });
}
