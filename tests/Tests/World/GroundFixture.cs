using System.Numerics;
using Engine;
using Engine.Destructible;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Persistence;
using Engine.Physics;
using Game.Content;
using Game.World;

namespace Tests.World;

/// <summary>Small grounds built from solid rectangles, in a scene of their own.</summary>
internal static class GroundFixture
{
    public const string SceneName = "GroundTest";

    /// <summary>A host whose scene runs <paramref name="build"/> (one batch, like an authored scene).</summary>
    public static HeadlessHost Host(Action build, IKeyValueStore? store = null)
    {
        var def = new SceneDefinition(SceneName, "Scenes/" + SceneName, _ => build());
        return new HeadlessHost(SceneName, store, new[] { def });
    }

    /// <summary>A texture filled with one colour.</summary>
    public static Texture2D Solid(int w, int h, Color32 colour)
    {
        var t = new Texture2D(w, h, "solid");
        Array.Fill(t.Pixels, colour);
        return t;
    }

    /// <summary>A pivot with a kinematic body; layers go under it, the service is added last with <see cref="Service"/>.</summary>
    public static GameObject Pivot(Vector2 at = default, float rotation = 0f)
    {
        var go = new GameObject("Pivot");
        go.Transform.LocalPosition = new Vector3(at, 0f);
        go.Transform.LocalRotation = rotation;
        go.AddComponent<Rigidbody2D>(rb => rb.BodyType = RigidbodyType2D.Kinematic);
        return go;
    }

    public static GroundLayer Layer(Transform parent, string name, int w, int h, float ppu, Vector2 pivot = default, Vector2 at = default,
        float rotation = 0f, ChannelMode mode = ChannelMode.FullColor, Color32? colour = null, bool onDemand = false, int tileSize = 64)
    {
        var layer = GroundContent.RegisterPhysicsLayer();
        var go = new GameObject(name, parent) { Layer = layer };
        go.Transform.LocalPosition = new Vector3(at, 0f);
        go.Transform.LocalRotation = rotation;
        var tex = Solid(w, h, colour ?? new Color32(200, 120, 60, 255));
        go.AddComponent<SpriteRenderer>(r => r.Sprite = new Sprite(tex, new Rect(0, 0, w, h), pivot, ppu));
        go.AddComponent<DestructibleSprite>(d => { d.ChannelMode = mode; d.CollidersOnDemand = onDemand; d.TileSize = tileSize; });
        return go.AddComponent<GroundLayer>(l => l.data = new GroundLayerData { Name = name, layerName = name });
    }

    public static GroundLayerService Service(GameObject pivot, float speed = 0f) =>
        pivot.AddComponent<GroundLayerService>(g => { g.rotationPivot = pivot.Transform; g.rotationSpeed = speed; });

    public static int GroundMask => LayerMask.GetMask("Ground");

    public static PhysicsWorld Physics => EngineRuntime.Require().GetModule<PhysicsWorld>();

    /// <summary>A square that removes everything under it.</summary>
    public static StampShape Square { get; } = StampShape.FromAlpha(1, 1, new byte[] { 255 });
}
