using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Game.Content.Scenes;

/// <summary>A small scene that shows the engine drawing: water, bubbles and a turning ring.</summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";
    public static readonly SceneDefinition Definition = new(Name, "Scenes/Showcase", Build);

    private static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>(c => { c.OrthographicSize = 8f; c.BackgroundColor = Color.FromHex("#0B2A4A"); });

        var water = new GameObject("Water");
        water.AddComponent<SpriteRenderer>(r => { r.Sprite = Sprite.Create(WaterGradient(), 8f); r.SortingLayer = SortingLayers.Background; });
        water.Transform.LocalScale = new Vector3(1.2f, 1f, 1f);

        var ring = new GameObject("Ring");
        ring.Transform.LocalPosition = new Vector3(0, -3, 0);
        ring.AddComponent<SpriteRenderer>(r => r.Sprite = Sprite.Create(Ring(256, 0.55f, 0.98f), 24f));
        ring.AddComponent<Spinner>(s => s.DegreesPerSecond = 10f);
    }

    private static Texture2D WaterGradient()
    {
        var tex = new Texture2D(64, 128, "water");
        var top = (Color)Color.FromHex("#2FA4C7");
        var bottom = (Color)Color.FromHex("#06203F");
        for (var y = 0; y < tex.Height; y++)
        {
            var c = (Color32)Color.Lerp(bottom, top, y / (float)(tex.Height - 1));
            for (var x = 0; x < tex.Width; x++) tex.SetPixel(x, y, c);
        }
        return tex;
    }

    private static Texture2D Ring(int size, float inner, float outer)
    {
        var tex = new Texture2D(size, size, "ring");
        var sand = (Color)Color.FromHex("#E3B774");
        var rust = (Color)Color.FromHex("#A4552F");
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                if (d < inner || d > outer) continue;
                var band = 0.5f + 0.5f * MathF.Sin(d * 60f + MathF.Atan2(dy, dx) * 3f);
                tex.SetPixel(x, y, (Color32)Color.Lerp(rust, sand, band));
            }
        return tex;
    }
}

/// <summary>Turns its object at a steady rate.</summary>
public sealed class Spinner : Behaviour
{
    public float DegreesPerSecond { get; set; } = 10f;

    protected override void Update() => Transform.LocalRotation += DegreesPerSecond * Time.DeltaTime;
}
