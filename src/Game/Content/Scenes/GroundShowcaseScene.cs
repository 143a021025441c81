using System.Numerics;
using Engine;
using Engine.Destructible;
using Engine.Graphics;
using Engine.Physics;
using Game.Content.Art;

namespace Game.Content.Scenes;

/// <summary>
/// The authored ground on its own: the layers turn about the core while a scripted drill bites a tunnel down
/// through the crust, so digging, the turning colliders and the texture uploads can be watched.
/// </summary>
public static class GroundShowcaseScene
{
    public const string Name = "GroundShowcase";
    public static readonly SceneDefinition Definition = new(Name, "Scenes/GroundShowcase", Build);

    private static readonly Vector2 GroundCentre = new(0f, -9f);

    private static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { Tag = CameraTags.Main };
        cam.AddComponent<Camera>(c => { c.OrthographicSize = 12f; c.BackgroundColor = Palette.WaterDeep; });

        var water = new GameObject("Water");
        water.AddComponent<SpriteRenderer>(r => { r.Sprite = ArtLibrary.Get(SpriteNames.WaterBackground); r.SortingLayer = SortingLayers.Background; });
        var ws = ArtLibrary.Get(SpriteNames.WaterBackground).WorldSize;
        water.Transform.LocalScale = new Vector3(16f / ws.X, 26f / ws.Y, 1f);

        var root = new GameObject("Level");
        root.Transform.LocalPosition = new Vector3(GroundCentre, 0f);
        GroundContent.Build(root.Transform);

        var drill = new GameObject("Showcase Drill");
        drill.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = ArtLibrary.Get(SpriteNames.DrillHeadFrame(0));
            r.SortingLayer = SortingLayers.World;
            r.SortingOrder = 20;
        });
        drill.AddComponent<ShowcaseDigger>(d => d.GroundCentre = GroundCentre);
    }
}

/// <summary>Dives from above the ground toward the core and back, biting every few hundredths of a second.</summary>
internal sealed class ShowcaseDigger : Behaviour
{
    public Vector2 GroundCentre;
    public float Interval = 0.04f;
    public float BiteSize = 0.6f;
    public float DiveSpeed = 1.3f;

    private readonly StampShape _shape = StampShape.Drill(32, 9, 0.22f, 3);
    private float _timer;
    private float _depth = -0.5f; // below the surface; negative is above it

    protected override void Update()
    {
        var surface = 12.5f;
        _depth += DiveSpeed * Time.DeltaTime;
        if (_depth > 7.5f) _depth = -0.5f;
        var sway = MathF.Sin(Time.GameTime * 1.7f) * 1.2f;
        var at = GroundCentre + new Vector2(sway, surface - _depth);
        Transform.Position = new Vector3(at, 0f);
        Transform.LocalRotation = -90f + sway * 10f;

        _timer += Time.DeltaTime;
        while (_timer >= Interval)
        {
            _timer -= Interval;
            DestructibleStamp.Stamp(LayerMask.GetMask("Ground"), at, new Vector2(BiteSize), Transform.Rotation, _shape, Color.White);
        }
    }
}
